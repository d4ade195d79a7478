using System.Diagnostics;
using System.Security.Cryptography;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Server;

/// <summary>
/// The room server: matchmaking and relaying for clients of the room protocol over LiteNetLib.
/// Events run on LiteNetLib's threads under one lock; replies leave within a millisecond.
/// Every relayed message carries the sender's true actor number; what a client may not do is dropped
/// and counted in <see cref="Counters"/>, never passed on.
/// </summary>
public sealed partial class RoomServer : IDisposable
{
    private readonly RoomServerOptions _options;
    private readonly NetManager _manager;
    private readonly object _sync = new();
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly HashSet<ClientSession> _sessions = new();
    private readonly HashSet<string> _applications;
    private readonly MessageWriter _out = new(1024);
    private readonly MessageWriter _scratch = new(1024);
    private readonly long _origin = Stopwatch.GetTimestamp();

    public RoomServer(RoomServerOptions? options = null)
    {
        _options = options ?? new RoomServerOptions();
        _options.Validate();
        _applications = new HashSet<string>(_options.Applications, StringComparer.Ordinal);
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.NetworkReceiveEvent += (peer, reader, _, _) => OnReceive(peer, reader.GetRemainingBytesSpan());
        listener.PeerDisconnectedEvent += (peer, _) => OnDisconnected(peer);
        _manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = _options.TimeoutMilliseconds,
            // Pings make an idle but live client answer well within the timeout.
            PingInterval = Math.Clamp(_options.TimeoutMilliseconds / 4, 25, 1000),
            UpdateTime = 1,
            // Reassembled messages stay near the message limit; a room's join message adds its properties.
            MaxFragmentsCount = (ushort)Math.Min(ushort.MaxValue, (3 * _options.MaxMessageBytes + 16 * 1024) / 400 + 1),
        };
    }

    public ServerCounters Counters { get; } = new();

    /// <summary>Diagnostic lines: rooms opened and closed, refused connections.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The UDP port the server listens on once started.</summary>
    public int Port => _manager.LocalPort;

    public bool IsRunning => _manager.IsRunning;

    public int UserCount
    {
        get { lock (_sync) return _sessions.Count; }
    }

    public int RoomCount
    {
        get { lock (_sync) return _lobbies.Values.Sum(l => l.Rooms.Count); }
    }

    /// <summary>Messages kept for late joiners of the named room, in every application.</summary>
    internal int BufferedEvents(string roomName)
    {
        lock (_sync) return _lobbies.Values.Sum(l => l.Rooms.GetValueOrDefault(roomName)?.Buffer.Count ?? 0);
    }

    /// <summary>Starts listening; throws when the port cannot be bound.</summary>
    public void Start()
    {
        if (!_manager.Start(_options.Port)) throw new InvalidOperationException($"cannot listen on UDP port {_options.Port}");
    }

    /// <summary>Disconnects every client and stops listening.</summary>
    public void Stop()
    {
        if (_manager.IsRunning) _manager.Stop(true);
    }

    public void Dispose() => Stop();

    private double Now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    // ---- LiteNetLib events ----

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!RoomProtocol.TryReadConnectKey(request.Data.GetRemainingBytesSpan(), out var app, out var version, out var reason))
        {
            Reject(request, reason);
            return;
        }
        if (_applications.Count > 0 && !_applications.Contains(app))
        {
            Reject(request, RejectReason.UnknownApplication);
            return;
        }
        lock (_sync)
        {
            if (_sessions.Count >= _options.MaxUsers)
            {
                Reject(request, RejectReason.UserLimitReached);
                return;
            }
            var peer = request.Accept();
            if (peer is null) return;
            string key = app + "\n" + version;
            if (!_lobbies.TryGetValue(key, out var lobby)) _lobbies[key] = lobby = new Lobby(key);
            lobby.Users++;
            var session = new ClientSession(peer, lobby, new TokenBucket(_options.MessagesPerSecond, _options.MessageBurst));
            peer.Tag = session;
            _sessions.Add(session);
        }
    }

    private void Reject(ConnectionRequest request, RejectReason reason)
    {
        Counters.CountRejectedConnection();
        Log?.Invoke($"refused a connection from {request.RemoteEndPoint}: {reason}");
        request.Reject([(byte)reason]);
    }

    private void OnReceive(NetPeer peer, ReadOnlySpan<byte> data)
    {
        if (peer.Tag is not ClientSession session) return;
        Counters.CountReceived();
        if (data.Length > _options.MaxMessageBytes)
        {
            Counters.CountOversized();
            return;
        }
        lock (_sync)
        {
            if (!session.Connected) return;
            if (!session.Bucket.TryTake())
            {
                Counters.CountRateLimited();
                return;
            }
            Verdict verdict;
            try { verdict = Handle(session, data); }
            catch (Exception e)
            {
                // A handler fault must not take the server down; the message counts as malformed.
                Log?.Invoke($"error handling a message from actor {session.Actor}: {e.Message}");
                verdict = Verdict.Malformed;
            }
            if (verdict == Verdict.Malformed) Counters.CountMalformed();
            else if (verdict == Verdict.Refused) Counters.CountRefused();
        }
    }

    private void OnDisconnected(NetPeer peer)
    {
        if (peer.Tag is not ClientSession session) return;
        lock (_sync)
        {
            if (!session.Connected) return;
            session.Connected = false;
            _sessions.Remove(session);
            if (session.Room is not null) RemoveFromRoom(session);
            if (--session.Lobby.Users == 0) _lobbies.Remove(session.Lobby.Key);
        }
    }

    // ---- sending (under the lock) ----

    private void Send(ClientSession to, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Send(to, _out.Span, method);

    private void Send(ClientSession to, ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (!to.Connected) return;
        if (method == DeliveryMethod.Unreliable && data.Length > to.Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)) return;
        try { to.Peer.Send(data, method); }
        catch (TooBigPacketException) { Log?.Invoke($"a message of {data.Length} bytes was too big to send"); }
    }

    private void SendToRoom(ServerRoom room, ClientSession? except, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        foreach (var p in room.Players)
            if (p != except) Send(p, method);
    }

    private void Fail(ClientSession to, OpCode op, short code, string message)
    {
        _out.Begin(OpCode.OperationFailed);
        _out.WriteByte((byte)op);
        _out.WriteShort(code);
        _out.WriteString(message);
        Send(to);
    }

    /// <summary>Keeps the message in <see cref="_out"/> for late joiners, unless the room's buffer is full.</summary>
    private void Buffer(ServerRoom room, int key)
    {
        if (room.Buffer.Count >= _options.MaxBufferedEvents || room.BufferedBytes + _out.Length > _options.MaxBufferedBytes)
        {
            Counters.CountBufferFull();
            return;
        }
        room.Buffer.Add(new BufferedEvent(key, _out.ToArray()));
        room.BufferedBytes += _out.Length;
    }

    private static void Unbuffer(ServerRoom room, int key)
    {
        room.Buffer.RemoveAll(e =>
        {
            if (e.Key != key) return false;
            room.BufferedBytes -= e.Data.Length;
            return true;
        });
    }

    private static string UniqueName(Lobby lobby)
    {
        while (true)
        {
            var name = Convert.ToHexString(RandomNumberGenerator.GetBytes(6));
            if (!lobby.Rooms.ContainsKey(name)) return name;
        }
    }
}
