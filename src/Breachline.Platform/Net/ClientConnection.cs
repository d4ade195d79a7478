using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Platform;

internal enum InboundKind { Message, Disconnected, Local }

/// <summary>
/// One item for the main thread. Messages hold a pooled copy of their bytes (returned after handling)
/// and the local clock reading at arrival; local items are actions the client deferred to the next frame.
/// </summary>
internal readonly record struct Inbound(InboundKind Kind, int Session, byte[]? Data, int Length, double ReceivedAt, DisconnectCause Cause, Action? Local)
{
    public static Inbound Deferred(Action action) => new(InboundKind.Local, 0, null, 0, 0, DisconnectCause.None, action);
}

/// <summary>
/// One connection attempt to a room server. LiteNetLib's threads receive and keep the connection alive;
/// every event is copied into the client's inbox, which the main thread drains at the start of a frame.
/// </summary>
internal sealed class ClientConnection
{
    private readonly NetManager _manager;
    private readonly ConcurrentQueue<Inbound> _inbox;
    private readonly NetClock _clock;
    private readonly int _session;
    private readonly float _resendRoundTrips;
    private readonly object _gate = new();
    private NetPeer? _peer;
    private bool _closed;

    public ClientConnection(int session, RoomClientSettings settings, ConcurrentQueue<Inbound> inbox, NetClock clock)
    {
        int timeoutMilliseconds = settings.TimeoutMilliseconds;
        _resendRoundTrips = settings.ResendRoundTrips;
        _session = session;
        _inbox = inbox;
        _clock = clock;
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += OnConnected;
        listener.PeerDisconnectedEvent += (_, info) => PostDisconnect(CauseOf(info));
        listener.NetworkReceiveEvent += (_, reader, _, _) => OnReceive(reader.GetRemainingBytesSpan());
        _manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = timeoutMilliseconds,
            // Frequent pings keep the measured round trip, and so the resend delay of lost packets, short.
            PingInterval = Math.Clamp(settings.PingIntervalMilliseconds, 10, Math.Max(10, timeoutMilliseconds / 4)),
        };
        // Connecting gives up within the connect budget, leaving the rest of the timeout to show why.
        // (The library gives up one delay after its last attempt.)
        _manager.MaxConnectAttempts = Math.Max(4, settings.ConnectAttemptMilliseconds / _manager.ReconnectDelay - 1);
    }

    static ClientConnection() => NetLibraryLog.Install();

    /// <summary>Starts the socket and connects; names other than an address or "localhost" resolve off the main thread.</summary>
    public void Open(string host, int port, byte[] connectKey)
    {
        if (!_manager.Start())
        {
            PostDisconnect(DisconnectCause.NetworkError);
            return;
        }
        if (host == "localhost") ConnectTo(IPAddress.Loopback, port, connectKey);
        else if (IPAddress.TryParse(host, out var address)) ConnectTo(address, port, connectKey);
        else Task.Run(async () =>
        {
            try
            {
                var addresses = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
                var pick = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
                if (pick is null) PostDisconnect(DisconnectCause.InvalidHost);
                else ConnectTo(pick, port, connectKey);
            }
            catch (SocketException) { PostDisconnect(DisconnectCause.InvalidHost); }
        });
    }

    private void ConnectTo(IPAddress address, int port, byte[] connectKey)
    {
        lock (_gate)
        {
            if (_closed) return;
            _peer = _manager.Connect(new IPEndPoint(address, port), connectKey);
            if (_peer is not null) _peer.ResendRttMultiplier = _resendRoundTrips;
        }
        if (_peer is null) PostDisconnect(DisconnectCause.ConnectionFailed);
    }

    /// <summary>The largest message that fits one unreliable packet.</summary>
    public int MaxUnreliableBytes => _peer?.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) ?? 0;

    public int RoundTripMilliseconds => _peer?.RoundTripTime ?? 0;

    /// <summary>Queues a message; nothing is sent before the connection is up.</summary>
    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method) => _peer?.Send(data, method);

    /// <summary>Sends what is queued now rather than at LiteNetLib's next tick.</summary>
    public void Flush() => _manager.TriggerUpdate();

    /// <summary>Says goodbye to the server and stops the threads, waiting for them only when asked.</summary>
    public void Close(bool wait)
    {
        lock (_gate) _closed = true;
        if (wait) _manager.Stop(true);
        else Task.Run(() => _manager.Stop(true));
    }

    private void OnConnected(NetPeer peer)
    {
        // The first clock sample; its reply tells the client it has reached the service.
        var w = new MessageWriter(16).Begin(OpCode.TimeRequest);
        w.WriteDouble(_clock.Local);
        peer.Send(w.Span, DeliveryMethod.ReliableOrdered);
        _manager.TriggerUpdate();
    }

    private void OnReceive(ReadOnlySpan<byte> payload)
    {
        double at = _clock.Local;
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, payload.Length));
        payload.CopyTo(copy);
        _inbox.Enqueue(new Inbound(InboundKind.Message, _session, copy, payload.Length, at, DisconnectCause.None, null));
    }

    private void PostDisconnect(DisconnectCause cause) =>
        _inbox.Enqueue(new Inbound(InboundKind.Disconnected, _session, null, 0, 0, cause, null));

    private static DisconnectCause CauseOf(DisconnectInfo info) => info.Reason switch
    {
        DisconnectReason.ConnectionRejected => RejectionCause(info.AdditionalData is { AvailableBytes: > 0 } data ? data.GetByte() : (byte)0),
        DisconnectReason.ConnectionFailed => DisconnectCause.ConnectionFailed,
        DisconnectReason.Timeout => DisconnectCause.Timeout,
        DisconnectReason.RemoteConnectionClose => KickCause(info.AdditionalData is { AvailableBytes: > 0 } data ? data.GetByte() : (byte)0),
        DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClient,
        DisconnectReason.UnknownHost => DisconnectCause.InvalidHost,
        DisconnectReason.InvalidProtocol => DisconnectCause.ProtocolMismatch,
        _ => DisconnectCause.NetworkError,
    };

    private static DisconnectCause RejectionCause(byte reason) => (RejectReason)reason switch
    {
        RejectReason.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
        RejectReason.UnknownApplication => DisconnectCause.UnknownApplication,
        RejectReason.UserLimitReached => DisconnectCause.UserLimitReached,
        RejectReason.TooManyConnections => DisconnectCause.TooManyConnections,
        _ => DisconnectCause.ConnectionFailed,
    };

    private static DisconnectCause KickCause(byte reason) => (KickReason)reason switch
    {
        KickReason.TooManyMessages => DisconnectCause.TooManyMessages,
        KickReason.MalformedMessages => DisconnectCause.MalformedMessages,
        KickReason.UserLimitReached => DisconnectCause.UserLimitReached,
        _ => DisconnectCause.ServerClosed,
    };
}

/// <summary>LiteNetLib's log, counted instead of printed (it writes a line per bad datagram); the server installs its own.</summary>
internal sealed class NetLibraryLog : INetLogger
{
    private static long _errors;

    public static long Errors => Interlocked.Read(ref _errors);

    public static void Install()
    {
        if (NetDebug.Logger is null) NetDebug.Logger = new NetLibraryLog();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level == NetLogLevel.Error) Interlocked.Increment(ref _errors);
    }
}
