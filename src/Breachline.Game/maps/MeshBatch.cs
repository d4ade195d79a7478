using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Maps;

/// <summary>Which faces of a box to emit; faces nobody sees (the underside of things on the floor) are left out.</summary>
[Flags]
public enum BoxFaces
{
    Top = 1, Bottom = 2, North = 4, South = 8, East = 16, West = 32,
    Sides = North | South | East | West,
    All = Top | Bottom | Sides,
}

/// <summary>
/// Collects boxes, cylinders and quads into meshes with one sub-mesh per material. A mesh is closed
/// before it would pass <see cref="VertexLimit"/> vertices (16-bit index buffers), and a new one begun.
/// UVs are world metres projected along each face's axis.
/// </summary>
public sealed class MeshBatch
{
    public const int VertexLimit = 65000;

    private readonly List<Part> _parts = new();

    private sealed class Part
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> UV = new();
        public readonly Dictionary<string, List<int>> Indices = new(StringComparer.Ordinal);
    }

    // Per face: normal and two in-plane axes with U × V = normal, so corners (−U−V, +U−V, +U+V, −U+V)
    // wind clockwise seen from outside (left-handed front faces).
    private static readonly (Vector3 Normal, Vector3 U, Vector3 V, BoxFaces Face)[] Faces =
    [
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, BoxFaces.Top),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, BoxFaces.Bottom),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, BoxFaces.North),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, BoxFaces.South),
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, BoxFaces.East),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, BoxFaces.West),
    ];

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public void AddBox(Vector3 centre, Vector3 size, Quaternion rotation, string material, BoxFaces faces = BoxFaces.All)
    {
        var half = size * 0.5f;
        int count = 0;
        foreach (var f in Faces)
            if ((faces & f.Face) != 0) count += 4;
        if (count == 0) return;
        var part = Reserve(count);
        var indices = IndicesOf(part, material);
        foreach (var (n, u, v, face) in Faces)
        {
            if ((faces & face) == 0) continue;
            // Face centre and its two half-axes in the box's space.
            Vector3 c = n * half, hu = u * half, hv = v * half;
            var wn = Vector3.Transform(n, rotation);
            int b = part.Vertices.Count;
            AddVertex(part, centre + Vector3.Transform(c - hu - hv, rotation), wn);
            AddVertex(part, centre + Vector3.Transform(c + hu - hv, rotation), wn);
            AddVertex(part, centre + Vector3.Transform(c + hu + hv, rotation), wn);
            AddVertex(part, centre + Vector3.Transform(c - hu + hv, rotation), wn);
            indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    public void AddBox(Vector3 centre, Vector3 size, string material, BoxFaces faces = BoxFaces.All) =>
        AddBox(centre, size, Quaternion.Identity, material, faces);

    /// <summary>A box between two corners (axis-aligned).</summary>
    public void AddBlock(Vector3 min, Vector3 max, string material, BoxFaces faces = BoxFaces.All) =>
        AddBox((min + max) * 0.5f, max - min, Quaternion.Identity, material, faces);

    /// <summary>An upright cylinder (before <paramref name="rotation"/>) with flat caps.</summary>
    public void AddCylinder(Vector3 centre, float diameter, float height, Quaternion rotation, string material, int segments = 14)
    {
        var part = Reserve(segments * 4 + (segments + 1) * 2);
        var indices = IndicesOf(part, material);
        float r = diameter * 0.5f, h = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            int b = part.Vertices.Count;
            AddVertex(part, centre + Vector3.Transform(d0 * r - Vector3.UnitY * h, rotation), Vector3.Transform(d0, rotation));
            AddVertex(part, centre + Vector3.Transform(d1 * r - Vector3.UnitY * h, rotation), Vector3.Transform(d1, rotation));
            AddVertex(part, centre + Vector3.Transform(d1 * r + Vector3.UnitY * h, rotation), Vector3.Transform(d1, rotation));
            AddVertex(part, centre + Vector3.Transform(d0 * r + Vector3.UnitY * h, rotation), Vector3.Transform(d0, rotation));
            indices.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = Vector3.Transform(Vector3.UnitY * side, rotation);
            int hub = part.Vertices.Count;
            AddVertex(part, centre + Vector3.Transform(Vector3.UnitY * h * side, rotation), n);
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                AddVertex(part, centre + Vector3.Transform(new Vector3(MathF.Sin(a) * r, h * side, MathF.Cos(a) * r), rotation), n);
            }
            for (int i = 0; i < segments; i++)
            {
                int a = hub + 1 + i, b = hub + 1 + (i + 1) % segments;
                if (side > 0) indices.AddRange([hub, a, b]);
                else indices.AddRange([hub, b, a]);
            }
        }
    }

    /// <summary>A four-cornered surface facing along <paramref name="normal"/>; corners ordered so that (b − a) × (c − a) points along it.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, string material)
    {
        var part = Reserve(4);
        var indices = IndicesOf(part, material);
        int i = part.Vertices.Count;
        AddVertex(part, a, normal);
        AddVertex(part, b, normal);
        AddVertex(part, c, normal);
        AddVertex(part, d, normal);
        indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>The meshes collected so far, each with the material names of its sub-meshes in order.</summary>
    public List<(Mesh Mesh, List<string> Materials)> Build(string name)
    {
        var result = new List<(Mesh, List<string>)>();
        foreach (var part in _parts)
        {
            var mesh = new Mesh
            {
                Name = result.Count == 0 ? name : $"{name} {result.Count + 1}",
                Vertices = part.Vertices.ToArray(),
                Normals = part.Normals.ToArray(),
                UV = part.UV.ToArray(),
            };
            var materials = new List<string>();
            foreach (var (material, list) in part.Indices)
            {
                mesh.SetTriangles(list.ToArray(), materials.Count);
                materials.Add(material);
            }
            result.Add((mesh, materials));
        }
        return result;
    }

    private Part Reserve(int vertices)
    {
        if (_parts.Count == 0 || _parts[^1].Vertices.Count + vertices > VertexLimit) _parts.Add(new Part());
        return _parts[^1];
    }

    private static List<int> IndicesOf(Part part, string material)
    {
        if (!part.Indices.TryGetValue(material, out var list)) part.Indices[material] = list = new List<int>();
        return list;
    }

    private static void AddVertex(Part part, Vector3 p, Vector3 n)
    {
        part.Vertices.Add(p);
        part.Normals.Add(n);
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        part.UV.Add(ay >= ax && ay >= az ? new Vector2(p.X, p.Z) : ax >= az ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y));
    }
}
