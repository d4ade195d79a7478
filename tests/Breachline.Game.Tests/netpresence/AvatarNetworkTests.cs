using System.Numerics;
using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Game.Tests.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.NetPresence;

/// <summary>Two whole game instances on the real room server: damage, downs, credit and revives cross between devices.</summary>
public class AvatarNetworkTests
{
    private static Player Own(Engine e) => MissionContext.Of(e).LocalPlayer!;

    /// <summary>The copy on <paramref name="here"/> of the player who plays on <paramref name="there"/>.</summary>
    private static Player CopyOf(Engine there, Engine here)
    {
        int view = Own(there).pv!.ViewId;
        return here.FindObjectsOfType<Player>(includeInactive: true).Single(p => p.pv!.ViewId == view);
    }

    private static bool Ready(Engine e) => e.Net.InRoom && MissionContext.Of(e) is { LocalPlayer: { IsAction: false }, Manager.PlayerOnLevel: true };

    /// <summary>Puts <paramref name="mover"/> on its own device <paramref name="ahead"/> units in front of <paramref name="stander"/>, facing it, and waits until the stander's device shows it there.</summary>
    private static void StandInFront(SessionHarness h, Engine stander, Engine mover, float ahead)
    {
        var s = Own(stander);
        var forward = Vector3.Normalize(s.Transform.Forward with { Y = 0f });
        var at = s.Transform.Position + forward * ahead;
        Own(mover).PlaceAt(at, Rotation.LookRotation(-forward));
        var copy = CopyOf(mover, stander);
        h.Until(() => Vector3.Distance(copy.Transform.Position, Own(mover).Transform.Position) < 0.1f);
    }

    /// <summary>Holds the trigger on <paramref name="shooter"/> until its gun has fired one round (a gun still drawing holds its fire).</summary>
    private static void FireOnce(SessionHarness h, Engine shooter)
    {
        var gun = Own(shooter).currentGunScript!;
        float rounds = gun.currentammo;
        shooter.Input.PressButton(TouchInput.Fire1);
        h.Until(() => gun.currentammo < rounds);
        shooter.Input.ReleaseButton(TouchInput.Fire1);
    }

    /// <summary>Waits until <paramref name="shooter"/>'s gun points at the body of <paramref name="target"/>'s copy there: colliders follow the copy at the next fixed step.</summary>
    private static void UntilInLineOfFire(SessionHarness h, Engine shooter, Engine target)
    {
        var gun = Own(shooter).currentGunScript!;
        var copy = CopyOf(target, shooter);
        h.Until(() => gun.muzzlePos is { } m
            && shooter.Physics.Raycast(m.Position, m.Forward, out var hit, 10f, gun.enemylayer)
            && hit.Collider.GetComponentInParent<PlayerGFX>() == copy.playerGFX);
    }

    [Fact]
    public void In_pvp_a_shot_hurts_the_other_player_on_their_device_downs_them_credits_the_shooter_and_they_respawn()
    {
        using var h = new SessionHarness();
        var a = h.Play(PlayButton.PvP);
        h.Until(() => Ready(a), 15);
        var b = h.Play(PlayButton.PvP);
        h.Until(() => Ready(b), 15);
        Assert.Equal(a.Net.CurrentRoom!.Name, b.Net.CurrentRoom!.Name);
        var shooter = Own(a);
        var victim = Own(b);
        victim.difficulty = 1;
        victim.health = 100;
        h.Step(60);   // the arena's first second: every copy is placed
        // A duel: the arena's hostile feed stops and the hostiles it sent leave, so none steps into the line of fire.
        MissionContext.Of(a).LevelHolder!.Cancel(nameof(LevelHolder.SpawnEnemy));
        foreach (var hostile in a.FindObjectsOfType<Breachline.Game.Hostiles.EnemyAI>()) a.Net.Destroy(hostile.pv!);
        h.Step(10);

        StandInFront(h, a, b, 4f);
        UntilInLineOfFire(h, a, b);
        var gun = shooter.currentGunScript!;
        gun.Aiming = false;
        int body = (int)gun.GunDamage, head = (int)(gun.GunDamage * 3f);
        FireOnce(h, a);
        h.Until(() => victim.health < 100);
        Assert.Contains(100 - victim.health, new[] { body, head });
        Assert.False(victim.Downed);
        Assert.Same(CopyOf(a, b).pv, victim.currentFromPlayer);

        // The next hit downs the victim; the shooter's own device counts the kill, the victim's names the killer.
        victim.health = 1;
        h.Step(Math.Max(2, (int)(gun.FireRate * 60f) + 2));
        FireOnce(h, a);
        h.Until(() => victim.Downed);
        var shooterManager = MissionContext.Of(a).Manager!;
        h.Until(() => shooterManager.playersKilled == 1);
        Assert.Equal(10, a.Net.LocalPlayer!.Score);
        Assert.Equal(2, MissionContext.Of(b).LevelHolder!.lives);
        Assert.Equal("Killed by " + a.Net.LocalPlayer.NickName, MissionContext.Of(b).Manager!.killedNotification!.Content);
        var victimOnShooter = CopyOf(b, a).playerGFX!;
        h.Until(() => victimOnShooter.Downed);

        // Three seconds later the victim stands again with full health, on both devices.
        h.Until(() => !victim.Downed, 6);
        Assert.Equal(100, victim.health);
        Assert.Null(victim.currentFromPlayer);
        h.Until(() => !victimOnShooter.Downed);
    }

    [Fact]
    public void In_coop_a_downed_player_is_revived_by_a_team_mate_standing_beside_them_and_both_devices_agree()
    {
        using var h = new SessionHarness();
        var a = h.Play(PlayButton.CreateRoom, "4321", map: 1);
        h.Until(() => a.Net.InRoom && MissionContext.Of(a).LocalPlayer is not null);
        var b = h.Play(PlayButton.JoinRoom, "4321");
        h.Until(() => b.Net.InRoom && MissionContext.Of(b) is { LocalPlayer: not null, LevelHolder: not null });
        a.Input.PressKey(KeyCode.L);
        h.Step(1);
        a.Input.ReleaseKey(KeyCode.L);
        h.Until(() => Ready(a) && Ready(b), 15);

        var mate = Own(a);
        var downed = Own(b);
        StandInFront(h, b, a, 6f);   // well apart first
        downed.TakeDamage(1000);
        h.Step(1);
        Assert.True(downed.Downed);
        var downedOnMate = CopyOf(b, a).playerGFX!;
        h.Until(() => downedOnMate.Downed);
        Assert.True(downedOnMate.ReviveCollider!.ActiveSelf, "the team-mate's device shows no revive zone");
        Assert.False(MissionContext.Of(a).Manager!.GameEnd);   // one of two is down: the mission goes on

        // The team-mate walks up beside the downed player and stays: a little over 2 s later the owner's device revives.
        StandInFront(h, b, a, 1.1f);
        mate.PlaceAt(mate.Transform.Position, Rotation.LookRotation(Vector3.Normalize((downed.Transform.Position - mate.Transform.Position) with { Y = 0f })));
        h.Until(() => mate.Reviving, 3);
        h.Until(() => !downed.Downed, 6);
        Assert.Equal(50, downed.health);
        h.Until(() => !downedOnMate.Downed);
        Assert.False(downedOnMate.ReviveCollider.ActiveSelf);
        Assert.False(downed.playerGFX!.Downed);
    }
}
