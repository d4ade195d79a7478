using System.Diagnostics;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Server.Tests;

/// <summary>
/// States wait for the room tick and leave for each recipient together. A long tick makes the batching
/// certain: everything sent within a few milliseconds shares one tick (or, at a tick's edge, two).
/// </summary>
public class StateBatchTests
{
    private const int Block = RoomProtocol.ViewIdsPerActor;

    /// <summary>Room "x": A (1), B (2) and R (3), A and B each with an avatar; room "y": O (1) with its own.</summary>
    private sealed class Rooms : IDisposable
    {
        public readonly RoomServer Server;
        public readonly RawPeer A, B, R, O;

        public Rooms(int tickMilliseconds = 50)
        {
            Server = new RoomServer(new RoomServerOptions { Port = 0, TickMilliseconds = tickMilliseconds });
            Server.Start();
            A = Enter(RawPeer.CreateRoom("x"));
            B = Enter(RawPeer.JoinRoom("x"));
            R = Enter(RawPeer.JoinRoom("x"));
            O = Enter(RawPeer.CreateRoom("y"));
            A.Send(RawPeer.Instantiate(1 * Block + 1, 1, "Avatar"));
            B.Send(RawPeer.Instantiate(2 * Block + 1, 1, "Avatar"));
            O.Send(RawPeer.Instantiate(1 * Block + 1, 1, "Avatar"));
            Wait(() => R.ReceivedOps.Count(op => op == OpCode.RelayedInstantiate) == 2 && Server.BufferedEvents("y") == 1);
        }

        private RawPeer Enter(MessageWriter request)
        {
            var peer = new RawPeer(Server.Port);
            peer.WaitConnected();
            peer.Send(request);
            Wait(() => peer.ReceivedOps.Contains(OpCode.Joined));
            return peer;
        }

        public void Dispose()
        {
            foreach (var p in new[] { A, B, R, O }) p.Dispose();
            Server.Dispose();
        }
    }

