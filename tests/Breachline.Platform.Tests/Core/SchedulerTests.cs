/*
 * Tests named calls and routines on behaviours by stepping an engine by hand with chosen frame
 * times. A test schedules steps by name, advances the clock, then reads counters or the journal to
 * see what fired and in which frame. Delays run on scaled game time, so pausing or speeding up the
 * clock moves the due frame. Routines follow other rules than scheduled calls: they start at once,
 * and they stop when their object is deactivated.
 */
using System.Collections;
using Breachline.Platform;

namespace Breachline.Platform.Tests;

public class SchedulerTests
{
    /// <summary>
    /// The first step gets Start out of the way, and the journal is then cleared so that tests see
    /// only what they cause themselves.
    /// </summary>
    private static (Engine, Probe) Spawn()
    {
        var engine = TestEngines.Create();
        var p = engine.CreateObject("a").AddComponent<Probe>();
        engine.Step(1, 0.1f); // started
        p.Journal.Clear();
        return (engine, p);
    }

    /// <summary>
    /// Returns the total since the probe was made, not the calls within this span, so successive
    /// results add up.
    /// </summary>
    private static int StepsAfter(Engine engine, Probe p, float seconds, float dt)
    {
        engine.StepSeconds(seconds, dt);
        return p.Steps;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.02f)]
    public void Repeating_call_keeps_its_cadence_whatever_the_frame_time(float dt)
    {
        // Every 1 s from 1 s on: at 51 s the 51st call has fired, whatever the frame rate.
        var (engine, p) = Spawn();
        // The next due time has to be counted from the last due time. Counting from the frame that
        // fired would add up to a frame of delay per repeat and lose calls over 51 s.
        p.ScheduleRepeating(nameof(Probe.Step), 1f, 1f);
        Assert.Equal(50, StepsAfter(engine, p, 50.5f, dt));
        Assert.Equal(51, StepsAfter(engine, p, 0.5f, dt));
    }

    [Fact]
    public void A_long_frame_fires_a_repeating_call_once_per_period_covered()
    {
        var (engine, p) = Spawn();
        p.ScheduleRepeating(nameof(Probe.Step), 0f, 0.1f);
        // Raised before the step because a limit below 0.35 s would shorten the frame and drop
        // some of the repeats.
        engine.Time.MaximumDeltaTime = 1f;
        engine.Step(1, 0.35f);
        Assert.Equal(4, p.Steps); // at 0, 0.1, 0.2, 0.3
    }

    [Fact]
    public void Cancel_by_name_cancels_every_pending_call_of_that_name_only()
    {
        var (engine, p) = Spawn();
        p.Schedule(nameof(Probe.Step), 0.5f);
        p.Schedule(nameof(Probe.Step), 1f);
        p.ScheduleRepeating(nameof(Probe.Step), 0.2f, 0.2f);
        p.Schedule(nameof(Probe.Other), 0.5f);
        Assert.True(p.IsScheduled(nameof(Probe.Step)));

        p.Cancel(nameof(Probe.Step));
        Assert.False(p.IsScheduled(nameof(Probe.Step)));
        Assert.True(p.IsScheduled(nameof(Probe.Other)));
        engine.StepSeconds(2f, 0.1f);
        Assert.Equal(0, p.Steps);
        // The probe's label is empty, so its entry reads ".Other" and the prefix completes it. The
        // filter drops Update, FixedUpdate and LateUpdate entries, which all end the same way.
        Assert.Equal(["a.Other"], p.Journal.Where(s => !s.EndsWith("Update")).Select(s => "a" + s).ToList());
    }

    [Fact]
    public void Calls_use_scaled_time_and_wait_while_paused()
    {
        var (engine, p) = Spawn();
        p.Schedule(nameof(Probe.Step), 1f);
        engine.Time.TimeScale = 0f;
        engine.StepSeconds(3f, 0.1f);
        Assert.Equal(0, p.Steps);
        engine.Time.TimeScale = 2f;
        engine.Step(4, 0.1f); // 0.8 scaled seconds
        Assert.Equal(0, p.Steps);
        // The fifth step brings the scaled time to 1.0 s, exactly the delay; the 3 s spent at
        // scale 0 added nothing.
        engine.Step(1, 0.1f);
        Assert.Equal(1, p.Steps);
    }

    [Fact]
    public void Destroying_the_behaviour_cancels_all_its_calls_and_routines()
    {
        var (engine, p) = Spawn();
        p.ScheduleRepeating(nameof(Probe.Step), 0.1f, 0.1f);
        int resumed = 0;
        IEnumerator Routine() { while (true) { yield return null; resumed++; } }
        p.StartRoutine(Routine());
        engine.Step(3, 0.1f);
        int before = p.Steps;
        engine.Destroy(p.GameObject);
        // The routine count is sampled only after this step, so a resume in the frame that carries
        // out the destruction is not held against it.
        engine.Step(1, 0.1f);
        int resumedAtDeath = resumed;
        engine.Step(5, 0.1f);
        Assert.True(before > 0);
        Assert.False(p.IsScheduled());
        Assert.Equal(resumedAtDeath, resumed);
        // One more call is tolerated around the destruction; the repeat would have added several
        // over the remaining steps.
        Assert.InRange(p.Steps, before, before + 1);
    }

    [Fact]
    public void Disabling_keeps_scheduled_calls_but_deactivating_stops_routines()
    {
        var (engine, p) = Spawn();
        p.Schedule(nameof(Probe.Step), 0.2f);
        p.Enabled = false;
        engine.StepSeconds(0.3f, 0.1f);
        Assert.Equal(1, p.Steps);

        int resumed = 0;
        IEnumerator Routine() { while (true) { yield return new WaitForSeconds(0.1f); resumed++; } }
        p.Enabled = true;
        p.StartRoutine(Routine());
        engine.StepSeconds(0.35f, 0.1f);
        int atDeactivation = resumed;
        // Switching off and on again with no frame between must still end the routine for good;
        // being active again does not revive it.
        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        engine.StepSeconds(1f, 0.1f);
        Assert.True(atDeactivation >= 2);
        Assert.Equal(atDeactivation, resumed);
    }

    [Fact]
    public void A_call_scheduled_by_a_firing_call_waits_for_the_next_frame()
    {
        var engine = TestEngines.Create();
        var chain = engine.CreateObject("c").AddComponent<Chain>();
        engine.Step(1, 0.1f);
        // Again schedules itself with no delay. If the running pass picked up new calls, it would
        // never end; instead the count rises by one per frame.
        chain.Schedule(nameof(Chain.Again), 0f);
        engine.Step(1, 0.1f);
        Assert.Equal(1, chain.Count);
        engine.Step(1, 0.1f);
        Assert.Equal(2, chain.Count);
    }

    [Fact]
    public void Routines_run_to_their_first_wait_at_once_then_resume_after_updates()
    {
        var (engine, p) = Spawn();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return new WaitForSeconds(0.5f); log.Add("inner done"); }
        IEnumerator Outer() { log.Add("start"); yield return null; log.Add("next frame"); yield return Inner(); log.Add("after inner"); }
        var r = p.StartRoutine(Outer());
        Assert.Equal(["start"], log);
        engine.Step(1, 0.1f);
        Assert.Equal(["start", "next frame", "inner"], log);
        // Inner began its 0.5 s wait in the previous step, so four steps of 0.1 s leave it
        // waiting. The fifth ends it, and Outer carries on in that same frame without losing
        // another one.
        engine.Step(4, 0.1f);
        Assert.False(r.IsDone);
        engine.Step(1, 0.1f);
        Assert.Equal(["start", "next frame", "inner", "inner done", "after inner"], log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Unknown_step_names_are_refused_and_send_reports_them()
    {
        var (engine, p) = Spawn();
        // A bad name fails when it is scheduled, not a second later when it would fire.
        Assert.Throws<ArgumentException>(() => p.Schedule("NoSuchStep", 1f));
        Assert.Equal("NoSuchStep", Assert.Throws<MissingNameException>(() => p.Send("NoSuchStep")).Name);
        var lenient = TestEngines.Create(throws: false);
        var q = lenient.CreateObject("probe").AddComponent<Probe>();
        Assert.False(q.Send("NoSuchStep"));
        Assert.True(lenient.Log.Contains("Probe has no step named NoSuchStep (at Probe on scene 'Untitled': probe)"));
        // Send runs the step immediately; no engine step lies between this call and the count.
        Assert.True(p.Send(nameof(Probe.Step)));
        Assert.Equal(1, p.Steps);
    }

    private sealed class Chain : Behaviour
    {
        public int Count;
        public void Again()
        {
            Count++;
            Schedule(nameof(Again), 0f);
        }
    }
}

