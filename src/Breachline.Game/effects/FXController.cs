using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Effects;

/// <summary>
/// The first-person camera's screen distortion: the running shakes of the shakers that report to it lift the
/// chromatic aberration, the lens bend and the scan-line jitter to levels that follow the shake's magnitude,
/// which sink back to their rest levels once the gun stops firing; the player's screen glitch swings the
/// digital glitch, and the light glitch flickers the local head lamp.
/// </summary>
/// <remarks>
/// A shake of magnitude m holds each level at no less than rest + multiplier × m (a peak that is held while the gun
/// fires and falls at the decrease rate otherwise). The levels do not add up frame after frame: that would pin them
/// at their maximum during any burst longer than a second, since nothing decays while the gun fires.
/// </remarks>
public sealed class FXController : Behaviour, ICameraShakeListener
{
    /// <summary>Level above rest per unit of shake magnitude.</summary>
    public float multiChrome = 12f, multiLens = 30f, multiGlitch = 1.2f;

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

    /// <summary>The largest magnitude heard since the last update: it holds the levels up through that update's decay.</summary>
    private float _heard;

    public void Effect(float magnitude)
    {
        _heard = MathF.Max(_heard, magnitude);
        chromeValue = MathF.Max(chromeValue, ChromeMin + multiChrome * magnitude);
        lensValue = MathF.Max(lensValue, LensMin + multiLens * magnitude);
        glitchValue = MathF.Max(glitchValue, GlitchMin + multiGlitch * magnitude);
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
        // The shakes heard last frame still run: what they ask for shows.
        chromeValue = Math.Clamp(MathF.Max(chromeValue, ChromeMin + multiChrome * _heard), ChromeMin, ChromeMax);
        lensValue = Math.Clamp(MathF.Max(lensValue, LensMin + multiLens * _heard), LensMin, LensMax);
        glitchValue = Math.Clamp(MathF.Max(g, GlitchMin + multiGlitch * _heard), GlitchMin, GlitchMax);
        _heard = 0f;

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
