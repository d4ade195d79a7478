/*
 * Turns the arguments into a RoomServerOptions by walking them left to right, a name and then its
 * value, each recognised pair yielding a changed copy of the options built so far. The first
 * problem ends the walk: the result is null and the out message holds the text to print. Help
 * leaves by the same route, so a caller tells it from an error only by the message. Numbers are
 * checked here just for being whole; their ranges are left to Validate, which runs once after the
 * last pair.
 */
using System.Globalization;

namespace Breachline.Server;

/// <summary>The server's command line: <c>--name value</c> pairs over <see cref="RoomServerOptions"/>.</summary>
public static class ServerCommandLine
{
    /// <summary>
    /// Shown alone for help and after the error for an unknown option. The defaults and ranges are
    /// typed text, not read from RoomServerOptions, so a changed default or a new arm in the switch
    /// below has to be repeated here by hand.
    /// </summary>
    public const string Usage = """
        Breachline room server

          --port N               UDP port to listen on (default 5056; 0 picks a free one)
          --max-users N          most connected users; more are told "user limit reached" (default 1000)
          --max-players N        most players in one room, 1 to 255 (default 16)
          --max-message-bytes N  larger messages are dropped (default 8192)
          --rate N               messages per second a client may send on average (default 200)
          --burst N              messages a client may send at once above the rate (default 400)
          --timeout-ms N         silence after which a client is removed (default 5000)
          --max-buffered N       buffered calls and objects kept per room for late joiners (default 10000)
          --max-buffered-bytes N the same, in bytes (default 4194304)
          --max-per-address N    connections one address may hold, waiting or accepted (default 16)
          --requests-per-second N connection requests one address may send per second (default 20)
          --max-pending N        accepted connections not yet answered, server-wide (default 256)
          --confirm-ms N         an accepted connection silent this long is dropped (default 3000)
          --joins-per-minute N   room joins and creates per connection per minute (default 30)
          --join-burst N         joins and creates at once above that (default 5)
          --max-over-rate N      unreliable messages over the rate in 10 s before a cut-off (default 200)
          --max-faults N         malformed or oversized messages in 10 s before a cut-off (default 10)
          --ping-ms N            how often connections are probed, in ms (default 100)
          --tick-ms N            room tick: messages wait at most this long, each recipient's states leave
                                 together; 0 relays each at once (0 to 50, default 1)
          --apps ID,ID,...       application ids served; default: any
          --help                 this text
        """;

    /// <summary>The options, or null with an error (or, for --help, the usage) to print.</summary>
    public static RoomServerOptions? Parse(IReadOnlyList<string> args, out string? message)
    {
        // Starting from the record's own defaults means an option that is not named keeps its
        // default; with no arguments the loop is skipped and the defaults go straight to Validate.
        var o = new RoomServerOptions();
        message = null;
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // Tested before the check for a value, because help takes none. It is recognised only
            // where a name is expected, and an earlier bad pair is reported first: --port x --help
            // complains about x.
            if (name is "--help" or "-h")
            {
                message = Usage;
                return null;
            }
            if (i + 1 >= args.Count)
            {
                message = $"{name} needs a value";
                return null;
            }
            // Steps i onto the value, and the loop's i++ then moves past it: in --port 6000 --rate
            // 50 the names are read at 0 and 2.
            string value = args[++i];
            // Must come before the integer parse, since its value is a list of text. "a, b,,c"
            // gives a, b and c, and a second --apps replaces the first list instead of adding to
            // it.
            if (name == "--apps")
            {
                o = o with { Applications = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) };
                continue;
            }
            // A leading sign is accepted, so -5 goes on as a number, while 1.5, 1,000 and anything
            // beyond 32 bits stop here. The invariant culture keeps the result independent of the
            // machine's settings.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                message = $"{name} takes a whole number, not '{value}'";
                return null;
            }
            // Null stands for a name that matched no arm. Each arm copies the current options with
            // one property changed, so when an option is repeated the last value wins.
            RoomServerOptions? next = name switch
            {
                "--port" => o with { Port = n },
                "--max-users" => o with { MaxUsers = n },
                "--max-players" => o with { MaxPlayersPerRoom = n },
                "--max-message-bytes" => o with { MaxMessageBytes = n },
                "--rate" => o with { MessagesPerSecond = n },
                "--burst" => o with { MessageBurst = n },
                "--timeout-ms" => o with { TimeoutMilliseconds = n },
                "--max-buffered" => o with { MaxBufferedEvents = n },
                "--max-buffered-bytes" => o with { MaxBufferedBytes = n },
                "--max-per-address" => o with { MaxConnectionsPerAddress = n },
                "--max-pending" => o with { MaxPendingConnections = n },
                "--requests-per-second" => o with { ConnectRequestsPerSecond = n },
                "--confirm-ms" => o with { ConfirmTimeoutMilliseconds = n },
                "--joins-per-minute" => o with { JoinsPerMinute = n },
                "--join-burst" => o with { JoinBurst = n },
                "--max-over-rate" => o with { MaxOverRate = n },
                "--max-faults" => o with { MaxFaults = n },
                "--ping-ms" => o with { PingIntervalMilliseconds = n },
                "--tick-ms" => o with { TickMilliseconds = n },
                _ => null,
            };
            if (next is null)
            {
                message = $"unknown option {name}\n\n{Usage}";
                return null;
            }
            o = next;
        }
        // Validating after the loop means the order of the options cannot affect the checks. Only
        // an out-of-range exception becomes a message; other exceptions reach the caller.
        try { o.Validate(); }
        catch (ArgumentOutOfRangeException e)
        {
            message = e.Message;
            return null;
        }
        return o;
    }
}
