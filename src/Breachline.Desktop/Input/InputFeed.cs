using System.Globalization;
using System.Numerics;
using System.Text;
using Breachline.Platform;

namespace Breachline.Desktop.Input;

/// <summary>
/// The one way the devices and input scripts reach the engine's input and UI. With a recorder every call
/// is also written as an input-script line, so the run's own input can be played back.
/// Touch positions are engine screen points (y up); the recorder writes window pixels from the top left.
/// </summary>
public sealed class InputFeed(Engine engine, InputRecorder? recorder = null)
{
    public Engine Engine => engine;

    private readonly Dictionary<KeyCode, KeyCode[]> _held = new();
    private readonly List<KeyCode> _resolved = new();

    /// <summary>
    /// A key. A key of the device's keyboard (<paramref name="device"/>) gives the key codes of the actions bound
    /// to it (<see cref="KeyBindings"/>; itself when it stands for no other), is held as a device key, and holds
    /// the key codes it stands for too (<see cref="KeyboardMapping.Aliases"/>); what it pressed is what it
    /// releases, even if the bindings change in between. Otherwise it is the key code alone.
    /// </summary>
    public void Key(KeyCode key, bool down, bool device = true)
    {
        var input = engine.Input;
        if (!device)
        {
            if (down) input.PressKey(key); else input.ReleaseKey(key);
            recorder?.Write($"keycode {(down ? "down" : "up")} {key}");
            return;
        }
        KeyCode[] codes;
        if (down)
        {
            KeyBindings.Of(engine).Resolve(key, _resolved);
            _held[key] = codes = [.. _resolved];
        }
        else if (!_held.Remove(key, out codes!)) codes = [key];
        foreach (var c in codes)
            if (down) input.PressKey(c); else input.ReleaseKey(c);
        input.SetDeviceKey(key, down);
        foreach (var (k, also) in KeyboardMapping.Aliases)
            if (k == key)
            {
                if (down) input.PressKey(also); else input.ReleaseKey(also);
            }
        recorder?.Write($"key {(down ? "down" : "up")} {key}");
    }

    public void Button(string name, bool down)
    {
        if (down) engine.Input.PressButton(name); else engine.Input.ReleaseButton(name);
        recorder?.Write($"button {(down ? "down" : "up")} {name}");
    }

    public void Axis(string name, float value)
    {
        engine.Input.SetAxis(name, value);
        recorder?.Write($"axis {name} {Num(value)}");
    }

    /// <summary>Adds to "Mouse X" and "Mouse Y" for this frame.</summary>
    public void Look(float dx, float dy)
    {
        engine.Input.AddAxisDelta(TouchInput.MouseX, dx);
        engine.Input.AddAxisDelta(TouchInput.MouseY, dy);
        if (dx != 0f || dy != 0f) recorder?.Write($"look {Num(dx)} {Num(dy)}");
    }

    public bool TouchDown(int id, Vector2 at)
    {
        recorder?.Write($"touch down {id} {recorder.Pixels(at)}");
        return engine.UI.PointerDown(id, at);
    }

    public void TouchMove(int id, Vector2 at)
    {
        recorder?.Write($"touch move {id} {recorder.Pixels(at)}");
        engine.UI.PointerMove(id, at);
    }

    public void TouchUp(int id, Vector2 at)
    {
        recorder?.Write($"touch up {id} {recorder.Pixels(at)}");
        engine.UI.PointerUp(id, at);
    }

    public void CancelTouches()
    {
        recorder?.Write("touch cancel");
        engine.UI.CancelAll();
    }

    public void Text(string text)
    {
        recorder?.Write($"text {InputScript.EscapeText(text)}");
        engine.UI.TypeText(text);
    }

    public void Backspace()
    {
        recorder?.Write("backspace");
        engine.UI.Backspace();
    }

    public void Submit()
    {
        recorder?.Write("submit");
        engine.UI.Submit();
    }

    /// <summary>The window lost focus: everything held is let go and every touch cancelled.</summary>
    public void Blur()
    {
        _held.Clear();
        engine.Input.ReleaseAll();
        engine.UI.CancelAll();
        recorder?.WriteBlur();
    }

    internal static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Writes the input of a run as an input script: the seed first, then each call at the start time of
/// its frame (exact, so a playback applies it on the same frame), and a closing <c>quit</c>.
/// </summary>
public sealed class InputRecorder
{
    private readonly StringBuilder _text = new();
    private string _time = "0";
    private int _windowHeight;
    private bool _heldSinceBlur;

    public InputRecorder(int seed, int windowWidth, int windowHeight)
    {
        _windowHeight = windowHeight;
        _text.Append(CultureInfo.InvariantCulture, $"# recorded input, window {windowWidth}x{windowHeight}; play back with --input-script\n");
        _text.Append(CultureInfo.InvariantCulture, $"0 seed {seed}\n");
    }

    public string Text => _text.ToString();

    /// <summary>Calls from now on happen in the frame starting at <paramref name="time"/> seconds.</summary>
    public void BeginFrame(float time, int windowHeight)
    {
        _time = InputFeed.Num(time);
        _windowHeight = windowHeight;
    }

    /// <summary>Ends the script: a playback stops after the frame starting at <paramref name="lastFrameTime"/>.</summary>
    public void End(float lastFrameTime) => _text.Append(CultureInfo.InvariantCulture, $"{InputFeed.Num(lastFrameTime)} quit\n");

    internal void Write(string command)
    {
        _heldSinceBlur = true;
        _text.Append(_time).Append(' ').Append(command).Append('\n');
    }

    /// <summary>A window out of focus lets go every frame; only a let-go that can change something is written.</summary>
    internal void WriteBlur()
    {
        if (!_heldSinceBlur) return;
        _text.Append(_time).Append(" blur\n");
        _heldSinceBlur = false;
    }

    internal string Pixels(Vector2 at) => $"{InputFeed.Num(at.X)} {InputFeed.Num(_windowHeight - at.Y)}";
}
