/*
 * Turns Raylib's keyboard, mouse and gamepad state into calls on an InputFeed, once per frame
 * through Poll. Poll handles focus and text entry first, then keys, the movement axes, the mouse
 * and the gamepad. The mouse has two modes: with the pointer locked it looks and fires, with it
 * free the left button touches the HUD or fires. The private fields remember what was last sent or
 * set, so that changes are passed on once and a press is ended by the matching kind of release.
 */
using System.Numerics;
using Breachline.Game.Options;
using Breachline.Platform;
using Key = Raylib_cs.KeyboardKey;
using Rl = Raylib_cs;

namespace Breachline.Desktop.Input;

/// <summary>
/// Keyboard and mouse into the engine's input, so the game plays like a desktop shooter while its touch
/// HUD still works: W A S D (or the arrows) drive "Horizontal" and "Vertical", keys give their key codes,
/// and with the pointer locked the mouse looks ("Mouse X", "Mouse Y") and its buttons fire ("Fire1",
/// "Fire2"). With the pointer free (or Left Alt held) the left button is a touch on the HUD.
/// </summary>
internal sealed class DesktopInput
{
    /// <summary>Look axis units per pixel of mouse movement.</summary>
    public const float MouseLookScale = 0.1f;
    private const int MousePointer = 0;

    private static readonly (Key Key, KeyCode Code)[] Keys = BuildKeys();

    private static readonly (Rl.MouseButton Button, KeyCode Code)[] MouseButtons =
        [(Rl.MouseButton.Left, KeyCode.Mouse0), (Rl.MouseButton.Right, KeyCode.Mouse1), (Rl.MouseButton.Middle, KeyCode.Mouse2)];

    private readonly Engine _engine;
    private readonly InputFeed _feed;
    private readonly KeyBindings _bindings;
    private readonly DesktopSettings _settings;
    private readonly GamepadInput _gamepad;
    /// <summary>
    /// Reverse of Keys, used to find the physical key for a binding. ToDictionary throws on a
    /// repeated code, so each KeyCode may appear only once in the table.
    /// </summary>
    private readonly Dictionary<KeyCode, Key> _rayKeyOf = Keys.ToDictionary(k => k.Code, k => k.Key);
    private Vector2 _stick;
    private bool _locked, _hidden, _touching, _fireFromClick;

    public DesktopInput(InputFeed feed)
    {
        _feed = feed;
        _engine = feed.Engine;
        _bindings = KeyBindings.Of(_engine);
        _settings = DesktopSettings.Of(_engine);
        _gamepad = new GamepadInput(feed);
    }

