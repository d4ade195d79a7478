using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Breachline.Platform;

// Trigger enter/exit and collision enter, found at the fixed step and delivered to the behaviours on each
// collider's object and on its rigid body's object. A pair is reported when one side is a trigger (or,
// for collisions, neither is), one side belongs to a rigid body and their layers collide.
public sealed partial class PhysicsWorld
{
    /// <summary>A touching (trigger, collider) pair; A has the lower sequence number.</summary>
    private readonly record struct TriggerPair(Collider A, Collider B, GameObject? BodyA, GameObject? BodyB);

    private readonly record struct CollisionRecord(Collider A, Collider B, GameObject? BodyA, GameObject? BodyB, Vector3 VelocityA, Vector3 VelocityB, ContactPoint[] PointsA, ContactPoint[] PointsB);

    // The step's working sets start with room for a busy level's pairs, so a step with more at once than
    // any before still grows nothing.
    private const int PairRoom = 128, ListRoom = 64;
    private readonly Dictionary<long, TriggerPair> _touching = new(PairRoom);
    private readonly HashSet<long> _seen = new(PairRoom);
    private readonly List<(long Key, TriggerPair Pair)> _entered = new(ListRoom), _exited = new(ListRoom);
    private readonly List<TriggerPair> _pendingExits = new(ListRoom);
    private readonly List<long> _keyScratch = new(ListRoom);
    private readonly List<IDynamicTreeProxy> _candidates = new(4 * ListRoom);
    private readonly HashSet<ArbiterKey> _begun = new(PairRoom);
    private List<CollisionRecord> _collisions = new(ListRoom), _delivering = new(ListRoom);
    private readonly List<Behaviour> _receivers = new(ListRoom);
    private readonly List<TriggerPair> _exitsDelivering = new(ListRoom);
    // What the next callback passes: set just before each call, so the calls need no closure each.
    private Collider? _callOther;
    private Collision? _callCollision;
    private Action<Behaviour>? _enterCall, _exitCall, _collisionCall;

    private static long PairKey(Collider a, Collider b) =>
        a.Seq < b.Seq ? ((long)a.Seq << 32) | (uint)b.Seq : ((long)b.Seq << 32) | (uint)a.Seq;

    private static TriggerPair MakePair(Collider a, Collider b) =>
        a.Seq < b.Seq
            ? new TriggerPair(a, b, a.AttachedRigidbody?.GameObject, b.AttachedRigidbody?.GameObject)
            : new TriggerPair(b, a, b.AttachedRigidbody?.GameObject, a.AttachedRigidbody?.GameObject);

    /// <summary>
    /// Finds this step's touching trigger pairs and sorts out which began and which ended. Only bodies that
    /// moved, were rebuilt or are awake look for partners; a pair between two untouched bodies stays as it was.
    /// </summary>
    private void UpdateTriggers()
    {
        _entered.Clear();
        _exited.Clear();
        if (_triggerCount == 0 && _touching.Count == 0)
        {
            ClearTouched();
            return;
        }
        _seen.Clear();
        var tree = World.DynamicTree;
        for (int b = 0; b < _touched.Count; b++)
        {
            var body = _touched[b];
            if (body.Index < 0) continue;
            var colliders = body.Colliders;
            for (int ci = 0; ci < colliders.Count; ci++)
            {
                var c = colliders[ci];
                foreach (var shape in c.Shapes)
                {
                    _candidates.Clear();
                    tree.Query(_candidates, shape.WorldBoundingBox);
                    foreach (var proxy in _candidates)
                    {
                        if (ColliderShapes.Of(proxy) is not { } other || other == c) continue;
                        if ((!c.IsTrigger && !other.IsTrigger) || other.Body == body || !LayersCollide(c, other)) continue;
                        if (body.Owner is null && other.Body?.Owner is null) continue;   // two pieces of scenery
                        long key = PairKey(c, other);
                        if (_seen.Contains(key) || !Overlap(shape, (RigidBodyShape)proxy)) continue;
                        _seen.Add(key);
                        if (!_touching.ContainsKey(key)) _entered.Add((key, MakePair(c, other)));
                    }
                }
            }
        }

        foreach (var (key, pair) in _touching)
        {
            if (_seen.Contains(key)) continue;
            bool untouched = pair.A.Body is { Touched: false } && pair.B.Body is { Touched: false } && LayersCollide(pair.A, pair.B);
            if (!untouched) _exited.Add((key, pair));
        }
        ClearTouched();
        foreach (var (key, _) in _exited) _touching.Remove(key);
        foreach (var (key, pair) in _entered) _touching.Add(key, pair);
        _exited.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        _entered.Sort(static (x, y) => x.Key.CompareTo(y.Key));
    }

