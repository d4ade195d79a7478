/*
 * Checks the desktop options at two levels: DesktopSettings reading values straight from a
 * profile, and the options screen inside a running menu. The menu tests press the screen's buttons
 * through its methods, step the engine where the scene needs a frame, and then compare the stored
 * settings, the engine's state and the visible texts.
 */
using Breachline.Game.Options;
using Breachline.Game.Tests.Menu;
using Breachline.Platform;

namespace Breachline.Game.Tests.Options;

public class DesktopSettingsTests
{
    [Theory]
    [InlineData(DesktopSettings.Keys.MouseSensitivity, float.NaN, 1f)]
    [InlineData(DesktopSettings.Keys.MouseSensitivity, 50f, 1f)]
    [InlineData(DesktopSettings.Keys.MouseSensitivity, 2.5f, 2.5f)]
    [InlineData(DesktopSettings.Keys.MasterVolume, -1f, 1f)]
    [InlineData(DesktopSettings.Keys.MasterVolume, 0f, 0f)]
    public void Stored_values_outside_their_range_read_as_the_default(string key, float stored, float read)
    {
        // The value is written through the profile under the raw key, so no setter gets a chance
        // to limit it and the range check on reading is what is tested. A volume of 0 is in range
        // and must survive, while -1 and a sensitivity of 50 must read as 1.
        var profile = new Breachline.Game.Session.Profile(new PreferenceStore());
        var s = new DesktopSettings(profile);
        profile.SetFloat(key, stored);
        float v = key == DesktopSettings.Keys.MouseSensitivity ? s.MouseSensitivity : s.MasterVolume;
        Assert.Equal(read, v);
    }

    [Fact]
    public void The_panel_changes_are_stored_and_applied()
    {
        using var rig = new MenuRig();
        var screen = rig.Engine.FindObjectOfType<DesktopOptionsScreen>(includeInactive: true)!;
        rig.Menu.ButtonSettings();
        rig.Settings.OpenDesktop();
        rig.Step(1);
        // Thirty presses are more than the range holds, so the expected 4 is the upper limit.
        // Three steps down from a master volume of 1 give 0.7, which shows a step of 0.1.
        for (int i = 0; i < 30; i++) screen.SensitivityUp();
        for (int i = 0; i < 3; i++) screen.MasterDown();
        screen.EffectsDown();
        screen.ToggleInvertY();
        screen.ToggleFullScreen();
        screen.NextWindowSize();
        var d = DesktopSettings.Of(rig.Engine);
        Assert.Equal((4f, 0.7f, 0.9f, true, true), (d.MouseSensitivity, d.MasterVolume, d.EffectsVolume, d.InvertY, d.FullScreen));
        Assert.Equal(0.7f, rig.Engine.Audio.Master.Volume, 3);
        Assert.Equal(0.9f, rig.Engine.Audio.Effects.Volume, 3);
        Assert.Equal((1600, 900, true), rig.Engine.App.TakeResolutionRequest());
        Assert.Equal("Mouse sensitivity  4.0", screen.sensitivityText!.Content);
    }

    [Fact]
    public void English_replaces_the_texts_it_has_a_line_for_and_the_written_ones_come_back()
    {
        // Ten in money is far below the 1200 asked for the AK47, so the purchase below is bound to
        // be refused and its error line can be checked in English.
        using var rig = new MenuRig(p => p.Money = 10);
        var m = rig.Menu;
        var missions = rig.Engine.Find("Missions")!.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        Assert.Equal("任务", missions.Content);
        rig.Engine.FindObjectOfType<DesktopOptionsScreen>(includeInactive: true)!.ToggleLanguage();
        rig.Step(1);
        Assert.Equal("Missions", missions.Content);
        m.ButtonLoadout();
        m.GunMoveRight();
        m.BuyGun();
        Assert.Equal(("Gun: AK47", "Buy 1200 M", "Not enough money"), (m.CurrentGunText!.Content, m.BuyGunText!.Content, rig.ErrorLine));
        Assert.Equal("Asia", m.Server!.Content);
        Assert.Equal("Health: 100", m.health!.Content);

        // Switching back must restore the authored text and also the texts built at run time. The
        // loadout is left and reopened so that its lines are composed again, and the gun shown is
        // then the M4, not the AK47 that was browsed to but not bought.
        rig.Engine.FindObjectOfType<DesktopOptionsScreen>(includeInactive: true)!.ToggleLanguage();
        m.Back();
        rig.Step(1);
        m.ButtonLoadout();
        Assert.Equal(("任务", "枪: M4", "生命: 100"), (missions.Content, m.CurrentGunText.Content, m.health.Content));
    }
}
