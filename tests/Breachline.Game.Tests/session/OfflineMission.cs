using System.Numerics;
using Breachline.Game.Menu;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>
/// The real mission scene played offline as the menu's offline button starts it, on one map, the level started
/// (the player stood on the start pad and was sent to a spawn) and the gun drawn. The player-versus-player maps
/// are played by their own rules in the offline room. Every warning and error the engine logs is kept.
/// </summary>
internal sealed class OfflineMission : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>Map indices and the names of their map scenes.</summary>
    public static readonly TheoryData<int, string> Maps = new()
    {
        { 0, "Desert" }, { 1, "Office" }, { 2, "City" }, { 11, "DesertPvP" }, { 12, "OfficePvP" }, { 13, "WarehousePvP" },
    };

    private readonly List<LogLine> _faults = new();

    private OfflineMission(int map, int seed)
    {
        Engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true, Seed = seed });
        Engine.Log.Sink = line => { if (line.Level != LogLevel.Info) _faults.Add(line); };
        new PlayRequest(PlayButton.Offline, null, map).Apply(Engine, fromStart: true);
        if (Manager.MapSceneOf(map) is { } scene && scene.EndsWith("PvP", StringComparison.Ordinal)) Profile.Of(Engine).PvP = 1;
        Engine.Scenes.LoadSceneNow(PlayRequest.MissionScene);

        Manager = Until(() => MissionContext.Of(Engine).Manager is { player: not null, levelholder: not null } m ? m : null, "the player and the map");
        Player = Manager.player!;
        Player.Transform.Position = Manager.detectPlayerStartRoom!.Transform.Position;
        Until(() => Manager.PlayerOnLevel ? Manager : null, "the level start");
        Engine.StepSeconds(3.5f, Dt); // the gun is drawn 3 s after the spawn
    }

    public static OfflineMission Start(int map, int seed = 1) => new(map, seed);

    public Engine Engine { get; }
    public Manager Manager { get; }
    public Player Player { get; }
    public TouchInput Input => Engine.Input;

    /// <summary>Warnings and errors logged since the engine was made.</summary>
    public IReadOnlyList<LogLine> Faults => _faults;

    private T Until<T>(Func<T?> found, string what) where T : class
    {
        for (int i = 0; i < 1200; i++)
        {
            if (found() is { } t) return t;
            Engine.Step(1, Dt);
        }
        throw new InvalidOperationException($"timed out waiting for {what}; log: {string.Join("; ", _faults.Select(f => f.Text))}");
    }

    /// <summary>
    /// A second at a time: walks (forward, with a strafe that changes side), turns, holds the trigger for a third of a
    /// second (aiming every third second) and uses one of the reload, lean, sprint, gun-switch and gadget keys, the same each run.
    /// </summary>
    public void WalkAndFire(int seconds)
    {
        KeyCode[] keys = [KeyCode.R, KeyCode.Q, KeyCode.E, KeyCode.B, KeyCode.F, KeyCode.Alpha1, KeyCode.None, KeyCode.Alpha2];
        int frames = (int)MathF.Round(1f / Dt);
        for (int s = 0; s < seconds; s++)
        {
            Input.SetAxis(TouchInput.Vertical, s % 5 == 4 ? -1f : 1f);
            Input.SetAxis(TouchInput.Horizontal, (s % 4) switch { 1 => 1f, 3 => -1f, _ => 0f });
            bool aim = s % 3 == 2;
            if (aim) Input.PressButton(TouchInput.Fire2);
            Input.PressButton(TouchInput.Fire1);
            Engine.Step(frames / 3, Dt);
            Input.ReleaseButton(TouchInput.Fire1);
            if (aim) Input.ReleaseButton(TouchInput.Fire2);
            var key = keys[s % keys.Length];
            if (key != KeyCode.None) Input.PressKey(key);
            Input.AddAxisDelta(TouchInput.MouseX, 40f);
            Engine.Step(1, Dt);
            if (key != KeyCode.None) Input.ReleaseKey(key);
            Engine.Step(frames - frames / 3 - 1, Dt);
        }
        Input.SetAxis(TouchInput.Vertical, 0f);
        Input.SetAxis(TouchInput.Horizontal, 0f);
    }

    public void Dispose() => Engine.Dispose();
}
