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

    public static readonly TheoryData<string, PostEffects, int, int, bool> SplitCases = new()
    {
        // At rest the split reaches about two pixels at the corners of a 960 x 540 window, three at 1280 x 720.
        { "resting camera", Resting(), 960, 540, true },
        { "resting camera, 1280 x 720", Resting(), 1280, 720, true },
        // The same fraction of a bigger window is more pixels, and the lens stretches it most at the corners.
        { "resting camera, 1920 x 1080", Resting(), 1920, 1080, false },
        { "under fire", new PostEffects { ChromaticAberration = 5f, LensDistortion = 70f, ScanLineJitter = 0.6f }, 960, 540, false },
        { "split alone", new PostEffects { ChromaticAberration = 0.5f }, 960, 540, true },
        { "with a pincushion", new PostEffects { ChromaticAberration = 0.5f, LensDistortion = -50f }, 960, 540, true },
        { "with glitch blocks", new PostEffects { ChromaticAberration = 0.5f, LensDistortion = 60f, DigitalGlitch = 0.3f }, 960, 540, true },
        { "no split", new PostEffects { LensDistortion = 60f }, 960, 540, false },
    };

    private static PostEffects Resting() => new() { ChromaticAberration = 0.5f, LensDistortion = 60f, ScanLineJitter = 0.15f, DigitalGlitch = -0.1f };

    [Theory, MemberData(nameof(SplitCases))]
    public void A_narrow_split_reads_red_and_blue_only_and_a_wide_one_green_too(string what, PostEffects fx, int width, int height, bool fast) =>
        Assert.True(fast == SceneRenderer.SplitFitsTwoReads(fx, width, height), what);

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(600f, 20f)]
    [InlineData(36_000f, 60f)] // ten hours in
    public void Each_slot_draws_a_new_seed_however_long_the_game_runs(float start, float rate)
    {
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            float t = start + (i + 0.5f) / rate;
            float seed = SceneRenderer.Seed(t, rate);
            Assert.InRange(seed, 0f, 1f);
            Assert.Equal(seed, SceneRenderer.Seed(t + 0.2f / rate, rate));
            Assert.True(seen.Add(seed), $"slot {i} after {start} s repeats a seed");
        }
    }

    [Fact]
    public void Each_build_defines_exactly_its_effects()
    {
        var source = Shaders.Post(F.Lens | F.Night | F.Hud);
        var defines = source.Split('\n').Where(l => l.StartsWith("#define ", StringComparison.Ordinal)).Select(l => l[8..]).ToArray();
        // The switches, then the size of the table the CPU fills.
        Assert.Equal(["LENS", "NIGHT", "HUD"], defines.Where(d => !d.Contains(' ')));
        Assert.Contains($"JITTER_ROWS {GlitchTables.Rows}", defines);
        Assert.StartsWith("#version 330\n", source);
        Assert.DoesNotContain("#define PACKED_ROWS", source);
        Assert.Contains("#define PACKED_ROWS", Shaders.Post(F.Jitter, packedRows: true));
    }
}
