/*
 * Measures the extra frame time of flying bullets and of a bursting crate by comparing one engine
 * with itself. Each scenario gets a fresh map, takes the median of quiet frames, adds its load,
 * and takes the median again. The quiet figure is subtracted and the result held at zero or above,
 * so noise cannot report a negative cost. Fixed random seeds repeat the same layout on each run.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Game;
using Breachline.Game.Effects;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Bench;

/// <summary>
/// Hostile bullets and destructible scenery over the 2,000-box map: 300 bullets flying just above the walls
/// with their hit tests each physics step, and one crate bursting into shard groups. Reports what a frame
/// costs beyond the same map's frame without them.
/// </summary>
public sealed class BulletBenchmark : IBenchmark
{
    public string Name => "bullets";

    private const int Bullets = 300, Frames = 90;

    public void Run(Report report)
    {
        report.Add("300 bullets in flight with their hit tests, per frame (median)", Bullets300(), "ms", 0.5);
        var (flying, after) = Crate();
        report.Add("one crate's shards in flight, per frame (median)", flying, "ms", 0.3);
        report.Add("after the shards are removed, per frame (median)", after, "ms", 0.05);
    }

    /// <summary>
    /// The caller owns the returned engine and must dispose it.
    /// </summary>
    private static Engine Map()
    {
        var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), Seed = 3 });
        PhysicsBenchmark.BuildMap(engine, new Random(3));
        engine.Time.FixedDeltaTime = 1f / 60f;
        // Past the first frames, which settle the new map and warm the code.
        engine.Step(240);
        return engine;
    }

    private static double FrameMs(Engine engine, int frames)
    {
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(1);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        // With 15 frames this is the true middle (index 7); with 30 or 90 it is the upper of the
        // two middle values.
        return times[frames / 2];
    }

    private static double Bullets300()
    {
        using var engine = Map();
        double quiet = FrameMs(engine, Frames);
        var rng = new Random(7);
        for (int i = 0; i < Bullets; i++)
        {
            var at = new Vector3(rng.NextSingle() * 60f - 30f, 3.4f, rng.NextSingle() * 60f - 30f);
            var b = engine.Instantiate("bulletPrefab", at, Rotation.Euler(0f, rng.NextSingle() * 360f, 0f));
            // A long life, so that age does not thin out the bullets during the 32 frames that
            // follow.
            b.GetComponent<BulletScript>()!.destroyAfter = 10f;
        }
        // Keeps the first frames after the spawning out of the timed ones.
        engine.Step(2);
        double busy = FrameMs(engine, 30);
        // Bullets that are spent by now no longer load the frame; the printed count shows how much
        // of the 300 was left at the end.
        int alive = engine.FindObjectsOfType<BulletScript>().Count(b => !b.Spent);
        Console.WriteLine($"  (frame {quiet:0.###} ms without, {busy:0.###} ms with; {alive} still flying)");
        return Math.Max(0, busy - quiet);
    }

    private static (double Flying, double After) Crate()
    {
        using var engine = Map();
        // Added before the quiet frames are timed, so the manager's own cost is in both figures
        // and cancels out.
        engine.CreateObject("DestructionManager").AddComponent<DestructionManager>();
        double quiet = FrameMs(engine, Frames);
        var crate = engine.Instantiate("Scenery/DestructibleCrate", new Vector3(0f, 3.2f, 0f), Quaternion.Identity).GetComponent<EasyDestruction>()!;
        engine.Step(1);
        crate.DestroyObject2();
        engine.Step(1);
        // A short run of 15 frames, to catch the shards while they still fly.
        double flying = FrameMs(engine, 15);
        // Time for the shards to be removed; the next median shows whether anything they leave
        // behind still costs.
        engine.StepSeconds(3f);
        double after = FrameMs(engine, Frames);
        Console.WriteLine($"  (frame {quiet:0.###} ms without, {flying:0.###} ms with shards, {after:0.###} ms after)");
        return (Math.Max(0, flying - quiet), Math.Max(0, after - quiet));
    }
}
