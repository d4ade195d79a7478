/*
 * Checks the geometry that MeshBatch builds: which way triangles face, how a large batch is
 * divided, and that unwanted box faces are dropped. Each test adds shapes to a batch and inspects
 * the meshes and material lists that Build returns.
 */
using System.Numerics;
using Breachline.Game.Maps;
using Breachline.Platform;

namespace Breachline.Game.Tests.Maps;

public class MeshBatchTests
{
    /// <summary>Every triangle winds clockwise seen from outside (left-handed): (b − a) × (c − a) points away from the shape's centre.</summary>
    [Theory]
    [InlineData("box")]
    [InlineData("turned box")]
    [InlineData("cylinder")]
    public void TrianglesFaceOutward(string shape)
    {
        var centre = new Vector3(3f, 1f, -2f);
        var batch = new MeshBatch();
        switch (shape)
        {
            case "box": batch.AddBox(centre, new Vector3(2f, 1f, 4f), "m"); break;
            case "turned box": batch.AddBox(centre, new Vector3(2f, 1f, 4f), Rotation.Euler(20f, 35f, 10f), "m"); break;
            default: batch.AddCylinder(centre, 1.2f, 2f, Quaternion.Identity, "m"); break;
        }
        var (mesh, materials) = Assert.Single(batch.Build("test"));
        Assert.Equal(["m"], materials);
        var v = mesh.Vertices;
        var tris = mesh.GetTriangles(0);
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The shapes are convex, so the line from the centre to a triangle's middle points
            // outward and can judge its winding. The centre lies off the origin, so positions must
            // be taken relative to it.
            var outward = (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, mesh.Normals[tris[i]]) > 0f, $"triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void LargeBatchesSplitIntoMeshesUnderTheVertexLimit()
    {
        var batch = new MeshBatch();
        const int boxes = 6000;
        for (int i = 0; i < boxes; i++) batch.AddBox(new Vector3(i, 0f, 0f), Vector3.One, i % 2 == 0 ? "a" : "b");
        var meshes = batch.Build("big");
        Assert.True(meshes.Count > 1);
        // A box has four vertices for each of its six faces, 24 in all, so 6000 boxes give 144,000
        // and none may be lost at a split.
        Assert.Equal(boxes * 24, meshes.Sum(m => m.Mesh.Vertices.Length));
        foreach (var (mesh, materials) in meshes)
        {
            Assert.True(mesh.Vertices.Length <= MeshBatch.VertexLimit);
            // Each material in a mesh has its own submesh, and indices count from the start of
            // that mesh, not of the whole batch.
            Assert.Equal(materials.Count, mesh.SubMeshCount);
            for (int s = 0; s < mesh.SubMeshCount; s++)
                Assert.All(mesh.GetTriangles(s), i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        }
    }

    [Fact]
    public void HiddenFacesAreLeftOut()
    {
        var batch = new MeshBatch();
        batch.AddBox(Vector3.Zero, Vector3.One, "m", BoxFaces.Top | BoxFaces.Sides);
        var (mesh, _) = Assert.Single(batch.Build("x"));
        // Without the bottom, five faces of four vertices remain.
        Assert.Equal(20, mesh.Vertices.Length);
        Assert.DoesNotContain(mesh.Normals, n => n.Y < -0.5f);
    }
}
