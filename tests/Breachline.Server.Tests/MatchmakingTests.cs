/*
 * Checks how clients create, find, join and leave rooms, with a server and its clients run
 * together in one Loopback per test. A test sends a request through a client's Net, pumps until
 * the reply shows in that client's event lines or state, and then compares the outcome with the
 * expected room or error code. Requests are answered asynchronously, so an assertion on a reply
 * has to come after the pump that waits for it.
 */
using Breachline.Protocol;
using Breachline.Platform;

namespace Breachline.Server.Tests;

public class MatchmakingTests
{
    [Fact]
    public void Coded_room_is_created_and_joined_by_name_and_both_see_the_same_players()
    {
        using var net = new Loopback();
        var host = net.Creator("4321");
        // The creator also gets JoinedRoom, since creating a room enters it; the joiner below gets
        // no CreatedRoom.
        Assert.Equal(["ConnectedToMaster", "CreatedRoom", "JoinedRoom"], host.Events.Lines);

        var guest = net.Joiner("4321");
        net.Pump(() => host.Events.Has("PlayerEntered 2"));

        Assert.Equal(["ConnectedToMaster", "JoinedRoom"], guest.Events.Lines);
        foreach (var c in new[] { host, guest })
        {
            var room = c.Net.CurrentRoom!;
            Assert.Equal("4321", room.Name);
            Assert.Equal(4, room.MaxPlayers);
            // Actor numbers follow the order of entry: the creator is 1 and the joiner 2. Both
            // copies of the room must agree on this and on the master.
            Assert.Equal([1, 2], room.Players.Select(p => p.ActorNumber));
            Assert.Equal(1, room.MasterClient!.ActorNumber);
        }
        Assert.True(host.Net.IsMasterClient);
        Assert.False(guest.Net.IsMasterClient);
        Assert.Equal(2, guest.Actor);
    }

    [Theory]
    [InlineData("missing", RoomErrorCode.RoomDoesNotExist)]
    [InlineData("closed", RoomErrorCode.RoomClosed)]
    [InlineData("full", RoomErrorCode.RoomFull)]
    public void Joining_by_name_fails_with_the_service_code(string room, short code)
    {
        using var net = new Loopback();
        var closedHost = net.Creator("closed");
        closedHost.Net.CurrentRoom!.IsOpen = false;
        // The creator fills the single place, so the room is full from the start.
        net.Creator("full", new RoomOptions { MaxPlayers = 1 });
        net.Pump(() => net.Server.RoomCount == 2);
        // Closing the room is a message to the server as well; settling gives it time to arrive
        // before the next client tries to join.
        net.Settle();

        var c = net.Connected();
        Assert.True(c.Net.JoinRoom(room));
        net.Pump(() => c.Events.Lines.Count == 2);

        Assert.Equal($"JoinRoomFailed {code}", c.Events.Lines[1]);
        Assert.Equal(ClientState.ConnectedToMaster, c.Net.State);
        // True says that the client accepted the request, not that the join succeeded; this room
        // is still full.
        Assert.True(c.Net.JoinRoom("full"), "a failed join leaves the client free to try again");
    }

    [Fact]
    public void Creating_a_room_whose_name_is_taken_fails_and_an_unnamed_room_gets_a_fresh_name()
    {
        using var net = new Loopback();
        net.Creator("1111");
        var second = net.Connected();
        second.Net.CreateRoom("1111");
        net.Pump(() => second.Events.Has($"CreateRoomFailed {RoomErrorCode.RoomNameTaken}"));

        // A null name leaves the naming to the service. The same client is used again, so the
        // refused creation must not have blocked it.
        second.Net.CreateRoom(null);
        net.Pump(() => second.Net.InRoom);
        Assert.NotEqual("1111", second.Net.CurrentRoom!.Name);
        Assert.NotEmpty(second.Net.CurrentRoom.Name);
    }

