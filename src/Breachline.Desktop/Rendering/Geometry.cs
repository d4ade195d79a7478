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

    private readonly int _partTriangles;

    /// <param name="withColors">Whether vertices carry colours.</param>
    /// <param name="partTriangles">Above 0: a new chunk begins after this many triangles, so each run of the
    /// mesh (built piece by piece, so mostly close together) can be culled and lit on its own. Drawn in order,
    /// the chunks keep the triangles' order, and with it which of two coincident faces shows.</param>
    public GeometryWriter(bool withColors, int partTriangles = 0)
    {
        _withColors = withColors;
        _partTriangles = partTriangles;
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

        // Vertices of this sub-mesh, compacted; split when a chunk would overflow or a part is full.
        var remap = new Dictionary<int, ushort>();
        var chunk = _chunks.Count == 0 || _partTriangles > 0 || _chunks[^1].Positions.Count + 3 > MaxVertices ? NewChunk() : _chunks[^1];
        int inPart = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            if (chunk.Positions.Count + 3 > MaxVertices || (_partTriangles > 0 && inPart == _partTriangles))
            {
                chunk = NewChunk();
                remap.Clear();
                inPart = 0;
            }
            inPart++;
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
