/*
 * Checks what a breach charge does to its surroundings, from the door or wall section it sits on
 * to nearby hostiles, players, loose bodies and glass. Most tests build a Front, place a charge on
 * one of its south faces, run a frame and call Explode. Destruction, deaths and stuns are read
 * straight after that call, while the push, the clean-up and the end of a stun are read after
 * running the engine for the delays BreachCharge publishes. The last test uses no Front: it loads
 * story maps and lets their own scripted events set the charges off.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Gadgets;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Gadgets;

public class ChargeTests
{
    /// <summary>
    /// A wall line along x at z = 0, entered from the south (−z): door leaves at x = 0 and x = 4, breakable wall
    /// sections at x = 8 and x = 11.5. Charges go on the south faces, so the rooms beyond lie north.
    /// </summary>
    private sealed class Front : IDisposable
    {
        /// <summary>
        /// Front owns this rig and so its engine; disposing the Front ends both, which is why each
        /// test holds it in a using.
        /// </summary>
        public readonly GadgetRig Rig = new();
        public readonly GameObject DoorA, DoorB;
        public readonly BreakableWall WallA, WallB;

        public Front()
        {
            DoorA = Door(0f);
            DoorB = Door(4f);
            WallA = Section(8f);
            WallB = Section(11.5f);
            // One frame runs with all four targets in place before a test adds a charge.
            Rig.Step();
        }

        /// <summary>
        /// The leaf is 2.2 high and centred at 1.1, so it stands on the floor at y = 0. It is 0.07
        /// thick, which puts its south face at z = -0.035, the faceZ the door tests pass to Charge.
        /// </summary>
        private GameObject Door(float x)
        {
            var door = Rig.Wall(new Vector3(x, 1.1f, 0f), new Vector3(1.4f, 2.2f, 0.07f));
            door.Name = "Door";
            // Replaces the Wall tag that Rig.Wall gives every box; the layer stays Wall.
            door.Tag = Tags.Penetrable;
            // Kinematic, so gravity and collisions leave the leaf standing and only the charge can
            // take it away.
            door.AddComponent<Rigidbody>().IsKinematic = true;
            door.AddComponent<Fracturable>();
            return door;
        }

        /// <summary>
        /// At 0.3 thick the south face lies at z = -0.15. With a width of 1.5 the sections span x =
        /// 7.25 to 8.75 and 10.75 to 12.25, leaving 2 units between them, so damage to the second
        /// would mean the charge reached past its own section.
        /// </summary>
        private BreakableWall Section(float x)
        {
            var section = Rig.Wall(new Vector3(x, 1.6f, 0f), new Vector3(1.5f, 3.2f, 0.3f));
            section.Name = "BreakableWall";
            return section.AddComponent<BreakableWall>();
        }

        /// <summary>A charge placed on the south face of whatever stands at x, at chest height.</summary>
        public BreachCharge Charge(string template, float x, float faceZ) =>
            BreachCharge.Place(Rig.Engine, template, new Vector3(x, 1.2f, faceZ), -Vector3.UnitZ)!;

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_door_charge_blows_its_own_door_into_pieces_that_fly_and_fade_and_leaves_the_next_door()
    {
        using var f = new Front();
        var charge = f.Charge("Gadgets/BreachChargePrefab", 0f, -0.035f);
        f.Rig.Step();
        charge.Explode();
        Assert.False(f.DoorA.ActiveSelf);
        Assert.True(f.DoorB.ActiveSelf);
        // Count matches root objects by exact name, so pieces parented to something else would not
        // be counted.
        Assert.Equal(6, f.Rig.Count("Door Piece"));
        Assert.Equal(1, f.Rig.Count("ChargeExplosion"));
        // The pieces exist at once but are thrown only after PushDelay; the extra 0.02 is a little
        // more than one frame of 1/60.
        f.Rig.Seconds(BreachCharge.PushDelay + 0.02f);
        var pieces = f.Rig.Engine.FindObjectsOfType<FracturePiece>().Select(p => p.GetComponent<Rigidbody>()!).ToList();
        // The charge faces south, so away from the person placing it is +z.
        Assert.All(pieces, p => Assert.True(p.Velocity.Z > 3f, $"a piece flies at {p.Velocity} into the room beyond"));
        f.Rig.Seconds(BreachCharge.Remove);
        Assert.False(charge.Exists());
        f.Rig.Seconds(6f);
        Assert.Equal(0, f.Rig.Count("Door Piece"));
    }

    [Fact]
    public void A_wall_charge_opens_a_hole_through_its_own_section_only()
    {
        using var f = new Front();
        var charge = f.Charge("Gadgets/WallBreachChargePrefab", 8f, -0.15f);
        f.Rig.Step();
        charge.Explode();
        // The flag is set within the Explode call, whereas the section object itself lingers and
        // is checked for removal further down.
        Assert.Equal((true, false), (f.WallA.Fragmented, f.WallB.Fragmented));
        Assert.True(f.Rig.Count("BreakableWall Piece") >= 4);
        Assert.True(f.DoorA.ActiveSelf && f.DoorB.ActiveSelf);
        f.Rig.Seconds(2.1f);
        Assert.False(f.WallA.Exists());
        // The hole: a line through where the section stood meets nothing.
        Assert.False(f.Rig.Engine.Physics.Linecast(new Vector3(8f, 1.2f, -1f), new Vector3(8f, 1.2f, 1f), LayerMask.Of(f.Rig.Layer(Layers.Wall))));
    }

    [Fact]
    public void A_door_charge_kills_hostiles_just_beyond_it_and_stuns_those_further_in()
    {
        // The kill sphere is centred 2 units behind the charge, near (0, 1.2, 1.97). From there
        // the hostiles stand about 0.2, 4.5 and 8.1 units away, one for each outcome: killed,
        // stunned, untouched.
        using var f = new Front();
        var close = f.Rig.Foe(new Vector3(0f, 1f, 2f));        // within 3 of the point 2 behind the charge
        var further = f.Rig.Foe(new Vector3(0f, 1f, 6.5f));    // beyond the kill sphere, inside the stun sphere
        var behindOther = f.Rig.Foe(new Vector3(4f, 1f, 9f));  // outside both
        var charge = f.Charge("Gadgets/BreachChargePrefab", 0f, -0.035f);
        f.Rig.Step();
        charge.Explode();
        Assert.True(close.Health.Dead);
        // 150 is the health Foe gives, so this also shows that a stun costs no health.
        Assert.Equal((150f, true), (further.Health.Health, further.Stunned));
        Assert.Equal((150f, false), (behindOther.Health.Health, behindOther.Stunned));
        f.Rig.Seconds(BreachCharge.StunSeconds + 0.1f);
        Assert.False(further.Stunned);
    }

    [Fact]
    public void A_charge_never_pushes_players_but_pushes_other_loose_bodies()
    {
        using var f = new Front();
        var player = f.Rig.Body(new Vector3(0.5f, 1f, 0.8f));
        var body = player.GetComponent<Rigidbody>()!;
        // Body makes players kinematic; that is switched off here, and gravity too, so that
        // falling adds nothing to the speed measured below.
        body.IsKinematic = false;
        body.UseGravity = false;
        // Mirrors the player across the charge, 0.5 to the other side at the same height and
        // depth. Both are equally far from the blast, so distance cannot explain why only one of
        // them moves.
        var crate = f.Rig.Wall(new Vector3(-0.5f, 1f, 0.8f), new Vector3(0.3f, 0.3f, 0.3f), Layers.Prop);
        var crateBody = crate.AddComponent<Rigidbody>();
        crateBody.UseGravity = false;
        var charge = f.Charge("Gadgets/BreachChargePrefab", 0f, -0.035f);
        f.Rig.Step();
        charge.Explode();
        f.Rig.Seconds(BreachCharge.PushDelay);
        Assert.True(crateBody.Velocity.Length() > 1f);
        Assert.True(body.Velocity.Length() < 0.01f, $"the player was pushed to {body.Velocity}");
    }

    [Fact]
    public void A_pane_hit_by_a_charge_and_a_shot_in_one_frame_shatters_and_makes_its_noise_once()
    {
        using var f = new Front();
        // The pane covers x = 0.8 to 1.6, just clear of the door's edge at 0.7, so it is a
        // neighbour of the charged door and not part of it.
        var pane = f.Rig.Wall(new Vector3(1.2f, 1.2f, 0f), new Vector3(0.8f, 1f, 0.04f), Layers.Glass);
        var glass = pane.AddComponent<BreakableWall>();
        glass.IsGlass = true;
        pane.AddComponent<SoundCamshakeRadius>();
        var foe = f.Rig.Foe(new Vector3(1.2f, 1f, 5f));
        var charge = f.Charge("Gadgets/BreachChargePrefab", 0f, -0.035f);
        f.Rig.Step();
        // The charge breaks the pane first; the direct FragmentNow plays the shot, with no step
        // between them, so both land in the same frame.
        charge.Explode();
        glass.FragmentNow();
        Assert.True(glass.Fragmented);
        // This form of Single counts only entries equal to the pane's position, so noise the
        // hostile hears from elsewhere does not fail the test.
        Assert.Single(foe.Looks, pane.Transform.Position);
    }
    /// <summary>
    /// Every scripted breach of the story maps: its object holds a real door charge, on a door, facing the side the
    /// event stands on, and the event's blast at four seconds blows that door open.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_story_breach_blows_its_door_open(int map)
    {
        using var rig = MissionRig.Create(map);
        // Inactive objects are included because a breach object may stay switched off until its
        // event needs it.
        var events = rig.Level!.GetComponentsInChildren<LevelEvent>(includeInactive: true).Where(e => e.IsBreachEvent).ToList();
        Assert.NotEmpty(events);
        var doors = rig.Level.Transform.Find("Doors")!.Children.Select(c => c.GameObject).ToList();
        foreach (var e in events)
        {
            var charge = e.BreachCharge?.GetComponentInChildren<BreachCharge>(includeInactive: true);
            Assert.True(charge is not null, $"{e.Name}: no door charge in its breach object");
            // Only doors still standing are candidates, so a door blown by an earlier event in
            // this loop cannot be picked again.
            var door = doors.Where(d => d.ActiveSelf).MinBy(d => Vector3.Distance(d.Transform.Position, charge.Transform.Position))!;
            Assert.True(Vector3.Distance(door.Transform.Position, charge.Transform.Position) < 1.5f, $"{e.Name}: no door at its charge");
            // Height is dropped so that only the horizontal direction counts; a dot product above
            // 0.7 allows roughly 45° to either side.
            var toEvent = (e.Transform.Position - charge.Transform.Position) with { Y = 0f };
            Assert.True(Vector3.Dot(charge.Transform.Forward, Vector3.Normalize(toEvent)) > 0.7f, $"{e.Name}: the charge faces away from the event");

            // The charge must be active and have run a frame before the event fires it.
            e.BreachCharge!.SetActive(true);
            rig.Step();
            e.BreachEvent2();
            rig.Step();
            Assert.True(charge.Blown, $"{e.Name}: the charge did not go off");
            Assert.False(door.ActiveSelf, $"{e.Name}: its door {door.Name} still stands");
        }
    }
}
