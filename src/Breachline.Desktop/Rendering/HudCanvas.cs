using System.Numerics;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Where the canvases draw: the frame's 2D drawing is recorded, and only when it differs from the last
/// frame's is it drawn again, into an off-screen picture with premultiplied alpha. Every frame the screen
/// gets that picture, copied only over the tiles something was drawn in (or laid over the scene there by
/// the post-effect pass).
/// </summary>
internal sealed class HudCanvas : IDisposable
{
    /// <summary>
    /// A tile's side in pixels. Coarse tiles cover a little more of the window than was drawn in, but cut it
    /// into fewer rectangles, and each rectangle costs the post-effect pass the blocks along its diagonal twice.
    /// </summary>
    internal const int Tile = 64;

    private enum Op : byte { Rect, RectLines, Circle, CircleLines, Sector, Texture, Glyph }

    private readonly struct Command(Op op, Rl.Color color, float a, float b, float c, float d,
        float e = 0f, float f = 0f, float g = 0f, float h = 0f, int n = 0, Rl.Texture2D texture = default)
    {
        public readonly Op Op = op;
        public readonly Rl.Color Color = color;
        public readonly float A = a, B = b, C = c, D = d, E = e, F = f, G = g, H = h;
        public readonly int N = n;
        public readonly Rl.Texture2D Texture = texture;

        /// <summary>Field by field, without boxing the Raylib structs.</summary>
        public bool Same(in Command o) =>
            Op == o.Op && Color.R == o.Color.R && Color.G == o.Color.G && Color.B == o.Color.B && Color.A == o.Color.A
            && A == o.A && B == o.B && C == o.C && D == o.D && E == o.E && F == o.F && G == o.G && H == o.H && N == o.N && Texture.Id == o.Texture.Id;
    }

    private readonly Fonts _fonts;
    private List<Command> _recording = new(), _drawn = new();
    private Rl.RenderTexture2D _picture;
    private bool[] _tiles = [];
    private bool[] _taken = [];
    private int _columns, _rows;
    private readonly List<Rl.Rectangle> _used = new(), _empty = new();
    private bool _valid;

    public HudCanvas(Fonts fonts) => _fonts = fonts;

    /// <summary>Redraws of the off-screen picture so far (frames whose drawing changed).</summary>
    public int Redraws { get; private set; }

    public void Begin() => _recording.Clear();

    public void Rect(Rl.Rectangle r, Rl.Color c) => Record(new(Op.Rect, c, r.X, r.Y, r.Width, r.Height));
    public void RectLines(Rl.Rectangle r, float thick, Rl.Color c) => Record(new(Op.RectLines, c, r.X, r.Y, r.Width, r.Height, e: thick));
    public void Circle(Vector2 centre, float radius, Rl.Color c) => Record(new(Op.Circle, c, centre.X, centre.Y, radius, 0f));
    public void CircleLines(Vector2 centre, float radius, Rl.Color c) => Record(new(Op.CircleLines, c, centre.X, centre.Y, radius, 0f));

    public void Sector(Vector2 centre, float radius, float from, float to, int segments, Rl.Color c) =>
        Record(new(Op.Sector, c, centre.X, centre.Y, radius, 0f, e: from, f: to, n: segments));

    public void Texture(Rl.Texture2D t, Rl.Rectangle src, Rl.Rectangle dest, Rl.Color c) =>
        Record(new(Op.Texture, c, dest.X, dest.Y, dest.Width, dest.Height, src.X, src.Y, src.Width, src.Height, texture: t));

    public void Glyph(int codepoint, Vector2 topLeft, float size, Rl.Color c) => Record(new(Op.Glyph, c, topLeft.X, topLeft.Y, size, 0f, n: codepoint));

    /// <summary>
    /// Keeps a command unless it is wholly transparent: such a one (a faded-out full-screen image, say)
    /// changes no pixel, and recorded it would mark every tile it spans as drawn.
    /// </summary>
    private void Record(in Command c)
    {
        if (c.Color.A != 0) _recording.Add(c);
    }

