using Breachline.Desktop.Rendering;
using Breachline.Platform;
using Rl = Raylib_cs;

namespace Breachline.Desktop.Tests;

/// <summary>
/// The part of the scene's picture the post-effect pass reads: the cameras draw nothing outside it, so every
/// read the pass can make for a pixel that shows must fall inside.
/// </summary>
public class PostEffectReachTests
{
    public static readonly TheoryData<string, PostEffects, bool> Cases = new()
    {
        // The first-person camera's resting levels: the lens zooms in, so the picture's edges go unread.
        { "resting camera", new PostEffects { ChromaticAberration = 0.5f, LensDistortion = 60f, ScanLineJitter = 0.15f }, true },
        { "strong barrel, wide split, heavy jitter", new PostEffects { ChromaticAberration = 1f, LensDistortion = 100f, ScanLineJitter = 0.6f }, true },
        { "barrel with glitch blocks", new PostEffects { LensDistortion = 60f, DigitalGlitch = 0.3f, ChromaticAberration = -0.8f }, true },
        // Pincushion zooms out: reads reach the edges (what falls past them goes black).
        { "pincushion", new PostEffects { LensDistortion = -30f, ChromaticAberration = 0.5f }, false },
        // So strong that the lens folds the picture back: no bound is claimed.
        { "folding barrel", new PostEffects { LensDistortion = 400f }, false },
        { "colour split alone", new PostEffects { ChromaticAberration = 0.5f }, false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Every_read_of_a_pixel_that_shows_falls_inside_the_reach(string what, PostEffects fx, bool saves)
    {
        var (hx, hy) = SceneRenderer.SampledHalfExtent(fx);
        Assert.True(saves == (hx < 0.49f && hy < 0.49f), $"{what}: reach ±{hx} × ±{hy}");
        float jitter = fx.ScanLineJitter > 0f ? 0.002f + fx.ScanLineJitter * fx.ScanLineJitter * fx.ScanLineJitter * 0.05f : 0f;
        float glitch = fx.DigitalGlitch > 0f ? 0.05f : 0f;
        float k = fx.LensDistortion * 0.004f, split = fx.ChromaticAberration * 0.006f;
        const int W = 960, H = 540;
        float worstX = 0f, worstY = 0f;
        int black = 0;
        for (int py = 0; py < H; py += 3)
            for (int px = 0; px < W; px += 3)
                // The pass's own steps, in its order: the row's jitter and a block's shift at their extremes, then the lens, then the split.
                foreach (float jx in new[] { -jitter, 0f, jitter })
                    foreach (float gx in new[] { -glitch, 0f, glitch })
                        foreach (float gy in new[] { -glitch, 0f, glitch })
                        {
                            float u = (px + 0.5f) / W + jx + gx - 0.5f, v = (py + 0.5f) / H + gy - 0.5f;
                            float f = (1f - k * (u * u + v * v)) / (1f + MathF.Max(k, 0f) * 0.5f);
                            float lu = u * f, lv = v * f;
                            if (MathF.Abs(lu) > 0.5f || MathF.Abs(lv) > 0.5f)
                            {
                                black++;
                                continue;
                            }
                            // A read past the picture's edge takes the edge.
                            foreach (float s in new[] { -split, 0f, split })
                            {
                                worstX = MathF.Max(worstX, MathF.Min(MathF.Abs(lu * (1f + s)), 0.5f));
                                worstY = MathF.Max(worstY, MathF.Min(MathF.Abs(lv * (1f + s)), 0.5f));
                            }
                        }
        Assert.True(worstX <= hx + 1e-5f && worstY <= hy + 1e-5f, $"{what}: reads reach ±{worstX} × ±{worstY}, past ±{hx} × ±{hy}");
        // The build that leaves out the blacking-out may serve only where nothing would be blacked out.
        Assert.True(black == 0 || !SceneRenderer.ReadsStayInside(fx), $"{what}: {black} reads fall outside the picture");
    }
}

/// <summary>The canvases' tiles cut into rectangles: the used ones get the canvases' picture, the others only the scene.</summary>
public class HudTileRectTests
{
    public static readonly TheoryData<string, int, int, Func<int, int, bool>, int> Cases = new()
    {
        { "nothing drawn", 960, 540, (_, _) => false, 1 },
        { "everything drawn", 960, 540, (_, _) => true, 1 },
        // 16 x 9 tiles, the last column and row cut short.
        { "a checkerboard on a window the tiles do not divide", 1000, 550, (c, r) => (c + r) % 2 == 0, 16 * 9 },
        // 20 x 12 tiles: a bar along the top, a column at each side, and buttons along a row near the bottom
        // (cut into rows of tiles, the same takes 40).
        { "a game's canvases", 1280, 720, (c, r) => r == 0 || c < 3 || c > 16 || (r == 9 && c % 4 == 1), 14 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Used_and_empty_rectangles_cover_the_window_once_each_pixel_as_its_tile_was(string what, int width, int height, Func<int, int, bool> drawn, int most)
    {
        int columns = (width + HudCanvas.Tile - 1) / HudCanvas.Tile, rows = (height + HudCanvas.Tile - 1) / HudCanvas.Tile;
        var tiles = new bool[columns * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++) tiles[r * columns + c] = drawn(c, r);
        List<Rl.Rectangle> used = new(), empty = new();
        HudCanvas.FindRects(tiles, new bool[tiles.Length], columns, width, height, used, empty);

        var cover = new int[width * height];
        foreach (var (list, on) in new[] { (used, true), (empty, false) })
            foreach (var rect in list)
                for (int y = (int)rect.Y; y < rect.Y + rect.Height; y++)
                    for (int x = (int)rect.X; x < rect.X + rect.Width; x++)
                    {
                        Assert.True(x < width && y < height, $"{what}: {rect} runs past the window");
                        Assert.True(tiles[y / HudCanvas.Tile * columns + x / HudCanvas.Tile] == on, $"{what}: ({x}, {y}) is in a {(on ? "used" : "empty")} rectangle");
                        cover[y * width + x]++;
                    }
        int wrong = cover.Count(n => n != 1);
        Assert.True(wrong == 0, $"{what}: {wrong} pixels are covered other than once");
        // Few and large: no two of a kind that could go as one, and no more than the layout needs.
        foreach (var list in new[] { used, empty })
            foreach (var a in list)
                foreach (var b in list)
                {
                    bool beside = a.Y == b.Y && a.Height == b.Height && a.X + a.Width == b.X;
                    bool below = a.X == b.X && a.Width == b.Width && a.Y + a.Height == b.Y;
                    Assert.False(beside || below, $"{what}: {a} and {b} could be one");
                }
        Assert.True(used.Count + empty.Count <= most, $"{what}: {used.Count + empty.Count} rectangles");
    }
}
