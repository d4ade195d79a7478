using System.Globalization;
using System.Numerics;

namespace Breachline.Platform;

/// <summary>A named image under "content/sprites/" (a PNG), or a plain white square when it has no path.</summary>
public sealed class Sprite
{
    public Sprite(string? path = null, int width = 0, int height = 0)
    {
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>Content path without the extension, relative to "sprites/".</summary>
    public string? Path { get; }

    /// <summary>Pixel size, or 0 when unknown.</summary>
    public int Width { get; }
    public int Height { get; }

    public override string ToString() => $"Sprite '{Path}'";
}

/// <summary>A drawn UI element: its colour, and whether touches stop on it.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Touches landing on this element stop here (and reach handlers on it or above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? Rect => GetComponent<RectTransform>();
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite or a plain colour filling its rectangle; a filled image shows only <see cref="FillAmount"/> of it.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>0 to 1; horizontal fills grow from the left, vertical from the bottom, radial clockwise from the top.</summary>
    public float FillAmount { get; set; } = 1f;
    public bool PreserveAspect { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text in its rectangle, wrapped at its width; with <see cref="RichText"/> on, colour, size and bold tags apply.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool RichText { get; set; } = true;
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
}

/// <summary>A stretch of text with one style.</summary>
public readonly record struct TextRun(string Text, Color? Color, float? Size, bool Bold, bool Italic);

/// <summary>
/// Reads rich-text tags: &lt;color=#RRGGBB(AA)&gt; or &lt;color=name&gt;, &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt;, each closed by its end tag.
/// Anything that is not a well-formed known tag stays as text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0),
        ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["orange"] = new(1, 0.65f, 0), ["grey"] = Color.Gray,
        ["gray"] = Color.Gray, ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["lime"] = new(0, 1, 0),
    };

    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        int bold = 0, italic = 0;
        var sb = new System.Text.StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            int close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i && ApplyTag(text.AsSpan(i + 1, close - i - 1), colors, sizes, ref bold, ref italic, Flush))
            {
                i = close + 1;
                continue;
            }
            sb.Append(text[i++]);
        }
        Flush();
        return runs;
    }

    /// <summary>The text with every tag removed.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.Text));

    private static bool ApplyTag(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<float> sizes, ref int bold, ref int italic, Action flush)
    {
        if (tag.StartsWith("color="))
        {
            var v = tag[6..].Trim('"').ToString();
            if (!Color.TryParseHex(v, out var c) && !Named.TryGetValue(v, out c)) return false;
            flush(); colors.Push(c); return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out float s)) return false;
            flush(); sizes.Push(s); return true;
        }
        switch (tag)
        {
            case "b": flush(); bold++; return true;
            case "i": flush(); italic++; return true;
            case "/b" when bold > 0: flush(); bold--; return true;
            case "/i" when italic > 0: flush(); italic--; return true;
            case "/color" when colors.Count > 0: flush(); colors.Pop(); return true;
            case "/size" when sizes.Count > 0: flush(); sizes.Pop(); return true;
            default: return false;
        }
    }
}

/// <summary>Text standing in the world, facing along its object's forward axis (signs, name tags).</summary>
public sealed class TextSign3D : Behaviour
{
    public string Content { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float LineHeight { get; set; } = 0.25f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    protected internal override void OnEnable() => Engine.Render.Registry.Add(this);
    protected internal override void OnDisable() => Engine.Render.Registry.Remove(this);
}
