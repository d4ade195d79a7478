using Breachline.Protocol;

namespace Breachline.Server;

/// <summary>Limits and settings of one room server.</summary>
public sealed record RoomServerOptions
{
    /// <summary>UDP port to listen on; 0 takes any free port (see <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; init; } = RoomProtocol.DefaultPort;

    /// <summary>Most connected users; one more is refused with "user limit reached".</summary>
    public int MaxUsers { get; init; } = 1000;

    /// <summary>Most players in one room (1 to 255); larger requests are cut to it.</summary>
    public int MaxPlayersPerRoom { get; init; } = 16;

    /// <summary>Larger messages are dropped and counted.</summary>
    public int MaxMessageBytes { get; init; } = RoomProtocol.DefaultMaxMessageBytes;

    /// <summary>Messages a client may send per second on average; beyond it, and past the burst, messages are dropped.</summary>
    public int MessagesPerSecond { get; init; } = 200;

    public int MessageBurst { get; init; } = 400;

    /// <summary>A client silent this long is removed, and its objects destroyed for the others.</summary>
    public int TimeoutMilliseconds { get; init; } = 5000;

    /// <summary>Buffered calls and instantiations kept per room for late joiners, by count and by bytes.</summary>
    public int MaxBufferedEvents { get; init; } = 10_000;

    public int MaxBufferedBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Connections one address may hold at once, waiting or accepted; more are refused.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 16;

    /// <summary>Connection requests one address may send per second; more are dropped unread (an attempt repeats its request every half second).</summary>
    public int ConnectRequestsPerSecond { get; init; } = 20;

    /// <summary>Accepted connections that have not answered yet, server-wide; more are refused until some answer or expire.</summary>
    public int MaxPendingConnections { get; init; } = 256;

    /// <summary>An accepted connection that sends nothing this long is dropped; it never counted as a user.</summary>
    public int ConfirmTimeoutMilliseconds { get; init; } = 3000;

    /// <summary>Room joins and creates one connection may make per minute on average, and at once above that.</summary>
    public int JoinsPerMinute { get; init; } = 30;

    public int JoinBurst { get; init; } = 5;

    /// <summary>Unreliable messages over the rate a client may send in <see cref="AbuseWindowSeconds"/> before it is cut off.</summary>
    public int MaxOverRate { get; init; } = 200;

    /// <summary>Malformed or oversized messages a client may send in <see cref="AbuseWindowSeconds"/> before it is cut off.</summary>
    public int MaxFaults { get; init; } = 10;

    /// <summary>How often the connection is probed; the round trip it measures sets how soon lost packets are sent again.</summary>
    public int PingIntervalMilliseconds { get; init; } = 100;

    /// <summary>
    /// The room tick: once a tick the server takes what has arrived and sends what it produced, each recipient's
    /// states together. A message waits at most about this long. 0 receives and relays each message at once.
    /// </summary>
    public int TickMilliseconds { get; init; } = 1;

    /// <summary>A lost reliable packet is sent again after a fixed delay plus this many measured round trips.</summary>
    public float ResendRoundTrips { get; init; } = 1.2f;

    /// <summary>The window in which over-rate and malformed messages are counted.</summary>
    public const double AbuseWindowSeconds = 10;

    /// <summary>Highest actor number a room hands out before it reuses freed ones (tests lower it).</summary>
    internal int MaxActorNumber { get; init; } = RoomProtocol.MaxActorNumber;

    /// <summary>Application ids this server serves; empty serves any.</summary>
    public IReadOnlyCollection<string> Applications { get; init; } = [];

