namespace Breachline.Platform;

/// <summary>Scene-wide look of one engine instance: fog, sky and ambient light.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = Color.Gray;
    public float FogStart { get; set; } = 10f;
    public float FogEnd { get; set; } = 45f;

    /// <summary>The sky; its "_Color2" is the horizon colour.</summary>
    public Material? Skybox { get; set; }
    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);
}