/// <summary>
/// Separates a next-frame call from a zero-delay call by noting the number of updates seen when
/// each one fires.
/// </summary>
public class NextFrameTests
{
    private sealed class Caller : Behaviour
    {
        public int Frames, FiredAt = -1;
        public bool Arm;
        protected internal override void Update()
        {
            Frames++;
            // Arm is cleared first so that a single update schedules the pair. Scheduling from
            // inside Update is the case that matters: the zero-delay call can still fire in this
            // frame.
            if (Arm) { Arm = false; ScheduleNextFrame(nameof(Step)); Schedule(nameof(Now), 0f); }
        }
        public void Step() => FiredAt = Frames;
        public int NowAt = -1;
        public void Now() => NowAt = Frames;
    }

    [Fact]
    public void A_next_frame_call_waits_one_frame_while_a_zero_delay_call_fires_after_this_update()
    {
        var engine = TestEngines.Create();
        var c = engine.CreateObject("c").AddComponent<Caller>();
        engine.Step(1);
        c.Arm = true;
        engine.Step(1);
        // The second update armed both. Now has already fired with Frames at 2, while FiredAt
        // keeps its starting -1 until the third frame.
        Assert.Equal((2, -1), (c.NowAt, c.FiredAt));
        engine.Step(1);
        Assert.Equal(3, c.FiredAt);
    }

    [Fact]
    public void A_next_frame_call_can_be_cancelled_by_name()
    {
        var engine = TestEngines.Create();
        var c = engine.CreateObject("c").AddComponent<Caller>();
        engine.Step(1);
        c.ScheduleNextFrame(nameof(Caller.Step));
        Assert.True(c.IsScheduled(nameof(Caller.Step)));
        c.Cancel(nameof(Caller.Step));
        engine.Step(3);
        Assert.Equal(-1, c.FiredAt);
    }
}
