/*
 * Tests a hostile's senses by placing it, the player and sometimes a wall so that a single
 * condition differs between cases. Most tests turn patrol off, since a wander could give the
 * hostile a path or a new facing that had nothing to do with the stimulus. Results are read from
 * its lock, its flash state and its agent's path and destination. Orders such as LookAt are
 * followed by a step before the path is read. Distances are usually flattened to the ground plane,
 * so differences in height do not count.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>What a hostile sees, hears and follows, and what a flash does to it.</summary>
public class PerceptionTests
{
    /// <summary>
    /// InTheOpen meets both conditions for a lock; each of the other two breaks just one, so a
    /// failure shows which check went wrong.
    /// </summary>
    public enum Sight { InTheOpen, BehindAWall, BehindItsBack }

    [Theory]
    [InlineData(Sight.InTheOpen, true)]
    [InlineData(Sight.BehindAWall, false)]
    [InlineData(Sight.BehindItsBack, false)]
    public void A_hostile_locks_on_only_to_a_player_inside_its_view_box_with_a_clear_line_from_its_head(Sight sight, bool locks)
    {
        using var rig = HostileRig.Arena();
        var at = rig.PlayerAt + rig.Forward * 9f;
        var facing = sight == Sight.BehindItsBack ? rig.Forward : -rig.Forward;
        var z = rig.Spawn(Resources.Zombie, at, facing);
        z.CanPatrol = false;
        // The wall is placed from the hostile's actual position, which Spawn may have shifted to
        // the nearest walk surface.
        if (sight == Sight.BehindAWall) rig.WallBetween(rig.PlayerAt, z.Position);
        rig.Seconds(2f);
        Assert.Equal(locks, z.LockedPlayer == rig.Avatar);
        Assert.Equal(locks, z.SeenPlayer);
    }

    [Fact]
    public void A_lock_outlasts_a_wall_but_not_the_player_going_down_and_the_hostile_then_walks_to_where_it_saw_them()
    {
        using var rig = HostileRig.Arena();
        var z = rig.SpawnAhead(Resources.Zombie, 10f);
        z.CanPatrol = false;
        rig.Seconds(1.6f);
        Assert.Same(rig.Avatar, z.LockedPlayer);
        // Taken while the line is still clear, as the reference for the walk checked at the end.
        var seenAt = z.lastKnownPos;

        rig.WallBetween(rig.PlayerAt, z.Position, width: 6f);
        rig.Seconds(1.5f);
        Assert.Same(rig.Avatar, z.LockedPlayer);

        // The wall stays up, so going down is the only change between the lock holding above and
        // being dropped below.
        rig.Avatar.Downed = true;
        rig.Seconds(1.1f);
        Assert.Null(z.LockedPlayer);
        Assert.False(z.SeenPlayer);
        Assert.True(z.agent!.HasPath);
        Assert.True(Vector3.Distance(z.agent.Destination with { Y = 0 }, seenAt with { Y = 0 }) < 1f, $"walks to {z.agent.Destination}, last saw the player at {seenAt}");
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_noise_in_the_open_takes_a_searching_hostile_two_units_towards_it(bool behindWall, bool alreadyLocked, bool steps)
    {
        using var rig = HostileRig.Arena();
        // Facing away and far off: it cannot see the player.
        var z = rig.Spawn(Resources.Zombie, rig.PlayerAt + rig.Forward * 14f, rig.Forward);
        z.CanPatrol = false;
        rig.Mission.Step();
        // Eight units from the hostile towards the player, who is fourteen away, and one unit up.
        // A two-unit step should therefore end twelve units from the player.
        var noise = z.Position - rig.Forward * 8f + Vector3.UnitY;
        if (behindWall) rig.WallBetween(noise, z.Position);
        // The lock is set by hand because the hostile faces away and would not gain one by sight.
        if (alreadyLocked) z.LockedPlayer = rig.Avatar;
        var from = z.Position;
        z.LookAt(noise);
        rig.Mission.Step();
        Assert.Equal(steps, z.agent!.HasPath && !alreadyLocked);
        if (!steps) return;
        var expected = from - rig.Forward * 2f;
        Assert.True(Vector3.Distance(z.agent.Destination with { Y = 0 }, expected with { Y = 0 }) < 0.3f, $"heads for {z.agent.Destination}, not {expected}");
    }

    [Fact]
    public void A_shot_turns_a_hostile_standing_near_the_line_of_fire_towards_the_gun()
    {
        using var rig = HostileRig.Arena();
        // Beside the line of fire, looking away: the sphere swept along the view finds it, no bullet does.
        var z = rig.Spawn(Resources.Zombie, rig.PlayerAt + rig.Forward * 16f + rig.Right * 1.5f, rig.Forward);
        z.CanPatrol = false;
        // Enough health that a stray hit could not kill the hostile and hide its reaction.
        z.hp!.Health = 10_000f;
        rig.Mission.Step();
        // Having no path before the shot makes any path found afterwards the shot's doing.
        Assert.False(z.agent!.HasPath);
        var from = z.Position;
        rig.Mission.Input.PressButton(TouchInput.Fire1);
        rig.Mission.Step();
        rig.Mission.Input.ReleaseButton(TouchInput.Fire1);
        rig.Mission.Step();
        Assert.True(z.agent.HasPath, "the shot did not reach the hostile");
        var towards = Vector3.Normalize((rig.Mission.Gun!.Transform.Position - from) with { Y = 0 });
        var step = (z.agent.Destination - from) with { Y = 0 };
        Assert.InRange(step.Length(), 1.5f, 2.5f);
        // A dot product above 0.95 keeps the step within about 18° of the direction to the gun.
        Assert.True(Vector3.Dot(Vector3.Normalize(step), towards) > 0.95f);
    }

    [Fact]
    public void A_flash_blinds_for_its_time_and_a_second_flash_restarts_it()
    {
        using var rig = HostileRig.Arena();
        var z = rig.SpawnAhead(Resources.Zombie, 12f);
        z.GetFlashed(2);
        Assert.True(z.flashed);
        Assert.True(z.agent!.IsStopped);
        rig.Seconds(1f);
        z.GetFlashed(2);
        // This reaches 2.9 s after the first flash, which alone would have ended at 2 s; the
        // second, given at 1 s, runs until 3 s. The next 0.2 s passes that end.
        rig.Seconds(1.9f);
        Assert.True(z.flashed, "the second flash did not restart the time");
        rig.Seconds(0.2f);
        Assert.False(z.flashed);
        Assert.False(z.agent.IsStopped);
    }

    [Fact]
    public void A_flashed_zombie_in_reach_does_not_strike()
    {
        using var rig = HostileRig.Arena();
        var z = rig.SpawnAhead(Resources.Zombie, 1.1f);
        z.GetFlashed(30);
        Assert.Empty(rig.Watch(8f));
        // A flash holds back the strike but not the lock, which also proves that the zombie had a
        // target throughout the eight seconds.
        Assert.Same(rig.Avatar, z.LockedPlayer);
    }

    [Fact]
    public void A_searching_zombie_wanders_within_fifteen_units_of_its_spawn_on_the_world_axes_whichever_way_it_faces()
    {
        using var rig = HostileRig.Arena();
        // Turned 45° off the world axes; a downed player is no one to lock on to.
        rig.Avatar.Downed = true;
        // If the wander area turned with the hostile, its corners would lie on the world axes, up
        // to 15 × √2 ≈ 21 units out, and could break the 15.5 limit below. An upright facing would
        // not show the difference.
        var facing = Vector3.Normalize(rig.Forward + rig.Right);
        var z = rig.Spawn(Resources.Zombie, rig.PlayerAt + rig.Forward * 12f, facing);
        var spawn = z.spawnPos;
        var targets = new List<Vector3>();
        var last = Vector3.Zero;
        // Sixty steps a second for forty seconds.
        for (int i = 0; i < 60 * 40; i++)
        {
            rig.Mission.Step();
            // A destination is recorded only when it differs from the previous one, so a long walk
            // to one point counts as a single wander.
            if (!z.agent!.HasPath || z.agent.Destination == last) continue;
            last = z.agent.Destination;
            targets.Add(last);
        }
        Assert.Null(z.LockedPlayer);
        Assert.True(targets.Count >= 3, $"{targets.Count} wanders in 40 s");
        Assert.All(targets, t =>
        {
            Assert.InRange(t.X - spawn.X, -15.5f, 15.5f);
            Assert.InRange(t.Z - spawn.Z, -15.5f, 15.5f);
        });
        // Its own body does not block the line to a point behind it.
        Assert.Contains(targets, t => Vector3.Dot(t - spawn, facing) < 0f);
    }

    [Fact]
    public void A_move_order_with_no_walk_surface_near_it_leaves_the_hostile_standing()
    {
        using var rig = HostileRig.Arena();
        var z = rig.Spawn(Resources.Zombie, rig.PlayerAt + rig.Forward * 14f, rig.Forward);
        // The first target is 40 units above the floor; the second has a NaN coordinate, which
        // makes every ordered comparison false and can slip through a simple range check.
        z.Move(z.Position + new Vector3(0f, 40f, 0f));
        z.Move(new Vector3(float.NaN, 0f, 0f));
        rig.Mission.Step();
        Assert.False(z.agent!.HasPath);
        // The orders must be dropped, not kept waiting for a later step.
        Assert.False(z.MoveWaiting);
    }
}
