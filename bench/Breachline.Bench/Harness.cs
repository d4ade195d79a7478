using System.Diagnostics;

namespace Breachline.Bench;

/// <summary>A benchmark: runs its measurements and reports named numbers against their targets.</summary>
public interface IBenchmark
{
    /// <summary>Short name used to pick benchmarks on the command line.</summary>
    string Name { get; }

    void Run(Report report);
}

public sealed class Report
{
    private readonly List<(string Name, double Value, string Unit, double? Target, bool LowerIsBetter)> _rows = new();

    public void Add(string name, double value, string unit, double? target = null, bool lowerIsBetter = true)
    {
        _rows.Add((name, value, unit, target, lowerIsBetter));
        string verdict = target is null ? "" : (lowerIsBetter ? value <= target : value >= target) ? "  ok" : "  MISSED";
        string goal = target is null ? "" : $"  (target {(lowerIsBetter ? "≤" : "≥")} {target:0.###} {unit})";
        Console.WriteLine($"  {name,-58} {value,12:0.###} {unit}{goal}{verdict}");
    }

    public bool AllMet => _rows.All(r => r.Target is null || (r.LowerIsBetter ? r.Value <= r.Target : r.Value >= r.Target));
}

public static class Measure
{
    /// <summary>Median seconds of one call over <paramref name="samples"/> timed batches of <paramref name="batch"/> calls, after a warm-up.</summary>
    public static double MedianSeconds(Action action, int batch, int samples = 15)
    {
        for (int i = 0; i < Math.Max(1, batch / 4); i++) action();
        var times = new double[samples];
        for (int s = 0; s < samples; s++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++) action();
            times[s] = Stopwatch.GetElapsedTime(t0).TotalSeconds / batch;
        }
        Array.Sort(times);
        return times[samples / 2];
    }

    /// <summary>Bytes allocated on this thread per call, over <paramref name="calls"/> calls after a warm-up.</summary>
    public static double BytesPerCall(Action action, int calls)
    {
        for (int i = 0; i < Math.Min(calls, 100); i++) action();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}
