using System.Diagnostics;
using System.Runtime.CompilerServices;
using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Platform;
using Breachline.Server;

namespace Breachline.Game.Tests.Session;

/// <summary>
/// A room server on a free loopback port and whole game instances (the real mission scene and
/// content) playing on it, stepped together in real time.
/// </summary>
internal sealed class SessionHarness : IDisposable
{
    private readonly List<Engine> _engines = new();

    public SessionHarness(RoomServerOptions? options = null)
    {
        Server = new RoomServer((options ?? new RoomServerOptions()) with { Port = 0 });
        Server.Start();
    }

    public RoomServer Server { get; }

    public IReadOnlyList<Engine> Engines => _engines;

    /// <summary>A game instance that pressed <paramref name="button"/> in the menu, now in the mission scene.</summary>
    public Engine Play(PlayButton button, string? code = null, int map = 0, Action<Profile>? before = null, string? serverAddress = null)
    {
        var engine = GameSetup.CreateEngine(new EngineOptions
        {
            ContentRoot = ContentPaths.FindContentRoot(),
            Seed = _engines.Count + 1,
            ThrowExceptions = true,
        });
        engine.Prefs.SetString(ConnectAndJoinRandom.ServerAddressKey, serverAddress ?? $"127.0.0.1:{Server.Port}");
        before?.Invoke(Profile.Of(engine));
        new PlayRequest(button, code, map).Start(engine);
        _engines.Add(engine);
        return engine;
    }

    public static Manager ManagerOf(Engine e) => e.FindObjectOfType<Manager>()!;

    /// <summary>Steps every instance a frame at a time until the condition holds; fails after a while.</summary>
    public void Until(Func<bool> condition, double seconds = 10, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting for {what}");
            Step(1);
        }
    }

    /// <summary>Steps every instance <paramref name="frames"/> frames of 1/60 s, letting the network work in between.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var e in _engines) e.Step(1);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var e in _engines) e.Dispose();
        Server.Dispose();
    }
}
