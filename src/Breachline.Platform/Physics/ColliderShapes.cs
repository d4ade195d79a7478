using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Breachline.Platform;

/// <summary>Maps the Jitter shapes that stand for colliders back to them.</summary>
internal static class ColliderShapes
{
    /// <summary>The collider a tree proxy belongs to; null for anything else.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Collider? Of(object? proxy) =>
        proxy is ConvexShape convex ? convex.Collider : proxy is MeshTriangleShape triangle ? triangle.Collider : null;
}

internal enum ConvexKind { Box, Sphere, Capsule }

/// <summary>
/// A box, sphere or capsule (along its local Y) placed at <see cref="Offset"/> and <see cref="Rotation"/>
/// in its body's frame. Ray tests are exact and, like the engine's queries, never report a shape that
/// contains the ray's origin (a ray starting on a surface counts as starting inside).
/// </summary>
internal sealed class ConvexShape : RigidBodyShape
{
    /// <summary>Rays starting closer than this to a surface they enter count as starting on it.</summary>
    public const float SurfaceEpsilon = 1e-4f;

    public readonly ConvexKind Kind;
    public readonly JVector HalfExtents;
    public readonly float Radius;
    public readonly float HalfLength;
    public readonly JVector Offset;
    public readonly JQuaternion Rotation;

    public ConvexShape(Collider collider, ConvexKind kind, JVector halfExtents, float radius, float halfLength, JVector offset, JQuaternion rotation)
    {
        Collider = collider;
        Kind = kind;
        HalfExtents = halfExtents;
        Radius = radius;
        HalfLength = halfLength;
        Offset = offset;
        Rotation = rotation;
    }

    public Collider Collider { get; }

    /// <summary>Volume, for mass distribution among a body's shapes.</summary>
    public float Volume => Kind switch
    {
        ConvexKind.Box => 8f * HalfExtents.X * HalfExtents.Y * HalfExtents.Z,
        ConvexKind.Sphere => 4f / 3f * MathF.PI * Radius * Radius * Radius,
        _ => MathF.PI * Radius * Radius * (2f * HalfLength) + 4f / 3f * MathF.PI * Radius * Radius * Radius,
    };

    /// <summary>Inertia of the shape at unit density about the body's origin, in the body's frame.</summary>
    public JSymmetricMatrix UnitInertia()
    {
        float ix, iy, iz;
        switch (Kind)
        {
            case ConvexKind.Box:
            {
                float v = Volume, x2 = HalfExtents.X * HalfExtents.X, y2 = HalfExtents.Y * HalfExtents.Y, z2 = HalfExtents.Z * HalfExtents.Z;
                ix = v / 3f * (y2 + z2); iy = v / 3f * (x2 + z2); iz = v / 3f * (x2 + y2);
                break;
            }
            case ConvexKind.Sphere:
                ix = iy = iz = 0.4f * Volume * Radius * Radius;
                break;
            default:
            {
                float r = Radius, h = 2f * HalfLength, r2 = r * r;
                float cylinder = MathF.PI * r2 * h, caps = 4f / 3f * MathF.PI * r2 * r;
                iy = cylinder * r2 / 2f + caps * 0.4f * r2;
                ix = iz = cylinder * (h * h / 12f + r2 / 4f) + caps * (0.4f * r2 + h * h / 4f + 3f * h * r / 8f);
                break;
            }
        }

        // Rotate into the body's frame, then shift to the body's origin.
        var m = JMatrix.CreateFromQuaternion(Rotation);
        var local = new JSymmetricMatrix(ix, 0f, 0f, iy, 0f, iz);
        JSymmetricMatrix.Transform(local, m, out var inertia);
        float vol = Volume, o2 = Offset.LengthSquared();
        return inertia + new JSymmetricMatrix(
            vol * (o2 - Offset.X * Offset.X), -vol * Offset.X * Offset.Y, -vol * Offset.X * Offset.Z,
            vol * (o2 - Offset.Y * Offset.Y), -vol * Offset.Y * Offset.Z,
            vol * (o2 - Offset.Z * Offset.Z));
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        JVector d = JVector.ConjugatedTransform(direction, Rotation);
        JVector p;
        switch (Kind)
        {
            case ConvexKind.Box:
                p = new JVector(d.X >= 0f ? HalfExtents.X : -HalfExtents.X, d.Y >= 0f ? HalfExtents.Y : -HalfExtents.Y, d.Z >= 0f ? HalfExtents.Z : -HalfExtents.Z);
                break;
            case ConvexKind.Sphere:
                p = Unit(d) * Radius;
                break;
            default:
                p = Unit(d) * Radius + new JVector(0f, d.Y >= 0f ? HalfLength : -HalfLength, 0f);
                break;
        }
        result = JVector.Transform(p, Rotation) + Offset;
    }

