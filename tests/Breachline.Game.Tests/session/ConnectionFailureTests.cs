/*
 * Puts game engines through connections that fail or drop and checks that each run ends at the
 * menu, scene 0, with the right words on its error line. The connection tests press a menu button
 * through the harness's Play, wait on a condition with Until, then read the line with MenuError.
 * The profile test needs no server: it builds an engine straight on a preferences file and loads
 * scene 0 twice.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Platform;
using Breachline.Server;

namespace Breachline.Game.Tests.Session;

/// <summary>A connection that cannot be made, or is lost, says why and brings the player back to the menu, which says it again.</summary>
public class ConnectionFailureTests
{
    /// <summary>
    /// In milliseconds. The client gets it as its connect timeout, and divided by 1000 it bounds
    /// each wait at 4 s.
    /// </summary>
    private const int Timeout = 4000;

    private static int UnusedPort()
    {
        // Binding to port 0 makes the system choose a free port. The socket closes on return, so
        // the caller gets a number with no listener of ours behind it.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Throws when no menu exists, so callers bring scene 0 up first.
    /// </summary>
    private static string MenuError(Engine e) => e.FindObjectOfType<ManagerMenu>()!.error!.Content;

    /// <summary>
    /// The first string is compared by value in the test to pick the set-up, the second is the
    /// exact status text. A label changed only here would fall through to default server options
    /// and no special address.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "no server at the address", "No room server answered" },
        { "a full server", "The room server is full" },
        { "an application the server refuses", "The room server does not serve this game" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_connection_shows_its_reason_and_returns_to_the_menu_within_the_timeout(string failure, string reason)
    {
        var options = failure switch
        {
            "a full server" => new RoomServerOptions { MaxUsers = 1 },
            "an application the server refuses" => new RoomServerOptions { Applications = ["someone-else"] },
            _ => new RoomServerOptions(),
        };
        using var h = new SessionHarness(options);
        if (failure == "a full server")
        {
            // The first player must be in the room before the second connects, or the second could
            // take the only place.
            var first = h.Play(PlayButton.CreateRoom, "3456");
            h.Until(() => first.Net.InRoom);
        }
        string? address = failure == "no server at the address" ? $"127.0.0.1:{UnusedPort()}" : null;
        var player = h.Play(PlayButton.JoinRoom, "3456", serverAddress: address);
        var connect = player.FindObjectOfType<ConnectAndJoinRandom>()!;
        connect.settings.TimeoutMilliseconds = Timeout;
        var status = player.Find("Connecting Status")!.GetComponent<Text>()!;
        var clock = Stopwatch.StartNew();

        // The reason has to appear on the connecting screen before the menu returns. Each wait may
        // last 4 s, but the clock runs across both, so together they must stay under 4.5 s.
        h.Until(() => status.Content == reason, seconds: Timeout / 1000.0);
        Assert.True(player.Find("Connecting")!.ActiveSelf);
        h.Until(() => player.Scenes.ActiveScene.BuildIndex == 0 && player.FindObjectOfType<ManagerMenu>() is not null, seconds: Timeout / 1000.0);
        h.Step(2);
        Assert.True(clock.Elapsed.TotalMilliseconds < Timeout + 500, $"back at the menu after {clock.Elapsed.TotalMilliseconds:0} ms");
        Assert.Equal(reason, MenuError(player));
    }

    [Fact]
    public void A_lost_connection_returns_to_the_menu_which_says_what_happened()
    {
        using var h = new SessionHarness();
        var player = h.Play(PlayButton.CreateRoom, "3456");
        // Waiting for the manager's player as well as the room makes the stop hit a running
        // session, not one still loading.
        h.Until(() => player.Net.InRoom && SessionHarness.ManagerOf(player).player is not null);

        h.Server.Stop();
        h.Until(() => player.Scenes.ActiveScene.BuildIndex == 0 && player.FindObjectOfType<ManagerMenu>() is not null);
        h.Step(2);
        Assert.Equal("The room server closed the connection", MenuError(player));
        Assert.Equal(1, Profile.Of(player).Disconnect);
    }

    [Fact]
    public void A_damaged_profile_is_named_on_the_menus_error_line_once_and_its_readable_values_are_kept()
    {
        var folder = Path.Combine(Path.GetTempPath(), "breachline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "prefs.json");
        // Gold holds text in the integer group, so it alone is unreadable. Money and Name are well
        // formed and must survive.
        File.WriteAllText(path, """{"int": {"Money": 740, "Gold": "many"}, "string": {"Name": "Ann"}}""");

        using var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), PreferencesPath = path, ThrowExceptions = true });
        engine.Scenes.LoadSceneNow(0);
        engine.Step(2);

        Assert.Equal("Some saved settings were damaged and reset: Gold", MenuError(engine));
        Assert.Equal(740, Profile.Of(engine).Money);
        Assert.Equal("Ann", Profile.Of(engine).Name);
        // A second load of the menu finds the message already spent.
        engine.Scenes.LoadSceneNow(0);
        engine.Step(2);
        Assert.Equal("", MenuError(engine));
    }
}
