/*
 * Pins down the random generator's range and seed rules, and how layer names turn into numbers and
 * bit masks. Seeds are fixed, so the sampled checks give the same result on each run. The last
 * test guards the per-frame path, where building a mask must not allocate.
 */
using Breachline.Platform;
using Breachline.Testing;

namespace Breachline.Platform.Tests;

public class RandomAndLayerTests
{
    [Fact]
    public void Integer_ranges_exclude_the_top_and_float_ranges_include_both_ends()
    {
        var rng = new Rng(7);
        var ints = Enumerable.Range(0, 20000).Select(_ => rng.Range(2222, 2226)).ToHashSet();
        Assert.Equal([2222, 2223, 2224, 2225], ints.Order());
        // An empty range returns its bound instead of failing.
        Assert.Equal(5, rng.Range(5, 5));

        var floats = Enumerable.Range(0, 200000).Select(_ => rng.Range(0f, 1f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 0f, 1f));
        Assert.True(floats.Max() > 0.9999f && floats.Min() < 0.0001f);
    }

    [Fact]
    public void Same_seed_same_sequence()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.NextUInt()), Enumerable.Range(0, 50).Select(_ => b.NextUInt()));
        Assert.NotEqual(new Rng(1).NextUInt(), new Rng(2).NextUInt());
    }

    [Fact]
    public void Layer_names_resolve_by_name_or_number_and_build_masks()
    {
        var layers = new LayerNames();
        layers.Define(8, "Player");
        Assert.Equal(8, layers.NameToLayer("Player"));
        // Layer 27 was never defined; a numeric text resolves to its own number, while an unknown
        // name gives -1.
        Assert.Equal(27, layers.NameToLayer("27"));
        Assert.Equal(-1, layers.NameToLayer("Nope"));
        var mask = layers.GetMask("Player", "Default");
        Assert.True(mask.Contains(8) && mask.Contains(0) && !mask.Contains(1));
        Assert.False(mask.Without(8).Contains(8));
    }

    [Fact]
    public void Masks_asked_for_each_frame_by_name_or_number_allocate_nothing()
    {
        var layers = new LayerNames();
        layers.Define(8, "Player");
        int sum = 0;
        void Window()
        {
            for (int i = 0; i < 100; i++) sum += layers.GetMask("Player").Value + layers.GetMask("Player", "Default").Value + LayerMask.Of(3, 8).Value;
        }
        long allocated = Allocations.Least(Window, Window);

        // Bit 8 is 256, with bit 0 it is 257, and bits 3 and 8 make 264. Two windows of 100 rounds
        // give the factor 200.
        Assert.Equal(200 * (256 + 257 + 264), sum);
        Assert.Equal(0, allocated);
    }
}
