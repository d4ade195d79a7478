using System.Runtime.CompilerServices;
using Breachline.Game.Menu;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests;

/// <summary>
/// The real mission scene played offline on a headless engine with the real content, as the menu's offline
/// button leaves it: the shipped player template joined in the starting room, optionally on a loaded map and
/// with the level started (the player on a spawn point, hands free, the gun drawn). Hostile, squad-mate and
/// gadget tests build on it.
/// </summary>
internal sealed class MissionRig : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>No mission: the starting room alone.</summary>
    public const int NoMap = Manager.NoMap;

    private MissionRig(Engine engine) => Engine = engine;

    public Engine Engine { get; }
    public MissionContext Context => MissionContext.Of(Engine);
    public Manager Manager => Context.Manager!;
    public Player Player => Context.LocalPlayer!;
    public LevelHolder? Level => Context.LevelHolder;
    public GunScript? Gun => Player.currentGunScript;
    public TouchInput Input => Engine.Input;

    /// <summary>
    /// Builds the mission. <paramref name="map"/> is the mission index (<see cref="NoMap"/> for none);
    /// <paramref name="startLevel"/> starts the level and waits until the gun is drawn. <paramref name="profile"/>
    /// may set the profile (class, gun, difficulty…) before the mission scene loads.
    /// </summary>
    public static MissionRig Create(int map = NoMap, bool startLevel = false, int seed = 1, Action<Profile>? profile = null, bool squadMate = false)
    {
        var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true, Seed = seed });
        var rig = new MissionRig(engine);
        try
        {
            var request = new PlayRequest(PlayButton.Offline, null, map);
            request.Apply(engine, fromStart: true);
            profile?.Invoke(Profile.Of(engine));
            engine.Scenes.LoadSceneNow(PlayRequest.MissionScene);
            rig.Until(() => rig.Context is { LocalPlayer: not null, Manager: not null } && (Manager.MapSceneOf(map) is null || rig.Level is not null));
            // The offline squad-mate joins at the level start only when asked, so it fights nothing a test relies on.
            if (!squadMate) rig.Manager.AllyObject = null;
            if (startLevel) rig.StartLevel();
            return rig;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    /// <summary>Starts the level as the starting-room pad does and waits until the player is on the map with the gun out.</summary>
    public void StartLevel()
    {
        Manager.StartLevel();
        Until(() => Manager.PlayerOnLevel);
        Seconds(3.5f);
        Assert.False(Player.IsAction, "the hands are still busy after the level start");
    }

    public void Step(int frames = 1) => Engine.Step(frames, Dt);

    public void Seconds(float seconds) => Engine.StepSeconds(seconds, Dt);

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> condition, float seconds = 20f, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        for (int i = 0; !condition(); i++)
        {
            if (i * Dt > seconds) Assert.Fail($"timed out waiting for {what}");
            Step();
        }
    }

    /// <summary>Presses a key for one frame, then lets it go.</summary>
    public void Tap(KeyCode key)
    {
        Input.PressKey(key);
        Step();
        Input.ReleaseKey(key);
        Step();
    }

    public void Tap(string button)
    {
        Input.PressButton(button);
        Step();
        Input.ReleaseButton(button);
        Step();
    }

    public void Stick(float x, float y)
    {
        Input.SetAxis(TouchInput.Horizontal, x);
        Input.SetAxis(TouchInput.Vertical, y);
    }

    /// <summary>Look input for the next frame.</summary>
    public void Look(float x, float y)
    {
        Input.AddAxisDelta(TouchInput.MouseX, x);
        Input.AddAxisDelta(TouchInput.MouseY, y);
        Step();
    }

    public void Dispose() => Engine.Dispose();
}
