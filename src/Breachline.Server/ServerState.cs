using System.Diagnostics;
using System.Net;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Server;

/// <summary>Allows <c>rate</c> messages a second on average, up to <c>burst</c> at once.</summary>
internal sealed class TokenBucket(double rate, double burst)
{
    private readonly double _rate = rate, _burst = burst;
    private double _tokens = burst;
    private long _last = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        long now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + (now - _last) * _rate / Stopwatch.Frequency);
        _last = now;
        if (_tokens < 1) return false;
        _tokens--;
        return true;
    }
}

/// <summary>Counts events in a fixed window of time; <see cref="Add"/> says when the window's count passes the limit.</summary>
internal sealed class WindowCounter(double windowSeconds, int limit)
{
    private readonly long _window = (long)(windowSeconds * Stopwatch.Frequency);
    private long _start = Stopwatch.GetTimestamp();
    private int _count;

    /// <summary>Counts one; true once more than the limit fell in the current window.</summary>
    public bool Add()
    {
        long now = Stopwatch.GetTimestamp();
        if (now - _start > _window)
        {
            _start = now;
            _count = 0;
        }
        return ++_count > limit;
    }
}

/// <summary>One connection, from its acceptance; it counts as a user once it has answered (<see cref="Confirmed"/>).</summary>
internal sealed class ClientSession(NetPeer peer, IPAddress address, Lobby lobby, RoomServerOptions options)
{
    public NetPeer Peer { get; } = peer;
    public IPAddress Address { get; } = address;
    public Lobby Lobby { get; } = lobby;
    public TokenBucket Bucket { get; } = new(options.MessagesPerSecond, options.MessageBurst);
    public TokenBucket Joins { get; } = new(options.JoinsPerMinute / 60.0, options.JoinBurst);
    public WindowCounter OverRate { get; } = new(RoomServerOptions.AbuseWindowSeconds, options.MaxOverRate);
    public WindowCounter Faults { get; } = new(RoomServerOptions.AbuseWindowSeconds, options.MaxFaults);
    public long AcceptedAt { get; } = Stopwatch.GetTimestamp();
    public bool Connected = true;
    public bool Confirmed;
    public string NickName = "";
    public ServerRoom? Room;

    /// <summary>Relayed states waiting for the room tick (see <c>RoomServer.Tick</c>), how many, and whether the tick knows.</summary>
    public MessageWriter States => _states ??= new MessageWriter(1500);
    private MessageWriter? _states;
    public int StatesWaiting;
    public bool StatesQueued;
    /// <summary>
    /// The send round by whose end the states handed to the library for this player have left; and, while it
    /// waits for that after leaving a room, what the server sends it meanwhile, in order.
    /// </summary>
    public long StatesOutUntil;
    public List<(byte[] Data, DeliveryMethod Method)>? Held;
    public int Actor;
    public int Score;
}

/// <summary>The rooms of one application and version: clients of other applications or versions never meet these.</summary>
internal sealed class Lobby(string key)
{
    public string Key { get; } = key;
    public int Users;
    public Dictionary<string, ServerRoom> Rooms { get; } = new(StringComparer.Ordinal);

    /// <summary>Rooms in creation order, which random matchmaking follows.</summary>
    public List<ServerRoom> Order { get; } = new();
}

/// <summary>A network-instantiated object: its owner and block of view ids.</summary>
internal sealed record Instantiation(int Owner, int BaseId, int Count);

/// <summary>
/// A relayed message kept for late joiners. <c>Key</c> is the view it depends on (an instantiation's first id,
/// or a room view); <c>Sender</c> sent it, as master client when <c>ByMaster</c>.
/// </summary>
internal readonly record struct BufferedEvent(int Key, byte[] Data, int Sender, bool ByMaster);

internal sealed class ServerRoom(string name, Lobby lobby, int maxPlayers, bool isOpen, bool isVisible, Dictionary<string, object?> properties, string[] lobbyKeys, int maxActor)
{
    public string Name { get; } = name;
    public Lobby Lobby { get; } = lobby;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen = isOpen;
    public bool IsVisible { get; } = isVisible;
    public Dictionary<string, object?> Properties { get; } = properties;
    public string[] LobbyKeys { get; } = lobbyKeys;

    /// <summary>Players in the order they joined; the first is the next master.</summary>
    public List<ClientSession> Players { get; } = new();
    public ClientSession? Master;

    private int _nextActor = 1;
    private readonly Queue<int> _freedActors = new();

    /// <summary>Instantiations by first view id, and every instantiated view id to its instantiation.</summary>
    public Dictionary<int, Instantiation> Objects { get; } = new();
    public Dictionary<int, Instantiation> Views { get; } = new();
    public HashSet<int> DestroyedRoomViews { get; } = new();

    public List<BufferedEvent> Buffer { get; } = new();

    /// <summary>History kept, by share: the master client's calls, and each other player's (by actor).</summary>
    public (int Count, long Bytes) MasterShare;
    public (int Count, long Bytes) PlayersShare;
    public Dictionary<int, (int Count, long Bytes)> PlayerShares { get; } = new();

    /// <summary>
    /// An actor number no player in the room holds: new numbers while they last, then the ones freed longest
    /// ago, so that join-and-leave cycles never run a room out.
    /// </summary>
    public bool HasFreeActor => _nextActor <= maxActor || _freedActors.Count > 0;

    public int TakeActor() => _nextActor <= maxActor ? _nextActor++ : _freedActors.Dequeue();

    public void FreeActor(int actor) => _freedActors.Enqueue(actor);

    public ClientSession? GetPlayer(int actor) => Players.Find(p => p.Actor == actor);
}
