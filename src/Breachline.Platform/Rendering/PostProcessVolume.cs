namespace Breachline.Platform;

/// <summary>
/// Scene-set post effects: while enabled, its values are the main view's <see cref="RenderSettings.PostEffects"/>
/// (written every frame, so game code may change them at any time); switching it off clears the effects.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    public float ChromaticAberration { get; set; }
    public float LensDistortion { get; set; }
    public float ScanLineJitter { get; set; }
    public float DigitalGlitch { get; set; }
    public VisionMode Vision { get; set; }
    public float Vignette { get; set; }

    protected internal override void OnEnable() => Apply();
    protected internal override void LateUpdate() => Apply();

    protected internal override void OnDisable() => Write(0f, 0f, 0f, 0f, VisionMode.Normal, 0f);

    private void Apply() => Write(ChromaticAberration, LensDistortion, ScanLineJitter, DigitalGlitch, Vision, Vignette);

    private void Write(float chroma, float lens, float jitter, float digital, VisionMode vision, float vignette)
    {
        var fx = Engine.Render.PostEffects;
        fx.ChromaticAberration = chroma;
        fx.LensDistortion = lens;
        fx.ScanLineJitter = jitter;
        fx.DigitalGlitch = digital;
        fx.Vision = vision;
        fx.Vignette = vignette;
    }
}
