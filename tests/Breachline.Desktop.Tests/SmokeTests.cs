/*
 * Runs the desktop shell as a separate process under xvfb-run and judges it by what it leaves
 * behind: screenshot, session report, input recording and preferences. A test prepares a new
 * profile folder, with a script or preferences where it needs them, and passes its options to
 * RunShell or RunShellIn, which return only after the shell has exited. The results are then read
 * through Png, SessionReport or PreferenceStore. Pictures are judged by counts and tolerances
 * instead of stored reference images, and the post effect tests compare against a plain run of the
 * same scene.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Desktop.Tests;

/// <summary>Starts the real executable in a virtual X display, renders the test scene and reads the screenshot back.</summary>
public class SmokeTests
{
    /// <summary>
    /// The virtual screen, the window and the projected positions all take this size, and the
    /// script coordinates and block sizes below are tied to it.
    /// </summary>
    private const int Width = 960, Height = 540;

    /// <summary>
    /// The GUID gives each run a profile of its own, so preferences and output of one test cannot
    /// reach another.
    /// </summary>
    private static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "breachline-smoke", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// For runs that need nothing prepared in the profile and are judged by their picture alone.
    /// </summary>
    private static string RunShell(params string[] args) => RunShellIn(NewFolder(), args);

    /// <summary>Runs the shell with <paramref name="dir"/> as its profile folder; returns the screenshot's path.</summary>
    private static string RunShellIn(string dir, params string[] args)
    {
        // A missing xvfb-run fails the test with instructions; it is not skipped quietly.
        var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
            "the windowed smoke test needs xvfb-run (Debian: apt-get install xvfb xauth libgl1-mesa-dri); .ci/run installs it");
        var shot = Path.Combine(dir, "shot.png");
        // This is the path of the managed assembly, so it is handed to dotnet below as an argument
        // and not started directly.
        var exe = typeof(DesktopOptions).Assembly.Location;
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The -a option lets xvfb-run pick a free display number, so runs side by side do not
        // collide. ArgumentList passes each item whole, which keeps the screen specification,
        // spaces included, a single argument.
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24", "dotnet", exe,
                     "--width", $"{Width}", "--height", $"{Height}", "--profile", dir, "--mute", "--screenshot", shot })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Makes Mesa draw in software, so no graphics hardware is needed.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs: a child that fills an unread pipe blocks,
        // and the wait below would then end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // The process started here is xvfb-run; the X server and dotnet run beneath it, so the
            // whole tree has to go.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the shell did not finish within 120 s");
        }
        // The message is built even when the check passes, so Result waits here until both streams
        // have ended.
        Assert.True(p.ExitCode == 0, $"the shell exited with {p.ExitCode}:\n{stdout.Result}\n{stderr.Result}");
        Assert.True(File.Exists(shot), $"no screenshot was written:\n{stdout.Result}\n{stderr.Result}");
        return shot;
    }

    /// <summary>
    /// Takes the first hit in PATH order and returns null when no folder holds the name.
    /// </summary>
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Where the engine's own camera maths puts a scene object on the screenshot (top-left pixels).</summary>
    private static (int X, int Y) Expected(string objectName)
    {
        // The engine runs inside the test process with the window's size, so its projection lands
        // on the same pixels as the screenshot.
        using var engine = new Engine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot() });
        engine.App.ScreenWidth = Width;
        engine.App.ScreenHeight = Height;
        engine.Scenes.LoadSceneNow("TestScene");
        var cam = Camera.FindMain(engine)!;
        var s = cam.WorldToScreenPoint(engine.Find(objectName)!.Transform.Position);
        // The projection counts y from the bottom and the picture from the top: 0 becomes 539 and
        // 539 becomes 0.
        return ((int)MathF.Round(s.X), Height - 1 - (int)MathF.Round(s.Y));
    }

    [Fact]
    public void The_test_scene_renders_with_each_coloured_object_where_the_camera_sees_it()
    {
        var png = Png.Read(RunShell("--scene", "TestScene", "--frames", "20"));
        Assert.Equal((Width, Height), (png.Width, png.Height));

        var colours = new HashSet<(byte, byte, byte)>();
        // Every seventh pixel both ways gives 138 x 78 samples, enough to tell a drawn scene from
        // a frame of one or a few flat colours.
        for (int y = 0; y < Height; y += 7)
            for (int x = 0; x < Width; x += 7) colours.Add(png[x, y]);
        Assert.True(colours.Count > 40, $"the picture looks blank: {colours.Count} distinct colours");

        var (rx, ry) = Expected("Right Box");
        var (lx, ly) = Expected("Left Box");
        var (gx, gy) = Expected("Ahead Marker");
        // Checks the projection itself first, so a mirrored camera is reported as such and not as
        // a wrong colour.
        Assert.True(rx > Width / 2 && lx < Width / 2, "the camera maths should put +X on the right");
        AssertColour(png, rx, ry, "red", c => c.R > 200 && c.G < 60 && c.B < 60);
        AssertColour(png, lx, ly, "blue", c => c.B > 200 && c.R < 60 && c.G < 60);
        AssertColour(png, gx, gy, "green", c => c.G > 200 && c.R < 60 && c.B < 60);
    }

    [Fact]
    public void A_scripted_walk_and_fire_reports_a_lighter_magazine_and_its_recording_replays_to_the_same_report()
    {
        var first = NewFolder();
        string script = Path.Combine(first, "walk-fire.txt"), report = Path.Combine(first, "report.json"), recording = Path.Combine(first, "recording.txt");
        File.WriteAllText(script, """
            # start the level from the starting room, walk once the gun is out, fire a burst
            0.2 key down L
            0.4 key up L
            4.5 axis Vertical 1
            6.0 axis Vertical 0
            6.0 button down Fire1
            6.6 button up Fire1
            """);
        // The script's last event is at 6.6 and the frame count must carry the run past it; the
        // recording is written by the same run that writes the report.
        RunShellIn(first, "--play", "offline", "--map", "0", "--frames", "600", "--input-script", script, "--report", report, "--record", recording);

        var r = SessionReport.FromJson(File.ReadAllText(report));
        Assert.Equal((600, "Mission", true, true), (r.Frames, r.ActiveScene, r.LevelStarted, r.PlayerOnLevel));
        Assert.Equal(new SessionReport.MapState(0, "Desert", true), r.Map);
        var p = r.Player!;
        Assert.Equal(("M4", 30, false, 100), (p.Gun, p.MagazineSize, p.Downed, p.Health));
        // At most 29 of 30 rounds means at least one was fired, and at least 1 means the magazine
        // was not left empty.
        Assert.InRange(p.Magazine, 1, p.MagazineSize - 1);
        Assert.Equal((true, 1, true), (r.Room.Offline, r.Room.Players, r.Room.Master));
        Assert.Equal(new SessionReport.LogCount(0, 0), r.Log);

        // A fresh profile playing the recording (no frame count: it ends itself) sees the same session.
        var second = NewFolder();
        var replayed = Path.Combine(second, "report.json");
        RunShellIn(second, "--play", "offline", "--map", "0", "--input-script", recording, "--report", replayed);
        // Compared as text, so every field must agree, the frame count included: the replay has to
        // end itself after the same 600 frames.
        Assert.Equal(File.ReadAllText(report), File.ReadAllText(replayed));
    }

    /// <summary>
    /// The number selects the checks in the test below, where anything but 3 or 4 is judged as
    /// thermal vision, so a new class needs a branch of its own. The text only labels the case and
    /// its failure messages.
    /// </summary>
    public static readonly TheoryData<int, string> GadgetClasses = new()
    {
        // operator class, what the first ability throws and the second turns on
        { 3, "ammo bag, then adrenaline" },
        { 4, "flashbang, then the riot shield" },
        { 5, "EMP, then thermal vision" },
    };

    [Theory, MemberData(nameof(GadgetClasses))]
    public void A_scripted_class_throws_its_first_gadget_and_turns_on_its_second_in_the_window(int operatorClass, string gadgets)
    {
        var dir = NewFolder();
        // Has to be written before the shell starts with this folder as its profile. Two dollar
        // signs keep single braces as JSON and make double braces insert a value: class 4 gives
        // the unlocked list ",0,4,".
        File.WriteAllText(Path.Combine(dir, "prefs.json"), $$"""
            { "int": { "CurrentClass": {{operatorClass}}, "CurrentLevelIndex": 0 }, "string": { "ClassUnlocked": ",0,{{operatorClass}}," } }
            """);
        string script = Path.Combine(dir, "gadgets.txt"), report = Path.Combine(dir, "report.json");
        File.WriteAllText(script, """
            # start the level, pick up the first ability's throwable, throw it, then use the second ability
            3.0 key down L
            3.1 key up L
            8.0 key down Alpha1
            8.1 key up Alpha1
            9.0 button down Fire1
            9.1 button up Fire1
            11.0 key down Alpha2
            11.1 key up Alpha2
            """);
        var png = Png.Read(RunShellIn(dir, "--play", "offline", "--map", "0", "--frames", "780", "--input-script", script, "--report", report));

        var r = SessionReport.FromJson(File.ReadAllText(report));
        Assert.Equal(new SessionReport.LogCount(0, 0), r.Log);
        var amounts = r.Player!.Gadgets;
        // Counts samples whose green is below half of their red: (200, 90, 0) counts, since 90 <
        // 100, and a grey (80, 80, 80) does not. Steps of 9 give 107 x 60 = 6420 samples, so the
        // shield view must stay under 642 and the thermal view must exceed 3210.
        int thermalish = 0, samples = 0;
        for (int y = 0; y < Height; y += 9)
            for (int x = 0; x < Width; x += 9, samples++)
                if (png[x, y] is var c && c.G < c.R / 2) thermalish++;
        if (operatorClass == 3)
        {
            // Health of 150 lies above the 100 that the walk test finds on an unhurt player, so
            // the adrenaline must have taken effect.
            Assert.Equal((1f, 1f, 150), (amounts["ammoBag_amount"], amounts["AdrenalineHealth_Amount"], r.Player.Health));
        }
        else if (operatorClass == 4)
        {
            Assert.Equal((1f, 100f), (amounts["FlashAmount"], amounts["ShieldHp"]));
            // The raised shield covers the middle of the view: dark plate, and its window above the crosshair.
            var plate = png[Width / 2, Height * 2 / 3];
            Assert.True(plate.R < 60 && plate.G < 60 && plate.B < 70, $"{gadgets}: no shield in the middle, found {plate}");
            Assert.True(thermalish < samples / 10, $"{gadgets}: the view is tinted");
        }
        else
        {
            Assert.Equal(1f, amounts["EMPAmount"]);
            Assert.InRange(amounts["ThermalVisionAmount"], 25f, 29.9f);
            Assert.True(thermalish > samples / 2, $"{gadgets}: the view is not thermal ({thermalish} of {samples} samples)");
        }
    }

    [Fact]
    public void Walking_from_the_spawn_through_the_barbed_wire_on_the_approach_hurts()
    {
        var dir = NewFolder();
        string script = Path.Combine(dir, "wire.txt"), report = Path.Combine(dir, "report.json");
        // The axis drops to 0.4 at 8.2 instead of 0, so the player goes on pushing slowly forward
        // until 10.5.
        File.WriteAllText(script, """
            # walk north from the spawn into the wire 6 m ahead and stay in it
            3.0 key down L
            3.1 key up L
            6.5 axis Vertical 1
            8.2 axis Vertical 0.4
            10.5 axis Vertical 0
            """);
        RunShellIn(dir, "--play", "offline", "--map", "0", "--frames", "720", "--input-script", script, "--report", report);
        var r = SessionReport.FromJson(File.ReadAllText(report));
        Assert.Equal(new SessionReport.LogCount(0, 0), r.Log);
        // From 100, this means a loss of 2 to 10 points: the wire has to hurt, but within bounds.
        Assert.InRange(r.Player!.Health, 90, 98);
    }

    [Fact]
    public void The_menu_driven_by_mouse_taps_watches_an_advert_buys_a_gun_and_a_sight_changes_a_setting_moves_a_hud_control_and_starts_a_mission()
    {
        var dir = NewFolder();
        // Each tap relies on the screen the taps before it have opened, so one that misses its
        // control upsets the steps after it. Moving a menu control means updating its coordinates
        // here.
        var script = Path.Combine(dir, "menu.txt");
        // Window pixels of the 960 x 540 window (the menu is laid out for 1280 x 720 and scales by 0.75).
        File.WriteAllText(script, """
            # a money advert: offer, watch, close after its countdown
            1.0 tap 735 315
            1.5 tap 405 304
            7.0 tap 480 458
            # the redeem field and its button
            7.5 tap 675 416
            7.7 text BREACH2026
            7.9 tap 840 416
            # loadout: the next gun, buy it, the next sight, buy it, back
            8.3 tap 165 244
            8.7 tap 555 233
            9.0 tap 330 371
            9.2 tap 848 240
            9.3 tap 758 338
            9.4 tap 83 503
            # settings: high graphics, then the layout editor: pick the fire button, drag it left, save
            9.8 tap 165 371
            10.2 tap 690 135
            10.6 tap 368 390
            11.0 tap 855 420
            11.2 touch down 1 450 225
            11.3 touch move 1 400 215
            11.4 touch move 1 350 205
            11.5 touch move 1 300 195
            11.6 touch up 1
            11.8 tap 330 98
            # back to the main screen, missions, play offline
            12.0 tap 83 503
            12.4 tap 165 180
            12.8 tap 728 120
            17.0 quit
            """);
        var report = Path.Combine(dir, "report.json");
        // No frame count is given; the script's quit line ends the run.
        RunShellIn(dir, "--input-script", script, "--report", report);

        // The mission started with the gun bought and equipped in the menu.
        var r = SessionReport.FromJson(File.ReadAllText(report));
        // The null-conditional access makes a mission that never started fail as an unequal value,
        // not as a null reference.
        Assert.Equal(("Mission", "AK47"), (r.ActiveScene, r.Player?.Gun));

        var prefs = new PreferenceStore(Path.Combine(dir, "prefs.json"));
        // The sum comes to 100 and is spelled out so that each gain and cost stays visible; a tap
        // that missed an offer or a purchase would shift it.
        Assert.Equal((100 + 2000 - 1200 - 800, 50), (prefs.GetInt("Money"), prefs.GetInt("Gold")));
        // The commas on both sides keep 1 from matching inside a longer number such as 10 or 21.
        Assert.Contains(",1,", prefs.GetString("GunsUnlocked"));
        Assert.Equal((",1", 2), (prefs.GetString("ScopeUnlocked1"), prefs.GetInt("CurrentScope")));
        Assert.Equal((1, 2, 4), (prefs.GetInt("CurrentGun"), prefs.GetInt("GFXSetting"), prefs.GetInt("AdAvailable")));
        Assert.NotEqual(prefs.GetString("DefaultHUD1"), prefs.GetString("HUDLayout1"));
        // The fire button (second element) moved 200 canvas units left: 150 window pixels over 0.75.
        float FireX(string layout) => float.Parse(layout.Split('I')[3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(-200f, FireX(prefs.GetString("HUDLayout1")) - FireX(prefs.GetString("DefaultHUD1")), 1f);
    }

    [Fact]
    public void Sun_shadows_at_the_high_level_darken_part_of_the_menu_scene_and_brighten_nothing()
    {
        // The two runs differ only in the shadows value, so a difference between their pictures
        // can be put down to it. The stored width and height repeat the window size given on the
        // command line.
        Png Menu(int shadows)
        {
            var dir = NewFolder();
            File.WriteAllText(Path.Combine(dir, "prefs.json"), $$"""
                { "int": { "{{Profile.Keys.GfxSetting}}": 2, "{{Profile.Keys.Shadows}}": {{shadows}}, "{{Profile.Keys.Height}}": {{Height}}, "{{Profile.Keys.Width}}": {{Width}} } }
                """);
            return Png.Read(RunShellIn(dir, "--frames", "60"));
        }
        // Both runs stop after the same 60 frames, because a pixel by pixel comparison needs the
        // scene in the same state.
        var plain = Menu(0);
        var shadowed = Menu(1);

        var colours = new HashSet<(byte, byte, byte)>();
        int darker = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (a, b) = (plain[x, y], shadowed[x, y]);
                if (x % 7 == 0 && y % 7 == 0) colours.Add(b);
                // The map only takes sun away: ambient, lamps, sky and the HUD stay as they were.
                Assert.True(b.R <= a.R + 2 && b.G <= a.G + 2 && b.B <= a.B + 2, $"({x}, {y}) is brighter with shadows: {b} against {a}");
                // Losses of up to 12 over the three channels are ignored, twice the 6 that the
                // slack of 2 per channel above can add up to.
                if (a.R + a.G + a.B - (b.R + b.G + b.B) > 12) darker++;
            }
        Assert.True(colours.Count > 40, $"the shadowed picture looks blank: {colours.Count} distinct colours");
        // Of 518400 pixels, 200 is a low bar: it shows that shadows fall at all, not that they
        // have the right shape.
        Assert.True(darker > 200, $"only {darker} pixels lie in shadow");
    }

    [Fact]
    public void The_canvases_lie_over_night_vision_untinted_and_where_they_are_without_it()
    {
        var plain = Png.Read(RunShell("--frames", "60", "--post", "none"));
        var night = Png.Read(RunShell("--frames", "60", "--post", "night"));

        // Night vision turns the scene green, so a bright grey pixel there is the menu's canvas drawn over it.
        int grey = 0, placed = 0, green = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = night[x, y];
                // Green has to exceed three times red and twice blue: (20, 90, 30) counts, (40,
                // 90, 30) does not, because 120 is above 90.
                if (g > 40 && r * 3 < g && b * 2 < g) green++;
                // Goes on only with pixels whose darkest channel is at least 150 and whose
                // channels lie within 16 of each other: (200, 205, 210) stays, (200, 205, 220) is
                // dropped with a spread of 20.
                if (Math.Min(r, Math.Min(g, b)) < 150 || Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 16) continue;
                grey++;
                var p = plain[x, y];
                // The same pixel nearly unchanged in the plain picture shows that the canvas was
                // neither tinted nor shifted.
                if (Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b) < 40) placed++;
            }
        // Without this check, a run where the effect never came on would pass the two checks
        // below.
        Assert.True(green > Width * Height / 4, $"night vision is not on: {green} green pixels");
        Assert.True(grey > 1000, $"the canvases did not come over the night vision: {grey} bright grey pixels");
        Assert.True(placed > grey * 9 / 10, $"{grey - placed} of {grey} canvas pixels differ from the picture without night vision");
    }

    /// <summary>The test scene without post effects and with the first-person camera's resting distortion.</summary>
    private static readonly Lazy<(Png Plain, Png Lens)> TestSceneLens = new(() =>
        (Png.Read(RunShell("--scene", "TestScene", "--frames", "20", "--post", "none")),
         Png.Read(RunShell("--scene", "TestScene", "--frames", "20", "--post", "distortion"))));

    [Fact]
    public void The_lens_picture_reaches_its_edges_though_the_scene_is_drawn_only_where_the_lens_reads()
    {
        // The first test to read this value starts the shell twice and the others reuse the
        // pictures. Lazy keeps an exception from its factory too, so one failed run fails each
        // test that reads it.
        var (plain, lens) = TestSceneLens.Value;
        // The test scene has sky and floor at every edge, nothing dark: a dark pixel on the distorted frame's
        // border is a read of picture the cameras did not draw.
        int Darkest(Png png, int ring)
        {
            // Finds the lowest channel sum, from 0 to 765, within the outermost ring pixels on all
            // four sides.
            int darkest = int.MaxValue;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                    if (x < ring || y < ring || x >= Width - ring || y >= Height - ring)
                    {
                        var (r, g, b) = png[x, y];
                        darkest = Math.Min(darkest, r + g + b);
                    }
            return darkest;
        }
        int edge = Darkest(plain, 4);
        // Above 150, the limit below stays above 60, so a black pixel with a sum of 0 cannot slip
        // through.
        Assert.True(edge > 150, $"the plain frame's edges are dark ({edge}): the scene changed");
        Assert.True(Darkest(lens, 4) > edge - 90, $"the distorted frame's edges go dark: {Darkest(lens, 4)} against {edge}");
    }

    [Fact]
    public void The_resting_lens_moves_red_inwards_and_blue_outwards_at_hard_edges()
    {
        var (plain, lens) = TestSceneLens.Value;
        // Right of the centre a pure red cube stands against the sky: red from nearer the centre and blue from
        // farther out leave a pink seam along its far edge. Any blend of the cube's red and the sky keeps blue
        // within 50 levels of green; only blue read from elsewhere than green gets farther above it.
        static int Seam(Png png)
        {
            int n = 0;
            for (int y = 0; y < Height; y++)
                for (int x = Width / 2; x < Width; x++)
                {
                    var (r, g, b) = png[x, y];
                    // A gap of 70 stands clear of the 50 that a blend can reach: (220, 60, 140)
                    // counts with 80, (220, 60, 105) does not with 45.
                    if (r > 180 && b - g > 70) n++;
                }
            return n;
        }
        // Zero seams in the plain picture show that the scene alone does not trigger the colour
        // test, so what is counted next comes from the lens.
        Assert.Equal(0, Seam(plain));
        Assert.True(Seam(lens) > 40, $"only {Seam(lens)} seam pixels: the colours are not split");
    }

    [Fact]
    public void The_resting_jitter_moves_single_rows_of_the_blue_cube_s_edge_sideways()
    {
        var (plain, lens) = TestSceneLens.Value;
        // Left of the centre a pure blue cube's near edge runs down the picture; the lens bends it smoothly, so
        // a row whose edge stands a pixel or more off the mean of its neighbours' has been moved on its own.
        static (int Rows, int Moved) Edge(Png png)
        {
            // Null marks a row without a blue pixel; such a row cannot be judged and cannot serve
            // as a neighbour.
            var at = new int?[Height];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width / 2; x++)
                {
                    var (r, g, b) = png[x, y];
                    if (b > 180 && r < 80 && g < 80) { at[y] = x; break; }
                }
            int rows = 0, moved = 0;
            // A row needs both neighbours, so the picture's first and last rows are left out, as
            // are the rows at the top and bottom of the cube.
            for (int y = 1; y < Height - 1; y++)
                if (at[y] is int e && at[y - 1] is int above && at[y + 1] is int below)
                {
                    rows++;
                    // An edge at 100, 102, 101 stands 1.5 off its neighbours' mean of 100.5 and
                    // counts; a steady slant of 100, 101, 102 gives 0.
                    if (MathF.Abs(e - (above + below) * 0.5f) >= 1f) moved++;
                }
            return (rows, moved);
        }
        var (rows, still) = Edge(plain);
        var (lensRows, moved) = Edge(lens);
        Assert.True(rows > 60 && lensRows > 60, $"the cube's edge spans {rows} and {lensRows} rows: the scene changed");
        // With at most one stray row in the plain picture, the rows counted under the lens can be
        // put down to the jitter.
        Assert.True(still <= 1, $"{still} rows of the plain edge stand off");
        // About a fifth of the rows move at rest; a neighbour moving too can hide one.
        Assert.True(moved >= lensRows / 20, $"only {moved} of {lensRows} rows moved");
    }

    [Fact]
    public void The_glitch_changes_whole_blocks_of_the_picture()
    {
        // The glitch run repeats the scene and frame count of the shared plain picture, so that
        // the blocks can be compared pixel by pixel.
        var plain = TestSceneLens.Value.Plain;
        var glitch = Png.Read(RunShell("--scene", "TestScene", "--frames", "20", "--post", "glitch"));
        // A block is a sixteenth of the window across and a ninth down; about a fifth of them swap at 0.3.
        const int Bw = Width / 16, Bh = Height / 9;
        int changed = 0;
        for (int by = 0; by < 9; by++)
            for (int bx = 0; bx < 16; bx++)
            {
                int differ = 0;
                for (int y = by * Bh; y < (by + 1) * Bh; y++)
                    for (int x = bx * Bw; x < (bx + 1) * Bw; x++)
                    {
                        var (r, g, b) = glitch[x, y];
                        var p = plain[x, y];
                        differ += Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b) > 30 ? 1 : 0;
                    }
                // A block is 60 x 60 pixels and counts only when more than 1800 of its 3600
                // differ, so thin or scattered changes are left out.
                changed += differ > Bw * Bh / 2 ? 1 : 0;
            }
        // A fifth of the 144 blocks is about 29; the wide range allows for the choice of blocks
        // and for swaps between places that look alike.
        Assert.InRange(changed, 10, 60);
    }

    private static void AssertColour(Png png, int x, int y, string name, Func<(byte R, byte G, byte B), bool> test)
    {
        // A position off the picture is judged at the nearest border pixel, while the message
        // still gives the unclamped coordinates.
        var c = png[Math.Clamp(x, 0, png.Width - 1), Math.Clamp(y, 0, png.Height - 1)];
        Assert.True(test(c), $"expected {name} at ({x}, {y}), found {c}");
    }
}