    private static void Wait(Func<bool> until, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out");
            Thread.Sleep(1);
        }
    }

    private static void SendState(RawPeer peer, int viewId, double sentAt, float x) =>
        peer.Send(RawPeer.State(sentAt, viewId, new System.Numerics.Vector3(x, 0, 0)), DeliveryMethod.Unreliable);

    private static int StateMessages(RawPeer peer) => peer.ReceivedOps.Count(op => op is OpCode.RelayedState or OpCode.RelayedStates);

    /// <summary>With a tick of 0 the same states go one by one, as they did before the tick.</summary>
    [Theory]
    [InlineData(50)]
    [InlineData(0)]
    public void States_reach_each_other_player_of_the_room_whole_and_in_order_per_sender_together_within_a_tick(int tick)
    {
        using var rooms = new Rooms(tick);
        for (int i = 1; i <= 3; i++) SendState(rooms.A, 1 * Block + 1, i * 0.1, i);
        for (int i = 1; i <= 2; i++) SendState(rooms.B, 2 * Block + 1, i * 0.1, i * 10);
        SendState(rooms.O, 1 * Block + 1, 0.1, 100);
        Wait(() => rooms.R.RelayedStates().Count >= 5 && rooms.A.RelayedStates().Count >= 2 && rooms.B.RelayedStates().Count >= 3);
        Thread.Sleep(150);

        static float[] From(RawPeer peer, int sender) => peer.RelayedStates().Where(s => s.Sender == sender).Select(s => s.X).ToArray();
        Assert.Equal(5, rooms.R.RelayedStates().Count);
        Assert.Equal([1f, 2f, 3f], From(rooms.R, 1));
        Assert.Equal([10f, 20f], From(rooms.R, 2));
        Assert.Equal([10f, 20f], rooms.A.RelayedStates().Select(s => s.X));
        Assert.Equal([1f, 2f, 3f], rooms.B.RelayedStates().Select(s => s.X));
        Assert.Equal([0.1, 0.2, 0.3], rooms.B.RelayedStates().Select(s => Math.Round(s.SentAt, 6)));
        Assert.Empty(rooms.O.RelayedStates());

        if (tick == 0)
        {
            Assert.Equal(5, StateMessages(rooms.R));
            Assert.DoesNotContain(OpCode.RelayedStates, rooms.R.ReceivedOps);
            return;
        }
        // Five states within a few milliseconds: one batch, or two messages when a tick fell between them.
        Assert.InRange(StateMessages(rooms.R), 1, 2);
        Assert.Contains(OpCode.RelayedStates, rooms.R.ReceivedOps);
    }

    [Fact]
    public void States_of_one_tick_past_a_packet_are_split_over_several_batches_and_none_is_lost()
    {
        using var rooms = new Rooms();
        const int states = 60; // about 3.4 KB relayed: more than any packet holds
        for (int i = 0; i < states; i++) SendState(rooms.A, 1 * Block + 1, 0.1 + i * 0.001, i);
        Wait(() => rooms.R.RelayedStates().Count >= states);
        Thread.Sleep(100);

        // Every state once; the batches of two ticks are separate datagrams, which a loaded machine may reorder.
        Assert.Equal(Enumerable.Range(0, states).Select(i => (float)i), rooms.R.RelayedStates().Select(s => s.X).Order());
        var batches = rooms.R.Received.Where(m => (OpCode)m[0] == OpCode.RelayedStates).ToArray();
        Assert.True(batches.Length >= 3, $"{batches.Length} batches");
        // 1,432 bytes: the largest packet the library ever uses (1,500 less its allowance for headers).
        Assert.All(batches, b => Assert.True(b.Length <= 1432, $"a batch of {b.Length} bytes"));
    }

    [Fact]
    public void Reliable_calls_keep_their_order_while_states_wait_for_the_tick()
    {
        using var rooms = new Rooms();
        const int calls = 30;
        for (int i = 0; i < calls; i++)
        {
            rooms.A.Send(RawPeer.Rpc(12, "Seq", RpcRoute.Others, i));
            SendState(rooms.A, 1 * Block + 1, 0.1 + i * 0.01, i);
        }
        Wait(() => rooms.R.ReceivedOps.Count(op => op == OpCode.RelayedRpc) == calls);

        var order = rooms.R.Received.Where(m => (OpCode)m[0] == OpCode.RelayedRpc).Select(CallArgument).ToArray();
        Assert.Equal(Enumerable.Range(0, calls), order);
    }

    private static int CallArgument(byte[] relayed)
    {
        var r = new MessageReader(relayed);
        r.ReadByte();
        r.ReadInt();
        r.ReadByte();
        r.ReadInt();
        r.ReadName(RoomProtocol.MaxMethodBytes);
        r.ReadByte();
        int value = (int)r.ReadValue()!;
        Assert.True(r.Done);
        return value;
    }

    [Fact]
    public void States_waiting_for_a_player_who_moves_to_another_room_are_dropped_not_delivered_there()
    {
        using var rooms = new Rooms();
        // Actor 1's avatar in "x" has the same id as O's in "y": a state carried across would move the wrong object.
        SendState(rooms.A, 1 * Block + 1, 0.5, 7);
        Thread.Sleep(10);
        rooms.R.Send(new MessageWriter().Begin(OpCode.LeaveRoom));
        rooms.R.Send(RawPeer.JoinRoom("y"));
        Wait(() => rooms.R.ReceivedOps.Count(op => op == OpCode.Joined) == 2);
        Thread.Sleep(150);

        var afterJoin = rooms.R.Received.SkipWhile(m => (OpCode)m[0] != OpCode.LeftRoom);
        Assert.DoesNotContain(afterJoin, m => (OpCode)m[0] is OpCode.RelayedState or OpCode.RelayedStates);
    }

    /// <summary>
    /// The send round that takes a state relayed to R is held up until R's leave and join have been handled: the
    /// library sends a peer's reliable messages first, so R's replies must wait for the round to end.
    /// </summary>
    [Fact]
    public void A_player_who_moves_while_states_relayed_to_it_are_being_sent_gets_them_before_its_replies()
    {
        using var rooms = new Rooms();
        int held = 0;
        rooms.Server.BeforeSendRound = flushed =>
        {
            if (!flushed || Interlocked.Exchange(ref held, 1) == 1) return;
            // Handled by the receive pass while this round waits, as on a loaded machine.
            long before = rooms.Server.Counters.Received;
            rooms.R.Send(new MessageWriter().Begin(OpCode.LeaveRoom));
            rooms.R.Send(RawPeer.JoinRoom("y"));
            Wait(() => rooms.Server.Counters.Received >= before + 2);
            Thread.Sleep(20);
        };
        SendState(rooms.A, 1 * Block + 1, 0.5, 7);
        Wait(() => rooms.R.ReceivedOps.Count(op => op == OpCode.Joined) == 2);
        Thread.Sleep(150);

        Assert.Equal(1, held);
        var ops = rooms.R.Received.Select(m => (OpCode)m[0]).ToList();
        int state = ops.FindIndex(op => op is OpCode.RelayedState or OpCode.RelayedStates);
        Assert.True(state >= 0 && state < ops.IndexOf(OpCode.LeftRoom), string.Join(", ", ops));
        Assert.Equal(7f, Assert.Single(rooms.R.RelayedStates()).X);
    }

    public static TheoryData<string> ForgedBatches => new()
    {
        "a batch of states",
        "a relayed state",
        "a state whose entry runs past the end",
    };

    /// <summary>Batches and relayed states are the server's to send: from a peer they are malformed and go nowhere.</summary>
    [Theory]
    [MemberData(nameof(ForgedBatches))]
    public void A_batch_or_relayed_state_from_a_peer_is_refused_as_malformed(string forgery)
    {
        using var rooms = new Rooms();
        var w = new MessageWriter();
        switch (forgery)
        {
            case "a batch of states":
                w.Begin(OpCode.RelayedStates);
                for (int i = 0; i < 2; i++)
                {
                    var body = RawPeer.State(0.1, 1 * Block + 1, new System.Numerics.Vector3(i, 0, 0)).Span[1..];
                    w.WriteUShort((ushort)(body.Length + 4));
                    w.WriteInt(2);
                    w.WriteBytes(body);
                }
                break;
            case "a relayed state":
                w.Begin(OpCode.RelayedState);
                w.WriteInt(2);
                w.WriteBytes(RawPeer.State(0.1, 1 * Block + 1, System.Numerics.Vector3.One).Span[1..]);
                break;
            case "a state whose entry runs past the end":
                w.Begin(OpCode.State);
                w.WriteDouble(0.1);
                w.WriteInt(1 * Block + 1);
                w.WriteUShort(28);
                w.WriteBytes(new byte[20]);
                break;
        }
        rooms.A.Send(w, DeliveryMethod.Unreliable);
        Wait(() => rooms.Server.Counters.Malformed == 1);
        Thread.Sleep(150);

        Assert.Empty(rooms.R.RelayedStates());
        Assert.Empty(rooms.B.RelayedStates());
        Assert.True(rooms.A.IsConnected);
    }
}
