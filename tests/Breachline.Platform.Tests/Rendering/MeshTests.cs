/*
 * Checks mesh data and the bounds and registry entries derived from it. The primitive tests
 * compare triangle winding with stored normals, since a mismatch would make faces vanish or light
 * wrongly. The remaining tests change a mesh or renderer and check that bounds, normals and
 * version counters follow.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Built from the enum, so a newly added shape is tested without editing this list.
    /// </summary>
    public static TheoryData<PrimitiveShape> Shapes => new(Enum.GetValues<PrimitiveShape>());

    [Theory, MemberData(nameof(Shapes))]
    public void Primitive_triangles_face_the_way_their_normals_point(PrimitiveShape shape)
    {
        var m = MeshBuilder.Create(shape);
        var v = m.Vertices;
        var n = m.Normals;
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, m.UV.Length);
        var tris = m.GetTriangles(0);
        Assert.True(tris.Length >= 6 && tris.Length % 3 == 0);
        for (int i = 0; i < tris.Length; i += 3)
        {
            // The cross product of two edges gives the side the winding faces. It must agree with
            // the summed corner normals, and a zero-area triangle fails too because its product is
            // 0.
            var face = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            Assert.True(Vector3.Dot(face, n[tris[i]] + n[tris[i + 1]] + n[tris[i + 2]]) > 0, $"{shape} triangle {i / 3} faces inward");
        }
        foreach (var normal in n) Assert.Equal(1f, normal.Length(), 3);
        Assert.Equal(MeshBuilder.PrimitiveBounds(shape), m.Bounds);
    }

    [Fact]
    public void Closed_primitives_point_their_normals_outward()
    {
        // These shapes are convex and centred on the origin, so an outward normal has a positive
        // dot product with its vertex position. A flat shape through the origin would give 0.
        foreach (var shape in new[] { PrimitiveShape.Cube, PrimitiveShape.Sphere, PrimitiveShape.Cylinder, PrimitiveShape.Capsule })
        {
            var m = MeshBuilder.Create(shape);
            for (int i = 0; i < m.Vertices.Length; i++)
                Assert.True(Vector3.Dot(m.Vertices[i], m.Normals[i]) > 0, $"{shape} vertex {i}");
        }
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_forward()
    {
        var m = MeshBuilder.Create(PrimitiveShape.Quad);
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Bounds_and_version_follow_changes_to_the_arrays()
    {
        var m = new Mesh { Vertices = [new(0, 0, 0), new(1, 2, 3)] };
        int v0 = m.Version;
        // Reading the bounds before replacing the vertices means a stale cached value would be
        // caught below.
        Assert.Equal(new Aabb(Vector3.Zero, new Vector3(1, 2, 3)), m.Bounds);
        m.Vertices = [new(-1, 0, 0), new(0, 0, 5)];
        Assert.True(m.Version > v0);
        Assert.Equal(new Aabb(new Vector3(-1, 0, 0), new Vector3(0, 0, 5)), m.Bounds);
    }

    [Fact]
    public void Recalculated_normals_of_a_flat_run_time_mesh_point_to_its_front()
    {
        // Two triangles on the XZ plane, clockwise seen from above.
        var m = new Mesh { Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)] };
        // For the first triangle the edges (0, 0, 1) and (1, 0, 1) have the cross product (0, 1,
        // 0), which is up.
        m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        m.RecalculateNormals();
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Renderer_bounds_follow_the_filter_mesh_and_the_transform()
    {
        var engine = TestEngines.Create();
        var go = engine.CreateObject("r");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var r = go.AddComponent<MeshRenderer>();
        // With no filter, the bounds are those of a unit cube: ±0.5 scaled by 2 in X around 10
        // gives 9 to 11. The filter's mesh spans 0 to 1 instead, giving 10 to 12.
        Assert.Equal(new Aabb(new Vector3(9, -0.5f, -0.5f), new Vector3(11, 0.5f, 0.5f)), r.WorldBounds);
        go.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.One] };
        Assert.Equal(new Aabb(new Vector3(10, 0, 0), new Vector3(12, 1, 1)), r.WorldBounds);
    }

    [Fact]
    public void Static_set_changes_are_counted_for_rebuilding_merged_geometry()
    {
        var engine = TestEngines.Create();
        var reg = engine.Render.Registry;
        var r = engine.CreateObject("r").AddComponent<MeshRenderer>();
        int v = reg.StaticVersion;
        r.Static = true;
        // Arguments are evaluated left to right, so the old value is passed first and then v takes
        // the new one, ready for the next check.
        Assert.NotEqual(v, v = reg.StaticVersion);
        r.Enabled = false;
        Assert.NotEqual(v, v = reg.StaticVersion);
        Assert.DoesNotContain(r, reg.Renderers);
        r.Enabled = true;
        Assert.Contains(r, reg.Renderers);
    }
}
