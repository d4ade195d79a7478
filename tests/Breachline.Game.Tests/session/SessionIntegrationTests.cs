using System.Numerics;
using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>Whole game instances meeting in rooms of the real room server.</summary>
public class SessionIntegrationTests
{
    private static bool Arrived(Engine e) => e.Net.InRoom && SessionHarness.ManagerOf(e) is { player: not null, levelholder: not null };

    /// <summary>
    /// Each device plays its own player and shows everybody else's as an avatar: the manager's player is the one
    /// whose view is this device's, it is the only player copy that runs here and the only first-person camera, the
    /// others' copies show their bodies, and the map (one level holder) is loaded once however many players arrived.
    /// </summary>
    private static void AssertOwnPlayerOnly(Engine e, int players, string map)
    {
        var own = SessionHarness.ManagerOf(e).player!;
        Assert.True(own.pv!.IsMine, "the manager's player is another device's copy");
        Assert.Same(own, MissionContext.Of(e).LocalPlayer);
        var copies = e.FindObjectsOfType<Player>(includeInactive: true);
        Assert.Equal(players, copies.Count);
        Assert.Equal(new[] { own }, copies.Where(p => p.Enabled));
        Assert.Single(e.FindObjectsOfType<Camera>(), c => c.CompareTag("MainCamera"));
        foreach (var avatar in e.FindObjectsOfType<PlayerGFX>())
        {
            bool mine = avatar.GetComponent<Player>() == own;
            Assert.Equal(mine, avatar.IsOwn);
            Assert.Equal(mine, avatar.Controller!.ActiveSelf);
            Assert.Equal(!mine, avatar.cc!.Enabled);
        }
        Assert.Single(e.FindObjectsOfType<LevelHolder>());
        Assert.Single(e.Scenes.LoadedScenes, s => s.Name == map);
    }

    [Fact]
    public void A_coded_room_is_created_joined_and_started_by_its_master_and_both_players_land_on_the_map()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "3456", map: 1);
        h.Until(() => Arrived(host));
        var guest = h.Play(PlayButton.JoinRoom, "3456");
        h.Until(() => Arrived(guest));

        var hostManager = SessionHarness.ManagerOf(host);
        var guestManager = SessionHarness.ManagerOf(guest);
        Assert.Equal((1, 1), (hostManager.levelindex, guestManager.levelindex)); // the guest takes the room's map
        Assert.Equal("Office", guestManager.levelholder!.GameObject.Name);
        Assert.Equal("Code : 3456", guestManager.roomcodeText!.Content);
        h.Until(() => guestManager.playersReadytext!.Content == "2/4 Players");
        foreach (var e in new[] { host, guest }) AssertOwnPlayerOnly(e, 2, "Office");

        // Only the master starts the level: a non-master's L does nothing.
        guest.Input.PressKey(KeyCode.L);
        h.Step(2);
        guest.Input.ReleaseKey(KeyCode.L);
        Assert.False(hostManager.starting || guestManager.starting || guestManager.gameStart);

        host.Input.PressKey(KeyCode.L);
        h.Step(1);
        host.Input.ReleaseKey(KeyCode.L);
        h.Until(() => hostManager.PlayerOnLevel && guestManager.PlayerOnLevel);

        Assert.False(host.Net.CurrentRoom!.IsOpen);
        Assert.Equal("Game started", hostManager.playersReadytext!.Content);
        foreach (var (m, e) in new[] { (hostManager, host), (guestManager, guest) })
        {
            var position = m.player!.Transform.Position;
            Assert.Contains(m.levelholder!.spawnsPlayer, s => Vector3.Distance(s.Position + Axes.Up, position) < 1.5f);
            Assert.False(m.StartingRoom!.ActiveSelf);
        }
        h.Step(30);
        foreach (var e in new[] { host, guest }) AssertOwnPlayerOnly(e, 2, "Office");
        // The gun comes out 3 s after the level start: then the hands are free.
        h.Until(() => !hostManager.player!.IsAction && !guestManager.player!.IsAction);

        // Each device shows the other player where that player really is (the host moved to the spawn farthest from the guest).
        var far = hostManager.levelholder!.spawnsPlayer.MaxBy(s => Vector3.Distance(s.Position, guestManager.player!.Transform.Position))!;
        hostManager.player!.PlaceAt(far.Position + Axes.Up, far.Rotation);
        var hostCopyOnGuest = guest.FindObjectsOfType<Player>(includeInactive: true).Single(p => !p.Enabled);
        h.Until(() => Vector3.Distance(hostCopyOnGuest.Transform.Position, hostManager.player!.Transform.Position) < 0.5f);
    }

    [Fact]
    public void The_fourth_player_to_arrive_starts_the_level_for_everybody()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "2468", map: 2);
        h.Until(() => Arrived(host));
        var guests = Enumerable.Range(0, 3).Select(_ => h.Play(PlayButton.JoinRoom, "2468")).ToList();
        h.Until(() => guests.All(Arrived));

        // Nobody stands on the pad or presses L: the lobby count reaching four starts the level.
        h.Until(() => h.Engines.All(e => SessionHarness.ManagerOf(e).PlayerOnLevel), seconds: 15);
        foreach (var m in h.Engines.Select(SessionHarness.ManagerOf))
            Assert.Contains(m.levelholder!.spawnsPlayer, s => Vector3.Distance(s.Position + Axes.Up, m.player!.Transform.Position) < 1.5f);
        h.Step(30);
        foreach (var e in h.Engines) AssertOwnPlayerOnly(e, 4, "City");
        h.Until(() => h.Engines.All(e => !SessionHarness.ManagerOf(e).player!.IsAction));
        Assert.True(SessionHarness.ManagerOf(host).ssc!.players >= 4f);
        Assert.Equal("City", SessionHarness.ManagerOf(guests[2]).levelholder!.GameObject.Name);
        Assert.All(guests, g => Assert.False(SessionHarness.ManagerOf(g).starting)); // only the master started it
    }

    [Fact]
    public void Joining_a_code_nobody_created_says_room_not_found_and_stays_in_the_overlay()
    {
        using var h = new SessionHarness();
        var lost = h.Play(PlayButton.JoinRoom, "2999");
        var status = lost.Find("Connecting Status")!.GetComponent<Text>()!;
        h.Until(() => status.Content == "Room not found");
        Assert.False(lost.Net.InRoom);
        Assert.True(lost.Find("Connecting")!.ActiveSelf);
    }

    [Fact]
    public void Offline_play_starts_when_the_player_stands_on_the_pad()
    {
        using var h = new SessionHarness();
        var solo = h.Play(PlayButton.Offline, map: 0);
        h.Until(() => Arrived(solo));
        var m = SessionHarness.ManagerOf(solo);
        Assert.Equal("Desert", m.levelholder!.GameObject.Name);
        Assert.Equal("站在这里开始", m.playersReadytext!.Content);
        Assert.False(m.starting);

        var pad = m.detectPlayerStartRoom!.Transform.Position;
        m.player!.Transform.Position = pad;
        h.Until(() => m.PlayerOnLevel);
        Assert.Equal("Game started", m.playersReadytext.Content);
        Assert.Contains(m.levelholder.spawnsPlayer, s => Vector3.Distance(s.Position + Axes.Up, m.player.Transform.Position) < 1.5f);
    }
}
