/*
 * Fires the rappel hook at walls and follows the player up, down, sideways and off the rope.
 * Facing and Block build the walls, AimAt and Pitch turn the view, and Hanging goes through the
 * whole approach so that later tests begin on the rope. The states come in order: IsRappelling
 * once the hook is fired, OnRappel once the player hangs, and Mantling while the body is pulled
 * onto a ledge. Tests on the plain rig run at 60 steps a second with the wall ahead along +Z; the
 * last one plays the same climb on a real map.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

public class RopeTests
{
    private const float Eye = 1.65f;

    /// <summary>The player with the gun out, facing a wall <paramref name="distance"/> ahead (12 m high) across the floor.</summary>
    private static PlayerRig Facing(float distance, string tag = Tags.Wall, bool boundary = false)
    {
        var rig = PlayerRig.Create(manager: true, gun: true);
        rig.Manager!.GameStarted = true;
        var layers = rig.Engine.Layers;
        // The player's solid mask is limited to these two layers, so a wall on another layer would
        // not count as solid.
        rig.Player.AllSolids = LayerMask.Of(layers.NameToLayer("Floor"), layers.NameToLayer("Wall"));
        var wall = rig.Engine.CreateObject("Wall");
        wall.Tag = tag;
        wall.Layer = layers.NameToLayer("Wall");
        // The box is 1 deep, so its centre goes half a unit further and the near face lies exactly
        // at the distance. Centred at 6 and 12 high, it stands on the floor, and it spans x from
        // -4 to 4.
        wall.Transform.Position = new Vector3(0f, 6f, distance + 0.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 12f, 1f);
        if (boundary) wall.AddComponent<BoundaryWall>();
        // One step brings the new wall into the physics before a test aims at it.
        rig.Step(1);
        return rig;
    }

    /// <summary>Pitches the view so its centre meets the wall face <paramref name="distance"/> ahead at <paramref name="height"/>.</summary>
    private static void AimAt(PlayerRig rig, float distance, float height)
    {
        var eye = rig.Camera.Position;
        // The angle comes from rise over run, measured from the camera. A point 6 above the eye
        // and 2 ahead gives 71.6 degrees, which is negated below because a positive pitch looks
        // down.
        float pitch = MathF.Atan2(height - eye.Y, distance - eye.Z) * MathEx.Rad2Deg;
        Pitch(rig, -pitch);
    }

    private static void Pitch(PlayerRig rig, float degrees)
    {
        rig.Pivot.LocalRotation = Rotation.Euler(degrees, 0f, 0f);
        // The mouse look keeps its own target rotation. Init makes it start from the one just set,
        // otherwise the next step would turn the view back.
        rig.Controller.mouseLook.Init(rig.Player.Transform, rig.Pivot);
        rig.Step(1);
    }

    private static bool Until(PlayerRig rig, Func<bool> done, float seconds)
    {
        // Checks before each step and once more after the last, so 3 seconds means up to 180
        // steps. It returns false on a timeout and leaves the verdict to the caller, as some tests
        // expect that.
        for (int i = 0; i < seconds * 60f; i++)
        {
            if (done()) return true;
            rig.Step(1);
        }
        return done();
    }

    private static void Press(PlayerRig rig, KeyCode key)
    {
        // The key goes up without a further step, so the caller sees the state right after the
        // press and the game notices the release in the next step.
        rig.Input.PressKey(key);
        rig.Step(1);
        rig.Input.ReleaseKey(key);
    }

    /// <summary>Fires the hook high on a wall 2 m ahead, walks up to it and hangs on the rope.</summary>
    private static PlayerRig Hanging(float hookHeight = 8f)
    {
        var rig = Facing(2f);
        AimAt(rig, 2f, hookHeight);
        Press(rig, KeyCode.N);
        Assert.True(rig.Player.IsRappelling);
        // Levels the view again after aiming, before the look is locked for the shot to run its
        // course and the player walks on.
        Pitch(rig, 0f);
        rig.Seconds(2f);   // the hook flies, the gun comes back and the look unlocks
        rig.Stick(0f, 1f);
        // Walking into the wall with the hook set is what takes the rope. The stick is then
        // released so that tests start without climbing input.
        Assert.True(Until(rig, () => rig.Player.OnRappel, 3f), "reached the wall and took the rope");
        rig.Stick(0f, 0f);
        return rig;
    }

    /// <summary>
    /// The rows at 24 and 26 enclose the hook's reach. The other failing rows stand at 10, well
    /// within it, so there the tag or the boundary marker is what refuses the shot.
    /// </summary>
    [Theory]
    // distance, tag, boundary marker, fires
    [InlineData(10f, Tags.Wall, false, true)]
    [InlineData(24f, Tags.Wall, false, true)]
    [InlineData(26f, Tags.Wall, false, false)]
    [InlineData(10f, Tags.Wall, true, false)]
    [InlineData(10f, "Glass", false, false)]
    [InlineData(10f, "Untagged", false, false)]
    public void The_hook_fires_only_at_a_wall_within_reach_that_is_not_the_boundary(float distance, string tag, bool boundary, bool fires)
    {
        using var rig = Facing(distance, tag, boundary);
        AimAt(rig, distance, 3f);
        Press(rig, KeyCode.N);

        Assert.Equal(fires, rig.Player.IsRappelling);
        if (!fires) return;
        Assert.Equal(distance, rig.Player.rappelhitpoint.Z, 2);
        // The look is locked while the hook is thrown.
        Assert.False(rig.Controller.canrotate);
        rig.Seconds(0.84f);
        Assert.True(rig.Player.HookPrefab!.ActiveSelf, "the hook leaves the hand 0.83 s after the press");
        rig.Seconds(0.12f);
        // 0.84 and 0.12 make 0.96 seconds after the press. By then the flight value has reached 1,
        // its end, and the hook sits on the hit point.
        Assert.Equal(1f, rig.Player.t_hook);
        Assert.True(Vector3.Distance(rig.Player.rappelhitpoint, rig.Player.HookPrefab.Transform.Position) < 1e-3f);
        Assert.True(rig.Player.hookrend!.Enabled);
    }

    [Theory]
    [InlineData("airborne")]
    [InlineData("busy")]
    [InlineData("holstered")]
    [InlineData("flying back")]
    public void The_hook_does_not_fire_while_airborne_busy_without_the_gun_or_while_it_flies_back(string situation)
    {
        using var rig = Facing(6f);
        AimAt(rig, 6f, 3f);
        switch (situation)
        {
            // Six steps are a tenth of a second, enough for the upward speed to lift the player
            // clear of the ground; the check makes sure of it.
            case "airborne": rig.Body.Velocity = new Vector3(0f, 6f, 0f); rig.Step(6); Assert.False(rig.Controller.Grounded); break;
            case "busy": rig.Player.IsAction = true; break;
            case "holstered": rig.Player.currentGun!.SetActive(false); break;
            // A flight value between 0 and 1 means that the hook is still on its way, here
            // halfway.
            case "flying back": rig.Player.t_hook = 0.5f; break;
        }
        Press(rig, KeyCode.N);
        Assert.False(rig.Player.IsRappelling);
    }

    [Fact]
    public void On_the_rope_the_stick_climbs_to_half_a_unit_at_most_and_descends_and_the_rope_never_stretches_past_its_length()
    {
        using var rig = Hanging();
        var p = rig.Player;
        var joint = p.hookspring!;
        // The joint's maximum distance is the rope's length. It is read once as the starting value
        // that climbing has to shorten.
        float start = joint.MaxDistance;
        Assert.True(start > 4f, $"the rope takes the present length: {start} hook {p.rappelhitpoint} body {p.Transform.Position}");
        // The joint hangs from a point 1 above the place where the hook struck.
        Assert.Equal(p.rappelhitpoint + Vector3.UnitY, p.springObject!.Transform.Position);
        float lowest = p.Transform.Position.Y;

        rig.Stick(0f, 1f);
        float shortest = start;
        for (int i = 0; i < 300; i++)
        {
            rig.Step(1);
            Assert.True(joint.MaxDistance <= shortest + 1e-4f, "climbing never lengthens the rope");
            // The walking flag is only demanded in steps that really shortened the rope, because
            // at the shortest length the stick is still held but nothing moves.
            if (joint.MaxDistance < shortest) Assert.True(p.RappelWalking, "climbing against the wall walks");
            shortest = joint.MaxDistance;
            // The joint may give a little under load. 0.35 is the slack allowed over the rope's
            // length in any step.
            Assert.True(joint.CurrentDistance < joint.MaxDistance + 0.35f, $"stretched to {joint.CurrentDistance} on a rope of {joint.MaxDistance}");
        }
        // The 5 seconds of climbing end at the limit, and the player must still hang there.
        Assert.Equal(Player.ShortestRope, joint.MaxDistance, 3);
        Assert.True(p.Transform.Position.Y > lowest + 3f, "the body climbed");
        Assert.True(p.IsRappelling && p.OnRappel);

        rig.Stick(0f, -1f);
        rig.Seconds(0.5f);
        // Half a second of descending pays out half the rappel speed, starting from the shortest
        // rope, with 0.1 of tolerance.
        Assert.InRange(joint.MaxDistance, Player.ShortestRope + 0.5f * p.RappelSpeed - 0.1f, Player.ShortestRope + 0.5f * p.RappelSpeed + 0.1f);
        // Minimum and maximum are equal, so the joint holds the body at the rope's length in both
        // directions instead of letting it hang slack.
        Assert.Equal(joint.MaxDistance, joint.MinDistance);
    }

    [Fact]
    public void Hanging_in_the_air_never_lets_go_but_landing_does()
    {
        using var rig = Hanging();
        var p = rig.Player;
        rig.Stick(0f, 1f);
        // Climbs clear of the floor first, since touching the ground is what ends the rappel. The
        // 3 seconds that follow show that time alone does not.
        rig.Seconds(1.5f);
        rig.Stick(0f, 0f);
        Assert.False(rig.Controller.Grounded);
        rig.Seconds(3f);
        Assert.True(p.IsRappelling && p.OnRappel, "hanging still");
        var avatar = p.GFX!.Transform;
        // Euler angles may read 300 for the same tilt; DeltaAngle brings it to -60.
        Assert.Equal(-60f, MathEx.DeltaAngle(0f, avatar.EulerAngles.X), 2);
        // On the rope the avatar is shifted by this offset. Taking it off gives the normal place
        // under the body, which is compared after landing.
        var rest = avatar.LocalPosition - new Vector3(0f, 0.2f, -0.4f);
        Assert.False(p.GFXAnim!.GetBool("InAir"), "against the wall the avatar is not in the air");

        rig.Stick(0f, -1f);
        Assert.True(Until(rig, () => !p.IsRappelling, 8f), "descending to the floor lets go");
        Assert.True(rig.Controller.Grounded);
        Assert.False(p.OnRappel || p.HasLeftGroundToRappel);
        Assert.False(p.HookPrefab!.ActiveSelf);
        // The avatar is put back one step after the rope is let go.
        rig.Step(1);
        Assert.True(Vector3.Distance(rest, avatar.LocalPosition) < 1e-4f, "back at its place under the body");
        Assert.Equal(Quaternion.Identity, avatar.LocalRotation);
    }

    [Fact]
    public void Sprint_while_standing_lets_go_of_a_hook_that_never_lifted_the_player()
    {
        using var rig = Facing(8f);
        AimAt(rig, 8f, 6f);
        // The wall is 8 away and the player does not walk, so the hook is set but the rope is
        // never taken.
        Press(rig, KeyCode.N);
        rig.Seconds(3f);
        Assert.True(rig.Player.IsRappelling && !rig.Player.OnRappel);

        Press(rig, KeyCode.B);
        Assert.False(rig.Player.IsRappelling);
        rig.Seconds(0.2f);
        // The hook flies back after the release, and within 0.2 seconds its flight value must be 0
        // again, since a value in between blocks the next shot.
        Assert.Equal(0f, rig.Player.t_hook);
    }

    [Fact]
    public void A_push_off_kicks_the_body_away_from_the_wall_and_the_pull_swings_it_back()
    {
        using var rig = Hanging();
        var p = rig.Player;
        rig.Stick(0f, 1f);
        rig.Seconds(1f);
        rig.Stick(0f, 0f);
        rig.Seconds(1f);
        // Taken after a second without input, so the body hangs still and the swing is measured
        // from rest.
        float atWall = p.Transform.Position.Z;

        Press(rig, KeyCode.B);
        Assert.True(p.StartRappelJump && p.RappelJumping);
        float farthest = atWall;
        // The wall lies towards +Z, so the smallest Z over this half second is the farthest point
        // of the push.
        for (int i = 0; i < 30; i++) { rig.Step(1); farthest = MathF.Min(farthest, p.Transform.Position.Z); }
        Assert.True(atWall - farthest > 0.5f, $"pushed off: {atWall} to {farthest}");
        // The start flag lasts only for the kick and is gone within the half second, while the
        // jumping flag stays up until the body is back at the wall.
        Assert.False(p.StartRappelJump);

        Assert.True(Until(rig, () => !p.RappelJumping, 4f), "swung back to the wall");
        Assert.True(p.Transform.Position.Z > farthest + 0.4f);
        Assert.True(p.IsRappelling && p.OnRappel);
    }

    [Fact]
    public void Side_steps_move_the_rope_along_the_wall_and_stop_at_its_end()
    {
        using var rig = Hanging();
        var p = rig.Player;
        rig.Stick(0f, 1f);
        rig.Seconds(0.5f);
        rig.Stick(1f, 0f);
        // Sideways movement is read from the joint's anchor, because the rope's upper end moves
        // along the wall together with the body.
        float x0 = p.springObject!.Transform.Position.X;
        rig.Seconds(0.5f);
        Assert.True(p.springObject.Transform.Position.X > x0 + 0.3f, "walked right along the wall");
        Assert.True(p.RappelWalking);

        rig.Seconds(6f);
        // Six seconds are more than enough to reach the end of the wall. Another second with the
        // stick still held must then leave the anchor where it is.
        float end = p.springObject.Transform.Position.X;
        Assert.InRange(end, 3f, 4.5f);   // the wall ends at x = 4
        rig.Seconds(1f);
        Assert.Equal(end, p.springObject.Transform.Position.X, 3);
    }

    /// <summary>
    /// A block 2 m ahead: its wall (face at z = 2) rises to <paramref name="wallTop"/>; a roof slab 0.25 thick lies on
    /// it, reaching <paramref name="eaves"/> out past the face; <paramref name="beam"/>: a beam 1.2 m over the roof
    /// just behind the wall.
    /// </summary>
    private static PlayerRig Block(float wallTop, float eaves, bool roof = true, bool beam = false)
    {
        var rig = Facing(30f);   // the wall of the fixture stands out of reach
        void Solid(string name, Vector3 centre, Vector3 size)
        {
            var go = rig.Engine.CreateObject(name);
            go.Tag = Tags.Wall;
            go.Layer = rig.Engine.Layers.NameToLayer("Wall");
            go.Transform.Position = centre;
            go.AddComponent<BoxCollider>().Size = size;
        }
        // Centred at 2.175 and 0.35 deep, the wall runs from z = 2 to 2.35, so standing past 2.35
        // later means being beyond it.
        Solid("Block Wall", new Vector3(0f, wallTop * 0.5f, 2.175f), new Vector3(8f, wallTop, 0.35f));
        // The slab runs from 2 - eaves to z = 8. With eaves of 0.6 the centre is at 4.7 and the
        // length 6.6, so it begins at 1.4.
        if (roof) Solid("Block Roof", new Vector3(0f, wallTop + 0.125f, 2f - eaves + (6f + eaves) * 0.5f), new Vector3(8f, 0.25f, 6f + eaves));
        // The underside lies 1.2 over the roof's top and the beam covers z from 2.4 to 4, so a
        // body 2 high cannot stand there.
        if (beam) Solid("Beam", new Vector3(0f, wallTop + 0.25f + 1.2f + 0.1f, 3.2f), new Vector3(8f, 0.2f, 1.6f));
        rig.Step(1);
        return rig;
    }

    [Theory]
    // wall top, eaves, roof, beam over the roof, hook height, stands on the roof
    [InlineData(3.6f, 0.6f, true, false, 3.5f, true)]      // under eaves: the hands reach round them
    [InlineData(3.6f, 0f, true, false, 3.7f, true)]        // the hook on the roof's edge
    [InlineData(3.6f, 0f, true, false, 3.5f, true)]        // a flush roof, the hook just under it
    [InlineData(3.6f, 0.6f, true, true, 3.5f, false)]      // no room to stand under the beam
    [InlineData(5f, 0.6f, true, false, 2.5f, false)]       // hooked low: the roof is out of reach at the shortest rope
    [InlineData(12f, 0f, false, false, 8f, false)]         // the wall goes on above the hands
    public void Climbing_to_the_top_of_a_wall_pulls_the_body_onto_the_ledge_the_rope_runs_over(
        float wallTop, float eaves, bool roof, bool beam, float hookHeight, bool standsOnTop)
    {
        using var rig = Block(wallTop, eaves, roof, beam);
        var p = rig.Player;
        AimAt(rig, 2f, hookHeight);
        Press(rig, KeyCode.N);
        Assert.True(p.IsRappelling);
        Pitch(rig, 0f);
        rig.Seconds(2f);
        rig.Stick(0f, 1f);
        Assert.True(Until(rig, () => p.OnRappel || !p.IsRappelling, 3f), "took the rope");

        // Height of the surface to stand on: 3.6 + 0.25 = 3.85 with a roof. The body's centre
        // stands 1 above it, at 4.85.
        float top = wallTop + (roof ? 0.25f : 0f);
        bool over = Until(rig, () => !p.IsRappelling, 6f);
        // A pull-up, not a cut.
        float largestStep = 0f;
        // The rope is already let go while the pull-up still runs, so the loop follows it to its
        // end and keeps the longest distance moved in one step.
        for (var last = p.Transform.Position; p.Mantling; last = p.Transform.Position)
        {
            rig.Step(1);
            largestStep = MathF.Max(largestStep, Vector3.Distance(last, p.Transform.Position));
        }
        Assert.Equal(standsOnTop, over);
        if (!standsOnTop)
        {
            Assert.True(p.OnRappel, "still hanging on the rope");
            // A standing body would have its centre 1 above the top, so half a unit is clearly
            // short of having climbed over.
            Assert.True(p.Transform.Position.Y < top + 0.5f);
            return;
        }
        Assert.False(p.OnRappel || p.HookPrefab!.ActiveSelf);
        // The lower bound shows that a pull-up took place at all, as the value stays 0 if it never
        // ran. The upper bound rules out a jump to the ledge in one step.
        Assert.InRange(largestStep, 0.01f, 0.25f);
        rig.Seconds(0.5f);
        Assert.True(rig.Controller.Grounded);
        Assert.Equal(top + 1f, p.Transform.Position.Y, 1);
        Assert.True(p.Transform.Position.Z > 2.35f, $"stands beyond the wall: {p.Transform.Position}");
        // The capsule must be back at its full height after the pull-up.
        Assert.Equal(2f, rig.Player.cc!.Height);
    }

    /// <summary>The City's police station: its north wall from the street, over the eaves, and a walk across its flat roof.</summary>
    [Fact]
    public void On_the_city_map_the_hook_and_the_climb_take_the_player_from_the_street_onto_a_roof()
    {
        using var rig = MissionRig.Create(2, startLevel: true);
        var p = rig.Player;
        var physics = rig.Engine.Physics;
        // The crash opening ends with the player coming to at a crash site, hands free.
        bool AtCrashSite() => rig.Level!.spawnsCrash.Any(s => Vector3.Distance(s.Position + Vector3.UnitY, p.Transform.Position) < 0.5f);
        // Waits until the player is near a crash spawn, on the ground, idle and able to look.
        // Placing the player earlier would run into the opening.
        rig.Until(() => AtCrashSite() && p.rbfps!.Grounded && !p.IsAction && p.rbfps.canrotate, 30f);

        const float x = 58.5f;
        Assert.True(physics.Raycast(new Vector3(x, 2f, 36f), -Vector3.UnitZ, out var face, 10f, p.AllSolids), "the station's north wall");
        // Cast straight down from 3 behind the face, so it meets the roof itself and gives the
        // height used for aiming and for the final check.
        Assert.True(physics.Raycast(new Vector3(x, 10f, face.Point.Z - 3f), -Vector3.UnitY, out var roof, 10f, p.AllSolids), "its roof");
        Assert.InRange(roof.Point.Y, 3f, 5f);
        // Puts the player on the street 2 out from the face, turned by 180 degrees to look along
        // -Z at the wall.
        p.PlaceAt(new Vector3(x, 1.02f, face.Point.Z + 2f), Rotation.Euler(0f, 180f, 0f));
        rig.Seconds(0.5f);
        float health = p.health;

        // The view's centre on the wall just under the eaves.
        var eye = p.cam!.Transform.Position;
        var look = p.CamRotation!.Transform;
        // Aims 0.35 below the roof's top. The run is eye minus face here, because this wall lies
        // towards -Z and the difference must be positive.
        look.LocalRotation = Rotation.Euler(-MathF.Atan2(roof.Point.Y - 0.35f - eye.Y, eye.Z - face.Point.Z) * MathEx.Rad2Deg, 0f, 0f);
        p.rbfps!.mouseLook.Init(p.Transform, look);
        rig.Step();
        rig.Tap(KeyCode.N);
        Assert.True(p.IsRappelling, "the hook took the wall");
        // Levels the view once the hook is fired, so that the walk to the wall and over the roof
        // is made looking straight ahead.
        look.LocalRotation = Quaternion.Identity;
        p.rbfps.mouseLook.Init(p.Transform, look);
        rig.Seconds(2f);

        rig.Stick(0f, 1f);
        rig.Until(() => p.OnRappel, 4f);
        rig.Until(() => !p.IsRappelling, 6f);
        rig.Seconds(1.5f);   // on across the roof
        rig.Stick(0f, 0f);
        rig.Seconds(1f);

        var at = p.Transform.Position;
        Assert.True(p.rbfps.Grounded, $"standing: {at}");
        Assert.Equal(roof.Point.Y + 1f, at.Y, 1);
        // Inwards is -Z on this building, so more than 2 beyond the face means a smaller Z.
        Assert.True(at.Z < face.Point.Z - 2f, $"walked in over the roof: {at}");
        // Neither the climb nor the pull-up may cost health.
        Assert.Equal(health, p.health);
    }
}
