/*
 * Checks the random-looking tables that GlitchTables fills for each slot of time: sideways shifts
 * of rows for the jitter, and swapped blocks for the glitch. The frequency tests fill one reused
 * array for 400 slots in a row, count what moved, and compare the fraction with a share worked out
 * from the strength. Another test checks that a slot repeats its own draws and that the following
 * slot does not.
 */
using Breachline.Desktop.Rendering;

namespace Breachline.Desktop.Tests;

/// <summary>The jitter's and the glitch's draws, made once a slot for the post-effect pass to look up.</summary>
public class GlitchTableTests
{
    private const int Slots = 400, W = 960, H = 540;

    /// <summary>
    /// The expected share is jitter times 1.2, capped at 1: 0.15 gives 0.18, 0.6 gives 0.72, and 1
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.18f)] // the camera's resting jitter
    [InlineData(0.4f, 0.48f)]
    [InlineData(0.6f, 0.72f)] // the most the camera drives
    [InlineData(1f, 1f)] // past 1 / 1.2 every row moves
    public void Rows_move_as_often_as_the_jitter_asks_as_far_as_it_reaches_and_each_on_its_own(float jitter, float share)
    {
        var rows = new float[GlitchTables.Rows];
        // A row that moves at all must move by at least threshold times reach. At jitter 0.15 the
        // threshold is 0.82, so shifts lie between 82% and 100% of the reach; at 1 it is 0 and any
        // size is allowed.
        float reach = SceneRenderer.JitterReach(jitter), threshold = Math.Clamp(1f - jitter * 1.2f, 0f, 1f);
        int moved = 0, left = 0, both = 0, pairs = 0;
        for (long slot = 0; slot < Slots; slot++)
        {
            GlitchTables.FillRowShifts(rows, slot, jitter);
            for (int k = 0; k < rows.Length; k++)
            {
                float s = MathF.Abs(rows[k]);
                Assert.True(s == 0f || (s >= threshold * reach - 1e-7f && s <= reach), $"row {k} of slot {slot} moves {rows[k]}");
                if (s > 0f) moved++;
                if (rows[k] < 0f) left++;
                // The first row has no row before it, so each slot adds one pair fewer than it has
                // rows.
                if (k > 0)
                {
                    pairs++;
                    if (s > 0f && rows[k - 1] != 0f) both++;
                }
            }
        }
        float drawn = (float)moved / (Slots * GlitchTables.Rows);
        Assert.InRange(drawn, share - 0.01f, share + 0.01f);
        // Either way alike, and neighbouring rows no likelier to move together than apart.
        Assert.InRange((float)left / moved, 0.47f, 0.53f);
        // For independent rows the chance that two neighbours both move is the product of their
        // chances: at a share of 0.18 about 0.032. Rows that moved in clumps would exceed that.
        Assert.InRange((float)both / pairs, drawn * drawn - 0.01f, drawn * drawn + 0.01f);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(36_000L * 60)] // ten hours in at 60 a second
    public void A_slot_keeps_its_draws_and_the_next_one_draws_anew(long slot)
    {
        float[] a = new float[GlitchTables.Rows], again = new float[GlitchTables.Rows], next = new float[GlitchTables.Rows];
        GlitchTables.FillRowShifts(a, slot, 0.15f);
        GlitchTables.FillRowShifts(again, slot, 0.15f);
        GlitchTables.FillRowShifts(next, slot + 1, 0.15f);
        Assert.Equal(a, again);
        int same = 0;
        // Rows at rest are left out, because 0 in both slots is common at this low jitter and says
        // nothing about the draws.
        for (int k = 0; k < a.Length; k++) same += a[k] != 0f && a[k] == next[k] ? 1 : 0;
        Assert.True(same == 0, $"{same} rows move alike in two slots");
        // The time is taken from the middle of the slot, so rounding in the division cannot push
        // it into a neighbouring slot.
        Assert.Equal(slot, GlitchTables.Slot((slot + 0.5) / GlitchTables.JitterRate, GlitchTables.JitterRate));
    }

    /// <summary>
    /// The expected share is digital times 0.6, held between 0 and 1: 0.3 gives 0.18, 2 would give
    /// 1.2 and is capped at 1, and a negative level gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.18f)]
    [InlineData(1f, 0.6f)]
    [InlineData(2f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.1f, 0f)] // the camera's resting level shows nothing
    public void Blocks_swap_as_often_as_the_glitch_asks_and_only_swapped_ones_move(float digital, float share)
    {
        // The array is reused across slots, so FillBlocks has to write each entry, including zero
        // movement for blocks that do not swap; a leftover shift would fail below.
        var blocks = new GlitchBlock[GlitchTables.Blocks];
        int swapped = 0, widest = 0;
        for (long slot = 0; slot < Slots; slot++)
        {
            GlitchTables.FillBlocks(blocks, slot, digital, W, H);
            foreach (var (across, up, swaps) in blocks)
            {
                if (!swaps) Assert.True(across == 0 && up == 0, $"a block moves ({across}, {up}) without swapping");
                swapped += swaps ? 1 : 0;
                // The lens's reach assumes a block moves at most 0.05 of the picture either way.
                Assert.True(Math.Abs(across) <= W / 20 && Math.Abs(up) <= H / 20, $"a block moves ({across}, {up}) texels");
                widest = Math.Max(widest, Math.Abs(across));
            }
        }
        Assert.InRange((float)swapped / (Slots * GlitchTables.Blocks), share - 0.01f, share + 0.01f);
        // With W at 960 the limit is 48 texels, and some block must reach at least 46, so the
        // range is really used. Nothing swaps at a share of 0, hence the condition.
        if (share > 0f) Assert.True(widest >= W / 20 - 2, $"blocks move at most {widest} texels across");
    }
}
