using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// The input state the game reads: named axes ("Horizontal", "Vertical", "Mouse X", "Mouse Y"),
/// named buttons ("Fire1", "Fire2") and key codes, each with held, pressed-this-frame and
/// released-this-frame readings. Touch controls, the desktop keyboard and mouse, and input
/// scripts all feed it; edges clear at the end of every frame.
/// </summary>
public sealed class TouchInput
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string Fire1 = "Fire1";
    public const string Fire2 = "Fire2";

    private sealed class Axis
    {
        public float Raw;
        public float Smoothed;
        public bool Accumulating; // a delta axis (mouse) sums feeds within a frame and resets after it
    }

    private sealed class ButtonState
    {
        public int Holders;
        public bool Down, Up;
    }

    private readonly Dictionary<string, Axis> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<KeyCode, ButtonState> _keys = new();
    private readonly HashSet<KeyCode> _deviceKeysDown = new();
    private readonly HashSet<KeyCode> _deviceKeysPressed = new();

    /// <summary>How fast a smoothed stick axis follows its raw value, in units per second.</summary>
    public float AxisSensitivity { get; set; } = 6f;

    public TouchInput()
    {
        _axes[MouseX] = new Axis { Accumulating = true };
        _axes[MouseY] = new Axis { Accumulating = true };
    }

    // ---- feeding ----

    /// <summary>Sets a stick axis to a value in [-1, 1].</summary>
    public void SetAxis(string name, float value) => GetAxisState(name).Raw = Math.Clamp(value, -1f, 1f);

    /// <summary>Adds a look delta to a delta axis ("Mouse X", "Mouse Y") for this frame.</summary>
    public void AddAxisDelta(string name, float delta)
    {
        var a = GetAxisState(name);
        a.Raw += delta;
    }

    public void PressButton(string name) => Press(GetButtonState(name));
    public void ReleaseButton(string name) => Release(GetButtonState(name));

    public void PressKey(KeyCode key) => Press(GetKeyState(key));
    public void ReleaseKey(KeyCode key) => Release(GetKeyState(key));

    /// <summary>A key of the device's own keyboard, read apart from the touch kit (developer shortcuts).</summary>
    public void SetDeviceKey(KeyCode key, bool down)
    {
        if (down) { if (_deviceKeysDown.Add(key)) _deviceKeysPressed.Add(key); }
        else _deviceKeysDown.Remove(key);
    }

    /// <summary>Drops everything held, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        foreach (var b in _buttons.Values) if (b.Holders > 0) { b.Holders = 1; Release(b); }
        foreach (var k in _keys.Values) if (k.Holders > 0) { k.Holders = 1; Release(k); }
        foreach (var a in _axes.Values) a.Raw = 0f;
        _deviceKeysDown.Clear();
    }

    private static void Press(ButtonState s)
    {
        if (s.Holders++ == 0) s.Down = true;
    }

    private static void Release(ButtonState s)
    {
        if (s.Holders == 0) return;
        if (--s.Holders == 0) s.Up = true;
    }

    // ---- reading ----

    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var a) ? a.Raw : 0f;

    /// <summary>Stick axes ease toward their raw value; delta axes read their raw delta.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var a) ? (a.Accumulating ? a.Raw : a.Smoothed) : 0f;

    public Vector2 Stick => new(GetAxisRaw(Horizontal), GetAxisRaw(Vertical));

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Holders > 0;
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.Up;

    public bool GetKey(KeyCode key) => _keys.TryGetValue(key, out var k) && k.Holders > 0;
    public bool GetKeyDown(KeyCode key) => _keys.TryGetValue(key, out var k) && k.Down;
    public bool GetKeyUp(KeyCode key) => _keys.TryGetValue(key, out var k) && k.Up;

    public bool GetDeviceKeyDown(KeyCode key) => _deviceKeysPressed.Contains(key);
    public bool GetDeviceKey(KeyCode key) => _deviceKeysDown.Contains(key);

    /// <summary>Advances smoothing by one frame; the host calls it before the frame runs.</summary>
    public void Smooth(float unscaledDelta)
    {
        float step = AxisSensitivity * unscaledDelta;
        foreach (var a in _axes.Values)
            if (!a.Accumulating) a.Smoothed = MathEx.MoveTowards(a.Smoothed, a.Raw, step);
    }

    internal void EndFrame()
    {
        foreach (var b in _buttons.Values) b.Down = b.Up = false;
        foreach (var k in _keys.Values) k.Down = k.Up = false;
        foreach (var a in _axes.Values) if (a.Accumulating) a.Raw = 0f;
        _deviceKeysPressed.Clear();
    }

    private Axis GetAxisState(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) _axes[name] = a = new Axis();
        return a;
    }

    private ButtonState GetButtonState(string name)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new ButtonState();
        return b;
    }

    private ButtonState GetKeyState(KeyCode key)
    {
        if (!_keys.TryGetValue(key, out var k)) _keys[key] = k = new ButtonState();
        return k;
    }
}
