using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Game;
using Breachline.Platform;

namespace Breachline.Bench;

/// <summary>
/// Frames of the player range on a map with the player walking a circle, turning and leaning, against the same
/// frames with the player's object switched off: the whole frame's time, and the player's share of time and memory.
/// </summary>
public sealed class PlayerBenchmark : IBenchmark
{
    public string Name => "player";

    public void Run(Report report)
    {
        foreach (var (map, index) in new[] { ("Office", 1), ("WarehousePvP", 13) })
        {
            using var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), Seed = 4 });
            var profile = Profile.Of(engine);
            profile.CurrentLevelIndex = index;
            profile.PvP = index > 10 ? 1 : 0;
            engine.Scenes.LoadSceneNow("PlayerRange");
            engine.StepSeconds(3f);
            var player = engine.FindObjectOfType<Player>() ?? throw new InvalidOperationException("no player joined");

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

            double with = Measure.MedianSeconds(Frame, batch: 120);
            double withBytes = Measure.BytesPerCall(Frame, 600);
            player.GameObject.SetActive(false);
            double without = Measure.MedianSeconds(Frame, batch: 120);
            double withoutBytes = Measure.BytesPerCall(Frame, 600);

            report.Add($"{map}: a frame with the player moving", with * 1000.0, "ms", target: 4.0);
            report.Add($"{map}: the player's share of a frame", Math.Max(0, with - without) * 1e6, "µs", target: 500);
            report.Add($"{map}: bytes the player allocates per frame", Math.Max(0, withBytes - withoutBytes), "B", target: 512);
            report.Add($"{map}: bytes the rest of the frame allocates", withoutBytes, "B");
        }
    }
}
