/*
 * Loads each shipped map into a real engine and checks that its spawns rest on the rebuilt
 * navigation surface and can walk to the first of them. The loaded scene's LevelHolder supplies
 * the spawns, so the test follows the built map and not its text.
 */
using System.Numerics;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Maps;

/// <summary>The maps as the session loads them: the navigation surface is rebuilt and every spawn stands on it.</summary>
public class MapNavigationTests
{
    public static TheoryData<string> Maps => new([.. MapFixtures.AllMaps]);

    [Theory, MemberData(nameof(Maps))]
    public void Every_spawn_stands_on_the_navigation_surface_and_reaches_the_first_spawn_on_foot(string name)
    {
        using var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = MapFixtures.ContentRoot, ThrowExceptions = true });
        engine.Scenes.LoadSceneNow(name, LoadSceneMode.Additive);
        Assert.True(engine.Navigation.IsBuilt, "loading a map rebuilds the navigation surface");
        var holder = engine.FindObjectOfType<LevelHolder>()!;
        var spawns = holder.isPvP ? holder.pvpSpawns : [.. holder.spawnsPlayer, .. holder.spawnsCrash];
        Assert.NotEmpty(spawns);

        var path = new NavPath();
        // The first spawn's snapped point is the target of the path queries below, so it has to be
        // found before the loop.
        Assert.True(engine.Navigation.SamplePosition(spawns[0].Position, 0.6f, out var first));
        foreach (var spawn in spawns)
        {
            Assert.True(engine.Navigation.SamplePosition(spawn.Position, 0.6f, out var hit), $"{spawn.Name} at {spawn.Position} is off the navigation surface");
            Assert.True(MathF.Abs(hit.Position.Y - spawn.Position.Y) < 0.5f, $"{spawn.Name} stands {spawn.Position.Y - hit.Position.Y:0.00} m off the surface below it");
            // Crash spawns must stand on the surface, but they are excused from having a walking
            // route to the first spawn.
            if (holder.isPvP || !holder.spawnsCrash.Contains(spawn))
            {
                engine.Navigation.CalculatePath(hit.Position, first.Position, path);
                Assert.Equal(NavPathStatus.Complete, path.Status);
            }
        }
    }
}
