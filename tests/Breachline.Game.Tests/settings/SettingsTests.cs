/*
 * Covers the touch layout and the settings menu, from the stored text to its effect in a mission.
 * HudLayoutTests works on the text format alone, while SettingsTests presses the menu's buttons in
 * a MenuRig and compares the profile, the marks and the engine. The later tests start a whole
 * mission through the Mission helper with a prepared profile, and find the attack control with
 * Fire to see where it ended up. Layouts are ordered lists, so an element's index in the UI list
 * ties a stored place to its control; the attack button is at index 1.
 */
using System.Numerics;
using Breachline.Game.Options;
using Breachline.Game.Session;
using Breachline.Game.Tests.Menu;
using Breachline.Platform;

namespace Breachline.Game.Tests.Options;

public class HudLayoutTests
{
    [Fact]
    public void Two_elements_are_stored_as_six_numbers_each_followed_by_I_and_read_back()
    {
        var text = HudLayout.Write([new(new(10, -20), 1f), new(new(300.5f, 40), 1.2f)]);
        Assert.Equal("10I-20I1I300.5I40I1.2I", text);
        Assert.True(HudLayout.TryRead(text, 2, out var places));
        Assert.Equal(new HudPlace(new(300.5f, 40), 1.2f), places[1]);
    }

    [Fact]
    public void Numbers_are_written_the_same_whatever_the_players_language()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes 300.5 with a comma, so formatting by the current culture would give
            // "300,5" here. The finally block puts the old culture back, because it would
            // otherwise leak into later code on this thread.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("300.5I-0.25I1.5I", HudLayout.Write([new(new(300.5f, -0.25f), 1.5f)]));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData("", true, 0)]                     // nothing stored: every element keeps its place
    [InlineData("1I2I3I", true, 1)]               // a shorter text than the list: the rest keep theirs
    [InlineData("1I2I3", true, 1)]                // the closing separator missing
    [InlineData("1I2I3I4I5I6I7I8I9I", false, 0)]  // more elements than the HUD has
    [InlineData("1I2I", false, 0)]                // an element cut short
    [InlineData("aI2I1I", false, 0)]
    [InlineData("1I2INaNI", false, 0)]
    [InlineData("1I2I0I", false, 0)]              // scale 0 hides the control for good
    [InlineData("1I2I-1I", false, 0)]
    [InlineData("1e9I2I1I", false, 0)]            // far off any screen
    [InlineData("1,5I2I1I", false, 0)]            // a comma decimal from another language
    public void Layouts_are_read_or_refused_as_damaged(string text, bool ok, int placed)
    {
        // The HUD is taken to have two elements, hence six numbers at most. "1I2I3I" fills the
        // first place and leaves the second null, while nine numbers describe three elements and
        // are refused. The places are counted only on success, as nothing is promised about them
        // after a refusal.
        Assert.Equal(ok, HudLayout.TryRead(text, 2, out var places));
        if (ok) Assert.Equal(placed, places.Count(p => p is not null));
    }
}

public class SettingsTests
{
    [Fact]
    public void The_first_menu_start_writes_the_defaults()
    {
        using var rig = new MenuRig();
        var p = rig.Profile;
        Assert.Equal((720, 1280, 1, 0, 1f), (p.Height, p.Width, p.GfxSetting, p.Shadows, p.Transparency));
        Assert.Equal((3f, 3f), (p.SensX, p.SensY));
        Assert.NotEqual("", p.HudLayout);
        Assert.Equal(p.DefaultHud, p.HudLayout);
        // Three separators belong to one element, so 36 of them mean that the default layout
        // describes 12 elements.
        Assert.Equal(36, p.HudLayout.Count(c => c == 'I'));
        var s = rig.Settings;
        Assert.True(s.MidMark!.ActiveSelf);
        Assert.False(s.HighMark!.ActiveSelf || s.ShadowMark!.ActiveSelf);
        Assert.True(s.Rend_LowMark!.ActiveSelf);
        Assert.Equal((960, 540), rig.Engine.App.RenderResolution);
        Assert.Equal("3", s.xSens!.Content);
    }

