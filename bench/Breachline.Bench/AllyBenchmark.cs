using System.Diagnostics;
using Breachline.Game;
using Breachline.Game.Common;
using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Bench;

/// <summary>
/// The offline squad-mate following a player who walks to and fro on the Desert, in the real mission: what it
/// adds to a headless frame over the same mission with it sent away (median of five runs of each).
/// </summary>
public sealed class AllyBenchmark : IBenchmark
{
    public string Name => "ally";

    private const int WarmFrames = 600;
    private const int Frames = 1800;
    private const float Dt = 1f / 60f;

    public void Run(Report report)
    {
        var with = new List<double>();
        var without = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            without.Add(Mission(ally: false));
            with.Add(Mission(ally: true));
        }
        double a = Median(with), b = Median(without);
        report.Add("squad-mate following: frame cost over the same mission without it (median)", a - b, "ms", 0.05);
        report.Add("mission frame with the squad-mate (median)", a, "ms");
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    private static double Mission(bool ally)
    {
        using var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), Seed = 11 });
        new PlayRequest(PlayButton.Offline, null, 0).Apply(engine, fromStart: true);
        engine.Scenes.LoadSceneNow(PlayRequest.MissionScene);
        var context = MissionContext.Of(engine);
        for (int i = 0; i < 1200 && context.LevelHolder is null; i++) engine.Step(1, Dt);
        context.Manager!.StartLevel();
        for (int i = 0; i < 60 * 8; i++) engine.Step(1, Dt);
        engine.Time.FixedDeltaTime = Dt;
        var mate = context.Ally ?? throw new InvalidOperationException("no squad-mate at the level start");
        if (!ally) mate.GameObject.SetActive(false);
        else mate.Follow();

        for (int i = 0; i < WarmFrames; i++) Frame(engine, i);
        double ms = 0;
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(engine, i);
            ms += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        if (ally && mate.currentState != AllyState.IsFollow) throw new InvalidOperationException($"the squad-mate stopped following: {mate.currentState}");
        return ms / Frames;
    }

    /// <summary>A frame of the mission; the player walks forward and back, two seconds each way.</summary>
    private static void Frame(Engine engine, int i)
    {
        engine.Input.SetAxis(TouchInput.Vertical, i / 120 % 2 == 0 ? 1f : -1f);
        engine.Step(1, Dt);
    }
}
