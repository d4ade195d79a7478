using System.Numerics;
using Breachline.Platform;
using Rl = Raylib_cs;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Merges static, opaque mesh renderers into a few big meshes per look (lit or unlit, emission),
/// cut into cells of the world so the camera can skip the cells it cannot see. The merge is rebuilt
/// whenever a static renderer is added, removed, moved, re-meshed or re-coloured; only the static
/// renderers are looked at each frame, and the registry only when its static set changes.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    public const float CellSize = 24f;

    internal readonly record struct Look(bool Unlit, Breachline.Platform.Color Emission);

    internal sealed record Batch(Look Look, Rl.Mesh Mesh, Aabb Bounds);

    private readonly List<Batch> _batches = new();
    private readonly List<MeshRenderer> _static = new();
    private int _staticVersion = int.MinValue;
    private long _signature = long.MinValue;

    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>The static renderers merged now.</summary>
    public int RendererCount { get; private set; }

    /// <summary>Whether a renderer goes into the merge rather than being drawn on its own.</summary>
    public static bool Takes(MeshRenderer r)
    {
        if (!r.Static) return false;
        foreach (var m in r.Materials)
            if (m.Color.A < 0.999f) return false;
        return true;
    }

    /// <summary>Rebuilds the merge when the static set has changed since the last call.</summary>
    public void Update(RenderRegistry registry, MeshCache primitives, Log log)
    {
        if (registry.StaticVersion != _staticVersion)
        {
            _staticVersion = registry.StaticVersion;
            _static.Clear();
            foreach (var r in registry.Renderers)
                if (r.Static) _static.Add(r);
        }
        long sig = Signature();
        if (sig == _signature) return;
        _signature = sig;
        Rebuild(primitives, log);
    }

    private long Signature()
    {
        var h = new HashCode();
        h.Add(_staticVersion);
        foreach (var r in _static)
        {
            if (!Takes(r)) continue;
            h.Add(r.Transform.Version);
            h.Add(r.ResolvedMesh?.Version ?? -1 - (int)r.Primitive);
            foreach (var m in r.Materials) { h.Add(m.Version); h.Add(m); }
            h.Add(r);
        }
        return ((long)_staticVersion << 32) ^ (uint)h.ToHashCode();
    }

    private void Rebuild(MeshCache primitives, Log log)
    {
        Clear();
        var writers = new Dictionary<(Look, int, int, int), GeometryWriter>();
        int count = 0;
        foreach (var r in _static)
        {
            if (!Takes(r)) continue;
            count++;
            var mesh = r.ResolvedMesh ?? primitives.Primitive(r.Primitive);
            var world = r.Transform.LocalToWorldMatrix;
            var centre = Vector3.Transform(mesh.Bounds.Center, world);
            var cell = ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Y / CellSize), (int)MathF.Floor(centre.Z / CellSize));
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = r.MaterialFor(s);
                var key = (new Look(mat.Unlit, mat.Emission), cell.Item1, cell.Item2, cell.Item3);
                if (!writers.TryGetValue(key, out var w)) writers[key] = w = new GeometryWriter(withColors: true);
                try { w.Add(mesh, s, world, mat.Color); }
                catch (InvalidDataException e) { log.Warning(e.Message); }
            }
        }
        foreach (var ((look, _, _, _), w) in writers)
            foreach (var (m, bounds) in w.Upload()) _batches.Add(new Batch(look, m, bounds));
        RendererCount = count;
    }

    private void Clear()
    {
        foreach (var b in _batches) Rl.Raylib.UnloadMesh(b.Mesh);
        _batches.Clear();
    }

    public void Dispose() => Clear();
}
