/*
 * Steps an engine by hand and checks when it calls a behaviour's lifecycle methods, along with
 * destruction, scaled time and object lookup. Probe records each call as its label, a dot and the
 * method name, and tests compare that journal with the exact sequence expected. Where order across
 * objects matters, two probes write to one shared list. Frame lengths are passed to Step, and
 * tests that want no fixed updates in the journal set FixedDeltaTime well above the time they run
 * for.
 */
using Breachline.Platform;

namespace Breachline.Platform.Tests;

public class LifecycleTests
{
    /// <summary>
    /// The object is active, so the probe wakes inside AddComponent, before the label and journal
    /// are set. A journal passed in here therefore begins with Start and lacks Awake and OnEnable.
    /// </summary>
    private static (Engine, Probe) Spawn(string label, List<string>? journal = null)
    {
        var engine = TestEngines.Create();
        var go = engine.CreateObject(label);
        var p = go.AddComponent<Probe>();
        p.Label = label;
        if (journal is not null) p.Journal = journal;
        return (engine, p);
    }

    [Fact]
    public void First_frame_runs_awake_enable_start_then_fixed_update_late()
    {
        var journal = new List<string>();
        var engine = TestEngines.Create();
        var go = engine.CreateObject("a");
        // Journal set before the component wakes, so the Awake is recorded too.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Label = "a";
        p.Journal = journal;
        go.SetActive(true);

        // The fixed step equals the frame length, so exactly one FixedUpdate falls within the
        // frame.
        engine.Time.FixedDeltaTime = 0.02f;
        engine.Step(1, 0.02f);

        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], journal);
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame_and_gets_no_update_before_start()
    {
        var journal = new List<string>();
        var (engine, parent) = Spawn("p", journal);
        Probe? child = null;
        // Runs in every Update of the parent, so the guard keeps it from creating a second child
        // in the next frame.
        parent.OnUpdate = p =>
        {
            if (child is not null) return;
            var go = engine.CreateObject("c");
            go.SetActive(false);
            child = go.AddComponent<Probe>();
            child.Label = "c";
            child.Journal = journal;
            go.SetActive(true);
        };
        engine.Time.FixedDeltaTime = 1f; // no fixed steps in these frames
        engine.Step(1, 0.1f);
        // The child wakes at once, in the middle of the parent's Update, but gets no Start, Update
        // or LateUpdate in this frame.
        Assert.Equal(["p.Start", "p.Update", "c.Awake", "c.OnEnable", "p.LateUpdate"], journal);

        journal.Clear();
        engine.Step(1, 0.1f);
        // Start runs before any Update of the new frame. After that each phase visits the parent
        // first, then the child.
        Assert.Equal(["c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate"], journal);
    }

    [Fact]
    public void Disabling_stops_updates_and_reenabling_does_not_restart()
    {
        var journal = new List<string>();
        var (engine, p) = Spawn("a", journal);
        engine.Time.FixedDeltaTime = 1f;
        engine.Step(1, 0.1f);
        journal.Clear();

        p.Enabled = false;
        engine.Step(1, 0.1f);
        Assert.Equal(["a.OnDisable"], journal);

        journal.Clear();
        p.Enabled = true;
        engine.Step(1, 0.1f);
        // There is no second Start: it runs once in a behaviour's life, however often the
        // behaviour is enabled again.
        Assert.Equal(["a.OnEnable", "a.Update", "a.LateUpdate"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_inactive_objects_do_not_wake()
    {
        var engine = TestEngines.Create();
        var parent = engine.CreateObject("parent");
        var child = engine.CreateObject("child", parent.Transform);
        parent.SetActive(false);
        // The child's own flag is still on, but its inactive parent is enough to hold back Awake.
        var p = child.AddComponent<Probe>();

        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Empty(p.Journal); // no Awake while inactive

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        // The probe has no label here, so its entries begin with the dot.
        Assert.Equal([".Awake", ".OnEnable"], p.Journal);

        parent.SetActive(false);
        Assert.Equal(".OnDisable", p.Journal[^1]);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_delivers_disable_then_destroy()
    {
        var journal = new List<string>();
        var (engine, p) = Spawn("a", journal);
        engine.Time.FixedDeltaTime = 1f;
        engine.Step(1, 0.1f);
        journal.Clear();

        // Destroy is called in the middle of Update, yet LateUpdate still runs in that frame
        // before OnDisable and OnDestroy arrive.
        p.OnUpdate = self => engine.Destroy(self.GameObject);
        engine.Step(1, 0.1f);

        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], journal);
        Assert.True(p.GameObject.IsDestroyed);
        Assert.False(p.GameObject.Exists());
        Assert.DoesNotContain(p.GameObject, engine.AllObjects);
    }

    /// <summary>
    /// The delay is 1 s. After 0.9 s the object lives, 5 s at time scale 0 add nothing, and another
    /// 0.2 s bring the total to 1.1 s.
    /// </summary>
    [Fact]
    public void Destroy_with_delay_uses_scaled_time()
    {
        var (engine, p) = Spawn("a");
        engine.Destroy(p.GameObject, 1f);
        engine.StepSeconds(0.9f, 0.1f);
        Assert.False(p.IsDestroyed);
        engine.Time.TimeScale = 0f;
        engine.StepSeconds(5f, 0.1f);
        Assert.False(p.IsDestroyed);
        engine.Time.TimeScale = 1f;
        engine.StepSeconds(0.2f, 0.1f);
        Assert.True(p.GameObject.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_their_behaviours()
    {
        var engine = TestEngines.Create();
        var parent = engine.CreateObject("parent");
        var child = engine.CreateObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        // No Step follows, so the child, its behaviour and the scene's root list must all be up to
        // date when this returns.
        engine.DestroyImmediate(parent);
        Assert.True(child.IsDestroyed);
        Assert.Equal(".OnDestroy", p.Journal[^1]);
        Assert.Empty(engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Fixed_steps_follow_accumulated_time_and_stop_when_paused()
    {
        var engine = TestEngines.Create();
        var p = engine.CreateObject("a").AddComponent<Probe>();
        engine.Time.FixedDeltaTime = 0.02f;
        engine.Step(10, 0.05f); // 0.5 s → 25 steps
        Assert.Equal(25, p.Journal.Count(s => s == ".FixedUpdate"));

        engine.Time.TimeScale = 0f;
        // With the time scale at 0 frames still run, but no time builds up, so the count stays at
        // 25.
        engine.Step(10, 0.05f);
        Assert.Equal(25, p.Journal.Count(s => s == ".FixedUpdate"));
        Assert.Equal(0f, engine.Time.DeltaTime);
    }

    [Fact]
    public void Lookups_by_type_tag_parent_and_children_respect_inactive_flags()
    {
        var engine = TestEngines.Create();
        var root = engine.CreateObject("root");
        var mid = engine.CreateObject("mid", root.Transform);
        var leaf = engine.CreateObject("leaf", mid.Transform);
        var probe = leaf.AddComponent<Probe>();
        leaf.Tag = "Player";
        // Only mid is switched off. The leaf's own flag stays on, so the lookups below must go by
        // the state of the whole parent chain.
        mid.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(engine.FindObjectOfType<Probe>());
        Assert.Same(probe, engine.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Null(engine.FindWithTag("Player"));

        mid.SetActive(true);
        Assert.Same(leaf, engine.FindWithTag("Player"));
        Assert.Same(probe, leaf.GetComponentInParent<Probe>());
        Assert.Same(root.Transform, leaf.Transform.Root);
        // The path starts below the object searched, so root's own name is not part of it.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
    }

    [Fact]
    public void Exceptions_in_behaviours_are_logged_and_the_frame_goes_on_when_not_rethrowing()
    {
        // ThrowExceptions is left at its default here, which is what makes the engine log the
        // exception.
        var engine = new Engine(new EngineOptions { ContentRoot = TestEngines.ScratchFolder() });
        var bad = engine.CreateObject("bad").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Created after the failing probe, so its two updates show that the frame carries on past
        // the throw.
        var good = engine.CreateObject("good").AddComponent<Probe>();
        engine.Step(2);
        Assert.Equal(2, good.Journal.Count(s => s == ".Update"));
        Assert.Contains(engine.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }
}
