/*
 * Checks which contacts the physics reports, to whom and how often. Most tests attach a ContactLog
 * to the objects involved, move or change something, run fixed steps and compare the recorded
 * lines, such as "enter mover" or "hit floor", in exact order. Trigger contacts give one enter and
 * one exit, however many steps lie between, and both sides hear of them. Two tests measure memory
 * instead, calling SyncTransforms and then FixedStep themselves. LayerSetup is a small helper for
 * the test on ignored layers.
 */
using System.Numerics;
using Breachline.Testing;

namespace Breachline.Platform.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// These texts steer the setup as well as naming the case: the test compares them whole and
    /// looks for the leading word "trigger", so rewording one can change what it builds.
    /// </summary>
    public static TheoryData<string> Movers => new()
    {
        "kinematic body moved by its transform",
        "dynamic body with a velocity",
        "trigger on a body through a solid block",
        "trigger on a body through a trigger volume",
    };

    [Theory]
    [MemberData(nameof(Movers))]
    public void A_body_passing_through_a_trigger_enters_and_exits_exactly_once(string mover)
    {
        using var e = TestEngines.Create();
        // In this one case the volume is solid and the mover is the trigger. One trigger in the
        // pair is enough for both sides to be told.
        bool volumeIsTrigger = mover != "trigger on a body through a solid block";
        var volume = e.Box("volume", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: volumeIsTrigger);
        // Starting at -5.1 with steps of 0.25 keeps the mover off the exact touching distance of
        // 1.5. The nearest positions are -1.6, -1.35, 1.4 and 1.65, so rounding can't change the
        // count.
        var go = e.Ball("mover", new Vector3(-5.1f, 0f, 0f), 0.5f, trigger: mover.StartsWith("trigger"));
        var rb = go.Body(gravity: false, kinematic: mover != "dynamic body with a velocity");
        if (!rb.IsKinematic) rb.Velocity = new Vector3(12.5f, 0f, 0f);   // 0.25 per step
        var volumeLog = volume.AddComponent<ContactLog>();
        var moverLog = go.AddComponent<ContactLog>();

        var insideAt = new List<int>();
        for (int step = 0; step < 40; step++)
        {
            if (rb.IsKinematic) go.Transform.Position += new Vector3(0.25f, 0f, 0f);
            e.Steps(1);
            // An odd number of events means an enter whose exit has not come yet, so the mover is
            // inside.
            if (volumeLog.Events.Count % 2 == 1) insideAt.Add(step);
        }

        Assert.Equal(["enter mover", "exit mover"], volumeLog.Events);
        Assert.Equal(["enter volume", "exit volume"], moverLog.Events);
        // Touching while |x| < 1.5: the 12 steps from x = -1.35 to x = 1.4.
        Assert.Equal(12, insideAt.Count);
    }

    [Fact]
    public void A_childs_collider_reports_to_its_own_object_and_to_its_rigid_bodys_object()
    {
        using var e = TestEngines.Create();
        var block = e.Box("block", new Vector3(0f, 0f, 3f), Vector3.One);
        var root = e.CreateObject("root");
        root.Body(gravity: false, kinematic: true);
        // The probe overlaps the block from the start, while the root has no collider of its own.
        // What the root hears can only come from its child.
        var probe = e.Ball("probe", new Vector3(0f, 0f, 3f), 0.3f, trigger: true);
        probe.Transform.SetParent(root.Transform);
        var rootLog = root.AddComponent<ContactLog>();
        var probeLog = probe.AddComponent<ContactLog>();
        var blockLog = block.AddComponent<ContactLog>();

        e.Steps(1);

        Assert.Equal(["enter block"], rootLog.Events);
        Assert.Equal(["enter block"], probeLog.Events);
        // The other side is told of the object that holds the collider and not of the one that
        // holds the rigid body, so the block sees the probe and not the root.
        Assert.Equal(["enter probe"], blockLog.Events);
        Assert.Same(root.GetComponent<Rigidbody>(), probe.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    public static TheoryData<string> Departures => new() { "disable the collider", "deactivate the object", "destroy the object" };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_collider_that_leaves_while_inside_exits_once_at_the_next_fixed_step(string departure)
    {
        using var e = TestEngines.Create();
        var volume = e.Box("volume", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var log = volume.AddComponent<ContactLog>();
        var go = e.Ball("visitor", Vector3.Zero);
        go.Body(gravity: false, kinematic: true);
        e.Steps(2);
        Assert.Equal(["enter visitor"], log.Events);

        switch (departure)
        {
            case "disable the collider": go.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "deactivate the object": go.SetActive(false); break;
            default: e.Destroy(go); break;
        }
        // Leaving reports nothing by itself; the exit waits for a fixed step, even when the object
        // is being destroyed.
        Assert.Single(log.Events);
        // One step would be enough for the exit. The others show that it is not repeated.
        e.Steps(3);
        Assert.Equal(["enter visitor", "exit visitor"], log.Events);

        if (departure == "destroy the object") return;
        // Only one of the two was switched off, and setting the other again does no harm. Coming
        // back counts as a new contact and gives a second enter.
        go.SetActive(true);
        go.GetComponent<SphereCollider>()!.Enabled = true;
        e.Steps(2);
        Assert.Equal(["enter visitor", "exit visitor", "enter visitor"], log.Events);
    }

    [Fact]
    public void Turning_a_collider_into_a_trigger_and_back_starts_and_ends_its_contact()
    {
        using var e = TestEngines.Create();
        var block = e.Box("block", Vector3.Zero, new Vector3(4f, 4f, 4f));
        var log = block.AddComponent<ContactLog>();
        e.Ball("visitor", Vector3.Zero).Body(gravity: false, kinematic: true);
        e.Steps(2);
        // A solid block without a body and a kinematic body overlap without any report, so the
        // enter that follows comes from the change to a trigger alone.
        Assert.Empty(log.Events);

        block.GetComponent<BoxCollider>()!.IsTrigger = true;
        e.Steps(2);
        block.GetComponent<BoxCollider>()!.IsTrigger = false;
        e.Steps(2);

        // Turning the block solid again ends the trigger contact with an exit, though neither
        // object has moved.
        Assert.Equal(["enter visitor", "exit visitor"], log.Events);
    }

    /// <summary>
    /// Each case brings the trigger to a sleeping ball in another way. A sleeping body can't be
    /// relied on to look for contacts itself, so the change has to be noticed on the trigger's
    /// side.
    /// </summary>
    public static TheoryData<string> SleeperCases => new()
    {
        "a static trigger moved onto it",
        "a static trigger grown over it",
        "a trigger turned on over it",
        "a kinematic trigger moved onto it",
    };

    [Theory]
    [MemberData(nameof(SleeperCases))]
    public void A_body_at_rest_sees_a_trigger_that_game_code_brings_to_it_and_takes_away(string how)
    {
        using var e = TestEngines.Create();
        e.Floor();
        var ball = e.Ball("sleeper", new Vector3(0f, 0.5f, 0f));
        var rb = ball.Body();
        bool startsOver = how is "a trigger turned on over it";
        // At x = 6 the volume spans 5 to 7, clear of the ball at 0. The case that starts over the
        // ball has its collider switched off just below, so no contact is made early.
        var volume = e.Box("volume", startsOver ? Vector3.Zero : new Vector3(6f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var zone = volume.GetComponent<BoxCollider>()!;
        if (startsOver) zone.Enabled = false;
        if (how is "a kinematic trigger moved onto it") volume.Body(gravity: false, kinematic: true);
        var log = ball.AddComponent<ContactLog>();
        e.StepSeconds(4f);
        Assert.True(rb.IsSleeping);
        Assert.Equal(["hit floor"], log.Events);
        // Clearing the landing on the floor leaves only trigger events for the checks below.
        log.Events.Clear();

        switch (how)
        {
            case "a trigger turned on over it": zone.Enabled = true; break;
            // A width of 2 scaled by 7 is 14, so around x = 6 the volume now reaches from -1 to 13
            // and covers the ball without its centre moving.
            case "a static trigger grown over it": volume.Transform.LocalScale = new Vector3(7f, 1f, 1f); break;
            default: volume.Transform.Position = Vector3.Zero; break;
        }
        e.Steps(2);
        Assert.Equal(["enter volume"], log.Events);

        // Both at rest: the pair holds, step after step.
        e.Steps(50);
        Assert.Equal(["enter volume"], log.Events);
        // The contact is reported without waking the ball, which stays asleep for as long as the
        // trigger is over it.
        Assert.True(rb.IsSleeping);

        // Position and scale are both set back, so the same lines take the volume away in all four
        // cases.
        volume.Transform.Position = new Vector3(0f, 0f, 9f);
        volume.Transform.LocalScale = Vector3.One;
        e.Steps(2);
        Assert.Equal(["enter volume", "exit volume"], log.Events);
    }

    [Fact]
    public void Syncing_a_few_hundred_static_colliders_allocates_nothing()
    {
        using var e = TestEngines.Create();
        e.Floor();
        var boxes = new List<GameObject>();
        for (int i = 0; i < 300; i++)
            boxes.Add(e.Box($"box {i}", new Vector3(i % 20 - 10f, 0.5f + i / 20, 3f), new Vector3(0.4f, 0.4f, 0.4f), trigger: i % 10 == 0));
        var walker = e.Ball("walker", new Vector3(0f, 1f, -5f));
        walker.Body(gravity: false, kinematic: true);
        e.Steps(5);

        void Walk(int step)
        {
            walker.Transform.Position += new Vector3(0.01f, 0f, 0.02f);
            // The remainder is taken first, so the index runs 0, 12, 24 up to 288 and starts
            // again, which keeps it inside the 300 boxes.
            boxes[step % 25 * 12].Transform.Position += new Vector3(0f, 0.001f, 0f);   // game code nudging some of the scenery
            // The moved transforms have to be copied into the physics before the step, or the step
            // would work with the old positions.
            e.Physics.SyncTransforms();
            e.Physics.FixedStep(e.Time.FixedDeltaTime);
        }
        for (int i = 0; i < 50; i++) Walk(i);   // let every pool and list reach its size
        // Two windows of 200 steps: a cost per step shows in both, a pool's one-off growth in one at most.
        void Window(int from)
        {
            for (int i = from; i < from + 200; i++) Walk(i);
        }

        // The windows carry on from the warm-up, with steps 50 to 249 and then 250 to 449. The
        // lesser of the two amounts must be zero.
        Assert.Equal(0, Allocations.Least(() => Window(50), () => Window(250)));
    }

    /// <summary>
    /// Only counts, where ContactLog would add a text for each event and so allocate inside the
    /// very step that is measured.
    /// </summary>
    private sealed class EntryCount : Behaviour
    {
        public int Entered;
        protected internal override void OnTriggerEnter(Collider other) => Entered++;
    }

    [Fact]
    public void More_trigger_pairs_beginning_in_one_step_than_ever_before_allocate_nothing()
    {
        (int Entered, long Allocated) FirstCrowdedStep()
        {
            using var e = TestEngines.Create();
            var volume = e.Box("volume", new Vector3(0f, 1f, 0f), new Vector3(60f, 2f, 2f), trigger: true);
            var count = volume.AddComponent<EntryCount>();
            var balls = new List<GameObject>();
            for (int i = 0; i < 50; i++)
            {
                var ball = e.Ball($"ball {i}", new Vector3(i - 25f, 1f, -5f), radius: 0.3f);
                ball.Body(gravity: false, kinematic: true);
                balls.Add(ball);
            }
            // Every ball moved once outside the volume, so the lists of moved bodies have their size; one ball in and out.
            foreach (var ball in balls) ball.Transform.Position += new Vector3(0f, 0f, 0.5f);
            e.Steps(2);
            balls[0].Transform.Position += new Vector3(0f, 0f, 4.5f);
            e.Steps(2);
            balls[0].Transform.Position -= new Vector3(0f, 0f, 4.5f);
            e.Steps(2);

            long allocated = Allocations.By(() =>
            {
                // All 50 balls go from z = -4.5 to 0 in one move, so 50 contacts begin in the same
                // step where at most one had begun before.
                foreach (var ball in balls) ball.Transform.Position += new Vector3(0f, 0f, 4.5f);
                e.Physics.SyncTransforms();
                e.Physics.FixedStep(e.Time.FixedDeltaTime);
            });
            return (count.Entered, allocated);
        }
        var first = FirstCrowdedStep();
        var second = FirstCrowdedStep();

        // One entry from the trial ball and 50 from the crowded step. The count proves that the
        // contacts really began, without which zero bytes would mean nothing.
        Assert.Equal((51, 51), (first.Entered, second.Entered));
        // Something unrelated may allocate during one run, but a real cost of the crowded step
        // would show in both.
        Assert.Equal(0, Math.Min(first.Allocated, second.Allocated));
    }

    [Fact]
    public void Colliders_without_a_rigid_body_do_not_report_each_other()
    {
        using var e = TestEngines.Create();
        var volume = e.Box("volume", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var log = volume.AddComponent<ContactLog>();
        var block = e.Box("block", Vector3.Zero, Vector3.One);
        var blockLog = block.AddComponent<ContactLog>();

        e.Steps(3);

        // The two overlap fully and one is a trigger, yet nothing is reported: a pair needs a
        // rigid body on at least one side.
        Assert.Empty(log.Events);
        Assert.Empty(blockLog.Events);
    }

    [Fact]
    public void Ignored_layer_pairs_neither_collide_nor_trigger()
    {
        using var e = TestEngines.Create();
        const int debris = 14, floorLayer = 12, triggers = 17;
        e.IgnoreCollisionsOf(debris, floorLayer, triggers);
        e.Floor(floorLayer);
        var volume = e.Box("volume", new Vector3(0f, 2f, 0f), new Vector3(4f, 1f, 4f), triggers, trigger: true);
        var log = volume.AddComponent<ContactLog>();
        var ball = e.Ball("ball", new Vector3(0f, 4f, 0f), layer: debris);
        ball.Body();
        // The control ball uses another layer and falls beside the volume. Its coming to rest
        // shows that the floor works and that only the layer setting let the first ball through.
        var control = e.Ball("control", new Vector3(5f, 4f, 0f), layer: 0);
        control.Body();

        e.StepSeconds(2f);

        Assert.True(ball.Transform.Position.Y < -5f, "the ball fell through the floor");
        Assert.Equal(0.5f, control.Transform.Position.Y, 1);
        Assert.Empty(log.Events);
        // The pair was set as debris and floor and is read as floor and debris, so the order of
        // the two layers must not matter.
        Assert.True(e.Physics.GetIgnoreLayerCollision(floorLayer, debris));
        Assert.False(e.Physics.GetIgnoreLayerCollision(floorLayer, 0));
        e.Physics.IgnoreLayerCollision(debris, floorLayer, false);
        Assert.False(e.Physics.GetIgnoreLayerCollision(floorLayer, debris));
        // Layers run from 0 to 31, so 32 is the first number to be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void A_ball_landing_on_the_floor_reports_one_collision_to_each_side()
    {
        using var e = TestEngines.Create();
        var floor = e.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = e.Ball("ball", new Vector3(0f, 3f, 0f));
        var rb = ball.Body();
        var ballLog = ball.AddComponent<ContactLog>();

        e.StepSeconds(3f);

        Assert.Equal(["hit floor"], ballLog.Events);
        Assert.Equal(["hit ball"], floorLog.Events);
        var seenByBall = ballLog.Collisions[0];
        var seenByFloor = floorLog.Collisions[0];
        // The centre falls from 3 to 0.5, and a drop of 2.5 m gives about 7 m/s. The range of 0.5
        // around it allows for moving in steps.
        float impact = MathF.Sqrt(2f * 9.81f * 2.5f);
        Assert.InRange(seenByBall.RelativeVelocity.Y, -impact - 0.5f, -impact + 0.5f);
        // Each side gets the velocity from its own point of view, so the two are exact opposites:
        // the ball sees a downward one, the floor an upward one.
        Assert.Equal(-seenByBall.RelativeVelocity, seenByFloor.RelativeVelocity);
        // The field holds the other side's body: the floor has none, so the ball gets null, and
        // the floor gets the ball's.
        Assert.Null(seenByBall.Rigidbody);
        Assert.Same(rb, seenByFloor.Rigidbody);
        // The normal points towards the object that receives the report: up for the ball, and down
        // for the floor at the end. A point may lie a little below the surface because the ball
        // covers about 0.14 m in one step at this speed.
        Assert.All(seenByBall.Contacts, c =>
        {
            Assert.True(Vector3.Distance(c.Normal, Vector3.UnitY) < 1e-3f, $"normal {c.Normal}");
            Assert.InRange(c.Point.Y, -0.2f, 0.05f);
            Assert.InRange(c.Point.X, -0.05f, 0.05f);
            Assert.Same(ball.GetComponent<SphereCollider>(), c.ThisCollider);
        });
        Assert.True(Vector3.Distance(seenByFloor.GetContact(0).Normal, -Vector3.UnitY) < 1e-3f);
    }
}

internal static class LayerSetup
{
    /// <summary>Makes <paramref name="layer"/> pass through each of <paramref name="others"/>.</summary>
    public static void IgnoreCollisionsOf(this Engine engine, int layer, params int[] others)
    {
        // One call for each pair is enough, since the setting holds for both orders of the two
        // layers.
        foreach (int other in others) engine.Physics.IgnoreLayerCollision(layer, other);
    }
}
