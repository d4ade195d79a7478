/*
 * Loads each co-op map and checks its hostiles against the walk surface, the player spawns, their
 * network ids and the story events. Load builds a fresh engine for each case and hands it to the
 * test, which must dispose it. No test steps the engine, so positions are those the map gives
 * before anything moves. The story test also searches inactive objects, because its hostiles wait
 * in switched-off groups, and uses Along to sample the route a turret has to cover.
 */
using System.Numerics;
using Breachline.Game.Hostiles;
using Breachline.Game.Session;
using Breachline.Game.Tests.Maps;
using Breachline.Platform;
using Layers = Breachline.Game.Common.Layers;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>The hostiles the co-op maps place: enough of every melee kind, on the walk surface, clear of the spawns, each with its own network id.</summary>
public class HostilePlacementTests
{
    public static TheoryData<string> CoopMaps => new(["Desert", "Office", "City"]);

    private static (Engine Engine, LevelHolder Holder, List<EnemyAI> Hostiles) Load(string map)
    {
        var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true, Seed = 3 });
        var scene = engine.Scenes.LoadSceneNow(map, LoadSceneMode.Additive);
        var holder = scene.RootObjects.Single(r => r.Name == map).GetComponent<LevelHolder>()!;
        return (engine, holder, engine.FindObjectsOfType<EnemyAI>());
    }

    [Theory]
    [MemberData(nameof(CoopMaps))]
    public void Every_co_op_map_places_hostiles_of_each_melee_kind_on_the_walk_surface_clear_of_the_spawns(string map)
    {
        var (engine, holder, hostiles) = Load(map);
        using var _ = engine;
        Assert.InRange(hostiles.Count, 15, 40);
        foreach (var kind in new[] { EnemyType.Zombie, EnemyType.Decay, EnemyType.Musk, EnemyType.Undergrowth })
            Assert.Contains(hostiles, h => h.enemyType == kind);
        Assert.Contains(hostiles, h => h.CanPatrol);
        Assert.Contains(hostiles, h => !h.CanPatrol);

        foreach (var h in hostiles)
        {
            var at = h.Transform.Position;
            Assert.True(engine.Navigation.SamplePosition(at, 0.6f, out var hit), $"{h.Name} at {at} stands off the walk surface");
            // Compares the horizontal offset only, so a difference in height between the hostile
            // and the surface does not count here; the search distance above already limits it.
            Assert.True(Vector3.Distance(hit.Position with { Y = 0 }, at with { Y = 0 }) < 0.3f, $"{h.Name} at {at} is {hit.Position} off the surface");
            foreach (var spawn in holder.spawnsPlayer)
                Assert.True(Vector3.Distance(spawn.Position, at) > 12f, $"{h.Name} stands {Vector3.Distance(spawn.Position, at):0.0} from a player spawn");
        }

        var ids = hostiles.Select(h => h.pv!.ViewId).ToList();
        Assert.All(ids, id => Assert.InRange(id, 1001, 99_999));
        // A repeated id shortens the distinct list: 20 hostiles with one shared id would give 19.
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    /// <summary>The guards stand where the story leads: at the event the squad fights its way into, not at the first marker by the spawn.</summary>
    [Theory]
    [MemberData(nameof(CoopMaps))]
    public void A_few_hostiles_guard_the_central_objective(string map)
    {
        var (engine, holder, hostiles) = Load(map);
        using var _ = engine;
        var objective = holder.Transform.Find("Placed/" + MapContentTests.CentralObjective[map])!.Position;
        // A guard is active from the start, does not patrol and stands within 6 units measured
        // flat, so a marker at another height does not matter.
        var guards = hostiles.Where(h => h.GameObject.ActiveInHierarchy && !h.CanPatrol
                                         && Vector3.Distance(h.Transform.Position with { Y = 0 }, objective with { Y = 0 }) < 6f);
        Assert.True(guards.Count() >= 2, $"fewer than two standing guards within 6 m of the {MapContentTests.CentralObjective[map]} event at {objective}");
    }

    /// <summary>
    /// The turret and the glitch hunter join the story: each waits in a group an event wakes, on open floor, and
    /// the turret's sight box takes in the route from that event to the objective it names, with a clear line to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoopMaps))]
    public void The_story_wakes_a_shattered_that_covers_the_next_stretch_and_a_distortion_on_open_floor(string map)
    {
        var (engine, _, _) = Load(map);
        using var _e = engine;
        var events = engine.FindObjectsOfType<LevelEvent>(includeInactive: true);
        // The floor is left out of this mask, which tests whether a hostile stands inside
        // something; the sight mask below adds it, because a floor does block a view.
        var solid = LayerMask.Of(Layer(engine, Layers.Wall), Layer(engine, Layers.Cover), Layer(engine, Layers.Prop));
        var opaque = solid.With(Layer(engine, Layers.Floor)).With(LayerNames.Default);
        foreach (var kind in new[] { EnemyType.Shattered, EnemyType.Distortion })
        {
            var placed = engine.FindObjectsOfType<EnemyAI>(includeInactive: true).Where(h => h.enemyType == kind).ToList();
            Assert.NotEmpty(placed);
            foreach (var h in placed)
            {
                var at = h.Transform.Position;
                var group = h.Transform.Parent?.GameObject;
                // The group itself must be switched off and sit directly under "Groups"; a hostile
                // with no parent fails here as well.
                Assert.True(group is { ActiveSelf: false } && group.Transform.Parent?.GameObject.Name == "Groups", $"{h.Name} does not wait in a story group");
                // SingleOrDefault throws when two events share the group, so this demands exactly
                // one waking event.
                var wake = events.SingleOrDefault(e => e.IsSpawnEnemyEvent && e.enemySpawn == group);
                Assert.True(wake is not null, $"no event wakes {group!.Name}, {h.Name}'s group");
                Assert.True(engine.Navigation.SamplePosition(at, 0.6f, out var hit) && Vector3.Distance(hit.Position with { Y = 0 }, at with { Y = 0 }) < 0.3f,
                    $"{h.Name} at {at} stands off the walk surface");
                // The buffer of four caps the count, which is enough because any overlap at all
                // fails the check.
                Assert.True(engine.Physics.OverlapBoxNonAlloc(at + new Vector3(0f, 1f, 0f), new Vector3(0.35f, 0.7f, 0.35f), Quaternion.Identity, new Collider[4], solid) == 0,
                    $"{h.Name} at {at} stands in a wall, cover or prop");
                // A distortion needs only the placement checks; the sight checks below are for the
                // turret.
                if (kind != EnemyType.Shattered) continue;

                // The stretch the woken turret can fire on: the walk from its event to the next objective.
                Assert.NotNull(wake!.objectivePosition);
                var path = new NavPath();
                Assert.True(engine.Navigation.CalculatePath(wake.Transform.Position, wake.objectivePosition!.Transform.Position, path));
                var box = h.see_col!.Transform;
                var head = h.head!.Transform.Position;
                // One visible sample is enough: the turret has to cover some of the way, not all
                // of it.
                bool covered = Along(path).Any(p =>
                {
                    // Moves the point into the sight box's own space by undoing position, rotation
                    // and scale, which makes the box a unit cube. With a box 10 wide, a point 4 to
                    // the side becomes 0.4 and is inside, while 6 becomes 0.6 and is outside.
                    var local = Vector3.Transform(p + Vector3.UnitY * 1.2f - box.Position, Quaternion.Inverse(box.Rotation)) / box.LossyScale;
                    return MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Y) <= 0.5f && MathF.Abs(local.Z) <= 0.5f
                           && !engine.Physics.Linecast(head, p + Vector3.UnitY * 1.2f, opaque);
                });
                Assert.True(covered, $"{h.Name} at {at} sees none of the way from {wake.Name} to {wake.objectivePosition.Name}: " + string.Join(" ", path.Corners));
            }
        }
    }

    private static int Layer(Engine engine, string name) => engine.Layers.NameToLayer(name);

    /// <summary>Points every half metre along the path's corners.</summary>
    private static IEnumerable<Vector3> Along(NavPath path)
    {
        // Starts at the second corner to work in pairs, so a path with fewer than two corners
        // yields no points.
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var (a, b) = (path.Corners[i - 1], path.Corners[i]);
            // Rounds down, so spacing can exceed half a unit: 1.7 units give 3 pieces of about
            // 0.57. The minimum of 1 keeps very short stretches from dividing by zero below.
            int n = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.5f));
            // Both ends are included, so a corner between two stretches comes out twice, which
            // does not affect a search for any match.
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(a, b, k / (float)n);
        }
    }
}
