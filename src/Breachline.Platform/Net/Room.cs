namespace Breachline.Platform;

/// <summary>The room the client is in: its options, shared properties and players.</summary>
public sealed class Room
{
    private readonly RoomClient _client;
    private readonly Dictionary<string, object> _properties;
    private readonly List<RoomPlayer> _players = new();

    internal Room(RoomClient client, string name, int maxPlayers, bool isOpen, Dictionary<string, object?> properties, string[] lobbyProperties)
    {
        _client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpenInternal = isOpen;
        _properties = new Dictionary<string, object>(StringComparer.Ordinal);
        Merge(properties);
        LobbyProperties = lobbyProperties;
    }

    public string Name { get; }
    public int MaxPlayers { get; }

    /// <summary>Custom property keys that random matchmaking filters on.</summary>
    public IReadOnlyList<string> LobbyProperties { get; }

    /// <summary>Whether new players may join. Only the master client can close or reopen the room.</summary>
    public bool IsOpen
    {
        get => IsOpenInternal;
        set => _client.SetRoomOpen(value);
    }

    internal bool IsOpenInternal;

    /// <summary>The shared key-value table of the room (bool, byte, int, float, double, string, Vector3, Quaternion values).</summary>
    public IReadOnlyDictionary<string, object> CustomProperties => _properties;

    /// <summary>Players in the order of their actor numbers.</summary>
    public IReadOnlyList<RoomPlayer> Players => _players;

    public int PlayerCount => _players.Count;

    public RoomPlayer LocalPlayer { get; internal set; } = null!;

    public RoomPlayer? MasterClient { get; internal set; }

    public RoomPlayer? GetPlayer(int actorNumber)
    {
        foreach (var p in _players)
            if (p.ActorNumber == actorNumber) return p;
        return null;
    }

    /// <summary>Sets or (with a null value) removes properties here at once and for every player of the room.</summary>
    public void SetCustomProperties(IReadOnlyDictionary<string, object?> changes) => _client.SetRoomProperties(changes);

    internal void Merge(IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null) _properties.Remove(key);
            else _properties[key] = value;
        }
    }

    internal void AddPlayer(RoomPlayer player)
    {
        int i = _players.Count;
        while (i > 0 && _players[i - 1].ActorNumber > player.ActorNumber) i--;
        _players.Insert(i, player);
    }

    internal bool RemovePlayer(RoomPlayer player) => _players.Remove(player);

    public override string ToString() => $"Room '{Name}' ({PlayerCount}/{MaxPlayers})";
}
