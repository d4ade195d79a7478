using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.NetPresence;
using Breachline.Platform;

namespace Breachline.Game.Maps;

/// <summary>Builds a parsed map into scene objects.</summary>
public static class MapBuilder
{
    /// <summary>
    /// Builds <paramref name="map"/> into the scene under construction and returns its root, named after
    /// the map and standing at the map's origin. Co-op maps and PvP arenas carry a <see cref="LevelHolder"/>.
    /// </summary>
    public static GameObject Build(MapDocument map, SceneBuilder builder) => new MapBuild(map, builder).Run();
}

/// <summary>One build of a map: the root, its groups, shared materials and the merged static meshes.</summary>
internal sealed partial class MapBuild
{
    /// <summary>Static geometry is merged into square chunks of this many metres.</summary>
    private const float ChunkSize = 24f;

    private readonly MapDocument _map;
    private readonly MapLayout _layout;
    private readonly WalkGrid _walk;
    private readonly SceneBuilder _builder;
    private readonly Engine _engine;
    private readonly GameObject _root;
    private readonly Dictionary<string, GameObject> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<(int, int), MeshBatch> _chunks = new();
    private readonly Dictionary<string, (Mesh Mesh, List<string> Materials)> _meshCache = new(StringComparer.Ordinal);

    public MapBuild(MapDocument map, SceneBuilder builder)
    {
        _map = map;
        _layout = new MapLayout(map);
        _walk = new WalkGrid(_layout);
        _builder = builder;
        _engine = builder.Engine;
        _root = builder.CreateObject(map.Name);
        _root.Transform.LocalPosition = map.Origin;
    }

    public GameObject Run()
    {
        for (int s = 0; s < _layout.StoreyCount; s++)
        {
            BuildFloors(s);
            BuildCeilings(s);
            BuildLines(s);
            BuildInsets(s);
            BuildCellProps(s);
            BuildRamps(s);
        }
        BuildOutOfBounds();
        var placed = BuildPlacements();
        BindLinks();
        NumberViews();
        BuildWalkSurface();
        BuildBackdrop();
        FlushChunks();
        if (_map.Type != MapType.Room)
        {
            AttachLevelHolder(placed);
            AttachObjectManager();
        }
        return _root;
    }

    /// <summary>
    /// The map's own scene-object manager, listing every removable object of the map in build order (the same
    /// on every device). Its view id is the map's, so removals buffered in the room wait until the map has loaded.
    /// </summary>
    private void AttachObjectManager()
    {
        var go = _builder.CreateObject("SceneObjects", _root.Transform);
        go.AddComponent<NetworkView>().ViewId = NetViewObjectManager.MapViewId;
        var manager = go.AddComponent<NetViewObjectManager>();
        var removable = _root.GetComponentsInChildren<NetViewDestroy>(includeInactive: true);
        manager.AllPVDestroys = removable;
        manager.AllPVSetActiveFalse = [.. removable];
    }

    // ---- objects ----

    private Transform Group(string name)
    {
        if (!_groups.TryGetValue(name, out var g)) _groups[name] = g = _builder.CreateObject(name, _root.Transform);
        return g.Transform;
    }

    private GameObject Create(string name, Transform parent, Vector3 localPosition, Quaternion? rotation = null)
    {
        var go = _builder.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        return go;
    }

    private int Layer(string name)
    {
        int layer = _engine.Layers.NameToLayer(name);
        return layer >= 0 ? layer : throw new ContentException($"{_map.Source}: unknown layer '{name}' (layers are named in layers.json)");
    }

