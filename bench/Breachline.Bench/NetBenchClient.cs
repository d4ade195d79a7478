using System.Diagnostics;
using System.Net;
using System.Numerics;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Bench;

/// <summary>
/// A lean room-protocol client for load: no engine, no threads of its own (LiteNetLib in manual mode,
/// driven by the benchmark's loop). Stamps what it sends with the shared clock and records how long
/// what others sent took to arrive.
/// </summary>
internal sealed class NetBenchClient
{
    private readonly NetManager _manager;
    private readonly NetPeer _peer;
    private readonly MessageWriter _out = new(128);
    private readonly List<double> _latencies, _callLatencies;
    private long _lastUpdate = Stopwatch.GetTimestamp();

    /// <summary>States' latencies go to <paramref name="latencies"/>, calls' to <paramref name="callLatencies"/> (the same list if not given).</summary>
    public NetBenchClient(int port, List<double> latencies, List<double>? callLatencies = null)
    {
        _latencies = latencies;
        _callLatencies = callLatencies ?? latencies;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) => OnMessage(reader.GetRemainingBytesSpan());
        // The game's ping interval, so the connection is kept as the game keeps it.
        _manager = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, PingInterval = 100, EnableStatistics = true };
        _manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0, manualMode: true);
        _peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), RoomProtocol.WriteConnectKey("bench", "1"));
    }

    public bool Connected => _peer.ConnectionState == ConnectionState.Connected;

    /// <summary>UDP datagrams this client has received from the server.</summary>
    public long DatagramsReceived => _manager.Statistics.PacketsReceived;
    public bool InRoom => Actor != 0;
    public int Actor { get; private set; }
    public bool Measuring { get; set; }

    /// <summary>Times only this client's own calls coming back (a round trip), not the others'.</summary>
    public bool OwnCallsOnly { get; set; }
    public double NextState, NextRpc;

    private int ViewId => Actor * RoomProtocol.ViewIdsPerActor + 1;

    /// <summary>The server's clock less the benchmark's, from the first time reply: states carry the room's time, as the game's do.</summary>
    public static double? ServerOffset;

    /// <summary>Also answers the server's check that the connection is live.</summary>
    public void AskTime()
    {
        _out.Begin(OpCode.TimeRequest);
        _out.WriteDouble(NetRoomsBenchmark.Now);
        Send(DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Receives what has arrived (handling it at once) and sends what is queued.</summary>
    public void Pump()
    {
        _manager.PollEvents();
        long now = Stopwatch.GetTimestamp();
        _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
        _lastUpdate = now;
    }

    public void CreateRoom(string name)
    {
        _out.Begin(OpCode.CreateRoom);
        _out.WriteString(name);
        _out.WriteByte(4);
        _out.WriteBool(true);
        _out.WriteBool(true);
        _out.WriteTable(new Dictionary<string, object?>());
        _out.WriteStrings([]);
        _out.WriteString("bench");
        Send(DeliveryMethod.ReliableOrdered);
    }

    public void JoinRoom(string name)
    {
        _out.Begin(OpCode.JoinRoom);
        _out.WriteString(name);
        _out.WriteString("bench");
        Send(DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Its avatar: one view, so the server accepts the state sent for it.</summary>
    public void SpawnAvatar()
    {
        _out.Begin(OpCode.Instantiate);
        _out.WriteInt(ViewId);
        _out.WriteByte(1);
        _out.WriteString("Avatar");
        _out.WriteVector3(Vector3.Zero);
        _out.WriteQuaternion(Quaternion.Identity);
        Send(DeliveryMethod.ReliableOrdered);
    }

    /// <summary>A transform state as the synchroniser writes it, stamped with the send time.</summary>
    public void SendState(double now)
    {
        _out.Begin(OpCode.State);
        _out.WriteDouble(now + (ServerOffset ?? 0));
        _out.WriteInt(ViewId);
        _out.WriteUShort(28);
        _out.WriteVector3(new Vector3((float)now, 1, 2));
        _out.WriteQuaternion(Quaternion.Identity);
        Send(DeliveryMethod.Unreliable);
    }

    /// <summary>A call stamped with <paramref name="now"/>; sent to all, it comes back to its sender too (a round trip).</summary>
    public void SendRpc(double now, RpcRoute route = RpcRoute.Others)
    {
        _out.Begin(OpCode.Rpc);
        _out.WriteInt(ViewId);
        _out.WriteByte((byte)route);
        _out.WriteInt(0);
        _out.WriteString("WeaponSwitchRPC");
        _out.WriteByte(1);
        _out.WriteValue(now);
        Send(DeliveryMethod.ReliableOrdered);
    }

    public void Stop() => _manager.Stop(true);

    private void Send(DeliveryMethod method) => _peer.Send(_out.Span, method);

    private void OnMessage(ReadOnlySpan<byte> data)
    {
        var r = new MessageReader(data);
        switch ((OpCode)r.ReadByte())
        {
            case OpCode.Joined:
                r.ReadBool();
                r.ReadString(RoomProtocol.MaxRoomNameBytes);
                r.ReadByte();
                r.ReadBool();
                r.ReadTable();
                r.ReadNames(RoomProtocol.MaxLobbyKeys, RoomProtocol.MaxKeyBytes);
                Actor = r.ReadInt();
                break;
            case OpCode.TimeReply:
                double sent = r.ReadDouble();
                double server = r.ReadDouble();
                ServerOffset ??= server - (sent + NetRoomsBenchmark.Now) / 2;
                break;
            case OpCode.RelayedState:
                r.ReadInt();
                Record(r.ReadDouble() - (ServerOffset ?? 0));
                break;
            case OpCode.RelayedStates:
                if (!StateBatchReader.TryOpen(data[1..], out var batch)) break;
                while (batch.Next(out int offset, out int length))
                {
                    var entry = new MessageReader(data.Slice(1 + offset, length));
                    entry.ReadInt();
                    Record(entry.ReadDouble() - (ServerOffset ?? 0));
                }
                break;
            case OpCode.RelayedRpc:
                if (r.ReadInt() != Actor && OwnCallsOnly) break;
                r.ReadByte();
                r.ReadInt();
                r.ReadStringBytes(RoomProtocol.MaxMethodBytes);
                r.ReadByte();
                if ((WireType)r.ReadByte() == WireType.Double && Measuring) _callLatencies.Add(NetRoomsBenchmark.Now - r.ReadDouble());
                break;
        }
    }

    private void Record(double sentAt)
    {
        if (Measuring) _latencies.Add(NetRoomsBenchmark.Now - sentAt);
    }
}
