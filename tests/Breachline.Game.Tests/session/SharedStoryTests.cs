/*
 * Runs two or three game instances in one room through SessionHarness and checks that the map's
 * story state agrees between them. Each test waits for the guest's level to load, changes
 * something on one or both devices, then steps all engines together until the effect shows. Every
 * engine has its own copy of the map, so bags, events and groups are looked up by path under that
 * engine's level holder.
 */
using System.Numerics;
using Breachline.Game.Menu;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>The map's story shared in a room on the real room server: events and bags on every device, once.</summary>
public class SharedStoryTests
{
    /// <summary>
    /// Falls back to the manager's player while the mission context has no local player. One of the
    /// two must be set, as the ! checks nothing at run time.
    /// </summary>
    private static Player OwnPlayer(Engine e) => MissionContext.Of(e).LocalPlayer ?? SessionHarness.ManagerOf(e).player!;

    private static LevelEvent Event(Engine e, string name) => SessionHarness.ManagerOf(e).levelholder!.Transform.Find("Placed/" + name)!.GetComponent<LevelEvent>()!;

    [Fact]
    public void A_bag_taken_by_one_player_is_gone_for_everybody_and_for_a_player_who_joins_later()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "5151", map: 0);
        h.Until(() => SessionHarness.ManagerOf(host) is { player: not null, levelholder: not null });
        var guest = h.Play(PlayButton.JoinRoom, "5151");
        h.Until(() => guest.Net.InRoom && SessionHarness.ManagerOf(guest) is { levelholder: not null });
        // Looked up again on each call and possibly null: the "is not" patterns below accept a bag
        // that is missing as well as one that is hidden.
        var bagOf = (Engine e) => SessionHarness.ManagerOf(e).levelholder!.Transform.Find("Placed/IntelBag");
        var guestBag = bagOf(guest)!.GetComponent<BagIntel>()!;

        // The guest walks onto the bag.
        OwnPlayer(guest).PlaceAt(guestBag.Transform.Position + Vector3.UnitY, Quaternion.Identity);
        h.Until(() => guestBag.isTaken && bagOf(host) is not { GameObject.ActiveInHierarchy: true });
        h.Step(30);
        Assert.True(bagOf(guest) is not { GameObject.ActiveInHierarchy: true });

        var late = h.Play(PlayButton.JoinRoom, "5151");
        h.Until(() => late.Net.InRoom && SessionHarness.ManagerOf(late) is { levelholder: not null });
        // A loaded level does not show that news of the taken bag has arrived, so the late joiner
        // gets 60 more frames first.
        h.Step(60);
        Assert.True(bagOf(late) is not { GameObject.ActiveInHierarchy: true }, "the bag still lies there for the late joiner");
        Assert.Equal(0, host.Net.DroppedMessages + guest.Net.DroppedMessages + late.Net.DroppedMessages);
    }

    [Fact]
    public void An_event_fired_on_two_devices_in_the_same_frame_runs_once_on_each()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "6161", map: 0);
        h.Until(() => SessionHarness.ManagerOf(host) is { player: not null, levelholder: not null });
        var guest = h.Play(PlayButton.JoinRoom, "6161");
        h.Until(() => guest.Net.InRoom && SessionHarness.ManagerOf(guest) is { levelholder: not null });
        h.Step(30);
        var (hm, gm) = (SessionHarness.ManagerOf(host), SessionHarness.ManagerOf(guest));

        // The gate's event wakes a group and runs a breach; the passage's objective follows its own delay.
        var (hostGate, guestGate) = (Event(host, "Gate"), Event(guest, "Gate"));
        var squad = (Engine e) => SessionHarness.ManagerOf(e).levelholder!.Transform.Find("Groups/GateSquad")!.GameObject;
        // The squad must start inactive, or finding it active later would not show that the event
        // ran.
        Assert.False(squad(host).ActiveSelf || squad(guest).ActiveSelf);
        // Both flags are set before any frame is stepped, so neither device can have heard of the
        // other's trigger when it fires its own.
        hostGate.TriggerManual = guestGate.TriggerManual = true;
        h.Until(() => hostGate.EventTriggered && guestGate.EventTriggered);
        Assert.True(squad(host).ActiveSelf && squad(guest).ActiveSelf);
        h.Until(() => hm.levelholder!.objective!.ObjectiveText!.Content == "Push through the gate passage"
                      && gm.levelholder!.objective!.ObjectiveText!.Content == "Push through the gate passage", seconds: 8);

        // The extraction call from both at once: one countdown on each device, not two.
        var (hostEnd, guestEnd) = (Event(host, "Extraction"), Event(guest, "Extraction"));
        hostEnd.TriggerManual = guestEnd.TriggerManual = true;
        h.Until(() => hostEnd.EventTriggered && guestEnd.EventTriggered);
        h.Until(() => hm.levelholder!.countdown <= 47 && gm.levelholder!.countdown <= 47, seconds: 6);
        int hc = hm.levelholder!.countdown, gc = gm.levelholder!.countdown;
        // At 1/60 s a frame this is one second of game time, in which a countdown at 47 should
        // reach about 46.
        h.Step(60);
        Assert.InRange(hc - hm.levelholder.countdown, 0, 2);   // about one a second, not two
        Assert.InRange(gc - gm.levelholder.countdown, 0, 2);
    }
}
