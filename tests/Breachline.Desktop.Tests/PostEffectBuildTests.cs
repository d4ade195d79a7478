using Breachline.Desktop.Rendering;
using Breachline.Platform;
using F = Breachline.Desktop.Rendering.Shaders.PostFeatures;

namespace Breachline.Desktop.Tests;

/// <summary>Which effects a post-effect build holds: only those that show, since every one costs each pixel.</summary>
public class PostEffectBuildTests
{
    public static readonly TheoryData<string, PostEffects, int> Cases = new()
    {
        { "nothing on", new PostEffects(), (int)F.None },
        // The camera's resting levels: the digital glitch rests below zero, where it shows nothing.
        { "resting camera", new PostEffects { ChromaticAberration = 0.5f, LensDistortion = 60f, ScanLineJitter = 0.15f, DigitalGlitch = -0.1f }, (int)(F.Chroma | F.Lens | F.Jitter) },
        { "pincushion", new PostEffects { LensDistortion = -30f }, (int)F.Lens },
        { "glitch", new PostEffects { DigitalGlitch = 0.3f }, (int)F.Digital },
        // Night vision darkens the edges even without a vignette of its own.
        { "night", new PostEffects { Vision = VisionMode.Night }, (int)(F.Night | F.Vignette) },
        { "thermal with a vignette", new PostEffects { Vision = VisionMode.Thermal, Vignette = 0.4f }, (int)(F.Thermal | F.Vignette) },
        // A negative glitch or jitter alone switches nothing on, so the picture goes straight to the screen.
        { "below zero", new PostEffects { DigitalGlitch = -0.1f, ScanLineJitter = -1f }, (int)F.None },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_build_holds_the_effects_that_show(string what, PostEffects fx, int expected) =>
        Assert.True((F)expected == SceneRenderer.Features(fx), $"{what}: {SceneRenderer.Features(fx)}");

    [Fact]
    public void Each_build_defines_exactly_its_effects()
    {
        var source = Shaders.Post(F.Lens | F.Night | F.Hud);
        var defines = source.Split('\n').Where(l => l.StartsWith("#define ", StringComparison.Ordinal)).Select(l => l[8..]).ToArray();
        Assert.Equal(["LENS", "NIGHT", "HUD"], defines);
        Assert.StartsWith("#version 330\n", source);
    }
}
