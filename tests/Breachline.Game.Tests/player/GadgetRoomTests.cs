/*
 * Plays two engines in one room and checks that a gadget used on one device has the right effect
 * on the other. Each test waits for both players to arrive and for their hands to be free, then
 * presses keys on one engine and steps the harness until the other shows the result. Effects are
 * read from the avatar's arm animation, the shield collider, health, and the grenades and
 * explosions present on each engine. The waits matter, because a key pressed while the hands are
 * busy is not acted on.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Hostiles;
using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Game.Tests.Hostiles;
using Breachline.Game.Tests.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>Two game instances in a room of the real room server: what one player's gadgets show on the other device.</summary>
public class GadgetRoomTests
{
    /// <summary>
    /// Being in the room is not enough: the tests use the manager's player straight away, so it and
    /// the level holder must exist too.
    /// </summary>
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

        // Clears the thrower's gadget keys first, so that the two keys given below reach nothing
        // but the grenade and the shield.
        foreach (var row in GadgetCatalogue.Rows) thrower.SetGadgetKey(row.Id, KeyCode.None);
        thrower.Give(Gadget.Grenade, 2f);
        thrower.Give(Gadget.RiotShield, 100f, KeyCode.Alpha2);
        // With two players in the room, the one avatar on the guest that isn't its own belongs to
        // the thrower. Single would fail with a third.
        var seen = guest.FindObjectsOfType<PlayerGFX>(includeInactive: true).Single(a => !a.IsOwn);
        var arms = seen.GFXAnim!;

        Tap(h, host, KeyCode.Alpha1);
        // Gives the grenade time to come into the hand before fire is pressed.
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
        // The same key raises and lowers the shield, so the collider on the guest must follow both
        // presses.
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
        // Dropping the height keeps the victim level with the stabber however the eye is pitched.
        var ahead = eye.Forward with { Y = 0f };
        victim.PlaceAt(stabber.Transform.Position + System.Numerics.Vector3.Normalize(ahead) * 1.3f, Rotation.LookRotation(-ahead));
        // On the stabber's device the victim is a copy whose Player component is disabled, which
        // tells it from the local player. The stab is made against this copy, so it has to reach
        // the victim's new place first.
        var copy = a.FindObjectsOfType<Player>(includeInactive: true).Single(p => !p.Enabled);
        h.Until(() => System.Numerics.Vector3.Distance(copy.Transform.Position, victim.Transform.Position) < 0.1f);
        h.Step(3);   // the copy's colliders follow its transform at the next fixed step
        int before = victim.health;

        Tap(h, a, KeyCode.V);
        h.Until(() => victim.health < before, seconds: 3);
        Assert.Equal(1, victim.difficulty);
        // The floor of 0 matters as soon as the victim has less than 100 health left.
        Assert.Equal(Math.Max(0, before - 100), victim.health);
        Assert.Equal(100, stabber.health);
    }

    [Fact]
    public void A_grenade_the_master_throws_by_its_key_explodes_once_on_each_device_and_hurts_the_hostile_once()
    {
        var (h, host, guest) = SharedRoomTests.Room("3462");
        using var _ = h;
        var both = new[] { host, guest };
        var thrower = SessionHarness.ManagerOf(host).player!;
        h.Until(() => !thrower.IsAction && thrower.currentGun is { ActiveSelf: true }, seconds: 15);
        foreach (var row in GadgetCatalogue.Rows) thrower.SetGadgetKey(row.Id, KeyCode.None);
        thrower.Give(Gadget.Grenade, 1f);

        // A zombie on the ground a few metres ahead; the thrower looks down so the grenade lands between them.
        var ahead = Vector3.Normalize(thrower.Transform.Forward with { Y = 0f });
        // Takes the nearest walkable point within 2 units of a spot 4 units ahead, so the zombie
        // starts on the navigation mesh.
        Assert.True(host.Navigation.SamplePosition(thrower.Transform.Position + ahead * 4f, 2f, out var spot));
        var zombie = host.Net.Instantiate(Resources.Zombie, spot.Position, Rotation.LookRotation(-ahead))!.GetComponent<EnemyAI>()!;
        int id = zombie.pv!.ViewId;
        // The zombie is created through the host's network, and the guest's copy, found by the
        // same view id, appears only later.
        h.Until(() => guest.Net.GetView(id) is not null);
        var guestZombie = guest.Net.GetView(id)!.GetComponent<EnemyAI>()!;
        // Damage to a hostile depends on the number of players, so both devices must count 2
        // before the blast or the expected health would be wrong.
        h.Until(() => SessionHarness.ManagerOf(host).ssc!.players == 2 && SessionHarness.ManagerOf(guest).ssc!.players == 2);
        host.Input.AddAxisDelta(TouchInput.MouseY, -150f);
        // A forward height under -0.5 means looking more than 30 degrees down.
        h.Until(() => thrower.cam!.Transform.Forward.Y < -0.5f, seconds: 3);
        int hostKills = SessionHarness.ManagerOf(host).EnemiesKilled, guestKills = SessionHarness.ManagerOf(guest).EnemiesKilled;
        var arms = guest.FindObjectsOfType<PlayerGFX>(includeInactive: true).Single(a => !a.IsOwn).GFXAnim!;

        Tap(h, host, KeyCode.Alpha1);
        h.Until(() => thrower.HoldingThrowable && thrower.timer < 0f, seconds: 3);
        host.Input.PressButton(TouchInput.Fire1);
        h.Step(1);
        host.Input.ReleaseButton(TouchInput.Fire1);
        bool seenThrow = false;
        // The throw pose is short and may fall into any of the waits below, so each condition is
        // passed through here. The flag stays set once the pose was seen, and the condition is
        // returned unchanged.
        bool Watch(bool done)
        {
            seenThrow |= arms.GetCurrentStateInfo(PlayerGFX.ArmsLayer).IsName("Throw");
            return done;
        }
        h.Until(() => Watch(host.FindObjectsOfType<Grenade>().Count == 1), seconds: 3);
        var grenade = host.FindObjectsOfType<Grenade>().Single();
        Assert.Equal(0f, thrower.GadgetAmount(Gadget.Grenade));
        h.Until(() => Watch(grenade.Blown), seconds: 6);
        // The position is kept now because the grenade is gone after the next wait, and the
        // explosions are looked for around it.
        var blast = grenade.Transform.Position;
        h.Until(() => Watch(both.All(e => e.FindObjectsOfType<Grenade>().Count == 0)), seconds: 6);
        h.Until(() => Watch(zombie.hp!.Health < 100f && guestZombie.hp!.Health < 100f), seconds: 3);
        // Leaves time for a second explosion or a second hit to show before they are counted.
        h.Step(30);

        Assert.True(seenThrow, "the guest never saw the throw on the master's avatar");
        // Only root objects within 1 unit of the blast count, so neither parts of an explosion nor
        // one elsewhere can change the total. A device that shows none fails just like one that
        // shows two.
        Assert.All(both, e => Assert.Equal(1, e.FindObjectsOfType<Transform>()
            .Count(t => t.Parent is null && t.GameObject.Name == "Explosion" && Vector3.Distance(t.Position, blast) < 1f)));
        // One hit of the grenade's damage, divided by 1.3 in a room of two: the zombie lives on both devices.
        float expected = 100f - Grenade.HostileDamage / 1.3f;
        // A hit applied twice, once by each device, would take off 2 * HostileDamage / 1.3 and
        // miss this value.
        Assert.Equal(expected, zombie.hp!.Health, 3);
        Assert.Equal(expected, guestZombie.hp!.Health, 3);
        Assert.False(zombie.IsDead || guestZombie.IsDead);
        Assert.Equal(hostKills, SessionHarness.ManagerOf(host).EnemiesKilled);
        Assert.Equal(guestKills, SessionHarness.ManagerOf(guest).EnemiesKilled);
    }

    /// <summary>
    /// One step with the key down and one with it up, so that a later tap of the same key counts as
    /// a new press. Each step advances the harness, not just the engine that gets the key.
    /// </summary>
    private static void Tap(SessionHarness h, Engine e, KeyCode key)
    {
        e.Input.PressKey(key);
        h.Step(1);
        e.Input.ReleaseKey(key);
        h.Step(1);
    }
}
