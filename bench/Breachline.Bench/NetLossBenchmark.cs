/*
 * Runs the server, two lossy relays and two game engines in one process and times calls from host
 * to guest. Each engine connects to its own relay, which stands in front of the server, so joining
 * the room suffers the same loss as the calls. A measurement starts the server first, since the
 * relays need its port, then connects, joins, places a matching networked object in both engines
 * and steps them from one loop. The guest's probe collects the latencies, which are sorted once
 * the last calls have had time to arrive.
 */
using System.Diagnostics;
using Breachline.Platform;
using Breachline.Server;
using Breachline.Testing;

namespace Breachline.Bench;

/// <summary>
/// Remote calls between two game clients whose links to the room server each lose 10 % of the datagrams both
/// ways and delay the rest by 0 to 100 ms (a lossy relay on loopback). The host sends 50 calls a second
/// stamped with the room's clock; the time to the guest's handler is the delivery latency.
/// Also run with the library's old 1-second ping for comparison.
/// </summary>
public sealed class NetLossBenchmark : IBenchmark
{
    /// <summary>
    /// 40 s at 50 calls a second makes about 2,000 calls, the figure to hold the delivered count
    /// against.
    /// </summary>
    private const double Seconds = 40, CallInterval = 1.0 / 50;

    public string Name => "netloss";

    public void Run(Report report)
    {
        // When set, this replaces the standard runs with a list of ping:factor pairs split by
        // commas. "100:1.5,1000:2.1" measures a 100 ms ping with factor 1.5, then 1,000 ms with
        // 2.1. The factor takes a decimal point whatever the machine's culture.
        if (Environment.GetEnvironmentVariable("NETLOSS_SWEEP") is { } sweep)
        {
            foreach (var item in sweep.Split(','))
            {
                var parts = item.Split(':');
                int ping = int.Parse(parts[0]);
                float factor = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                var r = Measure(ping, ping, factor);
                report.Add($"p50 / p99 ping {ping} ms, resend {factor} round trips", r.P50 * 1000, "ms");
                report.Add($"p99 ping {ping} ms, resend {factor} round trips", r.P99 * 1000, "ms");
            }
            return;
        }
        // Read from freshly made settings, so this result follows the defaults when they change.
        // The client's resend factor is used for the server too.
        var tuned = Measure(new RoomClientSettings().PingIntervalMilliseconds, new RoomServerOptions().PingIntervalMilliseconds, new RoomClientSettings().ResendRoundTrips);
        report.Add("call delivery p50, 10 % loss, 0-100 ms jitter", tuned.P50 * 1000, "ms");
        report.Add("call delivery p99, 10 % loss, 0-100 ms jitter", tuned.P99 * 1000, "ms", target: 600);
        report.Add("calls delivered", tuned.Count, "calls");

        var old = Measure(1000, 1000, 2.1f);
        report.Add("call delivery p50 with a 1 s ping (before)", old.P50 * 1000, "ms");
        report.Add("call delivery p99 with a 1 s ping (before)", old.P99 * 1000, "ms");
    }

    private readonly record struct Result(double P50, double P99, int Count);

