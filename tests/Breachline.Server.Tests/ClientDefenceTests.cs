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
    private const int Block = RoomProtocol.ViewIdsPerActor;

    /// <summary>Answers the clock and a room creation (player 1 here, player 2 the rogue's), then sends whatever the test gives it.</summary>
    private sealed class RogueServer : IDisposable
    {
        private readonly NetManager _manager;
        private readonly ConcurrentQueue<NetPeer> _peers = new();

        public RogueServer()
        {
            var listener = new EventBasedNetListener();
            listener.ConnectionRequestEvent += r => r.Accept();
            listener.PeerConnectedEvent += p => _peers.Enqueue(p);
            listener.NetworkReceiveEvent += (peer, reader, _, _) => Answer(peer, reader.GetRemainingBytes());
            _manager = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, UpdateTime = 1 };
            _manager.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6Loopback, 0);
        }

        public int Port => _manager.LocalPort;

        private static void Answer(NetPeer peer, byte[] data)
        {
            var r = new MessageReader(data);
            var w = new MessageWriter();
            switch ((OpCode)r.ReadByte())
            {
                case OpCode.TimeRequest:
                    w.Begin(OpCode.TimeReply);
                    w.WriteDouble(r.ReadDouble());
                    w.WriteDouble(100.0);
                    break;
                case OpCode.CreateRoom:
                    w.Begin(OpCode.Joined);
                    w.WriteBool(true);
                    w.WriteString("r");
                    w.WriteByte(4);
                    w.WriteBool(true);
                    w.WriteTable(new Dictionary<string, object?>());
                    w.WriteStrings([]);
                    w.WriteInt(1);
                    w.WriteInt(2);
                    w.WriteByte(2);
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
            _manager.TriggerUpdate();
        }

        public void Dispose() => _manager.Stop(true);
    }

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
        w.WriteUShort(28);
        w.WriteVector3(position);
        w.WriteQuaternion(Quaternion.Identity);
        return w;
    }

    [Fact]
    public void Absurd_poses_times_and_numbers_from_the_server_are_dropped_by_the_client()
    {
        using var rogue = new RogueServer();
        using var net = new Loopback();
        var c = net.Add();
        c.Net.Settings = c.Net.Settings with { Port = rogue.Port };
        c.Net.Connect();
        net.Pump(() => c.Net.State == ClientState.ConnectedToMaster);
        c.Net.CreateRoom("r");
        net.Pump(() => c.Net.InRoom);
        var probe = NetTestKit.SceneObject(c.Engine, 12).Probe;

        rogue.Send(Spawn(2 * Block + 1, new Vector3(3e38f, 0, 0), new Quaternion(0, 0, 0, 0)));
        rogue.Send(Spawn(2 * Block + 3, new Vector3(float.NaN, 0, 0), Quaternion.Identity));
        rogue.Send(Spawn(2 * Block + 5, new Vector3(1, 2, 3), Quaternion.Identity));
        net.Pump(() => c.Net.GetView(2 * Block + 5) is not null);
        var avatar = c.Net.GetView(2 * Block + 5)!.GameObject;

        rogue.Send(State(double.NaN, 2 * Block + 5, new Vector3(9, 9, 9)), DeliveryMethod.Unreliable);
        rogue.Send(State(c.Net.Time, 2 * Block + 5, new Vector3(float.NaN, 0, 0)), DeliveryMethod.Unreliable);
        rogue.Send(State(c.Net.Time, 2 * Block + 5, new Vector3(0, 5e6f, 0)), DeliveryMethod.Unreliable);
        var call = new MessageWriter().Begin(OpCode.RelayedRpc);
        call.WriteInt(2);
        call.WriteByte(0);
        call.WriteInt(12);
        call.WriteString("Hit");
        call.WriteByte(1);
        call.WriteByte((byte)WireType.Float);
        call.WriteFloat(float.NaN);
        rogue.Send(call);
        net.Pump(() => c.Net.DroppedMessages >= 4);
        net.Settle(0.3);

        Assert.Null(c.Net.GetView(2 * Block + 1));
        Assert.Null(c.Net.GetView(2 * Block + 3));
        Assert.Empty(probe.Calls);
        Assert.Equal(new Vector3(1, 2, 3), avatar.Transform.Position);
        Assert.All(c.Engine.AllObjects, o => Assert.True(float.IsFinite(o.Transform.Position.X) && float.IsFinite(o.Transform.Rotation.W), o.Name));
    }
}
