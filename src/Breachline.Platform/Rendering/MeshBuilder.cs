/*
 * Builds simple solids as vertex, normal, UV and index arrays, and gives their local boxes without
 * building anything. Create picks a shape with its default dimensions and calls that shape's own
 * method, which also accepts other sizes when called directly where it has parameters. A sphere
 * goes through Capsule; the rest fill a fresh Builder, adding vertices before the triangles that
 * index them, and Build copies the lists into a Mesh with one sub-mesh. OrientedTriangle settles
 * winding from the vertex normals, so a shape must supply outward normals but need not order its
 * corners.
 */
using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// Meshes of the primitive shapes, centred on the origin: a unit cube, a sphere of diameter 1,
/// a cylinder and a capsule of diameter 1 and height 2 along Y, a 10 × 10 plane facing up and a
/// unit quad facing −Z (towards a camera looking along +Z).
/// </summary>
public static class MeshBuilder
{
    public static Mesh Create(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Box(Vector3.One),
        PrimitiveShape.Sphere => Sphere(0.5f, 12, 16),
        PrimitiveShape.Cylinder => Cylinder(0.5f, 2f, 16),
        PrimitiveShape.Capsule => Capsule(0.5f, 2f, 12, 16),
        PrimitiveShape.Plane => Plane(10f, 10),
        PrimitiveShape.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>
    /// Written out by hand, so a change to the dimensions in Create must be repeated here. Plane
    /// and Quad are flat, with Min equal to Max on one axis, yet still count as non-empty because
    /// Aabb.IsEmpty needs Min.X above Max.X.
    /// </summary>
    public static Aabb PrimitiveBounds(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube or PrimitiveShape.Sphere => new(new Vector3(-0.5f), new Vector3(0.5f)),
        PrimitiveShape.Cylinder or PrimitiveShape.Capsule => new(new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f)),
        PrimitiveShape.Plane => new(new Vector3(-5f, 0f, -5f), new Vector3(5f, 0f, 5f)),
        PrimitiveShape.Quad => new(new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f)),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // Each face: its normal and two edge axes; the triangles are turned to face the normal.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            // Componentwise products pick out one half-extent each: size (2, 4, 6) gives h = (1,
            // 2, 3), so the +X face has centre (1, 0, 0), du (0, 0, -3) and dv (0, 2, 0). Faces
            // share no vertices (24 in total), which keeps the edges hard.
            var centre = n * h;
            var du = u * h; var dv = v * h;
            b.Quad(centre - du - dv, centre - du + dv, centre + du + dv, centre + du - dv, n);
        }
        return b.Build("Cube");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        b.Quad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), -Vector3.UnitZ);
        return b.Build("Quad");
    }

    public static Mesh Plane(float size, int cells)
    {
        var b = new Builder();
        float step = size / cells, o = -size * 0.5f;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                float x0 = o + i * step, z0 = o + j * step;
                // Every cell has four vertices of its own, and its UVs cover just its share, so a
                // texture spans the plane once. With size 10 and 10 cells, cell (3, 0) starts at x
                // = -2, z = -5 with UV origin (0.3, 0) and UV size (0.1, 0.1).
                b.Quad(new(x0, 0, z0), new(x0, 0, z0 + step), new(x0 + step, 0, z0 + step), new(x0 + step, 0, z0), Vector3.UnitY,
                    new(i / (float)cells, j / (float)cells), new(1f / cells, 1f / cells));
            }
        return b.Build("Plane");
    }

    public static Mesh Sphere(float radius, int rings, int segments) => Capsule(radius, 2f * radius, rings, segments, "Sphere");

    /// <summary>A capsule along Y: two hemispheres joined by a tube; at height 2 × radius it is a sphere.</summary>
    public static Mesh Capsule(float radius, float height, int rings, int segments, string name = "Capsule")
    {
        var b = new Builder();
        // Half the tube's length: radius 0.5 and height 2 give 0.5. A height below twice the
        // radius is clamped to 0 and yields a full sphere, taller than asked.
        float half = MathF.Max(0f, height * 0.5f - radius);
        int halfRings = Math.Max(1, rings / 2);
        // Latitudes from the top pole to the bottom pole; the equator appears twice when there is a tube.
        var lats = new List<(float Angle, float Offset)>();
        for (int i = 0; i <= halfRings; i++) lats.Add((MathF.PI * 0.5f * i / halfRings, half));
        // For a sphere both offsets are 0, so the two equator rows coincide and OrientedTriangle
        // drops the zero-area strip between them.
        for (int i = 0; i <= halfRings; i++) lats.Add((MathF.PI * 0.5f + MathF.PI * 0.5f * i / halfRings, -half));
        // The last column repeats the first one's position with u = 1 instead of 0; sharing it
        // would squeeze the whole texture backwards into the final segment.
        int cols = segments + 1;
        foreach (var (angle, offset) in lats)
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(angle) * MathF.Sin(phi), MathF.Cos(angle), MathF.Sin(angle) * MathF.Cos(phi));
                b.Vertex(n * radius + new Vector3(0, offset, 0), n, new Vector2(s / (float)segments, 1f - (n.Y * radius + offset + height * 0.5f) / MathF.Max(height, 1e-6f)));
            }
        for (int r = 0; r + 1 < lats.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                // Row r starts at index r × cols, so c lies directly below a: with 16 segments, r
                // = 1 and s = 2 give a = 19 and c = 36.
                int a = r * cols + s, c = a + cols;
                b.OrientedTriangle(a, a + 1, c + 1);
                b.OrientedTriangle(a, c + 1, c);
            }
        return b.Build(name);
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        float h = height * 0.5f;
        int cols = segments + 1;
        for (int y = 0; y < 2; y++)
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
                b.Vertex(n * radius + new Vector3(0, y == 0 ? h : -h, 0), n, new Vector2(s / (float)segments, y));
            }
        for (int s = 0; s < segments; s++)
        {
            b.OrientedTriangle(s, s + 1, cols + s + 1);
            b.OrientedTriangle(s, cols + s + 1, cols + s);
        }
        foreach (float y in new[] { h, -h })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            // Caps get their own rim vertices because their normals point along Y while the side's
            // point outwards; sharing them would smooth the edge.
            int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = centre + 1;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                b.Vertex(new Vector3(MathF.Sin(phi) * radius, y, MathF.Cos(phi) * radius), n, new Vector2(0.5f + MathF.Sin(phi) * 0.5f, 0.5f + MathF.Cos(phi) * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.OrientedTriangle(centre, first + s, first + s + 1);
        }
        return b.Build("Cylinder");
    }

    private sealed class Builder
    {
        /// <summary>
        /// Parallel lists: one index means the same vertex in _v, _n and _uv, so they must grow
        /// together, through Vertex.
        /// </summary>
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(n); _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>A quad whose corners a, b, c, d run clockwise seen from the side <paramref name="n"/> points to.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2? uvOrigin = null, Vector2? uvSize = null)
        {
            var o = uvOrigin ?? Vector2.Zero; var s = uvSize ?? Vector2.One;
            int i = Vertex(a, n, o);
            Vertex(b, n, o + new Vector2(0, s.Y));
            Vertex(c, n, o + s);
            Vertex(d, n, o + new Vector2(s.X, 0));
            OrientedTriangle(i, i + 1, i + 2);
            OrientedTriangle(i, i + 2, i + 3);
        }

        /// <summary>Adds the triangle, turned so that its front faces the way its corners' normals point.</summary>
        public void OrientedTriangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            // The cross product is twice the area long, so triangles under about 5e-8 square units
            // are dropped, however small the mesh. An exact zero test would miss the bottom pole,
            // where the sine of a float π is slightly off zero.
            if (face.LengthSquared() < 1e-14f) return; // degenerate (at a pole)
            // Swapping two corners reverses the cross product. The bottom cap of a cylinder relies
            // on this: its fan is listed in the same order as the top one, and only its downward
            // normals turn it over.
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0f) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh { Name = name, Vertices = _v.ToArray(), Normals = _n.ToArray(), UV = _uv.ToArray() };
            m.SetTriangles(_t.ToArray(), 0);
            return m;
        }
    }
}
