using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Breachline.Platform;

// Queries against the colliders whose layers are in a mask, triggers only when asked. Rays never report a
// collider that contains their origin. Results that list several hits are sorted nearest first; overlap
// results come in the order their colliders were first enabled. Every collider appears at most once.
//
// Static colliders are looked up in a tight tree of their own, built when many have come (a map loading)
// and read as it is until then; rigid bodies, and static colliders enabled or moved since the build, are
// tested one by one against their boxes.
public sealed partial class PhysicsWorld
{
    private readonly StaticTree _tree = new();
    private readonly List<PhysicsBody> _looseStatic = new();
    private readonly List<(RigidBodyShape, Collider)> _treeScratch = new();
    private readonly List<int> _treeFound = new(ListRoom);
    private int _treeStamp;
    private readonly List<RaycastHit> _hits = new(ListRoom);
    private readonly List<Collider> _found = new(ListRoom);
    private LayerMask _queryMask;
    private QueryTriggers _queryTriggers;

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
        bool withTriggers = triggers == QueryTriggers.Collide;
        _tree.RayFirst(origin, direction, maxDistance, mask.Value, withTriggers, out var best, out var normal, out float lambda);
        // The loose shapes, nearest first as well.
        JVector jo = J(origin), jd = J(direction);
        var inverse = new Vector3(1f / NonZero(direction.X), 1f / NonZero(direction.Y), 1f / NonZero(direction.Z));
        for (int b = 0, n = LooseCount; b < n; b++)
        {
            var colliders = LooseBody(b).Colliders;
            for (int ci = 0; ci < colliders.Count; ci++)
            {
                var c = colliders[ci];
                if (!Accepts(c)) continue;
                foreach (var shape in c.Shapes)
                {
                    if (!BoxOnRay(shape.WorldBoundingBox, 0f, origin, inverse, lambda)) continue;
                    if (!shape.RayCast(jo, jd, out var n2, out float l2) || l2 > lambda) continue;
                    best = shape;
                    normal = n2;
                    lambda = l2;
                }
            }
        }
        if (best is null) return false;
        hit = new RaycastHit(ColliderShapes.Of(best)!, origin + direction * lambda, V(normal), lambda);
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
        GatherAlongRay(origin, direction, maxDistance, 0f);
        JVector jo = J(origin), jd = J(direction);
        foreach (var proxy in _candidates)
        {
            var shape = (RigidBodyShape)proxy;
            if (!shape.RayCast(jo, jd, out var normal, out float lambda) || lambda > maxDistance) continue;
            AddHit(new RaycastHit(ColliderShapes.Of(shape)!, origin + direction * lambda, V(normal), lambda));
        }
        SortHits();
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
        radius = MathF.Max(radius, 1e-6f);
        GatherAlongRay(origin, direction, maxDistance, radius);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector jo = J(origin), jd = J(direction);
        foreach (var proxy in _candidates)
        {
            var shape = (RigidBodyShape)proxy;
            var collider = ColliderShapes.Of(shape)!;
            if (shape is ConvexShape convex)
            {
                bool met = convex.SweepSphere(origin, direction, radius, maxDistance, out bool handled, out float at, out var point, out var outward);
                if (handled)
                {
                    if (met) AddHit(at <= 0f ? new RaycastHit(collider, origin, -direction, 0f) : new RaycastHit(collider, point, outward, at));
                    continue;
                }
                if (!convex.MaySweep(origin, direction, radius, maxDistance)) continue;
            }
            if (!((ISweepTestable)shape).Sweep(sphere, JQuaternion.Identity, jo, jd, out var pointA, out _, out var normal, out float lambda) || lambda > maxDistance) continue;
            AddHit(lambda <= 0f
                ? new RaycastHit(collider, origin, -direction, 0f)
                : new RaycastHit(collider, V(pointA) + direction * lambda, -V(normal), lambda));
        }
        SortHits();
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
        GatherInBox(center - new Vector3(radius), center + new Vector3(radius));
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        JVector c = J(center);
        foreach (var proxy in _candidates)
        {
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
        GatherInBox(center - extent, center + extent);
        var support = SupportPrimitives.CreateBox(J(halfExtents));
        JVector c = J(center);
        var q = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        foreach (var proxy in _candidates)
        {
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
        if (_looseStatic.Count >= Math.Max(16, _tree.Count / 4)) BuildStaticTree();
        return true;
    }

    // ---- the static tree and the loose shapes ----

    /// <summary>Puts every static collider as it is now into a new tree; none is loose afterwards.</summary>
    private void BuildStaticTree()
    {
        _treeStamp++;
        _treeScratch.Clear();
        foreach (var body in _bodies)
        {
            body.Loose = false;
            if (body.Owner is not null) continue;
            foreach (var c in body.Colliders)
            {
                c.TreeStamp = _treeStamp;
                foreach (var shape in c.Shapes) _treeScratch.Add((shape, c));
            }
        }
        _looseStatic.Clear();
        _tree.Build(_treeScratch, _treeStamp);
        _treeScratch.Clear();
    }

    /// <summary>A static body whose shapes the tree does not hold as they are.</summary>
    private void MarkLoose(PhysicsBody body)
    {
        if (body.Loose) return;
        body.Loose = true;
        _looseStatic.Add(body);
    }

    /// <summary>Loose static bodies, then rigid bodies, by index.</summary>
    private int LooseCount => _looseStatic.Count + _rigidBodies.Count;

    private PhysicsBody LooseBody(int i) => i < _looseStatic.Count ? _looseStatic[i] : _rigidBodies[i - _looseStatic.Count];

    private bool Accepts(Collider c) =>
        c.Body is { Index: >= 0 } && c.TreeStamp == 0 && (_queryMask.Value & (1 << c.GameObject.Layer)) != 0 && (_queryTriggers == QueryTriggers.Collide || !c.IsTrigger);

    private static float NonZero(float v) => v == 0f ? 1e-30f : v;

    private static bool BoxOnRay(in JBoundingBox box, float grow, Vector3 origin, Vector3 inverse, float maxDistance)
    {
        var t1 = (new Vector3(box.Min.X, box.Min.Y, box.Min.Z) - new Vector3(grow) - origin) * inverse;
        var t2 = (new Vector3(box.Max.X, box.Max.Y, box.Max.Z) + new Vector3(grow) - origin) * inverse;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        return enter <= exit;
    }

    /// <summary>Accepted shapes whose box, grown by <paramref name="grow"/>, lies on the ray: the tree's, then the loose ones.</summary>
    private void GatherAlongRay(Vector3 origin, Vector3 direction, float maxDistance, float grow)
    {
        _candidates.Clear();
        _treeFound.Clear();
        _tree.AlongRay(origin, direction, maxDistance, grow, _queryMask.Value, _queryTriggers == QueryTriggers.Collide, _treeFound);
        foreach (int i in _treeFound) _candidates.Add(_tree[i].Shape);
        var inverse = new Vector3(1f / NonZero(direction.X), 1f / NonZero(direction.Y), 1f / NonZero(direction.Z));
        for (int b = 0, n = LooseCount; b < n; b++)
        {
            var colliders = LooseBody(b).Colliders;
            for (int ci = 0; ci < colliders.Count; ci++)
            {
                var c = colliders[ci];
                if (!Accepts(c)) continue;
                foreach (var shape in c.Shapes)
                    if (BoxOnRay(shape.WorldBoundingBox, grow, origin, inverse, maxDistance)) _candidates.Add(shape);
            }
        }
    }

    /// <summary>Accepted shapes whose box overlaps the given one: the tree's, then the loose ones.</summary>
    private void GatherInBox(Vector3 min, Vector3 max)
    {
        _candidates.Clear();
        _treeFound.Clear();
        _tree.Overlapping(min, max, _queryMask.Value, _queryTriggers == QueryTriggers.Collide, _treeFound);
        foreach (int i in _treeFound) _candidates.Add(_tree[i].Shape);
        var box = new JBoundingBox(J(min), J(max));
        for (int b = 0, n = LooseCount; b < n; b++)
        {
            var colliders = LooseBody(b).Colliders;
            for (int ci = 0; ci < colliders.Count; ci++)
            {
                var c = colliders[ci];
                if (!Accepts(c)) continue;
                foreach (var shape in c.Shapes)
                    if (!JBoundingBox.Disjoint(shape.WorldBoundingBox, box)) _candidates.Add(shape);
            }
        }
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


    /// <summary>Adds a hit, or keeps the nearer of two on the same collider (a mesh's triangles).</summary>
    private void AddHit(RaycastHit hit)
    {
        if (hit.Collider.Shapes.Length == 1)
        {
            _hits.Add(hit);
            return;
        }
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
