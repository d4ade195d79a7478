/*
 * Runs a host and a guest in one harness and checks whose word counts for the mission state and
 * for scene objects. The host creates the room and is its master; the guest then joins, and tests
 * wait until both have a player and a level. Forged calls are sent straight through the guest's
 * network view and must change nothing on either side, while the proper routes must take effect on
 * both. The last tests change the room's map property after the host has loaded, so that only the
 * late joiner has to read it.
 */
using Breachline.Game.NetPresence;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>Room-wide decisions are the master client's: calls that claim them from any other player change nothing.</summary>
public class AuthorityTests
{
    /// <summary>
    /// Being in the room is not enough: the tests read the manager's player and level, which must
    /// both be set first.
    /// </summary>
    private static bool Arrived(Engine e) => e.Net.InRoom && SessionHarness.ManagerOf(e) is { player: not null, levelholder: not null };

    /// <summary>
    /// The host must have arrived before the guest joins, since the room has to exist by then. The
    /// caller owns the harness and disposes it.
    /// </summary>
    private static (SessionHarness H, Engine Host, Engine Guest) Room(string code = "3456")
    {
        var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, code, map: 1);
        h.Until(() => Arrived(host));
        var guest = h.Play(PlayButton.JoinRoom, code);
        h.Until(() => Arrived(guest));
        return (h, host, guest);
    }

    [Fact]
    public void A_level_start_or_mission_failure_sent_by_a_player_who_is_not_master_is_ignored_everywhere()
    {
        var (h, host, guest) = Room();
        using var _ = h;
        var hostManager = SessionHarness.ManagerOf(host);
        var guestManager = SessionHarness.ManagerOf(guest);

        // Sent to all, the call also runs on the guest's own device, so both managers have to
        // refuse it.
        guestManager.pv!.Rpc("MovetoLevelStart", RpcTarget.All);
        guestManager.pv.Rpc("MissionFailedRPC", RpcTarget.All);
        guestManager.pv.Rpc("GotDownedRPC", guest.Net.CurrentRoom!.LocalPlayer);
        // A refused call leaves no change to wait for, so a fixed number of steps gives the
        // messages time to arrive.
        h.Step(30);
        foreach (var m in new[] { hostManager, guestManager })
        {
            Assert.False(m.gameStart);
            Assert.False(m.GameEnd);
        }

        // The same failure from the master goes through, which shows that the calls above were
        // refused because of their sender.
        hostManager.MissionFailed();
        h.Until(() => hostManager.GameEnd && guestManager.GameEnd);
        Assert.False(guestManager.LevelComplete);
    }

    [Fact]
    public void Scene_object_removals_come_from_the_master_a_players_request_goes_through_it_and_a_forged_one_is_ignored()
    {
        var (h, host, guest) = Room();
        using var _ = h;
        var doors = new[] { host, guest }.Select(e =>
        {
            var manager = MissionContext.Of(e).ObjectManager!;
            var door = e.CreateObject("Door").AddComponent<NetViewDestroy>();
            var crate = e.CreateObject("Crate").AddComponent<NetViewDestroy>();
            // The calls name an object by its index, so both sides need the same order: 0 is the
            // door in this list and the crate in the next.
            manager.AllPVDestroys = [door, crate];
            manager.AllPVSetActiveFalse = [crate];
            return (Manager: manager, Door: door, Crate: crate);
        }).ToArray();
        var (hostSide, guestSide) = (doors[0], doors[1]);

        guestSide.Manager.pv!.Rpc("DestroyObjectNewRPC", RpcTarget.All, 0);
        guestSide.Manager.pv.Rpc("DeactivateObjectNewRPC", RpcTarget.All, 0);
        h.Step(30);
        Assert.False(hostSide.Door.IsDestroyed || guestSide.Door.IsDestroyed);
        Assert.True(hostSide.Crate.GameObject.ActiveSelf && guestSide.Crate.GameObject.ActiveSelf);

        // A scene event on the guest's device asks the master, which removes it for everybody.
        guestSide.Door.DestroyObjectNow();
        guestSide.Crate.Deactivate();
        h.Until(() => hostSide.Door.IsDestroyed && guestSide.Door.IsDestroyed);
        h.Until(() => !hostSide.Crate.GameObject.ActiveSelf && !guestSide.Crate.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_room_map_that_is_not_a_number_falls_back_to_the_first_map_for_a_late_joiner()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "4321", map: 1);
        h.Until(() => Arrived(host));
        // The host has already loaded map 1, so the bad value only matters to the guest who joins
        // below.
        host.Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["level"] = "not a number" });
        h.Step(5);

        var guest = h.Play(PlayButton.JoinRoom, "4321");
        h.Until(() => Arrived(guest));
        var m = SessionHarness.ManagerOf(guest);
        Assert.Equal(0, m.levelindex);
        Assert.Equal("Desert", m.levelholder!.GameObject.Name);
        // The fallback is not silent: the guest's log names the property and the value it refused.
        Assert.Contains(guest.Log.Recent, e => e.Text.Contains("\"level\"") && e.Text.Contains("not a number"));
    }

    [Theory]
    [InlineData(99, 0)]
    [InlineData(-5, 0)]
    [InlineData(2, 2)]
    public void A_room_map_out_of_range_falls_back_and_a_valid_one_is_taken(int level, int expected)
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "4322", map: 1);
        h.Until(() => Arrived(host));
        host.Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["level"] = level });
        h.Step(5);
        var guest = h.Play(PlayButton.JoinRoom, "4322");
        h.Until(() => Arrived(guest));
        // The host plays map 1, so a guest on 2 must have read the property, while 99 and -5 both
        // end at 0 and not at the nearest valid index.
        Assert.Equal(expected, SessionHarness.ManagerOf(guest).levelindex);
    }
}
