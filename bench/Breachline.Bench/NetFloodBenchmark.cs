/*
 * Compares the round trip of honest calls with and without a flood, against one server process
 * that serves both runs. Each run connects two fresh clients, takes them step by step into a room
 * of their own, and then sends and receives for both on the calling thread. The flood comes from a
 * separate thread with its own socket, started before the warm-up and cancelled after the
 * measurement. Both clients append to one latency list, which needs no lock because messages are
 * handled inside their pump calls on that one thread.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Breachline.Protocol;

namespace Breachline.Bench;

/// <summary>
/// One host floods the room server (in its own process) with junk datagrams at 100,000 a second while an
/// honest room of two players exchanges calls; each player times its own calls coming back (sent to all).
/// The round trip is measured first without the flood, then under it.
/// </summary>
public sealed class NetFloodBenchmark : IBenchmark
{
    private const int FloodPerSecond = 100_000;
    private const double Seconds = 10, CallInterval = 1.0 / 20;

    public string Name => "netflood";

    public void Run(Report report)
    {
        // The argument replaces the default load limits, so apart from the connections allowed per
        // address the server keeps its own settings. Players and flood share the loopback address.
        using var server = NetRoomsBenchmark.ServerProcess.Start("--max-per-address 100");
        var calm = Measure(server, flood: false);
        report.Add("call round trip p50, no flood", calm.P50 * 1000, "ms");
        report.Add("call round trip p99, no flood", calm.P99 * 1000, "ms");
        var flooded = Measure(server, flood: true);
        report.Add("call round trip p50, 100,000 junk datagrams/s", flooded.P50 * 1000, "ms");
        report.Add("call round trip p99, 100,000 junk datagrams/s", flooded.P99 * 1000, "ms", target: 50);
        report.Add("junk datagrams sent per second", flooded.FloodRate, "datagrams/s");
        report.Add("server processor use under the flood", flooded.Cores, "cores");
    }

    private readonly record struct Result(double P50, double P99, double FloodRate, double Cores);

    private static Result Measure(NetRoomsBenchmark.ServerProcess server, bool flood)
    {
        var latencies = new List<double>();
        var clients = new[] { new NetBenchClient(server.Port, latencies) { OwnCallsOnly = true }, new NetBenchClient(server.Port, latencies) { OwnCallsOnly = true } };
        try
        {
            // Each stage waits for the server's answer to the one before: a client must be
            // connected to ask the time, and the room must exist before the second player joins
            // it.
            Pump(clients, () => clients.All(c => c.Connected));
            foreach (var c in clients) c.AskTime();
            Pump(clients, () => NetBenchClient.ServerOffset is not null);
            // The flag is part of the name, giving "flood-False" and "flood-True", so the second
            // run does not meet the first run's room.
            clients[0].CreateRoom("flood-" + flood);
            Pump(clients, () => clients[0].InRoom);
            clients[1].JoinRoom("flood-" + flood);
            Pump(clients, () => clients[1].InRoom);
            foreach (var c in clients) c.SpawnAvatar();

            using var stop = new CancellationTokenSource();
            // Written once, when the flood thread returns, and read after the join below. Without
            // a flood it stays 0.
            long sent = 0;
            var flooder = new Thread(() => sent = Flood(server.Port, stop.Token)) { IsBackground = true };
            if (flood) flooder.Start();
            // One second for the avatars to be accepted and the flood to reach its pace before
            // anything is recorded.
            var warm = Stopwatch.StartNew();
            Pump(clients, () => warm.Elapsed.TotalSeconds > 1);

            var cpu0 = server.ProcessorTime;
            var clock = Stopwatch.StartNew();
            foreach (var c in clients) c.Measuring = true;
            // The first calls go out at once. Adding the interval to the due time, not to the
            // current time, keeps the average at 20 a second when a pass runs late. Ten seconds
            // give about 200 calls per player and 400 samples in all.
            double next = 0;
            while (clock.Elapsed.TotalSeconds < Seconds)
            {
                if (clock.Elapsed.TotalSeconds >= next)
                {
                    foreach (var c in clients) c.SendRpc(NetRoomsBenchmark.Now, RpcRoute.All);
                    next += CallInterval;
                }
                foreach (var c in clients) c.Pump();
                Thread.Sleep(1);
            }
            double elapsed = clock.Elapsed.TotalSeconds;
            // Processor time over wall time: 5 s of processor in 10 s is 0.5 cores.
            double cores = (server.ProcessorTime - cpu0).TotalSeconds / elapsed;
            foreach (var c in clients) c.Measuring = false;
            stop.Cancel();
            if (flood) flooder.Join();

            var sorted = latencies.Order().ToArray();
            return new Result(Percentile(sorted, 0.5), Percentile(sorted, 0.99), sent / elapsed, cores);
        }
        finally
        {
            foreach (var c in clients) c.Stop();
        }
    }

    /// <summary>Random datagrams of 20 to 200 bytes from one socket to the server, paced to the flood rate; returns how many were sent.</summary>
    private static long Flood(int port, CancellationToken stop)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var random = new Random(5);
        // The payloads are made up front so the sending loop spends nothing on random bytes; it
        // cycles through the 256 with a mask. The upper bound 201 is exclusive.
        var junk = Enumerable.Range(0, 256).Select(_ =>
        {
            var d = new byte[random.Next(20, 201)];
            random.NextBytes(d);
            return d;
        }).ToArray();
        long sent = 0;
        var clock = Stopwatch.StartNew();
        while (!stop.IsCancellationRequested)
        {
            // Pacing by total due, not by a delay per datagram: after 0.5 s, 50,000 are due. Each
            // wake-up sends the shortfall in a burst, so the length of the sleep does not change
            // the rate.
            long due = (long)(clock.Elapsed.TotalSeconds * FloodPerSecond);
            while (sent < due)
            {
                // A refused send is swallowed and the count still moves on, so one error neither
                // ends the flood nor holds up the pacing.
                try { socket.SendTo(junk[sent & 255], target); }
                catch (SocketException) { }
                sent++;
            }
            Thread.Sleep(1);
        }
        return sent;
    }

    /// <summary>
    /// Replies arrive through these pump calls, so the condition can come true only while this loop
    /// runs. A stage that takes over 30 s throws.
    /// </summary>
    private static void Pump(NetBenchClient[] clients, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            foreach (var c in clients) c.Pump();
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("the flood benchmark's set-up stalled");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Expects ascending input. The index is p times the count, cut to a whole number and held to
    /// the last element: 400 samples at 0.99 give index 396. An empty array gives NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