    /// <summary>
    /// Ends the frame's recording and brings the picture up to date with it; call inside BeginDrawing, before
    /// the scene (a post-effect pass may then lay the picture over the scene itself) and <see cref="Present"/>.
    /// </summary>
    public void Prepare(int width, int height)
    {
        if (!_valid || _picture.Texture.Width != width || _picture.Texture.Height != height || !Same(_recording, _drawn))
        {
            Redraw(width, height);
            (_recording, _drawn) = (_drawn, _recording);
        }
    }

    /// <summary>The picture of the canvases, premultiplied, the window's size, stored bottom-up.</summary>
    public Rl.Texture2D Picture => _picture.Texture;

    /// <summary>Rectangles of tiles (top-left pixels of the window) that something was drawn in.</summary>
    public IReadOnlyList<Rl.Rectangle> UsedRects => _used;

    /// <summary>The window's other tiles, in rectangles: the picture is clear there.</summary>
    public IReadOnlyList<Rl.Rectangle> EmptyRects => _empty;

    private static bool Same(List<Command> a, List<Command> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!a[i].Same(b[i])) return false;
        return true;
    }

    private void Redraw(int width, int height)
    {
        if (_picture.Id == 0 || _picture.Texture.Width != width || _picture.Texture.Height != height)
        {
            if (_picture.Id != 0) Rl.Raylib.UnloadRenderTexture(_picture);
            _picture = Rl.Raylib.LoadRenderTexture(width, height);
            _columns = (width + Tile - 1) / Tile;
            _rows = (height + Tile - 1) / Tile;
            _tiles = new bool[_columns * _rows];
            _taken = new bool[_tiles.Length];
        }
        Array.Clear(_tiles);
        Rl.Raylib.BeginTextureMode(_picture);
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 0));
        // Colour blends as on the screen; coverage accumulates, so the picture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.CustomSeparate);
        foreach (var c in _recording)
        {
            Replay(c);
            Mark(Bounds(c));
        }
        Rl.Raylib.EndBlendMode();
        Rl.Raylib.EndTextureMode();
        FindRects(_tiles, _taken, _columns, width, height, _used, _empty);
        _valid = true;
        Redraws++;
    }

    /// <summary>
    /// Cuts <paramref name="tiles"/> (<see cref="Tile"/> pixels square, row by row from the top left, the last
    /// ones cut by the window's edges; <paramref name="taken"/> as long, for scratch) into rectangles of used
    /// and of empty tiles, few and large: every rectangle is drawn as two triangles, and the software
    /// rasteriser shades the blocks along their shared edge twice. From the first tile not yet covered, in
    /// reading order, a rectangle takes the longest row of uncovered tiles of its kind, then every row below
    /// that continues it whole.
    /// </summary>
    internal static void FindRects(bool[] tiles, bool[] taken, int columns, int width, int height, List<Rl.Rectangle> used, List<Rl.Rectangle> empty)
    {
        used.Clear();
        empty.Clear();
        int rows = columns == 0 ? 0 : tiles.Length / columns;
        Array.Clear(taken);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                if (taken[r * columns + c]) continue;
                bool on = tiles[r * columns + c];
                int c1 = c;
                while (c1 + 1 < columns && !taken[r * columns + c1 + 1] && tiles[r * columns + c1 + 1] == on) c1++;
                int r1 = r;
                while (r1 + 1 < rows)
                {
                    bool all = true;
                    for (int k = c; k <= c1 && all; k++) all = !taken[(r1 + 1) * columns + k] && tiles[(r1 + 1) * columns + k] == on;
                    if (!all) break;
                    r1++;
                }
                for (int rr = r; rr <= r1; rr++)
                    for (int k = c; k <= c1; k++) taken[rr * columns + k] = true;
                float x = c * Tile, y = r * Tile;
                (on ? used : empty).Add(new Rl.Rectangle(x, y, MathF.Min((c1 + 1) * Tile, width) - x, MathF.Min((r1 + 1) * Tile, height) - y));
            }
    }

    private void Replay(in Command c)
    {
        switch (c.Op)
        {
            case Op.Rect: Rl.Raylib.DrawRectangleRec(new Rl.Rectangle(c.A, c.B, c.C, c.D), c.Color); break;
            case Op.RectLines: Rl.Raylib.DrawRectangleLinesEx(new Rl.Rectangle(c.A, c.B, c.C, c.D), c.E, c.Color); break;
            case Op.Circle: Rl.Raylib.DrawCircleV(new Vector2(c.A, c.B), c.C, c.Color); break;
            case Op.CircleLines: Rl.Raylib.DrawCircleLinesV(new Vector2(c.A, c.B), c.C, c.Color); break;
            case Op.Sector: Rl.Raylib.DrawCircleSector(new Vector2(c.A, c.B), c.C, c.E, c.F, c.N, c.Color); break;
            case Op.Texture: Rl.Raylib.DrawTexturePro(c.Texture, new Rl.Rectangle(c.E, c.F, c.G, c.H), new Rl.Rectangle(c.A, c.B, c.C, c.D), Vector2.Zero, 0f, c.Color); break;
            case Op.Glyph: _fonts.Draw(c.N, new Vector2(c.A, c.B), c.C, c.Color); break;
        }
    }

    /// <summary>Screen box a command may touch, with a pixel to spare for edges.</summary>
    private static (float X0, float Y0, float X1, float Y1) Bounds(in Command c) => c.Op switch
    {
        Op.Circle or Op.CircleLines or Op.Sector => (c.A - c.C - 2f, c.B - c.C - 2f, c.A + c.C + 2f, c.B + c.C + 2f),
        Op.Glyph => (c.A - 2f, c.B - 2f, c.A + c.C * 1.5f + 2f, c.B + c.C * 1.25f + 2f),
        Op.RectLines => (c.A - c.E - 2f, c.B - c.E - 2f, c.A + c.C + c.E + 2f, c.B + c.D + c.E + 2f),
        _ => (MathF.Min(c.A, c.A + c.C) - 2f, MathF.Min(c.B, c.B + c.D) - 2f, MathF.Max(c.A, c.A + c.C) + 2f, MathF.Max(c.B, c.B + c.D) + 2f),
    };

    private void Mark((float X0, float Y0, float X1, float Y1) b)
    {
        int c0 = Math.Clamp((int)MathF.Floor(b.X0 / Tile), 0, _columns - 1), c1 = Math.Clamp((int)MathF.Floor(b.X1 / Tile), 0, _columns - 1);
        int r0 = Math.Clamp((int)MathF.Floor(b.Y0 / Tile), 0, _rows - 1), r1 = Math.Clamp((int)MathF.Floor(b.Y1 / Tile), 0, _rows - 1);
        if (!(b.X1 >= 0f) || !(b.Y1 >= 0f)) return;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) _tiles[r * _columns + c] = true;
    }

    /// <summary>Copies the picture's used tiles over the screen, each rectangle of them as one quad.</summary>
    public void Present()
    {
        var tex = _picture.Texture;
        int h = tex.Height;
        Rl.Raylib.BeginBlendMode(Rl.BlendMode.AlphaPremultiply);
        for (int i = 0; i < _used.Count; i++)
        {
            var rect = _used[i];
            // Render textures are stored bottom-up.
            Rl.Raylib.DrawTexturePro(tex, new Rl.Rectangle(rect.X, h - rect.Y - rect.Height, rect.Width, -rect.Height), rect, Vector2.Zero, 0f, Rl.Color.White);
        }
        Rl.Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        if (_picture.Id != 0) Rl.Raylib.UnloadRenderTexture(_picture);
    }
}
