namespace Breachline.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// Diagnostic lines of one engine instance. Lines go to the optional sink and are kept
/// in a short history so tests can assert on them.
/// </summary>
public sealed class Log
{
    private readonly Queue<LogLine> _recent = new();
    public int HistoryLimit { get; set; } = 512;
    public Action<LogLine>? Sink { get; set; }

    public IEnumerable<LogLine> Recent => _recent;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        _recent.Enqueue(line);
        while (_recent.Count > HistoryLimit) _recent.Dequeue();
        Sink?.Invoke(line);
    }

    public bool Contains(string text) => _recent.Any(l => l.Text == text);

    public void Clear() => _recent.Clear();

    /// <summary>A sink printing to standard error, prefixed by the level.</summary>
    public static void ToConsole(LogLine line) =>
        Console.Error.WriteLine(line.Level == LogLevel.Info ? line.Text : $"[{line.Level}] {line.Text}");
}
