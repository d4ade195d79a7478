using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Breachline.Server;

/// <summary>
/// The first thing every datagram meets, before LiteNetLib parses it: datagrams from connected peers pass;
/// from anyone else only connection requests pass, at most so many a second per address.
/// Everything else is dropped and counted without a reply or a log line, so a flood of junk costs one
/// check per datagram.
/// </summary>
internal sealed class DatagramGate(ServerCounters counters, int requestsPerSecond) : PacketLayerBase(0)
{
    // Addresses seen sending requests are forgotten in bulk past this many, so spoofed sources cannot grow the table.
    private const int MaxTrackedAddresses = 4096;

    private const byte ConnectRequestProperty = 6;
    private const byte PropertyMask = 0x1F;

    private readonly Dictionary<IPAddress, (long Second, int Count)> _requests = new();
    private readonly object _sync = new();

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (endPoint is LiteNetPeer || length == 0) return;
        if ((data[0] & PropertyMask) == ConnectRequestProperty && AllowRequest(endPoint.Address)) return;
        counters.CountJunk();
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    private bool AllowRequest(IPAddress address)
    {
        long second = Stopwatch.GetTimestamp() / Stopwatch.Frequency;
        lock (_sync)
        {
            if (_requests.Count >= MaxTrackedAddresses && !_requests.ContainsKey(address)) _requests.Clear();
            var (at, count) = _requests.GetValueOrDefault(address);
            if (at != second) count = 0;
            _requests[address] = (second, ++count);
            return count <= requestsPerSecond;
        }
    }
}

/// <summary>
/// LiteNetLib's log: it would print a line for every bad datagram it sees; this counts them instead and keeps the
/// latest text for diagnostics. Installed once per process.
/// </summary>
public sealed class LibraryLog : INetLogger
{
    private static long _errors, _warnings;

    public static long Errors => Interlocked.Read(ref _errors);
    public static long Warnings => Interlocked.Read(ref _warnings);
    public static string? LastError { get; private set; }

    /// <summary>Makes LiteNetLib count into this log instead of printing (replacing the client's quieter one in a hosting process).</summary>
    public static void Install()
    {
        if (NetDebug.Logger is not LibraryLog) NetDebug.Logger = new LibraryLog();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level == NetLogLevel.Error)
        {
            Interlocked.Increment(ref _errors);
            LastError = str;
        }
        else if (level == NetLogLevel.Warning) Interlocked.Increment(ref _warnings);
    }
}
