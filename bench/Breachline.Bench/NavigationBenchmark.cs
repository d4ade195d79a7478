/*
 * Times path-finding on two kinds of map. The synthetic maps are built in a bare engine from a
 * seeded generator, then given a surface by an explicit build. The shipped maps go through the
 * game's own set-up and are queried as loaded. In both cases random points are first snapped to
 * the surface and tried for a complete path, and the pairs that pass are stored and replayed under
 * the timer. One path object is reused for all queries on a map, so its length has to be read
 * before the next query overwrites it.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Bench;

/// <summary>
/// Building walkable surfaces of 100 m × 100 m maps and finding 60 m paths over them; then the shipped
/// maps as the game loads them, timing the longest paths found between random points of each.
/// </summary>
public sealed class NavigationBenchmark : IBenchmark
{
    public string Name => "navigation";

    /// <summary>
    /// These layers must agree with the ones the map builders assign: in BuildRooms the floor is on
    /// 0, walls on 13 and props on 16. A box on another layer would be neither floor nor obstacle
    /// to the surface build.
    /// </summary>
    private static readonly NavBuildSettings Settings = new()
    {
        Walkable = LayerMask.Of(0),
        Obstacles = LayerMask.Of(13, 16),
    };

    public void Run(Report report)
    {
        // Rooms: 10 × 10 rooms of 10 m with a doorway in most walls, and 300 props. Clutter: 2,000 boxes.
        Measure(report, "rooms", BuildRooms);
        Measure(report, "clutter", (e, rng) => PhysicsBenchmark.BuildMap(e, rng));
        foreach (var map in ShippedMaps) MeasureShipped(report, map);
    }

    internal static readonly string[] ShippedMaps = ["Desert", "Office", "City", "Ship", "Aircraft", "DesertPvP", "OfficePvP", "WarehousePvP"];

    /// <summary>A shipped map loaded as the game loads it: the longest of 200 random paths, each timed on its own.</summary>
    private static void MeasureShipped(Report report, string map)
    {
        using var engine = Breachline.Game.GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), Seed = 5 });
        engine.Scenes.LoadSceneNow(map);
        var nav = engine.Navigation;
        // Grown from collider positions alone, not their sizes, so the box spans the centres. It
        // need not be tight, because points that miss the surface are thrown away below.
        var bounds = Aabb.Empty;
        foreach (var c in engine.FindObjectsOfType<BoxCollider>()) bounds = bounds.Encapsulate(c.Transform.Position);
        var rng = new Random(5);
        var path = new NavPath();
        var pairs = new List<(Vector3 From, Vector3 To, float Length)>();
        // The cap on tries ends the search on a map where few random points connect; the number of
        // pairs really found goes into the report line.
        for (int tries = 0; pairs.Count < 200 && tries < 20_000; tries++)
        {
            Vector3 Any() => new(Uniform(rng, bounds.Min.X, bounds.Max.X), Uniform(rng, bounds.Min.Y, bounds.Max.Y), Uniform(rng, bounds.Min.Z, bounds.Max.Z));
            // Each call draws a fresh point and snaps it to the surface within 3 m. Most of a tall
            // box is air, so failed draws are expected and simply retried.
            if (!nav.SamplePosition(Any(), 3f, out var a) || !nav.SamplePosition(Any(), 3f, out var b)) continue;
            if (!nav.CalculatePath(a.Position, b.Position, path) || path.Status != NavPathStatus.Complete) continue;
            pairs.Add((a.Position, b.Position, path.Length));
        }
        // Comparing y with x sorts longest first, so the first pair is the longest and the first
        // 12 are the ones timed.
        pairs.Sort((x, y) => y.Length.CompareTo(x.Length));
        double worst = 0;
        // Keeps the largest of the 12 medians: a path's median hides one-off stalls, and the
        // maximum then picks the costliest path.
        foreach (var (from, to, _) in pairs.Take(12))
            worst = Math.Max(worst, Breachline.Bench.Measure.MedianSeconds(() => nav.CalculatePath(from, to, path), 20, 9));
        report.Add($"{map}: longest of {pairs.Count} random paths ({pairs[0].Length:0} m), slowest of the 12 longest (median)", worst * 1e3, "ms", 1);
    }

    private static void Measure(Report report, string map, Action<Engine, Random> build)
    {
        using var engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), Seed = 11 });
        var rng = new Random(11);
        // The same generator goes on to draw the point pairs, so a change in how many numbers the
        // builder takes also changes the pairs being timed.
        build(engine, rng);
        var nav = engine.Navigation;

        // The colliders already exist here, so the interval covers the surface build alone. It is
        // a single run, not a median.
        long t0 = Stopwatch.GetTimestamp();
        nav.Build(Settings);
        report.Add($"{map}: build the surface", Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms");

        // Pairs of surface points 60 m apart in a straight line, joined by a complete path.
        var path = new NavPath();
        var pairs = new List<(Vector3 From, Vector3 To)>();
        float detour = 0f;
        // The count of 64 is tied to the mask 63 used below; change both together and keep a power
        // of two.
        while (pairs.Count < 64)
        {
            // Starts stay within 45 m of the centre and ends within 48 m, inside the floor's edge
            // at 50 m. From x = 40, angle 0 puts the end at x = 100 and is rejected, while half a
            // turn puts it at x = -20 and is kept.
            var from = new Vector3(Uniform(rng, -45f, 45f), 0f, Uniform(rng, -45f, 45f));
            float angle = Uniform(rng, 0f, MathF.Tau);
            var to = from + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 60f;
            if (MathF.Abs(to.X) > 48f || MathF.Abs(to.Z) > 48f) continue;
            // The small radius keeps the pair close to 60 m apart: each end may move by up to 0.5
            // m, so the snapped distance lies between 59 and 61 m.
            if (!nav.SamplePosition(from, 0.5f, out var a) || !nav.SamplePosition(to, 0.5f, out var b)) continue;
            if (!nav.CalculatePath(a.Position, b.Position, path) || path.Status != NavPathStatus.Complete) continue;
            pairs.Add((a.Position, b.Position));
            // Measured between the snapped points, which are the ones the path joins. A 72 m path
            // over 60 m adds 1.2.
            detour += path.Length / Vector3.Distance(a.Position, b.Position);
        }
        report.Add($"{map}: path length / straight distance (mean)", detour / pairs.Count, "×");

        // Shared by the three timed lambdas, so each goes on from where the last stopped. The mask
        // wraps it: 63 gives pair 63 and 64 gives pair 0 again.
        int i = 0;
        double median = Breachline.Bench.Measure.MedianSeconds(() =>
        {
            var (a, b) = pairs[i++ & 63];
            nav.CalculatePath(a, b, path);
        }, 200);
        report.Add($"{map}: path of 60 m (median)", median * 1e3, "ms", 1);
        report.Add($"{map}: path allocation", Breachline.Bench.Measure.BytesPerCall(() => { var (a, b) = pairs[i++ & 63]; nav.CalculatePath(a, b, path); }, 200), "B/call", 0);
        // The query starts 1 m above a known surface point, so there is a surface to find within
        // the 5 m radius.
        double sample = Breachline.Bench.Measure.MedianSeconds(() => nav.SamplePosition(pairs[i++ & 63].From + new Vector3(0f, 1f, 0f), 5f, out _), 20_000);
        report.Add($"{map}: nearest point within 5 m (median)", sample * 1e6, "µs");
    }

    /// <summary>A 100 m floor split into 10 m rooms by 3 m walls, each wall with one doorway (a few without), and props.</summary>
    private static void BuildRooms(Engine engine, Random rng)
    {
        // Centred half a metre down and 1 m thick, so its top face lies at height 0, where the
        // walls and props stand.
        Box(engine, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f), 0);
        // Nine inner lines, from -40 to 40 in steps of 10; the outer edge gets no walls.
        for (int line = 1; line < 10; line++)
        {
            float at = -50f + line * 10f;
            for (int cell = 0; cell < 10; cell++)
            {
                float lo = -50f + cell * 10f;
                bool closed = rng.NextDouble() < 0.15;
                // The gap starts 1 to 8 m into the cell and ends by 9.2 m, so it stays inside the
                // wall. With lo = -50 and a draw of 0.5 the door starts at -45.5 and ends at
                // -44.3, leaving pieces of 4.5 and 4.3 m.
                float door = lo + 1f + (float)rng.NextDouble() * 7f;   // a 1.2 m gap in the 10 m wall
                // Both directions share one pair of draws, so the wall layout is mirrored across
                // the map's diagonal.
                foreach (bool alongX in new[] { true, false })
                {
                    if (closed) { Wall(engine, alongX, at, lo, lo + 10f); continue; }
                    Wall(engine, alongX, at, lo, door);
                    Wall(engine, alongX, at, door + 1.2f, lo + 10f);
                }
            }
        }
        for (int i = 0; i < 300; i++)
        {
            // Footprints are 0.5 to 1.5 m a side and heights 0.5 to 2 m. Placing the centre at
            // half the height rests the prop on the floor.
            var size = new Vector3(0.5f + (float)rng.NextDouble(), 0.5f + (float)rng.NextDouble() * 1.5f, 0.5f + (float)rng.NextDouble());
            Box(engine, $"prop {i}", new Vector3(-48f + (float)rng.NextDouble() * 96f, size.Y / 2f, -48f + (float)rng.NextDouble() * 96f), size, 16);
        }
    }

    /// <summary>
    /// A wall along X lies at Z = at, otherwise it runs along Z at X = at. Pieces shorter than 1 cm
    /// are skipped, which avoids boxes of no or negative length.
    /// </summary>
    private static void Wall(Engine engine, bool alongX, float at, float from, float to)
    {
        if (to - from < 0.01f) return;
        float mid = (from + to) / 2f, length = to - from;
        if (alongX) Box(engine, "wall", new Vector3(mid, 1.5f, at), new Vector3(length, 3f, 0.2f), 13);
        else Box(engine, "wall", new Vector3(at, 1.5f, mid), new Vector3(0.2f, 3f, length), 13);
    }

    private static void Box(Engine engine, string name, Vector3 position, Vector3 size, int layer)
    {
        var go = engine.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
    }

    private static float Uniform(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
}
