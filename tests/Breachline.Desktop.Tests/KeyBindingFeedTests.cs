using Breachline.Desktop.Input;
using Breachline.Platform;

namespace Breachline.Desktop.Tests;

/// <summary>Keyboard keys and script "key" lines reach the game through the same key bindings.</summary>
public class KeyBindingFeedTests
{
    [Fact]
    public void A_rebound_key_gives_its_action_and_releases_what_it_pressed()
    {
        using var engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), ThrowExceptions = true });
        var feed = new InputFeed(engine);
        KeyBindings.Of(engine).Bind("Reload", KeyCode.T);
        var input = engine.Input;

        feed.Key(KeyCode.T, true);
        Assert.Equal((true, false, true), (input.GetKey(KeyCode.R), input.GetKey(KeyCode.T), input.GetDeviceKey(KeyCode.T)));
        KeyBindings.Of(engine).ResetAll();               // rebinding while held leaves nothing stuck
        feed.Key(KeyCode.T, false);
        Assert.False(input.GetKey(KeyCode.R));

        feed.Key(KeyCode.R, true);
        Assert.True(input.GetKey(KeyCode.R));
        feed.Key(KeyCode.R, false);
        KeyBindings.Of(engine).Bind("Reload", KeyCode.T);
        feed.Key(KeyCode.R, true);                       // the old key of a moved action is silent
        Assert.False(input.GetKey(KeyCode.R));
        feed.Key(KeyCode.R, false);

        feed.Key(KeyCode.R, true, device: false);        // a touch button's key code is not a keyboard key
        Assert.True(input.GetKey(KeyCode.R));
    }

    [Fact]
    public void A_script_key_line_goes_through_the_bindings_like_the_keyboard()
    {
        using var engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), ThrowExceptions = true });
        KeyBindings.Of(engine).Bind("SwitchGun", KeyCode.G);
        var player = new InputScriptPlayer(InputScript.Parse("0 key down G\n"));
        player.Apply(new InputFeed(engine), 0f, 720);
        Assert.True(engine.Input.GetKey(KeyCode.F));
    }
}