    [Theory]
    [InlineData(nameof(Settings.VeryLowGraphics), -1, 480, 270)]
    [InlineData(nameof(Settings.LowGraphics), 0, 640, 360)]
    [InlineData(nameof(Settings.MidGraphics), 1, 960, 540)]
    [InlineData(nameof(Settings.HighGraphics), 2, 1920, 1080)]
    public void A_graphics_level_is_stored_marked_and_sets_the_drawing_size(string button, int level, int w, int h)
    {
        using var rig = new MenuRig();
        var s = rig.Settings;
        // The button is called by name through reflection, so the rows can use nameof and a
        // renamed method breaks the build instead of the run.
        typeof(Settings).GetMethod(button)!.Invoke(s, null);
        Assert.Equal(level, rig.Profile.GfxSetting);
        Assert.Equal((w, h), rig.Engine.App.RenderResolution);
        GameObject?[] marks = [s.VeryLowMark, s.LowMark, s.MidMark, s.HighMark];
        // Levels run from -1 to 2 and the marks are listed in the same order, so level + 1 is the
        // index of the mark: -1 gives 0 and 2 gives 3. The check after it rules out a second mark
        // left on from the earlier level.
        Assert.Equal(level + 1, Array.FindIndex(marks, m => m!.ActiveSelf));
        Assert.Single(marks, m => m!.ActiveSelf);
    }

    [Fact]
    public void Render_distance_and_shadows_follow_their_buttons_and_odd_shadow_values_are_left_alone()
    {
        using var rig = new MenuRig();
        var s = rig.Settings;
        s.HighRend();
        Assert.Equal((2, true, false), (rig.Profile.RenderDistance, s.Rend_HighMark!.ActiveSelf, s.Rend_LowMark!.ActiveSelf));
        Assert.False(rig.Engine.Render.SunShadows);
        // The menu starts at the medium level, so turning shadows on reaches the sun at once. The
        // stored choice and the level are separate conditions: going to low hides the sun's
        // shadows without clearing the choice, which is why going to high brings them back without
        // another press.
        s.UpdateShadows();
        Assert.Equal((1, 1, true), (rig.Profile.Shadows, rig.Engine.App.QualityLevel, s.ShadowMark!.ActiveSelf));
        Assert.True(rig.Engine.Render.SunShadows);
        s.LowGraphics();
        Assert.False(rig.Engine.Render.SunShadows);     // the sun casts shadows at the medium and high levels only
        s.HighGraphics();
        Assert.True(rig.Engine.Render.SunShadows);
        s.UpdateShadows();
        Assert.Equal((0, 0, false), (rig.Profile.Shadows, rig.Engine.App.QualityLevel, s.ShadowMark.ActiveSelf));
        Assert.False(rig.Engine.Render.SunShadows);
        // The button swaps 0 and 1 only. Any other stored number, such as 5, must pass through the
        // press unchanged.
        rig.Profile.Shadows = 5;
        s.UpdateShadows();
        Assert.Equal(5, rig.Profile.Shadows);
    }

