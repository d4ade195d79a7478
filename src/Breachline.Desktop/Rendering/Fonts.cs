/*
 * Loads the font's glyphs and breaks text into measured lines. Fonts bakes a fixed set of
 * codepoints when constructed, which needs Raylib's window to be open already, and supplies the
 * advances that TextLayout measures with. Build places glyphs one by one, calls Wrap when one does
 * not fit, and trims trailing spaces once all lines are known. Glyph X positions are relative to
 * the start of their own line.
 */
using System.Numerics;
using Breachline.Platform;
using Rl = Raylib_cs;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// The game's font: "fonts/ui.ttf" loaded with ASCII, Latin-1 and every character listed in
/// "fonts/charset.txt" (the Chinese the game shows), falling back to Raylib's own font when missing.
/// </summary>
internal sealed class Fonts : IDisposable
{
    public const int BaseSize = 40;

    /// <summary>
    /// True only for a font loaded here; the default font belongs to Raylib and must not be
    /// unloaded by Dispose.
    /// </summary>
    private readonly bool _owned;

    public Fonts(ContentLibrary content, Log log)
    {
        if (!content.FileExists("fonts/ui.ttf"))
        {
            log.Warning("no fonts/ui.ttf; using the built-in font (no Chinese)");
            Font = Rl.Raylib.GetFontDefault();
            return;
        }
        var codepoints = Codepoints(content.FileExists("fonts/charset.txt") ? content.ReadText("fonts/charset.txt") : "");
        Font = Rl.Raylib.LoadFontEx(content.FullPath("fonts/ui.ttf"), BaseSize, codepoints, codepoints.Length);
        Rl.Raylib.SetTextureFilter(Font.Texture, Rl.TextureFilter.Bilinear);
        _owned = true;
    }

    public Rl.Font Font { get; }

    /// <summary>ASCII, Latin-1 and the distinct characters of <paramref name="extra"/>, in order.</summary>
    public static int[] Codepoints(string extra)
    {
        // The set drops characters that the charset repeats and yields the codepoints in ascending
        // order.
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        // Runes join surrogate pairs into one codepoint; values below 32, such as the charset
        // file's line breaks, are left out.
        foreach (var rune in extra.EnumerateRunes())
            if (rune.Value >= 32) set.Add(rune.Value);
        return set.ToArray();
    }

    /// <summary>Horizontal advance of one character at a font size, in the same units.</summary>
    public float Advance(int codepoint, float size)
    {
        var g = Rl.Raylib.GetGlyphInfo(Font, codepoint);
        // A glyph with no advance of its own is measured by its width in the atlas.
        float adv = g.AdvanceX != 0 ? g.AdvanceX : Rl.Raylib.GetGlyphAtlasRec(Font, codepoint).Width;
        // Scales from the size the font was loaded at: an advance of 20 at base size 40 gives 15
        // at size 30.
        return adv * size / Font.BaseSize;
    }

    public void Draw(int codepoint, Vector2 topLeft, float size, Rl.Color color) =>
        Rl.Raylib.DrawTextCodepoint(Font, codepoint, topLeft, size, color);

    public void Dispose()
    {
        if (_owned) Rl.Raylib.UnloadFont(Font);
    }
}

/// <summary>Rich text broken into lines that fit a width, ready to draw glyph by glyph.</summary>
internal static class TextLayout
{
    internal readonly record struct Glyph(int Codepoint, float X, float Advance, float Size, Breachline.Platform.Color Color, bool Bold);

    internal sealed class Line
    {
        public readonly List<Glyph> Glyphs = new();
        public float Width;
        public float Height;
    }

    /// <summary>
    /// Returns at least one line, even for empty text. A maxWidth of zero or less turns wrapping
    /// off, leaving only explicit line breaks.
    /// </summary>
    public static List<Line> Build(Fonts fonts, string text, bool rich, float size, Breachline.Platform.Color color, float maxWidth, float lineSpacing)
    {
        var runs = rich ? RichText.Parse(text) : [new TextRun(text, null, null, false, false)];
        var lines = new List<Line> { new() { Height = size * lineSpacing } };
        int lastBreak = -1; // glyph index after which the current line may wrap
        foreach (var run in runs)
        {
            float s = run.Size ?? size;
            // A run's own colour still fades with the caller's: alpha 0.5 in both gives 0.25.
            var c = run.Color is { } rc ? rc with { A = rc.A * color.A } : color;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var line = lines[^1];
                if (rune.Value == '\n')
                {
                    lines.Add(new Line { Height = size * lineSpacing });
                    lastBreak = -1;
                    continue;
                }
                float adv = fonts.Advance(rune.Value, s);
                // A space never starts a wrap; it may hang past the edge and is trimmed later.
                // Requiring a glyph on the line lets a character wider than maxWidth stand there
                // instead of leaving an empty line before it.
                if (maxWidth > 0 && line.Width + adv > maxWidth && line.Glyphs.Count > 0 && rune.Value != ' ')
                {
                    line = Wrap(lines, lastBreak, size * lineSpacing);
                    // The carried-over glyphs all come after the last break, so the new line has
                    // no break point yet.
                    lastBreak = -1;
                }
                line.Glyphs.Add(new Glyph(rune.Value, line.Width, adv, s, c, run.Bold));
                line.Width += adv;
                line.Height = MathF.Max(line.Height, s * lineSpacing);
                // Lines may break after a space, or after any character from 0x2E80 up, where the
                // CJK blocks begin, since Chinese is written without spaces.
                if (rune.Value == ' ' || rune.Value >= 0x2E80) lastBreak = line.Glyphs.Count - 1;
            }
        }
        foreach (var l in lines) TrimTrailingSpace(l);
        return lines;
    }

    /// <summary>Starts a new line, carrying over the word that did not fit.</summary>
    private static Line Wrap(List<Line> lines, int lastBreak, float height)
    {
        var old = lines[^1];
        var next = new Line { Height = height };
        lines.Add(next);
        // With no break point, or with the break at the very end, nothing is carried over: the old
        // line stays whole and the character that did not fit opens the next one.
        if (lastBreak < 0 || lastBreak >= old.Glyphs.Count - 1) return next;
        var moved = old.Glyphs.GetRange(lastBreak + 1, old.Glyphs.Count - lastBreak - 1);
        old.Glyphs.RemoveRange(lastBreak + 1, moved.Count);
        // Shifts the carried word to the line start: glyphs at 50 and 60, each 10 wide, move to 0
        // and 10, giving widths of 50 for the old line and 20 for the new.
        float x0 = moved[0].X;
        foreach (var g in moved)
        {
            next.Glyphs.Add(g with { X = g.X - x0 });
            next.Height = MathF.Max(next.Height, g.Size);
        }
        old.Width = x0;
        next.Width = moved[^1].X - x0 + moved[^1].Advance;
        return next;
    }

    private static void TrimTrailingSpace(Line l)
    {
        while (l.Glyphs.Count > 0 && l.Glyphs[^1].Codepoint == ' ') l.Glyphs.RemoveAt(l.Glyphs.Count - 1);
        // Recomputed from the last glyph left, so the removed spaces no longer count; a line of
        // spaces alone ends with width 0 but keeps its height.
        l.Width = l.Glyphs.Count == 0 ? 0 : l.Glyphs[^1].X + l.Glyphs[^1].Advance;
    }
}
