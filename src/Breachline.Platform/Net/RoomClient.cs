using System.Buffers;
using System.Collections.Concurrent;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Platform;

/// <summary>
/// The engine's client of the room service (<c>engine.Net</c>): connection, matchmaking, the current room,
/// network views, remote calls, network instantiation and synchronised time. Call it from the main thread
/// only. Whatever arrives from the network, and every <see cref="IRoomCallbacks"/> event, is delivered at
/// the start of the frame; outgoing traffic leaves at the end of the frame.
/// In <see cref="OfflineMode"/> the same calls run in-process with no socket: one local room, one player.
/// </summary>
public sealed partial class RoomClient : IEngineSystem, IDisposable
{
    private readonly Engine _engine;
    private readonly ConcurrentQueue<Inbound> _inbox = new();
    private readonly NetClock _clock = new();
    private readonly MessageWriter _out = new(512);
    private ClientConnection? _connection;
    private int _session;
    private bool _offline;
    private bool _sentThisFrame;
    private string _nickName = "";
    private Room? _room;
    private double _nextTimeRequest;

    internal RoomClient(Engine engine)
    {
        _engine = engine;
        _stateWriter = new StateWriter(_stateScratch);
    }

    internal Log Log => _engine.Log;

    public RoomClientSettings Settings { get; set; } = new();

    public ClientState State { get; private set; }

    /// <summary>Connected to the service (or offline), whether or not in a room.</summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    public bool InRoom => State == ClientState.InRoom;

    public Room? CurrentRoom => _room;

    public RoomPlayer? LocalPlayer => _room?.LocalPlayer;

    public bool IsMasterClient => _room?.MasterClient is { IsLocal: true };

    /// <summary>The local player's nickname, shown to the room; may be set before joining.</summary>
    public string NickName
    {
        get => _nickName;
        set => SetLocalNickName(value);
    }

    /// <summary>
    /// Seconds on a clock shared by every client of the room (the server's); this device's clock until
    /// the server first answers, the engine's unscaled time offline.
    /// </summary>
    public double Time => _offline ? _engine.Time.UnscaledTime : _clock.Now;

    /// <summary>Round trip to the server in milliseconds, 0 when not connected.</summary>
    public int RoundTripMilliseconds => _connection?.RoundTripMilliseconds ?? 0;

    /// <summary>State messages per second for the views this device controls.</summary>
    public int SendRate { get; set; } = 20;

    /// <summary>Messages from the server that were malformed or named content that does not exist.</summary>
    public long DroppedMessages { get; private set; }

