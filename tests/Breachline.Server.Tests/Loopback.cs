using System.Diagnostics;
using System.Runtime.CompilerServices;
using Breachline.Platform;
using Breachline.Platform.Tests.Net;
using Breachline.Server;

namespace Breachline.Server.Tests;

/// <summary>One engine with its room client and event recorder.</summary>
internal sealed record Client(Engine Engine, RoomEvents Events)
{
    public RoomClient Net => Engine.Net;
    public int Actor => Net.LocalPlayer!.ActorNumber;
}

/// <summary>A room server on a free loopback port and the game instances that talk to it, stepped together.</summary>
internal sealed class Loopback : IDisposable
{
    public const string App = "breachline-test";

    private readonly List<Engine> _engines = new();
    private readonly string _content = NetTestKit.CreateContent();

    public Loopback(RoomServerOptions? options = null)
    {
        Server = new RoomServer((options ?? new RoomServerOptions()) with { Port = 0 });
        Server.Start();
    }

    public RoomServer Server { get; }

    public Client Add(string app = App, string version = "1", int timeoutMilliseconds = 3000)
    {
        var engine = NetTestKit.CreateEngine(_content, _engines.Count + 1);
        engine.Net.Settings = new RoomClientSettings
        {
            AppId = app,
            AppVersion = version,
            Host = "127.0.0.1",
            Port = Server.Port,
            TimeoutMilliseconds = timeoutMilliseconds,
        };
        _engines.Add(engine);
        return new Client(engine, NetTestKit.AddEvents(engine));
    }

    public Client Connected(string app = App, string version = "1")
    {
        var c = Add(app, version);
        Assert.True(c.Net.Connect());
        Pump(() => c.Net.State == ClientState.ConnectedToMaster);
        return c;
    }

    /// <summary>A client that created the room (named, or named by the server when null).</summary>
    public Client Creator(string? room = "1234", RoomOptions? options = null)
    {
        var c = Connected();
        Assert.True(c.Net.CreateRoom(room, options ?? new RoomOptions { MaxPlayers = 4 }));
        Pump(() => c.Net.InRoom);
        return c;
    }

    public Client Joiner(string room = "1234")
    {
        var c = Connected();
        Assert.True(c.Net.JoinRoom(room));
        Pump(() => c.Net.InRoom);
        return c;
    }

    /// <summary>Steps every engine a frame at a time until the condition holds; fails after a few seconds.</summary>
    public void Pump(Func<bool> until, double seconds = 5, [CallerArgumentExpression(nameof(until))] string what = "")
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Step();
            if (until()) return;
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting for {what}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps every engine for a stretch of real time, letting traffic arrive that should not change anything.</summary>
    public void Settle(double seconds = 0.15)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Step();
            Thread.Sleep(1);
        }
    }

    private void Step()
    {
        foreach (var e in _engines) e.Step(1);
    }

    public void Dispose()
    {
        foreach (var e in _engines) e.Dispose();
        Server.Dispose();
    }
}
