/*
 * Checks melee hostiles by their visible results: health lost, destinations chosen, scheduled
 * calls and animation speed. Each test builds its own arena, spawns a hostile at a measured
 * distance from a player who gets no input, and often switches off patrol or the agent so that
 * distance alone decides the outcome. Time then advances through the rig, either by a fixed span
 * or until a state appears. Strikes are read from Watch, which sees only drops in health, so two
 * blows within one step would count as one larger hit.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>The four melee kinds' timers, strikes and movement.</summary>
public class MeleeKindTests
{
    [Theory]
    // (kind, first strike after creation, then one strike per period while the player stays in reach)
    [InlineData(Resources.Zombie, 5.5f, 1.4f)]
    [InlineData(Resources.Decay, 5.25f, 1.0f)]
    public void A_zombie_strikes_after_its_wind_up_and_then_at_its_post_strike_cadence(string kind, float first, float period)
    {
        using var rig = HostileRig.Arena();
        var z = rig.SpawnAhead(kind, 1.1f);
        z.CanPatrol = false;
        float created = rig.Now;
        // The window closes 0.2 s after the fourth strike and before a fifth. For the zombie that
        // is 9.9 s, with strikes due at 5.5, 6.9, 8.3 and 9.7 s and the next at 11.1 s.
        var hits = rig.Watch(first + 3f * period + 0.2f);
        Assert.All(hits, h => Assert.Equal(EnemyAI.ZombieDamage, h.Damage));
        Assert.Equal(4, hits.Count);
        for (int i = 0; i < hits.Count; i++)
            Assert.True(Math.Abs(hits[i].Time - created - (first + i * period)) < 0.05f, $"strike {i} at {hits[i].Time - created:0.000} s");
    }

    [Fact]
    public void A_player_who_leaves_the_reach_during_the_wind_up_is_missed()
    {
        using var rig = HostileRig.Arena();
        var z = rig.SpawnAhead(Resources.Zombie, 1.1f);
        z.CanPatrol = false;
        // A scheduled ZombieAttack means the wind-up has begun but the blow has not landed, so the
        // player must be moved right here, before another step.
        rig.Mission.Until(() => z.IsScheduled(nameof(EnemyAI.ZombieAttack)), 8f);
        rig.Mission.Player.PlaceAt(rig.PlayerAt - rig.Forward * 5f, Platform.Rotation.Euler(0f, 90f, 0f));
        Assert.Empty(rig.Watch(0.7f));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_decay_in_view_within_ten_units_glitches_the_local_player_s_lights(bool behindWall, bool glitches)
    {
        using var rig = HostileRig.Arena();
        // The Decay is given the player's own heading and so has its back to them. Disabling its
        // agent below keeps it at seven units, inside the ten.
        var d = rig.Spawn(Resources.Decay, rig.PlayerAt + rig.Forward * 7f, rig.Forward);
        d.CanPatrol = false;
        d.agent!.Enabled = false;
        if (behindWall) rig.WallBetween(rig.PlayerAt, d.Position);
        bool seen = false;
        for (int i = 0; i < 120; i++)
        {
            rig.Mission.Step();
            // The flag is gathered over all 120 steps because a pulse may start and end between
            // two looks; for the walled case this also proves that no step glitched.
            seen |= rig.Mission.Player.GlitchLight;
        }
        Assert.Equal(glitches, seen);
        if (!glitches) return;
        // Each pulse lasts 1 s: it ends once the Decay is gone.
        rig.Engine.Destroy(d.GameObject);
        rig.Seconds(1.1f);
        Assert.False(rig.Mission.Player.GlitchLight);
    }

    [Fact]
    public void An_undergrowth_hunts_a_random_player_at_once_and_roams_within_seven_units_along_their_axes()
    {
        using var rig = HostileRig.Arena();
        var u = rig.SpawnAhead(Resources.Undergrowth, 10f);
        Assert.True(u.LockToRandomPlayer);
        // The arena has no squad-mate by default, so the random choice can only fall on this
        // avatar.
        Assert.Same(rig.Avatar, u.LockedPlayer);
        var p = rig.PlayerAt;
        for (int i = 0; i < 6; i++)
        {
            rig.Seconds(1f);
            if (!u.agent!.HasPath) continue;
            var d = u.agent.Destination - p;
            // The offset is measured along each of the player's axes separately, so the allowed
            // area is a square: a point 7 ahead and 7 to the right passes although it is 9.9 units
            // away.
            Assert.InRange(Vector3.Dot(d, rig.Forward), -7.6f, 7.6f);
            Assert.InRange(Vector3.Dot(d, rig.Right), -7.6f, 7.6f);
        }
    }

    [Fact]
    public void An_undergrowth_hurts_what_it_touches_and_its_crawl_freezes_while_it_stands_or_is_flashed()
    {
        using var rig = HostileRig.Arena();
        var u = rig.SpawnAhead(Resources.Undergrowth, 1f);
        // Held in place beside the player: it strikes every half second from 2 s on, and its crawl stands still.
        u.agent!.Enabled = false;
        var hits = rig.Watch(3.1f);
        // Strikes at 2.0, 2.5 and 3.0 s fall inside the 3.1 s window; the next, at 3.5 s, does
        // not.
        Assert.Equal(3, hits.Count);
        Assert.All(hits, h => Assert.Equal(EnemyAI.UndergrowthDamage, h.Damage));
        Assert.Equal(0f, u.animator!.Speed);

        u.agent.Enabled = true;
        u.relativeTransform = Vector3.UnitZ;
        // With LastPos cancelled, that scheduled call cannot run in the step between setting
        // relativeTransform by hand and reading the speed.
        u.Cancel(nameof(EnemyAI.LastPos));
        rig.Mission.Step();
        Assert.Equal(1f, u.animator.Speed);
        u.GetFlashed(5);
        rig.Mission.Step();
        Assert.Equal(0f, u.animator.Speed);
        int health = rig.Health;
        // Shorter than the five-second flash, so the undergrowth stays blinded beside the player
        // for the whole wait.
        rig.Seconds(2f);
        Assert.Equal(health, rig.Health);
    }

    [Fact]
    public void A_musk_that_sees_a_player_charges_through_them_to_the_wall_behind_and_hurts_on_the_way()
    {
        using var rig = HostileRig.Arena();
        var musk = rig.Spawn(Resources.Musk, rig.PlayerAt - rig.Forward * 8f, rig.Forward);
        musk.CanPatrol = false;
        // A wall 12 units behind the player, across the line of the charge.
        var wall = rig.WallBetween(rig.PlayerAt + rig.Forward * 11f, rig.PlayerAt + rig.Forward * 13f, width: 8f);
        rig.Mission.Until(() => musk.moveAttack, 4f);
        var end = musk.agent!.Destination;
        // The wall is 0.3 thick and centred 12 units ahead, so its near face lies 0.15 closer, at
        // 11.85. Only the distance along the charge is compared, not sideways drift.
        var wallFace = wall.Transform.Position - rig.Forward * 0.15f;
        Assert.True(Math.Abs(Vector3.Dot(end - wallFace, rig.Forward)) < 0.8f, $"the charge ends at {end}, the wall's face is at {wallFace}");
        var hits = rig.Watch(3f);
        Assert.NotEmpty(hits);
        Assert.All(hits, h => Assert.Equal(EnemyAI.MuskDamage, h.Damage));
    }

    [Fact]
    public void A_standing_musk_does_not_hurt_a_player_touching_it()
    {
        using var rig = HostileRig.Arena();
        var musk = rig.SpawnAhead(Resources.Musk, 0.9f);
        // The flash lasts far beyond the five seconds watched, so the musk cannot begin a charge
        // and contact alone is tested.
        musk.GetFlashed(30);
        Assert.Empty(rig.Watch(5f));
        Assert.False(musk.musk_moving);
    }

    [Fact]
    public void A_strike_wound_up_a_moment_before_death_never_lands_and_nothing_runs_after_it()
    {
        using var rig = HostileRig.Arena();
        var z = rig.SpawnAhead(Resources.Zombie, 1.1f);
        rig.Mission.Until(() => z.IsScheduled(nameof(EnemyAI.ZombieAttack)), 8f);
        z.hp!.GetDamage(1000f);
        // No step runs between the damage and these checks, so death itself has to cancel the
        // pending calls, not a later update.
        Assert.False(z.IsScheduled(nameof(EnemyAI.ZombieAttack)));
        Assert.False(z.IsScheduled(nameof(EnemyAI.ZombieAttackCheck)));
        Assert.False(z.IsScheduled(nameof(EnemyAI.PlayerCheckWallBlock)));
        Assert.Empty(rig.Watch(4f));
        var at = z.Position;
        // Both orders would affect a living hostile; a dead one must ignore them, and its position
        // is compared exactly, without tolerance.
        z.GetFlashed(2);
        z.LookAt(at + Vector3.UnitX * 3f);
        rig.Mission.Step();
        Assert.False(z.flashed);
        Assert.Equal(at, z.Position);
    }
}