    private void ClearTouched()
    {
        foreach (var body in _touched) body.Touched = false;
        _touched.Clear();
    }

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
    }

    /// <summary>A collider leaves the world: its touching pairs end, reported at the next fixed step.</summary>
    private void EndContacts(Collider c)
    {
        _keyScratch.Clear();
        foreach (var (key, pair) in _touching)
        {
            if (pair.A != c && pair.B != c) continue;
            _keyScratch.Add(key);
            _pendingExits.Add(pair);
        }
        foreach (long key in _keyScratch) _touching.Remove(key);
    }

    /// <summary>Records a new Jitter contact during the step; callbacks wait until the step is over.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref ContactData cd = ref arbiter.Handle.Data;
        if (!_begun.Add(cd.Key)) return;
        if (!_shapesById.TryGetValue(cd.Key.Key1, out var a) || !_shapesById.TryGetValue(cd.Key.Key2, out var b)) return;

        // Nobody to tell: nothing to record.
        if (!HearsCollisions(a, a.AttachedRigidbody?.GameObject) && !HearsCollisions(b, b.AttachedRigidbody?.GameObject)) return;

        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        int count = 0;
        Span<ContactData.Contact> used = stackalloc ContactData.Contact[4];
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) used[count++] = cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) used[count++] = cd.Contact1;
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) used[count++] = cd.Contact2;
        if ((cd.UsageMask & ContactData.MaskContact3) != 0) used[count++] = cd.Contact3;
        if (count == 0) return;

        var pointsA = new ContactPoint[count];
        var pointsB = new ContactPoint[count];
        for (int i = 0; i < count; i++)
        {
            ref var contact = ref used[i];
            JVector p1 = body1.Position + contact.RelativePosition1;
            JVector p2 = body2.Position + contact.RelativePosition2;
            JVector n = contact.Normal;   // from body 1 towards body 2
            var point = V((p1 + p2) * 0.5f);
            float separation = JVector.Dot(p2 - p1, n);
            pointsA[i] = new ContactPoint(point, -V(n), separation, a, b);
            pointsB[i] = new ContactPoint(point, V(n), separation, b, a);
        }
        _collisions.Add(new CollisionRecord(a, b, a.AttachedRigidbody?.GameObject, b.AttachedRigidbody?.GameObject,
            V(body1.Velocity), V(body2.Velocity), pointsA, pointsB));
    }

    private static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    private void DeliverContacts()
    {
        DeliverPendingExits();
        foreach (var (_, pair) in _exited) SendTrigger(pair, enter: false);
        foreach (var (_, pair) in _entered) SendTrigger(pair, enter: true);
        _exited.Clear();
        _entered.Clear();

        if (_collisions.Count > 0)
        {
            // Contacts that begin while these are delivered wait for the next step, as before.
            (_collisions, _delivering) = (_delivering, _collisions);
            _collisionCall ??= x => x.OnCollisionEnter(_callCollision!);
            foreach (var r in _delivering)
            {
                Send(r.A, r.BodyA, _collisionCall, collision: new Collision(r.A, r.B, r.VelocityA - r.VelocityB, r.PointsA));
                Send(r.B, r.BodyB, _collisionCall, collision: new Collision(r.B, r.A, r.VelocityB - r.VelocityA, r.PointsB));
            }
            _delivering.Clear();
        }
        _begun.Clear();
    }

    private void DeliverPendingExits()
    {
        if (_pendingExits.Count == 0) return;
        _exitsDelivering.Clear();
        _exitsDelivering.AddRange(_pendingExits);
        _pendingExits.Clear();
        foreach (var pair in _exitsDelivering) SendTrigger(pair, enter: false);
        _exitsDelivering.Clear();
    }

    private void SendTrigger(TriggerPair pair, bool enter)
    {
        _enterCall ??= x => x.OnTriggerEnter(_callOther!);
        _exitCall ??= x => x.OnTriggerExit(_callOther!);
        var call = enter ? _enterCall : _exitCall;
        Send(pair.A, pair.BodyA, call, other: pair.B);
        Send(pair.B, pair.BodyB, call, other: pair.A);
    }

    /// <summary>Calls the live receivers of one side, each guarded, with the other collider or the collision to pass.</summary>
    private void Send(Collider c, GameObject? bodyObject, Action<Behaviour> call, Collider? other = null, Collision? collision = null)
    {
        Receivers(c, bodyObject);
        // The list is this side's alone: the callbacks cannot start another delivery.
        int count = _receivers.Count;
        for (int i = 0; i < count; i++)
        {
            var receiver = _receivers[i];
            if (!receiver.Live) continue;
            _callOther = other;
            _callCollision = collision;
            _engine.Lifecycle.Guard(receiver, call);
        }
        _receivers.Clear();
        _callOther = null;
        _callCollision = null;
    }

    /// <summary>Live behaviours on the collider's object, then on its rigid body's object if that is another one.</summary>
    private void Receivers(Collider c, GameObject? bodyObject)
    {
        _receivers.Clear();
        AddReceivers(c.GameObject);
        if (bodyObject is not null && bodyObject != c.GameObject) AddReceivers(bodyObject);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> OverridesCollision = new();

    /// <summary>Whether a behaviour on the collider's object or its rigid body's object has its own OnCollisionEnter.</summary>
    private static bool HearsCollisions(Collider c, GameObject? bodyObject) =>
        HearsCollisions(c.GameObject) || (bodyObject is not null && bodyObject != c.GameObject && HearsCollisions(bodyObject));

    private static bool HearsCollisions(GameObject go)
    {
        if (go.IsDestroyed) return false;
        foreach (var component in go.ComponentsInternal)
            if (component is Behaviour b && OverridesCollision.GetOrAdd(b.GetType(), static t =>
                    t.GetMethod(nameof(Behaviour.OnCollisionEnter), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, [typeof(Collision)])?.DeclaringType != typeof(Behaviour)))
                return true;
        return false;
    }

    private void AddReceivers(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var component in go.ComponentsInternal)
            if (component is Behaviour { Live: true, IsDestroyed: false } b) _receivers.Add(b);
    }
}
