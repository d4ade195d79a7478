using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Options;

/// <summary>
/// What a desktop player sets beside the touch settings: mouse sensitivity and invert-Y, window or full
/// screen and the window size, master and effects volume. Each is a profile key of its own; "Desktop.Set"
/// marks that the defaults have been written (a volume of 0 is a real choice).
/// </summary>
public sealed class DesktopSettings
{
    public static class Keys
    {
        public const string Set = "Desktop.Set";
        public const string MouseSensitivity = "Desktop.MouseSensitivity";
        public const string InvertY = "Desktop.InvertY";
        public const string FullScreen = "Desktop.FullScreen";
        public const string WindowSize = "Desktop.WindowSize";
        public const string MasterVolume = "Desktop.MasterVolume";
        public const string EffectsVolume = "Desktop.EffectsVolume";
    }

    /// <summary>The window sizes offered, by index.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (1024, 576)];

    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f;

    private readonly Profile _profile;

    public DesktopSettings(Profile profile)
    {
        _profile = profile;
        if (_profile.GetInt(Keys.Set) == 1) return;
        _profile.Batch(() =>
        {
            _profile.SetFloat(Keys.MouseSensitivity, 1f);
            _profile.SetFloat(Keys.MasterVolume, 1f);
            _profile.SetFloat(Keys.EffectsVolume, 1f);
            _profile.SetInt(Keys.Set, 1);
        });
    }

    public static DesktopSettings Of(Engine engine)
    {
        var d = engine.Services.Get<DesktopSettings>();
        if (d is null) engine.Services.Set(d = new DesktopSettings(Profile.Of(engine)));
        return d;
    }

    /// <summary>Multiplies the mouse's look speed; damaged values read 1.</summary>
    public float MouseSensitivity
    {
        get => Sane(_profile.GetFloat(Keys.MouseSensitivity), MinSensitivity, MaxSensitivity, 1f);
        set => _profile.SetFloat(Keys.MouseSensitivity, Math.Clamp(MathF.Round(value, 2), MinSensitivity, MaxSensitivity));
    }

    public bool InvertY
    {
        get => _profile.GetInt(Keys.InvertY) == 1;
        set => _profile.SetInt(Keys.InvertY, value ? 1 : 0);
    }

    public bool FullScreen
    {
        get => _profile.GetInt(Keys.FullScreen) == 1;
        set => _profile.SetInt(Keys.FullScreen, value ? 1 : 0);
    }

    public int WindowSizeIndex
    {
        get => Math.Clamp(_profile.GetInt(Keys.WindowSize), 0, WindowSizes.Length - 1);
        set => _profile.SetInt(Keys.WindowSize, ((value % WindowSizes.Length) + WindowSizes.Length) % WindowSizes.Length);
    }

    public (int Width, int Height) WindowSize => WindowSizes[WindowSizeIndex];

    public float MasterVolume
    {
        get => Sane(_profile.GetFloat(Keys.MasterVolume), 0f, 1f, 1f);
        set => _profile.SetFloat(Keys.MasterVolume, Math.Clamp(MathF.Round(value, 2), 0f, 1f));
    }

    public float EffectsVolume
    {
        get => Sane(_profile.GetFloat(Keys.EffectsVolume), 0f, 1f, 1f);
        set => _profile.SetFloat(Keys.EffectsVolume, Math.Clamp(MathF.Round(value, 2), 0f, 1f));
    }

    private static float Sane(float v, float min, float max, float fallback) => float.IsFinite(v) && v >= min && v <= max ? v : fallback;

    /// <summary>Puts the volumes on the engine's mixer.</summary>
    public void ApplyAudio(Engine engine)
    {
        engine.Audio.Master.Volume = MasterVolume;
        engine.Audio.Effects.Volume = EffectsVolume;
    }

    /// <summary>Asks the host for the stored window.</summary>
    public void ApplyWindow(Engine engine) => engine.App.SetResolution(WindowSize.Width, WindowSize.Height, FullScreen);
}
