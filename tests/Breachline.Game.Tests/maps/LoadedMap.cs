using System.Collections.Concurrent;
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Maps;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Maps;

/// <summary>A content map loaded once per test run, through the engine's own scene loading, with its analyses.</summary>
internal sealed class LoadedMap
{
    private static readonly ConcurrentDictionary<string, Lazy<LoadedMap>> Cache = new();

    private LoadedMap(string name)
    {
        Engine = MapFixtures.CreateEngine();
        Engine.Scenes.LoadScene(name, LoadSceneMode.Additive);
        Engine.Step(1);
        Root = Engine.Scenes.GetSceneByName(name)?.RootObjects.Single(r => r.Name == name)
               ?? throw new InvalidOperationException($"{name} did not load: {string.Join("; ", Engine.Log.Recent.Select(l => l.Text))}");
        Map = new MapSceneSource(Engine.Content).Load(name);
        Layout = new MapLayout(Map);
        Walk = new WalkGrid(Layout);
        Geometry = new BuiltGeometry(Root);
        _plan = new Lazy<string>(() => MapPlan.Render(Map, Root));
    }

    public static LoadedMap Get(string name) => Cache.GetOrAdd(name, n => new Lazy<LoadedMap>(() => new LoadedMap(n))).Value;

    public Engine Engine { get; }
    public GameObject Root { get; }
    public MapDocument Map { get; }
    public MapLayout Layout { get; }
    public WalkGrid Walk { get; }
    public BuiltGeometry Geometry { get; }
    public LevelHolder? Holder => Root.GetComponent<LevelHolder>();

    private readonly Lazy<string> _plan;
    public string Plan => _plan.Value;

    public int Layer(string name) => Engine.Layers.NameToLayer(name);

    /// <summary>Every spawn point of the map: the holder's three lists and the room's join spawns.</summary>
    public List<Transform> Spawns()
    {
        var all = new List<Transform>();
        if (Holder is { } h) all.AddRange([.. h.spawnsPlayer, .. h.pvpSpawns, .. h.spawnsCrash]);
        all.AddRange(Root.GetComponentsInChildren<Transform>(true).Where(t => t.GameObject.Name.StartsWith("JoinSpawn", StringComparison.Ordinal)));
        return all;
    }

    /// <summary>The spawns a session places players at first: PvP spawns on an arena, else the players' own (and the crash site's).</summary>
    public List<Transform> StartSpawns() => Holder is { isPvP: true } h ? h.pvpSpawns : Spawns();

    public WalkCell CellOf(Vector3 world) =>
        Walk.CellAt(world) ?? throw new Xunit.Sdk.XunitException($"{world} does not stand on a walkable cell of {Map.Name}");

    public WalkCell CellOf(MapPoint p) => CellOf(MapPose.Position(Layout, p));

    /// <summary>The region a room label stands in.</summary>
    public int RegionOf(RoomLabel room) => Walk.RegionOf(CellOf(room.Point));

    /// <summary>A label's room is indoors: a ceiling or an upper floor closes it.</summary>
    public bool IsIndoors(RoomLabel room)
    {
        var (c, r) = MapPose.Cell(room.Point);
        var at = MapPose.Position(Layout, room.Point) + new Vector3(0f, 1.6f, 0f);
        return Geometry.Raycast(at, Vector3.UnitY, 4f, b => b.Object.Name is "Ceiling" or "Floor") is not null || Layout.HasCeiling(room.Point.Storey, c, r);
    }
}