    public override void GetCenter(out JVector point) => point = Offset;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        JQuaternion world = orientation * Rotation;
        JVector center = position + JVector.Transform(Offset, orientation);
        JVector extent;
        switch (Kind)
        {
            case ConvexKind.Box:
            {
                var m = JMatrix.CreateFromQuaternion(world);
                extent = new JVector(
                    MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M12) * HalfExtents.Y + MathF.Abs(m.M13) * HalfExtents.Z,
                    MathF.Abs(m.M21) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M23) * HalfExtents.Z,
                    MathF.Abs(m.M31) * HalfExtents.X + MathF.Abs(m.M32) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                break;
            }
            case ConvexKind.Sphere:
                extent = new JVector(Radius);
                break;
            default:
            {
                JVector axis = JVector.Transform(JVector.UnitY, world);
                extent = JVector.Abs(axis) * HalfLength + new JVector(Radius);
                break;
            }
        }
        box = new JBoundingBox(center - extent, center + extent);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        JVector o = JVector.ConjugatedTransform(origin - Offset, Rotation);
        JVector d = JVector.ConjugatedTransform(direction, Rotation);
        bool hit = Kind switch
        {
            ConvexKind.Box => RayBox(o, d, HalfExtents, out normal, out lambda),
            ConvexKind.Sphere => RaySphere(o, d, Radius, out normal, out lambda),
            _ => RayCapsule(o, d, Radius, HalfLength, out normal, out lambda),
        };
        if (hit) normal = JVector.Transform(normal, Rotation);
        return hit;
    }

    /// <summary>
    /// A cheap, conservative test before an exact sweep: whether a sphere of <paramref name="radius"/> moved
    /// along the unit <paramref name="direction"/> (world space) can come near this shape's box within the distance.
    /// </summary>
    public bool MaySweep(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, float radius, float maxDistance)
    {
        ref var data = ref RigidBody.Data;
        JQuaternion toShape = data.Orientation * Rotation;
        JVector o = JVector.ConjugatedTransform(new JVector(origin.X, origin.Y, origin.Z) - (data.Position + JVector.Transform(Offset, data.Orientation)), toShape);
        JVector d = JVector.ConjugatedTransform(new JVector(direction.X, direction.Y, direction.Z), toShape);
        JVector h = Kind switch
        {
            ConvexKind.Box => HalfExtents,
            ConvexKind.Sphere => new JVector(Radius),
            _ => new JVector(Radius, HalfLength + Radius, Radius),
        };
        return EnterBox(o, d, h + new JVector(radius), maxDistance, out _);
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> (world space) against a box or a sphere, exactly: false in
    /// <paramref name="handled"/> for a capsule, which takes the general sweep. A sphere that starts
    /// touching the shape hits at distance 0. <paramref name="point"/> is where the surfaces meet and
    /// <paramref name="normal"/> the shape's outward normal there.
    /// </summary>
    public bool SweepSphere(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction, float radius, float maxDistance,
        out bool handled, out float distance, out System.Numerics.Vector3 point, out System.Numerics.Vector3 normal)
    {
        distance = 0f;
        point = normal = default;
        handled = Kind != ConvexKind.Capsule;
        if (!handled) return false;
        ref var data = ref RigidBody.Data;
        JQuaternion toWorld = data.Orientation * Rotation;
        JVector centre = data.Position + JVector.Transform(Offset, data.Orientation);
        JVector o = JVector.ConjugatedTransform(new JVector(origin.X, origin.Y, origin.Z) - centre, toWorld);
        JVector d = JVector.ConjugatedTransform(new JVector(direction.X, direction.Y, direction.Z), toWorld);
        JVector q;   // nearest point of the shape to the sphere's centre at the hit, shape space
        JVector c;   // the sphere's centre at the hit
        if (Kind == ConvexKind.Sphere)
        {
            float reach = Radius + radius;
            float b = JVector.Dot(o, d), cc = o.LengthSquared() - reach * reach;
            if (cc <= 0f) distance = 0f;
            else
            {
                if (b >= 0f) return false;
                float disc = b * b - cc;
                if (disc < 0f) return false;
                distance = -b - MathF.Sqrt(disc);
            }
            if (distance > maxDistance) return false;
            c = o + d * distance;
            float len = c.Length();
            JVector n = len > 1e-9f ? c * (1f / len) : -d;
            q = n * Radius;
        }
        else
        {
            JVector h = HalfExtents;
            if (DistanceSquaredToBox(o, h) <= radius * radius) distance = 0f;
            else
            {
                // Into the box grown by the radius on every side. Where that entry lies beside a face it is the
                // entry into the rounded box too; beside an edge the ray can only meet that edge's capsule,
                // beside a corner one of the three capsules meeting there.
                if (!EnterBox(o, d, h + new JVector(radius), float.PositiveInfinity, out float fat) || fat > maxDistance) return false;
                JVector p = o + d * fat;
                bool ox = MathF.Abs(p.X) > h.X, oy = MathF.Abs(p.Y) > h.Y, oz = MathF.Abs(p.Z) > h.Z;
                int outside = (ox ? 1 : 0) + (oy ? 1 : 0) + (oz ? 1 : 0);
                float best = outside <= 1 ? fat : float.PositiveInfinity;
                if (outside >= 2)
                {
                    var corner = new JVector(p.X < 0f ? -h.X : h.X, p.Y < 0f ? -h.Y : h.Y, p.Z < 0f ? -h.Z : h.Z);
                    for (int axis = 0; axis < 3; axis++)
                    {
                        bool along = axis == 0 ? !ox : axis == 1 ? !oy : !oz;
                        if (outside == 2 && !along) continue;   // beside an edge: only the edge along the inside axis
                        JVector mid = corner;
                        mid[axis] = 0f;
                        if (EnterCapsule(o - mid, d, axis, h[axis], radius, out float t) && t < best) best = t;
                    }
                }
                if (best == float.PositiveInfinity) return false;
                distance = best;
            }
            if (distance > maxDistance) return false;
            c = o + d * distance;
            q = new JVector(Math.Clamp(c.X, -h.X, h.X), Math.Clamp(c.Y, -h.Y, h.Y), Math.Clamp(c.Z, -h.Z, h.Z));
        }
        JVector away = c - q;
        float alen = away.Length();
        JVector nLocal = alen > 1e-9f ? away * (1f / alen) : -d;
        JVector pw = centre + JVector.Transform(q, toWorld);
        JVector nw = JVector.Transform(nLocal, toWorld);
        point = new System.Numerics.Vector3(pw.X, pw.Y, pw.Z);
        normal = new System.Numerics.Vector3(nw.X, nw.Y, nw.Z);
        return true;
    }

    private static float DistanceSquaredToBox(in JVector p, in JVector h)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - h.X, 0f), dy = MathF.Max(MathF.Abs(p.Y) - h.Y, 0f), dz = MathF.Max(MathF.Abs(p.Z) - h.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>Entry of a ray from outside into a centred box, leaving it no later than <paramref name="maxDistance"/>.</summary>
    private static bool EnterBox(in JVector o, in JVector d, in JVector h, float maxDistance, out float enter)
    {
        enter = 0f;
        float exit = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        return true;
    }

    /// <summary>Entry of a ray from outside into a capsule round the segment from −<paramref name="half"/> to <paramref name="half"/> on one axis.</summary>
    private static bool EnterCapsule(in JVector o, in JVector d, int axis, float half, float r, out float enter)
    {
        enter = float.PositiveInfinity;
        int u = (axis + 1) % 3, v = (axis + 2) % 3;
        float a = d[u] * d[u] + d[v] * d[v];
        if (a > 1e-12f)
        {
            float b = o[u] * d[u] + o[v] * d[v];
            float c = o[u] * o[u] + o[v] * o[v] - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float along = o[axis] + t * d[axis];
                if (t >= 0f && along >= -half && along <= half) enter = t;
            }
        }
        for (int s = -1; s <= 1; s += 2)
        {
            JVector end = JVector.Zero;
            end[axis] = s * half;
            JVector oc = o - end;
            float b = JVector.Dot(oc, d), c = oc.LengthSquared() - r * r;
            if (b >= 0f && c > 0f) continue;
            float disc = b * b - c;
            if (disc < 0f) continue;
            float t = -b - MathF.Sqrt(disc);
            if (t >= 0f && t < enter) enter = t;
        }
        return enter != float.PositiveInfinity;
    }

    /// <summary>Whether a sphere (centre in the body's frame) touches this shape.</summary>
    public bool OverlapsSphere(in JVector center, float radius)
    {
        JVector c = JVector.ConjugatedTransform(center - Offset, Rotation);
        switch (Kind)
        {
            case ConvexKind.Box:
            {
                var q = new JVector(
                    Math.Clamp(c.X, -HalfExtents.X, HalfExtents.X),
                    Math.Clamp(c.Y, -HalfExtents.Y, HalfExtents.Y),
                    Math.Clamp(c.Z, -HalfExtents.Z, HalfExtents.Z));
                return (c - q).LengthSquared() <= radius * radius;
            }
            case ConvexKind.Sphere:
                return c.LengthSquared() <= (radius + Radius) * (radius + Radius);
            default:
            {
                var q = new JVector(0f, Math.Clamp(c.Y, -HalfLength, HalfLength), 0f);
                return (c - q).LengthSquared() <= (radius + Radius) * (radius + Radius);
            }
        }
    }

    private static JVector Unit(in JVector v)
    {
        float len = v.Length();
        return len > 1e-12f ? v * (1f / len) : JVector.UnitX;
    }

    private static bool Miss(out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        return false;
    }

    private static bool RayBox(in JVector o, in JVector d, in JVector h, out JVector normal, out float lambda)
    {
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return Miss(out normal, out lambda);
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; axis = i; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return Miss(out normal, out lambda);
        }
        if (axis < 0 || enter * d.Length() < SurfaceEpsilon) return Miss(out normal, out lambda);
        normal = JVector.Zero;
        normal[axis] = d[axis] > 0f ? -1f : 1f;
        lambda = enter;
        return true;
    }

    private static bool RaySphere(in JVector o, in JVector d, float r, out JVector normal, out float lambda)
    {
        float a = d.LengthSquared();
        float b = JVector.Dot(o, d);
        float c = o.LengthSquared() - r * r;
        if (c <= 0f || b >= 0f) return Miss(out normal, out lambda);
        float disc = b * b - a * c;
        if (disc < 0f) return Miss(out normal, out lambda);
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t * MathF.Sqrt(a) < SurfaceEpsilon) return Miss(out normal, out lambda);
        normal = JVector.Normalize(o + t * d);
        lambda = t;
        return true;
    }

    private static bool RayCapsule(in JVector o, in JVector d, float r, float hl, out JVector normal, out float lambda)
    {
        var nearest = new JVector(0f, Math.Clamp(o.Y, -hl, hl), 0f);
        if ((o - nearest).LengthSquared() <= r * r) return Miss(out normal, out lambda);

        float best = float.MaxValue;
        JVector bestNormal = JVector.Zero;

        // The cylinder's side.
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + t * d.Y;
                if (t >= 0f && y >= -hl && y <= hl)
                {
                    best = t;
                    bestNormal = JVector.Normalize(new JVector(o.X + t * d.X, 0f, o.Z + t * d.Z));
                }
            }
        }

        // The two caps.
        for (int s = -1; s <= 1; s += 2)
        {
            var cap = new JVector(0f, s * hl, 0f);
            if (RaySphere(o - cap, d, r, out var n, out float t) && t < best)
            {
                best = t;
                bestNormal = n;
            }
        }

        if (best == float.MaxValue || best * d.Length() < SurfaceEpsilon) return Miss(out normal, out lambda);
        normal = bestNormal;
        lambda = best;
        return true;
    }
}

/// <summary>One triangle of a mesh collider, in its body's frame.</summary>
internal sealed class MeshTriangleShape(TriangleMesh mesh, int index, Collider collider) : TriangleShape(mesh, index)
{
    public Collider Collider { get; } = collider;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        base.LocalRayCast(origin, direction, out normal, out lambda) && lambda * direction.Length() >= ConvexShape.SurfaceEpsilon;
}
