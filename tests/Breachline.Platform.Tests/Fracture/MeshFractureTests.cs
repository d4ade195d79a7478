/*
 * Covers breaking a marked box object into loose chunks, from the split to the removal of the last
 * piece. Each test builds the same slab on a floor, shatters it through the engine's fracture
 * service, and examines the bodies that call adds to the list it is given. Later steps let the
 * physics move them and the lifetime run out.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Fracture;

public class MeshFractureTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A marked slab standing on a floor, turned and scaled so local and world boxes differ.</summary>
    private static (Engine Engine, GameObject Slab) Scene(int pieces = 7)
    {
        var e = TestEngines.Create();
        var floor = e.CreateObject("Floor");
        // The floor is 1 high and centred at -0.5, so its top is at 0, just where the slab, 3 high
        // and centred at 1.5, ends.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        var slab = e.CreateObject("Slab");
        slab.Transform.SetPositionAndRotation(new Vector3(1f, 1.5f, 2f), Rotation.Euler(0f, 30f, 0f));
        slab.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 0.3f);
        slab.AddComponent<MeshRenderer>().Material = new Material { Color = new Color(0.5f, 0.4f, 0.3f) };
        var mark = slab.AddComponent<Fracturable>();
        mark.Pieces = pieces;
        mark.PieceLifetime = 5f;
        mark.FadeTime = 1f;
        return (e, slab);
    }

    [Fact]
    public void A_marked_object_breaks_into_box_chunks_that_fill_its_volume_and_it_disappears()
    {
        var (e, slab) = Scene();
        using var _ = e;
        var bodies = new List<Rigidbody>();
        Assert.Equal(7, MeshFracture.Of(e).Shatter(slab, pieces: bodies));
        Assert.False(slab.ActiveSelf);
        Assert.Equal(7, bodies.Count);
        // A chunk's world scale serves as its size, so the product of the three axes is its
        // volume.
        float volume = bodies.Sum(b => { var s = b.Transform.LossyScale; return s.X * s.Y * s.Z; });
        // The slab measures 2 × 3 × 0.3 in the world. Each chunk is shrunk by PieceFill along
        // three axes, hence the cube.
        Assert.Equal(2f * 3f * 0.3f * MathF.Pow(MeshFracture.PieceFill, 3), volume, 3);
        foreach (var b in bodies)
        {
            Assert.Equal(slab.Transform.Rotation, b.Transform.Rotation);
            Assert.Same(slab.GetComponent<MeshRenderer>()!.Material, b.GetComponent<MeshRenderer>()!.Material);
            // Every chunk's centre lies inside the slab's box.
            var local = Vector3.Transform(b.Transform.Position - slab.Transform.Position, Quaternion.Inverse(slab.Transform.Rotation)) / slab.Transform.LossyScale;
            // With rotation and scale undone, the limits are half the collider's own size of (1,
            // 3, 0.3).
            Assert.True(MathF.Abs(local.X) < 0.5f && MathF.Abs(local.Y) < 1.5f && MathF.Abs(local.Z) < 0.15f, $"chunk at {local}");
        }
    }

    [Fact]
    public void Only_a_marked_whole_active_object_shatters()
    {
        var (e, slab) = Scene();
        using var _ = e;
        var plain = e.CreateObject("Plain");
        plain.AddComponent<BoxCollider>();
        var fracture = MeshFracture.Of(e);
        Assert.Equal(0, fracture.Shatter(plain));
        Assert.True(plain.ActiveSelf);
        Assert.Equal(7, fracture.Shatter(slab));
        // Shattering switched the slab off. It is switched on again so that the refusal can only
        // come from its having been broken before.
        slab.SetActive(true);
        Assert.Equal(0, fracture.Shatter(slab)); // once only
        Assert.Equal(7, fracture.PiecesMade);
    }

    [Fact]
    public void Pieces_are_loose_bodies_that_move_then_shrink_away_within_their_lifetime()
    {
        var (e, slab) = Scene();
        using var _ = e;
        var bodies = new List<Rigidbody>();
        MeshFracture.Of(e).Shatter(slab, pieces: bodies);
        var start = bodies.Select(b => b.Transform.Position).ToList();
        e.Step(3, Dt);
        Assert.All(bodies.Zip(start), p => Assert.True(!p.First.IsKinematic && Vector3.Distance(p.First.Transform.Position, p.Second) > 0.01f, "a piece stayed put"));
        // Taken at 0.05 s, well before the earliest fade at 5 × 0.85 - 1 = 3.25 s, so these are
        // full sizes.
        var scale = bodies.Select(b => b.Transform.LocalScale.X).ToList();
        e.StepSeconds(4f, Dt);  // past the earliest fade start (lifetime × 0.85 − fade)
        // Existence is tested first because a piece that is already gone has no scale to compare.
        Assert.Contains(bodies.Zip(scale), p => !p.First.Exists() || p.First.Transform.LocalScale.X < p.Second);
        // This reaches 6.05 s in all, beyond the latest end at 5 × 1.15 = 5.75 s.
        e.StepSeconds(2f, Dt);   // past the latest end (lifetime × 1.15)
        Assert.All(bodies, b => Assert.False(b.Exists()));
    }
}
