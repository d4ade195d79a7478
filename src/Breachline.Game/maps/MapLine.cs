/*
 * Splits one line of map text into tokens that remember their columns, then offers typed readers
 * that return a value or throw a ContentException pointing at the bad token. Parse is the way in;
 * it puts plain words in a list and key=value pairs in a dictionary. A caller takes words by
 * index, pulls pairs such as "at 12 30" out with TakePair, checks the count with ExpectWords and
 * asks for settings by key. TakePair shortens the list and each lookup marks its setting as used,
 * so ExpectWords must follow the pairs and CheckAllRead must come last.
 */
using System.Globalization;
using Breachline.Platform;

namespace Breachline.Game.Maps;

/// <summary>A word of a map line: its text (quotes removed), the raw text and its 1-based column.</summary>
internal readonly record struct Token(string Text, string Raw, int Column);

/// <summary>
/// One line of a map source split into positional words and key=value settings, with errors that
/// name the file, line and column. Settings are checked off as they are read, so leftovers can be reported.
/// </summary>
internal sealed class MapLine
{
    /// <summary>
    /// Keys compare by ordinal, so "Height" and "height" are different settings. The key token is
    /// kept beside its value because CheckAllRead reports a leftover at the key, while the value
    /// readers report at the value.
    /// </summary>
    private readonly Dictionary<string, (Token Key, Token Value)> _named = new(StringComparer.Ordinal);
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    private MapLine(string file, int number, List<Token> words, int endColumn)
    {
        File = file;
        Number = number;
        Words = words;
        EndColumn = endColumn;
    }

    public string File { get; }
    public int Number { get; }
    public List<Token> Words { get; }
    public int EndColumn { get; }
    public SourceLine At => new(File, Number);

    public ContentException Error(int column, string message) => new($"{File}:{Number}:{column}: {message}");