    [Fact]
    public void Letters_as_a_sensitivity_store_0_which_the_next_visit_turns_back_into_3()
    {
        var dir = Directory.CreateTempSubdirectory("breachline-settings-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            // The block disposes the first menu before the second opens the same file, so the
            // second visit sees only what was stored.
            using (var rig = new MenuRig(prefsPath: path))
            {
                // The fields are filled without raising their change event, so the explicit
                // ChangeSens call is what reads and stores them. "fast" cannot be read as a number
                // and becomes 0, while the other axis keeps its valid 2.5.
                rig.Settings.xSens!.SetContentWithoutNotify("fast");
                rig.Settings.ySens!.SetContentWithoutNotify("2.5");
                rig.Settings.ChangeSens();
                Assert.Equal((0f, 2.5f), (rig.Profile.SensX, rig.Profile.SensY));
            }
            using var again = new MenuRig(prefsPath: path);
            Assert.Equal((3f, 2.5f), (again.Profile.SensX, again.Profile.SensY));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_editor_drags_and_scales_the_selected_element_and_stores_only_on_save()
    {
        using var rig = new MenuRig();
        var s = rig.Settings;
        var stored = rig.Profile.HudLayout;
        var attack = s.Attack!;
        var start = attack.AnchoredPosition;
        rig.Menu.ButtonSettings();
        s.OpenEditor();
        s.PressedAttack();
        Assert.Same(attack, s.currentObject);
        Assert.False(attack.GetComponent<Image>()!.RaycastTarget);   // drags pass through it

        // A drag on the editor's backdrop feeds the look axes, which move the element.
        var from = new Vector2(500, 250);
        // The pointer moves in five steps of (-10, 4) with a frame after each, because the
        // movement is picked up frame by frame. Together they make (-50, 20), and the half unit of
        // tolerance absorbs rounding along the way.
        rig.Engine.UI.PointerDown(7, from);
        for (int i = 1; i <= 5; i++)
        {
            rig.Engine.UI.PointerMove(7, from + new Vector2(-10 * i, 4 * i));
            rig.Step(1);
        }
        rig.Engine.UI.PointerUp(7, from + new Vector2(-50, 20));
        var moved = attack.AnchoredPosition - start;
        Assert.True(Vector2.Distance(moved, new(-50, 20)) < 0.5f, $"moved {moved}");

        // The key is released and a frame is stepped between presses, so each one counts as a new
        // press and not as a held key. Three presses add 0.1 each to X, from 1 to 1.3; Z ends at
        // 0.3, so it grows by the same amount from 0.
        for (int i = 0; i < 3; i++) { rig.Engine.Input.PressKey(KeyCode.R); rig.Step(1); rig.Engine.Input.ReleaseKey(KeyCode.R); rig.Step(1); }
        Assert.Equal(1.3f, attack.Transform.LocalScale.X, 4);
        Assert.Equal(0.3f, attack.Transform.LocalScale.Z, 4);
        // Twenty steps of 0.1 down from 1.3 would pass zero, so the scale has to stop at the
        // editor's minimum.
        for (int i = 0; i < 20; i++) s.ShrinkSelected();
        Assert.Equal(Settings.MinEditorScale, attack.Transform.LocalScale.X, 4);
        Assert.Equal(stored, rig.Profile.HudLayout);                // nothing stored yet

        // Resetting returns the element to its starting place and size on the screen but leaves
        // the stored text alone; SaveHUD is the step that writes it.
        s.ResetHud();
        Assert.Equal((start, 1f), (attack.AnchoredPosition, attack.Transform.LocalScale.X));
        Assert.Equal(stored, rig.Profile.HudLayout);

        s.PressedAttack();
        attack.AnchoredPosition += new Vector2(-100, 0);
        s.SaveHUD();
        Assert.Null(s.currentObject);
        Assert.True(HudLayout.TryRead(rig.Profile.HudLayout, s.UI.Count, out var places));
        Assert.Equal(start.X - 100, places[1]!.Value.Position.X, 3);
        Assert.NotEqual(rig.Profile.DefaultHud, rig.Profile.HudLayout);
    }

    /// <summary>The mission scene offline, started, with the HUD placed.</summary>
    private static Engine Mission(Action<Profile> before)
    {
        // The order matters: the menu's start steps fill in the defaults first, then the caller's
        // changes go on top, and only then does the scene start and read the profile. Reversed,
        // the defaults could overwrite the values under test. ThrowExceptions makes a script error
        // fail the test, and the caller owns the returned engine.
        var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true });
        var p = Profile.Of(engine);
        p.RunMenuStartSteps();
        before(p);
        new Breachline.Game.Menu.PlayRequest(PlayButton.Offline).Start(engine);
        engine.Step(4);
        return engine;
    }

