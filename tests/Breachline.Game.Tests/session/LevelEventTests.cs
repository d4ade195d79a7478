/*
 * Builds trigger volumes in a LevelRig mission and moves the player into them to check what a
 * LevelEvent does and when. Event makes a volume and configures it before it wakes; WalkIn and
 * WalkOut place the player and run a few frames so that the contact registers. The tests then step
 * the rig's clock to just before and just after a delay ends, and read the objective line, the
 * marker, and the state of the objects or the player. Frames pass only through the rig, so each
 * timing check depends on the time the earlier helper calls have used.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>Level events in a small offline mission: the volume, what each kind does, and firing once.</summary>
public class LevelEventTests
{
    /// <summary>A 2 m event volume on the map, 10 units ahead of where the rig's player stands.</summary>
    private static LevelEvent Event(LevelRig rig, Action<LevelEvent> configure)
    {
        var go = rig.Engine.CreateObject("Event", rig.Holder.Transform);
        // Kept inactive until configure has set the fields, so the event wakes with its final
        // values.
        go.SetActive(false);
        go.Layer = rig.Engine.Layers.NameToLayer("Trigger");
        // With a box 2 units deep, the near face is 9 units from the player, so the event cannot
        // fire while it is being built.
        go.Transform.Position = rig.Player.Transform.Position + new Vector3(0f, 0f, 10f);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2f, 3f, 2f);
        go.AddComponent<MeshRenderer>();
        var e = go.AddComponent<LevelEvent>();
        configure(e);
        go.SetActive(true);
        rig.Seconds(LevelRig.Dt * 2);
        return e;
    }

    /// <summary>
    /// Moves the player to the volume's centre in one jump, then runs six frames (0.1 s at 60 a
    /// second) for the contact to be noticed. Delays that start on entry are therefore already up
    /// to 0.1 s old when this returns.
    /// </summary>
    private static void WalkIn(LevelRig rig, LevelEvent e)
    {
        rig.Player.PlaceAt(e.Transform.Position, Quaternion.Identity);
        rig.Seconds(0.1f);
    }

    /// <summary>
    /// Eight units past the centre is well clear of the 1 unit half depth, so a following WalkIn
    /// counts as a new entry.
    /// </summary>
    private static void WalkOut(LevelRig rig, LevelEvent e)
    {
        rig.Player.PlaceAt(e.Transform.Position + new Vector3(0f, 0f, 8f), Quaternion.Identity);
        rig.Seconds(0.1f);
    }

    [Fact]
    public void The_player_walking_in_fires_the_event_once_showing_and_hiding_objects_and_starting_the_countdown()
    {
        using var rig = LevelRig.Map("Desert", pvp: false);
        var shown = rig.Engine.CreateObject("Shown");
        shown.SetActive(false);
        var hidden = rig.Engine.CreateObject("Hidden");
        var e = Event(rig, e =>
        {
            e.IsObjectAppearEvent = true;
            e.Object = shown;
            e.IsObjectDisappearEvent = true;
            e.ObjectD = hidden;
            e.IsVtolCountdown = true;
        });
        Assert.False(e.GetComponent<MeshRenderer>()!.Enabled);   // the volume shows only in the editor

        // Something else tagged otherwise does not fire it.
        var crate = rig.Engine.CreateObject("Crate");
        // The crate touches the volume after falling 3 units: 5 less the volume's half height of
        // 1.5 and its own 0.5. At 9.81 m/s² that takes about 0.8 s, so 1.5 s is enough.
        crate.Transform.Position = e.Transform.Position + new Vector3(0f, 5f, 0f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        crate.AddComponent<Rigidbody>();
        rig.Seconds(1.5f);
        Assert.False(e.EventTriggered);

        WalkIn(rig, e);
        Assert.True(e.EventTriggered);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        // The countdown writes its first number, 50, one second after it starts, not on entry.
        rig.Seconds(1f);
        Assert.Equal(LevelHolder.ExtractionText + 50, rig.ObjectiveText);

        // Switched back on by hand, so that a second firing would show by hiding it again.
        hidden.SetActive(true);
        WalkOut(rig, e);
        WalkIn(rig, e);
        Assert.True(hidden.ActiveSelf);   // fired once
    }

    [Fact]
    public void An_earlier_events_delayed_objective_does_not_overwrite_a_later_one()
    {
        using var rig = LevelRig.Map("Office", pvp: false);
        var place = rig.Engine.CreateObject("Place", rig.Holder.Transform);
        place.Transform.Position = new Vector3(120f, 1f, 30f);
        LevelEvent Objective(string before, string after, float delay) => Event(rig, e =>
        {
            e.IsObjectiveEvent = true;
            e.ObjectiveBeforeDelay = before;
            e.Objective = after;
            e.ObjectiveTimeDelay = delay;
            e.objectivePosition = place;
        });
        var first = Objective("Breaching", "Clear the room", 4f);
        var second = Objective("Room clear", "Get to the roof", 1f);
        // Both volumes are built at the same spot. Four units apart, boxes 2 wide leave a gap of
        // 2, so entering the first does not touch the second.
        second.Transform.Position += new Vector3(4f, 0f, 0f);
        rig.Objective.EnableObjective();

        // Counted from here, the second event is entered after 1.1 s and its 1 s delay ends by
        // about 2.2 s. The first check comes at 2.4 s and the last at 5.4 s, after the first
        // event's 4 s have run out.
        WalkIn(rig, first);
        rig.Seconds(1f);
        WalkIn(rig, second);
        rig.Seconds(1.2f);
        Assert.Equal("Get to the roof", rig.ObjectiveText);
        rig.Seconds(3f);   // the first event's delay runs out
        Assert.Equal("Get to the roof", rig.ObjectiveText);
        Assert.True(rig.Objective.CurObjective!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 0f, 0)]      // a delay of 0: the final objective a frame later
    [InlineData(false, 3f, 3)]
    [InlineData(true, 0.5f, 6)]     // a breach event shows its objective after 6 s whatever its delay
    public void An_objective_event_shows_the_first_text_with_the_marker_hidden_then_the_final_one_with_it(bool breach, float delay, float after)
    {
        using var rig = LevelRig.Map("Office", pvp: false);
        var place = rig.Engine.CreateObject("Place", rig.Holder.Transform);
        place.Transform.Position = new Vector3(120f, 1f, 30f);
        var charge = rig.Engine.CreateObject("Charge");
        var e = Event(rig, e =>
        {
            e.IsObjectiveEvent = true;
            e.ObjectiveBeforeDelay = "Hold";
            e.Objective = "Go";
            e.ObjectiveTimeDelay = delay;
            e.objectivePosition = place;
            e.IsBreachEvent = breach;
            e.BreachCharge = charge;
        });
        Assert.Equal(!breach, charge.ActiveSelf);   // a breach event's charge waits hidden
        rig.Objective.EnableObjective();

        // With no delay both texts pass within WalkIn's six frames. Only the last is still on
        // screen, so the first is looked up in the rig's history.
        if (after == 0)
        {
            WalkIn(rig, e);
            Assert.Equal("Go", rig.ObjectiveText);
            Assert.Contains(rig.TextsSince(0), t => t.Text == "Hold");
            return;
        }
        WalkIn(rig, e);
        Assert.Equal("Hold", rig.ObjectiveText);
        Assert.False(rig.Objective.CurObjective!.ActiveSelf);
        Assert.Equal(place.Transform.Position, rig.Objective.CurObjective.Transform.Position);
        if (breach)
        {
            rig.Seconds(1.2f);
            Assert.True(charge.ActiveSelf);
        }
        // WalkIn has used 0.1 s and the breach check 1.2 s more. This stops at 5.9 s of 6 for a
        // breach and at 2.95 s of 3 otherwise; the next 0.3 s carries both past the change.
        rig.Seconds(after - (breach ? 1.4f : 0.15f));
        Assert.Equal("Hold", rig.ObjectiveText);
        rig.Seconds(0.3f);
        Assert.Equal("Go", rig.ObjectiveText);
        Assert.True(rig.Objective.CurObjective.ActiveSelf);
    }

    [Fact]
    public void A_volume_in_the_extraction_aircraft_counts_the_boarding_once_and_the_next_entry_fires_its_event()
    {
        using var rig = LevelRig.Map("City", pvp: false);
        var shown = rig.Engine.CreateObject("Shown");
        shown.SetActive(false);
        var e = Event(rig, e => { e.InsideVTOLEvent = true; e.IsObjectAppearEvent = true; e.Object = shown; });
        rig.Objective.EnableObjective();

        // The first entry is spent on boarding: the count goes to 1, the marker hides and the
        // event stays unfired. The second entry leaves the count alone and runs the configured
        // action.
        WalkIn(rig, e);
        Assert.Equal(1, rig.Manager.playersInVtol);
        Assert.False(rig.Objective.CurObjective!.ActiveSelf);
        Assert.False(e.EventTriggered);
        WalkOut(rig, e);
        WalkIn(rig, e);
        Assert.Equal(1, rig.Manager.playersInVtol);
        Assert.True(e.EventTriggered && shown.ActiveSelf);
    }

    [Fact]
    public void A_teleport_blacks_the_screen_and_puts_the_player_near_the_target_a_quarter_second_later_and_a_step_runs_on_the_holder()
    {
        using var rig = LevelRig.Map("Desert", pvp: false);
        var target = rig.Engine.CreateObject("Target", rig.Holder.Transform);
        target.Transform.SetPositionAndRotation(new Vector3(110f, 1f, 20f), Rotation.Euler(0f, 90f, 0f));
        var e = Event(rig, e =>
        {
            e.IsTeleportPlayersEvent = true;
            e.teleportPos = target;
            e.LevelHolderEvent = true;
            // The step is found by its name, and nameof makes a rename of the method carry through
            // to here.
            e.EventName = nameof(LevelHolder.Initiate_Office);
        });
        WalkIn(rig, e);
        Assert.Equal(" ", rig.ObjectiveText);   // the holder's step ran
        // With WalkIn's 0.1 s this makes 0.2 s, still short of the quarter second, so the player
        // must not have moved. The next 0.2 s reaches 0.4 s.
        rig.Seconds(0.1f);
        Assert.True(Vector3.Distance(target.Transform.Position, rig.Player.Transform.Position) > 5f);
        rig.Seconds(0.2f);
        var off = rig.Player.Transform.Position - target.Transform.Position;
        // Two units behind to one ahead, one to the left or none, along the world axes.
        Assert.Contains(MathF.Round(off.Z), new[] { -2f, -1f, 0f, 1f });
        Assert.Contains(MathF.Round(off.X), new[] { -1f, 0f });
        // WalkIn left the player with no rotation, so a yaw of 90 can only have come from the
        // target.
        Assert.Equal(90f, rig.Player.Transform.EulerAngles.Y, 1);
    }
}