    /// <summary>Splits <paramref name="text"/> (a comment already removed) into words and settings.</summary>
    public static MapLine Parse(string file, int number, string text, int firstColumn = 1)
    {
        var words = new List<Token>();
        var named = new List<(Token, Token)>();
        int i = 0;
        while (true)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (i >= text.Length) break;
            int start = i;
            var sb = new System.Text.StringBuilder();
            // eq indexes the text with quotes removed, valueStart the raw text, and quotes make
            // the two differ: for "name"=x at the start of the text they are 4 and 7.
            int eq = -1, valueStart = -1;
            bool quoted = false;
            while (i < text.Length && (quoted || !char.IsWhiteSpace(text[i])))
            {
                char c = text[i];
                if (c == '"')
                {
                    // A quote may open or close in mid-word and is dropped from the text; inside
                    // it, spaces and '=' are ordinary characters. There is no escape, so every
                    // quote character toggles the state.
                    quoted = !quoted;
                    i++;
                    continue;
                }
                // The split falls on the first '=' outside quotes that has text before it: a=b=c
                // gives the value b=c, while a lone '=' stays a word, which legend entries rely
                // on.
                if (c == '=' && !quoted && eq < 0 && sb.Length > 0)
                {
                    eq = sb.Length;
                    valueStart = i + 1;
                }
                sb.Append(c);
                i++;
            }
            if (quoted) throw new ContentException($"{file}:{number}:{start + firstColumn}: unclosed quote");
            string raw = text[start..i];
            string word = sb.ToString();
            // A word whose left side is no valid key, such as 3=x, stays whole as a positional
            // word. Testing eq first also spares IsKey an empty span, whose s[0] would throw.
            if (eq > 0 && IsKey(word.AsSpan(0, eq)))
            {
                var key = new Token(word[..eq], word[..eq], start + firstColumn);
                var value = new Token(word[(eq + 1)..], text[valueStart..i], valueStart + firstColumn);
                named.Add((key, value));
            }
            else words.Add(new Token(word, raw, start + firstColumn));
        }
        // EndColumn becomes the column just past the last character, where errors about something
        // missing point: 5 characters from column 1 give 6.
        var line = new MapLine(file, number, words, text.Length + firstColumn);
        foreach (var (k, v) in named)
        {
            if (!line._named.TryAdd(k.Text, (k, v))) throw line.Error(k.Column, $"'{k.Text}' is given twice");
        }
        return line;
    }

    private static bool IsKey(ReadOnlySpan<char> s)
    {
        if (!char.IsAsciiLetter(s[0])) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.')) return false;
        return true;
    }

    // ---- positional words ----

    public Token Word(int index, string what) =>
        index < Words.Count ? Words[index] : throw Error(index == 0 ? 1 : EndColumn, $"expected {what}");

    public float Float(int index, string what) => ParseFloat(Word(index, what), what);

    /// <summary>
    /// Parses with the invariant culture, so the decimal sign is '.' on every machine. NaN and
    /// infinities are refused, which lets callers compare ranges without a NaN slipping through.
    /// </summary>
    public float ParseFloat(Token t, string what) =>
        float.TryParse(t.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw Error(t.Column, $"expected {what}, found '{t.Text}'");

    public int ParseInt(Token t, string what) =>
        int.TryParse(t.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw Error(t.Column, $"expected {what}, found '{t.Text}'");

    /// <summary>The two numbers after the word <paramref name="marker"/> ("at 12 30"), removed from the words.</summary>
    public (float Col, float Row)? TakePair(string marker)
    {
        // Comparing Raw as well as Text keeps a quoted "at" an ordinary word, so in room "at" at 3
        // 4 the first is the name and the second the marker.
        int i = Words.FindIndex(w => w.Text == marker && w.Raw == marker);
        if (i < 0) return null;
        float col = Float(i + 1, $"a column after '{marker}'");
        float row = Float(i + 2, $"a row after '{marker}'");
        // Both numbers were read by now, so three words are sure to exist. Later words move down
        // three places, and indexes taken before this call no longer hold.
        Words.RemoveRange(i, 3);
        return (col, row);
    }

    /// <summary>
    /// The count includes the leading verb and excludes settings and pairs already taken. An extra
    /// word is reported where it stands, a missing one at the end of the line.
    /// </summary>
    public void ExpectWords(int count, string shape)
    {
        if (Words.Count > count) throw Error(Words[count].Column, $"unexpected '{Words[count].Text}' (expected: {shape})");
        if (Words.Count < count) throw Error(EndColumn, $"missing words (expected: {shape})");
    }

    // ---- settings ----

    public Token? Named(string key)
    {
        if (!_named.TryGetValue(key, out var kv)) return null;
        // Asking is what marks a setting as read, so a reader must look up a key only where that
        // setting is legal; otherwise CheckAllRead lets it pass.
        _used.Add(key);
        return kv.Value;
    }

    public float? NamedFloat(string key) => Named(key) is { } t ? ParseFloat(t, $"a number for '{key}'") : null;

    public int? NamedInt(string key) => Named(key) is { } t ? ParseInt(t, $"a whole number for '{key}'") : null;

    public string? NamedText(string key) => Named(key)?.Text;

    public bool? NamedBool(string key) => Named(key) is { } t
        ? t.Text switch
        {
            "yes" or "true" => true,
            "no" or "false" => false,
            _ => throw Error(t.Column, $"expected yes or no for '{key}', found '{t.Text}'"),
        }
        : null;

    public Color? NamedColor(string key) => Named(key) is { } t ? ParseColor(t) : null;

    /// <summary>
    /// The '#' is tested apart from the hex digits, so a bare hex value is refused whatever
    /// TryParseHex makes of it.
    /// </summary>
    public Color ParseColor(Token t) =>
        Color.TryParseHex(t.Text, out var c) && t.Text.StartsWith('#') ? c : throw Error(t.Column, $"expected a colour #RRGGBB, found '{t.Text}'");

    /// <summary>A facing in degrees, or a compass point (N, NE, E … NW); 0 faces north (+Z), 90 east.</summary>
    public float? NamedFacing()
    {
        if (Named("facing") is not { } t) return null;
        // The position in Compass times 45 gives the angle, so "se" at index 3 is 135; the order
        // of that array therefore matters. Other text must be a finite number, which is not
        // wrapped to 0..360.
        int compass = Array.IndexOf(Compass, t.Text.ToUpperInvariant());
        return compass >= 0 ? compass * 45f : ParseFloat(t, "a facing in degrees or a compass point");
    }

    private static readonly string[] Compass = ["N", "NE", "E", "SE", "S", "SW", "W", "NW"];

    /// <summary>The dotted settings (Component.field=value), marked as read.</summary>
    public IEnumerable<(Token Key, Token Value)> DottedSettings()
    {
        // Runs lazily: a setting is marked when the caller's loop reaches it, so the loop must
        // finish before CheckAllRead is called.
        foreach (var (name, kv) in _named)
        {
            if (!name.Contains('.')) continue;
            _used.Add(name);
            yield return kv;
        }
    }

    /// <summary>Fails on the first setting no reader asked for.</summary>
    public void CheckAllRead(string what)
    {
        foreach (var (name, kv) in _named)
            if (!_used.Contains(name)) throw Error(kv.Key.Column, $"unknown setting '{name}' for {what}");
    }
}
