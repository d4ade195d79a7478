using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Breachline.Platform;

/// <summary>
/// Key-value preferences: 32-bit integers, floats and strings by key; a missing key reads 0, 0.0 or "".
/// Every write is persisted at once to one file, replaced atomically (write a temporary file, flush
/// it to disk, rename over the old one), so an interrupted write leaves the previous contents intact.
/// A write that fails is rolled back in memory too, so what the game reads is what is on disk; the failure
/// is logged once and offered through <see cref="TakeProblem"/>. A damaged file keeps every value that
/// can still be read: the original is set aside as "NAME.corrupt-N", the readable values are written back,
/// and the loss is reported once the same way.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }

    private readonly Dictionary<string, (Kind Kind, string Text)> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log? _log;
    private bool _writeFailing;
    private string? _problem;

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

    /// <summary>Something the player should be told about the saved profile (damaged on load, or not saved), until taken.</summary>
    public string? Problem => _problem;

    /// <summary>The waiting <see cref="Problem"/>, once; null when there is none.</summary>
    public string? TakeProblem()
    {
        var p = _problem;
        _problem = null;
        return p;
    }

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

    private void Set(string key, Kind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool had = _values.TryGetValue(key, out var old);
        if (had && old.Kind == kind && old.Text == text) return;
        _values[key] = (kind, text);
        if (_batch is not null)
        {
            _batch.TryAdd(key, had ? old : null);
            return;
        }
        if (TrySave()) return;
        // Memory follows the disk: the value that could not be saved is not kept either.
        if (had) _values[key] = old;
        else _values.Remove(key);
    }

    /// <summary>The values a running batch replaced, as they were before it (null: the key was missing).</summary>
    private Dictionary<string, (Kind Kind, string Text)?>? _batch;
    private int _batchDepth;

    /// <summary>
    /// Runs <paramref name="writes"/> and persists all of their values in one file replacement, so a crash
    /// keeps either none or all of them (a price and the item it bought). Batches nest. When the file cannot
    /// be written every value of the batch goes back to what it was, and false is returned.
    /// </summary>
    public bool Batch(Action writes)
    {
        bool outer = _batchDepth++ == 0;
        if (outer) _batch = new(StringComparer.Ordinal);
        bool saved = true;
        try { writes(); }
        finally
        {
            _batchDepth--;
            if (outer)
            {
                var changed = _batch!;
                _batch = null;
                saved = changed.Count == 0 || TrySave();
                if (!saved)
                    foreach (var (key, was) in changed)
                    {
                        if (was is { } v) _values[key] = v;
                        else _values.Remove(key);
                    }
            }
        }
        return saved;
    }

    /// <summary>Writes the file; on failure reports once (until a write succeeds again) and returns false.</summary>
    private bool TrySave()
    {
        if (_path is null) return true;
        try
        {
            Save();
            _writeFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailing)
            {
                _writeFailing = true;
                _problem = "Settings could not be saved";
                _log?.Warning($"preferences could not be written to {_path} ({e.GetType().Name}: {e.Message}); changes are not kept until it works again");
            }
            return false;
        }
    }

    // File: {"int": {key: n}, "float": {key: "x"}, "string": {key: s}} in UTF-8.
    private void Save()
    {
        var dir = Path.GetDirectoryName(_path)!;
        Directory.CreateDirectory(dir);
        // A temporary name of this process's own, so that two writers never share one.
        var tmp = $"{_path}.{Environment.ProcessId}.tmp";
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (name, kind) in Sections)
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
            File.Move(tmp, _path!, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static readonly (string Name, Kind Kind)[] Sections = [("int", Kind.Int), ("float", Kind.Float), ("string", Kind.String)];

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _problem = "Saved settings could not be read";
            _log?.Warning($"preferences at {_path} could not be read ({e.GetType().Name}); starting without them");
            return;
        }
        var dropped = new List<string>();
        bool damaged = !ReadTolerant(bytes, dropped);
        if (!damaged && dropped.Count == 0) return;

        var aside = SetAside();
        string what = dropped.Count > 0 ? string.Join(", ", dropped) : "the end of the file";
        _problem = dropped.Count > 0
            ? $"Some saved settings were damaged and reset: {string.Join(", ", dropped)}"
            : "The saved settings file was cut short; what could be read is kept";
        _log?.Warning($"preferences at {_path} were damaged ({what} lost); kept {_values.Count} values, the original is {aside}");
        TrySave();
    }

    /// <summary>
    /// Reads as much of the file as parses: every complete value of the right type is kept, a value of the
    /// wrong type is dropped (its key noted), and reading stops at the first point the text breaks off.
    /// False when the file broke off or is not the expected shape.
    /// </summary>
    private bool ReadTolerant(byte[] bytes, List<string> dropped)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string section = reader.GetString()!;
                if (!reader.Read()) return false;
                int index = Array.FindIndex(Sections, s => s.Name == section);
                if (index < 0 || reader.TokenType != JsonTokenType.StartObject)
                {
                    if (!reader.TrySkip()) return false;
                    continue;
                }
                var kind = Sections[index].Kind;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string key = reader.GetString()!;
                    if (!reader.Read()) return false;
                    if (TryValue(ref reader, kind, out string text)) _values[key] = (kind, text);
                    else
                    {
                        dropped.Add(key);
                        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && !reader.TrySkip()) return false;
                    }
                }
                if (reader.TokenType != JsonTokenType.EndObject) return false;
            }
            return reader.TokenType == JsonTokenType.EndObject;
        }
        catch (JsonException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static bool TryValue(ref Utf8JsonReader reader, Kind kind, out string text)
    {
        text = "";
        switch (kind)
        {
            case Kind.Int:
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int i)) return false;
                text = i.ToString(CultureInfo.InvariantCulture);
                return true;
            case Kind.Float:
                float f;
                if (reader.TokenType == JsonTokenType.String)
                {
                    if (!float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return false;
                }
                else if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out f)) return false;
                text = f.ToString("R", CultureInfo.InvariantCulture);
                return true;
            default:
                if (reader.TokenType != JsonTokenType.String) return false;
                text = reader.GetString() ?? "";
                return true;
        }
    }

    private string SetAside()
    {
        for (int n = 1; ; n++)
        {
            var aside = $"{_path}.corrupt-{n}";
            if (File.Exists(aside)) continue;
            try { File.Copy(_path!, aside); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(could not be copied)"; }
            return aside;
        }
    }
}

/// <summary>
/// An exclusive hold on a profile folder for as long as one game instance uses it, so that two instances
/// never write one profile over each other. Held by an open lock file; the system releases it when the
/// process ends, however it ends.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "profile.lock";

    private readonly FileStream _file;

    private ProfileLock(FileStream file, string path)
    {
        _file = file;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Takes the lock on <paramref name="folder"/>; null when another instance holds it.</summary>
    public static ProfileLock? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
            file.Flush();
            return new ProfileLock(file, path);
        }
        catch (IOException) { return null; }
    }

    public void Dispose() => _file.Dispose();
}
