using Breachline.Platform;

namespace Breachline.Game;

/// <summary>One full-screen fade of the HUD overlay: an image shown while a state plays on a layer.</summary>
public sealed class OverlayFade
{
    public string state = "";
    public int layer;
    public Image? image;

    /// <summary>Opacity at the state's start, held until normalised time <see cref="hold"/>, then faded out by its end.</summary>
    public float alpha = 1f;
    public float hold;

    /// <summary>The opacity at a normalised time of the state.</summary>
    public float AlphaAt(float normalizedTime)
    {
        float t = MathEx.Clamp01(normalizedTime);
        if (t <= hold || hold >= 1f) return alpha;
        return alpha * (1f - (t - hold) / (1f - hold));
    }
}

/// <summary>
/// Draws the HUD overlay animator's states (black screens, the red hit vignette) as image opacities:
/// each image takes the strongest fade whose state is playing on its layer, and is clear otherwise.
/// </summary>
public sealed class HudOverlay : Behaviour
{
    public Animator? animator;
    public List<OverlayFade> fades = new();

    private readonly Dictionary<Image, float> _alphas = new();

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (animator is null) return;
        _alphas.Clear();
        foreach (var f in fades)
        {
            if (f.image is null) continue;
            var info = animator.GetCurrentStateInfo(f.layer);
            float a = info.IsName(f.state) ? f.AlphaAt(info.NormalizedTime) : 0f;
            _alphas[f.image] = MathF.Max(a, _alphas.GetValueOrDefault(f.image));
        }
        foreach (var (image, a) in _alphas)
            image.Color = image.Color with { A = a };
    }
}
