/*
 * Checks the two states MissionRig.Create leaves a mission in: the player waiting in the starting
 * room without a level, or standing on a map's spawn point with the gun out. Each test builds and
 * disposes its own rig.
 */
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Tests;

public class MissionRigTests
{
    [Fact]
    public void Without_a_map_the_shipped_player_waits_in_the_starting_room_of_an_offline_mission()
    {
        using var rig = MissionRig.Create();
        Assert.True(rig.Engine.Net.OfflineMode);
        Assert.Same(rig.Player, rig.Manager.player);
        Assert.Null(rig.Level);
        Assert.False(rig.Manager.GameStarted);
        Assert.NotNull(rig.Player.rbfps);
        Assert.NotNull(rig.Gun);
    }

    [Theory]
    [InlineData(0, "Desert")]
    [InlineData(1, "Office")]
    public void With_a_map_and_the_level_started_the_player_stands_on_a_spawn_with_the_gun_ready(int map, string name)
    {
        using var rig = MissionRig.Create(map, startLevel: true);
        Assert.Equal(name, rig.Level!.GameObject.Name);
        Assert.Same(rig.Level, rig.Manager.levelholder);
        Assert.True(rig.Manager.PlayerOnLevel);
        // Heights are flattened to zero, so only the horizontal distance to some spawn point
        // counts.
        Assert.Contains(rig.Level.spawnsPlayer, s => Vector3.Distance(s.Position with { Y = 0f }, rig.Player.Transform.Position with { Y = 0f }) < 1.5f);
        float before = rig.Gun!.currentammo;
        // The button stays down for about 30 frames, so the shot need not fall on the first one.
        rig.Input.PressButton(TouchInput.Fire1);
        rig.Seconds(0.5f);
        rig.Input.ReleaseButton(TouchInput.Fire1);
        rig.Step();
        Assert.True(rig.Gun.currentammo < before, "the drawn gun did not fire");
    }
}
