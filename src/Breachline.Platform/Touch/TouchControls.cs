using System.Numerics;

namespace Breachline.Platform;

/// <summary>An on-screen touch control on a UI rectangle, feeding <see cref="Engine.Input"/>.</summary>
public abstract class TouchControl : Behaviour, IPointerHandler
{
    public RectTransform? Rect => GetComponent<RectTransform>();

    /// <summary>A touch is on the control.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>Canvas units per window pixel at this control (touch movement is measured in canvas units).</summary>
    protected float UnitsPerPixel
    {
        get
        {
            var s = Rect?.GetFrame().Scale.X ?? 1f;
            return s == 0f ? 0f : 1f / MathF.Abs(s);
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        IsHeld = true;
        Pressed(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (IsHeld) Dragged(e);
    }

    public void OnPointerUp(PointerEvent e, bool inside)
    {
        if (!IsHeld) return;
        IsHeld = false;
        Released();
    }

    protected abstract void Pressed(PointerEvent e);
    protected virtual void Dragged(PointerEvent e) { }
    protected abstract void Released();

    /// <summary>A control switched off while held lets go, so no key or axis stays stuck.</summary>
    protected internal override void OnDisable()
    {
        if (!IsHeld) return;
        IsHeld = false;
        Released();
    }
}

/// <summary>
/// A thumb stick: the touch's offset from the control's centre, over <see cref="Radius"/> canvas units,
/// gives <see cref="HorizontalAxis"/> and <see cref="VerticalAxis"/> in [−1, 1]; offsets inside
/// <see cref="DeadZone"/> (a fraction of the radius) read 0. Lifting the touch re-centres both.
/// </summary>
public sealed class VirtualJoystick : TouchControl
{
    private Vector2 _origin;

    public string HorizontalAxis { get; set; } = TouchInput.Horizontal;
    public string VerticalAxis { get; set; } = TouchInput.Vertical;
    public float Radius { get; set; } = 80f;
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>The stick's centre jumps to where the touch lands instead of staying at the control's centre.</summary>
    public bool Floating { get; set; }

    /// <summary>The current reading, each axis in [−1, 1].</summary>
    public Vector2 Value { get; private set; }

    /// <summary>Where the knob is drawn, from the stick's centre in canvas units.</summary>
    public Vector2 KnobOffset => Value * Radius;

    /// <summary>Where the stick is centred now, in window pixels (the control's centre unless floating).</summary>
    public Vector2 CenterOnScreen => IsHeld && Floating ? _origin : Rect?.ScreenRect.Center ?? Vector2.Zero;

    protected override void Pressed(PointerEvent e)
    {
        _origin = Floating ? e.Position : Rect?.ScreenRect.Center ?? e.Position;
        Follow(e.Position);
    }

    protected override void Dragged(PointerEvent e) => Follow(e.Position);

    private void Follow(Vector2 touch)
    {
        var offset = (touch - _origin) * UnitsPerPixel / MathF.Max(Radius, 1e-3f);
        float len = offset.Length();
        if (len > 1f) offset /= len;
        if (len < DeadZone) offset = Vector2.Zero;
        Set(offset);
    }

    protected override void Released() => Set(Vector2.Zero);

    private void Set(Vector2 v)
    {
        Value = v;
        Input.SetAxis(HorizontalAxis, v.X);
        Input.SetAxis(VerticalAxis, v.Y);
    }
}

/// <summary>A drag pad for looking: movement adds <see cref="Sensitivity"/> per canvas unit to "Mouse X" and "Mouse Y".</summary>
public sealed class LookArea : TouchControl
{
    public float Sensitivity { get; set; } = 0.1f;

    protected override void Pressed(PointerEvent e) { }

    protected override void Dragged(PointerEvent e)
    {
        var d = e.Delta * UnitsPerPixel * Sensitivity;
        Input.AddAxisDelta(TouchInput.MouseX, d.X);
        Input.AddAxisDelta(TouchInput.MouseY, d.Y);
    }

    protected override void Released() { }
}

/// <summary>
/// A touch button: held while touched, it holds <see cref="Key"/> and the named <see cref="Button"/>
/// ("Fire1", "Fire2", …) in the input. Its <see cref="Image"/> shows <see cref="NeutralSprite"/>,
/// or <see cref="PressedSprite"/> while held when one is set.
/// </summary>
public sealed class TouchButton : TouchControl
{
    private Sprite? _neutral;

    public KeyCode Key { get; set; }
    public string? Button { get; set; }
    public Sprite? PressedSprite { get; set; }

    /// <summary>The picture the button shows at rest; the game swaps it (the gadget icons).</summary>
    public Sprite? NeutralSprite
    {
        get => _neutral;
        set
        {
            _neutral = value;
            ShowSprite();
        }
    }

    protected internal override void Start() => ShowSprite();

    protected override void Pressed(PointerEvent e)
    {
        if (Key != KeyCode.None) Input.PressKey(Key);
        if (!string.IsNullOrEmpty(Button)) Input.PressButton(Button);
        ShowSprite();
    }

    protected override void Released()
    {
        if (Key != KeyCode.None) Input.ReleaseKey(Key);
        if (!string.IsNullOrEmpty(Button)) Input.ReleaseButton(Button);
        ShowSprite();
    }

    private void ShowSprite()
    {
        if (GameObject.GetComponent<Image>() is not { } image) return;
        var s = IsHeld && PressedSprite is not null ? PressedSprite : _neutral;
        if (s is not null) image.Sprite = s;
    }
}

/// <summary>
/// Where an on-screen control sits: each frame the <see cref="Control"/> takes this marker's screen
/// position and scale, so a HUD layout moves the controls by moving their markers.
/// </summary>
public sealed class PlacementMarker : Behaviour
{
    public TouchControl? Control { get; set; }

    /// <summary>A plain rectangle placed the same way (an on-screen button that is no touch control).</summary>
    public RectTransform? Target { get; set; }

    public RectTransform? Rect => GetComponent<RectTransform>();

    protected internal override void LateUpdate() => Apply();

    /// <summary>Moves the control onto the marker now.</summary>
    public void Apply()
    {
        if (Rect is not { } mine) return;
        var theirs = Control.Exists() ? Control!.Rect : Target.Exists() ? Target : null;
        if (theirs is null) return;
        theirs.Position = mine.Position;
        theirs.Transform.LocalScale = Transform.LocalScale;
    }
}

/// <summary>The set of on-screen controls of a HUD and their placement markers.</summary>
public sealed class TouchControlRig : Behaviour
{
    /// <summary>The rig's placement markers, inactive ones included, in hierarchy order.</summary>
    public List<PlacementMarker> Markers => GameObject.GetComponentsInChildren<PlacementMarker>(includeInactive: true);

    public List<TouchControl> Controls => GameObject.GetComponentsInChildren<TouchControl>(includeInactive: true);

    /// <summary>Places every control on its marker at once.</summary>
    public void ApplyMarkers()
    {
        foreach (var m in Markers) m.Apply();
    }
}
