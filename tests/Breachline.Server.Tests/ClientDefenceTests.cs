/*
 * Checks that the client itself drops bad values and broken batches even when the server sends
 * them. RogueServer answers just enough for a client to connect and create a room, then sends
 * whatever messages a test builds with Spawn, State and Batch. Loopback supplies the client and
 * the pumping, and InRoomOn points that client at the rogue's port. Each test mixes good messages
 * with bad ones in the name of player 2, waits for the good ones or for the drop count, and checks
 * that nothing else changed.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Breachline.Platform;
using Breachline.Platform.Tests.Net;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Server.Tests;

/// <summary>A server that relays what no honest server would: the client checks values again and drops them.</summary>
public class ClientDefenceTests
{
    /// <summary>
    /// Size of one actor's block of view ids; the avatars here take ids from the block of player 2.
    /// </summary>
    private const int Block = RoomProtocol.ViewIdsPerActor;

    /// <summary>Answers the clock and a room creation (player 1 here, player 2 the rogue's), then sends whatever the test gives it.</summary>
    private sealed class RogueServer : IDisposable
    {
        private readonly NetManager _manager;
        /// <summary>
        /// Filled on the library's thread and read by the test's thread in Send, hence a concurrent
        /// collection.
        /// </summary>
        private readonly ConcurrentQueue<NetPeer> _peers = new();

        public RogueServer()
        {
            var listener = new EventBasedNetListener();
            listener.ConnectionRequestEvent += r => r.Accept();
            listener.PeerConnectedEvent += p => _peers.Enqueue(p);
            listener.NetworkReceiveEvent += (peer, reader, _, _) => Answer(peer, reader.GetRemainingBytes());
            // UnsyncedEvents raises events on the library's own threads, so the rogue answers
            // without being polled while the test pumps the client.
            _manager = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, UpdateTime = 1 };
            // Port 0 lets the system pick a free port, which Port reports once the manager has
            // started.
            _manager.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0);
        }

        public int Port => _manager.LocalPort;

        /// <summary>
        /// Answers the clock and the room creation and ignores other op codes, so a test sees no
        /// replies beyond these.
        /// </summary>
        private static void Answer(NetPeer peer, byte[] data)
        {
            var r = new MessageReader(data);
            var w = new MessageWriter();
            switch ((OpCode)r.ReadByte())
            {
                case OpCode.TimeRequest:
                    w.Begin(OpCode.TimeReply);
                    // The client's own time goes back unchanged, followed by a server time fixed
                    // at 100.
                    w.WriteDouble(r.ReadDouble());
                    w.WriteDouble(100.0);
                    break;
                case OpCode.CreateRoom:
                    // The client reads these fields by position, so their order and widths must
                    // match what it expects.
                    w.Begin(OpCode.Joined);
                    w.WriteBool(true);
                    w.WriteString("r");
                    w.WriteByte(4);
                    w.WriteBool(true);
                    w.WriteTable(new Dictionary<string, object?>());
                    w.WriteStrings([]);
                    w.WriteInt(1);
                    w.WriteInt(2);
                    // The number of players, which must agree with the entries written by the loop
                    // below.
                    w.WriteByte(2);
                    // Player 2 has to be listed, because later spawns, states and calls are sent
                    // in its name.
                    foreach (var (actor, nick) in new[] { (1, "me"), (2, "rogue") })
                    {
                        w.WriteInt(actor);
                        w.WriteString(nick);
                        w.WriteInt(0);
                    }
                    break;
                default: return;
            }
            peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
        }

        public void Send(MessageWriter w, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
        {
            foreach (var p in _peers) p.Send(w.Span, method);
            // Wakes the library's thread, so the message goes out now instead of at its next
            // update.
            _manager.TriggerUpdate();
        }

        public void Dispose() => _manager.Stop(true);
    }

    /// <summary>
    /// Writes the values unchecked, so a test can pass NaN or a zero rotation; the sender is player
    /// 2.
    /// </summary>
    private static MessageWriter Spawn(int baseId, Vector3 position, Quaternion rotation)
    {
        var w = new MessageWriter().Begin(OpCode.RelayedInstantiate);
        w.WriteInt(2);
        w.WriteInt(baseId);
        w.WriteByte(2);
        w.WriteString("Avatar");
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        return w;
    }

    private static MessageWriter State(double sentAt, int viewId, Vector3 position)
    {
        var w = new MessageWriter().Begin(OpCode.RelayedState);
        w.WriteInt(2);
        w.WriteDouble(sentAt);
        w.WriteInt(viewId);
        // Byte length of the pose that follows: 12 for the three floats of the position and 16 for
        // the four of the rotation.
        w.WriteUShort(28);
        w.WriteVector3(position);
        w.WriteQuaternion(Quaternion.Identity);
        return w;
    }

    /// <summary>A client of <paramref name="net"/> connected to the rogue server and in a room there.</summary>
    private static Client InRoomOn(RogueServer rogue, Loopback net)
    {
        var c = net.Add();
        // The port must change before Connect, since the client would otherwise go to the Loopback
        // server.
        c.Net.Settings = c.Net.Settings with { Port = rogue.Port };
        c.Net.Connect();
        net.Pump(() => c.Net.State == ClientState.ConnectedToMaster);
        c.Net.CreateRoom("r");
        net.Pump(() => c.Net.InRoom);
        return c;
    }

    [Fact]
    public void Absurd_poses_times_and_numbers_from_the_server_are_dropped_by_the_client()
    {
        using var rogue = new RogueServer();
        using var net = new Loopback();
        var c = InRoomOn(rogue, net);
        var probe = NetTestKit.SceneObject(c.Engine, 12).Probe;

        rogue.Send(Spawn(2 * Block + 1, new Vector3(3e38f, 0, 0), new Quaternion(0, 0, 0, 0)));
        rogue.Send(Spawn(2 * Block + 3, new Vector3(float.NaN, 0, 0), Quaternion.Identity));
        // The valid spawn goes last on an ordered channel, so once its view exists the two bad
        // ones before it have been handled.
        rogue.Send(Spawn(2 * Block + 5, new Vector3(1, 2, 3), Quaternion.Identity));
        net.Pump(() => c.Net.GetView(2 * Block + 5) is not null);
        var avatar = c.Net.GetView(2 * Block + 5)!.GameObject;

        // Each of the three states has one fault: a NaN time, a NaN position, and a height of 5e6
        // that is finite but too large.
        rogue.Send(State(double.NaN, 2 * Block + 5, new Vector3(9, 9, 9)), DeliveryMethod.Unreliable);
        rogue.Send(State(c.Net.Time, 2 * Block + 5, new Vector3(float.NaN, 0, 0)), DeliveryMethod.Unreliable);
        rogue.Send(State(c.Net.Time, 2 * Block + 5, new Vector3(0, 5e6f, 0)), DeliveryMethod.Unreliable);
        var call = new MessageWriter().Begin(OpCode.RelayedRpc);
        call.WriteInt(2);
        call.WriteByte(0);
        call.WriteInt(12);
        call.WriteString("Hit");
        // One argument follows, tagged as a float, so the call is well formed apart from its NaN
        // value.
        call.WriteByte(1);
        call.WriteByte((byte)WireType.Float);
        call.WriteFloat(float.NaN);
        rogue.Send(call);
        // Six bad messages were sent, three of them unreliable and so free to get lost; the wait
        // asks for four drops.
        net.Pump(() => c.Net.DroppedMessages >= 4);
        net.Settle(0.3);

        Assert.Null(c.Net.GetView(2 * Block + 1));
        Assert.Null(c.Net.GetView(2 * Block + 3));
        Assert.Empty(probe.Calls);
        // Exactly the spawn position, so none of the three states moved the avatar.
        Assert.Equal(new Vector3(1, 2, 3), avatar.Transform.Position);
        Assert.All(c.Engine.AllObjects, o => Assert.True(float.IsFinite(o.Transform.Position.X) && float.IsFinite(o.Transform.Rotation.W), o.Name));
    }

    /// <summary>A relayed state's body (no op code) for a batch entry.</summary>
    private static byte[] Entry(double sentAt, int viewId, Vector3 position) => State(sentAt, viewId, position).Span[1..].ToArray();

    /// <summary>
    /// Each entry is preceded by its length in two bytes. There is no count, so a reader finds the
    /// end only by following the lengths.
    /// </summary>
    private static MessageWriter Batch(params byte[][] entries)
    {
        var w = new MessageWriter().Begin(OpCode.RelayedStates);
        foreach (var e in entries)
        {
            w.WriteUShort((ushort)e.Length);
            w.WriteBytes(e);
        }
        return w;
    }

    /// <summary>
    /// An absurd value inside sound framing costs only its own entry. Broken framing costs the
    /// whole message, counted as one drop, and even the good first entry must not move its avatar.
    /// </summary>
    public static TheoryData<string, bool, bool, int> Batches => new()
    {
        // case, first avatar moves, second avatar moves, messages dropped
        { "two states", true, true, 0 },
        { "one state of two absurd", false, true, 1 },
        { "an entry running past the end", false, false, 1 },
        { "an entry shorter than a state", false, false, 1 },
        { "no entries", false, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void A_batch_of_states_is_applied_entry_by_entry_and_dropped_whole_when_its_framing_is_broken(string batch, bool firstMoves, bool secondMoves, int dropped)
    {
        using var rogue = new RogueServer();
        using var net = new Loopback();
        var c = InRoomOn(rogue, net);
        int first = 2 * Block + 1, second = 2 * Block + 3;
        rogue.Send(Spawn(first, Vector3.Zero, Quaternion.Identity));
        rogue.Send(Spawn(second, Vector3.Zero, Quaternion.Identity));
        net.Pump(() => c.Net.GetView(first) is not null && c.Net.GetView(second) is not null);
        var firstAvatar = c.Net.GetView(first)!.Transform;
        var secondAvatar = c.Net.GetView(second)!.Transform;

        // The client's current time makes the good states plausible, so they are not refused for
        // their age.
        double t = c.Net.Time;
        var good = Entry(t, first, new Vector3(1, 0, 0));
        var other = Entry(t, second, new Vector3(0, 0, 2));
        // In the third case the last entry loses four bytes but still claims its full length. In
        // the fourth the length is right, but eight bytes cannot hold a state.
        rogue.Send(batch switch
        {
            "two states" => Batch(good, other),
            "one state of two absurd" => Batch(Entry(double.NaN, first, new Vector3(1, 0, 0)), other),
            "an entry running past the end" => Batch(good, other[..^4]).WithLastLength(other.Length),
            "an entry shorter than a state" => Batch(good, other[..8]),
            _ => Batch(),
        }, DeliveryMethod.Unreliable);
        // Waits for the visible result if one is expected, otherwise for the drop. The threshold
        // sits just under 2, so the pose need not land on it exactly.
        if (secondMoves) net.Pump(() => secondAvatar.Position.Z > 1.99f);
        else net.Pump(() => c.Net.DroppedMessages >= dropped);
        // Time for a wrong move or an extra drop to show before the exact checks.
        net.Settle(0.3);

        Assert.Equal(firstMoves, firstAvatar.Position.X > 0.99f);
        Assert.Equal(secondMoves, secondAvatar.Position.Z > 1.99f);
        Assert.Equal(dropped, c.Net.DroppedMessages);
        Assert.True(float.IsFinite(firstAvatar.Position.X));
    }
}

/// <summary>
/// Stands outside the test class because C# allows extension methods only in a static class that is
/// not nested.
/// </summary>
internal static class BatchFraming
{
    /// <summary>Rewrites the last entry's length, so that it claims more bytes than the batch holds.</summary>
    public static MessageWriter WithLastLength(this MessageWriter batch, int length)
    {
        var bytes = batch.ToArray();
        // The walk starts after the op code and jumps two bytes of length plus the entry. With
        // entries of 10 and 6 bytes, pos goes 1, 13, 21 and last ends at 13, the second length.
        int pos = 1, last = 1;
        while (pos < bytes.Length)
        {
            last = pos;
            pos += 2 + BitConverter.ToUInt16(bytes, pos);
        }
        // Only the length changes and no bytes are added, so a larger value points past the end of
        // the batch.
        BitConverter.TryWriteBytes(bytes.AsSpan(last), (ushort)length);
        var w = new MessageWriter();
        // The bytes already begin with the op code, so the new writer must not call Begin.
        w.WriteBytes(bytes);
        return w;
    }
}