    /// <summary>
    /// No socket: <see cref="Connect"/> (or switching this on) reports the master connection on the next
    /// frame; rooms are local with one player, who is master. Disconnecting switches it off again.
    /// </summary>
    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline) return;
            if (!value)
            {
                Disconnect();
                return;
            }
            if (State != ClientState.Disconnected)
            {
                Log.Error("offline mode cannot be switched on while connected; disconnect first");
                return;
            }
            _offline = true;
            State = ClientState.Connecting;
            CompleteOfflineConnect();
        }
    }

    // ---- connection ----

    /// <summary>Connects to the server named in <see cref="Settings"/> (or offline); false when already connected or connecting.</summary>
    public bool Connect()
    {
        if (State != ClientState.Disconnected)
        {
            if (!_offline) Log.Warning($"Connect ignored: the client is {State}");
            return false;
        }
        _session++;
        State = ClientState.Connecting;
        if (_offline)
        {
            CompleteOfflineConnect();
            return true;
        }

        var s = Settings;
        if (!RoomProtocol.IsValidName(s.AppId) || RoomProtocol.Utf8Length(s.AppId) > RoomProtocol.MaxApplicationBytes
            || RoomProtocol.Utf8Length(s.AppVersion) > RoomProtocol.MaxApplicationBytes || string.IsNullOrWhiteSpace(s.Host) || s.Port is < 1 or > 65535)
        {
            Log.Error("room client settings need an application id, a version text of at most 64 bytes, a host and a port");
            State = ClientState.Disconnected;
            Defer(() => Dispatch(c => c.OnFailedToConnect(DisconnectCause.InvalidSettings)));
            return false;
        }
        _clock.Reset();
        _nextTimeRequest = 0;
        _connection = new ClientConnection(_session, s, _inbox, _clock);
        _connection.Open(s.Host, s.Port, RoomProtocol.WriteConnectKey(s.AppId, s.AppVersion));
        return true;
    }

    private void CompleteOfflineConnect()
    {
        State = ClientState.ConnectedToMaster;
        int session = _session;
        Defer(() =>
        {
            if (_session == session && _offline) Dispatch(c => c.OnConnectedToMaster());
        });
    }

    /// <summary>Leaves the room and the server; callbacks (left room, disconnected) follow on the next frame.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected)
        {
            _offline = false;
            return;
        }
        bool wasInRoom = _room is not null;
        CloseConnection(wait: false);
        CleanUpRoom();
        State = ClientState.Disconnected;
        _offline = false;
        _session++;
        Defer(() =>
        {
            if (wasInRoom) Dispatch(c => c.OnLeftRoom());
            Dispatch(c => c.OnDisconnected(DisconnectCause.DisconnectByClient));
        });
    }

    private void CloseConnection(bool wait)
    {
        _connection?.Close(wait);
        _connection = null;
    }

    private void ConnectionLost(DisconnectCause cause)
    {
        bool connecting = State == ClientState.Connecting;
        bool wasInRoom = _room is not null;
        CloseConnection(wait: false);
        CleanUpRoom();
        State = ClientState.Disconnected;
        _session++;
        if (connecting)
        {
            if (cause == DisconnectCause.UserLimitReached) Dispatch(c => c.OnUserLimitReached());
            Dispatch(c => c.OnFailedToConnect(cause));
            return;
        }
        if (wasInRoom) Dispatch(c => c.OnLeftRoom());
        Dispatch(c => c.OnDisconnected(cause));
    }

    // ---- matchmaking ----

    /// <summary>Creates a room named <paramref name="name"/> (null lets the server name it) and joins it.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (name is not null) RequireName(name, RoomProtocol.MaxRoomNameBytes, "room name");
        if (options.MaxPlayers is < 0 or > 255) throw new ArgumentOutOfRangeException(nameof(options), options.MaxPlayers, "at most 255 players");
        var properties = CheckedTable(options.CustomProperties);
        var lobby = options.LobbyProperties ?? [];
        if (lobby.Count > RoomProtocol.MaxLobbyKeys) throw new ArgumentException($"at most {RoomProtocol.MaxLobbyKeys} lobby keys", nameof(options));
        foreach (var key in lobby) RequireName(key, RoomProtocol.MaxKeyBytes, "lobby key");
        if (!BeginJoin(nameof(CreateRoom))) return false;

        if (_offline)
        {
            Defer(() => EnterOfflineRoom(name ?? "offline room", options.MaxPlayers, options.IsOpen, properties, [.. lobby], created: true));
            return true;
        }
        _out.Begin(OpCode.CreateRoom);
        _out.WriteString(name ?? "");
        _out.WriteByte((byte)options.MaxPlayers);
        _out.WriteBool(options.IsOpen);
        _out.WriteBool(options.IsVisible);
        _out.WriteTable(properties);
        _out.WriteStrings(lobby);
        _out.WriteString(_nickName);
        SendReliable();
        return true;
    }

    /// <summary>Joins the room of that name; fails with <see cref="RoomErrorCode.RoomDoesNotExist"/> when there is none.</summary>
    public bool JoinRoom(string name)
    {
        RequireName(name, RoomProtocol.MaxRoomNameBytes, "room name");
        if (!BeginJoin(nameof(JoinRoom))) return false;
        if (_offline)
        {
            Defer(() => EnterOfflineRoom(name, 0, true, new(), [], created: false));
            return true;
        }
        _out.Begin(OpCode.JoinRoom);
        _out.WriteString(name);
        _out.WriteString(_nickName);
        SendReliable();
        return true;
    }

    /// <summary>
    /// Joins the oldest open, visible room with room for one more whose lobby-listed properties hold every
    /// expected value and, unless 0, whose maximum is <paramref name="expectedMaxPlayers"/>.
    /// </summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, int expectedMaxPlayers = 0)
    {
        var expected = CheckedTable(expectedProperties);
        if (expectedMaxPlayers is < 0 or > 255) throw new ArgumentOutOfRangeException(nameof(expectedMaxPlayers));
        if (!BeginJoin(nameof(JoinRandomRoom))) return false;
        if (_offline)
        {
            Defer(() => EnterOfflineRoom("offline room", expectedMaxPlayers, true, new(), [], created: false));
            return true;
        }
        _out.Begin(OpCode.JoinRandomRoom);
        _out.WriteTable(expected);
        _out.WriteByte((byte)expectedMaxPlayers);
        _out.WriteString(_nickName);
        SendReliable();
        return true;
    }

    /// <summary>Leaves the room; everything network-instantiated goes with it. <see cref="IRoomCallbacks.OnLeftRoom"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (State != ClientState.InRoom)
        {
            Log.Warning($"LeaveRoom ignored: the client is {State}");
            return false;
        }
        if (_offline)
        {
            CleanUpRoom();
            State = ClientState.ConnectedToMaster;
            Defer(() => Dispatch(c => c.OnLeftRoom()));
            return true;
        }
        State = ClientState.Leaving;
        _out.Begin(OpCode.LeaveRoom);
        SendReliable();
        return true;
    }

    private bool BeginJoin(string what)
    {
        if (State != ClientState.ConnectedToMaster)
        {
            Log.Warning($"{what} needs a connection to the service and no room (the client is {State})");
            return false;
        }
        State = ClientState.Joining;
        return true;
    }

    private void EnterOfflineRoom(string name, int maxPlayers, bool isOpen, Dictionary<string, object?> properties, string[] lobby, bool created)
    {
        if (!_offline || State != ClientState.Joining) return;
        var room = new Room(this, name, maxPlayers, isOpen, properties, lobby);
        var me = new RoomPlayer(this, 1, _nickName, 0, isLocal: true);
        room.AddPlayer(me);
        room.LocalPlayer = me;
        room.MasterClient = me;
        EnterRoom(room, created);
    }

    private void EnterRoom(Room room, bool created)
    {
        _room = room;
        _nextViewSlot = 1;
        State = ClientState.InRoom;
        if (created) Dispatch(c => c.OnCreatedRoom());
        Dispatch(c => c.OnJoinedRoom());
    }

    // ---- room and player values ----

    internal void SetRoomOpen(bool open)
    {
        if (_room is null || State != ClientState.InRoom) return;
        if (!IsMasterClient)
        {
            Log.Warning("only the master client can open or close the room");
            return;
        }
        _room.IsOpenInternal = open;
        if (_offline) return;
        _out.Begin(OpCode.SetRoomOpen);
        _out.WriteBool(open);
        SendReliable();
    }

    internal void SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        var table = CheckedTable(changes);
        if (_room is null || State != ClientState.InRoom)
        {
            Log.Warning("room properties can only be set in a room");
            return;
        }
        if (!IsMasterClient)
        {
            Log.Warning("only the master client can change room properties; the server refuses them from anyone else");
            return;
        }
        _room.Merge(table);
        if (_offline || table.Count == 0) return;
        _out.Begin(OpCode.SetRoomProperties);
        _out.WriteTable(table);
        SendReliable();
    }

    internal void SetLocalNickName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (RoomProtocol.Utf8Length(name) > RoomProtocol.MaxNickNameBytes || name.Any(char.IsControl))
            throw new ArgumentException($"a nickname is at most {RoomProtocol.MaxNickNameBytes} bytes of printable text", nameof(name));
        _nickName = name;
        _room?.LocalPlayer.SetNickNameFromNetwork(name);
        if (_offline || !IsConnected) return;
        _out.Begin(OpCode.SetNickName);
        _out.WriteString(name);
        SendReliable();
    }

    internal void ChangeLocalScore(int value, bool add)
    {
        if (_room is null || State != ClientState.InRoom)
        {
            Log.Warning("scores are kept only in a room");
            return;
        }
        var me = _room.LocalPlayer;
        me.Score = add ? (int)Math.Clamp((long)me.Score + value, int.MinValue, int.MaxValue) : value;
        if (_offline) return;
        _out.Begin(add ? OpCode.AddScore : OpCode.SetScore);
        _out.WriteInt(value);
        SendReliable();
    }

    // ---- frame hooks ----

    void IEngineSystem.BeginFrame()
    {
        FlushReadyCalls();
        // Items that arrive while this runs (or that callbacks defer) wait for the next frame.
        for (int n = _inbox.Count; n > 0 && _inbox.TryDequeue(out var item); n--)
        {
            try { Handle(item); }
            finally
            {
                if (item.Data is { } data) ArrayPool<byte>.Shared.Return(data);
            }
        }
    }

    void IEngineSystem.EndFrame()
    {
        if (_connection is null || !IsConnected) return;
        double now = _clock.Local;
        if (now >= _nextTimeRequest)
        {
            _out.Begin(OpCode.TimeRequest);
            _out.WriteDouble(now);
            SendReliable();
            _nextTimeRequest = now + (_clock.Samples < 5 ? 0.2 : 2.0);
        }
        if (State == ClientState.InRoom) SendStatesIfDue(now);
        if (_sentThisFrame) _connection.Flush();
        _sentThisFrame = false;
    }

    private void Handle(in Inbound item)
    {
        if (item.Kind == InboundKind.Local)
        {
            item.Local!();
            return;
        }
        if (item.Session != _session) return; // from a connection already closed
        if (item.Kind == InboundKind.Disconnected) ConnectionLost(item.Cause);
        else HandleMessage(item.Data!, item.Length, item.ReceivedAt);
    }

    private void Defer(Action action) => _inbox.Enqueue(Inbound.Deferred(action));

    private void Dispatch(Action<IRoomCallbacks> call)
    {
        foreach (var target in _engine.FindObjectsOfType<IRoomCallbacks>())
        {
            if (target is Behaviour { IsDestroyed: false } b) _engine.Lifecycle.Guard(b, _ => call(target));
        }
    }

    private void SendReliable()
    {
        if (_connection is null) return;
        _connection.Send(_out.Span, DeliveryMethod.ReliableOrdered);
        _sentThisFrame = true;
    }

    public void Dispose() => CloseConnection(wait: true);

    // ---- argument checks (mistakes in the calling code throw where they were made) ----

    private static void RequireName(string name, int maxBytes, string what)
    {
        ArgumentNullException.ThrowIfNull(name, what);
        if (!RoomProtocol.IsValidName(name) || RoomProtocol.Utf8Length(name) > maxBytes)
            throw new ArgumentException($"a {what} is 1 to {maxBytes} bytes of printable text: '{name}'");
    }

    private static void RequireValue(object? value, string what)
    {
        if (!WireValue.IsSupported(value))
            throw new ArgumentException($"{what}: a {value!.GetType().Name} cannot cross the network; use {WireValue.SupportedTypes}");
        if (!WireValue.IsFinite(value)) throw new ArgumentException($"{what}: {value} is not a finite number; receivers refuse it");
        if (value is string s && RoomProtocol.Utf8Length(s) > RoomProtocol.MaxValueStringBytes)
            throw new ArgumentException($"{what}: text over {RoomProtocol.MaxValueStringBytes} bytes cannot be sent");
    }

    private static Dictionary<string, object?> CheckedTable(IReadOnlyDictionary<string, object?>? table)
    {
        var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (table is null) return copy;
        if (table.Count > RoomProtocol.MaxTableEntries) throw new ArgumentException($"at most {RoomProtocol.MaxTableEntries} properties at once");
        foreach (var (key, value) in table)
        {
            RequireName(key, RoomProtocol.MaxKeyBytes, "property key");
            RequireValue(value, $"property '{key}'");
            copy[key] = value;
        }
        return copy;
    }
}
