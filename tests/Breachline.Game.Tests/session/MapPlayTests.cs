using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>Half a minute of offline play on every map, walking, turning and firing, must log nothing wrong.</summary>
public class MapPlayTests
{
    [Theory, MemberData(nameof(OfflineMission.Maps), MemberType = typeof(OfflineMission))]
    public void Thirty_seconds_of_walking_and_firing_leave_a_clean_log(int map, string name)
    {
        using var mission = OfflineMission.Start(map);
        Assert.Equal(name, mission.Manager.levelholder!.GameObject.Name);
        var gun = mission.Player.currentGunScript!;
        var start = mission.Player.Transform.Position;
        float rounds = gun.currentammo + gun.magazines * gun.MagazineSize;

        mission.WalkAndFire(30);

        Assert.True(mission.Faults.Count == 0, string.Join("\n", mission.Faults.Select(f => $"{f.Level}: {f.Text}")));
        var end = mission.Player.Transform.Position;
        // On the tower maps the shots can shatter a glass wall and the walk carry the player out of it, which is play too.
        Assert.True(Vector3.Distance(start with { Y = 0f }, end with { Y = 0f }) > 3f, $"the player did not get about: {start} to {end}");
        var now = mission.Player.currentGunScript!;
        Assert.True(now != gun || now.currentammo + now.magazines * now.MagazineSize < rounds, "no shot was fired");
    }
}
