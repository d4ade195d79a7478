/*
 * Pins how the desktop program's arguments become a DesktopOptions, what a refusal says, and where
 * a profile keeps its preferences. Most tests call CommandLine directly and compare the returned
 * options or the message of the ArgumentException it throws, unlike the server's parser, which
 * returns null with a message. The last test starts the built program as a separate process, to
 * see that a refusal also reaches standard error and the exit code.
 */
using Breachline.Game.Session;
namespace Breachline.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void No_arguments_give_a_1280_by_720_window()
    {
        var o = CommandLine.Parse([]);
        Assert.Equal((1280, 720, false, false), (o.Width, o.Height, o.FullScreen, o.Bench));
        // An absent --frames stays null rather than 0, which the parser refuses as a given value.
        Assert.Null(o.Frames);
    }

    [Fact]
    public void Every_option_reaches_its_setting()
    {
        // Flags without a value stand between options that take one, so a flag that swallowed its
        // neighbour would upset the settings after it.
        var o = CommandLine.Parse(["--width", "960", "--height", "540", "--fullscreen", "--profile", "p2", "--scene", "Office",
            "--frames", "30", "--screenshot", "a.png", "--input-script", "s.txt", "--mute", "--report", "r.json", "--record", "rec.txt", "--post", "thermal", "--post-alternate"]);
        // Comparing the whole object also checks the properties not listed here, which must keep
        // their defaults. WindowGiven has no argument of its own: the window options set it.
        Assert.Equal(new DesktopOptions
        {
            Width = 960, Height = 540, FullScreen = true, WindowGiven = true, Profile = "p2", Scene = "Office", Frames = 30,
            Screenshot = "a.png", InputScript = "s.txt", Mute = true, Report = "r.json", Record = "rec.txt", Post = "thermal", PostAlternate = true,
        }, o);
        // Of two contradicting flags the later one wins.
        Assert.False(CommandLine.Parse(["--fullscreen", "--windowed"]).FullScreen);
        Assert.Equal([4, 5], new[] { "4", "5" }.Select(v => CommandLine.Parse(["--map", v]).Map));   // the ship and the aircraft
        // Without window options the stored window settings apply.
        Assert.False(CommandLine.Parse(["--mute"]).WindowGiven);
    }

    /// <summary>
    /// Each row gives an option, its value and a fragment of the expected message. The --scene
    /// --bench row shows that a following option is not taken as a value.
    /// </summary>
    [Theory]
    [InlineData("--width", "wide", "whole number")]
    [InlineData("--width", "20", "whole number from 160")]
    [InlineData("--frames", "0", "from 1")]
    [InlineData("--profile", null, "needs a value")]
    [InlineData("--scene", "--bench", "needs a value")]
    [InlineData("--speed", "2", "unknown option '--speed'")]
    [InlineData("--map", "3", "--map takes 0 Desert, 1 Office, 2 City, 4 Ship or 5 Aircraft, not '3'")]   // a mission without a map: empty sky
    [InlineData("--map", "11", "not '11'")]                                       // an arena: only through --play pvp
    [InlineData("--map", "-1", "not '-1'")]
    [InlineData("--map", "ship", "not 'ship'")]
    [InlineData("--report", null, "needs a value")]
    [InlineData("--record", "--frames", "needs a value")]
    [InlineData("--post", "sepia", "--post takes none, distortion, glitch, night, thermal, not 'sepia'")]
    [InlineData("--post-alternate", null, "--post-alternate needs --post EFFECT")]   // nothing to alternate with
    public void Bad_arguments_are_refused_with_a_readable_reason(string option, string? value, string reason)
    {
        // A null value means the option is the last argument, so the array must then hold one
        // element, not a null second one.
        var args = value is null ? new[] { option } : new[] { option, value };
        // Assert.Throws accepts exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Two_profiles_keep_their_preferences_apart()
    {
        var a = CommandLine.PreferencesPath(new DesktopOptions { Profile = "one" });
        var b = CommandLine.PreferencesPath(new DesktopOptions { Profile = "two" });
        Assert.NotEqual(a, b);
        // A fully qualified path keeps the preferences in one place whatever the working directory
        // is.
        Assert.True(Path.IsPathFullyQualified(a));
        Assert.EndsWith(Path.Combine("one", "prefs.json"), a);
        Assert.Contains("Breachline", CommandLine.PreferencesPath(new DesktopOptions()));
    }

    [Fact]
    public void The_shell_refuses_a_map_without_a_co_op_scene_with_exit_code_2_and_the_reason()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The assembly that holds DesktopOptions is the program itself, so its path is the first
        // argument to dotnet and the rest are the program's own.
        foreach (var a in new[] { typeof(DesktopOptions).Assembly.Location, "--play", "offline", "--map", "7" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading starts before the wait, so the child cannot block on a full error pipe while
        // this test waits for it to exit.
        var stderr = p.StandardError.ReadToEndAsync();
        // The limit turns a program that accepted the map and kept running into a failure instead
        // of a hung test.
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the shell did not exit");
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("--map takes 0 Desert, 1 Office, 2 City, 4 Ship or 5 Aircraft, not '7'", stderr.Result);
    }
}
