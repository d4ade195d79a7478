using Breachline.Platform;

namespace Breachline.Game.Effects;

/// <summary>
/// Draws the HUD's full-screen overlays from the overlay animator's states: the white of a flash,
/// the hit marker, the red of a hit, the death vignette, the thermal tint and the black fades.
/// </summary>
public sealed class HudOverlay : Behaviour
{
    public Animator? animator;
    public Image? flash, hitmarker, damage, death, thermal, black;

    /// <summary>The slow-motion adrenaline's screen, shown and hidden by the player.</summary>
    public GameObject? slowmo;

    private float _flash;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (animator is null) return;

        // A flash stays white while its bool holds, then fades out over 1.5 s.
        bool flashed = animator.GetBool("Flashed") && !animator.GetCurrentStateInfo(0).IsName("Idle");
        _flash = flashed ? 1f : MathEx.MoveTowards(_flash, 0f, Time.DeltaTime / 1.5f);
        SetAlpha(flash, _flash);

        SetAlpha(hitmarker, Playing(1, "Hitmarker", out float h) ? 1f - h : 0f);
        SetAlpha(damage, Playing(2, "RedVignette", out float d) ? 0.65f * (1f - d) : 0f);
        SetAlpha(death, Playing(3, "DeathVignette", out float v) ? 0.85f * MathEx.Clamp01(v * 2f) : 0f);
        SetAlpha(thermal, Playing(4, "OrangeVignette", out float o) ? 0.35f * MathEx.Clamp01(o * 2f) : 0f);
        SetAlpha(black, BlackAlpha());
    }

    /// <summary>A black fade: in quickly, hold, out over the last third.</summary>
    private float BlackAlpha()
    {
        foreach (var state in (ReadOnlySpan<string>)["BlackScreen", "BlackScreenFast", "BlackScreenCrash"])
        {
            if (!Playing(5, state, out float t)) continue;
            if (t < 0.1f) return t / 0.1f;
            return t < 0.66f ? 1f : MathEx.Clamp01((1f - t) / 0.34f);
        }
        return 0f;
    }

    private bool Playing(int layer, string state, out float normalizedTime)
    {
        var info = animator!.GetCurrentStateInfo(layer);
        normalizedTime = MathEx.Clamp01((float)info.NormalizedTime);
        return info.IsName(state);
    }

    private static void SetAlpha(Image? image, float a)
    {
        if (image is null) return;
        image.Color = image.Color.WithAlpha(a);
        image.GameObject.SetActive(a > 0.001f);
    }
}
