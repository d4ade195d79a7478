namespace Breachline.Desktop.Rendering;

/// <summary>
/// The random draws of the scan-line jitter and the digital glitch, made on the CPU once per slot: the
/// post-effect pass looks a row's shift up in a uniform array, and draws each swapped block as a quad of its
/// own, so no pixel scrambles numbers of its own (which the software rasteriser pays for at every pixel).
/// </summary>
internal static class GlitchTables
{
    /// <summary>Rows of the jitter table; taller windows repeat it.</summary>
    public const int Rows = 1024;

    /// <summary>The glitch's grid of blocks over the picture.</summary>
    public const int BlocksAcross = 16, BlocksDown = 9, Blocks = BlocksAcross * BlocksDown;

    /// <summary>Slots a second: the jitter draws anew each frame at 60 a second, the glitch 20 times a second.</summary>
    public const double JitterRate = 60.0, GlitchRate = 20.0;

    /// <summary>The slot <paramref name="time"/> falls in at <paramref name="rate"/> slots a second.</summary>
    public static long Slot(double time, double rate) => (long)Math.Floor(time * rate);

    /// <summary>
    /// Each row's sideways shift, in texture coordinates, for one slot: a draw j over [-1, 1) moves the row by
    /// j x the jitter's reach where |j| reaches the threshold, so a stronger jitter moves more rows and farther.
    /// </summary>
    public static void FillRowShifts(Span<float> rows, long slot, float jitter)
    {
        float threshold = Math.Clamp(1f - jitter * 1.2f, 0f, 1f), reach = SceneRenderer.JitterReach(jitter);
        for (int k = 0; k < rows.Length; k++)
        {
            float j = Draw(slot, (ulong)k) * 2f - 1f;
            rows[k] = MathF.Abs(j) >= threshold ? j * reach : 0f;
        }
    }

    /// <summary>
    /// Each block's draw for one slot: a block swaps its colours with odds of 0.6 x the glitch's level and
    /// then moves by up to 0.05 of the picture either way, in whole texels of a picture
    /// <paramref name="width"/> x <paramref name="height"/>; the others stay.
    /// </summary>
    public static void FillBlocks(Span<GlitchBlock> blocks, long slot, float digital, int width, int height)
    {
        for (int b = 0; b < blocks.Length; b++)
        {
            ulong at = Stream + (ulong)b * 3;
            blocks[b] = Draw(slot, at) < digital * 0.6f
                ? new GlitchBlock(Texels(Draw(slot, at + 1), width), Texels(Draw(slot, at + 2), height), true)
                : default;
        }
    }

    /// <summary>A draw in [0, 1) as a shift of up to 0.05 of a side <paramref name="size"/> texels long either way, in whole texels.</summary>
    private static int Texels(float drawn, int size) => (int)MathF.Truncate((drawn - 0.5f) * 0.1f * size);

    /// <summary>Keeps the blocks' draws apart from the rows'.</summary>
    private const ulong Stream = 1UL << 32;

    /// <summary>A number in [0, 1) drawn from the slot and an index: a 64-bit mix of both, its top 24 bits.</summary>
    internal static float Draw(long slot, ulong index)
    {
        ulong z = (ulong)slot * 0x9E3779B97F4A7C15UL ^ (index + 1) * 0xD1B54A32D192ED03UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (1f / (1 << 24));
    }
}

/// <summary>One glitch block's draw: how far it moves across and up the picture, in texels, and whether it swaps its colours.</summary>
internal readonly record struct GlitchBlock(int Across, int Up, bool Swapped);
