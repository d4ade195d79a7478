using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Breachline.Platform;

// Queries against the colliders whose layers are in a mask, triggers only when asked. Rays never report a
// collider that contains their origin. Results that list several hits are sorted nearest first; overlap
// results come in the order their colliders were first enabled. Every collider appears at most once.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly DynamicTree.RayCastFilterPost _rayCollector;
    private readonly DynamicTree.SweepCastFilterPre _sweepFilter;
    private readonly DynamicTree.SweepCastFilterPost _sweepCollector;
    private readonly List<RaycastHit> _hits = new();
    private readonly List<Collider> _found = new();
    private LayerMask _queryMask;
    private QueryTriggers _queryTriggers;
    private Vector3 _rayOrigin, _rayDirection;

    /// <summary>Longest sweep or ray an unbounded query travels.</summary>
    private const float Unbounded = 1e5f;

    // ---- rays ----

    /// <summary>The first collider on the default raycast layers along the ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, DefaultRaycastLayers);

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!BeginQuery(ref direction, ref maxDistance, mask, triggers)) return false;
        if (!World.DynamicTree.RayCast(J(origin), J(direction), maxDistance, _rayFilter, null, out var proxy, out var normal, out float lambda))
            return false;
        hit = new RaycastHit(ColliderShapes.Of(proxy)!, origin + direction * lambda, V(normal), lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, mask, triggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, mask, triggers);

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(start, end - start, out hit, Vector3.Distance(start, end), mask, triggers);

    public bool Linecast(Vector3 start, Vector3 end, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Linecast(start, end, out _, mask, triggers);

    /// <summary>Whether any collider on the default raycast layers lies on the segment.</summary>
    public bool Linecast(Vector3 start, Vector3 end) => Linecast(start, end, out _, DefaultRaycastLayers);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectRayHits(origin, direction, maxDistance, mask, triggers);
        return _hits.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits along the ray, nearest first; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectRayHits(origin, direction, maxDistance, mask, triggers);
        return CopyHits(results);
    }

    private void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers)
    {
        _hits.Clear();
        if (!BeginQuery(ref direction, ref maxDistance, mask, triggers)) return;
        _rayOrigin = origin;
        _rayDirection = direction;
        World.DynamicTree.RayCast(J(origin), J(direction), maxDistance, _rayFilter, _rayCollector, out _, out _, out _);
        SortHits();
    }

    /// <summary>Keeps every hit and refuses it, so the tree goes on looking.</summary>
    private bool CollectRayHit(DynamicTree.RayCastResult result)
    {
        var collider = ColliderShapes.Of(result.Entity)!;
        AddHit(new RaycastHit(collider, _rayOrigin + _rayDirection * result.Lambda, V(result.Normal), result.Lambda));
        return false;
    }

    // ---- sphere casts ----

    /// <summary>
    /// The first collider a sphere meets when swept along the direction. A collider the sphere starts in
    /// is hit at distance 0, at the origin, with the reversed direction as normal.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectSweepHits(origin, radius, direction, maxDistance, mask, triggers);
        hit = _hits.Count > 0 ? _hits[0] : default;
        return _hits.Count > 0;
    }

    /// <summary>Every collider the swept sphere meets, nearest first.</summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectSweepHits(origin, radius, direction, maxDistance, mask, triggers);
        return _hits.ToArray();
    }

    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectSweepHits(origin, radius, direction, maxDistance, mask, triggers);
        return CopyHits(results);
    }

    private void CollectSweepHits(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask mask, QueryTriggers triggers)
    {
        _hits.Clear();
        if (!(radius >= 0f) || !BeginQuery(ref direction, ref maxDistance, mask, triggers)) return;
        _rayOrigin = origin;
        _rayDirection = direction;
        World.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-6f), J(origin), J(direction), maxDistance, _sweepFilter, _sweepCollector, out _, out _, out _, out _, out _);
        SortHits();
    }

    /// <summary>Keeps every sweep hit and refuses it, so the tree goes on looking.</summary>
    private bool CollectSweepHit(DynamicTree.SweepCastResult result)
    {
        var collider = ColliderShapes.Of(result.Entity)!;
        AddHit(result.Lambda <= 0f
            ? new RaycastHit(collider, _rayOrigin, -_rayDirection, 0f)
            : new RaycastHit(collider, V(result.PointA) + _rayDirection * result.Lambda, -V(result.Normal), result.Lambda));
        return false;
    }

    // ---- overlaps ----

    /// <summary>Colliders touching the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectSphereOverlaps(center, radius, mask, triggers);
        return _found.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with colliders touching the sphere; returns how many.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectSphereOverlaps(center, radius, mask, triggers);
        return CopyFound(results);
    }

    /// <summary>Colliders touching the box of <paramref name="halfExtents"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectBoxOverlaps(center, halfExtents, rotation, mask, triggers);
        return _found.ToArray();
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results, LayerMask mask, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        CollectBoxOverlaps(center, halfExtents, rotation, mask, triggers);
        return CopyFound(results);
    }

    private void CollectSphereOverlaps(Vector3 center, float radius, LayerMask mask, QueryTriggers triggers)
    {
        _found.Clear();
        if (!(radius >= 0f) || !BeginQuery(mask, triggers)) return;
        var box = new JBoundingBox(J(center - new Vector3(radius)), J(center + new Vector3(radius)));
        _candidates.Clear();
        World.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        JVector c = J(center);
        foreach (var proxy in _candidates)
        {
            if (!AcceptsProxy(proxy)) continue;
            var collider = ColliderShapes.Of(proxy)!;
            if (_found.Contains(collider)) continue;
            var shape = (RigidBodyShape)proxy;
            ref var data = ref shape.RigidBody.Data;
            bool touches = shape is ConvexShape primitive
                ? primitive.OverlapsSphere(JVector.ConjugatedTransform(c - data.Position, data.Orientation), radius)
                : NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, data.Orientation, c, data.Position);
            if (touches) _found.Add(collider);
        }
        _found.Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
    }

    private void CollectBoxOverlaps(Vector3 center, Vector3 halfExtents, Quaternion rotation, LayerMask mask, QueryTriggers triggers)
    {
        _found.Clear();
        if (!BeginQuery(mask, triggers)) return;
        halfExtents = Vector3.Abs(halfExtents);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox(J(center - extent), J(center + extent));
        _candidates.Clear();
        World.DynamicTree.Query(_candidates, box);
        var support = SupportPrimitives.CreateBox(J(halfExtents));
        JVector c = J(center);
        var q = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        foreach (var proxy in _candidates)
        {
            if (!AcceptsProxy(proxy)) continue;
            var collider = ColliderShapes.Of(proxy)!;
            if (_found.Contains(collider)) continue;
            var shape = (RigidBodyShape)proxy;
            ref var data = ref shape.RigidBody.Data;
            if (NarrowPhase.Overlap(support, shape, q, data.Orientation, c, data.Position)) _found.Add(collider);
        }
        _found.Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
    }

    // ---- shared ----

    private bool BeginQuery(LayerMask mask, QueryTriggers triggers)
    {
        if (_world is null) return false;
        SyncForQuery();
        _queryMask = mask;
        _queryTriggers = triggers;
        return true;
    }

    /// <summary>Normalises the direction and bounds the distance; false when the cast cannot hit anything.</summary>
    private bool BeginQuery(ref Vector3 direction, ref float maxDistance, LayerMask mask, QueryTriggers triggers)
    {
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f)) return false;
        direction /= length;
        maxDistance = MathF.Min(maxDistance, Unbounded);
        return BeginQuery(mask, triggers);
    }

    private bool AcceptsProxy(IDynamicTreeProxy proxy)
    {
        if (ColliderShapes.Of(proxy) is not { } c) return false;
        return (_queryMask.Value & (1 << c.GameObject.Layer)) != 0 && (_queryTriggers == QueryTriggers.Collide || !c.IsTrigger);
    }

    /// <summary>Adds a hit, or keeps the nearer of two on the same collider (a mesh's triangles).</summary>
    private void AddHit(RaycastHit hit)
    {
        for (int i = 0; i < _hits.Count; i++)
        {
            if (_hits[i].Collider != hit.Collider) continue;
            if (hit.Distance < _hits[i].Distance) _hits[i] = hit;
            return;
        }
        _hits.Add(hit);
    }

    private void SortHits() =>
        _hits.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Seq.CompareTo(b.Collider.Seq));

    private int CopyHits(RaycastHit[] results)
    {
        int n = Math.Min(results.Length, _hits.Count);
        _hits.CopyTo(0, results, 0, n);
        return n;
    }

    private int CopyFound(Collider[] results)
    {
        int n = Math.Min(results.Length, _found.Count);
        _found.CopyTo(0, results, 0, n);
        return n;
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
}
