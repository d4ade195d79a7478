using System.Numerics;
using Breachline.Platform;
using Rl = Raylib_cs;

namespace Breachline.Desktop.Rendering;

/// <summary>
/// Collects triangles already mirrored into Raylib's space and cuts them into Raylib meshes of at most
/// 65,535 vertices each (Raylib indexes with 16 bits).
/// </summary>
internal sealed class GeometryWriter
{
    private const int MaxVertices = ushort.MaxValue;

    internal sealed class Chunk
    {
        public readonly List<Vector3> Positions = new(), Normals = new();
        public readonly List<Vector2> UV = new();
        public readonly List<uint> Colors = new();
        public readonly List<ushort> Indices = new();
        public Aabb Bounds = Aabb.Empty; // left-handed world space, for culling
    }

    private readonly List<Chunk> _chunks = new();
    private readonly bool _withColors;

    private readonly float _cellSize;
    private readonly Dictionary<(int, int, int), (Chunk Chunk, Dictionary<int, ushort> Remap)> _cells = new();

    /// <param name="withColors">Whether vertices carry colours.</param>
    /// <param name="cellSize">Above 0: triangles are sorted into chunks by the cube of this size their centre is in, so each chunk can be culled and lit on its own.</param>
    public GeometryWriter(bool withColors, float cellSize = 0f)
    {
        _withColors = withColors;
        _cellSize = cellSize;
    }

    public IReadOnlyList<Chunk> Chunks => _chunks;

    /// <summary>Adds one sub-mesh of a mesh, transformed by a left-handed world matrix, in one colour.</summary>
    public void Add(Breachline.Platform.Mesh mesh, int subMesh, Matrix4x4 world, Breachline.Platform.Color color)
    {
        var tris = mesh.GetTriangles(subMesh);
        var verts = mesh.Vertices;
        if (tris.Length < 3 || verts.Length == 0) return;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        uint rgba = Pack(color);

        // Vertices of this sub-mesh, compacted per cell; split when a chunk would overflow.
        _cells.Clear();
        Chunk chunk = null!;
        Dictionary<int, ushort> remap = null!;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var key = (0, 0, 0);
            if (_cellSize > 0f && (uint)tris[t] < (uint)verts.Length && (uint)tris[t + 1] < (uint)verts.Length && (uint)tris[t + 2] < (uint)verts.Length)
            {
                var c = Vector3.Transform((verts[tris[t]] + verts[tris[t + 1]] + verts[tris[t + 2]]) / 3f, world) / _cellSize;
                key = ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
            }
            if (!_cells.TryGetValue(key, out var cell) || cell.Chunk.Positions.Count + 3 > MaxVertices)
            {
                cell = _cellSize > 0f || _chunks.Count == 0 || _chunks[^1].Positions.Count + 3 > MaxVertices
                    ? (NewChunk(), new Dictionary<int, ushort>())
                    : (_chunks[^1], new Dictionary<int, ushort>());
                _cells[key] = cell;
            }
            (chunk, remap) = cell;
            // Reverse the winding: the mirror turns clockwise fronts into counter-clockwise ones.
            Emit(tris[t]); Emit(tris[t + 2]); Emit(tris[t + 1]);
        }

        void Emit(int i)
        {
            if ((uint)i >= (uint)verts.Length) throw new InvalidDataException($"mesh '{mesh.Name}' indexes vertex {i} of {verts.Length}");
            if (!remap.TryGetValue(i, out var k))
            {
                var p = Vector3.Transform(verts[i], world);
                chunk.Bounds = chunk.Bounds.Encapsulate(p);
                var n = i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix).NormalizedOrZero() : Vector3.UnitY;
                k = (ushort)chunk.Positions.Count;
                chunk.Positions.Add(Handedness.Point(p));
                chunk.Normals.Add(Handedness.Point(n));
                chunk.UV.Add(i < uv.Length ? uv[i] : Vector2.Zero);
                if (_withColors) chunk.Colors.Add(mesh.Colors is { } cs && i < cs.Length ? Pack(Multiply(cs[i], color)) : rgba);
                remap[i] = k;
            }
            chunk.Indices.Add(k);
        }
    }

    private Chunk NewChunk()
    {
        var c = new Chunk();
        _chunks.Add(c);
        return c;
    }

    private static Breachline.Platform.Color Multiply(Breachline.Platform.Color a, Breachline.Platform.Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static uint Pack(Breachline.Platform.Color c) =>
        (uint)Byte(c.R) | ((uint)Byte(c.G) << 8) | ((uint)Byte(c.B) << 16) | ((uint)Byte(c.A) << 24);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Uploads every chunk as a static Raylib mesh.</summary>
    public unsafe List<(Rl.Mesh Mesh, Aabb Bounds)> Upload()
    {
        var list = new List<(Rl.Mesh, Aabb)>(_chunks.Count);
        foreach (var c in _chunks)
        {
            if (c.Indices.Count == 0) continue;
            var m = new Rl.Mesh { VertexCount = c.Positions.Count, TriangleCount = c.Indices.Count / 3 };
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.Positions).CopyTo(m.VerticesAs<Vector3>());
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.Normals).CopyTo(m.NormalsAs<Vector3>());
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.UV).CopyTo(m.TexCoordsAs<Vector2>());
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.Indices).CopyTo(m.IndicesAs<ushort>());
            if (_withColors)
            {
                m.AllocColors();
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c.Colors).CopyTo(m.ColorsAs<uint>());
            }
            Rl.Raylib.UploadMesh(ref m, false);
            list.Add((m, c.Bounds));
        }
        return list;
    }
}
