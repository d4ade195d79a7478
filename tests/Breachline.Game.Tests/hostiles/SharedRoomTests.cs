/*
 * Starts two game instances in one room and checks that a zombie owned by the host behaves, takes
 * damage and dies alike on both. Room does the slow set-up and returns the harness with both
 * engines; the caller must dispose the harness. Tests then create a zombie through the host's Net,
 * wait until its view id is known on the guest, and fetch the guest's copy by that id with Copy.
 * Kill counts are read before the damage and compared afterwards, so earlier kills do not matter.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Menu;
using Breachline.Game.NetPresence;
using Breachline.Game.Session;
using Breachline.Game.Tests.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>Two whole game instances on the real room server: the master's hostiles hunt the guest, and both see them die.</summary>
public class SharedRoomTests
{
    /// <summary>
    /// Being in the room is not enough: the manager must also hold a player and a level holder. The
    /// pattern is false, not an error, while there is no manager.
    /// </summary>
    private static bool Arrived(Engine e) => e.Net.InRoom && SessionHarness.ManagerOf(e) is { player: not null, levelholder: not null };

    /// <summary>A host and a guest on the Desert with the level started and the map's own hostiles removed by the master.</summary>
    internal static (SessionHarness H, Engine Host, Engine Guest) Room(string code)
    {
        var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, code, map: 0);
        // The guest joins by the same code, so the host has to be in the room first.
        h.Until(() => Arrived(host));
        var guest = h.Play(PlayButton.JoinRoom, code);
        h.Until(() => Arrived(guest));
        // Each device must show two avatars, its own player's and the other's, before the level is
        // started.
        h.Until(() => guest.FindObjectsOfType<PlayerGFX>().Count == 2 && host.FindObjectsOfType<PlayerGFX>().Count == 2);
        // The key is held for one step so the host's input sees it; the wait below shows that this
        // puts both devices on the level.
        host.Input.PressKey(KeyCode.L);
        h.Step(1);
        host.Input.ReleaseKey(KeyCode.L);
        h.Until(() => SessionHarness.ManagerOf(host).PlayerOnLevel && SessionHarness.ManagerOf(guest).PlayerOnLevel);

        // Only the master's removal takes: the guest's attempt is refused and changes nothing.
        var guestCopy = guest.FindObjectsOfType<EnemyAI>().First();
        guest.Net.Destroy(guestCopy.pv!);
        Assert.False(guestCopy.IsDestroyed);
        foreach (var ai in host.FindObjectsOfType<EnemyAI>()) host.Net.Destroy(ai.pv!);
        h.Until(() => guest.FindObjectsOfType<EnemyAI>().Count == 0);
        h.Step(90);
        return (h, host, guest);
    }

    /// <summary>
    /// Call this only once the view exists on that engine, since a missing view or component is not
    /// handled here.
    /// </summary>
    private static EnemyAI Copy(Engine e, int viewId) => e.Net.GetView(viewId)!.GetComponent<EnemyAI>()!;

    [Fact]
    public void The_master_s_zombie_chases_and_hurts_the_guest_and_the_guest_s_shot_kills_it_on_both_devices()
    {
        var (h, host, guest) = Room("5678");
        using var _ = h;
        var guestPlayer = MissionContext.Of(guest).LocalPlayer!;
        var ahead = Vector3.Normalize(guestPlayer.Transform.Forward with { Y = 0f });
        Assert.True(host.Navigation.SamplePosition(guestPlayer.Transform.Position + ahead * 7f, 3f, out var spot));
        var zombie = host.Net.Instantiate(Resources.Zombie, spot.Position, Rotation.LookRotation(-ahead))!.GetComponent<EnemyAI>()!;
        int id = zombie.pv!.ViewId;
        h.Until(() => guest.Net.GetView(id) is not null);
        var guestZombie = Copy(guest, id);

        // On the master it locks on to the guest's avatar and walks up to it; the strike reaches the guest's own player.
        h.Until(() => guestPlayer.health < 100, seconds: 20);
        // Of the two avatars on the host, the one whose view is not its own belongs to the guest.
        // Single throws if there is not exactly one.
        var guestAvatarOnHost = host.FindObjectsOfType<PlayerGFX>().Single(a => a.pv is { IsMine: false });
        Assert.Same(guestAvatarOnHost, zombie.LockedPlayer);
        Assert.Null(guestZombie.LockedPlayer);   // the guest's copy decides nothing
        // The guest's copy follows over the network, so it may trail the host's by up to 1.5 m.
        Assert.True(Vector3.Distance(guestZombie.Position, zombie.Position) < 1.5f, "the guest does not see the hostile where the master has it");

        int hostKills = SessionHarness.ManagerOf(host).EnemiesKilled, guestKills = SessionHarness.ManagerOf(guest).EnemiesKilled;
        // The damage is dealt to the guest's copy, yet the wait is on the host's zombie, so the
        // hit has to cross the network to count.
        guestZombie.hp!.GetDamage(1000f);
        h.Until(() => zombie.IsDead);
        Assert.True(guestZombie.IsDead);
        Assert.Equal(hostKills + 1, SessionHarness.ManagerOf(host).EnemiesKilled);
        Assert.Equal(guestKills + 1, SessionHarness.ManagerOf(guest).EnemiesKilled);
        h.Until(() => zombie.IsDestroyed && guestZombie.IsDestroyed, seconds: 10);
    }

    [Fact]
    public void Two_killing_hits_landed_on_both_devices_in_the_same_frame_kill_it_once_on_each()
    {
        var (h, host, guest) = Room("6789");
        using var _ = h;
        var player = MissionContext.Of(host).LocalPlayer!;
        Assert.True(host.Navigation.SamplePosition(player.Transform.Position + new Vector3(0f, 0f, 40f), 30f, out var far));
        var zombie = host.Net.Instantiate(Resources.Zombie, far.Position, Quaternion.Identity)!.GetComponent<EnemyAI>()!;
        int id = zombie.pv!.ViewId;
        h.Until(() => guest.Net.GetView(id) is not null);
        var guestZombie = Copy(guest, id);
        // The damage divisor depends on the room's size, so both devices must count two players
        // before a hit is dealt.
        h.Until(() => SessionHarness.ManagerOf(host).ssc!.players == 2 && SessionHarness.ManagerOf(guest).ssc!.players == 2);
        int hostKills = SessionHarness.ManagerOf(host).EnemiesKilled, guestKills = SessionHarness.ManagerOf(guest).EnemiesKilled;

        // 80 each, divided by 1.3 in a room of two: neither alone kills, together they do.
        zombie.hp!.GetDamage(80f);
        // No step runs between the two hits, so each device applies its own before it can hear of
        // the other's. Each copy is then at 100 - 80 / 1.3, about 38.5, and still alive.
        guestZombie.hp!.GetDamage(80f);
        Assert.False(zombie.IsDead || guestZombie.IsDead);
        h.Until(() => zombie.IsDead && guestZombie.IsDead);
        // Extra steps give a repeated hit or a second death time to show in the checks below.
        h.Step(30);
        // About -23.1: health is not clamped at zero, so the exact value proves that both hits
        // were applied on each device.
        float expected = 100f - 2f * 80f / 1.3f;
        Assert.Equal(expected, zombie.hp.Health, 3);
        Assert.Equal(expected, guestZombie.hp.Health, 3);
        Assert.Equal(hostKills + 1, SessionHarness.ManagerOf(host).EnemiesKilled);
        Assert.Equal(guestKills + 1, SessionHarness.ManagerOf(guest).EnemiesKilled);
    }
}
