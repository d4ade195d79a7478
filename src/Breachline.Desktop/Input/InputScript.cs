using System.Globalization;
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Desktop.Input;

public enum ScriptAction { KeyDown, KeyUp, ButtonDown, ButtonUp, Axis, Look, TouchDown, TouchMove, TouchUp, TouchCancel, Tap, Text, Backspace, Submit, Blur, Seed, Screenshot, Quit }

/// <summary>One timed line of an input script.</summary>
public sealed record ScriptEvent(float Time, ScriptAction Action, int Line)
{
    public KeyCode Key { get; init; }
    public string Name { get; init; } = "";
    public float X { get; init; }
    public float Y { get; init; }
    public int Pointer { get; init; }

    /// <summary>A key also held as a key of the device's keyboard ("key"), or the key code alone ("keycode").</summary>
    public bool Device { get; init; } = true;

    /// <summary>A touch lifted at a point of its own rather than where it last moved.</summary>
    public bool HasPosition { get; init; }

    /// <summary>The seed of a "seed" line.</summary>
    public int Seed { get; init; }
}

/// <summary>
/// Timed input events, one per line: a time in seconds from the start, a command and its arguments.
/// Blank lines and lines starting with '#' are skipped. Touch positions are window pixels from the top left.
/// <code>
/// 0.5  key down W          key up W            (any KeyCode name)
/// 1.0  button down Fire1   button up Fire1
/// 1.5  axis Horizontal 0.5                     (a stick axis, -1 to 1)
/// 2.0  look 4 -1                               (adds to "Mouse X" and "Mouse Y" this frame)
/// 2.5  touch down 0 640 360   touch move 0 700 360   touch up 0
/// 3.0  tap 640 360                             (a touch down now, up on the next frame)
/// 3.5  text 1234                               (typed into the focused text field)
/// 4.0  screenshot shots/menu.png                (a PNG of this frame)
/// 0    seed 1                                  (the run's random seed, at time 0)
/// 9.0  quit
/// </code>
/// </summary>
public static class InputScript
{
    public static List<ScriptEvent> Parse(string text)
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            int lineNo = n + 1;
            ArgumentException Bad(string why) => new($"input script line {lineNo}: {why}: '{line}'");
            if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float time) || time < 0 || !float.IsFinite(time))
                throw Bad("expected a time in seconds first");
            string Arg(int i) => i < parts.Length ? parts[i] : throw Bad("missing argument");
            float Num(int i) => float.TryParse(Arg(i), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw Bad($"'{Arg(i)}' is not a number");
            bool Down(int i) => Arg(i) switch { "down" => true, "up" => false, _ => throw Bad("expected 'down' or 'up'") };
            KeyCode Key(int i) => Enum.TryParse(Arg(i), false, out KeyCode k) && k != KeyCode.None && Enum.IsDefined(k) ? k : throw Bad($"unknown key '{Arg(i)}'");
            int Pointer(int i) => int.TryParse(Arg(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) && p >= 0 ? p : throw Bad("expected a touch number");

            string command = parts.Length > 1 ? parts[1] : throw Bad("missing command");
            int expected;
            ScriptEvent e;
            switch (command)
            {
                case "key" or "keycode":
                    e = new ScriptEvent(time, Down(2) ? ScriptAction.KeyDown : ScriptAction.KeyUp, lineNo) { Key = Key(3), Device = command == "key" };
                    expected = 4;
                    break;
                case "button":
                    e = new ScriptEvent(time, Down(2) ? ScriptAction.ButtonDown : ScriptAction.ButtonUp, lineNo) { Name = Arg(3) };
                    expected = 4;
                    break;
                case "axis":
                    e = new ScriptEvent(time, ScriptAction.Axis, lineNo) { Name = Arg(2), X = Num(3) };
                    expected = 4;
                    break;
                case "look":
                    e = new ScriptEvent(time, ScriptAction.Look, lineNo) { X = Num(2), Y = Num(3) };
                    expected = 4;
                    break;
                case "touch":
                    var kind = Arg(2) switch
                    {
                        "down" => ScriptAction.TouchDown, "move" => ScriptAction.TouchMove, "up" => ScriptAction.TouchUp, "cancel" => ScriptAction.TouchCancel,
                        _ => throw Bad("expected 'down', 'move', 'up' or 'cancel'"),
                    };
                    if (kind == ScriptAction.TouchCancel)
                    {
                        e = new ScriptEvent(time, kind, lineNo);
                        expected = 3;
                    }
                    else if (kind == ScriptAction.TouchUp && parts.Length == 4)
                    {
                        e = new ScriptEvent(time, kind, lineNo) { Pointer = Pointer(3) };
                        expected = 4;
                    }
                    else
                    {
                        e = new ScriptEvent(time, kind, lineNo) { Pointer = Pointer(3), X = Num(4), Y = Num(5), HasPosition = true };
                        expected = 6;
                    }
                    break;
                case "tap":
                    e = new ScriptEvent(time, ScriptAction.Tap, lineNo) { X = Num(2), Y = Num(3) };
                    expected = 4;
                    break;
                case "text":
                    e = new ScriptEvent(time, ScriptAction.Text, lineNo) { Name = UnescapeText(line[(line.IndexOf("text", StringComparison.Ordinal) + 4)..].Trim()) };
                    expected = parts.Length;
                    break;
                case "screenshot":
                    e = new ScriptEvent(time, ScriptAction.Screenshot, lineNo) { Name = Arg(2) };
                    expected = 3;
                    break;
                case "backspace" or "submit" or "blur":
                    e = new ScriptEvent(time, command switch { "backspace" => ScriptAction.Backspace, "submit" => ScriptAction.Submit, _ => ScriptAction.Blur }, lineNo);
                    expected = 2;
                    break;
                case "seed":
                    if (time != 0f) throw Bad("the seed is set at time 0");
                    if (events.Any(x => x.Action == ScriptAction.Seed)) throw Bad("a second seed");
                    e = new ScriptEvent(time, ScriptAction.Seed, lineNo)
                    {
                        Seed = int.TryParse(Arg(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed) ? seed : throw Bad($"'{Arg(2)}' is not a whole number"),
                    };
                    expected = 3;
                    break;
                case "quit":
                    e = new ScriptEvent(time, ScriptAction.Quit, lineNo);
                    expected = 2;
                    break;
                default: throw Bad($"unknown command '{command}'");
            }
            if (parts.Length != expected) throw Bad("wrong number of arguments");
            events.Add(e);
        }
        // Stable: events at the same time keep their order in the file.
        return events.OrderBy(e => e.Time).ToList();
    }

    /// <summary>The seed a script asks for, if any.</summary>
    public static int? SeedOf(IEnumerable<ScriptEvent> events) =>
        events.FirstOrDefault(e => e.Action == ScriptAction.Seed) is { } s ? s.Seed : null;

    /// <summary>Typed text on one line: <c>\s</c> a space, <c>\t</c> a tab, <c>\n</c> a new line, <c>\\</c> a backslash.</summary>
    public static string EscapeText(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
            sb.Append(c switch { '\\' => "\\\\", ' ' => "\\s", '\t' => "\\t", '\n' => "\\n", '\r' => "\\r", _ => c.ToString() });
        return sb.ToString();
    }

    public static string UnescapeText(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\' || i + 1 == text.Length) { sb.Append(text[i]); continue; }
            char n = text[++i];
            sb.Append(n switch { 's' => ' ', 't' => '\t', 'n' => '\n', 'r' => '\r', '\\' => '\\', _ => n });
        }
        return sb.ToString();
    }
}

