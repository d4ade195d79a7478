using Breachline.Platform;

namespace Breachline.Platform.Tests;

/// <summary>
/// The scheduler against a plain reference timeline: calls near and far, one-off and repeating,
/// short, long and time-scaled frames must all fire in (due, order scheduled) order, in the right frame.
/// </summary>
public class ScheduledCallTimelineTests
{
    private sealed class Stepper : Behaviour
    {
        public List<string> Fired = null!;
        public string Label = "";
        public void A() => Fired.Add($"{Label}.A@{Engine.Time.FrameCount}");
        public void B() => Fired.Add($"{Label}.B@{Engine.Time.FrameCount}");
        public void C() => Fired.Add($"{Label}.C@{Engine.Time.FrameCount}");
    }

    /// <summary>The expected firing sequence, computed the slow, obvious way.</summary>
    private sealed class Timeline
    {
        private sealed record Entry(string Text, double Due, float Period, long Seq);

        private readonly List<Entry> _pending = new();
        private long _seq;
        public readonly List<string> Fired = new();

        public void Add(string label, string step, double frameTime, float delay, float period) =>
            _pending.Add(new Entry($"{label}.{step}", frameTime + Math.Max(0f, delay), period, _seq++));

        public void Run(double frameTime, int frame)
        {
            double now = frameTime + 1e-4; // the scheduler fires calls due within 0.1 ms of the clock
            while (true)
            {
                var next = _pending.Where(e => e.Due <= now).OrderBy(e => e.Due).ThenBy(e => e.Seq).FirstOrDefault();
                if (next is null) return;
                _pending.Remove(next);
                Fired.Add($"{next.Text}@{frame}");
                if (next.Period > 0f) _pending.Add(next with { Due = next.Due + next.Period, Seq = _seq++ });
            }
        }
    }

    [Theory]
    [InlineData(1, 1f / 60f, 1f)]
    [InlineData(2, 1f / 3f, 1f)]      // long frames: many calls and repeats per pass
    [InlineData(3, 0.0007f, 1f)]      // frames shorter than any timer resolution
    [InlineData(4, 1f / 3f, 12f)]     // four seconds a frame: past the near horizon in one pass
    [InlineData(5, 1f / 30f, 0.25f)]
    public void Calls_fire_in_due_order_in_the_frame_that_reaches_them(int seed, float dt, float timeScale)
    {
        var engine = TestEngines.Create(seed: seed);
        engine.Time.FixedDeltaTime = 1f;
        engine.Time.TimeScale = timeScale;
        var fired = new List<string>();
        var owners = Enumerable.Range(0, 4).Select(i =>
        {
            var s = engine.CreateObject($"o{i}").AddComponent<Stepper>();
            s.Label = $"o{i}";
            s.Fired = fired;
            return s;
        }).ToArray();
        engine.Step(1, dt);

        var reference = new Timeline();
        var rng = new Random(seed);
        string[] steps = ["A", "B", "C"];
        float[] delays = [0f, 0.25f, 0.25f, 0.5f, 0.9999f, 1f, 1.0001f, 2.5f, 7f];
        for (int frame = 0; frame < 400; frame++)
        {
            // A few new calls most frames, from the behaviours' updates as game code does it.
            int count = rng.Next(0, 3);
            for (int k = 0; k < count; k++)
            {
                var owner = owners[rng.Next(owners.Length)];
                string step = steps[rng.Next(steps.Length)];
                float delay = rng.Next(3) == 0 ? delays[rng.Next(delays.Length)] : (float)rng.NextDouble() * 3f;
                float period = rng.Next(8) == 0 ? 0.05f + (float)rng.NextDouble() * 0.6f : -1f;
                if (period > 0f) owner.ScheduleRepeating(step, delay, period);
                else owner.Schedule(step, delay);
                reference.Add(owner.Label, step, engine.Time.FrameTime, delay, period);
            }
            engine.Step(1, dt);
            reference.Run(engine.Time.FrameTime, engine.Time.FrameCount);
        }

        Assert.NotEmpty(fired);
        Assert.Equal(reference.Fired, fired);
    }

    [Fact]
    public void Equal_due_times_fire_in_the_order_scheduled_on_either_side_of_the_near_horizon()
    {
        var engine = TestEngines.Create();
        var fired = new List<string>();
        var s = engine.CreateObject("o").AddComponent<Stepper>();
        s.Fired = fired;
        s.Label = "o";
        engine.Step(1, 0.1f);

        s.Schedule(nameof(Stepper.C), 3f);
        s.Schedule(nameof(Stepper.A), 3f);
        s.Schedule(nameof(Stepper.B), 0.5f);
        engine.StepSeconds(2.5f, 0.1f);
        s.Schedule(nameof(Stepper.B), 0.5f); // due at the same time as the first two, scheduled last
        engine.StepSeconds(1f, 0.1f);

        Assert.Equal(["B", "C", "A", "B"], fired.Select(f => f[2..3]));
    }

    [Fact]
    public void Cancelled_far_calls_never_fire_and_their_slots_are_reused()
    {
        var engine = TestEngines.Create();
        var fired = new List<string>();
        var s = engine.CreateObject("o").AddComponent<Stepper>();
        s.Fired = fired;
        s.Label = "o";
        engine.Step(1, 0.1f);

        s.Schedule(nameof(Stepper.A), 5f);
        s.ScheduleRepeating(nameof(Stepper.B), 4f, 0.1f);
        s.Schedule(nameof(Stepper.C), 0.2f);
        s.Cancel(nameof(Stepper.A));
        s.Cancel(nameof(Stepper.B));
        Assert.False(s.IsScheduled(nameof(Stepper.A)));
        engine.StepSeconds(1f, 0.1f);
        s.Schedule(nameof(Stepper.A), 0.1f); // reuses the pooled call of a cancelled one while it is still queued
        engine.StepSeconds(6f, 0.1f);

        Assert.Equal(["C", "A"], fired.Select(f => f[2..3]));
        Assert.False(s.IsScheduled());
    }

    [Fact]
    public void A_call_made_during_a_pause_fires_at_the_next_pass_but_a_delayed_one_waits()
    {
        var engine = TestEngines.Create();
        var fired = new List<string>();
        var s = engine.CreateObject("o").AddComponent<Stepper>();
        s.Fired = fired;
        s.Label = "o";
        engine.Step(3, 0.1f);

        engine.Time.TimeScale = 0f;
        s.Schedule(nameof(Stepper.A), 0f);
        s.Schedule(nameof(Stepper.B), 0.01f);
        engine.Step(10, 0.1f);
        Assert.Equal(["o.A@4"], fired);

        engine.Time.TimeScale = 1f;
        engine.Step(1, 0.1f);
        Assert.Equal(["o.A@4", "o.B@14"], fired);
    }
}
