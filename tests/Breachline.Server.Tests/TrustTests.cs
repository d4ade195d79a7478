/*
 * Joins a hand-driven RawPeer to a room with two ordinary clients and checks what the server does
 * with messages a normal client would not send. Room builds that scene for each test, which then
 * sends raw messages and pumps until a counter, event or call shows they were handled. Results are
 * read on both sides: the server's counters tell how a message was classed, and the watcher's
 * objects, probe calls and DroppedMessages tell whether it got through.
 */
using System.Numerics;
using Breachline.Platform;
using Breachline.Protocol;
using Breachline.Platform.Tests.Net;
using LiteNetLib;

namespace Breachline.Server.Tests;

/// <summary>What a modified client may try, sent byte by byte: the server drops and counts it, the others never see it.</summary>
public class TrustTests
{
    /// <summary>
    /// Multiplied by an actor number to pick ids in that actor's block: 3 * Block + 1 belongs to
    /// the raw peer, 2 * Block + 50 to the watcher.
    /// </summary>
    private const int Block = RoomProtocol.ViewIdsPerActor;

    /// <summary>Host (1, master) with an avatar, a watcher (2) and the raw peer (3), all in room "r".</summary>
    private static (Loopback Net, Client Host, Client Watcher, RawPeer Raw, NetworkView Avatar) Room(RoomServerOptions? options = null)
    {
        var net = new Loopback(options);
        var host = net.Creator("r");
        var watcher = net.Joiner("r");
        var avatar = host.Net.Instantiate("Avatar", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        var raw = new RawPeer(net.Server.Port);
        raw.WaitConnected();
        raw.Send(RawPeer.JoinRoom("r"));
        // Both conditions matter: ids built from 3 * Block need the raw peer to be actor 3, and a
        // forgery against the avatar shows nothing until the watcher holds a copy. The caller owns
        // the returned fixture and peer and must dispose of them.
        net.Pump(() => watcher.Events.Has("PlayerEntered 3") && watcher.Net.GetView(avatar.ViewId) is not null);
        return (net, host, watcher, raw, avatar);
    }

    /// <summary>
    /// Each string must match a case label in the test's switch exactly. There is no default case,
    /// so an unmatched one sends nothing and the wait for a refusal has nothing to satisfy it.
    /// </summary>
    public static TheoryData<string> Forgeries => new()
    {
        "destroy another's object",
        "destroy a room view without being master",
        "send state for another's object",
        "send state for a room view without being master",
        "instantiate in another's id block",
        "instantiate over ids in use",
        "close the room without being master",
        "act in a room it is not in",
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void Forged_messages_are_refused_counted_and_never_relayed(string forgery)
    {
        var (net, host, watcher, raw, avatar) = Room();
        using var _ = net;
        using var __ = raw;
        var watcherDoor = NetTestKit.SceneObject(watcher.Engine, 12).View;
        var watcherAvatar = watcher.Net.GetView(avatar.ViewId)!;
        // Taken after the scene object is added, so the later comparison catches a relayed
        // instantiate as an extra object.
        int before = watcher.Engine.AllObjects.Count();

        switch (forgery)
        {
            case "destroy another's object": raw.Send(RawPeer.Destroy(avatar.ViewId)); break;
            case "destroy a room view without being master": raw.Send(RawPeer.Destroy(12)); break;
            case "send state for another's object": raw.Send(RawPeer.State(0, avatar.ViewId, new Vector3(9, 9, 9)), DeliveryMethod.Unreliable); break;
            case "send state for a room view without being master": raw.Send(RawPeer.State(0, 12, new Vector3(9, 9, 9)), DeliveryMethod.Unreliable); break;
            case "instantiate in another's id block": raw.Send(RawPeer.Instantiate(2 * Block + 50, 1, "Props/Crate")); break;
            case "instantiate over ids in use": raw.Send(RawPeer.Instantiate(avatar.ViewId, 1, "Props/Crate")); break;
            case "close the room without being master":
                var close = new MessageWriter().Begin(OpCode.SetRoomOpen);
                close.WriteBool(false);
                raw.Send(close);
                break;
            case "act in a room it is not in":
                // Leaving is allowed and adds no refusal; only the Rpc sent after it is refused,
                // which keeps the expected count at 1 as in the other cases.
                raw.Send(new MessageWriter().Begin(OpCode.LeaveRoom));
                raw.Send(RawPeer.Rpc(12, "Ping", RpcRoute.Others, 1));
                break;
        }

        net.Pump(() => net.Server.Counters.Refused > 0);
        // The checks below are mostly that nothing happened, so a wrongly relayed message is given
        // time to arrive, and a second refusal time to be counted.
        net.Settle(0.2);
        Assert.Equal(1, net.Server.Counters.Refused);
        Assert.False(watcherAvatar.GameObject.IsDestroyed);
        Assert.False(watcherDoor.GameObject.IsDestroyed);
        Assert.Equal(Vector3.Zero, watcherAvatar.Transform.Position);
        Assert.True(watcher.Net.CurrentRoom!.IsOpen);
        Assert.Equal(before, watcher.Engine.AllObjects.Count());
        Assert.Empty(watcherDoor.GetComponent<RpcProbe>()!.Calls);
        // Zero here means the watcher had nothing to discard itself, so the forgery was stopped at
        // the server.
        Assert.Equal(0, watcher.Net.DroppedMessages);
    }

    [Fact]
    public void Content_paths_that_are_unsafe_are_dropped_by_the_server_and_unknown_ones_by_the_clients()
    {
        var (net, _, watcher, raw, _) = Room();
        using var _n = net;
        using var _r = raw;

        // All four ids lie in the raw peer's own block, so only the path or the view count can be
        // the reason for a drop.
        raw.Send(RawPeer.Instantiate(3 * Block + 1, 1, "../../etc/passwd"));
        raw.Send(RawPeer.Instantiate(3 * Block + 2, 1, "Props/NotThere"));
        raw.Send(RawPeer.Instantiate(3 * Block + 3, 1, "NoView"));
        raw.Send(RawPeer.Instantiate(3 * Block + 4, 5, "Props/Crate")); // the crate has one view, not five

        // Of four messages the server stops the first as malformed and relays three, each of which
        // the watcher drops.
        net.Pump(() => watcher.Net.DroppedMessages == 3);
        Assert.Equal(1, net.Server.Counters.Malformed);
        Assert.Null(watcher.Net.GetView(3 * Block + 2));
        Assert.Null(watcher.Net.GetView(3 * Block + 4));
        // Looked up by name because an object without a view could not be found through GetView.
        Assert.DoesNotContain(watcher.Engine.AllObjects, o => o.Name is "NoView" or "Crate");
    }

    [Fact]
    public void An_oversized_unreliable_message_is_dropped_and_counted_and_a_reliable_one_cuts_its_sender_off()
    {
        var (net, _, watcher, raw, _) = Room(new RoomServerOptions { MaxMessageBytes = 300 });
        using var _n = net;
        using var _r = raw;
        var probe = NetTestKit.SceneObject(watcher.Engine, 12).Probe;

        raw.Send(RawPeer.Rpc(12, "Say", RpcRoute.Others, new string('x', 400)), DeliveryMethod.Unreliable);
        // Its arrival shows that the peer is still connected and relayed after the oversized
        // unreliable message.
        raw.Send(RawPeer.Rpc(12, "Ping", RpcRoute.Others, 1));
        net.Pump(() => probe.Calls.Count == 1);
        Assert.Equal(["Ping 1"], probe.Calls);
        Assert.Equal(1, net.Server.Counters.Oversized);
        Assert.Null(raw.Disconnected);

        // Same payload as before, and 400 characters alone exceed the 300-byte limit; only the
        // delivery method differs.
        raw.Send(RawPeer.Rpc(12, "Say", RpcRoute.Others, new string('x', 400)));
        raw.WaitDisconnected();
        Assert.Equal(KickReason.MalformedMessages, raw.KickReason);
        net.Pump(() => watcher.Events.Has("PlayerLeft 3"));
        Assert.Equal(["Ping 1"], probe.Calls);
    }

    [Fact]
    public void A_reliable_message_over_the_rate_cuts_its_sender_off_with_a_reason_and_nothing_after_it_is_relayed()
    {
        // A burst of 20 less the join leaves 19 pings, the lower bound below. The upper bound of
        // 30 allows 11 refilled tokens, about 2.2 seconds at 5 per second.
        var (net, _, watcher, raw, _) = Room(new RoomServerOptions { MessagesPerSecond = 5, MessageBurst = 20 });
        using var _n = net;
        using var _r = raw;
        var probe = NetTestKit.SceneObject(watcher.Engine, 12).Probe;

        for (int i = 0; i < 200; i++) raw.Send(RawPeer.Rpc(12, "Ping", RpcRoute.Others, i));
        net.Pump(() => watcher.Events.Has("PlayerLeft 3"));
        net.Settle(0.2);

        // The join used one token; the rest of the burst gets through in order, then the sender is gone.
        Assert.InRange(probe.Calls.Count, 19, 30);
        // The numbers must run from 0 without a gap, so a server that merely skipped messages over
        // the rate and relayed later ones would fail.
        Assert.Equal(Enumerable.Range(0, probe.Calls.Count).Select(i => $"Ping {i}"), probe.Calls);
        Assert.Equal(1, net.Server.Counters.CutOff);
        Assert.Equal(2, net.Server.UserCount);
        raw.WaitDisconnected();
        Assert.Equal(KickReason.TooManyMessages, raw.KickReason);
    }
}
