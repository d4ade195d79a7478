using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Breachline.Platform;

/// <summary>
/// One shape of a registered collider as other engine systems may ask about it (the navigation build
/// does), in the engine's own types: its bounds, its kind, a ray straight down, an upright cylinder.
/// </summary>
internal readonly struct ShapeProbe
{
    private readonly RigidBodyShape _shape;

    private ShapeProbe(RigidBodyShape shape) => _shape = shape;

    /// <summary>The shapes of a registered collider; none for one not in the world.</summary>
    public static ShapeProbe[] Of(Collider c)
    {
        var probes = new ShapeProbe[c.Shapes.Length];
        for (int i = 0; i < probes.Length; i++) probes[i] = new ShapeProbe(c.Shapes[i]);
        return probes;
    }

    /// <summary>World-space bounds.</summary>
    public Aabb Bounds
    {
        get
        {
            var b = _shape.WorldBoundingBox;
            return new Aabb(new Vector3(b.Min.X, b.Min.Y, b.Min.Z), new Vector3(b.Max.X, b.Max.Y, b.Max.Z));
        }
    }

    /// <summary>The world corners of a mesh collider's triangle; false for any other shape.</summary>
    public bool IsTriangle(out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = b = c = default;
        if (_shape is not MeshTriangleShape triangle) return false;
        triangle.GetWorldVertices(out var ja, out var jb, out var jc);
        (a, b, c) = (V(ja), V(jb), V(jc));
        return true;
    }

    /// <summary>
    /// A box turned only about the vertical (walls, crates): the centre of its footprint, the direction
    /// its local X runs in (unit, on the ground plane) and its half extents along local X and Z.
    /// </summary>
    public bool IsUprightBox(out Vector2 centre, out Vector2 axisX, out Vector2 halfExtents)
    {
        centre = axisX = halfExtents = default;
        if (_shape is not ConvexShape { Kind: ConvexKind.Box } box) return false;
        ref var data = ref _shape.RigidBody.Data;
        JQuaternion q = data.Orientation * box.Rotation;
        JVector up = JVector.Transform(JVector.UnitY, q), right = JVector.Transform(JVector.UnitX, q);
        if (up.Y < 0.99999f) return false;
        JVector c = data.Position + JVector.Transform(box.Offset, data.Orientation);
        float length = MathF.Sqrt(right.X * right.X + right.Z * right.Z);
        centre = new Vector2(c.X, c.Z);
        axisX = new Vector2(right.X / length, right.Z / length);
        halfExtents = new Vector2(box.HalfExtents.X, box.HalfExtents.Z);
        return true;
    }

    /// <summary>Where a ray straight down from <paramref name="origin"/> first meets the shape within <paramref name="reach"/>, and the surface normal there.</summary>
    public bool RayDown(Vector3 origin, float reach, out float distance, out Vector3 normal)
    {
        bool hit = _shape.RayCast(new JVector(origin.X, origin.Y, origin.Z), new JVector(0f, -1f, 0f), out var n, out distance);
        normal = V(n);
        return hit && distance <= reach;
    }

    /// <summary>Whether an upright cylinder (centre, radius, half its height) overlaps the shape.</summary>
    public bool OverlapsUprightCylinder(Vector3 centre, float radius, float halfHeight)
    {
        var cylinder = SupportPrimitives.CreateCylinder(radius, halfHeight);
        ref var data = ref _shape.RigidBody.Data;
        return NarrowPhase.Overlap(cylinder, _shape, JQuaternion.Identity, data.Orientation, new JVector(centre.X, centre.Y, centre.Z), data.Position);
    }

    private static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
}
