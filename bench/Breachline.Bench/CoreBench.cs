/*
 * Measures the engine's update pass and its scheduler with behaviours that do nothing but count.
 * Each part builds its own engine and checks that the expected work really happens, throwing if
 * not, so a broken setup cannot pass as a fast result. Counting comes before timing, because the
 * timed frames fire further calls and would upset the totals.
 */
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
        MeasureOneShotCalls(report);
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
        // Runs a frame before the count below is checked; a wrong count stops the benchmark.
        engine.Frame(Dt);
        if (engine.UpdatingBehaviourCount != Objects) throw new InvalidOperationException("not every behaviour is updating");

        double frame = Measure.MedianSeconds(() => engine.Frame(Dt), batch: 200);
        report.Add("empty frame", emptyFrame * 1e9, "ns");
        report.Add($"frame with {Objects:N0} updating behaviours", frame * 1e6, "µs");
        // The empty frame is left in: 250 µs for 5,000 behaviours gives 50 ns, just at the target.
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
            // The first delay is below one frame and the period equals one frame, so each call
            // falls due once per frame. Methods are scheduled by name.
            t.ScheduleRepeating(nameof(Ticker.Tick), (float)rng.NextDouble() * Dt, Dt);
            t.ScheduleRepeating(nameof(Ticker.Tock), (float)rng.NextDouble() * Dt, Dt);
        }
        // Lets the first firings pass, so the count starts with every call in its repeating
        // rhythm.
        for (int i = 0; i < 10; i++) engine.Frame(Dt);

        long before = CountFired(owners);
        const int frames = 60;
        for (int i = 0; i < frames; i++) engine.Frame(Dt);
        double perFrame = (CountFired(owners) - before) / (double)frames;
        // One percent of slack, 9,900 to 10,100 calls a frame, since a call due near a frame's
        // edge may land in the next one.
        if (Math.Abs(perFrame - Calls) > Calls * 0.01) throw new InvalidOperationException($"expected {Calls} calls a frame, fired {perFrame:0}");

        double frame = Measure.MedianSeconds(() => engine.Frame(Dt), batch: 20, samples: 41);
        report.Add($"frame firing {Calls:N0} repeating calls", frame * 1e6, "µs");
        // Divided by the calls counted per frame rather than the nominal 10,000.
        report.Add("per scheduled call fired and re-armed", frame * 1e9 / perFrame, "ns", 100);
        report.Add("bytes allocated per frame", Measure.BytesPerCall(() => engine.Frame(Dt), 100), "B");
    }

    /// <summary>10,000 one-off calls with delays up to 3 s: scheduling, waiting beyond the near horizon, firing.</summary>
    private static void MeasureOneShotCalls(Report report)
    {
        using var engine = NewEngine();
        var rng = new Random(5);
        var owners = new Ticker[Calls / 2];
        for (int i = 0; i < owners.Length; i++) owners[i] = engine.CreateObject($"t{i}").AddComponent<Ticker>();
        var delays = new float[Calls];
        for (int i = 0; i < delays.Length; i++) delays[i] = (float)rng.NextDouble() * 3f;
        engine.Frame(Dt);

        void ScheduleAndFireAll()
        {
            // Calls 2k and 2k+1 go to owner k as Tick and Tock: call 9,999 is Tock on owner 4,999.
            for (int i = 0; i < Calls; i++) owners[i >> 1].Schedule((i & 1) == 0 ? nameof(Ticker.Tick) : nameof(Ticker.Tock), delays[i]);
            // About 186 frames, or 3.1 s. The longest delay is under 3 s, so each round is empty
            // before the next one schedules.
            for (int f = 0; f < 3.1f / Dt; f++) engine.Frame(Dt);
        }

        for (int i = 0; i < 20; i++) ScheduleAndFireAll(); // past the JIT's tiers
        // Exactly 200,000 firings are expected: 20 rounds of 10,000. This must run before the
        // timing below adds more rounds.
        if (CountFired(owners) != Calls * 20L) throw new InvalidOperationException("not every one-off call fired");
        // One sample is a whole round, so the cost per call includes its share of the frames
        // stepped while waiting.
        double perCall = Measure.MedianSeconds(ScheduleAndFireAll, batch: 1, samples: 15) / Calls;

        report.Add("per one-off call scheduled and fired (delays 0 to 3 s)", perCall * 1e9, "ns");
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
        /// <summary>
        /// Next to no work, so the figure is mainly the engine's cost of calling Update.
        /// </summary>
        protected internal override void Update() => Frames++;
    }

    /// <summary>
    /// Both methods raise the same counter, so CountFired needs one sum over the owners whichever
    /// method was scheduled.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public long Fired;
        public void Tick() => Fired++;
        public void Tock() => Fired++;
    }
}
