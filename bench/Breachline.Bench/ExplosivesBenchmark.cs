/*
 * Measures a grenade blast in a crowded yard and the flight of a broken wall's pieces. Both
 * scenarios start from Yard and compare loaded frames with quiet ones taken shortly before in the
 * same engine, so slow drift in the scene largely cancels out. Blasts and walls are set off one at
 * a time, with untimed frames between them to let the scene calm down. Times are reported as
 * medians, allocations as the largest value seen.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Game;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Gadgets;
using Breachline.Game.Hostiles;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Bench;

/// <summary>
/// A grenade going off in a yard among 40 hostiles (three colliders each), 4 player bodies and 200 loose
/// pieces, with the shipped grenade template; and a wall section crumbling into its pieces. Reports what the
/// explosion's frame costs beyond a quiet frame (and what it allocates besides its effect), and what the
/// flying pieces of a fracture cost per frame.
/// </summary>
public sealed class ExplosivesBenchmark : IBenchmark
{
    public string Name => "explosives";

    private const int Samples = 41;

    public void Run(Report report)
    {
        var (ms, bytes, frameBytes) = GrenadeFrame();
        report.Add("grenade frame: 40 hostiles, 4 players, 200 pieces (median)", ms, "ms", 1);
        // What is left is the platform's: one shake instance per player camera and one scheduled call.
        report.Add("grenade explosion: allocation besides its effect", bytes, "B", 0);
        report.Add("grenade frame: allocation, physics of the pushed bodies included", frameBytes, "B");
        report.Add("wall fracture: pieces in flight, per frame (median)", WallPieces(), "ms", 0.5);
    }

    private static Engine Yard(int seed)
    {
        var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), Seed = seed });
        engine.Time.FixedDeltaTime = 1f / 60f;
        var floor = engine.CreateObject("Floor");
        floor.Layer = engine.Layers.NameToLayer(Layers.Floor);
        floor.Tag = Tags.Wall;
        // The box is 1 high and centred at -0.5, so the floor's surface lies at height 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        return engine;
    }

    private static (double Ms, double Bytes, double FrameBytes) GrenadeFrame()
    {
        using var engine = Yard(3);
        var rng = new Random(3);
        int enemy = engine.Layers.NameToLayer(Layers.EnemyMainCol), player = engine.Layers.NameToLayer(Layers.Player);
        for (int i = 0; i < 40; i++)
        {
            var h = engine.CreateObject("Hostile");
            h.Layer = enemy;
            h.Transform.Position = new Vector3(rng.NextSingle() * 16f - 8f, 1f, rng.NextSingle() * 16f - 8f);
            h.AddComponent<CapsuleCollider>().Radius = 0.3f;
            // Enough health to outlast all the blasts, so every sample hits the same 40 hostiles.
            h.AddComponent<EnemyHealth>().Health = 1e9f;
            // Two box parts, at heights 0 and 0.4 on the parent, plus the capsule make the three
            // colliders per hostile.
            for (int p = 0; p < 2; p++)
            {
                var part = engine.CreateObject("Part", h.Transform);
                part.Layer = enemy;
                part.Transform.LocalPosition = new Vector3(0f, 0.4f * p, 0f);
                part.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            }
        }
        for (int i = 0; i < 4; i++)
        {
            var body = engine.CreateObject("Player");
            // Kept inactive while it is put together, so its behaviours first become active with
            // the collider, health and camera child in place.
            body.SetActive(false);
            body.Layer = player;
            body.Tag = Tags.Player;
            // The four bodies stand at x = -3, -1, 1 and 3, in a row 3 units from the blast.
            body.Transform.Position = new Vector3(-3f + 2f * i, 1f, 3f);
            var rb = body.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            body.AddComponent<CapsuleCollider>().Radius = 0.35f;
            body.AddComponent<RigidbodyFirstPersonController>();
            // Outlasts the blasts; half the maximum also leaves room for additions without
            // overflow.
            body.AddComponent<Player>().health = int.MaxValue / 2;
            var eye = engine.CreateObject("Camera", body.Transform);
            eye.AddComponent<CameraShaker>();
            body.SetActive(true);
        }
        for (int i = 0; i < 200; i++)
        {
            var piece = engine.CreateObject("Piece");
            piece.Layer = Layers.Debris;
            // Four starting heights, 0.15, 0.45, 0.75 and 1.05, by i % 4.
            piece.Transform.Position = new Vector3(rng.NextSingle() * 12f - 6f, 0.15f + (i % 4) * 0.3f, rng.NextSingle() * 12f - 6f);
            piece.Transform.LocalScale = new Vector3(0.25f);
            piece.AddComponent<BoxCollider>();
            piece.AddComponent<Rigidbody>().Mass = 2f;
        }
        // The pieces fall and settle first, so that their landing is not measured as part of a
        // blast.
        engine.Step(240);

        // The blasts to come, placed beforehand: only the explosion itself is measured.
        var grenades = new List<Grenade>();
        // 46 grenades: five to warm up the code and 41 that count.
        for (int i = 0; i < Samples + 5; i++)
        {
            var g = engine.Instantiate("Gadgets/GrenadeThrowable", new Vector3(0f, 0.1f, 0f), Quaternion.Identity).GetComponent<Grenade>()!;
            // All the grenades wait at the same point. Kinematic and without a collider, they
            // neither fall nor push one another or the pieces.
            g.GetComponent<Rigidbody>()!.IsKinematic = true;
            g.GetComponent<Collider>()!.Enabled = false;
            // Without the effect object, its creation stays out of both time and bytes.
            g.explosionFX = null;
            grenades.Add(g);
        }
        engine.Step(2);

        var costs = new List<double>();
        double bytes = 0, frameBytes = 0;
        for (int i = 0; i < grenades.Count; i++)
        {
            // Each blast has its own baseline, the frame right before it, because the pieces lie
            // differently after every explosion.
            double quiet = Timed(engine, null, out long quietBytes);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            grenades[i].Explode();
            // Read before the engine steps, so this covers Explode alone; the later reading from
            // the same start adds the physics of the pushed bodies.
            long explosion = GC.GetAllocatedBytesForCurrentThread() - before;
            engine.Step(1);
            double loud = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            long frame = GC.GetAllocatedBytesForCurrentThread() - before;
            engine.Step(30); // the pushed pieces settle a little between blasts
            // The first five blasts are run in full but not recorded.
            if (i < 5) continue;
            costs.Add((loud - quiet) * 1000.0);
            // The worst blast counts, so a single allocating one cannot hide behind a median. Both
            // maxima start at 0, so a frame lighter than its baseline reports 0.
            bytes = Math.Max(bytes, explosion);
            frameBytes = Math.Max(frameBytes, frame - quietBytes);
        }
        costs.Sort();
        // With 41 samples, index 20 is the exact middle.
        return (costs[costs.Count / 2], bytes, frameBytes);
    }

    /// <summary>One frame, with a grenade exploding at its start when given: seconds and bytes allocated.</summary>
    private static double Timed(Engine engine, Grenade? grenade, out long bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        grenade?.Explode();
        engine.Step(1);
        double s = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return s;
    }

    private static double WallPieces()
    {
        using var engine = Yard(4);
        int wallLayer = engine.Layers.NameToLayer(Layers.Wall);
        var walls = new List<BreakableWall>();
        for (int i = 0; i < 12; i++)
        {
            var w = engine.CreateObject("BreakableWall");
            w.Layer = wallLayer;
            w.Tag = Tags.Wall;
            // Twelve walls from x = -33 to 33, 6 apart and 1.5 wide, leave gaps of 4.5 between
            // neighbours. A height of 3.2 centred at 1.6 puts them on the floor.
            w.Transform.Position = new Vector3(i * 6f - 33f, 1.6f, 0f);
            w.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 3.2f, 0.3f);
            w.AddComponent<MeshRenderer>();
            walls.Add(w.AddComponent<BreakableWall>());
        }
        engine.Step(10);
        var perFrame = new List<double>();
        foreach (var wall in walls)
        {
            // The mean of ten frames, taken anew for each wall, since earlier walls have already
            // been broken.
            double quiet = 0;
            for (int f = 0; f < 10; f++) quiet += Timed(engine, null, out _);
            quiet /= 10;
            // Called outside the timer: the figure covers the frames after the break, not the
            // breaking itself.
            wall.FragmentNow();
            // The pieces leave the wall flying; time their first second.
            for (int f = 0; f < 60; f++) perFrame.Add((Timed(engine, null, out _) - quiet) * 1000.0);
            // Pieces still present would raise the next wall's baseline and make its own pieces
            // look cheaper.
            engine.Step(300); // until they are gone
        }
        perFrame.Sort();
        // One median over all 720 frames, 60 from each of the 12 walls.
        return perFrame[perFrame.Count / 2];
    }
}
