/*
 * Times raycasts, sphere overlaps, sphere casts and fixed steps on one randomly built map, and
 * reports each figure, most with a target. Run builds the map, measures the queries while it holds
 * only static colliders, and adds the falling bodies last. One seeded generator feeds map, rays,
 * centres and bodies in turn, so adding or moving a draw changes everything drawn after it.
 * WeaponsBenchmark also calls BuildMap and depends on the layers set there.
 */
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Bench;

/// <summary>Queries and fixed steps on a 100 m × 100 m map of 2,000 static boxes.</summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";

    private const int StaticBoxes = 2000, DynamicBodies = 50;

    public void Run(Report report)
    {
        using var engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath(), Seed = 7 });
        var rng = new Random(7);
        BuildMap(engine, rng);
        // No step has run since the map was built, so the transforms are synced by hand before the
        // first query.
        engine.Physics.SyncTransforms();
        var physics = engine.Physics;
        var mask = LayerMask.Everything;

        // Gun-like rays: from head height in random directions, 100 m long.
        var rays = Enumerable.Range(0, 1024).Select(_ => (
            Origin: new Vector3(Uniform(rng, -45f, 45f), 1.6f, Uniform(rng, -45f, 45f)),
            Direction: Vector3.Normalize(new Vector3(Uniform(rng, -1f, 1f), Uniform(rng, -0.2f, 0.1f), Uniform(rng, -1f, 1f))))).ToArray();
        int r = 0, hits = 0;
        double ray = Measure.MedianSeconds(() =>
        {
            // The mask wraps the index because the array holds 1024 rays, a power of two: r = 1024
            // gives 0 again. Change both numbers together.
            var (o, d) = rays[r++ & 1023];
            if (physics.Raycast(o, d, out _, 100f, mask)) hits++;
        }, 20_000);
        report.Add("raycast, 100 m, 2,000 static boxes (median)", ray * 1e6, "µs", 1.5);
        report.Add("raycast allocation", Measure.BytesPerCall(() => physics.Raycast(rays[r++ & 1023].Origin, rays[r & 1023].Direction, out _, 100f, mask), 10_000), "B/call", 0);

        // One buffer serves all these calls, so the figure leaves out the array that the next
        // measurement includes.
        var buffer = new Collider[32];
        var centres = Enumerable.Range(0, 1024).Select(_ => new Vector3(Uniform(rng, -45f, 45f), 1f, Uniform(rng, -45f, 45f))).ToArray();
        int s = 0;
        double overlap = Measure.MedianSeconds(() => physics.OverlapSphereNonAlloc(centres[s++ & 1023], 2f, buffer, mask), 20_000);
        report.Add("overlap sphere r 2 m, into a buffer (median)", overlap * 1e6, "µs", 1.5);
        double overlapArray = Measure.MedianSeconds(() => physics.OverlapSphere(centres[s++ & 1023], 2f, mask), 20_000);
        report.Add("overlap sphere r 2 m, returning an array (median)", overlapArray * 1e6, "µs");

        var hitBuffer = new RaycastHit[16];
        double sweep = Measure.MedianSeconds(() =>
        {
            var (o, d) = rays[r++ & 1023];
            physics.SphereCastNonAlloc(o, 2f, d, hitBuffer, 100f, mask);
        }, 2_000);
        report.Add("sphere cast all r 2 m, 100 m (median)", sweep * 1e6, "µs", 20);

        // Fixed steps while 50 bodies fall onto and tumble among the boxes.
        for (int i = 0; i < DynamicBodies; i++)
        {
            var go = engine.CreateObject($"body {i}");
            go.Transform.Position = new Vector3(Uniform(rng, -10f, 10f), Uniform(rng, 3f, 12f), Uniform(rng, -10f, 10f));
            go.Transform.Rotation = Rotation.Euler(Uniform(rng, 0f, 360f), Uniform(rng, 0f, 360f), 0f);
            // Even bodies are boxes and odd ones spheres, 25 of each.
            if (i % 2 == 0) go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.8f);
            else go.AddComponent<SphereCollider>().Radius = 0.3f;
            go.AddComponent<Rigidbody>().Mass = 2f;
        }
        float dt = engine.Time.FixedDeltaTime;
        var steps = new double[250];
        for (int i = 0; i < steps.Length; i++)
        {
            // Each step is timed singly because the scene changes as the bodies fall, and the
            // percentile needs the separate times.
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.Step(1, dt);
            steps[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Dropping the first 10 of 250 steps leaves 240, so after sorting the median is element
        // 120 and the 95th percentile element 228.
        var moving = steps.Skip(10).ToArray();
        Array.Sort(moving);
        report.Add($"fixed step, {DynamicBodies} dynamic among {StaticBoxes} static (median)", moving[moving.Length / 2], "ms", 1);
        report.Add($"fixed step, {DynamicBodies} dynamic among {StaticBoxes} static (95th percentile)", moving[(int)(moving.Length * 0.95)], "ms");
        report.Add($"fixed step allocation, {DynamicBodies} dynamic among {StaticBoxes} static", Measure.BytesPerCall(() => engine.Step(1, dt), 250), "B/step", 0);
        GC.KeepAlive(hits);
    }

    /// <summary>A 100 m floor and 2,000 boxes: walls, pillars and crates, some turned.</summary>
    internal static void BuildMap(Engine engine, Random rng)
    {
        var floor = engine.CreateObject("floor");
        // The floor is 1 m thick and centred at -0.5, which puts its top at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        for (int i = 0; i < StaticBoxes; i++)
        {
            var go = engine.CreateObject($"box {i}");
            // WeaponsBenchmark tags boxes by layer, so this split of 500 to 1,500 also decides its
            // mix of cover and walls.
            go.Layer = i % 4 == 0 ? 16 : 13;
            var size = i % 3 == 0
                ? new Vector3(Uniform(rng, 2f, 6f), 3f, 0.2f)          // wall piece
                : new Vector3(Uniform(rng, 0.5f, 1.5f), Uniform(rng, 0.5f, 2.5f), Uniform(rng, 0.5f, 1.5f));
            // Half the height as y rests the box on the floor: a wall piece 3 m high is centred at
            // 1.5.
            go.Transform.Position = new Vector3(Uniform(rng, -48f, 48f), size.Y / 2f, Uniform(rng, -48f, 48f));
            if (i % 5 == 0) go.Transform.Rotation = Rotation.Euler(0f, Uniform(rng, 0f, 90f), 0f);
            go.AddComponent<BoxCollider>().Size = size;
        }
    }

    /// <summary>
    /// Takes one draw per call and scales it from lo up to hi; 0.5 between -45 and 45 gives 0.
    /// </summary>
    private static float Uniform(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
}
