using PColor = Breachline.Platform.Color;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Laid-out texts kept between frames: a text is laid out again only when something that shapes it (its
/// content, size, colour, wrap width or spacing) has changed; texts not drawn for a while are dropped.
/// </summary>
internal sealed class LayoutCache(Fonts fonts)
{
    private const int KeptFrames = 120;

    private readonly record struct Key(string Content, bool Rich, float Size, PColor Color, float MaxWidth, float Spacing);

    private sealed class Entry(List<TextLayout.Line> lines)
    {
        public readonly List<TextLayout.Line> Lines = lines;
        public int LastUsed;
    }

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly List<Key> _stale = new();
    private int _frame;

    public List<TextLayout.Line> Get(string content, bool rich, float size, PColor color, float maxWidth, float spacing)
    {
        var key = new Key(content, rich, size, color, maxWidth, spacing);
        if (!_entries.TryGetValue(key, out var entry))
            _entries[key] = entry = new Entry(TextLayout.Build(fonts, content, rich, size, color, maxWidth, spacing));
        entry.LastUsed = _frame;
        return entry.Lines;
    }

    /// <summary>Call once a frame: now and then drops the texts not drawn lately.</summary>
    public void EndFrame()
    {
        if (++_frame % KeptFrames != 0) return;
        foreach (var (key, entry) in _entries)
            if (_frame - entry.LastUsed > KeptFrames) _stale.Add(key);
        foreach (var key in _stale) _entries.Remove(key);
        _stale.Clear();
    }
}
