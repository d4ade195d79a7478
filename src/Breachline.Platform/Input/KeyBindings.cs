using System.Globalization;

namespace Breachline.Platform;

/// <summary>A game action the keyboard can be rebound for, and the key code the game reads for it.</summary>
public sealed record BoundAction(string Name, KeyCode GameKey);

/// <summary>
/// Which physical key stands for each game action. The game reads fixed key codes (R reloads, F switches);
/// a binding makes another physical key produce that code instead. Keys that are no action's binding pass
/// through as themselves, except the default key of an action bound elsewhere, which is then silent.
/// Stored in the preference store as "Bind." followed by the action's name, holding the key's name.
/// </summary>
public sealed class KeyBindings
{
    public const string KeyPrefix = "Bind.";

    /// <summary>The actions that can be rebound, with the key code each one emits.</summary>
    public static readonly IReadOnlyList<BoundAction> Actions =
    [
        new("MoveForward", KeyCode.W), new("MoveBack", KeyCode.S), new("MoveLeft", KeyCode.A), new("MoveRight", KeyCode.D),
        new("Sprint", KeyCode.B), new("LeanLeft", KeyCode.Q), new("LeanRight", KeyCode.E), new("Reload", KeyCode.R),
        new("SwitchGun", KeyCode.F), new("Gadget1", KeyCode.Alpha1), new("Gadget2", KeyCode.Alpha2), new("Knife", KeyCode.V),
        new("Leaderboard", KeyCode.Tab), new("Commands", KeyCode.Y), new("StartLevel", KeyCode.L),
    ];

    private readonly Dictionary<string, KeyCode> _bound = new(StringComparer.Ordinal);
    private readonly PreferenceStore? _store;

    /// <summary>Bumped on every change, so a host can rebuild its tables.</summary>
    public int Version { get; private set; }

    public KeyBindings(PreferenceStore? store = null)
    {
        _store = store;
        foreach (var a in Actions)
        {
            var text = store?.GetString(KeyPrefix + a.Name) ?? "";
            _bound[a.Name] = Enum.TryParse<KeyCode>(text, ignoreCase: false, out var k) && Enum.IsDefined(k) && Bindable(k) ? k : a.GameKey;
        }
    }

    public static KeyBindings Of(Engine engine)
    {
        var b = engine.Services.Get<KeyBindings>();
        if (b is null) engine.Services.Set(b = new KeyBindings(engine.Prefs));
        return b;
    }

    /// <summary>Keys that can stand for an action: not the mouse buttons, Escape (which frees the pointer and pauses) or None.</summary>
    public static bool Bindable(KeyCode key) => key is not (KeyCode.None or KeyCode.Escape or KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2);

    public KeyCode KeyFor(string action) => _bound.TryGetValue(action, out var k) ? k : KeyCode.None;

    /// <summary>Binds an action to a key; an action already on that key takes this action's old key, so no key is lost.</summary>
    public bool Bind(string action, KeyCode key)
    {
        if (!_bound.TryGetValue(action, out var old) || !Bindable(key)) return false;
        foreach (var a in Actions)
            if (a.Name != action && _bound[a.Name] == key) Store(a.Name, old);
        Store(action, key);
        Version++;
        return true;
    }

    public void ResetAll()
    {
        foreach (var a in Actions) Store(a.Name, a.GameKey);
        Version++;
    }

    private void Store(string action, KeyCode key)
    {
        _bound[action] = key;
        _store?.SetString(KeyPrefix + action, key.ToString());
    }

    /// <summary>The game key codes a physical key produces (none, one, or several when actions share it).</summary>
    public void Resolve(KeyCode physical, List<KeyCode> into)
    {
        into.Clear();
        bool isDefault = false;
        foreach (var a in Actions)
        {
            if (_bound[a.Name] == physical) into.Add(a.GameKey);
            if (a.GameKey == physical) isDefault = true;
        }
        if (into.Count == 0 && !isDefault) into.Add(physical);
    }

    /// <summary>A key's name for the screen ("Alpha1" reads "1").</summary>
    public static string Label(KeyCode key) => key switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        KeyCode.LeftShift => "L-Shift", KeyCode.RightShift => "R-Shift", KeyCode.LeftControl => "L-Ctrl",
        KeyCode.RightControl => "R-Ctrl", KeyCode.LeftAlt => "L-Alt", KeyCode.UpArrow => "Up", KeyCode.DownArrow => "Down",
        KeyCode.LeftArrow => "Left", KeyCode.RightArrow => "Right",
        _ => key.ToString(),
    };
}
