/*
 * Spawns a zombie four units ahead of a standing player and lets eight seconds pass, long enough
 * for lock-on, approach and a first strike.
 */
using Breachline.Game.Common;
using Breachline.Game.Hostiles;

namespace Breachline.Game.Tests.Hostiles;

public class HostileSmokeTests
{
    [Fact]
    public void A_zombie_in_front_of_the_player_locks_on_and_hurts()
    {
        using var rig = HostileRig.Create();
        var z = rig.SpawnAhead(Resources.Zombie, 4f);
        rig.Seconds(8f);
        Assert.Same(rig.Avatar, z.LockedPlayer);
        Assert.True(rig.Mission.Player.health < 100, $"health {rig.Mission.Player.health}");
    }
}
