/*
 * Hits real hostile templates in a running arena and checks health, death, kill credit and the
 * body left behind. GetDamage enters on the shooter's side, where the room size counts and a hit
 * on a dead hostile is held back; GetDamageRPC enters as a hit that has already arrived. Tests
 * pick the entry point that matches their case. The manager's kill counter, room size and mode are
 * shared by the whole rig, so kill checks compare against a count taken beforehand.
 */
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>Damage intake, death and kill credit on the real hostile templates in a running mission.</summary>
public class EnemyHealthTests
{
    [Fact]
    public void Hits_are_divided_by_the_co_op_room_size_but_not_in_player_versus_player()
    {
        using var rig = HostileRig.Arena();
        var ssc = rig.Mission.Manager.ssc!;
        // (room size, player versus player, health left after a hit of 40 on 100)
        (float players, bool pvp, float left)[] table =
        [
            (1, false, 60f), (2, false, 100f - 40f / 1.3f), (3, false, 100f - 40f / 1.7f), (4, false, 80f),
            (0, false, 60f), (5, false, 60f), (4, true, 60f),
        ];
        foreach (var (players, pvp, left) in table)
        {
            // A fresh zombie for each row, since damage adds up; it is destroyed at the end so the
            // next one finds the same spot free.
            var z = rig.SpawnAhead(Resources.Zombie, 15f);
            rig.Mission.Manager.IsPvP = pvp;
            ssc.players = players;
            z.hp!.GetDamage(40f);
            Assert.True(Math.Abs(left - z.hp.Health) < 1e-3f, $"{players} players, pvp {pvp}: {z.hp.Health} left, expected {left}");
            rig.Engine.Destroy(z.GameObject);
        }
    }

    [Fact]
    public void A_breach_charge_passing_the_whole_health_kills_offline_but_not_in_a_room_of_two()
    {
        using var rig = HostileRig.Arena();
        var offline = rig.SpawnAhead(Resources.Musk, 15f);
        // A hit of exactly the remaining health lands on zero, which must already count as dead.
        offline.hp!.GetDamage(offline.hp.Health);
        Assert.True(offline.IsDead);

        var shared = rig.SpawnAhead(Resources.Musk, 15f, 3f);
        rig.Mission.Manager.ssc!.players = 2;
        // Divided by 1.3, the same hit leaves about 23% of the health.
        shared.hp!.GetDamage(shared.hp.Health);
        Assert.False(shared.IsDead);
        Assert.True(shared.hp.Health > 0f);
    }

    [Fact]
    public void Two_killing_hits_in_one_frame_overkill_and_the_death_runs_once()
    {
        using var rig = HostileRig.Arena();
        var z = rig.SpawnAhead(Resources.Zombie, 15f);
        int killed = rig.Mission.Manager.EnemiesKilled;
        // Two devices' hits arriving together: each lands, the second past zero.
        z.hp!.GetDamageRPC(70f);
        z.hp.GetDamageRPC(70f);
        // 100 - 70 - 70: health is not clamped at zero, so the overkill stays visible.
        Assert.Equal(-40f, z.hp.Health);
        Assert.True(z.hp.Dead && z.IsDead);
        Assert.Equal(killed + 1, rig.Mission.Manager.EnemiesKilled);

        // A hit still in flight subtracts but counts nothing more; a new one is not sent at all.
        z.hp.GetDamageRPC(10f);
        z.hp.GetDamage(10f);
        Assert.Equal(-50f, z.hp.Health);
        Assert.Equal(killed + 1, rig.Mission.Manager.EnemiesKilled);
    }

