/*
 * Puts the same load on two server processes, one after the other, the first relaying each message
 * at once and the second on its tick, and reports the difference. Load creates the clients, and
 * SetUp takes them into their rooms on the calling thread. Eight driver threads then take over,
 * each owning whole rooms together with the lists their latencies go into, so the lists need no
 * locks. The calling thread merely switches the recording on and off and reads counters around
 * that window. Sender and receiver stamp from one clock in this process. The nested server process
 * class serves the flood benchmark too.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Breachline.Game.Maps;

namespace Breachline.Bench;

/// <summary>
/// The room server under game load: 250 rooms of 4 players (1,000 clients), each player sending its transform
/// 20 times and 5 remote calls a second. The server runs in its own process so its processor time is its own;
/// the latency is from a sender's send to another player's receipt (so it includes both clients' side). The same
/// load against a server relaying each state at once gives the latency the room tick adds.
/// </summary>
public sealed partial class NetRoomsBenchmark : IBenchmark
{
    private const int PlayersPerRoom = 4;
    /// <summary>
    /// Both the number of sending threads and the number of latency lists; a room belongs to driver
    /// (room % 8).
    /// </summary>
    private const int Drivers = 8;
    private const double StateInterval = 1.0 / 20, RpcInterval = 1.0 / 5;

    /// <summary>
    /// Set once for the process, so a stamp by one client can be subtracted from another client's
    /// reading.
    /// </summary>
    private static readonly long Origin = Stopwatch.GetTimestamp();

    /// <summary>Every benchmark client comes from one loopback address: lift the per-address and join limits.</summary>
    internal const string LoadLimits = "--max-per-address 100000 --max-pending 100000 --requests-per-second 100000 --joins-per-minute 60000 --join-burst 100";

    /// <summary>Seconds on the clock every benchmark client stamps and reads.</summary>
    internal static double Now => Stopwatch.GetElapsedTime(Origin).TotalSeconds;

    public string Name => "net";

    public void Run(Report report)
    {
        const int rooms = 250, clients = rooms * PlayersPerRoom;
        string players = $"{rooms} rooms x {PlayersPerRoom} players";

        // The server relaying every state the moment it arrives: the latency the room tick is measured against.
        Result atOnce;
        // The using block ends this server before the next one starts, so the two do not compete
        // for the processor.
        using (var server = ServerProcess.Start(LoadLimits + " --tick-ms 0")) atOnce = Load(server, rooms, seconds: 10);
        report.Add($"relay latency p50, {players}, relayed at once", atOnce.P50 * 1000, "ms");
        report.Add($"relay latency p99, {players}, relayed at once", atOnce.P99 * 1000, "ms");
        report.Add("server processor use, relayed at once", atOnce.Cores, "cores");

        Result ticked;
        // Extra server arguments can be given through the environment, to try other settings
        // without a rebuild. An unset variable adds nothing.
        using (var server = ServerProcess.Start(LoadLimits + " " + Environment.GetEnvironmentVariable("BREACHLINE_BENCH_SERVER_ARGS"))) ticked = Load(server, rooms, seconds: 10);
        report.Add($"relay latency p50, {players}", ticked.P50 * 1000, "ms");
        report.Add($"relay latency p99, {players}", ticked.P99 * 1000, "ms");
        report.Add("relay latency max", ticked.Max * 1000, "ms");
        report.Add("state relay latency p99, relayed at once", atOnce.StateP99 * 1000, "ms");
        report.Add("state relay latency p99", ticked.StateP99 * 1000, "ms");
        report.Add("call relay latency p99, relayed at once", atOnce.CallP99 * 1000, "ms");
        report.Add("call relay latency p99", ticked.CallP99 * 1000, "ms");
        // Subtracting the run without a tick removes what both share, such as the clients' own
        // delay: 12 ms against 8 ms reports 4 ms, within the target of 5.
        report.Add("latency p99 added by the room tick", (ticked.P99 - atOnce.P99) * 1000, "ms", target: 5);
        report.Add("messages delivered to players per second", ticked.PerSecond, "msg/s");
        report.Add("datagrams the server sent per second, relayed at once", atOnce.DatagramsOut, "1/s");
        report.Add("datagrams the server sent per second", ticked.DatagramsOut, "1/s");
        report.Add("datagrams dropped by full receive buffers, relayed at once (machine-wide)", atOnce.KernelDrops, "");
        report.Add("datagrams dropped by full receive buffers (machine-wide)", ticked.KernelDrops, "");
        report.Add("server processor use", ticked.Cores, "cores");
        // At 0.5 cores for 1,000 clients this is 500 µs of processor time a second for each, and
        // the next line gives 2,000 clients per core.
        report.Add("server processor time per client", ticked.Cores / clients * 1e6, "µs/s");
        report.Add("clients per core", clients / ticked.Cores, "clients", target: 1000, lowerIsBetter: false);
    }

    /// <summary>Percentiles over states and calls together, and each kind's p99 on its own.</summary>
    private readonly record struct Result(double P50, double P99, double Max, double StateP99, double CallP99, double PerSecond, double Cores, double DatagramsOut, long KernelDrops);

    private static Result Load(ServerProcess server, int rooms, double seconds)
    {
        // Sized so that no list has to grow while measuring. Each state reaches three others, so
        // 1,000 players × 20 × 3 × 10 s is 600,000 samples, or about 75,000 per driver against
        // room for 1,048,576.
        var lists = Enumerable.Range(0, Drivers).Select(_ => new List<double>(1 << 20)).ToArray();
        var callLists = Enumerable.Range(0, Drivers).Select(_ => new List<double>(1 << 18)).ToArray();
        // The list index is worked out from the room: client 37 is in room 9 and uses list 1. It
        // must match the filter that hands clients to the threads below, or two threads would
        // append to one list.
        var clients = Enumerable.Range(0, rooms * PlayersPerRoom)
            .Select(i => new NetBenchClient(server.Port, lists[i / PlayersPerRoom % Drivers], callLists[i / PlayersPerRoom % Drivers]))
            .ToArray();
        try
        {
            // Finishes before the drivers start, so no client is pumped by two threads at once.
            SetUp(clients, rooms);
            using var stop = new CancellationTokenSource();
            var threads = Enumerable.Range(0, Drivers)
                .Select(d => new Thread(() => Drive(clients.Where((_, i) => i / PlayersPerRoom % Drivers == d).ToArray(), stop.Token)) { IsBackground = true })
                .ToList();
            threads.ForEach(t => t.Start());

            Thread.Sleep(2000); // warm up
            // These counters run from the start of the process, the client or the machine, so they
            // are read before and after and subtracted.
            var cpu0 = server.ProcessorTime;
            long received0 = clients.Sum(c => c.DatagramsReceived);
            long drops0 = KernelReceiveDrops();
            var wall = Stopwatch.StartNew();
            // Recording goes by time of receipt: a message in flight at the switch-on counts, one
            // still in flight at the switch-off does not.
            foreach (var c in clients) c.Measuring = true;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            foreach (var c in clients) c.Measuring = false;
            double cores = (server.ProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
            double elapsed = wall.Elapsed.TotalSeconds;
            double datagrams = (clients.Sum(c => c.DatagramsReceived) - received0) / elapsed;
            long drops = KernelReceiveDrops() - drops0;
            // The join comes before the lists are read, so no driver can still be appending to
            // them.
            stop.Cancel();
            threads.ForEach(t => t.Join());

            var states = lists.SelectMany(l => l).Order().ToArray();
            var calls = callLists.SelectMany(l => l).Order().ToArray();
            // States outnumber calls four to one, so they dominate the combined figures; this is
            // why each kind also gets its own p99.
            var all = states.Concat(calls).Order().ToArray();
            return new Result(Percentile(all, 0.50), Percentile(all, 0.99), all.Length > 0 ? all[^1] : double.NaN,
                Percentile(states, 0.99), Percentile(calls, 0.99), all.Length / elapsed, cores, datagrams, drops);
        }
        finally
        {
            // Also reached when the set-up times out, so the sockets do not stay open into the
            // next run.
            foreach (var c in clients) c.Stop();
        }
    }

    /// <summary>Connects everyone, fills the rooms and spawns one avatar per player.</summary>
    private static void SetUp(NetBenchClient[] clients, int rooms)
    {
        PumpUntil(clients, () => clients.All(c => c.Connected), "connecting");
        foreach (var c in clients) c.AskTime();
        PumpUntil(clients, () => NetBenchClient.ServerOffset is not null, "reading the server's clock");
        // The first client of each room creates it: 0, 4, 8 and so on. Joining waits until those
        // rooms exist; client 5, for example, then joins "bench-1".
        for (int r = 0; r < rooms; r++) clients[r * PlayersPerRoom].CreateRoom($"bench-{r}");
        PumpUntil(clients, () => Enumerable.Range(0, rooms).All(r => clients[r * PlayersPerRoom].InRoom), "creating rooms");
        for (int i = 0; i < clients.Length; i++)
            if (i % PlayersPerRoom != 0) clients[i].JoinRoom($"bench-{i / PlayersPerRoom}");
        PumpUntil(clients, () => clients.All(c => c.InRoom), "joining rooms");
        // Spreads the first sends over one interval, 0 to 50 ms for states and 0 to 200 ms for
        // calls. Without it 1,000 clients would send in the same instant and the latency would
        // show the burst. The seed is fixed, so the spread repeats.
        var random = new Random(7);
        double now = Now;
        foreach (var c in clients)
        {
            c.SpawnAvatar();
            c.NextState = now + random.NextDouble() * StateInterval;
            c.NextRpc = now + random.NextDouble() * RpcInterval;
        }
        // No reply is awaited for the avatars, so half a second of pumping gives the server time
        // to take them in before states arrive for them.
        var settle = Stopwatch.StartNew();
        PumpUntil(clients, () => settle.Elapsed.TotalSeconds > 0.5, "spawning");
    }

    /// <summary>
    /// Pumping is what brings the replies in, so the condition can come true only through this
    /// loop. The 30 s limit applies to each stage, and the text names the one that stalled.
    /// </summary>
    private static void PumpUntil(NetBenchClient[] clients, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            foreach (var c in clients) c.Pump();
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException($"benchmark set-up stalled while {what}");
            Thread.Sleep(1);
        }
    }

    /// <summary>One driver's share of the players: send what is due, receive, flush, as fast as it can.</summary>
    private static void Drive(NetBenchClient[] clients, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            // One reading serves the whole pass, so time spent on earlier clients counts into the
            // latency of later ones.
            double now = Now;
            foreach (var c in clients)
            {
                // The due time moves by one interval, not to now plus an interval, so the mean
                // rate holds. A driver that falls behind sends one overdue state per client on
                // each pass until it has caught up.
                if (now >= c.NextState)
                {
                    c.SendState(now);
                    c.NextState += StateInterval;
                }
                if (now >= c.NextRpc)
                {
                    c.SendRpc(now);
                    c.NextRpc += RpcInterval;
                }
                // Comes after the sends because LiteNetLib in manual mode puts queued messages on
                // the wire during its update, which this call makes.
                c.Pump();
            }
            // Gives way to other threads without a timed sleep, which would add to the latency
            // being measured.
            Thread.Yield();
        }
    }

    /// <summary>UDP datagrams the kernel dropped for full receive buffers, machine-wide (Linux; 0 elsewhere).</summary>
    private static long KernelReceiveDrops()
    {
        const string snmp = "/proc/net/snmp";
        if (!File.Exists(snmp)) return 0;
        // The file holds two lines starting with "Udp:", the column names and then the values. The
        // colon keeps the "UdpLite:" lines out.
        var udp = File.ReadLines(snmp).Where(l => l.StartsWith("Udp:", StringComparison.Ordinal)).Take(2).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        // Found by name because the set of columns differs between kernels. Index 0 is the "Udp:"
        // label and -1 means not found, so anything not above 0 gives no drops.
        int column = Array.IndexOf(udp[0], "RcvbufErrors");
        return udp.Length == 2 && column > 0 ? long.Parse(udp[1][column], System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// Expects ascending input and picks the element at p times the count, held to the last:
    /// 600,000 samples at 0.99 give index 594,000. With no samples the result is NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>The room server in a child process, on a free port.</summary>
    internal sealed partial class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        public TimeSpan ProcessorTime
        {
            get
            {
                // Process keeps what it has read about the child; dropping that first makes the
                // next reading current.
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        /// <summary>
        /// Runs the server found beside the benchmark and returns once its port is known. Passing
        /// limits replaces the default ones, so a caller who wants both must join them.
        /// </summary>
        public static ServerProcess Start(string limits = LoadLimits)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Breachline.Server.dll");
            // Port 0 makes the system choose, so the number has to be read from the server's
            // output. The limit of 1,000 users equals the 250 rooms of 4; a larger load needs it
            // raised.
            var process = new Process
            {
                StartInfo = new ProcessStartInfo("dotnet", $"\"{dll}\" --port 0 --max-users 1000 {limits}")
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                },
            };
            // Carries the port from the output callback, which runs on another thread, to the wait
            // below. TrySetResult lets a second matching line pass without an exception.
            var port = new TaskCompletionSource<int>();
            // Attached before reading begins, so the start-up line cannot be missed. It goes on
            // draining the output afterwards, which keeps the child from blocking on a full pipe.
            // The data is null when the stream ends.
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && PortLine().Match(line) is { Success: true } m) port.TrySetResult(int.Parse(m.Groups[1].Value));
            };
            process.Start();
            process.BeginOutputReadLine();
            // On a timeout the child is killed here, since the caller gets no object through which
            // to dispose of it.
            if (!port.Task.Wait(TimeSpan.FromSeconds(20)))
            {
                process.Kill();
                throw new TimeoutException("the room server did not start");
            }
            return new ServerProcess(process, port.Task.Result);
        }

        /// <summary>
        /// Must match the line the server prints once it is listening; if that wording changes,
        /// Start runs into its timeout.
        /// </summary>
        [GeneratedRegex(@"on UDP port (\d+)")]
        private static partial Regex PortLine();

        public void Dispose()
        {
            // The server does not exit by itself, so it is killed, and the wait makes sure its
            // processor use and port are gone before the next run.
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
