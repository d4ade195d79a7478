/*
 * Presses Escape in the real menu scene and checks how far one press reaches. Each test builds its
 * own MenuRig, opens a screen through the menu's button methods, feeds key state to the engine's
 * input, then steps frames so the scene can react before the asserts.
 */
using Breachline.Game.Menu;
using Breachline.Platform;

namespace Breachline.Game.Tests.Menu;

public class MenuEscapeTests
{
    /// <summary>
    /// One frame runs with the key down and one with it up, so consecutive calls register as
    /// separate presses.
    /// </summary>
    private static void Escape(MenuRig rig)
    {
        rig.Engine.Input.PressKey(KeyCode.Escape);
        rig.Step(1);
        rig.Engine.Input.ReleaseKey(KeyCode.Escape);
        rig.Step(1);
    }

    [Fact]
    public void Escape_leaves_a_screen_then_asks_before_quitting()
    {
        using var rig = new MenuRig();
        var quit = rig.Engine.FindObjectOfType<MenuEscape>()!.QuitPanel!;
        rig.Menu.ButtonLoadout();
        Escape(rig);
        Assert.Equal((true, false, false), (rig.Menu.MenuScreen!.ActiveSelf, rig.Menu.LoadoutScreen!.ActiveSelf, quit.ActiveSelf));

        Escape(rig);
        Assert.True(quit.ActiveSelf);
        Assert.False(rig.Engine.App.QuitRequested);
        Escape(rig);                                     // a second Escape stays in the game
        Assert.False(quit.ActiveSelf);
        Assert.False(rig.Engine.App.QuitRequested);

        Escape(rig);
        rig.Engine.FindObjectOfType<MenuEscape>()!.ConfirmQuit();
        Assert.True(rig.Engine.App.QuitRequested);
    }

    [Fact]
    public void Escape_while_rebinding_a_key_only_cancels_the_rebinding()
    {
        using var rig = new MenuRig();
        rig.Menu.ButtonSettings();
        var screen = rig.Engine.FindObjectOfType<Breachline.Game.Options.DesktopOptionsScreen>(includeInactive: true)!;
        screen.Rebind("Reload");
        // The rebinding responds to device key state, as the T key below shows, while the menu
        // tests press Escape through PressKey. Setting both offers this one press to both
        // listeners.
        rig.Engine.Input.SetDeviceKey(KeyCode.Escape, true);
        rig.Engine.Input.PressKey(KeyCode.Escape);
        rig.Step(1);
        Assert.Equal("", screen.listening);
        Assert.True(rig.Menu.SettingsScreen!.ActiveSelf);
        Assert.False(rig.Engine.FindObjectOfType<MenuEscape>()!.QuitPanel!.ActiveSelf);
        Assert.Equal(KeyCode.R, KeyBindings.Of(rig.Engine).KeyFor("Reload"));

        // Both key states are cleared and a frame is run, so the second rebinding starts with no
        // key held.
        rig.Engine.Input.SetDeviceKey(KeyCode.Escape, false);
        rig.Engine.Input.ReleaseKey(KeyCode.Escape);
        rig.Step(1);
        screen.Rebind("Reload");
        rig.Engine.Input.SetDeviceKey(KeyCode.T, true);
        rig.Step(1);
        Assert.Equal(KeyCode.T, KeyBindings.Of(rig.Engine).KeyFor("Reload"));
        Assert.Equal("Reload  T", screen.keys.Single(k => k.Action == "Reload").label!.Content);
    }
}
