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

    /// <summary>The offline squad-mate joins only with <paramref name="squadMate"/>.</summary>
    public static HostileRig Create(int map = 0, int seed = 1, bool squadMate = false)
    {
        var mission = MissionRig.Create(map, startLevel: true, seed: seed, squadMate: squadMate);
        var rig = new HostileRig(mission);
        foreach (var ai in mission.Engine.FindObjectsOfType<EnemyAI>()) mission.Engine.Destroy(ai.GameObject);
        mission.Player.difficulty = 1;
        mission.Step();
        return rig;
    }

    /// <summary>
    /// The Desert's landing zone, east of the aircraft: the player stands at column 40 on the edge between rows
    /// 45 and 46 facing east, with open ground for some 25 m ahead.
    /// </summary>
    public static HostileRig Arena(int seed = 1, bool squadMate = false)
    {
        var rig = Create(0, seed, squadMate);
        rig.Mission.Player.PlaceAt(rig.Cell(40, 45.5f) + Vector3.UnitY, Rotation.Euler(0f, 90f, 0f));
        rig.Mission.Seconds(0.5f);
        return rig;
    }

    /// <summary>A Desert grid point on the floor (1.5 m cells, rows counting south).</summary>
    public Vector3 Cell(float col, float row)
    {
        var zone = Engine.FindObjectsOfType<Transform>().First(t => t.GameObject.Name == "LandingZone").Position;
        return zone + new Vector3((col - 30f) * 1.5f, 0f, -(row - 48f) * 1.5f);
    }

    /// <summary>A solid wall across the line from <paramref name="a"/> to <paramref name="b"/>, halfway between them.</summary>
    public GameObject WallBetween(Vector3 a, Vector3 b, float width = 4f)
    {
        var wall = Engine.CreateObject("Test Wall");
        wall.Tag = Tags.Wall;
        wall.Layer = Engine.Layers.NameToLayer(Breachline.Game.Common.Layers.Wall);
        var mid = (a + b) * 0.5f;
        wall.Transform.Position = mid with { Y = 1.5f + Math.Min(a.Y, b.Y) };
        wall.Transform.Rotation = Rotation.LookRotation((b - a) with { Y = 0f });
        wall.AddComponent<BoxCollider>().Size = new Vector3(width, 3f, 0.3f);
        Mission.Step();
        return wall;
    }

    public int Health => Mission.Player.health;

    /// <summary>Steps <paramref name="seconds"/>, recording each drop of the player's health with its time.</summary>
    public List<(float Time, int Damage)> Watch(float seconds)
    {
        var hits = new List<(float, int)>();
        int last = Health;
        float end = Engine.Time.Time + seconds;
        while (Engine.Time.Time < end)
        {
            Mission.Step();
            if (Health < last) hits.Add((Engine.Time.Time, last - Health));
            last = Health;
        }
        return hits;
    }

    public float Now => Engine.Time.Time;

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
