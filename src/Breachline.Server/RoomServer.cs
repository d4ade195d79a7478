using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Server;

/// <summary>
/// The room server: matchmaking and relaying for clients of the room protocol over LiteNetLib.
/// Events run on the room tick's receive thread (or LiteNetLib's, with no tick) under one lock; replies leave at the next tick.
/// Every relayed message carries the sender's true actor number; what a client may not do is dropped
/// and counted in <see cref="Counters"/>, never passed on. A client that keeps sending past its limits is
/// cut off with a <see cref="KickReason"/>.
/// </summary>
public sealed partial class RoomServer : IDisposable
{
    private readonly RoomServerOptions _options;
    private readonly NetManager _manager;
    private readonly object _sync = new();
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    private readonly HashSet<ClientSession> _sessions = new();
    private readonly HashSet<ClientSession> _pending = new();
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly Timer _housekeeping;
    private readonly HashSet<string> _applications;
    private readonly MessageWriter _out = new(1024);
    private readonly MessageWriter _scratch = new(1024);
    private readonly long _origin = Stopwatch.GetTimestamp();

    public RoomServer(RoomServerOptions? options = null)
    {
        _options = options ?? new RoomServerOptions();
        _options.Validate();
        _applications = new HashSet<string>(_options.Applications, StringComparer.Ordinal);
        LibraryLog.Install();
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.NetworkReceiveEvent += (peer, reader, _, method) => OnReceive(peer, reader.GetRemainingBytesSpan(), method);
        listener.PeerDisconnectedEvent += (peer, _) => OnDisconnected(peer);
        _manager = new NetManager(listener, new DatagramGate(Counters, _options.ConnectRequestsPerSecond))
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = _options.TimeoutMilliseconds,
            // Frequent pings keep the measured round trip, and so the resend delay of lost packets, short.
            PingInterval = Math.Min(_options.PingIntervalMilliseconds, _options.TimeoutMilliseconds / 4),
            UpdateTime = 1,
            // The room tick takes everything that has arrived each time.
            MaxPacketPerManualReceive = 0,
            // Reassembled messages stay near the message limit; a room's join message adds its properties.
            MaxFragmentsCount = (ushort)Math.Min(ushort.MaxValue, (3 * _options.MaxMessageBytes + 16 * 1024) / 400 + 1),
        };
        _housekeeping = new Timer(_ => DropUnconfirmed(), null, Timeout.Infinite, Timeout.Infinite);
    }

    public ServerCounters Counters { get; } = new();

    /// <summary>The options the server runs with.</summary>
    public RoomServerOptions Options => _options;

    /// <summary>Diagnostic lines: rooms opened and closed, refused connections.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The UDP port the server listens on once started.</summary>
    public int Port => _manager.LocalPort;

    public bool IsRunning => _manager.IsRunning;

    /// <summary>Connections that have answered; accepted ones still waiting to answer are not users yet.</summary>
    public int UserCount
    {
        get { lock (_sync) return _sessions.Count; }
    }

    /// <summary>Accepted connections that have not answered yet.</summary>
    public int PendingCount
    {
        get { lock (_sync) return _pending.Count; }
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
        if (!StartListening()) throw new InvalidOperationException($"cannot listen on UDP port {_options.Port}");
        int period = Math.Max(50, _options.ConfirmTimeoutMilliseconds / 4);
        _housekeeping.Change(period, period);
        StartTick();
    }

    /// <summary>Disconnects every client and stops listening.</summary>
    public void Stop()
    {
        _housekeeping.Change(Timeout.Infinite, Timeout.Infinite);
        StopTick();
        if (_manager.IsRunning) _manager.Stop(true);
    }

    public void Dispose()
    {
        Stop();
        _housekeeping.Dispose();
        _passDone.Dispose();
    }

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
        var address = Normalise(request.RemoteEndPoint.Address);
        lock (_sync)
        {
            if (_sessions.Count >= _options.MaxUsers || _pending.Count >= _options.MaxPendingConnections)
            {
                Reject(request, RejectReason.UserLimitReached);
                return;
            }
            if (_perAddress.GetValueOrDefault(address) >= _options.MaxConnectionsPerAddress)
            {
                Reject(request, RejectReason.TooManyConnections);
                return;
            }
            var peer = request.Accept();
            if (peer is null) return;
            peer.ResendRttMultiplier = _options.ResendRoundTrips;
            string key = app + "\n" + version;
            if (!_lobbies.TryGetValue(key, out var lobby)) _lobbies[key] = lobby = new Lobby(key);
            lobby.Users++;
            var session = new ClientSession(peer, address, lobby, _options);
            peer.Tag = session;
            _pending.Add(session);
            _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
        }
    }

    private static IPAddress Normalise(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>The connection answered: it proved its return path and becomes a user, if there is room for one.</summary>
    private bool Confirm(ClientSession session)
    {
        _pending.Remove(session);
        if (_sessions.Count >= _options.MaxUsers)
        {
            Counters.CountRejectedConnection();
            Kick(session, KickReason.UserLimitReached);
            return false;
        }
        session.Confirmed = true;
        _sessions.Add(session);
        return true;
    }

    /// <summary>Drops accepted connections that never answered within the confirmation timeout.</summary>
    private void DropUnconfirmed()
    {
        List<NetPeer>? expired = null;
        long limit = (long)(_options.ConfirmTimeoutMilliseconds / 1000.0 * Stopwatch.Frequency);
        long now = Stopwatch.GetTimestamp();
        lock (_sync)
        {
            foreach (var s in _pending)
                if (now - s.AcceptedAt > limit) (expired ??= new()).Add(s.Peer);
            // Forgotten under the lock, so a message arriving meanwhile finds them gone rather than confirming them.
            foreach (var peer in expired ?? [])
            {
                Counters.CountUnconfirmed();
                Forget((ClientSession)peer.Tag);
            }
        }
        foreach (var peer in expired ?? []) peer.Disconnect();
    }

    private void Reject(ConnectionRequest request, RejectReason reason)
    {
        Counters.CountRejectedConnection();
        Log?.Invoke($"refused a connection from {request.RemoteEndPoint}: {reason}");
        request.Reject([(byte)reason]);
    }

    private void OnReceive(NetPeer peer, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        if (peer.Tag is not ClientSession session) return;
        Counters.CountReceived();
        lock (_sync)
        {
            if (!session.Connected) return;
            if (!session.Confirmed && !Confirm(session)) return;
            if (data.Length > _options.MaxMessageBytes)
            {
                // Too large to take: a reliable one cuts the sender off at once (it is never dropped silently).
                Counters.CountOversized();
                if (method != DeliveryMethod.Unreliable || session.Faults.Add()) Kick(session, KickReason.MalformedMessages);
                return;
            }
            if (!session.Bucket.TryTake())
            {
                Counters.CountRateLimited();
                // A reliable message is never dropped silently: over the rate, its sender is told and cut off.
                if (method != DeliveryMethod.Unreliable || session.OverRate.Add()) Kick(session, KickReason.TooManyMessages);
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
            if (verdict == Verdict.Malformed)
            {
                Counters.CountMalformed();
                if (session.Faults.Add()) Kick(session, KickReason.MalformedMessages);
            }
            else if (verdict == Verdict.Refused) Counters.CountRefused();
        }
    }

    /// <summary>Cuts a client off: it leaves its room at once and its device is told why.</summary>
    private void Kick(ClientSession session, KickReason reason)
    {
        if (!session.Connected) return;
        if (reason != KickReason.UserLimitReached) Counters.CountCutOff();
        Log?.Invoke($"cut off {session.Peer.Address}:{session.Peer.Port} (actor {session.Actor}): {reason}");
        Forget(session);
        session.Peer.Disconnect([(byte)reason]);
    }

    private void OnDisconnected(NetPeer peer)
    {
        if (peer.Tag is not ClientSession session) return;
        lock (_sync) Forget(session);
    }

    /// <summary>Removes a connection from the server's books (under the lock): its room, its lobby, its address.</summary>
    private void Forget(ClientSession session)
    {
        if (!session.Connected) return;
        session.Connected = false;
        _sessions.Remove(session);
        _pending.Remove(session);
        if (session.Room is not null) RemoveFromRoom(session);
        if (--session.Lobby.Users == 0) _lobbies.Remove(session.Lobby.Key);
        int left = _perAddress.GetValueOrDefault(session.Address) - 1;
        if (left > 0) _perAddress[session.Address] = left;
        else _perAddress.Remove(session.Address);
    }

    // ---- sending (under the lock) ----

    private void Send(ClientSession to, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Send(to, _out.Span, method);

    private void Send(ClientSession to, ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (!to.Connected) return;
        if (method == DeliveryMethod.Unreliable && data.Length > to.Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)) return;
        if (to.Held is { } held)
        {
            held.Add((data.ToArray(), method));
            return;
        }
        try { to.Peer.Send(data, method); }
        catch (TooBigPacketException) { Log?.Invoke($"a message of {data.Length} bytes was too big to send"); }
        if (method == DeliveryMethod.Unreliable) StatesOut(to);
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

    /// <summary>
    /// Keeps the message in <see cref="_out"/> for late joiners, within the sender's share of the history:
    /// the master client's calls have the whole allowance to themselves, the other players share another one,
    /// each at most its part by the room's size. Past a share, calls are still relayed but not kept.
    /// </summary>
    private void Buffer(ServerRoom room, int key, ClientSession sender)
    {
        bool byMaster = room.Master == sender;
        int count = _options.MaxBufferedEvents;
        long bytes = _options.MaxBufferedBytes;
        int length = _out.Length;
        bool fits;
        if (byMaster) fits = room.MasterShare.Count < count && room.MasterShare.Bytes + length <= bytes;
        else
        {
            var own = room.PlayerShares.GetValueOrDefault(sender.Actor);
            fits = room.PlayersShare.Count < count && room.PlayersShare.Bytes + length <= bytes
                && own.Count < count / room.MaxPlayers && own.Bytes + length <= bytes / room.MaxPlayers;
        }
        if (!fits)
        {
            Counters.CountBufferFull();
            return;
        }
        var e = new BufferedEvent(key, _out.ToArray(), sender.Actor, byMaster);
        room.Buffer.Add(e);
        Account(room, e, +1);
    }

    private static void Account(ServerRoom room, BufferedEvent e, int sign)
    {
        long length = e.Data.Length * sign;
        if (e.ByMaster)
        {
            room.MasterShare = (room.MasterShare.Count + sign, room.MasterShare.Bytes + length);
            return;
        }
        room.PlayersShare = (room.PlayersShare.Count + sign, room.PlayersShare.Bytes + length);
        var own = room.PlayerShares.GetValueOrDefault(e.Sender);
        own = (own.Count + sign, own.Bytes + length);
        if (own.Count == 0) room.PlayerShares.Remove(e.Sender);
        else room.PlayerShares[e.Sender] = own;
    }

    private static void Unbuffer(ServerRoom room, Func<BufferedEvent, bool> which)
    {
        room.Buffer.RemoveAll(e =>
        {
            if (!which(e)) return false;
            Account(room, e, -1);
            return true;
        });
    }

    private static void Unbuffer(ServerRoom room, int key) => Unbuffer(room, e => e.Key == key);

    private static string UniqueName(Lobby lobby)
    {
        while (true)
        {
            var name = Convert.ToHexString(RandomNumberGenerator.GetBytes(6));
            if (!lobby.Rooms.ContainsKey(name)) return name;
        }
    }
}
