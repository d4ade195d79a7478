using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Effects;

/// <summary>
/// The first-person camera's screen distortion: every running shake of the shakers that report to it raises
/// the chromatic aberration, the lens bend and the scan-line jitter, which sink back to their rest levels once
/// the gun stops firing; the player's screen glitch swings the digital glitch, and the light glitch flickers
/// the local head lamp.
/// </summary>
public sealed class FXController : Behaviour, ICameraShakeListener
{
    /// <summary>Rise per unit of shake magnitude each time a shake reports.</summary>
    public float multiChrome = 15f, multiLens = 40f, multiGlitch = 1.5f;

    /// <summary>Fall per second once the gun is not shooting.</summary>
    public float decreaseRateChrome = 3f, decreaseRateLens = 10f, decreaseRateGlitch = 0.4f;

    public float chromeValue, lensValue, glitchValue;

    /// <summary>Where the levels go; without one they are written to the view's post effects directly.</summary>
    public PostProcessVolume? post;
    public Animator? lightLocal;
    public Player? player;

    /// <summary>The digital glitch is rising.</summary>
    public bool glitchTemp;

    public const float ChromeMin = 0.5f, ChromeMax = 5f, LensMin = 60f, LensMax = 70f, GlitchMin = 0.15f, GlitchMax = 0.6f;

    /// <summary>The digital glitch's intensity; at or below zero nothing shows.</summary>
    public float DigitalGlitch { get; private set; } = DigitalMin;

    private const float DigitalMin = -0.1f, DigitalMax = 0.5f, DigitalRise = 0.5f, DigitalFall = 0.25f;

    public void Effect(float magnitude)
    {
        chromeValue += multiChrome * magnitude;
        lensValue += multiLens * magnitude;
        glitchValue += multiGlitch * magnitude;
    }

    void ICameraShakeListener.OnShake(float magnitude) => Effect(magnitude);

    protected override void Awake() => player ??= GetComponentInParent<Player>();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float g = glitchValue;
        if (player?.currentGunScript is not { IsShooting: true })
        {
            if (chromeValue > 0f) chromeValue -= dt * decreaseRateChrome;
            if (lensValue > 10f) lensValue -= dt * decreaseRateLens;
            if (glitchValue > 0f) g = glitchValue - dt * decreaseRateGlitch;
        }
        chromeValue = Math.Clamp(chromeValue, ChromeMin, ChromeMax);
        lensValue = Math.Clamp(lensValue, LensMin, LensMax);
        glitchValue = Math.Clamp(g, GlitchMin, GlitchMax);

        lightLocal?.SetBool("Glitch", player is { GlitchLight: true });
        DigitalGlitch = Math.Clamp(NextDigital(DigitalGlitch, player is { GlitchScreen: true }, dt), DigitalMin, DigitalMax);
        Write(chromeValue, lensValue, glitchValue, DigitalGlitch);
    }

    /// <summary>Under a screen glitch the intensity climbs from about 0.1 to 0.3 and sinks back, over and over.</summary>
    private float NextDigital(float i, bool glitched, float dt)
    {
        if (!glitched) return i - dt * DigitalFall;
        if (i < 0.1f) glitchTemp = true;
        if (i > 0.3f)
        {
            glitchTemp = false;
            return i - dt * DigitalFall;
        }
        return glitchTemp ? i + dt * DigitalRise : i - dt * DigitalFall;
    }

    protected override void OnDisable() => Write(0f, 0f, 0f, 0f);

    private void Write(float chroma, float lens, float jitter, float digital)
    {
        if (post is not null)
        {
            post.ChromaticAberration = chroma;
            post.LensDistortion = lens;
            post.ScanLineJitter = jitter;
            post.DigitalGlitch = digital;
            return;
        }
        var fx = Engine.Render.PostEffects;
        fx.ChromaticAberration = chroma;
        fx.LensDistortion = lens;
        fx.ScanLineJitter = jitter;
        fx.DigitalGlitch = digital;
    }
}
