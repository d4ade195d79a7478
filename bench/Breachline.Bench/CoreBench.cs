using Breachline.Platform;

namespace Breachline.Bench;

/// <summary>
/// Per-frame cost of the engine core: a scene of 5,000 objects with one updating behaviour each,
/// and 10,000 repeating scheduled calls that all fire (and re-arm) every frame.
/// </summary>
public sealed class CoreBench : IBenchmark
{
    private const int Objects = 5_000;
    private const int Calls = 10_000;
    private const float Dt = 1f / 60f;

    public string Name => "core";

    public void Run(Report report)
    {
        MeasureUpdates(report);
        MeasureScheduledCalls(report);
    }

    private static Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), Seed = 7 });
        engine.Time.FixedDeltaTime = 1f; // no fixed steps: only the update pass and the frame's bookkeeping
        return engine;
    }

    private static void MeasureUpdates(Report report)
    {
        using var empty = NewEngine();
        double emptyFrame = Measure.MedianSeconds(() => empty.Frame(Dt), batch: 2_000);

        using var engine = NewEngine();
        for (int i = 0; i < Objects; i++) engine.CreateObject($"o{i}").AddComponent<Counter>();
        engine.Frame(Dt);
        if (engine.UpdatingBehaviourCount != Objects) throw new InvalidOperationException("not every behaviour is updating");

        double frame = Measure.MedianSeconds(() => engine.Frame(Dt), batch: 200);
        report.Add("empty frame", emptyFrame * 1e9, "ns");
        report.Add($"frame with {Objects:N0} updating behaviours", frame * 1e6, "µs");
        report.Add("per behaviour update (frame / 5,000)", frame * 1e9 / Objects, "ns", 50);
        report.Add("bytes allocated per frame", Measure.BytesPerCall(() => engine.Frame(Dt), 200), "B");
    }

    private static void MeasureScheduledCalls(Report report)
    {
        using var engine = NewEngine();
        var rng = new Random(3);
        var owners = new Ticker[Calls / 2];
        for (int i = 0; i < owners.Length; i++) owners[i] = engine.CreateObject($"t{i}").AddComponent<Ticker>();
        engine.Frame(Dt);
        // Two calls per behaviour, every one due each frame, at scattered phases within the frame.
        foreach (var t in owners)
        {
            t.ScheduleRepeating(nameof(Ticker.Tick), (float)rng.NextDouble() * Dt, Dt);
            t.ScheduleRepeating(nameof(Ticker.Tock), (float)rng.NextDouble() * Dt, Dt);
        }
        for (int i = 0; i < 10; i++) engine.Frame(Dt);

        long before = CountFired(owners);
        const int frames = 300;
        double frame = Measure.MedianSeconds(() => engine.Frame(Dt), batch: 20, samples: frames / 20);
        long fired = CountFired(owners) - before;
        int framesRun = frames / 20 * 20 + Math.Max(1, 20 / 4);
        double perFrame = fired / (double)framesRun;
        if (Math.Abs(perFrame - Calls) > Calls * 0.01) throw new InvalidOperationException($"expected {Calls} calls a frame, fired {perFrame:0}");

        report.Add($"frame firing {Calls:N0} repeating calls", frame * 1e6, "µs");
        report.Add("per scheduled call fired and re-armed", frame * 1e9 / perFrame, "ns", 100);
        report.Add("bytes allocated per frame", Measure.BytesPerCall(() => engine.Frame(Dt), 100), "B");
    }

    private static long CountFired(Ticker[] owners)
    {
        long n = 0;
        foreach (var t in owners) n += t.Fired;
        return n;
    }

    private sealed class Counter : Behaviour
    {
        public int Frames;
        protected internal override void Update() => Frames++;
    }

    private sealed class Ticker : Behaviour
    {
        public long Fired;
        public void Tick() => Fired++;
        public void Tock() => Fired++;
    }
}
