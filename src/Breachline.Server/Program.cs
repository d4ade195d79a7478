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
Console.WriteLine($"Breachline room server on UDP port {server.Port}, at most {options.MaxUsers} users; Ctrl+C stops it");

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
while (!stop.Wait(TimeSpan.FromSeconds(60)))
    Console.WriteLine($"{DateTime.Now:HH:mm:ss} {server.UserCount} users in {server.RoomCount} rooms; {server.Counters}");

server.Stop();
Console.WriteLine($"stopped; {server.Counters}");
return 0;
