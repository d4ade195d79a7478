/*
 * Connects the settings screen's buttons and labels to DesktopSettings, Language and KeyBindings.
 * Setting buttons go through Change, which stores the value, applies it to sound or window where
 * asked, and redraws the labels. Rebinding spans several frames: Rebind stores the action in
 * listening, Update waits for a key or Escape, and clearing listening ends the wait. Start must
 * have run before the settings are changed or drawn, because it fetches the settings object they
 * use.
 */
using System.Globalization;
using Breachline.Platform;

namespace Breachline.Game.Options;

/// <summary>One row of the key list: the action it rebinds and the label showing its key.</summary>
public sealed class KeyRow
{
    /// <summary>
    /// Serves both as the name looked up in KeyBindings and as the text printed before the key, so
    /// it must match the binding's action name.
    /// </summary>
    public string Action = "";
    public Text? label;
}

/// <summary>
/// The desktop part of the settings screen: mouse sensitivity and invert-Y, window and full screen,
/// volumes, language, and the key list — click an action, then press the key it should be on
/// (Escape cancels).
/// </summary>
public sealed class DesktopOptionsScreen : Behaviour
{
    public Text? sensitivityText, invertText, windowText, fullScreenText, masterText, effectsText, languageText, hint;
    public List<KeyRow> keys = new();

    /// <summary>The action waiting for its new key, or "".</summary>
    public string listening = "";

    /// <summary>The frame whose Escape cancelled listening; nothing else should act on that key press.</summary>
    public int escapeTakenFrame = -1;

    /// <summary>
    /// Null until Start runs; the null! only quiets the compiler, so Refresh or a setting button
    /// called earlier would throw.
    /// </summary>
    private DesktopSettings _settings = null!;

    protected override void Start()
    {
        _settings = DesktopSettings.Of(Engine);
        Refresh();
    }

    /// <summary>
    /// The setter rounds to two decimals and clamps to 0.1 to 5, so repeated steps gather no float
    /// error and a press at 5 stays at 5.
    /// </summary>
    public void SensitivityUp() => Change(() => _settings.MouseSensitivity += 0.1f);
    public void SensitivityDown() => Change(() => _settings.MouseSensitivity -= 0.1f);
    public void ToggleInvertY() => Change(() => _settings.InvertY = !_settings.InvertY);
    /// <summary>
    /// The volume setters clamp to 0 to 1, and the audio flag puts the result on the mixer at once.
    /// </summary>
    public void MasterUp() => Change(() => _settings.MasterVolume += 0.1f, audio: true);
    public void MasterDown() => Change(() => _settings.MasterVolume -= 0.1f, audio: true);
    public void EffectsUp() => Change(() => _settings.EffectsVolume += 0.1f, audio: true);
    public void EffectsDown() => Change(() => _settings.EffectsVolume -= 0.1f, audio: true);

    public void ToggleFullScreen() => Change(() => _settings.FullScreen = !_settings.FullScreen, window: true);
    /// <summary>
    /// No bounds check is needed because the setter wraps: with four sizes, index 3 + 1 = 4 is
    /// stored as 0.
    /// </summary>
    public void NextWindowSize() => Change(() => _settings.WindowSizeIndex += 1, window: true);

    public void ToggleLanguage()
    {
        var lang = Language.Of(Engine);
        lang.Set(!lang.IsEnglish);
        Refresh();
    }

    /// <summary>
    /// The order matters: the apply calls and Refresh read the stored values back, so the change
    /// comes first, and the labels show the clamped result instead of the requested one.
    /// </summary>
    private void Change(Action change, bool audio = false, bool window = false)
    {
        change();
        if (audio) _settings.ApplyAudio(Engine);
        if (window) _settings.ApplyWindow(Engine);
        Refresh();
    }

    /// <summary>Starts listening for the key of an action.</summary>
    public void Rebind(string action)
    {
        // Calling this while already listening simply switches to the new action; the earlier one
        // keeps its key.
        listening = action;
        if (hint is not null) hint.Content = "Press a key for " + action + " (Esc cancels)";
    }

    public void ResetKeys()
    {
        KeyBindings.Of(Engine).ResetAll();
        // Cleared before Refresh, which restores the usual hint only when nothing is listening.
        listening = "";
        Refresh();
    }

    protected override void Update()
    {
        if (listening.Length == 0) return;
        // Tested ahead of the key scan, so Escape cancels and returns before it could be bound.
        if (Input.GetDeviceKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Escape))
        {
            escapeTakenFrame = Time.FrameCount;
            listening = "";
            Refresh();
            return;
        }
        // Goes through the key codes in numeric order and takes the first usable one, so of two
        // keys pressed in the same frame the lower code wins. Codes outside this range are not
        // seen.
        for (var k = KeyCode.Backspace; k <= KeyCode.F12; k++)
        {
            // A key that may not be bound is passed over and listening goes on, so the player can
            // try another.
            if (!Input.GetDeviceKeyDown(k) || !KeyBindings.Bindable(k)) continue;
            KeyBindings.Of(Engine).Bind(listening, k);
            listening = "";
            Refresh();
            return;
        }
    }

    /// <summary>
    /// Labels left null are skipped, so a screen may show only some of them. The hint is left alone
    /// while listening, which keeps the prompt from Rebind visible if another setting is changed
    /// meanwhile.
    /// </summary>
    public void Refresh()
    {
        var s = _settings;
        if (sensitivityText is not null) sensitivityText.Content = "Mouse sensitivity  " + s.MouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture);
        if (invertText is not null) invertText.Content = "Invert Y: " + (s.InvertY ? "on" : "off");
        if (fullScreenText is not null) fullScreenText.Content = s.FullScreen ? "Full screen" : "Window";
        if (windowText is not null) windowText.Content = $"{s.WindowSize.Width} x {s.WindowSize.Height}";
        if (masterText is not null) masterText.Content = "Master volume  " + Percent(s.MasterVolume);
        if (effectsText is not null) effectsText.Content = "Effects volume  " + Percent(s.EffectsVolume);
        if (languageText is not null) languageText.Content = Language.Of(Engine).IsEnglish ? "Language: English" : "Language: 中文";
        var b = KeyBindings.Of(Engine);
        foreach (var row in keys)
            if (row.label is not null) row.label.Content = row.Action + "  " + KeyBindings.Label(b.KeyFor(row.Action));
        if (hint is not null && listening.Length == 0) hint.Content = "Click an action, then press its new key";
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise cut a product just under a whole number down
    /// by one; 0.7 gives "70%".
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