/// <summary>Feeds a script's events into an engine as their times come.</summary>
public sealed class InputScriptPlayer(IReadOnlyList<ScriptEvent> events)
{
    private const int TapPointer = 1000;
    private int _next;
    private bool _releaseTap;
    private Vector2 _tapAt;
    private readonly Dictionary<int, Vector2> _touchAt = new();

    public bool Finished => _next >= events.Count && !_releaseTap;

    /// <summary>Where to save a picture of the frame about to run, if the script asked for one; the host clears it.</summary>
    public string? ScreenshotRequest { get; set; }

    /// <summary>The script asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    private InputFeed? _ownFeed;

    /// <summary>Applies the events due by <paramref name="elapsed"/> seconds; call before each frame.</summary>
    public void Apply(Engine engine, float elapsed, int windowHeight) =>
        Apply(_ownFeed is { } f && f.Engine == engine ? f : _ownFeed = new InputFeed(engine), elapsed, windowHeight);

    /// <summary>Applies the events due by <paramref name="elapsed"/> seconds through <paramref name="feed"/>.</summary>
    public void Apply(InputFeed feed, float elapsed, int windowHeight)
    {
        if (_releaseTap)
        {
            feed.TouchUp(TapPointer, _tapAt);
            _releaseTap = false;
        }
        while (_next < events.Count && events[_next].Time <= elapsed + 1e-5f)
        {
            var e = events[_next++];
            var at = new Vector2(e.X, windowHeight - e.Y);
            switch (e.Action)
            {
                case ScriptAction.KeyDown: feed.Key(e.Key, true, e.Device); break;
                case ScriptAction.KeyUp: feed.Key(e.Key, false, e.Device); break;
                case ScriptAction.ButtonDown: feed.Button(e.Name, true); break;
                case ScriptAction.ButtonUp: feed.Button(e.Name, false); break;
                case ScriptAction.Axis: feed.Axis(e.Name, e.X); break;
                case ScriptAction.Look: feed.Look(e.X, e.Y); break;
                case ScriptAction.TouchDown: _touchAt[e.Pointer] = at; feed.TouchDown(e.Pointer, at); break;
                case ScriptAction.TouchMove: _touchAt[e.Pointer] = at; feed.TouchMove(e.Pointer, at); break;
                case ScriptAction.TouchUp:
                    if (_touchAt.Remove(e.Pointer, out var last) || e.HasPosition) feed.TouchUp(e.Pointer, e.HasPosition ? at : last);
                    break;
                case ScriptAction.TouchCancel: _touchAt.Clear(); feed.CancelTouches(); break;
                case ScriptAction.Tap:
                    feed.TouchDown(TapPointer, at);
                    _tapAt = at;
                    _releaseTap = true;
                    return; // the release comes next frame; later events wait for it
                case ScriptAction.Screenshot: ScreenshotRequest = e.Name; break;
                case ScriptAction.Text: feed.Text(e.Name); break;
                case ScriptAction.Backspace: feed.Backspace(); break;
                case ScriptAction.Submit: feed.Submit(); break;
                case ScriptAction.Blur: _touchAt.Clear(); feed.Blur(); break;
                case ScriptAction.Seed: break; // read before the engine starts
                case ScriptAction.Quit: QuitRequested = true; break;
            }
        }
    }
}
