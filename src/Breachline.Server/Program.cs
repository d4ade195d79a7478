/*
 * Runs the room server as a console process: it parses the command line, starts the server, prints
 * its counters once a minute and shuts down on a signal. The exit code is 0 after a normal stop or
 * the usage text, 2 for a bad command line and 1 when the server cannot start.
 */
using System.Runtime.InteropServices;
using Breachline.Server;

var options = ServerCommandLine.Parse(args, out var message);
if (options is null)
{
    Console.Error.WriteLine(message);
    return message == ServerCommandLine.Usage ? 0 : 2;
}

using var server = new RoomServer(options) { Log = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}") };
try { server.Start(); }
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
Console.WriteLine($"Breachline room server on UDP port {server.Port}, at most {options.MaxUsers} users; Ctrl+C or SIGTERM stops it");

using var stop = new ManualResetEventSlim();
// Ctrl+C, and SIGTERM from service and container managers, end the loop below so the final counters are written.
void Stop(PosixSignalContext context)
{
    // Cancelling the default action keeps the process alive long enough for the main thread to
    // leave its loop and call server.Stop.
    context.Cancel = true;
    stop.Set();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
// Wait returns false when the minute runs out, which prints a status line, and true as soon as a
// signal sets the event.
while (!stop.Wait(TimeSpan.FromSeconds(60)))
    Console.WriteLine($"{DateTime.Now:HH:mm:ss} {server.UserCount} users in {server.RoomCount} rooms; {server.Counters}");

server.Stop();
Console.WriteLine($"stopped; {server.Counters}");
return 0;
