/*
 * Checks rotation helpers and the transform hierarchy against poses worked out by hand. Rotations
 * are mostly judged by where they send an axis or by the angle between them, because different
 * Euler angles can describe the same turn. The hierarchy tests move and reparent objects and then
 * read world poses again, which would expose a stale child pose.
 */
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Platform.Tests;

public class TransformTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// Compares by distance, so a NaN in the result fails too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the last row pitch acts before yaw: forward first tips to (0, -0.5, 0.866), and yaw 90
    /// then carries its Z part over to X.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Turns => new()
    {
        // Euler angles, where +Z (forward) ends up.
        { new Vector3(0, 90, 0), new Vector3(1, 0, 0) },     // yaw right
        { new Vector3(0, -90, 0), new Vector3(-1, 0, 0) },
        { new Vector3(90, 0, 0), new Vector3(0, -1, 0) },    // pitch down
        { new Vector3(-45, 0, 0), Vector3.Normalize(new Vector3(0, 1, 1)) },
        { new Vector3(0, 0, 90), new Vector3(0, 0, 1) },     // roll keeps forward
        { new Vector3(30, 90, 0), new Vector3(MathF.Cos(MathF.PI / 6), -0.5f, 0) },
    };

    [Theory, MemberData(nameof(Turns))]
    public void Euler_turns_the_forward_axis_in_a_left_handed_world(Vector3 euler, Vector3 forward) =>
        Near(forward, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(euler)));

    [Fact]
    public void Roll_applies_first_then_pitch_then_yaw()
    {
        var q = Rotation.Euler(0, 90, 90);
        // Roll 90 takes up to -X; yaw 90 then takes -X to +Z.
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitY, q));
        // In a quaternion product the right-hand factor acts first, so roll stands on the right.
        Assert.Equal(Rotation.AngleAxis(90, Vector3.UnitY) * Rotation.AngleAxis(90, Vector3.UnitZ), q);
    }

    /// <summary>
    /// Pitches stay clear of straight up and down (275 is -85, 350 is -10), where yaw and roll can
    /// no longer be told apart.
    /// </summary>
    public static TheoryData<Vector3> RoundTrips => new()
    {
        new Vector3(10, 20, 30), new Vector3(350, 5, 180), new Vector3(80, 270, 45), new Vector3(0, 359, 0), new Vector3(275, 100, 10),
    };

    [Theory, MemberData(nameof(RoundTrips))]
    public void Euler_angles_read_back_in_0_to_360(Vector3 euler)
    {
        var back = Rotation.ToEuler(Rotation.Euler(euler));
        // The upper bound keeps out 360 itself, which must read as 0. The next check compares
        // turns, not the angles one by one.
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 359.9999f));
        Assert.True(Rotation.Angle(Rotation.Euler(euler), Rotation.Euler(back)) < 0.01f);
    }

    [Theory]
    [InlineData(-1f, 359f)]
    [InlineData(-90f, 270f)]
    [InlineData(0f, 0f)]
    public void Negative_pitch_reads_back_as_its_positive_turn(float pitch, float expected) =>
        Assert.Equal(expected, Rotation.ToEuler(Rotation.Euler(pitch, 0, 0)).X, 3);

    [Fact]
    public void Looking_straight_down_folds_roll_into_yaw()
    {
        // Looking straight down, yaw and roll turn about the same line in opposite senses. Roll 20
        // takes back 20 of yaw 30, so the angles read as (90, 10, 0).
        var q = Rotation.Euler(90, 30, 20);
        var e = Rotation.ToEuler(q);
        Assert.Equal(90f, e.X, 2);
        Assert.Equal(0f, e.Z, 3);
        Assert.True(Rotation.Angle(q, Rotation.Euler(e)) < 0.05f);
    }

    [Fact]
    public void LookRotation_faces_the_direction_with_up_kept_up()
    {
        var q = Rotation.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        Assert.Equal(45f, Rotation.ToEuler(q).Y, 3);
        // Looking along the up axis leaves no sideways direction to derive from the two, yet the
        // result must still face the right way.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation.LookRotation(Vector3.UnitY)));
    }

    [Fact]
    public void World_pose_composes_through_parents_and_survives_reparenting()
    {
        var engine = TestEngines.Create();
        var parent = engine.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = engine.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale acts first, then rotation, then position: (0, 0, 1) grows to (0, 0, 2), yaw 90
        // turns it to (2, 0, 0), and the parent adds 10.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // Directions ignore scale: the answer has length 1, not the 0.5 that dividing by the
        // parent's scale would give.
        Near(new Vector3(0, 0, 1), child.Transform.InverseTransformDirection(new Vector3(1, 0, 0)));

        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Transform.Position);

        // By default the world pose is kept and the local one recomputed; an object without a
        // parent joins the scene's roots.
        child.Transform.SetParent(null);
        Near(new Vector3(2, 5, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Assert.Contains(child, engine.Scenes.ActiveScene.RootObjects);

        var other = engine.CreateObject("other");
        other.Transform.Position = new Vector3(-3, 0, 0);
        // Here the local pose is kept instead, so (2, 5, 0) now counts from the new parent at (-3,
        // 0, 0) and the object jumps to (-1, 5, 0).
        child.Transform.SetParent(other.Transform, worldPositionStays: false);
        Near(new Vector3(2, 5, 0), child.Transform.LocalPosition);
        Near(new Vector3(-1, 5, 0), child.Transform.Position);
        Assert.DoesNotContain(child, engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Parenting_into_a_descendant_is_refused()
    {
        var engine = TestEngines.Create();
        var a = engine.CreateObject("a");
        var b = engine.CreateObject("b", a.Transform);
        // Accepting this would close a loop in which no world pose could be worked out; an object
        // as its own parent is the shortest such loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Version_rises_for_a_child_when_its_parent_moves()
    {
        var engine = TestEngines.Create();
        var a = engine.CreateObject("a");
        var b = engine.CreateObject("b", a.Transform);
        // The pose is read before each move so that any cached value is up to date, and the move
        // has to make it stale again. Callers may compare versions only for being different.
        _ = b.Transform.Position;
        int seen = b.Transform.Version;
        a.Transform.Position = Vector3.One;
        Assert.NotEqual(seen, b.Transform.Version);
        seen = b.Transform.Version;
        _ = b.Transform.Position;
        a.Transform.Rotation = Rotation.Euler(0, 10, 0);
        Assert.NotEqual(seen, b.Transform.Version);
    }
}
