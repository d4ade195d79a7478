/*
 * Runs a room server on the loopback interface and checks its limits on joins, connections,
 * buffered calls, message rates, malformed messages and junk datagrams. Each test starts its own
 * server through Loopback, with the options it needs. Ordinary game clients come from Creator,
 * Joiner and Connected, while RawPeer sends hand-built messages that bypass the client's own
 * checks. Results arrive over the network, so a test acts, calls Pump until a condition holds and
 * then asserts; Settle leaves time for effects that must not appear.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Breachline.Platform;
using Breachline.Platform.Tests.Net;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Server.Tests;

/// <summary>What one hostile client can do to a room or the whole server, and the limits that stop it.</summary>
public class AbuseTests
{
    /// <summary>
    /// View ids are divided into blocks of this size, one per actor, so 2 * Block + 1 lies in the
    /// block of actor 2.
    /// </summary>
    private const int Block = RoomProtocol.ViewIdsPerActor;

    /// <summary>
    /// Returns as soon as the join is sent, not when it is accepted, so callers first pump until
    /// another client reports "PlayerEntered". The caller disposes the peer.
    /// </summary>
    private static RawPeer RawIn(Loopback net, string room)
    {
        var raw = new RawPeer(net.Server.Port);
        raw.WaitConnected();
        raw.Send(RawPeer.JoinRoom(room));
        return raw;
    }

    [Fact]
    public void Join_and_leave_cycles_reuse_freed_actor_numbers_and_never_close_the_room()
    {
        // With numbers up to 4 and the host holding one, twelve cycles can only succeed if freed
        // numbers are used again. The join limits are set high so that they do not refuse a cycle.
        using var net = new Loopback(new RoomServerOptions { MaxActorNumber = 4, JoinBurst = 100, JoinsPerMinute = 6000 });
        var host = net.Creator("r");
        var cycler = net.Connected();
        for (int i = 0; i < 12; i++)
        {
            Assert.True(cycler.Net.JoinRoom("r"));
            // The wait also ends on a refusal, so the assert below can show its reason instead of
            // the wait running out.
            net.Pump(() => cycler.Net.InRoom || cycler.Events.Lines[^1].StartsWith("JoinRoomFailed"));
            Assert.True(cycler.Net.InRoom, $"join {i + 1}: {cycler.Events.Lines[^1]}");
            Assert.True(cycler.Net.LeaveRoom());
            net.Pump(() => cycler.Net.State == ClientState.ConnectedToMaster);
        }

        var late = net.Joiner("r");
        var stayer = net.Joiner("r");
        net.Pump(() => host.Net.CurrentRoom!.PlayerCount == 3);
        var actors = host.Net.CurrentRoom!.Players.Select(p => p.ActorNumber).ToList();
        // Reused numbers must still be unique among the players present: host, late and stayer
        // each hold a different one within 1 to 4.
        Assert.Equal(actors.Distinct().Count(), actors.Count);
        Assert.All(actors, a => Assert.InRange(a, 1, 4));
        Assert.Equal(late.Actor, host.Net.CurrentRoom.GetPlayer(late.Actor)!.ActorNumber);
        Assert.NotEqual(late.Actor, stayer.Actor);
    }

    [Fact]
    public void Joins_faster_than_the_limit_are_refused_with_their_own_code()
    {
        // Three joins may come at once and the allowance then refills at one a minute, too slowly
        // to let the fourth through.
        using var net = new Loopback(new RoomServerOptions { JoinBurst = 3, JoinsPerMinute = 1 });
        var c = net.Connected();
        for (int i = 0; i < 4; i++)
        {
            c.Net.JoinRoom("nowhere");
            // The connection itself has already logged one line, so attempt i leaves i + 2 lines.
            // Waiting for each answer keeps the replies in order.
            int expected = i + 2;
            net.Pump(() => c.Events.Lines.Count == expected);
        }
        Assert.Equal(
            ["JoinRoomFailed 32758", "JoinRoomFailed 32758", "JoinRoomFailed 32758", $"JoinRoomFailed {RoomErrorCode.TooManyRequests}"],
            c.Events.Lines[1..]);
    }

    [Fact]
    public void Connections_that_never_answer_take_no_user_slot_and_expire()
    {
        // With room for two users, a and b fit only if none of the twelve silent connections
        // counts as one. All come from one address, so the limit per address is raised out of the
        // way.
        using var net = new Loopback(new RoomServerOptions { MaxUsers = 2, ConfirmTimeoutMilliseconds = 1500, MaxConnectionsPerAddress = 100 });
        var silent = Enumerable.Range(0, 12).Select(_ => new RawPeer(net.Server.Port)).ToList();
        try
        {
            // The peers are connected at network level but send nothing, so the server holds them
            // as pending, not as users.
            silent.ForEach(s => s.WaitConnected());
            Assert.Equal(0, net.Server.UserCount);

            // Honest players still get in: the silent connections were never users.
            var a = net.Connected();
            var b = net.Connected();
            Assert.Equal(2, net.Server.UserCount);

            // Three seconds is twice the confirm timeout of 1500 ms. Expiry must remove the twelve
            // silent peers and leave the two confirmed clients connected.
            net.Pump(() => net.Server.PendingCount == 0, seconds: 3);
            Assert.Equal(12, net.Server.Counters.Unconfirmed);
            Assert.All(silent, s => s.WaitDisconnected());
            Assert.Equal(ClientState.ConnectedToMaster, a.Net.State);
            Assert.Equal(ClientState.ConnectedToMaster, b.Net.State);
        }
        finally { silent.ForEach(s => s.Dispose()); }
    }

    [Fact]
    public void One_address_holds_at_most_its_share_of_connections()
    {
        using var net = new Loopback(new RoomServerOptions { MaxConnectionsPerAddress = 3 });
        var first = Enumerable.Range(0, 3).Select(_ => net.Connected()).ToList();
        var fourth = net.Add();
        fourth.Net.Connect();
        net.Pump(() => fourth.Events.Lines.Count > 0);
        // The refused client sees one event, with a cause that names this limit.
        Assert.Equal([$"FailedToConnect {DisconnectCause.TooManyConnections}"], fourth.Events.Lines);

        first[0].Net.Disconnect();
        // The place is free only once the server has noticed the disconnect, so the next client
        // waits for that.
        net.Pump(() => net.Server.UserCount == 2);
        var again = net.Connected();
        Assert.Equal(ClientState.ConnectedToMaster, again.Net.State);
    }

    [Fact]
    public void A_players_buffered_calls_stay_within_its_share_and_leave_with_it_while_the_masters_are_kept()
    {
        // Four players at most: a player's share of a 40-call history is 10.
        using var net = new Loopback(new RoomServerOptions { MaxBufferedEvents = 40 });
        var host = net.Creator("r");
        // The scene object has view id 12 here and again in the late joiner's engine, which gives
        // the replayed calls a target on both sides.
        NetTestKit.SceneObject(host.Engine, 12);
        using var raw = RawIn(net, "r");
        net.Pump(() => host.Events.Has("PlayerEntered 2"));

        for (int i = 0; i < 60; i++) raw.Send(RawPeer.Rpc(12, "Ping", RpcRoute.OthersBuffered, 1000 + i));
        net.Pump(() => net.Server.Counters.Received >= 61);
        for (int i = 0; i < 5; i++) host.Net.GetView(12)!.Rpc("Ping", RpcTarget.OthersBuffered, i);
        // Of the 60 calls from the raw peer only its share, 40 / 4 = 10, is kept; the master's 5
        // make 15.
        net.Pump(() => net.Server.BufferedEvents("r") == 15);

        raw.Send(new MessageWriter().Begin(OpCode.LeaveRoom));
        net.Pump(() => host.Events.Has("PlayerLeft 2"));
        // The 10 calls of the leaving player go with it, and the master's 5 remain.
        Assert.Equal(5, net.Server.BufferedEvents("r"));

        var late = net.Joiner("r");
        var probe = NetTestKit.SceneObject(late.Engine, 12).Probe;
        net.Pump(() => probe.Calls.Count == 5);
        // Time for any surplus call to arrive, since the next check wants exactly the master's
        // five, in order.
        net.Settle();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"Ping {i}"), probe.Calls);
    }

    [Fact]
    public void Only_the_master_changes_room_properties()
    {
        using var net = new Loopback();
        var host = net.Creator("r", new RoomOptions { MaxPlayers = 4, CustomProperties = new Dictionary<string, object?> { ["level"] = 1 } });
        var guest = net.Joiner("r");
        // Host and guest are actors 1 and 2, so the raw peer is actor 3 and not the master.
        using var raw = RawIn(net, "r");
        net.Pump(() => guest.Events.Has("PlayerEntered 3"));

        // Written by hand because the game client would refuse to send it. It tries both to
        // replace an existing property and to add a new one.
        var forged = new MessageWriter().Begin(OpCode.SetRoomProperties);
        forged.WriteTable(new Dictionary<string, object?> { ["level"] = "not a number", ["StartTime"] = 1.0 });
        raw.Send(forged);
        net.Pump(() => net.Server.Counters.Refused == 1);

        // The client refuses too, so a non-master's own view of the room cannot drift from everyone else's.
        guest.Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["level"] = 2 });
        // The master's change is accepted, and its arrival at the guest shows that property
        // updates do get through, so the unchanged level below means something.
        host.Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["mode"] = "pvp" });
        net.Pump(() => guest.Net.CurrentRoom.CustomProperties.ContainsKey("mode"));
        net.Settle();
        foreach (var c in new[] { host, guest })
        {
            Assert.Equal(1, c.Net.CurrentRoom!.CustomProperties["level"]);
            Assert.False(c.Net.CurrentRoom.CustomProperties.ContainsKey("StartTime"));
        }
        // Still 1, from the forged message: the guest's own attempt was stopped in its client and
        // did not reach the server.
        Assert.Equal(1, net.Server.Counters.Refused);
    }

    /// <summary>
    /// Each name selects a message in the switch below. A name without a case there would send
    /// nothing, and the wait for one malformed message would fail.
    /// </summary>
    public static TheoryData<string> AbsurdValues => new()
    {
        "state sent at NaN",
        "state sent at 1e300",
        "instantiation at 3e38",
        "instantiation with a zero rotation",
        "instantiation at NaN",
        "call with a NaN argument",
        "call with an infinite vector",
    };

    [Theory]
    [MemberData(nameof(AbsurdValues))]
    public void Non_finite_or_absurd_values_are_refused_at_the_server(string what)
    {
        using var net = new Loopback();
        var host = net.Creator("r");
        var probe = NetTestKit.SceneObject(host.Engine, 12).Probe;
        using var raw = RawIn(net, "r");
        net.Pump(() => host.Events.Has("PlayerEntered 2"));
        int avatar = 2 * Block + 1;
        raw.Send(RawPeer.Instantiate(avatar, 2, "Avatar"));
        // A valid avatar comes first, so that the state messages have a real target and only their
        // bad values can stop them.
        net.Pump(() => host.Net.GetView(avatar) is not null);
        var seen = host.Net.GetView(avatar)!.GameObject;
        // Counted after the avatar exists, so an accepted crate would show as one more.
        int objects = host.Engine.AllObjects.Count();

        switch (what)
        {
            // Position and view are ordinary in both state cases, so the send time is the only
            // reason to refuse them. 1e300 is finite, which a check for NaN or infinity alone
            // would let through.
            case "state sent at NaN": raw.Send(RawPeer.State(double.NaN, avatar, Vector3.One), DeliveryMethod.Unreliable); break;
            case "state sent at 1e300": raw.Send(RawPeer.State(1e300, avatar, Vector3.One), DeliveryMethod.Unreliable); break;
            // 3e38 still fits in a float, so refusing it takes a limit on range as well.
            case "instantiation at 3e38": raw.Send(RawPeer.Instantiate(avatar + 10, 1, "Props/Crate", new Vector3(3e38f, 0, 0))); break;
            // All four parts are finite, but a quaternion of length zero cannot be normalised and
            // is no rotation.
            case "instantiation with a zero rotation": raw.Send(RawPeer.Instantiate(avatar + 10, 1, "Props/Crate", Vector3.One, new Quaternion(0, 0, 0, 0))); break;
            case "instantiation at NaN": raw.Send(RawPeer.Instantiate(avatar + 10, 1, "Props/Crate", new Vector3(float.NaN, 0, 0))); break;
            case "call with a NaN argument": raw.Send(RawPeer.Rpc(12, "Hit", RpcRoute.Others, float.NaN)); break;
            // Only the vector is bad and it comes after six ordinary arguments, so the server has
            // to check the whole list.
            case "call with an infinite vector": raw.Send(RawPeer.Rpc(12, "Values", RpcRoute.Others, true, (byte)1, 2, 3f, 4.0, "five", new Vector3(float.PositiveInfinity, 0, 0), Quaternion.Identity)); break;
        }
        net.Pump(() => net.Server.Counters.Malformed == 1);
        net.Settle(0.2);

        Assert.Equal(Vector3.Zero, seen.Transform.Position);
        Assert.Equal(objects, host.Engine.AllObjects.Count());
        Assert.Empty(probe.Calls);
        Assert.Null(probe.LastValues);
        // Zero drops at the host show that the server stopped the message, rather than the
        // client's own check.
        Assert.Equal(0, host.Net.DroppedMessages);
    }

    [Fact]
    public void A_client_keeps_sending_states_past_its_rate_is_cut_off_at_the_documented_threshold()
    {
        // A burst of 10 refilled at 5 a second, with 50 messages over the rate allowed before the
        // cut.
        using var net = new Loopback(new RoomServerOptions { MessagesPerSecond = 5, MessageBurst = 10, MaxOverRate = 50 });
        var host = net.Creator("r");
        using var raw = RawIn(net, "r");
        net.Pump(() => host.Events.Has("PlayerEntered 2"));
        int avatar = 2 * Block + 1;
        raw.Send(RawPeer.Instantiate(avatar, 2, "Avatar"));

        // Unreliable states over the rate are dropped quietly at first ...
        for (int i = 0; i < 40; i++) raw.Send(RawPeer.State(0.5, avatar, Vector3.One), DeliveryMethod.Unreliable);
        net.Settle(0.2);
        // About 30 of the first 40 states are over the rate, still below 50, so the peer stays
        // connected.
        Assert.Null(raw.Disconnected);
        // ... and past the threshold the sender is cut off and told why.
        for (int i = 0; i < 40; i++) raw.Send(RawPeer.State(0.5, avatar, Vector3.One), DeliveryMethod.Unreliable);
        // The second 40 bring the excess to roughly 70, past the threshold of 50.
        raw.WaitDisconnected();
        Assert.Equal(KickReason.TooManyMessages, raw.KickReason);
        net.Pump(() => host.Events.Has("PlayerLeft 2"));
    }

    [Fact]
    public void A_client_that_keeps_sending_malformed_messages_is_cut_off_and_told_why()
    {
        using var net = new Loopback(new RoomServerOptions { MaxFaults = 5 });
        var host = net.Creator("r");
        using var raw = RawIn(net, "r");
        net.Pump(() => host.Events.Has("PlayerEntered 2"));

        // An op code and two bytes are too short for a call. Five such faults are within
        // MaxFaults, and the sixth below goes over it.
        for (int i = 0; i < 5; i++) raw.Send([(byte)OpCode.Rpc, 1, 2]);
        // All five must be counted before the next line can show that they were tolerated.
        net.Pump(() => net.Server.Counters.Malformed == 5);
        Assert.Null(raw.Disconnected);
        raw.Send([(byte)OpCode.Rpc, 1, 2]);
        raw.WaitDisconnected();
        Assert.Equal(KickReason.MalformedMessages, raw.KickReason);
        net.Pump(() => host.Events.Has("PlayerLeft 2"));
        Assert.Equal(1, net.Server.Counters.CutOff);
    }

    [Fact]
    public void A_call_larger_than_the_server_takes_is_refused_where_it_is_made()
    {
        using var net = new Loopback();
        var c = net.Creator("r");
        var view = NetTestKit.SceneObject(c.Engine, 12).View;
        var text = new string('x', 2000);
        // Five strings of 2000 characters exceed 8192 bytes. The error is thrown to the caller,
        // and the client stays in its room.
        var e = Assert.Throws<ArgumentException>(() => view.Rpc("Values", RpcTarget.Others, text, text, text, text, text));
        Assert.Contains("the room server takes at most 8192", e.Message);
        net.Settle(0.2);
        Assert.True(c.Net.InRoom);
    }

    [Fact]
    public void A_game_client_cut_off_for_its_rate_reports_why()
    {
        using var net = new Loopback(new RoomServerOptions { MessagesPerSecond = 5, MessageBurst = 10 });
        var c = net.Creator("r");
        var view = NetTestKit.SceneObject(c.Engine, 12).View;
        // Fifty calls at once against a burst of 10. An ordinary client must turn the server's
        // reason into its own DisconnectCause.
        for (int i = 0; i < 50; i++) view.Rpc("Ping", RpcTarget.Others, i);
        net.Pump(() => c.Events.Has($"Disconnected {DisconnectCause.TooManyMessages}"));
        Assert.Equal(ClientState.Disconnected, c.Net.State);
    }

    [Fact]
    public void Junk_datagrams_from_strangers_are_dropped_before_the_library_without_a_reply_or_a_log_line()
    {
        using var net = new Loopback();
        var host = net.Creator("r");
        // The error count belongs to the whole process, so it is compared with its value before
        // the junk rather than with zero.
        long errors = LibraryLog.Errors;
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, net.Server.Port);
        // A fixed seed sends the same datagrams on each run; lengths run from 1 to 199, as the
        // upper bound is exclusive.
        var random = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var datagram = new byte[random.Next(1, 200)];
            random.NextBytes(datagram);
            // Valid-looking library headers (a ping, an unreliable message) would be answered "peer not found".
            if (i % 2 == 0) datagram[0] = (byte)(i % 4 == 0 ? 4 : 0);
            // First bytes whose low five bits make 6, such as 6 or 38, are replaced by 1, which
            // keeps that kind out of this test.
            if (datagram[0] % 32 == 6) datagram[0] = 1;
            udp.Send(datagram, datagram.Length, target);
        }
        net.Settle(0.5);

        // Nothing waiting on the sending socket means that no reply came back.
        Assert.Equal(0, udp.Available);
        Assert.Equal(errors, LibraryLog.Errors);
        // UDP may lose datagrams even on loopback, so the count leaves room for 100 of the 2000.
        Assert.True(net.Server.Counters.Junk >= 1900, $"{net.Server.Counters.Junk} counted as junk");
        Assert.True(host.Net.InRoom);
        Assert.Equal(0, net.Server.Counters.Malformed);
    }
}