    [Fact]
    public void A_received_hit_that_is_not_a_finite_non_negative_number_is_dropped_and_logged()
    {
        using var rig = HostileRig.Arena();
        var z = rig.SpawnAhead(Resources.Zombie, 15f);
        // NaN needs its own case because every ordering comparison with it is false, so a plain
        // test for negative values would let it through.
        foreach (float bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity, -25f })
            z.hp!.GetDamageRPC(bad);
        Assert.Equal(100f, z.hp!.Health);
        Assert.False(z.hp.Dead);
        Assert.Equal(4, z.hp.RejectedHits);
        Assert.Contains(rig.Engine.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("dropped hit"));
        z.hp.GetDamageRPC(0f);
        Assert.Equal(100f, z.hp.Health);
    }

    [Fact]
    public void In_player_versus_player_the_device_that_predicts_the_kill_is_credited_once_and_sends_no_more()
    {
        using var rig = HostileRig.Arena();
        var m = rig.Mission.Manager;
        m.IsPvP = true;
        var z = rig.SpawnAhead(Resources.Zombie, 15f);
        int killed = m.EnemiesKilled, score = rig.Engine.Net.LocalPlayer!.Score;
        // Leaves 40 of 100, so no kill may be credited yet; the next hit of 50 takes it to -10.
        z.hp!.GetDamage(60f);
        Assert.Equal(killed, m.EnemiesKilled);
        z.hp.GetDamage(50f);
        // KilledICA credits the kill (+1, score +5); the death itself counts nothing in this mode.
        Assert.Equal(killed + 1, m.EnemiesKilled);
        Assert.Equal(score + 5, rig.Engine.Net.LocalPlayer.Score);
        Assert.True(z.IsDead);
        // Health staying at -10 shows that this hit on a dead hostile was never sent.
        z.hp.GetDamage(50f);
        Assert.Equal(-10f, z.hp.Health);
    }

    [Fact]
    public void The_gun_hurts_a_hostile_through_the_hit_resolver_three_times_as_hard_on_the_head()
    {
        using var rig = HostileRig.Arena();
        var z = rig.SpawnAhead(Resources.Zombie, 6f);
        // Enough health to outlast a second of fire, so the loss adds up every hit instead of
        // ending in a death.
        z.hp!.Health = 10_000f;
        var gun = rig.Mission.Gun!;
        rig.Mission.Input.PressButton(TouchInput.Fire1);
        rig.Seconds(1f);
        rig.Mission.Input.ReleaseButton(TouchInput.Fire1);
        rig.Mission.Step();
        float dealt = 10_000f - z.hp.Health;
        // Every hit is a body hit or a head hit of the gun's damage; at this range some land.
        Assert.True(dealt > 0f, "no shot landed");
        // Body hits count once and head hits three times, so the total is a whole multiple of the
        // gun's damage: two body hits and one head hit give 5.
        Assert.True(Math.Abs(dealt / gun.GunDamage - MathF.Round(dealt / gun.GunDamage)) < 1e-3f, $"dealt {dealt} with a gun of {gun.GunDamage}");
    }

    [Fact]
    public void After_death_the_body_falls_then_freezes_and_the_hostile_leaves_the_room_after_5_s()
    {
        using var rig = HostileRig.Arena();
        var z = rig.SpawnAhead(Resources.Zombie, 12f);
        var corpse = z.animator!.GameObject.GetComponentsInChildren<Rigidbody>().Single();
        Assert.True(corpse.IsKinematic);
        z.hp!.GetDamage(500f);
        // The body is released and the hostile's own components are switched off inside the
        // killing call, before any step runs.
        Assert.False(corpse.IsKinematic);
        Assert.False(z.animator.Enabled || z.cc!.Enabled || z.agent!.Enabled);
        Assert.All(z.hitBoxes, b => Assert.False(b.Enabled));
        // The waits add up to 2.1 s for the frozen body, 4.8 s with the hostile still there and
        // 5.1 s with it gone.
        rig.Seconds(2.1f);
        Assert.True(corpse.IsKinematic);
        rig.Seconds(2.7f);
        Assert.False(z.IsDestroyed);
        rig.Seconds(0.3f);
        Assert.True(z.IsDestroyed);
    }

    [Theory]
    [InlineData(Resources.Undergrowth, true)]
    [InlineData(Resources.Zombie, false)]
    [InlineData(Resources.Musk, false)]
    public void Only_an_undergrowth_leaves_spore_smoke_one_unit_above_its_body(string kind, bool smoke)
    {
        using var rig = HostileRig.Arena();
        var h = rig.SpawnAhead(kind, 12f);
        // Taken before the kill, because the smoke is measured from where the hostile stood. No
        // step follows, so the smoke must appear within the hit itself.
        var at = h.Position;
        h.hp!.GetDamage(1000f);
        var puffs = rig.Engine.FindObjectsOfType<Transform>().Where(t => t.GameObject.Name == "GrowthSmoke").ToList();
        Assert.Equal(smoke ? 1 : 0, puffs.Count);
        if (smoke) Assert.True(System.Numerics.Vector3.Distance(at + System.Numerics.Vector3.UnitY, puffs[0].Position) < 1e-3f);
    }
}
