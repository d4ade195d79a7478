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
    public int MaxMessageBytes { get; init; } = 8 * 1024;

    /// <summary>Messages a client may send per second on average; beyond it, and past the burst, messages are dropped.</summary>
    public int MessagesPerSecond { get; init; } = 200;

    public int MessageBurst { get; init; } = 400;

    /// <summary>A client silent this long is removed, and its objects destroyed for the others.</summary>
    public int TimeoutMilliseconds { get; init; } = 5000;

    /// <summary>Buffered calls and instantiations kept per room for late joiners, by count and by bytes.</summary>
    public int MaxBufferedEvents { get; init; } = 10_000;

    public int MaxBufferedBytes { get; init; } = 4 * 1024 * 1024;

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
    }

    private static void Check(bool ok, string name, string range)
    {
        if (!ok) throw new ArgumentOutOfRangeException(name, $"{name} must be {range}");
    }
}

/// <summary>What the server received and what it dropped, by reason. Safe to read from any thread.</summary>
public sealed class ServerCounters
{
    private long _received, _malformed, _oversized, _rateLimited, _refused, _bufferFull, _rejectedConnections;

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

    /// <summary>Every message dropped rather than handled.</summary>
    public long Dropped => Malformed + Oversized + RateLimited + Refused;

    internal void CountReceived() => Interlocked.Increment(ref _received);
    internal void CountMalformed() => Interlocked.Increment(ref _malformed);
    internal void CountOversized() => Interlocked.Increment(ref _oversized);
    internal void CountRateLimited() => Interlocked.Increment(ref _rateLimited);
    internal void CountRefused() => Interlocked.Increment(ref _refused);
    internal void CountBufferFull() => Interlocked.Increment(ref _bufferFull);
    internal void CountRejectedConnection() => Interlocked.Increment(ref _rejectedConnections);

    public override string ToString() =>
        $"received {Received}, dropped {Dropped} (malformed {Malformed}, oversized {Oversized}, over rate {RateLimited}, refused {Refused}), buffer full {BufferFull}, rejected connections {RejectedConnections}";
}
