using System.Numerics;
using Breachline.Game.Hostiles;
using Breachline.Game.Session;
using Breachline.Game.Tests.Maps;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>The hostiles the co-op maps place: enough of every melee kind, on the walk surface, clear of the spawns, each with its own network id.</summary>
public class HostilePlacementTests
{
    public static TheoryData<string> CoopMaps => new(["Desert", "Office", "City", "Aircraft", "Ship"]);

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
            Assert.True(Vector3.Distance(hit.Position with { Y = 0 }, at with { Y = 0 }) < 0.3f, $"{h.Name} at {at} is {hit.Position} off the surface");
            foreach (var spawn in holder.spawnsPlayer)
                Assert.True(Vector3.Distance(spawn.Position, at) > 12f, $"{h.Name} stands {Vector3.Distance(spawn.Position, at):0.0} from a player spawn");
        }

        var ids = hostiles.Select(h => h.pv!.ViewId).ToList();
        Assert.All(ids, id => Assert.InRange(id, 1001, 99_999));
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
        var guards = hostiles.Where(h => h.GameObject.ActiveInHierarchy && !h.CanPatrol
                                         && Vector3.Distance(h.Transform.Position with { Y = 0 }, objective with { Y = 0 }) < 6f);
        Assert.True(guards.Count() >= 2, $"fewer than two standing guards within 6 m of the {MapContentTests.CentralObjective[map]} event at {objective}");
    }
}
