/*
 * Checks the script language in two halves: parsing text into events sorted by time, and playing
 * those events into an engine. The parsing tests look at event fields, escapes and error messages
 * without an engine. The playing tests call Apply with a chosen time and the screen height, read
 * the input or a touch button, and step the engine where a new frame matters. HudEngine supplies
 * the on-screen button that taps and drags aim at.
 */
using System.Numerics;
using Breachline.Desktop.Input;
using Breachline.Platform;

namespace Breachline.Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void Lines_become_timed_events_in_time_order()
    {
        // The button line is written first but is due at 1.5 s, so it must come out third. The two
        // events at 0.5 s keep their written order, key before axis.
        var events = InputScript.Parse("""
            # walk, then shoot
            1.5 button down Fire1
            0.5 key down W
            0.5 axis Horizontal -0.5

            2 look 3.5 -1
            2.5 touch down 1 640 360
            2.6 touch up 1
            3 tap 100 200
            3.5 text 12 34
            4 quit
            """);
        Assert.Equal([ScriptAction.KeyDown, ScriptAction.Axis, ScriptAction.ButtonDown, ScriptAction.Look, ScriptAction.TouchDown, ScriptAction.TouchUp, ScriptAction.Tap, ScriptAction.Text, ScriptAction.Quit],
            events.Select(e => e.Action));
        Assert.Equal(KeyCode.W, events[0].Key);
        Assert.Equal(("Horizontal", -0.5f), (events[1].Name, events[1].X));
        Assert.Equal((3.5f, -1f), (events[3].X, events[3].Y));
        Assert.Equal((1, 640f, 360f), (events[4].Pointer, events[4].X, events[4].Y));
        // The text command takes the rest of its line as one string, inner space included.
        Assert.Equal("12 34", events[7].Name);
        Assert.Equal(4, events[1].Line);
    }

    [Fact]
    public void Recording_commands_parse_to_the_calls_they_replay()
    {
        // In a raw string literal the backslashes reach the parser as typed, so the script's own
        // escapes are under test and not those of C#.
        var events = InputScript.Parse("""
            0 seed -7
            0.5 keycode down Mouse0
            0.5 key up B
            1 touch up 3 10 20
            1 touch cancel
            1 blur
            2 text a\sb\\c\n
            2 backspace
            2 submit
            """);
        Assert.Equal([ScriptAction.Seed, ScriptAction.KeyDown, ScriptAction.KeyUp, ScriptAction.TouchUp, ScriptAction.TouchCancel,
            ScriptAction.Blur, ScriptAction.Text, ScriptAction.Backspace, ScriptAction.Submit], events.Select(e => e.Action));
        Assert.Equal(-7, InputScript.SeedOf(events));
        // A keycode line gives an event that is not a device key, while a key line gives one that
        // is. The player needs the difference to repeat the recorded call.
        Assert.Equal((KeyCode.Mouse0, false), (events[1].Key, events[1].Device));
        Assert.Equal((KeyCode.B, true), (events[2].Key, events[2].Device));
        Assert.Equal((3, 10f, 20f, true), (events[3].Pointer, events[3].X, events[3].Y, events[3].HasPosition));
        // The script's \s becomes a space, its double backslash a single one, and \n a line break.
        Assert.Equal("a b\\c\n", events[6].Name);
        // A script without a seed gives null, which stays distinct from a seed of 0.
        Assert.Null(InputScript.SeedOf(InputScript.Parse("1 quit")));
        // The third sample is a backslash followed by the letter s. It survives only if escaping
        // also escapes the backslash; otherwise it would come back as a space.
        foreach (var text in new[] { " ", "a b", "\\s", "x\n\t", "中文 字" })
            Assert.Equal(text, InputScript.UnescapeText(InputScript.EscapeText(text)));
    }

    [Theory]
    [InlineData("1 seed 4", 1, "at time 0")]
    [InlineData("0 seed 4\n0 seed 5", 2, "a second seed")]
    [InlineData("0 seed four", 1, "not a whole number")]
    [InlineData("1 touch up 1 5", 1, "missing argument")]
    [InlineData("1 touch hover 1", 1, "'cancel'")]
    [InlineData("1 blur now", 1, "wrong number of arguments")]
    [InlineData("soon key down W", 1, "expected a time")]
    [InlineData("1 key press W", 1, "'down' or 'up'")]
    [InlineData("1 key down Wump", 1, "unknown key 'Wump'")]
    [InlineData("\n\n1 axis Horizontal", 3, "missing argument")]
    [InlineData("1 look 1 two", 1, "'two' is not a number")]
    [InlineData("1 jump", 1, "unknown command 'jump'")]
    [InlineData("1 key down W now", 1, "wrong number of arguments")]
    [InlineData("-1 quit", 1, "expected a time")]
    public void Bad_lines_are_refused_with_their_line_number(string text, int line, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => InputScript.Parse(text));
        Assert.Contains($"line {line}:", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Builds a 1280 x 720 screen with one Fire1 touch button. The height must equal the 720 that
    /// the tests pass to Apply.
    /// </summary>
    private static Engine HudEngine(out TouchButton button)
    {
        var engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), ThrowExceptions = true });
        engine.App.ScreenWidth = 1280;
        engine.App.ScreenHeight = 720;
        var canvas = engine.CreateObject("hud");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var go = engine.CreateObject("Attack", canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        // Both anchors sit in the bottom-left corner, so the position counts upwards from there.
        // Script touches count down from the top, hence 720 - 100 = 620 in the scripts.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(1100, 100); // 620 px from the top
        rt.SizeDelta = new Vector2(100, 100);
        button = go.AddComponent<TouchButton>();
        button.Button = TouchInput.Fire1;
        return engine;
    }

    [Fact]
    public void Events_apply_when_their_time_comes_and_taps_release_on_the_next_frame()
    {
        var engine = HudEngine(out var button);
        var player = new InputScriptPlayer(InputScript.Parse("""
            0 key down W
            0.05 tap 1100 620
            0.1 key up W
            0.1 look 2 1
            """));
        var seen = new List<string>();
        for (int frame = 0; frame < 8; frame++)
        {
            player.Apply(engine, frame / 60f, 720);
            var i = engine.Input;
            // Read between Apply and Step, so each string shows what that frame's events did. The
            // look of 2 appears in frame 6 alone and reads 0 again in frame 7.
            seen.Add($"{(i.GetKey(KeyCode.W) ? "W" : "-")}{(i.GetButton(TouchInput.Fire1) ? "F" : "-")}{i.GetAxis(TouchInput.MouseX)}");
            engine.Step(1);
        }
        // Frame 3 (0.05 s) taps; the tap lifts on frame 4, which holds back the 0.1 s events to frame 6.
        Assert.Equal(["W-0", "W-0", "W-0", "WF0", "W-0", "W-0", "--2", "--0"], seen);
        Assert.True(player.Finished);
    }

    [Fact]
    public void A_scripted_drag_holds_a_touch_control_until_it_lifts()
    {
        var engine = HudEngine(out var button);
        var player = new InputScriptPlayer(InputScript.Parse("""
            0 touch down 2 1100 620
            0 touch move 2 1110 625
            0.5 touch up 2
            1 quit
            """));
        // Both events at time 0 are applied in this one call, the press before the move, and the
        // button must still be held after the small drag.
        player.Apply(engine, 0f, 720);
        Assert.True(button.IsHeld);
        player.Apply(engine, 0.5f, 720);
        Assert.False(button.IsHeld);
        Assert.False(player.QuitRequested);
        player.Apply(engine, 1f, 720);
        Assert.True(player.QuitRequested);
    }

    [Fact]
    public void A_scripted_left_shift_holds_the_sprint_key_as_the_real_key_does()
    {
        using var engine = new Engine(new EngineOptions());
        var player = new InputScriptPlayer(InputScript.Parse("""
            0 key down LeftShift
            1 key up LeftShift
            """));
        player.Apply(engine, 0f, 720);
        // Left shift must also press B, the key read for sprinting. GetKeyDown holds only in the
        // frame of the press, so it is read before the step.
        Assert.True(engine.Input.GetKeyDown(KeyCode.B) && engine.Input.GetKey(KeyCode.B));
        Assert.True(engine.Input.GetKey(KeyCode.LeftShift));
        // Ends the frame of the press, so that the release at 1 s shows up as a key-up of its own
        // frame.
        engine.Step(1);
        player.Apply(engine, 1f, 720);
        Assert.True(engine.Input.GetKeyUp(KeyCode.B));
        Assert.False(engine.Input.GetKey(KeyCode.B) || engine.Input.GetKey(KeyCode.LeftShift));
    }
}
