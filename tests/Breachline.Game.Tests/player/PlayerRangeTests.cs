/*
 * Loads the PlayerRange scene in a full game engine and checks where the player ends up, first
 * after the level start and then after a walk over the tower. Range prepares the profile before
 * loading the scene, because the level start reads its choices, and returns the running engine,
 * which the calling test must dispose.
 */
using System.Numerics;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>The player in the player range scene: joined offline, the level started from the pad, on a real map or the range itself.</summary>
public class PlayerRangeTests
{
    /// <summary>
    /// Level indexes above 10 are arena maps and need the PvP flag as well.
    /// </summary>
    private static (Engine Engine, Player Player, Manager Manager) Range(int levelIndex, float seconds = 2f)
    {
        var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = PlayerRig.ContentRoot, ThrowExceptions = true, Seed = 3 });
        var profile = Profile.Of(engine);
        profile.CurrentLevelIndex = levelIndex;
        profile.Difficulty = 1;
        if (levelIndex > 10) profile.PvP = 1;
        engine.Scenes.LoadSceneNow("PlayerRange");
        engine.StepSeconds(seconds);
        return (engine, engine.FindObjectOfType<Player>()!, engine.FindObjectOfType<Manager>()!);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void The_level_start_stands_the_player_on_a_spawn_of_the_map_facing_its_way(int levelIndex)
    {
        // The city's helicopter lifts off with the squad 1.2 s into its opening.
        var (engine, player, manager) = Range(levelIndex, seconds: levelIndex == 2 ? 1.1f : 2f);
        using var _ = engine;
        var holder = manager.levelholder!;
        var spawns = holder.isPvP ? holder.pvpSpawns : holder.spawnsPlayer;

        Assert.True(manager.PlayerOnLevel);
        Assert.False(player.IsAction);
        Assert.True(player.rbfps!.Grounded, $"not standing at {player.Transform.Position}");
        // The start may use any spawn of the list, so the nearest one is taken as the one chosen.
        var spawn = spawns.OrderBy(s => Vector3.Distance(s.Position, player.Transform.Position)).First();
        // The player's origin stands one unit above the spawn point.
        Assert.True(Vector3.Distance(spawn.Position + Vector3.UnitY, player.Transform.Position) < 0.1f, $"at {player.Transform.Position}, spawn {spawn.Position}");
        Assert.Equal(spawn.EulerAngles.Y, player.Transform.EulerAngles.Y, 1);
        Assert.DoesNotContain(engine.Log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void On_the_range_the_player_walks_up_the_ramp_onto_the_tower_and_walking_off_its_8_m_costs_health()
    {
        var (engine, player, _) = Range(levelIndex: 3);   // no map: the level starts on the range
        using var __ = engine;
        player.PlaceAt(new Vector3(-8f, -199f, 2f), Rotation.Euler(0f, 180f, 0f));
        engine.StepSeconds(0.5f);

        engine.Input.SetAxis(TouchInput.Vertical, 1f);
        // Keeps the highest point reached, since the walk ends back on the ground.
        float top = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            engine.Step(1);
            top = MathF.Max(top, player.Transform.Position.Y);
        }

        // 8 above the starting height of -199, compared to the nearest whole number.
        Assert.Equal(-191f, top, 0);
        Assert.True(player.rbfps!.Grounded);
        Assert.InRange(player.Transform.Position.Y, -199.1f, -198.9f);
        // At 70 health a second, 56 is the 0.8 s threshold. A free fall of 8 m takes about 1.28 s,
        // which costs about 89.
        Assert.InRange(100 - player.health, 56, 90);
    }
}
