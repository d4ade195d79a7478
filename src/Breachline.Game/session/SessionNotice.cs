using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// What the player must be told when the menu next shows: why a connection failed or was lost, and whether the
/// saved profile was damaged or could not be written. One per engine (<see cref="Of"/>); the connection script
/// and the preference store report into it, and the menu shows <see cref="Take"/> on its error line.
/// </summary>
public sealed class SessionNotice
{
    private readonly Engine _engine;
    private string? _connection;

    private SessionNotice(Engine engine) => _engine = engine;

    public static SessionNotice Of(Engine engine)
    {
        var n = engine.Services.Get<SessionNotice>();
        if (n is null) engine.Services.Set(n = new SessionNotice(engine));
        return n;
    }

    /// <summary>The latest connection problem, waiting for the menu; null when there is none.</summary>
    public string? ConnectionProblem => _connection;

    /// <summary>Records why the last connection failed or ended (replacing an older reason).</summary>
    public void ReportConnection(string reason) => _connection = reason;

    /// <summary>
    /// Everything waiting to be said, once: the connection reason and the profile's problem, one line each;
    /// null when there is nothing. Both are cleared.
    /// </summary>
    public string? Take()
    {
        var lines = new List<string>(2);
        if (_connection is { } c) lines.Add(c);
        if (_engine.Prefs.TakeProblem() is { } p) lines.Add(p);
        _connection = null;
        return lines.Count == 0 ? null : string.Join("\n", lines);
    }

    /// <summary>The text shown for a connection that could not be made or was lost.</summary>
    public static string ReasonFor(DisconnectCause cause, bool wasConnected) => cause switch
    {
        DisconnectCause.ConnectionFailed => "No room server answered",
        DisconnectCause.Timeout => wasConnected ? "Connection to the room server lost" : "The room server did not answer in time",
        DisconnectCause.ServerClosed => "The room server closed the connection",
        DisconnectCause.ProtocolMismatch => "The room server runs another version",
        DisconnectCause.UnknownApplication => "The room server does not serve this game",
        DisconnectCause.UserLimitReached => "The room server is full",
        DisconnectCause.TooManyConnections => "Too many connections from this address",
        DisconnectCause.TooManyMessages => "Disconnected: too many messages",
        DisconnectCause.MalformedMessages => "Disconnected: unreadable messages",
        DisconnectCause.InvalidHost => "The room server's address was not found",
        DisconnectCause.InvalidSettings => "The room server settings are not valid",
        _ => "Network error",
    };
}