    private static Result Measure(int pingMs, int serverPingMs, float resendRoundTrips)
    {
        // Port 0 lets the system choose, so the real port is read after the start. The using
        // declarations dispose in reverse order: engines, then relays, then server.
        using var server = new RoomServer(new RoomServerOptions { Port = 0, PingIntervalMilliseconds = serverPingMs, ResendRoundTrips = resendRoundTrips });
        server.Start();
        // Fixed but different seeds: each link repeats its pattern from run to run, without the
        // two links sharing one.
        using var hostLink = new LossyRelay(server.Port, 0.1, 0, 100, seed: 3);
        using var guestLink = new LossyRelay(server.Port, 0.1, 0, 100, seed: 4);
        using var host = Client(hostLink.Port, pingMs, resendRoundTrips, seed: 1);
        using var guest = Client(guestLink.Port, pingMs, resendRoundTrips, seed: 2);
        var engines = new[] { host, guest };

        host.Net.Connect();
        guest.Net.Connect();
        Pump(engines, () => host.Net.IsConnected && guest.Net.IsConnected);
        host.Net.CreateRoom("loss", new RoomOptions { MaxPlayers = 2 });
        Pump(engines, () => host.Net.InRoom);
        guest.Net.JoinRoom("loss");
        Pump(engines, () => guest.Net.InRoom);

        // The objects are made after both engines are in the room. They carry the same view id,
        // which is how a call on the host's view finds the guest's probe.
        var sender = SceneView(host).View;
        var probe = SceneView(guest).Probe;
        Pump(engines, Wait(3)); // clocks settle

        var clock = Stopwatch.StartNew();
        double next = 0;
        while (clock.Elapsed.TotalSeconds < Seconds)
        {
            if (clock.Elapsed.TotalSeconds >= next)
            {
                // Stamped at the moment of sending with the host's reading of the room clock; the
                // guest subtracts it from its own reading.
                sender.Rpc(nameof(LatencyProbe.Stamp), RpcTarget.Others, host.Net.Time);
                next += CallInterval;
            }
            Step(engines);
        }
        // Stepping has to go on here, because a lost call still needs its resend and the guest
        // must run to receive it. Calls later than this are missing from the count.
        Pump(engines, Wait(3)); // the last calls arrive

        var sorted = probe.Latencies.Order().ToArray();
        return new Result(Percentile(sorted, 0.5), Percentile(sorted, 0.99), sorted.Length);
    }

    private static Engine Client(int port, int pingMs, float resendRoundTrips, int seed)
    {
        var engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), Seed = seed });
        engine.Net.Settings = new RoomClientSettings
        {
            AppId = "bench-loss",
            AppVersion = "1",
            Host = "127.0.0.1",
            Port = port,
            PingIntervalMilliseconds = pingMs,
            ResendRoundTrips = resendRoundTrips,
        };
        return engine;
    }

    /// <summary>
    /// The object is switched off while it is put together, so the view id and the probe are in
    /// place by the time it becomes active.
    /// </summary>
    private static (NetworkView View, LatencyProbe Probe) SceneView(Engine engine)
    {
        var go = engine.CreateObject("probe");
        go.SetActive(false);
        var view = go.AddComponent<NetworkView>();
        view.ViewId = 5;
        var probe = go.AddComponent<LatencyProbe>();
        go.SetActive(true);
        return (view, probe);
    }

    /// <summary>
    /// The clock starts when this is called, not at the first check. The wait must stay under the
    /// 30 s limit in Pump.
    /// </summary>
    private static Func<bool> Wait(double seconds)
    {
        var clock = Stopwatch.StartNew();
        return () => clock.Elapsed.TotalSeconds >= seconds;
    }

    private static void Pump(Engine[] engines, Func<bool> until)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("the lossy-link benchmark stalled");
            Step(engines);
        }
    }

    /// <summary>
    /// Both engines advance on the calling thread, and the 1 ms sleep leaves time to the server and
    /// the relays.
    /// </summary>
    private static void Step(Engine[] engines)
    {
        foreach (var e in engines) e.Step(1);
        Thread.Sleep(1);
    }

    /// <summary>
    /// Expects ascending input and takes the element at p times the count, held to the last: 2,000
    /// samples at 0.99 give index 1980. With no samples the result is NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}

/// <summary>Records how long each stamped call took to arrive, on the room's clock.</summary>
public sealed class LatencyProbe : Behaviour
{
    public readonly List<double> Latencies = new();

    /// <summary>
    /// Two engines' readings of the room clock are compared here, so any disagreement between them
    /// becomes part of the latency. That is why the run lets the clocks settle before the first
    /// call.
    /// </summary>
    [Rpc]
    public void Stamp(double sentAt) => Latencies.Add(Engine.Net.Time - sentAt);
}
