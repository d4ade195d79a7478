/*
 * Moves bodies into and out of trigger volumes and checks which objects the detector lists, its
 * count and its obstruction flag. Volumes sit at the origin unless placed elsewhere, and bodies
 * wait 50 m away, so nothing enters until a test moves it. After a move the engine has to be
 * stepped, because the list changes through trigger events and per-step filtering. The last tests
 * cover two companions: the event that latches when a player enters, and the child component that
 * looks up its nearest detector.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Sensing;
using Breachline.Platform;

namespace Breachline.Game.Tests.Sensing;

public class DetectObstructionTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so tests share no engine and no
    /// leftover bodies.
    /// </summary>
    private readonly Engine _engine = GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true, ContentRoot = ContentPaths.FindContentRoot() });

    /// <summary>
    /// Builds a 2 m trigger cube, which at the origin reaches from -1 to 1 on each axis. The tag is
    /// set after the component is added and before any body comes near.
    /// </summary>
    private DetectObstruction Volume(string tag = "", Vector3? at = null)
    {
        var go = _engine.CreateObject("Volume");
        go.Transform.Position = at ?? Vector3.Zero;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        var d = go.AddComponent<DetectObstruction>();
        d.ObjectTagName = tag;
        return d;
    }

    /// <summary>A kinematic body far away with the given colliders (offsets), moved in and out by the test.</summary>
    private GameObject Body(string tag, params (Vector3 Offset, bool Trigger)[] colliders)
    {
        var go = _engine.CreateObject("Body");
        go.Tag = tag;
        // Far outside a volume at the origin, so that building the body raises no entry.
        go.Transform.Position = new Vector3(50, 0, 0);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        foreach (var (offset, trigger) in colliders)
        {
            // Each collider gets a child object of its own, and it is this child that the detector
            // lists, not the body. That is why the tag is repeated on it.
            var part = _engine.CreateObject("Part", go.Transform);
            part.Tag = tag;
            part.Transform.LocalPosition = offset;
            var c = part.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.5f, 0.5f, 0.5f);
            c.IsTrigger = trigger;
        }
        return go;
    }

    /// <summary>
    /// Places the object and runs three steps of 0.02 s, so that the entries and exits it causes
    /// are handled before the caller asserts.
    /// </summary>
    private void Move(GameObject go, Vector3 to)
    {
        go.Transform.Position = to;
        _engine.Step(3, 0.02f);
    }

    [Fact]
    public void An_object_with_two_colliders_counts_once_and_leaves_when_either_collider_leaves()
    {
        var d = Volume();
        var body = Body("Untagged", (Vector3.Zero, false), (new Vector3(0.6f, 0, 0), false));
        // Colliders on the body's own children: the detector sees the part objects.
        var parts = body.Transform.Children.Select(c => c.GameObject).ToList();
        Move(body, Vector3.Zero);
        // The parts sit at 0 and 0.6 with half a width of 0.25, so the second reaches 0.85 and
        // both fit inside the 1 m half-width.
        Assert.Equal(2f, d.count); // two part objects
        Assert.True(d.Obstruction);

        // The same object through two colliders: one entry.
        var twin = _engine.CreateObject("Twin");
        twin.Transform.Position = new Vector3(50, 5, 0);
        twin.AddComponent<Rigidbody>().IsKinematic = true;
        twin.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var second = twin.AddComponent<SphereCollider>();
        second.Radius = 0.2f;
        second.Center = new Vector3(0.5f, 0, 0);
        Move(twin, new Vector3(0, 0.5f, 0));
        // Two parts plus the twin make 3; counting the twin once per collider would give 4.
        Assert.Equal(3f, d.count);
        Assert.Single(d.Object, o => o == twin);

        // Half of the twin leaves: the object is removed though its other collider stays inside.
        second.Center = new Vector3(30f, 0, 0);
        // Only the sphere has moved, 30 m away, while the box on the same object stays within the
        // volume.
        _engine.Step(3, 0.02f);
        Assert.DoesNotContain(twin, d.Object);
        Assert.Equal(2f, d.count);

        Move(body, new Vector3(50, 0, 0));
        Assert.Equal(0f, d.count);
        Assert.False(d.Obstruction);
        Assert.DoesNotContain(parts[0], d.Object);
    }

    [Fact]
    public void Triggers_never_enter_the_list_but_their_network_view_is_remembered_under_check_pv()
    {
        var d = Volume();
        d.CheckPV = true;
        var body = Body("Untagged", (Vector3.Zero, true));
        var part = body.Transform.GetChild(0).GameObject;
        // The view is added before the part moves in, so it is already there when the trigger
        // enters.
        var view = part.AddComponent<NetworkView>();
        Move(body, Vector3.Zero);
        Assert.Equal(0f, d.count);
        Assert.False(d.Obstruction);
        Assert.Same(view, d.PV);
    }

    [Fact]
    public void Tag_filters_accept_the_main_tag_or_the_first_listed_tag_and_an_empty_main_tag_takes_every_solid()
    {
        var tagged = Volume("Wall");
        var listed = Volume("Wall");
        listed.ObjectTagNames = ["Minicam", "enemy"];
        var any = Volume("");
        any.ObjectTagNames = ["Minicam"];
        var enemy = Body("enemy", (Vector3.Zero, false));
        var crate = Body("Penetrable", (new Vector3(0, 0.6f, 0), false));
        Move(enemy, Vector3.Zero);
        Move(crate, Vector3.Zero);
        // The enemy and the crate are both inside all three volumes. The first wants Wall and
        // takes neither, the second takes the enemy through its list, and the third takes both
        // because its main tag is empty, although neither tag is in its list.
        Assert.Equal((0f, 1f, 2f), (tagged.count, listed.count, any.count));
    }

    [Fact]
    public void A_player_who_goes_down_is_dropped_on_the_next_step_and_the_count_never_goes_below_zero()
    {
        var d = Volume("Player");
        var body = Body("Player", (Vector3.Zero, false));
        var part = body.Transform.GetChild(0).GameObject;
        Move(body, Vector3.Zero);
        Assert.Equal(1f, d.count);

        // The tag changes while the part stays inside, so no exit event can report it; the
        // detector has to notice on its own step.
        part.Tag = "DownedPlayer";
        _engine.Step(1, 0.02f);
        Assert.Equal(0f, d.count);
        Assert.False(d.Obstruction);

        Move(body, new Vector3(50, 0, 0)); // the exit of an unlisted object changes nothing
        Assert.Equal(0f, d.count);
    }

    [Fact]
    public void Dead_hostiles_are_dropped_and_no_obstruction_is_undone_by_the_next_step()
    {
        var d = Volume("enemy");
        var hostile = Body("enemy", (Vector3.Zero, false));
        // The health sits on the body while the listed object is its child part, so the death must
        // be found from the part upwards.
        var health = hostile.AddComponent<EnemyHealth>();
        Move(hostile, Vector3.Zero);
        // Clears the flag but not the list: the hostile is still inside, so the next step raises
        // the flag again.
        d.NoObstruction();
        Assert.False(d.Obstruction);
        _engine.Step(1, 0.02f);
        Assert.True(d.Obstruction);

        health.Dead = true;
        _engine.Step(1, 0.02f);
        Assert.Equal(0f, d.count);
    }

    [Fact]
    public void A_player_detector_drops_objects_of_any_other_tag_at_the_next_step()
    {
        var d = Volume("Player");
        d.ObjectTagNames = ["enemy"];
        Move(Body("enemy", (Vector3.Zero, false)), Vector3.Zero);
        Assert.Equal(0f, d.count); // accepted through the list on entry, then dropped by the player filter
    }

    [Fact]
    public void The_slow_clean_up_drops_destroyed_entries_once_a_second()
    {
        var d = Volume("");
        d.detectObjectsUpdateSlow = true;
        // Lets the detector run once before the stale entry is planted, which also starts the time
        // counted below.
        _engine.Step(1, 0.02f);
        var gone = _engine.CreateObject("Gone");
        _engine.DestroyImmediate(gone);
        d.Object.Add(gone); // an entry whose exit never came
        // The entry bypasses the trigger event, so the count has to be set by hand to match the
        // list.
        d.count = 1;
        _engine.StepSeconds(0.9f, 0.02f);
        Assert.Equal(1f, d.count); // a plain detector does no work between trigger events
        // Brings the total from 0.92 s to 1.12 s, past the one-second mark.
        _engine.StepSeconds(0.2f, 0.02f);
        Assert.Equal(0f, d.count);
        Assert.Empty(d.Object);
    }

    [Fact]
    public void The_player_event_latches_on_the_first_entry_of_a_player_and_ignores_look_alikes()
    {
        var go = Volume().GameObject;
        var latch = go.AddComponent<DetectPlayerEvent>();
        _engine.Step(1, 0.02f);
        var tagOnly = Body(Tags.Player, (Vector3.Zero, false));               // tagged, but no player controller
        var player = Body(Tags.Player, (Vector3.Zero, false));
        // Inactive while the controller is added, so it is already disabled when the object
        // becomes active again.
        player.SetActive(false);
        player.AddComponent<Breachline.Game.Players.Player>().Enabled = false;
        player.SetActive(true);
        var untagged = Body("Untagged", (Vector3.Zero, false));
        // The second look-alike: it carries a detector component but neither the player tag nor a
        // controller.
        untagged.AddComponent<DetectObstructionChild>();

        Move(tagOnly, Vector3.Zero);
        Move(untagged, Vector3.Zero);
        Assert.False(latch.Triggered);
        Move(player, Vector3.Zero);
        Assert.True(latch.Triggered);
        Move(player, new Vector3(50, 0, 0));
        Assert.True(latch.Triggered);   // never cleared
    }

    [Fact]
    public void A_detector_child_finds_the_nearest_detector_on_itself_or_above_it()
    {
        var outer = Volume();
        var inner = Volume();
        inner.Transform.SetParent(outer.Transform);
        inner.GameObject.SetActive(false);
        var leaf = _engine.CreateObject("Leaf", inner.Transform);
        var child = leaf.AddComponent<DetectObstructionChild>();
        inner.GameObject.SetActive(true);
        // Both volumes are above the leaf, and the closer one must win.
        Assert.Same(inner, child.parent);

        var own = Volume();
        var onItself = own.GameObject.AddComponent<DetectObstructionChild>();
        Assert.Same(own, onItself.parent);

        // With no detector on itself or above, the lookup ends in null instead of an exception.
        var loose = _engine.CreateObject("Loose").AddComponent<DetectObstructionChild>();
        Assert.Null(loose.parent);
    }
}
