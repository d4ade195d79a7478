using System.Numerics;
using Breachline.Game.Allies;
using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Tests.Allies;

public class AllyAITests
{
    [Fact]
    public void At_the_level_start_the_squad_mate_stands_beside_the_player_and_follows()
    {
        using var rig = MissionRig.Create(0, startLevel: true);
        var ally = rig.Context.Ally;
        Assert.NotNull(ally);
        Assert.Same(ally, rig.Player.Ally);
        Assert.Same(rig.Player.GameObject, ally.player);
        Assert.Equal(AllyState.IsFollow, ally.currentState);
        var at = ally.Transform.Position;
        Assert.True(Vector3.Distance(at, rig.Player.Transform.Position) < 5f, $"ally at {at}, player at {rig.Player.Transform.Position}");
    }
}
