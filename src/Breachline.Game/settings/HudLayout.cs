using System.Globalization;
using System.Numerics;
using System.Text;

namespace Breachline.Game.Options;

/// <summary>One HUD element's place in a layout: anchored position and scale.</summary>
public readonly record struct HudPlace(Vector2 Position, float Scale);

/// <summary>
/// The stored HUD layout text: for each element, in list order, its anchored x, anchored y and scale,
/// each written as a 32-bit float's text and followed by "I". Numbers are written and read in the
/// invariant form ("300.5"), whatever the player's language, so a layout never breaks when it changes.
/// </summary>
public static class HudLayout
{
    public const char Separator = 'I';

    public static string Write(IEnumerable<HudPlace> places)
    {
        var sb = new StringBuilder();
        foreach (var p in places)
        {
            Append(sb, p.Position.X);
            Append(sb, p.Position.Y);
            Append(sb, p.Scale);
        }
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, float v) => sb.Append(v.ToString(CultureInfo.InvariantCulture)).Append(Separator);

    /// <summary>
    /// Reads a layout for <paramref name="count"/> elements. Elements the text has no numbers for are null
    /// (they keep their own place). False when the text is damaged: a piece that is not a finite number,
    /// a scale that is not above 0, a number too far off any screen, or more numbers than elements.
    /// </summary>
    public static bool TryRead(string text, int count, out HudPlace?[] places)
    {
        places = new HudPlace?[count];
        if (string.IsNullOrEmpty(text)) return true;
        var pieces = text.Split(Separator);
        // A well-formed text ends with the separator, leaving one empty piece at the end.
        int n = pieces.Length - (pieces[^1].Length == 0 ? 1 : 0);
        if (n % 3 != 0 || n / 3 > count) return false;
        for (int i = 0; i < n / 3; i++)
        {
            if (!Read(pieces[3 * i], out float x) || !Read(pieces[3 * i + 1], out float y) || !Read(pieces[3 * i + 2], out float s)) return false;
            if (s <= 0f || s > 10f || MathF.Abs(x) > 10000f || MathF.Abs(y) > 10000f) return false;
            places[i] = new HudPlace(new Vector2(x, y), s);
        }
        return true;
    }

    private static bool Read(string piece, out float v) =>
        float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
