using Breachline.Platform;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Post effects forced over whatever the game set, each frame before drawing: none at all, or one effect
/// alone, so the render benchmark can time each against none.
/// </summary>
internal static class PostOverride
{
    public static readonly string[] Names = ["none", "distortion", "glitch", "night", "thermal"];

    public static void Apply(PostEffects fx, string name)
    {
        fx.ChromaticAberration = 0f;
        fx.LensDistortion = 0f;
        fx.ScanLineJitter = 0f;
        fx.DigitalGlitch = 0f;
        fx.Vision = VisionMode.Normal;
        fx.Vignette = 0f;
        switch (name)
        {
            // The first-person camera's resting distortion.
            case "distortion": (fx.ChromaticAberration, fx.LensDistortion, fx.ScanLineJitter) = (0.5f, 60f, 0.15f); break;
            case "glitch": fx.DigitalGlitch = 0.3f; break;
            case "night": fx.Vision = VisionMode.Night; break;
            case "thermal": fx.Vision = VisionMode.Thermal; break;
        }
    }
}