    /// <summary>
    /// Single throws unless exactly one control is bound to Fire1, so a duplicated or missing
    /// attack button fails here and not in a later comparison.
    /// </summary>
    private static TouchButton Fire(Engine e) =>
        e.FindObjectsOfType<TouchButton>().Single(b => b.Button == TouchInput.Fire1);

    [Fact]
    public void The_mission_moves_its_touch_controls_onto_the_stored_layout_and_fades_them()
    {
        // The menu's default layout with the attack button moved 200 units left and grown.
        string layout;
        using (var rig = new MenuRig())
        {
            rig.Settings.PressedAttack();
            rig.Settings.Attack!.AnchoredPosition += new Vector2(-200, 0);
            rig.Settings.GrowSelected();
            rig.Settings.SaveHUD();
            layout = rig.Profile.HudLayout;
        }
        using var plain = Mission(p => { });
        using var moved = Mission(p => { p.HudLayout = layout; p.Transparency = 0.5f; });
        var a = Fire(plain).Rect!.Position;
        var b = Fire(moved).Rect!.Position;
        // The layout is kept in canvas units but Position is compared in pixels. The frame's scale
        // also contains the button's own scale, so dividing that out leaves the canvas factor, by
        // which the 200 units are multiplied.
        float unitsToPixels = Fire(plain).Rect!.GetFrame().Scale.X / Fire(plain).Transform.LocalScale.X;
        Assert.Equal(-200f * unitsToPixels, b.X - a.X, 1);
        Assert.Equal(a.Y, b.Y, 1);
        Assert.Equal(1.1f, Fire(moved).Transform.LocalScale.X, 4);
        Assert.Equal(0.5f, Fire(moved).Rect!.GroupAlpha, 4);
        Assert.Equal(1f, Fire(plain).Rect!.GroupAlpha, 4);
    }

    [Theory]
    [InlineData(0, 0, 960, 540)]      // never saw the menu: the default level
    [InlineData(720, 0, 640, 360)]
    [InlineData(720, -1, 480, 270)]
    public void The_mission_draws_at_the_stored_graphics_level(int height, int level, int w, int h)
    {
        // The stored height tells whether the menu has ever run. With height 0 the stored level 0
        // is ignored and the medium size, 960 by 540, is used; with 720 the same level 0 counts as
        // low and gives 640 by 360.
        using var e = Mission(p => { p.Height = height; p.GfxSetting = level; });
        Assert.Equal((w, h), e.App.RenderResolution);
    }

    [Theory]
    [InlineData("garbageI")]
    [InlineData("1I2I0I")]
    [InlineData("NaNINaNINaNI")]
    public void A_damaged_layout_falls_back_to_the_default_and_the_mission_starts(string damaged)
    {
        using var plain = Mission(p => { });
        using var broken = Mission(p => p.HudLayout = damaged);
        Assert.Equal(Fire(plain).Rect!.Position, Fire(broken).Rect!.Position);
        Assert.Equal(1f, Fire(broken).Transform.LocalScale.X);
        // Matching positions alone would not show that the scene came up, so the player's presence
        // is checked as well.
        Assert.NotNull(broken.FindObjectOfType<Manager>()?.player);
    }

    [Fact]
    public void A_damaged_layout_with_a_stored_default_takes_the_default()
    {
        var defaults = Mission(p => { }).FindObjectOfType<Settings>()!;
        // Builds a valid default in which only element 1, the attack button, sits 80 units further
        // left. That makes the stored default distinguishable from the scene's own placing, which
        // the plain mission shows.
        var shifted = HudLayout.Write(defaults.UI.Select((e, i) => new HudPlace(e.AnchoredPosition + (i == 1 ? new Vector2(-80, 0) : default), 1f)));
        using var plain = Mission(p => { });
        using var broken = Mission(p => { p.DefaultHud = shifted; p.HudLayout = "1I"; });
        // The shift in pixels depends on the canvas scale, so the test asks only for a clear move
        // to the left of more than 10 instead of an exact 80.
        Assert.True(Fire(broken).Rect!.Position.X < Fire(plain).Rect!.Position.X - 10f);
    }
}
