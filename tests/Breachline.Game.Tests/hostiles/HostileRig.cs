using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.NetPresence;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>
/// The mission rig on a co-op map with the level started and the map's own hostiles cleared away, so each
/// test places the hostiles it needs around the player.
/// </summary>
internal sealed class HostileRig : IDisposable
{
    public MissionRig Mission { get; }

    private HostileRig(MissionRig mission) => Mission = mission;

    public Engine Engine => Mission.Engine;
    public PlayerGFX Avatar => Mission.Player.GetComponent<PlayerGFX>()!;

    public static HostileRig Create(int map = 0, int seed = 1)
    {
        var mission = MissionRig.Create(map, startLevel: true, seed: seed);
        var rig = new HostileRig(mission);
        foreach (var ai in mission.Engine.FindObjectsOfType<EnemyAI>()) mission.Engine.Destroy(ai.GameObject);
        mission.Step();
        return rig;
    }

    /// <summary>The player's position, and its flat forward and right axes.</summary>
    public Vector3 PlayerAt => Mission.Player.Transform.Position;

    public Vector3 Forward => Flat(Mission.Player.Transform.Forward);

    public Vector3 Right => Flat(Mission.Player.Transform.Right);

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0f });

    /// <summary>A hostile of the template's kind standing on the surface nearest <paramref name="at"/>, facing <paramref name="facing"/>.</summary>
    public EnemyAI Spawn(string resource, Vector3 at, Vector3? facing = null)
    {
        Assert.True(Engine.Navigation.SamplePosition(at, 3f, out var hit), $"no walk surface near {at}");
        var look = facing ?? (PlayerAt - hit.Position) with { Y = 0f };
        var go = Engine.Instantiate(Engine.Content.GetTemplate(resource), hit.Position, Rotation.LookRotation(look));
        Mission.Step();
        return go.GetComponent<EnemyAI>()!;
    }

    /// <summary>A hostile <paramref name="ahead"/> units in front of the player (and <paramref name="aside"/> to its right), facing it.</summary>
    public EnemyAI SpawnAhead(string resource, float ahead, float aside = 0f) =>
        Spawn(resource, PlayerAt + Forward * ahead + Right * aside);

    /// <summary>Holds the player still where it is (no input) for the time given.</summary>
    public void Seconds(float s) => Mission.Seconds(s);

    public void Dispose() => Mission.Dispose();
}
