/*
 * Checks how command-line arguments turn into a RoomServerOptions, and how the built server
 * process ends on a terminate signal. The parsing tests call ServerCommandLine.Parse directly and
 * judge its two results together: options with a null message on success, or null options with a
 * text saying why, which for --help is the usage. The last test starts the server's own assembly
 * under dotnet and follows it through standard output and the exit code, so it needs a dotnet
 * command on the path.
 */
namespace Breachline.Server.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_sets_its_limit()
    {
        // The --apps text "coop, pvp,,qp" must come out as three names: the space before pvp is
        // trimmed and the empty entry between the two commas is dropped.
        var o = ServerCommandLine.Parse(
            ["--port", "6000", "--max-users", "50", "--max-players", "10", "--max-message-bytes", "2048", "--rate", "30",
             "--burst", "60", "--timeout-ms", "2500", "--max-buffered", "99", "--max-buffered-bytes", "100000", "--apps", "coop, pvp,,qp",
             "--max-per-address", "4", "--max-pending", "40", "--confirm-ms", "900", "--joins-per-minute", "12", "--join-burst", "2",
             "--max-over-rate", "70", "--max-faults", "3", "--ping-ms", "50", "--tick-ms", "0"],
            out var message);

        Assert.Null(message);
        // Record equality compares an array or list member by reference, so the expected value
        // borrows Applications from the result. The names are then compared one by one below.
        Assert.Equal(
            new RoomServerOptions
            {
                Port = 6000, MaxUsers = 50, MaxPlayersPerRoom = 10, MaxMessageBytes = 2048, MessagesPerSecond = 30,
                MessageBurst = 60, TimeoutMilliseconds = 2500, MaxBufferedEvents = 99, MaxBufferedBytes = 100000,
                MaxConnectionsPerAddress = 4, MaxPendingConnections = 40, ConfirmTimeoutMilliseconds = 900, JoinsPerMinute = 12,
                JoinBurst = 2, MaxOverRate = 70, MaxFaults = 3, PingIntervalMilliseconds = 50, TickMilliseconds = 0,
                Applications = o!.Applications,
            },
            o);
        Assert.Equal(["coop", "pvp", "qp"], o.Applications);
    }

    /// <summary>
    /// The test splits each line at spaces, so "--port" alone gives an option with nothing after
    /// it. The range rows sit outside their limits, as 51 does for a maximum of 50.
    /// </summary>
    [Theory]
    [InlineData("--port", "--port needs a value")]
    [InlineData("--port x", "--port takes a whole number, not 'x'")]
    [InlineData("--ports 1", "unknown option --ports")]
    [InlineData("--max-players 300", "MaxPlayersPerRoom must be 1 to 255")]
    [InlineData("--port 70000", "Port must be 0 to 65535")]
    [InlineData("--max-users 0", "MaxUsers must be at least 1")]
    [InlineData("--ping-ms 0", "PingIntervalMilliseconds must be 10 to 5000")]
    [InlineData("--max-per-address 0", "MaxConnectionsPerAddress must be at least 1")]
    [InlineData("--tick-ms 51", "TickMilliseconds must be 0 to 50")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string reason)
    {
        Assert.Null(ServerCommandLine.Parse(line.Split(' '), out var message));
        // Only the start is compared, so the parser may add more text after the reason.
        Assert.StartsWith(reason, message);
    }

    [Fact]
    public void No_arguments_give_the_defaults_and_help_gives_the_usage()
    {
        Assert.Equal(new RoomServerOptions(), ServerCommandLine.Parse([], out _));
        Assert.Null(ServerCommandLine.Parse(["--help"], out var usage));
        Assert.Equal(ServerCommandLine.Usage, usage);
    }

    [Fact]
    public void A_terminate_signal_stops_the_server_like_ctrl_c_and_the_final_counters_are_written()
    {
        // On other systems the test ends here and passes, because the kill command and SIGTERM
        // belong to Unix-like ones.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var dll = typeof(RoomServer).Assembly.Location;
        // Port 0 lets the system pick a free port, so the process cannot collide with another
        // server on the machine.
        using var process = new System.Diagnostics.Process
        {
            StartInfo = new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{dll}\" --port 0")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            },
        };
        // Output lines arrive on another thread while the test searches them, hence a concurrent
        // queue.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The signal has to wait for this line, or it could hit the process while it is still
            // starting up.
            while (!lines.Any(l => l.StartsWith("Breachline room server on UDP port", StringComparison.Ordinal)))
            {
                Assert.True(clock.Elapsed.TotalSeconds < 20, "the server did not start");
                Thread.Sleep(20);
            }
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(process.WaitForExit(10_000), "the server did not stop on SIGTERM");
            // The overload with a time limit can return before the redirected output has been read
            // to its end. This one waits for that too, so the final counters are in the queue when
            // they are looked up.
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            Assert.Contains(lines, l => l.StartsWith("stopped; received ", StringComparison.Ordinal));
        }
        finally
        {
            // A failed assertion must not leave a server process running behind the test run.
            if (!process.HasExited) process.Kill();
        }
    }
}
