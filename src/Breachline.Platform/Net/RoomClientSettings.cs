using Breachline.Protocol;

namespace Breachline.Platform;

/// <summary>
/// Where and as what the room client connects. Only clients with the same application id and version
/// text meet; the game fills these from its own settings (application ids are deployment values).
/// </summary>
public sealed record RoomClientSettings
{
    public string AppId { get; init; } = "";
    public string AppVersion { get; init; } = "";
    public string Host { get; init; } = "localhost";
    public int Port { get; init; } = RoomProtocol.DefaultPort;

    /// <summary>Preferred region code; accepted for the game's settings, one server serves every region.</summary>
    public string Region { get; init; } = "eu";

    /// <summary>Silence after which the connection counts as lost.</summary>
    public int TimeoutMilliseconds { get; init; } = 10_000;

    /// <summary>The largest call the server takes; a larger one is refused here, where it is made.</summary>
    public int MaxMessageBytes { get; init; } = RoomProtocol.DefaultMaxMessageBytes;

    /// <summary>How often the connection is probed; the round trip it measures sets how soon lost packets are sent again.</summary>
    public int PingIntervalMilliseconds { get; init; } = 100;

    /// <summary>A lost reliable packet is sent again after a fixed delay plus this many measured round trips.</summary>
    public float ResendRoundTrips { get; init; } = 1.2f;

    /// <summary>
    /// How long connecting tries before it fails: the timeout less a moment to show why, so a failed attempt
    /// is reported and back at the menu within <see cref="TimeoutMilliseconds"/>.
    /// </summary>
    public int ConnectAttemptMilliseconds => Math.Max(500, TimeoutMilliseconds - ReasonDisplayMilliseconds);

    /// <summary>The part of the timeout left for showing why a connection failed: a fifth of it, at most 2.5 s.</summary>
    public int ReasonDisplayMilliseconds => Math.Min(2500, TimeoutMilliseconds / 5);
}

/// <summary>Options of a room being created.</summary>
public sealed record RoomOptions
{
    /// <summary>Most players at once; 0 takes the server's limit.</summary>
    public int MaxPlayers { get; init; }

    /// <summary>Closed rooms take no new players.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Invisible rooms are joined by name only, never by random matchmaking.</summary>
    public bool IsVisible { get; init; } = true;

    public IReadOnlyDictionary<string, object?>? CustomProperties { get; init; }

    /// <summary>Custom property keys random matchmaking may filter on.</summary>
    public IReadOnlyList<string>? LobbyProperties { get; init; }
}
