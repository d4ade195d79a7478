/*
 * Stages small scenes around an AllyAI and checks its orders, shooting, wounds, revival, ragdoll
 * and sounds. All but the level-start and burst tests use AllyRig.Arena, which gives access to the
 * mission, the hostiles' stage with the player's position and directions, and the ally itself. A
 * test places the ally, spawns hostiles relative to it with patrolling turned off so the distances
 * hold, then steps frames and reads the ally's state. Lives decides what a lethal hit does: with 1
 * the ally goes down and can be revived, with 0 it dies and a ragdoll takes its place.
 */
using System.Numerics;
using Breachline.Game.Allies;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Platform;
using Breachline.Testing;

namespace Breachline.Game.Tests.Allies;

/// <summary>The squad-mate's orders, fighting, health and its limits (offline only, nothing after death).</summary>
public class AllyAITests
{
    [Fact]
    public void At_the_level_start_the_squad_mate_stands_beside_the_player_and_follows()
    {
        // The squad-mate has to be asked for, because MissionRig.Create otherwise clears the
        // manager's AllyObject before the level starts.
        using var rig = MissionRig.Create(0, startLevel: true, squadMate: true);
        var ally = rig.Context.Ally;
        Assert.NotNull(ally);
        Assert.Same(ally, rig.Player.Ally);
        Assert.Same(rig.Player.GameObject, ally.player);
        Assert.Equal(AllyState.IsFollow, ally.currentState);
        var at = ally.Transform.Position;
        Assert.True(Vector3.Distance(at, rig.Player.Transform.Position) < 5f, $"ally at {at}, player at {rig.Player.Transform.Position}");
    }

    public enum Order { Move, Watch, Follow, Stop }

