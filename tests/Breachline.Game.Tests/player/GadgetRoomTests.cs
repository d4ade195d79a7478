using Breachline.Game.Common;
using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Game.Tests.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>Two game instances in a room of the real room server: what one player's gadgets show on the other device.</summary>
public class GadgetRoomTests
{
    private static bool Arrived(Engine e) => e.Net.InRoom && SessionHarness.ManagerOf(e) is { player: not null, levelholder: not null };

    [Fact]
    public void The_other_device_sees_the_throw_the_stab_and_the_raised_shield()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "3461", map: 1);
        h.Until(() => Arrived(host));
        var guest = h.Play(PlayButton.JoinRoom, "3461");
        h.Until(() => Arrived(guest));
        var thrower = SessionHarness.ManagerOf(host).player!;
        var watcher = SessionHarness.ManagerOf(guest).player!;
        host.Input.PressKey(KeyCode.L);
        h.Step(1);
        host.Input.ReleaseKey(KeyCode.L);
        h.Until(() => !thrower.IsAction && !watcher.IsAction, seconds: 15);

        foreach (var row in GadgetCatalogue.Rows) thrower.SetGadgetKey(row.Id, KeyCode.None);
        thrower.Give(Gadget.Grenade, 2f);
        thrower.Give(Gadget.RiotShield, 100f, KeyCode.Alpha2);
        var seen = guest.FindObjectsOfType<PlayerGFX>(includeInactive: true).Single(a => !a.IsOwn);
        var arms = seen.GFXAnim!;

        Tap(h, host, KeyCode.Alpha1);
        h.Step(40);
        host.Input.PressButton(TouchInput.Fire1);
        h.Step(1);
        host.Input.ReleaseButton(TouchInput.Fire1);
        h.Until(() => arms.GetCurrentStateInfo(PlayerGFX.ArmsLayer).IsName("Throw"), seconds: 3);
        Assert.Equal(1f, thrower.GadgetAmount(Gadget.Grenade));
        h.Until(() => !thrower.IsAction, seconds: 3);

        Tap(h, host, KeyCode.V);
        h.Until(() => arms.GetCurrentStateInfo(PlayerGFX.ArmsLayer).IsName("Knife"), seconds: 3);
        h.Until(() => !thrower.IsAction, seconds: 3);

        Tap(h, host, KeyCode.Alpha2);
        h.Until(() => seen.RiotShieldCollider is { ActiveSelf: true }, seconds: 3);
        Assert.True(thrower.ShieldOn);
        Tap(h, host, KeyCode.Alpha2);
        h.Until(() => seen.RiotShieldCollider is { ActiveSelf: false }, seconds: 3);
    }

    [Fact]
    public void In_player_versus_player_a_stab_hurts_the_player_in_front_for_100_on_that_players_device()
    {
        using var h = new SessionHarness();
        var a = h.Play(PlayButton.PvP);
        h.Until(() => Arrived(a));
        var b = h.Play(PlayButton.PvP);
        h.Until(() => Arrived(b));
        var stabber = SessionHarness.ManagerOf(a).player!;
        var victim = SessionHarness.ManagerOf(b).player!;
        h.Until(() => !stabber.IsAction && !victim.IsAction, seconds: 15);

        // The victim stands a metre in front of the stabber's eye, facing it.
        var eye = stabber.cam!.Transform;
        var ahead = eye.Forward with { Y = 0f };
        victim.PlaceAt(stabber.Transform.Position + System.Numerics.Vector3.Normalize(ahead) * 1.3f, Rotation.LookRotation(-ahead));
        var copy = a.FindObjectsOfType<Player>(includeInactive: true).Single(p => !p.Enabled);
        h.Until(() => System.Numerics.Vector3.Distance(copy.Transform.Position, victim.Transform.Position) < 0.1f);
        h.Step(3);   // the copy's colliders follow its transform at the next fixed step
        int before = victim.health;

        Tap(h, a, KeyCode.V);
        h.Until(() => victim.health < before, seconds: 3);
        Assert.Equal(1, victim.difficulty);
        Assert.Equal(Math.Max(0, before - 100), victim.health);
        Assert.Equal(100, stabber.health);
    }

    private static void Tap(SessionHarness h, Engine e, KeyCode key)
    {
        e.Input.PressKey(key);
        h.Step(1);
        e.Input.ReleaseKey(key);
        h.Step(1);
    }
}
