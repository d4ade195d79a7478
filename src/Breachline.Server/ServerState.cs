using System.Diagnostics;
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

/// <summary>One connected client.</summary>
internal sealed class ClientSession(NetPeer peer, Lobby lobby, TokenBucket bucket)
{
    public NetPeer Peer { get; } = peer;
    public Lobby Lobby { get; } = lobby;
    public TokenBucket Bucket { get; } = bucket;
    public bool Connected = true;
    public string NickName = "";
    public ServerRoom? Room;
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

/// <summary>A relayed message kept for late joiners; <c>Key</c> is the view it depends on (an instantiation's first id, or a room view).</summary>
internal readonly record struct BufferedEvent(int Key, byte[] Data);

internal sealed class ServerRoom(string name, Lobby lobby, int maxPlayers, bool isOpen, bool isVisible, Dictionary<string, object?> properties, string[] lobbyKeys)
{
    public string Name { get; } = name;
    public Lobby Lobby { get; } = lobby;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsOpen = isOpen;
    public bool IsVisible { get; } = isVisible;
    public Dictionary<string, object?> Properties { get; } = properties;
    public string[] LobbyKeys { get; } = lobbyKeys;

    /// <summary>Players by actor number (they join with ever higher numbers).</summary>
    public List<ClientSession> Players { get; } = new();
    public ClientSession? Master;
    public int NextActor = 1;

    /// <summary>Instantiations by first view id, and every instantiated view id to its instantiation.</summary>
    public Dictionary<int, Instantiation> Objects { get; } = new();
    public Dictionary<int, Instantiation> Views { get; } = new();
    public HashSet<int> DestroyedRoomViews { get; } = new();

    public List<BufferedEvent> Buffer { get; } = new();
    public long BufferedBytes;

    public ClientSession? GetPlayer(int actor) => Players.Find(p => p.Actor == actor);
}