    /// <summary>A solid box collider object in a group.</summary>
    private GameObject Solid(string group, string name, Vector3 centre, Vector3 size, Quaternion rotation, string tag, string layer, bool trigger = false)
    {
        var go = Create(name, Group(group), centre, rotation);
        go.Tag = tag;
        go.Layer = Layer(layer);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    private Material Material(string name)
    {
        if (_materials.TryGetValue(name, out var m)) return m;
        var def = _map.Materials.TryGetValue(name, out var d) ? d : throw new ContentException($"{_map.Source}: unknown material '{name}'");
        return _materials[name] = new Material { Name = def.Name, Color = def.Color, Emission = def.Emission, Unlit = def.Unlit };
    }

    /// <summary>Gives an object a renderer drawing a small mesh, built once per <paramref name="key"/> and shared.</summary>
    private void Render(GameObject go, string key, Action<MeshBatch> fill)
    {
        if (!_meshCache.TryGetValue(key, out var entry))
        {
            var batch = new MeshBatch();
            fill(batch);
            _meshCache[key] = entry = batch.Build(key)[0];
        }
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = entry.Mesh;
        renderer.Materials = entry.Materials.Select(Material).ToList();
    }

    // ---- merged static geometry ----

    private MeshBatch Chunk(Vector3 at)
    {
        var key = ((int)MathF.Floor(at.X / ChunkSize), (int)MathF.Floor(at.Z / ChunkSize));
        if (!_chunks.TryGetValue(key, out var batch)) _chunks[key] = batch = new MeshBatch();
        return batch;
    }

    /// <summary>Draws a box into the static meshes.</summary>
    private void Draw(Vector3 centre, Vector3 size, Quaternion rotation, string material, BoxFaces faces = BoxFaces.All) =>
        Chunk(centre).AddBox(centre, size, rotation, material, faces);

    private void Draw(Vector3 min, Vector3 max, string material, BoxFaces faces = BoxFaces.All) =>
        Chunk((min + max) * 0.5f).AddBlock(min, max, material, faces);

    private void FlushChunks()
    {
        foreach (var ((cx, cz), batch) in _chunks.OrderBy(k => k.Key.Item2).ThenBy(k => k.Key.Item1))
            foreach (var (mesh, materials) in batch.Build($"{_map.Name} {cx},{cz}"))
            {
                var go = Create($"Chunk {cx},{cz}", Group("Static"), Vector3.Zero);
                var renderer = go.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.Materials = materials.Select(Material).ToList();
            }
    }

    // ---- grid helpers (map-local space: the root stands at the origin) ----

    private float Cell => _map.CellSize;

    /// <summary>Map-local position of a grid point at height y above the origin.</summary>
    private Vector3 Local(float col, float row, float y) => _map.ToWorld(col, row, y) - _map.Origin;

    /// <summary>Map-local bounds of a block of cells between two heights.</summary>
    private (Vector3 Min, Vector3 Max) CellBlock(int c0, int r0, int c1, int r1, float y0, float y1)
    {
        var a = Local(c0 - 0.5f, r1 + 0.5f, y0);
        var b = Local(c1 + 0.5f, r0 - 0.5f, y1);
        return (Vector3.Min(a, b), Vector3.Max(a, b));
    }

    /// <summary>Maximal rectangles of cells sharing a key (null keys are skipped), row by row.</summary>
    private IEnumerable<(int C0, int R0, int C1, int R1, TKey Key)> Rectangles<TKey>(Func<int, int, TKey?> keyOf) where TKey : struct
    {
        int w = _layout.Width, d = _layout.Depth;
        var keys = new TKey?[w * d];
        var done = new bool[w * d];
        for (int r = 0; r < d; r++)
            for (int c = 0; c < w; c++)
                keys[r * w + c] = keyOf(c, r);
        for (int r = 0; r < d; r++)
            for (int c = 0; c < w; c++)
            {
                if (done[r * w + c] || keys[r * w + c] is not { } key) continue;
                int c1 = c;
                while (c1 + 1 < w && !done[r * w + c1 + 1] && Equals(keys[r * w + c1 + 1], key)) c1++;
                int r1 = r;
                while (r1 + 1 < d)
                {
                    bool ok = true;
                    for (int x = c; x <= c1 && ok; x++) ok = !done[(r1 + 1) * w + x] && Equals(keys[(r1 + 1) * w + x], key);
                    if (!ok) break;
                    r1++;
                }
                for (int y = r; y <= r1; y++)
                    for (int x = c; x <= c1; x++)
                        done[y * w + x] = true;
                yield return (c, r, c1, r1, key);
            }
    }
}
