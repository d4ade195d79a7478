using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Breachline.Platform;

/// <summary>
/// Key-value preferences: 32-bit integers, floats and strings by key; a missing key reads 0, 0.0 or "".
/// Every write is persisted at once to one file, replaced atomically (write a temporary file, flush
/// it to disk, rename over the old one), so an interrupted write leaves the previous contents intact.
/// An unreadable file is set aside as "NAME.corrupt-N", logged once, and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }

    private readonly Dictionary<string, (Kind Kind, string Text)> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log? _log;

    /// <summary>Called between writing the temporary file and replacing the real one; tests use it to simulate a crash.</summary>
    internal Action? BeforeReplace;

    /// <summary>An in-memory store.</summary>
    public PreferenceStore() { }

    /// <summary>A store persisted at <paramref name="path"/>.</summary>
    public PreferenceStore(string path, Log? log = null)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string? FilePath => _path;

    public int GetInt(string key) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int && int.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : 0;

    public float GetFloat(string key) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float && float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;

    public string GetString(string key) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text : "";

    public void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public IEnumerable<string> Keys => _values.Keys;

    private int _batchDepth;
    private bool _batchDirty;

    private void Set(string key, Kind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Kind == kind && old.Text == text) return;
        _values[key] = (kind, text);
        if (_batchDepth > 0) _batchDirty = true;
        else Save();
    }

    /// <summary>
    /// Runs <paramref name="writes"/> and persists all of their values in one file replacement, so a crash
    /// keeps either none or all of them (a price and the item it bought). Batches nest.
    /// </summary>
    public void Batch(Action writes)
    {
        _batchDepth++;
        try { writes(); }
        finally
        {
            if (--_batchDepth == 0 && _batchDirty)
            {
                _batchDirty = false;
                Save();
            }
        }
    }

    // File: {"int": {key: n}, "float": {key: "x"}, "string": {key: s}} in UTF-8.
    private void Save()
    {
        if (_path is null) return;
        var dir = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(dir);
        var tmp = _path + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (name, kind) in new[] { ("int", Kind.Int), ("float", Kind.Float), ("string", Kind.String) })
                {
                    w.WriteStartObject(name);
                    foreach (var (key, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                    {
                        if (v.Kind != kind) continue;
                        // Floats go as text so that infinities and NaN round-trip.
                        if (kind == Kind.Int) w.WriteNumber(key, int.Parse(v.Text, CultureInfo.InvariantCulture));
                        else w.WriteString(key, v.Text);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke();
        File.Move(tmp, _path, overwrite: true);
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var bytes = File.ReadAllBytes(_path);
            using var doc = JsonDocument.Parse(bytes);
            var loaded = new Dictionary<string, (Kind, string)>(StringComparer.Ordinal);
            Read(doc.RootElement, "int", Kind.Int, loaded);
            Read(doc.RootElement, "float", Kind.Float, loaded);
            Read(doc.RootElement, "string", Kind.String, loaded);
            foreach (var (k, v) in loaded) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            _values.Clear();
            var aside = SetAside();
            _log?.Warning($"preferences at {_path} could not be read ({e.GetType().Name}); kept as {aside}, starting afresh");
        }
    }

    private static void Read(JsonElement root, string name, Kind kind, Dictionary<string, (Kind, string)> into)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("preferences root is not an object");
        if (!root.TryGetProperty(name, out var section)) return;
        foreach (var p in section.EnumerateObject())
        {
            switch (kind)
            {
                case Kind.Int: into[p.Name] = (kind, p.Value.GetInt32().ToString(CultureInfo.InvariantCulture)); break;
                case Kind.Float:
                    float f = p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                        : p.Value.GetSingle();
                    into[p.Name] = (kind, f.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default: into[p.Name] = (kind, p.Value.GetString() ?? ""); break;
            }
        }
    }

    private string SetAside()
    {
        for (int n = 1; ; n++)
        {
            var aside = $"{_path}.corrupt-{n}";
            if (File.Exists(aside)) continue;
            try { File.Move(_path!, aside); }
            catch (IOException) { return "(could not move it)"; }
            return aside;
        }
    }
}