    [Fact]
    public void Quick_play_falls_back_to_creating_a_room_that_the_next_quick_player_joins()
    {
        using var net = new Loopback();
        var first = net.Connected();
        first.Net.JoinRandomRoom(null, 4);
        // No room exists yet, so the random join has to fail before the player creates one.
        net.Pump(() => first.Events.Has($"JoinRandomFailed {RoomErrorCode.NoMatchFound}"));
        first.Net.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 4,
            CustomProperties = new Dictionary<string, object?> { ["level"] = 2 },
            LobbyProperties = ["level"],
        });
        net.Pump(() => first.Net.InRoom);

        var second = net.Connected();
        // The null filter asks for no property, so the match rests on the maximum of 4, which
        // equals the first player's MaxPlayers.
        second.Net.JoinRandomRoom(null, 4);
        net.Pump(() => second.Net.InRoom);

        Assert.Equal(first.Net.CurrentRoom!.Name, second.Net.CurrentRoom!.Name);
        Assert.Equal(2, second.Net.CurrentRoom.CustomProperties["level"]);
    }

    /// <summary>
    /// Each row holds a filter, the wanted maximum (0 accepts a room of any size) and the room that
    /// must be found, or null when nothing may match.
    /// </summary>
    public static TheoryData<string, int, string?> Filters => new()
    {
        { "mode=pvp", 10, "arena" },
        { "mode=pvp", 0, "arena" },
        { "mode=pvp", 4, null },              // the arena takes ten
        { "", 4, "coop" },                    // no filter: the oldest room of that size
        { "level=1", 4, null },               // "level" is not listed in the coop room's lobby
        { "mode=pve", 10, null },
        { "mode=pvp;night=1", 10, null },     // "night" is set but not listed
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Random_join_matches_lobby_listed_properties_and_the_maximum(string filter, int maxPlayers, string? expectedRoom)
    {
        using var net = new Loopback();
        // No LobbyProperties here, so "level=1" finds nothing although the value is equal.
        net.Creator("coop", new RoomOptions { MaxPlayers = 4, CustomProperties = new Dictionary<string, object?> { ["level"] = 1 } });
        net.Creator("arena", new RoomOptions
        {
            MaxPlayers = 10,
            CustomProperties = new Dictionary<string, object?> { ["mode"] = "pvp", ["night"] = 1, ["level"] = 12 },
            LobbyProperties = ["mode"],
        });
        // "mode=pvp;night=1" becomes mode = "pvp" and night = 1, and "" becomes an empty
        // dictionary. Numbers are parsed to int because the rooms hold ints; left as the string
        // "1", night would fail to match for its type and not for being unlisted.
        var expected = filter.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(kv => kv.Split('='))
            .ToDictionary(kv => kv[0], kv => int.TryParse(kv[1], out int n) ? n : (object?)kv[1]);

        var c = net.Connected();
        c.Net.JoinRandomRoom(expected, maxPlayers);
        // Success and failure both add one line after ConnectedToMaster, so this wait serves the
        // rows of either kind.
        net.Pump(() => c.Events.Lines.Count == 2);

        if (expectedRoom is null) Assert.Equal($"JoinRandomFailed {RoomErrorCode.NoMatchFound}", c.Events.Lines[1]);
        else Assert.Equal(expectedRoom, c.Net.CurrentRoom?.Name);
    }

    [Fact]
    public void Closed_invisible_and_full_rooms_are_never_matched_at_random()
    {
        using var net = new Loopback();
        net.Creator("closed").Net.CurrentRoom!.IsOpen = false;
        net.Creator("hidden", new RoomOptions { MaxPlayers = 4, IsVisible = false });
        net.Creator("full", new RoomOptions { MaxPlayers = 1 });
        net.Settle();

        var c = net.Connected();
        c.Net.JoinRandomRoom();
        net.Pump(() => c.Events.Lines.Count == 2);
        Assert.Equal($"JoinRandomFailed {RoomErrorCode.NoMatchFound}", c.Events.Lines[1]);

        // Being invisible keeps a room out of random matching, but whoever knows its name can
        // still enter.
        c.Net.JoinRoom("hidden");
        net.Pump(() => c.Net.InRoom);
    }

    /// <summary>
    /// One row changes the version and the other the application, so each of the two must separate
    /// players without the other's help.
    /// </summary>
    [Theory]
    [InlineData("breachline-test", "2")]
    [InlineData("other-app", "1")]
    public void Clients_of_another_application_or_version_do_not_see_the_room(string app, string version)
    {
        using var net = new Loopback();
        net.Creator("5555");
        var stranger = net.Connected(app, version);
        stranger.Net.JoinRoom("5555");
        net.Pump(() => stranger.Events.Has($"JoinRoomFailed {RoomErrorCode.RoomDoesNotExist}"));

        stranger.Net.CreateRoom("5555");
        net.Pump(() => stranger.Net.InRoom);
        // Two rooms named "5555" now exist side by side: a name has to be unique just within one
        // application and version.
        Assert.Equal(2, net.Server.RoomCount);
    }

    [Fact]
    public void Leaving_returns_to_the_master_server_and_the_last_one_out_closes_the_room()
    {
        using var net = new Loopback();
        var host = net.Creator("7777");
        var guest = net.Joiner("7777");

        Assert.True(guest.Net.LeaveRoom());
        // The two events reach different clients at different moments, so both are awaited before
        // either side is inspected.
        net.Pump(() => guest.Events.Has("LeftRoom") && host.Events.Has("PlayerLeft 2"));
        Assert.Equal(ClientState.ConnectedToMaster, guest.Net.State);
        Assert.Null(guest.Net.CurrentRoom);
        Assert.Equal([1], host.Net.CurrentRoom!.Players.Select(p => p.ActorNumber));

        host.Net.LeaveRoom();
        net.Pump(() => net.Server.RoomCount == 0);

        // The guest is still connected to the master server, so it can ask at once; the error
        // shows that the name went away with the room.
        guest.Net.JoinRoom("7777");
        net.Pump(() => guest.Events.Has($"JoinRoomFailed {RoomErrorCode.RoomDoesNotExist}"));
    }

    [Fact]
    public void Requests_out_of_turn_are_refused_by_the_client_without_sending()
    {
        using var net = new Loopback();
        // Added but not yet connected, so creating and leaving are both refused here.
        var c = net.Add();
        Assert.False(c.Net.CreateRoom("1"));
        Assert.False(c.Net.LeaveRoom());
        c.Net.Connect();
        // Refused because the first Connect is still under way; nothing has been pumped in
        // between.
        Assert.False(c.Net.Connect());
        net.Pump(() => c.Net.IsConnected);
        Assert.True(c.Net.JoinRoom("nope"));
        Assert.False(c.Net.JoinRoom("again"), "one join at a time");
        net.Pump(() => c.Events.Has($"JoinRoomFailed {RoomErrorCode.RoomDoesNotExist}"));
    }
}
