/*
 * Measures animators and camera shakers on bare engines, without the game's setup or content. Each
 * part fills its own engine, defines a local Frame that does the per-frame game calls and then
 * advances the engine, and hands it to Measure for timing. Costs are divided by the number of
 * animators or shakers to give nanoseconds for one.
 */
using Breachline.Platform;

namespace Breachline.Bench;

/// <summary>Per-frame cost of animators (two layers, footstep events) and of camera shakers with running shakes.</summary>
public sealed class CoreAnimationBench : IBenchmark
{
    private const int Animators = 2_000;
    private const int Shakers = 200;
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The event method "Step" must match the method on Footsteps, and the state names must match
    /// those passed to Play below. Shoot hands over to Idle, so an action needs no second call to
    /// end it.
    /// </summary>
    private const string Body = """
        {
          "parameters": { "moveX": 0, "moveY": 0, "Walk": false },
          "layers": [
            { "name": "Legs", "states": [ { "name": "walk", "length": 0.8, "loop": true,
                "events": [ { "time": 0.1, "method": "Step" }, { "time": 0.6, "method": "Step" } ] } ] },
            { "name": "Arms", "states": [ { "name": "Idle", "length": 2, "loop": true }, { "name": "Shoot", "length": 0.15, "next": "Idle" } ] }
          ]
        }
        """;

    public string Name => "core-anim";

    public void Run(Report report)
    {
        MeasureAnimators(report);
        MeasureShakers(report);
    }

    private static Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), Seed = 11 });
        // A fixed step sixty times as long as the frame, so physics steps hardly enter the
        // figures.
        engine.Time.FixedDeltaTime = 1f;
        return engine;
    }

    private static void MeasureAnimators(Report report)
    {
        using var empty = NewEngine();
        double emptyFrame = Measure.MedianSeconds(() => empty.Frame(Dt), batch: 2_000);

        using var engine = NewEngine();
        var controller = AnimatorController.Parse(Body, "Body", "bench");
        var animators = new Animator[Animators];
        for (int i = 0; i < Animators; i++)
        {
            var go = engine.CreateObject($"a{i}");
            go.AddComponent<Footsteps>();
            animators[i] = go.AddComponent<Animator>();
            animators[i].Controller = controller;
            // Staggered start: animator 1,000 of 2,000 begins at 0.5, so the footstep events
            // spread over the frames instead of falling together.
            animators[i].Play("walk", 0, i / (float)Animators);
        }
        int frame = 0;
        void Frame()
        {
            // What game code does each frame: damp the movement floats, now and then an action on layer 1.
            foreach (var a in animators) a.SetFloat("moveX", 0.5f, 0.1f, Dt);
            // Frames 10, 20, 30 pick animators 10, 20, 30 and wrap at 2,000, so the actions go
            // round 200 different animators.
            if (++frame % 10 == 0) animators[frame % Animators].Play("Shoot", 1);
            engine.Frame(Dt);
        }
        double t = Measure.MedianSeconds(Frame, batch: 100);
        // The bare frame is taken off first: 0.4 ms left over for 2,000 animators gives 200 ns
        // each. The SetFloat calls are included.
        report.Add($"per animator per frame ({Animators:N0}, with events)", (t - emptyFrame) * 1e9 / Animators, "ns");
        report.Add("bytes allocated per frame", Measure.BytesPerCall(Frame, 200), "B");
    }

    private static void MeasureShakers(Report report)
    {
        using var engine = NewEngine();
        var shakers = new CameraShaker[Shakers];
        for (int i = 0; i < Shakers; i++) shakers[i] = engine.CreateObject($"s{i}").AddComponent<CameraShaker>();
        engine.Frame(Dt);
        int frame = 0;
        void Frame()
        {
            // Three shakes running on each shaker: one started every 20 frames, lasting 1 s.
            if (++frame % 20 == 0)
                foreach (var s in shakers) s.ShakeOnce(1f, 10f, 0f, 1f);
            engine.Frame(Dt);
        }
        // Starts shakes at frames 20, 40 and 60, so three are running on each shaker when timing
        // begins.
        for (int i = 0; i < 60; i++) Frame();
        double t = Measure.MedianSeconds(Frame, batch: 100);
        // Here the bare frame is not subtracted; its cost is spread over the 200 shakers.
        report.Add($"per shaker per frame ({Shakers}, 3 shakes each)", t * 1e9 / Shakers, "ns");
    }

    private sealed class Footsteps : Behaviour
    {
        public int Steps;
        public void Step() => Steps++;
    }
}
