namespace Breachline.Server.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_sets_its_limit()
    {
        var o = ServerCommandLine.Parse(
            ["--port", "6000", "--max-users", "50", "--max-players", "10", "--max-message-bytes", "2048", "--rate", "30",
             "--burst", "60", "--timeout-ms", "2500", "--max-buffered", "99", "--max-buffered-bytes", "100000", "--apps", "coop, pvp,,qp"],
            out var message);

        Assert.Null(message);
        Assert.Equal(
            new RoomServerOptions
            {
                Port = 6000, MaxUsers = 50, MaxPlayersPerRoom = 10, MaxMessageBytes = 2048, MessagesPerSecond = 30,
                MessageBurst = 60, TimeoutMilliseconds = 2500, MaxBufferedEvents = 99, MaxBufferedBytes = 100000,
                Applications = o!.Applications,
            },
            o);
        Assert.Equal(["coop", "pvp", "qp"], o.Applications);
    }

    [Theory]
    [InlineData("--port", "--port needs a value")]
    [InlineData("--port x", "--port takes a whole number, not 'x'")]
    [InlineData("--ports 1", "unknown option --ports")]
    [InlineData("--max-players 300", "MaxPlayersPerRoom must be 1 to 255")]
    [InlineData("--port 70000", "Port must be 0 to 65535")]
    [InlineData("--max-users 0", "MaxUsers must be at least 1")]
    public void Bad_command_lines_are_refused_with_a_reason(string line, string reason)
    {
        Assert.Null(ServerCommandLine.Parse(line.Split(' '), out var message));
        Assert.StartsWith(reason, message);
    }

    [Fact]
    public void No_arguments_give_the_defaults_and_help_gives_the_usage()
    {
        Assert.Equal(new RoomServerOptions(), ServerCommandLine.Parse([], out _));
        Assert.Null(ServerCommandLine.Parse(["--help"], out var usage));
        Assert.Equal(ServerCommandLine.Usage, usage);
    }
}
