/*
 * Guards the network defaults and the start-up checks around them. The port tests take
 * RoomProtocol.DefaultPort as the one truth and compare it with the documents, the option classes,
 * the command lines and the loaded mission scene. The address tests run the same strings through
 * the command line and the address parser. A last class checks that a profile already locked by
 * one instance is refused to another.
 */
using System.Text.RegularExpressions;
using Breachline.Game;
using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Platform;
using Breachline.Protocol;
using Breachline.Server;

namespace Breachline.Desktop.Tests;

/// <summary>The room server's port is the same everywhere it is written, and a bad server address never gets in.</summary>
public class NetworkDefaultsTests
{
    /// <summary>
    /// Climbs from the test's output folder until it meets the folder with the solution file, so
    /// the tests work from any build directory below it. It throws when it passes the drive's root
    /// without finding one.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Breachline.slnx"))) return File.ReadAllText(Path.Combine(dir.FullName, relative));
        throw new FileNotFoundException(relative);
    }

    public static TheoryData<string, string> DocumentedPorts => new()
    {
        // file, a pattern whose group is a port the file states
        { "README.md", @"room server on UDP (\d+)" },
        { "src/Breachline.Desktop/README.md", @"default localhost:(\d+)" },
        { "src/Breachline.Desktop/README.md", @"LAN session \(default port (\d+)\)" },
        { "src/Breachline.Server/README.md", @"--port (\d+) --max-users" },
        { "src/Breachline.Server/README.md", @"\| `--port N` \| (\d+) \|" },
        { "src/Breachline.Server/README.md", @"Port = (\d+)" },
    };

    [Theory]
    [MemberData(nameof(DocumentedPorts))]
    public void The_documents_state_the_default_port(string file, string pattern)
    {
        var found = Regex.Matches(RepoFile(file), pattern).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        // Assert.All passes on an empty list, so without this check a reworded document that no
        // longer fits its pattern would go unnoticed.
        Assert.NotEmpty(found);
        Assert.All(found, port => Assert.Equal(RoomProtocol.DefaultPort, port));
    }

    [Fact]
    public void Server_lan_server_client_and_mission_scene_default_to_the_same_port()
    {
        int port = RoomProtocol.DefaultPort;
        Assert.Equal(port, new RoomServerOptions().Port);
        Assert.Equal(port, ServerCommandLine.Parse([], out _)!.Port);
        Assert.Contains($"(default {port};", ServerCommandLine.Usage);
        Assert.Equal(port, CommandLine.Parse(["--lan-server"]).LanServerPort);
        Assert.Equal(port, new RoomClientSettings().Port);

        // The scene carries its own settings object, whose port could differ from the class
        // default, so the real content is loaded and asked.
        using var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot() });
        engine.Scenes.LoadSceneNow(PlayRequest.MissionScene);
        Assert.Equal(port, engine.FindObjectOfType<ConnectAndJoinRandom>()!.settings.Port);
    }

    /// <summary>
    /// Ports must lie in 1 to 65535, so 0 and 70000 fail. A bare ::1 is refused because its colons
    /// could also start a port, and brackets are accepted around an IPv6 address only.
    /// </summary>
    [Theory]
    [InlineData(":0")]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("host:")]
    [InlineData(":5056")]
    [InlineData("a b")]
    [InlineData("::1")]
    [InlineData("[::1")]
    [InlineData("[example.org]:5056")]
    [InlineData("host:port")]
    [InlineData("-host")]
    public void A_server_address_that_does_not_parse_is_refused_before_it_reaches_the_profile(string address)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--server", address]));
        Assert.Contains("--server takes HOST or HOST:PORT", e.Message);
    }

    [Theory]
    [InlineData("localhost", "localhost", 5056)]
    [InlineData("10.0.0.2:6000", "10.0.0.2", 6000)]
    [InlineData("[::1]:7000", "::1", 7000)]
    [InlineData(" rooms.example.org ", "rooms.example.org", 5056)]
    public void A_server_address_that_parses_names_its_host_and_port(string address, string host, int port)
    {
        // The 5056 passed in is used only when the address names no port. Brackets are dropped
        // from the host: [::1]:7000 gives ::1 and 7000.
        Assert.True(ConnectAndJoinRandom.TryParseServerAddress(address, 5056, out var h, out int p));
        Assert.Equal((host, port), (h, p));
        // The option keeps the address as typed apart from outer spaces, so brackets and port are
        // still there to be parsed later.
        Assert.Equal(address.Trim(), CommandLine.Parse(["--server", address]).Server);
    }
}

public class ProfileLockTests
{
    [Fact]
    public void A_second_instance_on_a_profile_in_use_exits_with_its_own_code_and_leaves_the_profile_alone()
    {
        // A fresh folder name for each run keeps a lock or file from another run out of the test.
        var folder = Path.Combine(Path.GetTempPath(), "breachline-tests", Guid.NewGuid().ToString("N"));
        var options = CommandLine.Parse(["--profile", folder, "--frames", "1"]);
        var prefs = CommandLine.PreferencesPath(options);
        Directory.CreateDirectory(folder);
        File.WriteAllText(prefs, """{"int": {"Money": 740}}""");

        // The lock is held for the whole Run call, which must therefore return the in-use code.
        using (ProfileLock.TryAcquire(folder))
        {
            Assert.Equal(DesktopHost.ProfileInUse, new DesktopHost(options).Run());
        }
        // Comparing the exact text also catches a rewrite that keeps the value but changes the
        // layout.
        Assert.Equal("""{"int": {"Money": 740}}""", File.ReadAllText(prefs));
    }
}
