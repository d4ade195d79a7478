using System.Diagnostics;
using System.Numerics;
using Breachline.Game;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Menu;
using Breachline.Game.NetPresence;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Bench;

/// <summary>
/// Forty hostiles of the four melee kinds chasing and striking the player on the City map (the busiest co-op
/// map), in the real offline mission. Reports what they add to a headless frame (time and allocation) over
/// the same mission without them, and the most path searches started in one frame.
/// </summary>
public sealed class HostileBenchmark : IBenchmark
{
    public string Name => "hostiles";

    private const int Hostiles = 40;
    private const int WarmFrames = 600;
    private const int Frames = 1800;
    private const float Dt = 1f / 60f;

    public void Run(Report report)
    {
        var quiet = Mission(hostiles: false, sounds: true, colliders: true);
        var busy = Mission(hostiles: true, sounds: true, colliders: true);
        report.Add("40 hostiles: frame cost over the same mission without them (mean)", busy.Ms - quiet.Ms, "ms", 1.5);
        report.Add("mission frame with 40 hostiles (mean)", busy.Ms, "ms");
        report.Add("40 hostiles: allocation per frame without a strike landing", busy.QuietBytes - quiet.QuietBytes, "B/frame", 0);
        report.Add("allocation per strike landing (the avatar's damage call)", busy.StrikeBytes - quiet.QuietBytes, "B/strike");
        report.Add("strikes landed per second", busy.Strikes / (Frames * Dt), "/s");
        report.Add("most path searches started in one frame", busy.MaxPaths, "searches", PathBudget.PerFrame);
        report.Add("hostiles chasing at the end", busy.Chasing, "of 40", Hostiles, lowerIsBetter: false);

        // What is left comes from the physics facade as the hostiles' colliders touch the world and the player
        // (contact and trigger records). With their colliders off and their sounds silent, the hostiles' own
        // work (timers, sight, paths, moves, poses, strikes' overlaps) must allocate nothing.
        var bare = Mission(hostiles: true, sounds: false, colliders: false);
        report.Add("40 hostiles, colliders off: allocation per frame without a strike landing", bare.QuietBytes - quiet.QuietBytes, "B/frame", 0);
        report.Add("40 hostiles, colliders off: frame cost over the mission without them", bare.Ms - quiet.Ms, "ms");
    }

    private readonly record struct Result(double Ms, double QuietBytes, double StrikeBytes, int Strikes, int MaxPaths, int Chasing);

    private static Result Mission(bool hostiles, bool sounds, bool colliders)
    {
        using var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), Seed = 11 });
        new PlayRequest(PlayButton.Offline, null, 2).Apply(engine, fromStart: true);
        engine.Scenes.LoadSceneNow(PlayRequest.MissionScene);
        var context = MissionContext.Of(engine);
        for (int i = 0; i < 1200 && context.LevelHolder is null; i++) engine.Step(1, Dt);
        context.Manager!.StartLevel();
        // The City opens with the aircraft's crash: once it is over the player is put on the first crash spawn.
        for (int i = 0; i < 60 * 20; i++) engine.Step(1, Dt);
        var holder = context.LevelHolder!;
        var spawn = holder.spawnsCrash.Count > 0 ? holder.spawnsCrash[0] : holder.spawnsPlayer[0];
        context.LocalPlayer!.PlaceAt(spawn.Position + Vector3.UnitY, spawn.Rotation);
        for (int i = 0; i < 120; i++) engine.Step(1, Dt);
        if (!OnSurface(engine, context.LocalPlayer)) throw new InvalidOperationException($"the player is off the map at {context.LocalPlayer.Transform.Position}");
        // One fixed step per frame, so every frame carries the same physics work.
        engine.Time.FixedDeltaTime = Dt;

        var player = context.LocalPlayer!;
        var avatar = player.GetComponent<PlayerGFX>()!;
        foreach (var placed in engine.FindObjectsOfType<EnemyAI>()) engine.Destroy(placed.GameObject);
        var all = new List<EnemyAI>();
        if (hostiles)
        {
            var rng = new Random(3);
            string[] kinds = [Resources.Zombie, Resources.Zombie, Resources.Decay, Resources.Musk, Resources.Undergrowth];
            var centre = player.Transform.Position;
            for (int tries = 0; all.Count < Hostiles; tries++)
            {
                if (tries > 10_000) throw new InvalidOperationException($"no room for the hostiles around the player at {centre}: {engine.Navigation.SamplePosition(centre, 2f, out var near)} {near.Position}");
                float angle = (float)(rng.NextDouble() * Math.PI * 2), r = 4f + (float)rng.NextDouble() * 18f;
                var at = centre + new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
                if (!engine.Navigation.SamplePosition(at, 1f, out var hit)) continue;
                var go = engine.Instantiate(engine.Content.GetTemplate(kinds[all.Count % kinds.Length]), hit.Position, Quaternion.Identity);
                var ai = go.GetComponent<EnemyAI>()!;
                ai.hp!.Health = 1e9f;
                if (!sounds) ai.attackSound = ai.lingerSound = null;
                if (!colliders) foreach (var c in ai.GetComponentsInChildren<Collider>()) c.Enabled = false;
                all.Add(ai);
            }
            engine.Step(1, Dt);
            foreach (var ai in all) ai.LockedPlayer = avatar;
        }

        var budget = PathBudget.Of(engine);
        for (int i = 0; i < WarmFrames; i++) Frame(engine, player);
        int maxPaths = 0, strikes = 0, strikeFrames = 0;
        long quietBytes = 0, strikeBytes = 0;
        double ms = 0;
        for (int i = 0; i < Frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Frame(engine, player);
            ms += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b;
            // Strikes deal 5 (Undergrowth) or 10: the health lost in a frame, in fives, counts them roughly.
            int hits = (100 - player.health) / 5;
            if (hits > 0)
            {
                strikes += hits;
                strikeFrames++;
                strikeBytes += bytes;
            }
            else quietBytes += bytes;
            maxPaths = Math.Max(maxPaths, budget.UsedThisFrame);
        }
        int chasing = all.Count(a => !a.IsDead && a.LockedPlayer == avatar);
        return new Result(ms / Frames, quietBytes / (double)Math.Max(1, Frames - strikeFrames),
            strikes == 0 ? 0 : strikeBytes / (double)strikes, strikes, maxPaths, chasing);
    }

    private static bool OnSurface(Engine engine, Breachline.Game.Players.Player player) =>
        engine.Navigation.IsBuilt && engine.Navigation.SamplePosition(player.Transform.Position, 2f, out _);

    /// <summary>A frame of the mission; the player is kept standing so the strikes go on.</summary>
    private static void Frame(Engine engine, Breachline.Game.Players.Player player)
    {
        player.health = 100;
        engine.Step(1, Dt);
    }
}