    /// <summary>What each order leaves, standing or flash-blind (only Stop gets through the blindness).</summary>
    [Theory]
    [InlineData(Order.Move, false, AllyState.IsMove, false)]
    [InlineData(Order.Watch, false, AllyState.IsIdle, true)]
    [InlineData(Order.Follow, false, AllyState.IsFollow, false)]
    [InlineData(Order.Stop, false, AllyState.IsIdle, false)]
    [InlineData(Order.Move, true, AllyState.IsIdle, false)]
    [InlineData(Order.Follow, true, AllyState.IsIdle, false)]
    [InlineData(Order.Stop, true, AllyState.IsIdle, false)]
    public void Each_order_sets_the_state_and_cancels_a_gadget_order(Order order, bool flashed, AllyState state, bool watching)
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        rig.PlaceAlly(rig.Hostiles.PlayerAt + rig.Hostiles.Right * 2f, rig.Hostiles.Forward);
        if (flashed) ally.GetFlashed(5f);
        // Both flags are set by hand to stand for gadget orders under way, which the order given
        // next should cancel.
        ally.PlacingBreach = ally.ThrowingFlash = true;
        var spot = rig.AllyAt + rig.Hostiles.Forward * 6f;
        switch (order)
        {
            case Order.Move: ally.Move(spot); break;
            case Order.Watch: ally.WatchArea(spot, 4f); break;
            case Order.Follow: ally.Follow(); break;
            case Order.Stop: ally.Stop(); break;
        }
        Assert.Equal(state, ally.currentState);
        Assert.Equal(watching, ally.IsWatch);
        bool obeyed = !flashed || order == Order.Stop;
        // An obeyed order must clear both flags, while a refused one must leave at least one set.
        Assert.Equal(!obeyed, ally.PlacingBreach || ally.ThrowingFlash);
        if (order == Order.Move && !flashed)
        {
            // Four seconds are enough to walk the 6 units; on arrival the ally goes from moving to
            // idle by itself.
            rig.Seconds(4f);
            Assert.True(Vector3.Distance(rig.AllyAt, spot) < 0.5f, $"at {rig.AllyAt}, sent to {spot}");
            Assert.Equal(AllyState.IsIdle, ally.currentState);
        }
    }

    [Fact]
    public void A_watch_ends_after_its_time()
    {
        using var rig = AllyRig.Arena();
        rig.Ally.WatchArea(rig.AllyAt + Vector3.UnitX, 1f);
        // The checks fall at 0.9 s and about 1.1 s, on either side of the one-second watch.
        rig.Seconds(0.9f);
        Assert.True(rig.Ally.IsWatch);
        rig.Seconds(0.2f);
        Assert.False(rig.Ally.IsWatch);
    }

    [Fact]
    public void Following_it_keeps_about_two_units_from_a_player_who_walks_away()
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        rig.Seconds(6.5f);
        ally.Follow();
        rig.Mission.Stick(0f, 1f);
        rig.Seconds(3f);
        rig.Mission.Stick(0f, 0f);
        // The player stands still for three seconds so the ally can catch up and settle before the
        // gap is measured.
        rig.Seconds(3f);
        // Heights are dropped, so the range applies to the distance along the floor.
        float d = Vector3.Distance(rig.AllyAt with { Y = 0 }, rig.Hostiles.PlayerAt with { Y = 0 });
        Assert.InRange(d, 1.5f, 3f);
    }

    [Fact]
    public void A_squad_mate_standing_in_the_way_never_blocks_the_player_walking_through()
    {
        using var rig = AllyRig.Arena();
        var start = rig.Hostiles.PlayerAt;
        rig.PlaceAlly(start + rig.Hostiles.Forward * 2.5f, -rig.Hostiles.Forward);
        rig.Mission.Stick(0f, 1f);
        rig.Seconds(2.5f);
        rig.Mission.Stick(0f, 0f);
        // The dot product counts only progress straight ahead, so sliding sideways round the ally
        // does not help. More than 4 units means the player got well past the ally's starting
        // place at 2.5.
        float gone = Vector3.Dot(rig.Hostiles.PlayerAt - start, rig.Hostiles.Forward);
        Assert.True(gone > 4f, $"the player got {gone:0.0} m past a squad-mate 2.5 m ahead");
    }

    [Theory]
    [InlineData(8f, 4f, 6, 9, 0.5f, 1f)]
    [InlineData(15f, 2f, 3, 6, 1f, 1.5f)]
    [InlineData(25f, 1f, 5, 7, 1f, 1f)]
    public void A_burst_at_a_distance_has_its_spread_shot_count_and_pause(float dist, float spread, int minShots, int maxShots, float minPause, float maxPause)
    {
        var random = new Rng(3);
        for (int i = 0; i < 200; i++)
        {
            // With an accuracy error of 4 and an accuracy of 1, the three distances give spreads
            // of 4, 2 and 1: the whole error, half and a quarter. The seed is fixed, so the 200
            // draws of shots and pause are the same on every run, and both ends of each range are
            // allowed.
            var (a, shots, pause) = AllyAI.BurstFor(dist, accuracyError: 4f, accuracy: 1f, random);
            Assert.Equal(spread, a);
            Assert.InRange(shots, minShots, maxShots);
            Assert.InRange(pause, minPause, maxPause);
        }
    }

    [Fact]
    public void The_shots_scatter_wider_at_close_range_than_at_middle_range()
    {
        // Returns the widest angle, in degrees, between a shot and the line to the target over 120
        // frames. Each distance gets an arena of its own, so nothing carries over from one
        // measurement to the next.
        float Scatter(float dist)
        {
            using var rig = AllyRig.Arena();
            var ally = rig.Ally;
            rig.PlaceAlly(rig.Hostiles.PlayerAt + rig.Hostiles.Right * 3f, rig.Hostiles.Forward);
            var z = rig.Hostiles.Spawn(Resources.Zombie, rig.AllyAt + rig.Hostiles.Forward * dist, rig.Hostiles.Forward);
            z.CanPatrol = false;
            // The hostile must outlive all 120 frames, or the shooting would stop early.
            z.hp!.Health = 1e6f;
            ally.AccuracyError = 10f;
            float worst = 0f;
            for (int i = 0; i < 120; i++)
            {
                int before = ally.ShotsFired;
                rig.Mission.Step();
                // LastShot is new only on a frame in which the shot count rose; other frames would
                // measure an old shot again.
                if (ally.ShotsFired == before) continue;
                // The line starts at the ally's own position raised to the muzzle's height, so a
                // level shot is not counted as being off by the height of the gun.
                var toTarget = Vector3.Normalize(AllyAI.AimPoint(z) - (ally.Transform.Position with { Y = ally.muzzle!.Transform.Position.Y }));
                // Rounding can push the dot product of two unit vectors slightly past 1, where
                // Acos gives NaN, so it is clamped first.
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(toTarget, ally.LastShot), -1f, 1f)) * 180f / MathF.PI;
                worst = Math.Max(worst, angle);
            }
            Assert.True(ally.ShotsFired > 0, $"no shot at {dist} m");
            return worst;
        }
        float near = Scatter(6f), middle = Scatter(14f);
        Assert.True(near > middle, $"scatter {near}° at 6 m, {middle}° at 14 m");
        // Half of the error of 10 is 5, and an offset of up to 5 on each of three axes has a
        // length of at most 5 × √3, about 8.66; the last 0.5 is slack.
        Assert.True(middle <= 5f * MathF.Sqrt(3f) + 0.5f, $"{middle}° is more than half the spread allows");
    }

    [Fact]
    public void It_spots_and_kills_a_hostile_in_its_view_and_its_bullets_never_hurt_the_player_in_the_line_of_fire()
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        var p = rig.Mission.Player;
        // The player stands between the squad-mate and the hostile.
        rig.PlaceAlly(rig.Hostiles.PlayerAt - rig.Hostiles.Forward * 2f, rig.Hostiles.Forward);
        // The ally is 2 units behind the player and the hostile 8 units ahead, so the 10-unit line
        // of fire runs through the player.
        var z = rig.Hostiles.Spawn(Resources.Zombie, rig.Hostiles.PlayerAt + rig.Hostiles.Forward * 8f, rig.Hostiles.Forward);
        z.CanPatrol = false;
        int health = p.health;
        rig.Mission.Until(() => z.IsDead, 8f);
        Assert.True(ally.ShotsFired > 0);
        Assert.Equal(health, p.health);
        // After the kill the ally gets a second to drop its target and leave combat.
        rig.Seconds(1f);
        Assert.False(ally.InCombat);
        Assert.Null(ally.currentEnemy);
    }

    [Fact]
    public void The_look_for_hostiles_takes_the_farthest_in_view_and_allocates_nothing()
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        rig.PlaceAlly(rig.Hostiles.PlayerAt + rig.Hostiles.Right * 3f, rig.Hostiles.Forward);
        var near = rig.Hostiles.Spawn(Resources.Zombie, rig.AllyAt + rig.Hostiles.Forward * 6f, rig.Hostiles.Forward);
        // Set one unit to the side so the near hostile does not stand exactly in front of it; its
        // distance is about 11.05 against 6.
        var far = rig.Hostiles.Spawn(Resources.Zombie, rig.AllyAt + rig.Hostiles.Forward * 11f + rig.Hostiles.Right, rig.Hostiles.Forward);
        near.CanPatrol = far.CanPatrol = false;
        rig.Mission.Step();
        void Look()
        {
            for (int i = 0; i < 10; i++)
            {
                // Clearing the target makes each look choose afresh, so the result checked below
                // comes from a full search and not from a target kept from before.
                ally.currentEnemy = null;
                ally.EnemySeeCheck();
            }
        }
        long allocated = Allocations.Least(Look, Look);

        Assert.Same(far, ally.currentEnemy);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_hostile_behind_a_wall_is_not_taken_as_a_target()
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        rig.PlaceAlly(rig.Hostiles.PlayerAt + rig.Hostiles.Right * 3f, rig.Hostiles.Forward);
        var z = rig.Hostiles.Spawn(Resources.Zombie, rig.AllyAt + rig.Hostiles.Forward * 10f, rig.Hostiles.Forward);
        z.CanPatrol = false;
        // The wall goes up before the test steps any frames, so the ally's 1.2 s of looking all
        // happen with the view blocked.
        rig.Hostiles.WallBetween(rig.AllyAt, z.Position);
        rig.Seconds(1.2f);
        Assert.False(ally.InCombat);
        Assert.Equal(0, ally.ShotsFired);
    }

    [Theory]
    [InlineData(HitSource.HostileBullet, 30)]
    [InlineData(HitSource.Blast, 30)]
    [InlineData(HitSource.SquadBullet, 0)]
    [InlineData(HitSource.PlayerGun, 0)]
    public void Hostile_fire_and_blasts_hurt_it_and_turn_it_to_the_attacker_but_friendly_fire_does_not(HitSource source, int lost)
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        rig.PlaceAlly(rig.Hostiles.PlayerAt + rig.Hostiles.Right * 3f, rig.Hostiles.Forward);
        int before = ally.AllyHealth;
        // The hit comes from 10 units behind the ally, outside the direction it was placed to
        // face.
        var from = rig.AllyAt - rig.Hostiles.Forward * 10f;
        ((IHitReceiver)ally).ReceiveHit(new HitInfo(30f, rig.AllyAt, Vector3.UnitY, HitZone.Body, source, origin: from));
        Assert.Equal(before - lost, ally.AllyHealth);
        // Turning to the attacker shows as a watch, which a harmless friendly hit must not start.
        Assert.Equal(lost > 0, ally.IsWatch);
    }

    [Fact]
    public void Downed_it_is_revived_by_the_player_standing_beside_it_and_the_next_knock_down_kills_it_into_a_ragdoll()
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        var p = rig.Mission.Player;
        // Waits until the gun is out and the hands are free, so no earlier player action is still
        // running when the ally goes down.
        rig.Mission.Until(() => p.currentGun is { ActiveSelf: true } && !p.IsAction);
        rig.PlaceAlly(rig.Hostiles.PlayerAt + rig.Hostiles.Forward * 0.8f, rig.Hostiles.Forward);
        // One life covers the first knock-down; the revival does not give it back, so the second
        // knock-down kills.
        ally.Lives = 1;

        ally.TakeDamage(500, rig.Hostiles.PlayerAt);
        Assert.True(ally.Downed);
        Assert.True(ally.IsDownedOrFlashed);
        // While the ally is down its damage collider is on another layer and the revive collider
        // is on; the revival has to undo both.
        Assert.Equal(Layers.DownedDamage, ally.DamageCollider!.Layer);
        Assert.True(ally.ReviveCollider!.ActiveSelf);
        ally.Move(rig.AllyAt + rig.Hostiles.Forward * 5f);
        Assert.NotEqual(AllyState.IsMove, ally.currentState);

        // No input is sent: the player standing 0.8 units away is enough to complete the revival
        // within three seconds.
        rig.Seconds(3f);
        Assert.False(ally.Downed);
        Assert.False(ally.IsDownedOrFlashed);
        Assert.Equal(AllyAI.ReviveHealth, ally.AllyHealth);
        Assert.Equal(Layers.AliveDamage, ally.DamageCollider.Layer);
        Assert.False(ally.ReviveCollider.ActiveSelf);

        // The object is kept from before the death so its destruction can be checked one frame
        // later.
        var body = ally.GameObject;
        ally.TakeDamage(500, rig.Hostiles.PlayerAt);
        Assert.True(ally.Dead);
        rig.Mission.Step();
        Assert.True(body.IsDestroyed);
        // The ally's body uses the same component as the hostiles' ragdolls, so the name prefix
        // tells them apart.
        Assert.Contains(rig.Engine.FindObjectsOfType<EnemyRagdoll>(), r => r.GameObject.Name.StartsWith("AllyRagdoll"));
    }

    /// <summary>Killed mid-stride: each bone of the body left behind starts where the animated bone was, then the body slumps to the floor.</summary>
    [Fact]
    public void Its_ragdoll_takes_the_dying_pose_bone_by_bone_then_lies_on_the_floor()
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        ally.Lives = 0;
        // The floor height is read from the ally's feet before it walks and dies, and later
        // heights are measured from it.
        float floor = rig.AllyAt.Y;
        ally.Move(rig.AllyAt + rig.Hostiles.Forward * 8f);
        rig.Seconds(0.7f);
        Assert.True(ally.AgentSpeed > 1f, "the ally should be walking");
        var bones = ally.RagdollColliders;
        Assert.NotEmpty(bones);
        // ToList copies the poses now. Select alone is lazy and would read the bones only after
        // the death, when they no longer show the dying pose.
        var dying = bones.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();

        ally.TakeDamage(500, rig.Hostiles.PlayerAt);
        // No frame is stepped between the hit and this search, so the ragdoll is compared before
        // physics can move it.
        var ragdoll = Assert.Single(rig.Engine.FindObjectsOfType<EnemyRagdoll>(), r => r.GameObject.Name.StartsWith("AllyRagdoll"));
        // Bones are paired by index, so both lists need the same length and order.
        Assert.Equal(dying.Count, ragdoll.RagdollColliders.Count);
        for (int i = 0; i < dying.Count; i++)
        {
            var t = ragdoll.RagdollColliders[i].Transform;
            Assert.True(Vector3.Distance(dying[i].Position, t.Position) < 1e-3f, $"bone {bones[i].Name} starts at {t.Position}, not {dying[i].Position}");
            // A quaternion and its negative are the same turn, hence the absolute value; 0.9999
            // allows a difference of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(dying[i].Rotation, t.Rotation)) > 0.9999f, $"bone {bones[i].Name} starts turned otherwise");
        }
        // The first collider is taken to be the hips, so this check relies on the order of the
        // bone list.
        var hips = ragdoll.RagdollColliders[0].Transform;
        Assert.True(hips.Position.Y - floor > 0.7f, "the hips of a walking body are at standing height");

        rig.Seconds(AllyAI.FallSeconds + 0.2f);
        Assert.InRange(hips.Position.Y - floor, 0f, 0.4f);
        Assert.All(ragdoll.RagdollColliders, b => Assert.InRange(b.Transform.Position.Y - floor, -0.1f, 0.6f));
    }

    /// <summary>
    /// The order matters: the first four values are indexes into the test's array of sources. Death
    /// stays last because its sound is on the ragdoll and has no entry there.
    /// </summary>
    public enum Sound { Fire, Reload, Hurt, Down, Death }

    /// <summary>Each sound has its clip in the content and plays through its own source when its moment comes; a knock-down groans instead of grunting.</summary>
    [Theory]
    [InlineData(Sound.Fire)]
    [InlineData(Sound.Reload)]
    [InlineData(Sound.Hurt)]
    [InlineData(Sound.Down)]
    [InlineData(Sound.Death)]
    public void Its_sounds_play_through_their_sources(Sound sound)
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        rig.PlaceAlly(rig.AllyAt, rig.Hostiles.Forward);
        var sources = new[] { ally.gunSound, ally.reloadSound, ally.hurtSound, ally.downSound };
        Assert.All(sources, s => Assert.NotNull(s?.Clip));
        // All four are silent beforehand, so whatever plays later was started by the case under
        // test.
        Assert.All(sources, s => Assert.False(s!.IsPlaying));
        ally.Lives = sound == Sound.Death ? 0 : 1;
        switch (sound)
        {
            case Sound.Fire: ally.Shoot(); break;
            // Twelve rounds is under the idle ally's limit of fifteen, so the next frame starts a
            // reload.
            case Sound.Reload: ally.ammo = 12; rig.Mission.Step(); break;
            case Sound.Hurt: ally.TakeDamage(10, rig.Hostiles.PlayerAt); break;
            // Down and Death take the same hit; the Lives value set above decides which of them it
            // becomes.
            default: ally.TakeDamage(500, rig.Hostiles.PlayerAt); break;
        }
        if (sound == Sound.Death)
        {
            var ragdoll = Assert.Single(rig.Engine.FindObjectsOfType<EnemyRagdoll>(), r => r.GameObject.Name.StartsWith("AllyRagdoll"));
            var groan = ragdoll.GetComponentInChildren<AudioSource>();
            Assert.NotNull(groan?.Clip);
            rig.Mission.Step();
            Assert.True(groan.IsPlaying, "the ragdoll does not groan");
            return;
        }
        var playing = sources.Select(s => s!.IsPlaying).ToArray();
        // Just one source may play, the one at the sound's index: Reload is 1, so the expected
        // array is false, true, false, false. This also proves that a knock-down does not play the
        // hurt sound as well.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == (int)sound).ToArray(), playing);
    }

    [Fact]
    public void After_death_no_order_or_hit_changes_anything()
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        ally.Lives = 0;
        ally.TakeDamage(500, rig.AllyAt);
        Assert.True(ally.Dead);
        // The state is recorded after the death, so changes made by dying itself do not count
        // against the calls that follow.
        var state = ally.currentState;
        bool watching = ally.IsWatch;
        ally.Move(rig.AllyAt + Vector3.UnitX * 5f);
        ally.Follow();
        ally.WatchArea(rig.AllyAt, 2f);
        ally.PlaceBreach(rig.AllyAt + Vector3.UnitX, Vector3.UnitX);
        ally.ThrowFlash(rig.AllyAt + Vector3.UnitX, Vector3.UnitY);
        ally.TakeDamage(10, rig.AllyAt);
        ally.Revive();
        ally.EnemySeeCheck();
        Assert.Equal(state, ally.currentState);
        Assert.Equal(watching, ally.IsWatch);
        Assert.False(ally.PlacingBreach || ally.ThrowingFlash || ally.MovingToFlash);
        // Two breaches and three flashes are still there, so the refused gadget orders used up
        // none.
        Assert.Equal(2, ally.BreachCount);
        Assert.Equal(3, ally.FlashCount);
        // Runs on for a second so that an update failing on the dead ally would surface, as the
        // mission's engine throws exceptions.
        rig.Seconds(1f);
    }

    [Fact]
    public void Online_it_neither_obeys_nor_fights_nor_takes_damage()
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        rig.PlaceAlly(rig.Hostiles.PlayerAt + rig.Hostiles.Right * 3f, rig.Hostiles.Forward);
        var z = rig.Hostiles.Spawn(Resources.Zombie, rig.AllyAt + rig.Hostiles.Forward * 8f, rig.Hostiles.Forward);
        z.CanPatrol = false;
        // The switch comes after the scene is set up offline, so the ally and a hostile 8 units
        // ahead are in place and being online is what stops the fight.
        rig.Engine.Net.OfflineMode = false;
        var at = rig.AllyAt;
        int health = ally.AllyHealth;
        ally.Move(at + rig.Hostiles.Forward * 5f);
        ally.Follow();
        ally.TakeDamage(30, at);
        rig.Seconds(2f);
        // Idle is neither the moving nor the following state the two orders would have set.
        Assert.Equal(AllyState.IsIdle, ally.currentState);
        Assert.Equal(health, ally.AllyHealth);
        Assert.Equal(0, ally.ShotsFired);
        Assert.False(ally.InCombat);
    }

    [Fact]
    public void The_idle_squad_mate_tops_its_magazine_up_at_fifteen_rounds_or_fewer()
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        ally.Stop();
        // Sixteen rounds lies just above the limit and must stay as it is; fifteen is filled to 30
        // within a single frame.
        ally.ammo = 16;
        rig.Mission.Step();
        Assert.Equal(16, ally.ammo);
        ally.ammo = 15;
        rig.Mission.Step();
        Assert.Equal(30, ally.ammo);
    }
}
