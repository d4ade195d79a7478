using Breachline.Game;
using Breachline.Game.Menu;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Bench;

/// <summary>
/// The mission scene on each shipped map, offline, as the play button starts it: the level started (co-op) or
/// the arena joined (PvP), warmed for ten seconds, then frames with the player walking a circle, turning and
/// leaning. Reports the whole frame's time, the player's share of time and memory, what a fixed step of the
/// engine and physics allocates, and what the rest of the frame allocates.
/// </summary>
public sealed class PlayerBenchmark : IBenchmark
{
    public string Name => "player";

    internal static readonly (string Map, int Index)[] Maps =
        [("Desert", 0), ("Office", 1), ("City", 2), ("Ship", 4), ("Aircraft", 5), ("DesertPvP", 11), ("OfficePvP", 12), ("WarehousePvP", 13)];

    public void Run(Report report)
    {
        foreach (var (map, index) in Maps)
        {
            using var engine = StartMission(index);
            var player = engine.FindObjectOfType<Player>() ?? throw new InvalidOperationException($"{map}: no player joined");

            int frame = 0;
            void Frame()
            {
                engine.Input.SetAxis(TouchInput.Vertical, 1f);
                engine.Input.SetAxis(TouchInput.Horizontal, frame % 240 < 120 ? 0.4f : -0.4f);
                engine.Input.AddAxisDelta(TouchInput.MouseX, 2f);
                if (frame % 90 == 0) engine.Input.PressKey(KeyCode.E);
                if (frame % 90 == 1) engine.Input.ReleaseKey(KeyCode.E);
                engine.Step(1);
                frame++;
            }
            for (int i = 0; i < 300; i++) Frame();   // warm: every path taken, every pool grown

            double with = Measure.MedianSeconds(Frame, batch: 120);
            double withBytes = Measure.BytesPerCall(Frame, 600);
            float dt = engine.Time.FixedDeltaTime;
            double physicsBytes = Measure.BytesPerCall(() =>
            {
                player.Transform.Position += new System.Numerics.Vector3(0.001f, 0f, 0f);
                engine.Physics.FixedStep(dt);
            }, 600);
            player.GameObject.SetActive(false);
            double without = Measure.MedianSeconds(Frame, batch: 120);
            double withoutBytes = Measure.BytesPerCall(Frame, 600);

            report.Add($"{map}: a frame of the mission with the player walking (median)", with * 1000.0, "ms", target: 1.0);
            report.Add($"{map}: the player's share of a frame", Math.Max(0, with - without) * 1e6, "µs", target: 500);
            report.Add($"{map}: bytes the player allocates per frame", Math.Max(0, withBytes - withoutBytes), "B", target: 0);
            report.Add($"{map}: bytes the engine and physics allocate per fixed step", physicsBytes, "B", target: 0);
            report.Add($"{map}: bytes the rest of the frame allocates", withoutBytes, "B", target: 0);
        }
    }

    /// <summary>An engine in the mission scene on the map, offline, with play under way.</summary>
    internal static Engine StartMission(int index)
    {
        var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), Seed = 4 });
        var request = new PlayRequest(PlayButton.Offline, null, index);
        request.Apply(engine, fromStart: true);
        if (index > 10) Profile.Of(engine).PvP = 1;
        engine.Scenes.LoadSceneNow(PlayRequest.MissionScene);
        engine.StepSeconds(2f);
        if (index <= 10)
        {
            // From the starting room into the level.
            engine.Input.PressKey(KeyCode.L);
            engine.Step(1);
            engine.Input.ReleaseKey(KeyCode.L);
        }
        engine.StepSeconds(8f);
        return engine;
    }
}
