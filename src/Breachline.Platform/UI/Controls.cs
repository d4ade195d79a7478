using System.Numerics;

namespace Breachline.Platform;

/// <summary>A touch (or mouse) contact in window pixels from the bottom left.</summary>
public readonly record struct PointerEvent(int Id, Vector2 Position, Vector2 Delta, Vector2 PressPosition);

/// <summary>
/// Receives the touches that land on its rectangle (or on a graphic below it without a handler of its own).
/// A touch that went down here keeps coming here until it lifts.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(PointerEvent e);
    void OnDrag(PointerEvent e);

    /// <param name="inside">The touch lifted over this handler's rectangle.</param>
    void OnPointerUp(PointerEvent e, bool inside);
}

/// <summary>A control that can be switched off; while pressed it shows <see cref="PressedColor"/>.</summary>
public abstract class Selectable : Behaviour, IPointerHandler
{
    public bool Interactable { get; set; } = true;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    public RectTransform? Rect => GetComponent<RectTransform>();

    /// <summary>The tint the control's graphic is drawn with.</summary>
    public Color Tint => !Interactable ? DisabledColor : IsPressed ? PressedColor : Color.White;

    public void OnPointerDown(PointerEvent e)
    {
        if (!Interactable) return;
        IsPressed = true;
        Pressed(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (IsPressed) Dragged(e);
    }

    public void OnPointerUp(PointerEvent e, bool inside)
    {
        if (!IsPressed) return;
        IsPressed = false;
        if (Interactable) Released(e, inside);
    }

    protected virtual void Pressed(PointerEvent e) { }
    protected virtual void Dragged(PointerEvent e) { }
    protected virtual void Released(PointerEvent e, bool inside) { }

    protected internal override void OnDisable() => IsPressed = false;
}

/// <summary>Calls <see cref="OnClick"/> when a touch goes down and lifts on it.</summary>
public sealed class Button : Selectable
{
    public UIEvent OnClick { get; set; } = new();

    protected override void Released(PointerEvent e, bool inside)
    {
        if (inside) OnClick.Invoke();
    }
}

/// <summary>An on/off switch; <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public GameObject? Checkmark { get; set; }
    public UIEvent<bool> OnValueChanged { get; set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
    }

    protected internal override void Start() => Checkmark?.SetActive(_isOn);

    protected override void Released(PointerEvent e, bool inside)
    {
        if (inside) IsOn = !IsOn;
    }
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by dragging along its rectangle from left to right.</summary>
public sealed class Slider : Selectable
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public UIEvent<float> OnValueChanged { get; set; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>The value's place between the ends, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MathEx.LerpUnclamped(MinValue, MaxValue, MathEx.Clamp01(value));
    }

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    private float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    protected override void Pressed(PointerEvent e) => Follow(e);
    protected override void Dragged(PointerEvent e) => Follow(e);

    private void Follow(PointerEvent e)
    {
        if (Rect is not { } rt) return;
        var r = rt.ScreenRect;
        if (r.Width > 0) NormalizedValue = (e.Position.X - r.X) / r.Width;
    }
}

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A one-line text box. A touch focuses it; the host then types into the focused field through
/// <see cref="UISystem.TypeText"/>, <see cref="UISystem.Backspace"/> and <see cref="UISystem.Submit"/>.
/// Leaving it (submit, or a touch elsewhere) calls <see cref="OnEndEdit"/>.
/// </summary>
public sealed class InputField : Selectable
{
    private string _content = "";

    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public Color TextColor { get; set; } = Color.Black;
    public InputContentType ContentType { get; set; }

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public UIEvent<string> OnValueChanged { get; set; } = new();
    public UIEvent<string> OnEndEdit { get; set; } = new();

    public bool IsFocused => Engine.UI.Focused == this;

    public string Content
    {
        get => _content;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == _content) return;
            _content = v;
            OnValueChanged.Invoke(v);
        }
    }

    public void SetContentWithoutNotify(string value) => _content = value ?? "";

    /// <summary>Appends the characters the content type allows.</summary>
    public void Type(string text)
    {
        var sb = new System.Text.StringBuilder(_content);
        foreach (char c in text)
            if (Accepts(sb, c)) sb.Append(c);
        Content = sb.ToString();
    }

    public void Backspace()
    {
        if (_content.Length == 0) return;
        int cut = char.IsLowSurrogate(_content[^1]) && _content.Length > 1 ? 2 : 1;
        Content = _content[..^cut];
    }

    private bool Accepts(System.Text.StringBuilder current, char c)
    {
        if (char.IsControl(c)) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && current.Length == 0)
                || (c == '.' && !current.ToString().Contains('.', StringComparison.Ordinal)),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    protected override void Released(PointerEvent e, bool inside)
    {
        if (inside) Engine.UI.Focus(this);
    }

    internal void EndEdit() => OnEndEdit.Invoke(_content);

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused) Engine.UI.Focus(null);
    }
}
