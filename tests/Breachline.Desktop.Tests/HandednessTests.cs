/*
 * Checks the step from the engine's world, with X right, Y up and forward along +Z, to Raylib's
 * right-handed space. One group sends points through the view and projection of Handedness and
 * looks at where they land, also against the engine's own Camera. The other feeds meshes to
 * GeometryWriter and examines the chunks it builds: winding, bounds, size and refusal of bad
 * indices. All of it works on computed numbers, not on a rendered picture.
 */
using System.Numerics;
using Breachline.Desktop.Rendering;
using Breachline.Platform;

namespace Breachline.Desktop.Tests;

/// <summary>The mirror into Raylib's right-handed space must not mirror the picture.</summary>
public class HandednessTests
{
    /// <summary>
    /// Takes a world point to device coordinates. The 60 and the 16:9 ratio must agree with the
    /// Camera's default view and the 1600 by 900 screen used below, or the comparison between the
    /// two fails.
    /// </summary>
    private static Vector3 Device(Vector3 world, Vector3 camPos, Vector3 camEuler)
    {
        var view = Handedness.View(camPos, Rotation.Euler(camEuler));
        var proj = Handedness.Projection(60f, 16f / 9f, 0.1f, 100f);
        return Handedness.ToDeviceCoordinates(world, view, proj);
    }

    [Theory]
    [InlineData(2f, 0f, 10f, 1, 0)]   // +X is on the right
    [InlineData(-2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 2f, 10f, 0, 1)]   // +Y is up
    [InlineData(0f, 0f, 10f, 0, 0)]
    public void A_camera_looking_along_forward_sees_right_as_right_and_up_as_up(float x, float y, float z, int sideX, int sideY)
    {
        var ndc = Device(new Vector3(x, y, z), Vector3.Zero, Vector3.Zero);
        // Only the side matters, so a tiny remainder from rounding counts as the centre instead of
        // as left or right.
        Assert.Equal(sideX, MathF.Abs(ndc.X) < 1e-5f ? 0 : MathF.Sign(ndc.X));
        Assert.Equal(sideY, MathF.Abs(ndc.Y) < 1e-5f ? 0 : MathF.Sign(ndc.Y));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void The_pipeline_agrees_with_the_engine_camera_and_orders_depth()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = Path.GetTempPath() });
        engine.App.ScreenWidth = 1600;
        engine.App.ScreenHeight = 900;
        var go = engine.CreateObject("cam");
        go.Transform.Position = new Vector3(1, 2, 3);
        // Turning about two axes matters: a mirror that flipped positions but not the rotation
        // could still pass with an unrotated camera.
        go.Transform.EulerAngles = new Vector3(10, 120, 0);
        var cam = go.AddComponent<Camera>();
        var p = new Vector3(8, 3, -2);
        var vp = cam.WorldToViewportPoint(p);
        var ndc = Device(p, go.Transform.Position, go.Transform.EulerAngles);
        // Viewport coordinates run from 0 to 1 and device coordinates from -1 to 1, so 0.5 becomes
        // 0 and 1 stays 1.
        Assert.Equal(vp.X * 2 - 1, ndc.X, 3);
        Assert.Equal(vp.Y * 2 - 1, ndc.Y, 3);
        // Both points lie on the view axis between the planes at 0.1 and 100, so they differ only
        // in depth, and the nearer one must get the smaller value.
        var nearer = Device(go.Transform.Position + go.Transform.Forward * 2, go.Transform.Position, go.Transform.EulerAngles);
        var farther = Device(go.Transform.Position + go.Transform.Forward * 20, go.Transform.Position, go.Transform.EulerAngles);
        Assert.True(nearer.Z < farther.Z);
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Quad)]
    public void Mirrored_triangles_wind_counter_clockwise_about_their_mirrored_normals(PrimitiveShape shape)
    {
        var w = new GeometryWriter(withColors: false);
        w.Add(MeshBuilder.Create(shape), 0, Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 0, 5), Color.White);
        var c = Assert.Single(w.Chunks);
        for (int i = 0; i < c.Indices.Count; i += 3)
        {
            int a = c.Indices[i], b = c.Indices[i + 1], d = c.Indices[i + 2];
            // The cross product of two edges points to the side from which the triangle runs
            // counter-clockwise. Mirroring positions alone reverses that, so the writer must also
            // reverse the index order. The three normals are summed because on a sphere they
            // differ.
            var face = Vector3.Cross(c.Positions[b] - c.Positions[a], c.Positions[d] - c.Positions[a]);
            Assert.True(Vector3.Dot(face, c.Normals[a] + c.Normals[b] + c.Normals[d]) > 0);
        }
        // The shape is placed at Z 5, so bounds taken from positions mirrored in Z would be
        // centred near -5 and fail.
        Assert.True(c.Bounds.Center.Z > 3); // culling bounds stay in the world's own space
    }

    [Fact]
    public void Big_meshes_split_under_the_sixteen_bit_index_limit()
    {
        var w = new GeometryWriter(withColors: true);
        var cube = MeshBuilder.Create(PrimitiveShape.Cube);
        // A cube has 24 vertices, four for each face, so 3000 of them pass the 65,535 allowed in
        // one chunk and need exactly two.
        for (int i = 0; i < 3000; i++) w.Add(cube, 0, Matrix4x4.CreateTranslation(i, 0, 0), Color.Red); // 72,000 vertices
        Assert.Equal(2, w.Chunks.Count);
        Assert.All(w.Chunks, c => Assert.True(c.Positions.Count <= ushort.MaxValue));
        // Each cube has 12 triangles, or 36 indices; the total of 108,000 shows that splitting
        // neither drops nor repeats any.
        Assert.Equal(3000 * 36, w.Chunks.Sum(c => c.Indices.Count));
        Assert.Equal(0xFF0000FFu, w.Chunks[0].Colors[0]);
    }

    [Fact]
    public void Out_of_range_indices_are_reported_not_drawn()
    {
        var bad = new Breachline.Platform.Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // With three vertices the valid indices are 0 to 2. SetTriangles has to accept the 5
        // without throwing, since the exception is expected only from Add.
        bad.SetTriangles([0, 1, 5], 0);
        Assert.Throws<InvalidDataException>(() => new GeometryWriter(false).Add(bad, 0, Matrix4x4.Identity, Color.White));
    }
}
