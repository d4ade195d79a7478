namespace Breachline.Platform;

public enum VisionMode { Normal, Night, Thermal }

/// <summary>
/// The full-screen effects of the main view, applied in one pass after the scene is drawn.
/// The host maps each value onto its shader; zero (or <see cref="VisionMode.Normal"/>) is "off".
/// </summary>
public sealed class PostEffects
{
    /// <summary>Colour fringing toward the edges; about 0 to 5.</summary>
    public float ChromaticAberration { get; set; }

    /// <summary>Barrel (positive) or pincushion (negative) bending, in percent: −100 to 100.</summary>
    public float LensDistortion { get; set; }

    /// <summary>Horizontal scan-line jitter, 0 to 1.</summary>
    public float ScanLineJitter { get; set; }

    /// <summary>Blocky digital glitch, 0 to 1; values at or below 0 show nothing.</summary>
    public float DigitalGlitch { get; set; }

    public VisionMode Vision { get; set; }

    /// <summary>Darkens the picture's edges, 0 to 1.</summary>
    public float Vignette { get; set; }

    public bool AnyActive =>
        ChromaticAberration > 0f || LensDistortion != 0f || ScanLineJitter > 0f || DigitalGlitch > 0f || Vision != VisionMode.Normal || Vignette > 0f;
}
