using System.Numerics;
using Breachline.Platform;
using Rl = Raylib_cs;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's meshes (in their own local space), one list of Raylib meshes per sub-mesh,
/// re-uploaded when a mesh's version changes and dropped when it has not been drawn for a while. A big
/// mesh (a map's chunk) is cut into runs of <see cref="PartTriangles"/> triangles with bounds of their
/// own, so each is culled and lit by the lights that reach it.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int EvictAfterFrames = 300;
    public const int PartTriangles = 48;

    private sealed class Entry
    {
        public int Version;
        public int LastUsed;
        public required List<(Rl.Mesh Mesh, Aabb Bounds)>[] SubMeshes;
    }

    private readonly Dictionary<Breachline.Platform.Mesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PrimitiveShape, Breachline.Platform.Mesh> _primitives = new();
    private readonly Log _log;
    private int _frame;

    public MeshCache(Log log) => _log = log;

    public Breachline.Platform.Mesh Primitive(PrimitiveShape shape)
    {
        if (!_primitives.TryGetValue(shape, out var m)) _primitives[shape] = m = MeshBuilder.Create(shape);
        return m;
    }

    /// <summary>The uploaded parts of each sub-mesh; none for a broken mesh (logged once per version).</summary>
    public List<(Rl.Mesh Mesh, Aabb Bounds)>[] Get(Breachline.Platform.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            e.LastUsed = _frame;
            return e.SubMeshes;
        }
        if (e is not null) Unload(e);
        var subs = new List<(Rl.Mesh Mesh, Aabb Bounds)>[mesh.SubMeshCount];
        for (int s = 0; s < subs.Length; s++)
        {
            var w = new GeometryWriter(withColors: mesh.Colors is not null, partTriangles: PartTriangles);
            try { w.Add(mesh, s, Matrix4x4.Identity, Breachline.Platform.Color.White); }
            catch (InvalidDataException bad)
            {
                _log.Warning(bad.Message);
                subs[s] = [];
                continue;
            }
            subs[s] = w.Upload();
        }
        _meshes[mesh] = new Entry { Version = mesh.Version, LastUsed = _frame, SubMeshes = subs };
        return subs;
    }

    /// <summary>Call once per frame: frees meshes not drawn lately.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (mesh, e) in _meshes.ToList())
        {
            if (_frame - e.LastUsed < EvictAfterFrames || _primitives.ContainsValue(mesh)) continue;
            Unload(e);
            _meshes.Remove(mesh);
        }
    }

    private static void Unload(Entry e)
    {
        foreach (var list in e.SubMeshes)
            foreach (var (m, _) in list) Rl.Raylib.UnloadMesh(m);
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Unload(e);
        _meshes.Clear();
    }
}
