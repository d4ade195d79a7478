/*
 * Starts games through SessionHarness as the menu's play buttons would and checks which room each
 * one ends in. Every test waits for Arrived before it reads the room or the manager, because
 * connecting, joining and loading the map take many steps. The checks compare the network's view
 * (application, room name, properties, master) with the scene's view (the manager's map and level
 * index), so a disagreement between the two is caught.
 */
using System.Globalization;
using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>What the mission scene does with each play button's keys, on a real room server.</summary>
public class PlayModeTests
{
    private const string PvPApp = "6f1d2c4e-8a3b-4f5e-9c7d-1a2b3c4d5e01", QuickApp = "6f1d2c4e-8a3b-4f5e-9c7d-1a2b3c4d5e02", RoomsApp = "6f1d2c4e-8a3b-4f5e-9c7d-1a2b3c4d5e03";

    /// <summary>
    /// Being in the room is not enough: the player and the map holder appear later, and the tests
    /// dereference both the room and the manager.
    /// </summary>
    private static bool Arrived(Engine e) => e.Net.InRoom && SessionHarness.ManagerOf(e) is { player: not null, levelholder: not null };

    /// <summary>
    /// Room properties are untyped objects, so the value is converted rather than cast to one
    /// integer type. It needs a current room, so call it after Arrived.
    /// </summary>
    private static int Level(Engine e) => Convert.ToInt32(e.Net.CurrentRoom!.CustomProperties[RoomKeys.Level], CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(PlayButton.CreateRoom, "3456", RoomsApp, 4)]
    [InlineData(PlayButton.QuickPlay, null, QuickApp, 4)]
    [InlineData(PlayButton.PvP, null, PvPApp, 10)]
    public void Each_online_button_reaches_its_application_and_makes_its_room(PlayButton button, string? code, string app, int size)
    {
        using var h = new SessionHarness();
        var e = h.Play(button, code, map: 2);
        h.Until(() => Arrived(e));
        var room = e.Net.CurrentRoom!;
        Assert.Equal((app, "1.1"), (e.Net.Settings.AppId, e.Net.Settings.AppVersion));   // the version, a full stop, the mission scene's index
        Assert.Equal(size, room.MaxPlayers);
        Assert.True(e.Net.IsMasterClient);
        var m = SessionHarness.ManagerOf(e);
        switch (button)
        {
            case PlayButton.CreateRoom:
                Assert.Equal("3456", room.Name);
                Assert.Equal(2, Level(e));   // the map chosen in the menu
                Assert.Equal("City", m.levelholder!.GameObject.Name);
                break;
            case PlayButton.QuickPlay:
                Assert.InRange(Level(e), 0, 2);   // nobody to join: a fresh room on a random co-op map
                Assert.Equal(Manager.MapSceneOf(Level(e)), m.levelholder!.GameObject.Name);
                break;
            case PlayButton.PvP:
                Assert.Equal(RoomKeys.PvPMode, room.CustomProperties[RoomKeys.Mode]);
                // The player-versus-player maps hold indices 11 to 13, apart from the co-op maps 0
                // to 2 expected of quick play.
                Assert.InRange(Level(e), 11, 13);
                Assert.InRange(Convert.ToInt32(room.CustomProperties[RoomKeys.Night], CultureInfo.InvariantCulture), 0, 1);
                Assert.True(m.IsPvP);
                Assert.Equal(Manager.MapSceneOf(Level(e)), m.levelholder!.GameObject.Name);
                break;
        }
    }

    [Theory]
    [InlineData(PlayButton.QuickPlay)]
    [InlineData(PlayButton.PvP)]
    public void The_next_player_of_the_same_kind_joins_the_room_the_first_one_made(PlayButton button)
    {
        using var h = new SessionHarness();
        // The first player must have arrived before the second starts; otherwise both could find
        // no room and each make one.
        var first = h.Play(button);
        h.Until(() => Arrived(first));
        var second = h.Play(button);
        h.Until(() => Arrived(second));
        Assert.Equal(first.Net.CurrentRoom!.Name, second.Net.CurrentRoom!.Name);
        Assert.False(second.Net.IsMasterClient);
        // The left side is the room's property and the right is what the second player's scene
        // loaded, so this shows the joiner took the map from the room.
        Assert.Equal(Level(first), SessionHarness.ManagerOf(second).levelindex);
    }

    [Fact]
    public void Quick_play_does_not_land_in_a_coded_room_nor_pvp_in_a_co_op_one()
    {
        using var h = new SessionHarness();
        // This room holds one player of four, so a lack of space cannot be what keeps the other
        // two out.
        var coded = h.Play(PlayButton.CreateRoom, "2345");
        h.Until(() => Arrived(coded));
        var quick = h.Play(PlayButton.QuickPlay);
        var pvp = h.Play(PlayButton.PvP);
        h.Until(() => Arrived(quick) && Arrived(pvp));
        Assert.NotEqual("2345", quick.Net.CurrentRoom!.Name);
        Assert.NotEqual(quick.Net.CurrentRoom.Name, pvp.Net.CurrentRoom!.Name);
        // Being master of their rooms shows that both opened a new one instead of joining.
        Assert.True(quick.Net.IsMasterClient && pvp.Net.IsMasterClient);
    }

    [Fact]
    public void Offline_play_stays_off_the_server_and_an_empty_code_becomes_0000()
    {
        using var h = new SessionHarness();
        var e = h.Play(PlayButton.Offline, map: 1, before: p => p.Code = "");
        h.Until(() => Arrived(e));
        Assert.True(e.Net.OfflineMode);
        Assert.Equal(0, h.Server.UserCount);
        // The fallback code is written back to the profile, while the room code text in the
        // mission stays a single space.
        Assert.Equal("0000", Profile.Of(e).Code);
        Assert.Equal(" ", SessionHarness.ManagerOf(e).roomcodeText!.Content);
    }

    [Fact]
    public void A_lost_connection_in_a_mission_returns_to_the_menu_and_says_so()
    {
        using var h = new SessionHarness();
        var e = h.Play(PlayButton.CreateRoom, "4567", map: 0);
        h.Until(() => Arrived(e));
        // Set to 1 beforehand so that the 0 checked below proves the disconnect cleared it.
        Profile.Of(e).Restart = 1;

        h.Server.Stop();   // the server goes away under the room
        h.Until(() => e.Scenes.ActiveScene.BuildIndex == 0, seconds: 15);
        Assert.Equal((1, 0), (Profile.Of(e).Disconnect, Profile.Of(e).Restart));
        Assert.False(e.Net.InRoom);
    }
}