    private static (Key, KeyCode)[] BuildKeys()
    {
        var list = new List<(Key, KeyCode)>
        {
            (Key.Backspace, KeyCode.Backspace), (Key.Tab, KeyCode.Tab), (Key.Enter, KeyCode.Return), (Key.Escape, KeyCode.Escape),
            (Key.Space, KeyCode.Space), (Key.LeftShift, KeyCode.LeftShift), (Key.RightShift, KeyCode.RightShift),
            (Key.LeftControl, KeyCode.LeftControl), (Key.RightControl, KeyCode.RightControl), (Key.LeftAlt, KeyCode.LeftAlt),
            (Key.Up, KeyCode.UpArrow), (Key.Down, KeyCode.DownArrow), (Key.Left, KeyCode.LeftArrow), (Key.Right, KeyCode.RightArrow),
        };
        // These loops rely on digits, letters and function keys having consecutive values in both
        // enums: i = 3 pairs Key.Three with KeyCode.Alpha3.
        for (int i = 0; i < 10; i++) list.Add((Key.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    /// <summary>Reads the devices once per frame, before the engine's frame.</summary>
    public void Poll()
    {
        bool focused = Rl.Raylib.IsWindowFocused();
        _engine.App.SetFocus(focused);
        // Without focus nothing else is read. Zeroing the remembered stick means a movement key
        // still held when focus returns counts as a change and is sent again. The cursor flags
        // stay, since they mirror the window's cursor state.
        if (!focused)
        {
            _feed.Blur();
            _stick = Vector2.Zero;
            _touching = _fireFromClick = false;
            return;
        }
        // Sampled once, before Type, so an Enter that submits the text is still withheld from the
        // key loop below, even if submitting drops the focus.
        bool typing = _engine.UI.Focused is not null;
        if (typing) Type();

        foreach (var (key, code) in Keys)
        {
            // Only presses are withheld while typing. Releases still go through, so a key that was
            // down when the text field took focus does not stay down.
            if (Rl.Raylib.IsKeyPressed(key) && !typing) _feed.Key(code, true);
            if (Rl.Raylib.IsKeyReleased(key)) _feed.Key(code, false);
        }

        // Each axis is -1, 0 or 1, and opposite keys cancel out. The arrows work beside whatever
        // keys are bound, and the gamepad's stick is used only when the keys give zero.
        var stick = typing ? Vector2.Zero : new Vector2(
            Held(Bound("MoveRight"), Key.Right) - Held(Bound("MoveLeft"), Key.Left),
            Held(Bound("MoveForward"), Key.Up) - Held(Bound("MoveBack"), Key.Down));
        if (stick == Vector2.Zero && !typing) stick = _gamepad.Stick;
        if (stick != _stick)
        {
            // Only changes are written, so the on-screen stick keeps the axes while the keys rest.
            _feed.Axis(TouchInput.Horizontal, stick.X);
            _feed.Axis(TouchInput.Vertical, stick.Y);
            _stick = stick;
        }
        Mouse();
        if (!typing) _gamepad.Poll();
    }

    /// <summary>
    /// A binding to a code outside the table gives Key.Null, which Held skips, leaving just the
    /// arrow key for that direction.
    /// </summary>
    private Key Bound(string action) => _rayKeyOf.TryGetValue(_bindings.KeyFor(action), out var k) ? k : Key.Null;

    private static int Held(Key a, Key b) => (a != Key.Null && Rl.Raylib.IsKeyDown(a)) || Rl.Raylib.IsKeyDown(b) ? 1 : 0;

    private void Type()
    {
        // Raylib queues typed characters, so the loop drains the queue until it returns 0; several
        // typed within one frame all arrive in order.
        for (int c = Rl.Raylib.GetCharPressed(); c != 0; c = Rl.Raylib.GetCharPressed())
            _feed.Text(char.ConvertFromUtf32(c));
        if (Rl.Raylib.IsKeyPressed(Key.Backspace) || Rl.Raylib.IsKeyPressedRepeat(Key.Backspace)) _feed.Backspace();
        if (Rl.Raylib.IsKeyPressed(Key.Enter) || Rl.Raylib.IsKeyPressed(Key.KpEnter)) _feed.Submit();
    }

    private void Mouse()
    {
        // Holding Left Alt frees the pointer without touching the game's own lock request, so the
        // lock returns when the key is let go.
        bool lockWanted = _engine.App.CursorLocked && !Rl.Raylib.IsKeyDown(Key.LeftAlt);
        if (lockWanted != _locked)
        {
            if (lockWanted) Rl.Raylib.DisableCursor(); else Rl.Raylib.EnableCursor();
            _locked = lockWanted;
            // The locked path returns before the code that sends TouchUp, so a touch begun with a
            // free pointer has to be ended here.
            if (_touching) { _feed.CancelTouches(); _touching = false; }
        }
        bool hide = !_locked && !_engine.App.CursorVisible;
        if (hide != _hidden)
        {
            if (hide) Rl.Raylib.HideCursor(); else Rl.Raylib.ShowCursor();
            _hidden = hide;
        }

        foreach (var (button, code) in MouseButtons)
        {
            if (Rl.Raylib.IsMouseButtonPressed(button)) _feed.Key(code, true, device: false);
            if (Rl.Raylib.IsMouseButtonReleased(button)) _feed.Key(code, false, device: false);
        }

        if (_locked)
        {
            var d = Rl.Raylib.GetMouseDelta();
            float scale = MouseLookScale * _settings.MouseSensitivity;
            // Raylib's y grows downwards, so moving the mouse up gives a negative d.Y, negated
            // here unless inverted. At sensitivity 1, 20 pixels to the right give 2 on the look
            // axis.
            _feed.Look(d.X * scale, (_settings.InvertY ? d.Y : -d.Y) * scale);
            Fire(Rl.MouseButton.Left, TouchInput.Fire1);
            Fire(Rl.MouseButton.Right, TouchInput.Fire2);
            return;
        }

        var m = Rl.Raylib.GetMousePosition();
        // Flips y so that it grows upwards from the bottom edge: in a window 720 high, a mouse y
        // of 100 becomes 620.
        var at = new Vector2(m.X, Rl.Raylib.GetScreenHeight() - m.Y);
        if (Rl.Raylib.IsMouseButtonPressed(Rl.MouseButton.Left))
        {
            _touching = _feed.TouchDown(MousePointer, at);
            // A click beside the HUD fires, as it would with the pointer locked.
            if (!_touching) { _feed.Button(TouchInput.Fire1, true); _fireFromClick = true; }
        }
        else if (_touching && Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left)) _feed.TouchMove(MousePointer, at);
        // Ends whichever action the press began, a touch or a shot, wherever the pointer is now.
        if (Rl.Raylib.IsMouseButtonReleased(Rl.MouseButton.Left))
        {
            if (_touching) _feed.TouchUp(MousePointer, at);
            if (_fireFromClick) _feed.Button(TouchInput.Fire1, false);
            _touching = _fireFromClick = false;
        }
        Fire(Rl.MouseButton.Right, TouchInput.Fire2);
    }

    private void Fire(Rl.MouseButton button, string name)
    {
        if (Rl.Raylib.IsMouseButtonPressed(button)) _feed.Button(name, true);
        if (Rl.Raylib.IsMouseButtonReleased(button)) _feed.Button(name, false);
    }
}
