using System.Diagnostics;
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Game.Weapons;
using Breachline.Game;
using Breachline.Platform;

namespace Breachline.Bench;

/// <summary>
/// The pump shotgun of the shipped weapon holder, with the shipped effect pool, firing nine pellets a shot
/// into the 2,000-box map (walls tagged "Wall", cover "Penetrable" or "UnPenetrable"), turning between shots.
/// Reports what a frame with a shot costs beyond a frame without one.
/// </summary>
public sealed class WeaponsBenchmark : IBenchmark
{
    public string Name => "weapons";

    private const int Shots = 400;

    public void Run(Report report)
    {
        using var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), Seed = 5 });
        var rng = new Random(5);
        PhysicsBenchmark.BuildMap(engine, rng);
        int wall = engine.Layers.NameToLayer("Wall"), cover = engine.Layers.NameToLayer("Cover");
        int n = 0;
        foreach (var c in engine.FindObjectsOfType<BoxCollider>())
            c.Tag = c.GameObject.Layer == cover ? (n++ % 2 == 0 ? "Penetrable" : "UnPenetrable") : "Wall";
        engine.Instantiate("Effects/EffectPool", Vector3.Zero, Quaternion.Identity);

        Profile.Of(engine).CurrentGun = 8;
        var body = engine.CreateObject("Player");
        body.SetActive(false);
        body.Transform.Position = ClearSpot(engine);
        body.AddComponent<Rigidbody>().IsKinematic = true;
        var look = body.AddComponent<RigidbodyFirstPersonController>();
        var player = body.AddComponent<Player>();
        var eye = engine.CreateObject("Camera", body.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        player.cam = eye.AddComponent<Camera>();
        look.cam = eye.Transform;
        eye.AddComponent<CameraShaker>();
        engine.Instantiate("Weapons/WeaponHolder", Vector3.Zero, Quaternion.Identity, eye.Transform);
        body.SetActive(true);
        engine.Step(1);
        var gun = player.currentGunScript!;
        gun.Unholster();
        engine.Step(40);
        // One fixed step per frame, so every frame carries the same physics work and allocation.
        engine.Time.FixedDeltaTime = 1f / 60f;
        gun.MagazineSize = gun.currentammo = 1e9f;
        engine.Input.PressButton(TouchInput.Fire1);

        var (shotMs, shotBytes, quietBytes) = Measure(engine, body, gun, rng);
        report.Add("shotgun shot frame, 9 pellets, 2,000 colliders (median)", shotMs, "ms", 2);
        report.Add("frame without a shot: allocation (engine and physics)", quietBytes, "B/frame");
        report.Add("frame with a shot: allocation", shotBytes, "B/frame");
        report.Add("allocation per shot, with camera shake and sound voices", shotBytes - quietBytes, "B/shot");

        // The platform's camera shake and audio voices allocate an object per start; without them the
        // shot itself (rays, pellets, pooled flash, tracers, impacts and emitter) must allocate nothing.
        gun.camshake = null;
        foreach (var s in engine.FindObjectsOfType<GunSoundManager>(includeInactive: true)) s.AllSounds.Clear();
        foreach (var i in engine.FindObjectsOfType<ImpactScript>(includeInactive: true)) i.impactSounds.Clear();
        (_, shotBytes, quietBytes) = Measure(engine, body, gun, rng);
        report.Add("allocation per shot, the gun's own work", shotBytes - quietBytes, "B/shot", 0);
    }

    /// <summary>Median time of a frame with a shot, and the mean allocation of frames with and without one.</summary>
    private static (double ShotMs, double ShotBytes, double QuietBytes) Measure(Engine engine, GameObject body, GunScript gun, Random rng)
    {
        double shotBytes = 0, quietBytes = 0;
        int quietFrames = 0;
        var shotTimes = new List<double>();
        for (int shot = -20; shot < Shots; shot++)
        {
            body.Transform.Rotation = Rotation.Euler(0f, (float)rng.NextDouble() * 360f, 0f);
            while (gun.fire_timer - 1f / 60f >= 0f)
            {
                long q = GC.GetAllocatedBytesForCurrentThread();
                engine.Step(1);
                if (shot < 0) continue;
                quietBytes += GC.GetAllocatedBytesForCurrentThread() - q;
                quietFrames++;
            }
            float ammo = gun.currentammo;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(1);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (gun.currentammo != ammo - 1f) throw new InvalidOperationException("the frame did not fire");
            if (shot < 0) continue;
            shotBytes += bytes;
            shotTimes.Add(ms);
        }
        shotTimes.Sort();
        return (shotTimes[shotTimes.Count / 2], shotBytes / Shots, quietBytes / quietFrames);
    }

    /// <summary>A point of the map with nothing within 2 units, where the player stands.</summary>
    private static Vector3 ClearSpot(Engine engine)
    {
        var buffer = new Collider[4];
        for (int x = -40; x <= 40; x += 2)
            for (int z = -40; z <= 40; z += 2)
            {
                var p = new Vector3(x, 0f, z);
                if (engine.Physics.OverlapSphereNonAlloc(p + new Vector3(0f, 1.6f, 0f), 2f, buffer, LayerMask.Everything) == 0) return p;
            }
        return Vector3.Zero;
    }
}