    /// <summary>Throws when a value is out of range.</summary>
    public void Validate()
    {
        Check(Port is >= 0 and <= 65535, nameof(Port), "0 to 65535");
        Check(MaxUsers >= 1, nameof(MaxUsers), "at least 1");
        Check(MaxPlayersPerRoom is >= 1 and <= 255, nameof(MaxPlayersPerRoom), "1 to 255");
        Check(MaxMessageBytes >= 256, nameof(MaxMessageBytes), "at least 256");
        Check(MessagesPerSecond >= 1, nameof(MessagesPerSecond), "at least 1");
        Check(MessageBurst >= 1, nameof(MessageBurst), "at least 1");
        Check(TimeoutMilliseconds >= 100, nameof(TimeoutMilliseconds), "at least 100");
        Check(MaxBufferedEvents >= 0, nameof(MaxBufferedEvents), "0 or more");
        Check(MaxBufferedBytes >= 0, nameof(MaxBufferedBytes), "0 or more");
        Check(MaxConnectionsPerAddress >= 1, nameof(MaxConnectionsPerAddress), "at least 1");
        Check(ConnectRequestsPerSecond >= 1, nameof(ConnectRequestsPerSecond), "at least 1");
        Check(MaxPendingConnections >= 1, nameof(MaxPendingConnections), "at least 1");
        Check(ConfirmTimeoutMilliseconds >= 100, nameof(ConfirmTimeoutMilliseconds), "at least 100");
        Check(JoinsPerMinute >= 1, nameof(JoinsPerMinute), "at least 1");
        Check(JoinBurst >= 1, nameof(JoinBurst), "at least 1");
        Check(MaxOverRate >= 0, nameof(MaxOverRate), "0 or more");
        Check(MaxFaults >= 0, nameof(MaxFaults), "0 or more");
        Check(PingIntervalMilliseconds is >= 10 and <= 5000, nameof(PingIntervalMilliseconds), "10 to 5000");
        Check(TickMilliseconds is >= 0 and <= 50, nameof(TickMilliseconds), "0 to 50");
        Check(MaxActorNumber is >= 1 and <= RoomProtocol.MaxActorNumber, nameof(MaxActorNumber), $"1 to {RoomProtocol.MaxActorNumber}");
    }

    private static void Check(bool ok, string name, string range)
    {
        if (!ok) throw new ArgumentOutOfRangeException(name, $"{name} must be {range}");
    }
}

/// <summary>What the server received and what it dropped, by reason. Safe to read from any thread.</summary>
public sealed class ServerCounters
{
    private long _received, _malformed, _oversized, _rateLimited, _refused, _bufferFull, _rejectedConnections, _cutOff, _unconfirmed, _junk;

    public long Received => Interlocked.Read(ref _received);

    /// <summary>Messages that did not parse.</summary>
    public long Malformed => Interlocked.Read(ref _malformed);

    public long Oversized => Interlocked.Read(ref _oversized);

    /// <summary>Messages over a client's rate.</summary>
    public long RateLimited => Interlocked.Read(ref _rateLimited);

    /// <summary>Well-formed messages the sender was not allowed to send (another's view, not master, not in a room).</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Buffered calls not kept because the room's buffer was full (they were still relayed live).</summary>
    public long BufferFull => Interlocked.Read(ref _bufferFull);

    public long RejectedConnections => Interlocked.Read(ref _rejectedConnections);

    /// <summary>Clients disconnected for sending too much or too many malformed messages.</summary>
    public long CutOff => Interlocked.Read(ref _cutOff);

    /// <summary>Accepted connections dropped because they never answered.</summary>
    public long Unconfirmed => Interlocked.Read(ref _unconfirmed);

    /// <summary>Datagrams dropped before the network library parsed them: not from a peer and not a connection request, or requests over an address's rate.</summary>
    public long Junk => Interlocked.Read(ref _junk);

    /// <summary>Every message dropped rather than handled.</summary>
    public long Dropped => Malformed + Oversized + RateLimited + Refused;

    internal void CountReceived() => Interlocked.Increment(ref _received);
    internal void CountMalformed() => Interlocked.Increment(ref _malformed);
    internal void CountOversized() => Interlocked.Increment(ref _oversized);
    internal void CountRateLimited() => Interlocked.Increment(ref _rateLimited);
    internal void CountRefused() => Interlocked.Increment(ref _refused);
    internal void CountBufferFull() => Interlocked.Increment(ref _bufferFull);
    internal void CountRejectedConnection() => Interlocked.Increment(ref _rejectedConnections);
    internal void CountCutOff() => Interlocked.Increment(ref _cutOff);
    internal void CountUnconfirmed() => Interlocked.Increment(ref _unconfirmed);
    internal void CountJunk() => Interlocked.Increment(ref _junk);

    public override string ToString() =>
        $"received {Received}, dropped {Dropped} (malformed {Malformed}, oversized {Oversized}, over rate {RateLimited}, refused {Refused}), buffer full {BufferFull}, rejected connections {RejectedConnections}, unconfirmed {Unconfirmed}, cut off {CutOff}, junk datagrams {Junk}, library errors {LibraryLog.Errors}";
}
