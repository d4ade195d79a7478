using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Server.Tests;

/// <summary>
/// A hand-driven connection that speaks the room protocol byte by byte, for sending what a well-behaved
/// client never would. Its events run on LiteNetLib's threads; it needs no stepping.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly NetManager _manager;
    private readonly NetPeer? _peer;
    private readonly ConcurrentQueue<byte[]> _received = new();

    public RawPeer(int port, byte[]? connectKey = null)
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) => _received.Enqueue(reader.GetRemainingBytes());
        listener.PeerConnectedEvent += _ => EverConnected = true;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (info.AdditionalData is { AvailableBytes: > 0 } data) KickReason = (KickReason)data.GetByte();
            Disconnected = info.Reason;
        };
        _manager = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, UpdateTime = 1 };
        _manager.Start();
        _peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), connectKey ?? RoomProtocol.WriteConnectKey(Loopback.App, "1"));
    }

    public bool IsConnected => _peer?.ConnectionState == ConnectionState.Connected;

    /// <summary>The connection came up at some point (it may have been dropped since).</summary>
    public volatile bool EverConnected;

    /// <summary>Why the connection ended, once it has; and the server's reason when it cut the peer off.</summary>
    public DisconnectReason? Disconnected { get; private set; }
    public KickReason? KickReason { get; private set; }

    public void WaitDisconnected(double seconds = 3)
    {
        var clock = Stopwatch.StartNew();
        while (Disconnected is null)
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail("the raw peer was not disconnected");
            Thread.Sleep(1);
        }
    }

    public IEnumerable<OpCode> ReceivedOps => _received.Select(m => (OpCode)m[0]);

    /// <summary>Every message received so far, in arrival order.</summary>
    public IReadOnlyList<byte[]> Received => _received.ToArray();

    /// <summary>
    /// The relayed states received so far, in arrival order, from single messages and batches alike: who sent each,
    /// its send time, and the X of the first entry's position (as <see cref="State"/> writes it).
    /// </summary>
    public List<(int Sender, double SentAt, float X)> RelayedStates()
    {
        var states = new List<(int, double, float)>();
        foreach (var m in _received)
        {
            if ((OpCode)m[0] == OpCode.RelayedState) states.Add(ReadState(m.AsSpan(1)));
            if ((OpCode)m[0] != OpCode.RelayedStates) continue;
            Assert.True(StateBatchReader.TryOpen(m.AsSpan(1), out var batch), "a batch the server sent is well framed");
            while (batch.Next(out int offset, out int length)) states.Add(ReadState(m.AsSpan(1 + offset, length)));
        }
        return states;
    }

    private static (int, double, float) ReadState(ReadOnlySpan<byte> body)
    {
        var r = new MessageReader(body);
        int sender = r.ReadInt();
        double sentAt = r.ReadDouble();
        r.ReadInt();
        r.ReadUShort();
        float x = r.ReadFloat();
        Assert.True(r.Ok);
        return (sender, sentAt, x);
    }

    public void WaitConnected()
    {
        var clock = Stopwatch.StartNew();
        while (!EverConnected)
        {
            if (clock.Elapsed.TotalSeconds > 3) Assert.Fail("the raw peer did not connect");
            Thread.Sleep(1);
        }
    }

    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        _peer!.Send(data, method);
        _manager.TriggerUpdate();
    }

    public void Send(MessageWriter message, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Send(message.Span, method);

    /// <summary>Stops answering without a goodbye, as a device that lost its network would.</summary>
    public void GoSilent() => _manager.Stop(false);

    public void Dispose() => _manager.Stop(true);

    // ---- messages ----

    public static MessageWriter CreateRoom(string name)
    {
        var w = new MessageWriter().Begin(OpCode.CreateRoom);
        w.WriteString(name);
        w.WriteByte(4);
        w.WriteBool(true);
        w.WriteBool(true);
        w.WriteTable(new Dictionary<string, object?>());
        w.WriteStrings([]);
        w.WriteString("raw");
        return w;
    }

    public static MessageWriter JoinRoom(string name)
    {
        var w = new MessageWriter().Begin(OpCode.JoinRoom);
        w.WriteString(name);
        w.WriteString("raw");
        return w;
    }

    public static MessageWriter Instantiate(int baseId, int count, string path) => Instantiate(baseId, count, path, Vector3.Zero, Quaternion.Identity);

    public static MessageWriter Instantiate(int baseId, int count, string path, Vector3 position, Quaternion? rotation = null)
    {
        var w = new MessageWriter().Begin(OpCode.Instantiate);
        w.WriteInt(baseId);
        w.WriteByte((byte)count);
        w.WriteString(path);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation ?? Quaternion.Identity);
        return w;
    }

    public static MessageWriter Destroy(int viewId)
    {
        var w = new MessageWriter().Begin(OpCode.Destroy);
        w.WriteInt(viewId);
        return w;
    }

    public static MessageWriter Rpc(int viewId, string method, RpcRoute route = RpcRoute.Others, params object?[] args)
    {
        var w = new MessageWriter().Begin(OpCode.Rpc);
        w.WriteInt(viewId);
        w.WriteByte((byte)route);
        w.WriteInt(0);
        w.WriteString(method);
        w.WriteByte((byte)args.Length);
        foreach (var a in args) w.WriteValue(a);
        return w;
    }

    /// <summary>A state message putting the view at <paramref name="position"/>, as its transform synchroniser writes it.</summary>
    public static MessageWriter State(double sentAt, int viewId, Vector3 position)
    {
        var w = new MessageWriter().Begin(OpCode.State);
        w.WriteDouble(sentAt);
        w.WriteInt(viewId);
        w.WriteUShort(28);
        w.WriteVector3(position);
        w.WriteQuaternion(Quaternion.Identity);
        return w;
    }
}
