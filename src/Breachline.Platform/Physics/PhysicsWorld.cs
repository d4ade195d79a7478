/*
 * Mirrors enabled colliders, rigid bodies and joints into a Jitter2 world created on first use,
 * and carries simulated poses back to transforms. A Rigidbody's PhysicsBody holds the shapes of
 * the colliders it owns, while a collider without an owner gets a static body to itself.
 * Registering builds shapes at once and queues the body for a sync, which compares stored version
 * numbers with the transforms' to find what moved. FixedStep syncs, refreshes joints, applies
 * forces, steps the solver, writes poses back, then handles triggers and contacts; EndFrame later
 * adjusts the poses for drawing. Shapes must come and go through Attach and Detach, which keep the
 * id map, trigger count, user counts and mass in agreement.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Breachline.Platform;

/// <summary>
/// Rigid-body physics of one engine instance: a facade over a single-threaded, deterministic Jitter2
/// world stepped at the engine's fixed step. Colliders and rigid bodies register themselves while enabled.
/// </summary>
/// <remarks>
/// Transforms moved by game code reach the simulation at the next fixed step, or at once through
/// <see cref="SyncTransforms"/> (or on every query with <see cref="AutoSyncTransforms"/>); colliders and
/// bodies enabled since the last step are always picked up by queries. A rigid body's centre of mass is
/// its transform's origin.
/// </remarks>
public sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    /// <summary>Every layer but "Ignore Raycast": the layers a query without a mask looks at.</summary>
    public static readonly LayerMask DefaultRaycastLayers = LayerMask.Everything.Without(LayerNames.IgnoreRaycast);

    private readonly Engine _engine;
    private World? _world;
    /// <summary>
    /// A body's Index is its position here. Removal swaps the last body into the gap, so the order
    /// carries no meaning.
    /// </summary>
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _rigidBodies = new();   // owners' bodies, parents before children
    private readonly List<PhysicsBody> _fresh = new();
    private readonly List<PhysicsBody> _driven = new(ListRoom);      // kinematic bodies moving by velocity this step
    private readonly List<Joint> _joints = new();
    /// <summary>
    /// Leads from a Jitter shape id back to its collider; a mesh collider has one entry per
    /// triangle shape.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapesById = new();
    /// <summary>
    /// Bit b of entry a is set when layers a and b ignore each other. The table is kept symmetric,
    /// and all zeros means every pair collides.
    /// </summary>
    private readonly int[] _ignoredLayers = new int[32];
    private readonly List<Collider> _colliderScratch = new(ListRoom);
    /// <summary>
    /// Parallel to _rigidBodies and refilled by each EndFrame that has a world.
    /// </summary>
    private readonly List<bool> _movedByGame = new();
    private readonly List<Transform> _movedTransforms = new();  // reported by transforms since the last sync
    private readonly List<PhysicsBody> _toSync = new();
    private readonly List<PhysicsBody> _touched = new();        // moved, rebuilt or awake since the last trigger pass
    /// <summary>
    /// Shared by colliders and rigid bodies. It is incremented before use, so a Seq of 0 means not
    /// yet numbered.
    /// </summary>
    private int _nextSeq;
    private int _triggerCount;
    /// <summary>
    /// Set when a rigid body is added or changes depth; WriteBack then sorts before it writes any
    /// pose.
    /// </summary>
    private bool _depthOrderDirty;

    public PhysicsWorld(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Sync every moved transform before each query (costly with many colliders).</summary>
    public bool AutoSyncTransforms { get; set; }

    private World World => _world ??= CreateWorld();

    private World CreateWorld()
    {
        // Jitter's own gravity stays zero because ApplyForces adds Gravity only to bodies that ask
        // for it; setting both would count it twice.
        var world = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = JVector.Zero,
            BroadPhaseFilter = new ContactFilter(this),
        };
        world.DynamicTree.Filter = MayEverTouch;
        return world;
    }

    // ---- layer collision matrix ----

    /// <summary>Stops (or restores) collisions and trigger contacts between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            // Both rows are written because LayersCollide reads only one. Ignoring layers 3 and 5
            // sets bit 5 of entry 3 and bit 3 of entry 5.
            _ignoredLayers[layerA] |= 1 << layerB;
            _ignoredLayers[layerB] |= 1 << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1 << layerB);
            _ignoredLayers[layerB] &= ~(1 << layerA);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        // Layer 31 is the sign bit and makes the masked value negative, so the test must be
        // against zero and not "greater than".
        return (_ignoredLayers[layerA] & (1 << layerB)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    internal bool LayersCollide(Collider a, Collider b) =>
        (_ignoredLayers[a.GameObject.Layer] & (1 << b.GameObject.Layer)) == 0;

    /// <summary>
    /// Keeps pairs of static colliders out of the broadphase altogether: they never collide, and a static
    /// collider never turns dynamic (one that comes under a rigid body gets new shapes).
    /// </summary>
    private static bool MayEverTouch(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape sa && b is RigidBodyShape sb && sa.RigidBody != sb.RigidBody &&
        (sa.RigidBody.MotionType != MotionType.Static || sb.RigidBody.MotionType != MotionType.Static);

    /// <summary>Jitter pairs collide when neither is a trigger and their layers collide.</summary>
    private sealed class ContactFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        /// <summary>
        /// The patterns also reject a proxy for which no collider is found, so such a pair does not
        /// collide.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            ColliderShapes.Of(proxyA) is { IsTrigger: false } a && ColliderShapes.Of(proxyB) is { IsTrigger: false } b && physics.LayersCollide(a, b);
    }

    // ---- colliders ----

    internal void Add(Collider c)
    {
        // A non-null Body is the mark of a registered collider, which makes a second Add harmless
        // to the counts.
        if (c.Body is not null) return;
        // The number is given once and survives removal, so a collider that is disabled and
        // enabled again keeps its place in sorted results.
        if (c.Seq == 0) c.Seq = ++_nextSeq;
        Attach(c, FindOwner(c.Transform)?.Body ?? CreateStaticBody(c));
    }

    internal void Remove(Collider c)
    {
        if (c.Body is null) return;
        // Contacts are ended while the collider still has its body and shapes, both of which
        // Detach clears.
        EndContacts(c);
        Detach(c);
    }

    /// <summary>Rebuilds a registered collider's shapes after its description changed.</summary>
    internal void Rebuild(Collider c)
    {
        // The body is held in a local because Detach sets c.Body to null. Without keepStaticBody,
        // an ownerless collider's body would be removed from the world just before Attach reuses
        // it.
        var body = c.Body!;
        Detach(c, keepStaticBody: true);
        Attach(c, body);
    }

    private PhysicsBody CreateStaticBody(Collider c)
    {
        JBody jitter = World.CreateRigidBody();
        jitter.MotionType = MotionType.Static;
        var body = new PhysicsBody(jitter, c.Transform, null);
        jitter.Tag = body;
        body.PlaceAtTransform();
        AddBody(body);
        return body;
    }

    private void AddBody(PhysicsBody body)
    {
        body.Index = _bodies.Count;
        _bodies.Add(body);
        _fresh.Add(body);
    }

    private void RemoveBody(PhysicsBody body)
    {
        // Constant-time removal: with A, B, C, D, removing B puts D at index 1, sets D.Index to 1
        // and cuts the last slot.
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[body.Index] = moved;
        moved.Index = body.Index;
        _bodies.RemoveAt(last);
        // Must follow the moved.Index assignment, since both are the same object when the last
        // body is removed. The -1 tells Sync loops and WriteBack to skip entries still waiting in
        // their lists.
        body.Index = -1;
        _fresh.Remove(body);
        World.Remove(body.Jitter);
    }

    /// <summary>The nearest enabled rigid body on the transform's object or above it.</summary>
    private static Rigidbody? FindOwner(Transform t)
    {
        // Rigid bodies that are not live or have no Body yet are passed over and the climb goes
        // on, so Add and Remove control the result by when they set rb.Body.
        for (Transform? x = t; x is not null; x = x.Parent)
        {
            var comps = x.GameObject.ComponentsInternal;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Live: true, Body: not null } rb) return rb;
        }
        return null;
    }

    private void Attach(Collider c, PhysicsBody body)
    {
        c.Body = body;
        body.Colliders.Add(c);
        BuildShapes(c, body);
        foreach (var s in c.Shapes)
        {
            // Preserve leaves the mass alone while shapes are added one by one; UpdateMass
            // computes it once at the end.
            body.Jitter.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapesById[s.ShapeId] = c;
        }
        c.SyncedVersion = c.Transform.Version;
        c.TreeStamp = 0;
        if (body.Owner is null) MarkLoose(body);
        c.Transform.PhysicsUsers++;
        Touch(body);
        // Remembers what was counted, so that Detach subtracts the same amount even if IsTrigger
        // has changed in between.
        c.CountedAsTrigger = c.IsTrigger;
        if (c.IsTrigger) _triggerCount++;
        if (body.Owner is not null) UpdateMass(body);
    }

    private void Detach(Collider c, bool keepStaticBody = false)
    {
        var body = c.Body!;
        foreach (var s in c.Shapes)
        {
            body.Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            _shapesById.Remove(s.ShapeId);
        }
        c.Shapes = [];
        c.TreeStamp = 0;
        c.Transform.PhysicsUsers--;
        Touch(body);
        if (c.CountedAsTrigger) _triggerCount--;
        body.Colliders.Remove(c);
        c.Body = null;
        // An owned body outlives its colliders and only gets new mass data. A static body exists
        // for its one collider and goes with it, unless a rebuild is about to reuse it.
        if (body.Owner is not null) UpdateMass(body);
        else if (!keepStaticBody) RemoveBody(body);
    }

    private void MoveCollider(Collider c, PhysicsBody? to)
    {
        // For an ownerless collider this also destroys its old static body, so callers must not
        // use that body afterwards. A null target gives the collider a fresh static body.
        Detach(c);
        Attach(c, to ?? CreateStaticBody(c));
    }

    private static void BuildShapes(Collider c, PhysicsBody body)
    {
        var t = c.Transform;
        Vector3 framePos = Vector3.Zero;
        Quaternion frameRot = Quaternion.Identity;
        if (t != body.Transform)
        {
            // The conjugate is the inverse of a unit rotation and turns world offsets into body
            // space. For a body at (10,0,0) turned 90 degrees about Y, a collider at (10,0,-2)
            // gets the frame position (2,0,0).
            Quaternion inv = Quaternion.Conjugate(body.Transform.Rotation);
            framePos = Vector3.Transform(t.Position - body.Transform.Position, inv);
            frameRot = Quaternion.Normalize(inv * t.Rotation);
        }
        Vector3 scale = Vector3.Abs(t.LossyScale);
        // The frame is stored as built, so that FrameChanged and Sync can tell later whether the
        // shapes still fit.
        c.FramePosition = framePos;
        c.FrameRotation = frameRot;
        c.FrameScale = scale;

        Vector3 center = framePos + Vector3.Transform(c.Center * scale, frameRot);
        switch (c)
        {
            case BoxCollider box:
                c.Shapes = [Primitive(c, ConvexKind.Box, Vector3.Abs(box.Size * scale) * 0.5f, 0f, 0f, center, frameRot)];
                break;
            case SphereCollider sphere:
                // A sphere cannot be stretched, so the largest axis scale wins: radius 0.5 at
                // scale (1,2,3) becomes 1.5.
                c.Shapes = [Primitive(c, ConvexKind.Sphere, Vector3.Zero, MathF.Abs(sphere.Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 0f, center, frameRot)];
                break;
            case CapsuleCollider capsule:
            {
                int axis = capsule.Direction;
                float along = axis == 0 ? scale.X : axis == 1 ? scale.Y : scale.Z;
                float across = axis == 0 ? MathF.Max(scale.Y, scale.Z) : axis == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
                float radius = MathF.Abs(capsule.Radius) * across;
                // Height includes the round caps, so the radius comes off each half. Height 2 and
                // radius 0.5 along Y at scale (1,2,1) give 2 * 2 * 0.5 - 0.5 = 1.5. A height below
                // the diameter clamps to 0, which leaves a sphere.
                float halfLength = MathF.Max(0f, MathF.Abs(capsule.Height) * along * 0.5f - radius);
                // The capsule shape runs along Y; these turns carry Y onto X or Z. In the product
                // below, toAxis acts first and the frame rotation second.
                Quaternion toAxis = axis switch
                {
                    0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
                    2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
                    _ => Quaternion.Identity,
                };
                c.Shapes = [Primitive(c, ConvexKind.Capsule, Vector3.Zero, radius, halfLength, center, frameRot * toAxis)];
                break;
            }
            case MeshCollider mesh:
                c.Shapes = MeshShapes(mesh, framePos, frameRot, scale);
                break;
            default:
                // A collider of another kind stays registered, with no shapes.
                c.Shapes = [];
                break;
        }
    }

    private static ConvexShape Primitive(Collider c, ConvexKind kind, Vector3 half, float radius, float halfLength, Vector3 offset, Quaternion rotation) =>
        new(c, kind, new JVector(half.X, half.Y, half.Z), radius, halfLength, new JVector(offset.X, offset.Y, offset.Z),
            new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W));

    private static RigidBodyShape[] MeshShapes(MeshCollider c, Vector3 framePos, Quaternion frameRot, Vector3 scale)
    {
        var mesh = c.Mesh;
        if (mesh is null || mesh.Vertices.Length == 0) return [];
        // Scale and frame are baked into the vertices, so a change of either needs a rebuild.
        var vertices = new Vector3[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = framePos + Vector3.Transform(mesh.Vertices[i] * scale, frameRot);
        var indices = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] tris = mesh.GetTriangles(s);
            // Leftover indices that do not fill a triangle are ignored: 7 indices give two
            // triangles.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // The cast turns a negative index into a huge value, so one comparison checks both
                // ends of the range.
                if ((uint)tris[i] >= vertices.Length || (uint)tris[i + 1] >= vertices.Length || (uint)tris[i + 2] >= vertices.Length)
                    throw new InvalidOperationException($"mesh '{mesh.Name}' of {c} has a triangle index out of range");
                indices.Add(tris[i]);
                indices.Add(tris[i + 1]);
                indices.Add(tris[i + 2]);
            }
        }
        if (indices.Count == 0) return [];
        var triangles = TriangleMesh.Create<Vector3>(vertices, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), ignoreDegenerated: true);
        // Sized from the built mesh and not from the index count, because degenerate triangles are
        // dropped on creation.
        var shapes = new RigidBodyShape[triangles.Indices.Length];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = new MeshTriangleShape(triangles, i, c);
        return shapes;
    }

    /// <summary>Mass from the rigid body; inertia from its solid primitive colliders at uniform density.</summary>
    private static void UpdateMass(PhysicsBody body)
    {
        // Triggers and mesh triangles add no volume or inertia. The summed inertia is scaled by
        // mass / volume, so mass 10 over volume 2 multiplies it by 5. With almost no volume, a
        // diagonal of 0.1 * mass stands in, which is 1 for mass 10.
        float mass = body.Owner!.Mass;
        float volume = 0f;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in body.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                if (s is not ConvexShape p) continue;
                volume += p.Volume;
                inertia += p.UnitInertia();
            }
        }
        inertia = volume > 1e-9f
            ? JSymmetricMatrix.Multiply(inertia, mass / volume)
            : JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        // Keep thin shapes invertible.
        float floor = 1e-6f * mass + 1e-9f;
        inertia.M11 += floor;
        inertia.M22 += floor;
        inertia.M33 += floor;
        body.Jitter.SetMassInertia(inertia, mass);
    }

    // ---- rigid bodies ----

    internal void Add(Rigidbody rb)
    {
        if (rb.Body is not null) return;
        JBody jitter = World.CreateRigidBody();
        jitter.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Damping and gravity are switched off in Jitter because ApplyForces does both from the
        // Rigidbody's own settings.
        jitter.Damping = (0f, 0f);
        jitter.AffectedByGravity = false;
        jitter.AllowedMotion = AllowedMotion(rb.Constraints);
        var body = new PhysicsBody(jitter, rb.Transform, rb) { Depth = PhysicsBody.DepthOf(rb.Transform), Seq = ++_nextSeq };
        jitter.Tag = body;
        jitter.BeginCollide += OnBeginCollide;
        body.PlaceAtTransform();
        // Must be set before the takeover below, since FindOwner only accepts a rigid body that
        // has a Body.
        rb.Body = body;
        rb.Transform.PhysicsUsers++;
        AddBody(body);
        _rigidBodies.Add(body);
        _depthOrderDirty = true;

        // Take over the registered colliders that now belong to this body.
        _colliderScratch.Clear();
        rb.GameObject.GetComponentsInChildren(_colliderScratch);
        // FindOwner stops at the nearest rigid body, so colliders under a nested one stay where
        // they are.
        foreach (var c in _colliderScratch)
            if (c.Body is not null && c.Body != body && FindOwner(c.Transform) == rb) MoveCollider(c, body);
        UpdateMass(body);
        rb.RestoreState();
    }

    internal void Remove(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        // State is saved while the body still exists. Clearing rb.Body next makes FindOwner look
        // past this rigid body, so its colliders go to one further up or become static.
        rb.SaveState();
        rb.Body = null;
        rb.Transform.PhysicsUsers--;
        // Iterates over a copy because each move takes the collider out of body.Colliders.
        foreach (var c in body.Colliders.ToArray()) MoveCollider(c, FindOwner(c.Transform)?.Body);
        _rigidBodies.Remove(body);
        RemoveBody(body);
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    internal void MassChanged(PhysicsBody body) => UpdateMass(body);

    /// <summary>Enabled solid colliders without a rigid body, synced to their transforms: the map's fixed geometry.</summary>
    internal List<Collider> StaticColliders()
    {
        // Brings shapes and ownership up to date first, as a collider may have come under a rigid
        // body since the last sync.
        SyncTransforms();
        var list = new List<Collider>();
        foreach (var body in _bodies)
            if (body.Owner is null && body.Colliders.Count > 0 && !body.Colliders[0].IsTrigger) list.Add(body.Colliders[0]);
        // Sorting by Seq gives registration order, which _bodies loses through swap removal.
        list.Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
        return list;
    }

    // ---- joints ----

    internal void Add(Joint joint)
    {
        if (!_joints.Contains(joint)) _joints.Add(joint);
    }

    internal void Remove(Joint joint)
    {
        _joints.Remove(joint);
        joint.Release();
    }

    internal JBody NullBody => World.NullBody;

    // ---- the step ----

    /// <summary>Brings the simulation in line with every transform moved since the last sync.</summary>
    public void SyncTransforms()
    {
        // A step of 0 makes moved kinematic bodies jump to their transforms instead of being given
        // a velocity.
        if (_world is not null) SyncAll(0f);
    }

    /// <summary>A transform that colliders or a rigid body ride on has moved (or its parent has).</summary>
    internal void TransformMoved(Transform t) => _movedTransforms.Add(t);

    /// <summary>Syncs the bodies whose transforms (or their colliders' transforms) moved, and those enabled since the last sync.</summary>
    private void SyncAll(float dt)
    {
        for (int i = 0; i < _movedTransforms.Count; i++)
        {
            var t = _movedTransforms[i];
            t.PhysicsQueued = false;
            var comps = t.GameObject.ComponentsInternal;
            // A collider's body may sit on a parent object, so colliders and rigid bodies on the
            // moved object are both looked up.
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is Collider { Body: { } body }) QueueSync(body);
                else if (comps[k] is Rigidbody { Body: { } own }) QueueSync(own);
            }
        }
        _movedTransforms.Clear();
        foreach (var body in _fresh) QueueSync(body);
        _fresh.Clear();
        // Syncing can move colliders onto new bodies, which queue themselves as they come.
        for (int i = 0; i < _toSync.Count; i++)
        {
            var body = _toSync[i];
            body.SyncQueued = false;
            // An earlier sync in this loop may have removed the body.
            if (body.Index >= 0) Sync(body, dt);
        }
        _toSync.Clear();
        // Bodies created during the loop were placed at their transforms and given shapes on
        // creation, so they need no sync of their own.
        _fresh.Clear();
    }

    private void QueueSync(PhysicsBody body)
    {
        // The flag keeps a body from being queued twice, for instance when several of its
        // colliders moved.
        if (body.SyncQueued) return;
        body.SyncQueued = true;
        _toSync.Add(body);
    }

    /// <summary>Marks a body for the next trigger pass.</summary>
    private void Touch(PhysicsBody body)
    {
        if (body.Touched) return;
        body.Touched = true;
        _touched.Add(body);
    }

    /// <summary>Syncs only what was enabled since the last sync: cheap enough for every query.</summary>
    private void SyncForQuery()
    {
        if (AutoSyncTransforms) SyncTransforms();
        else if (_fresh.Count > 0)
        {
            // Moved transforms stay in their own list for the next full sync; this branch handles
            // only newly added bodies.
            for (int i = 0; i < _fresh.Count; i++) QueueSync(_fresh[i]);
            _fresh.Clear();
            for (int i = 0; i < _toSync.Count; i++)
            {
                var body = _toSync[i];
                body.SyncQueued = false;
                if (body.Index >= 0) Sync(body, 0f);
            }
            _toSync.Clear();
            _fresh.Clear();
        }
    }

    /// <summary>
    /// Matches the Jitter body to its transform. Inside a fixed step (<paramref name="dt"/> above 0) a moved
    /// kinematic body is given the velocity that carries it there, so it shoves and carries dynamic bodies.
    /// </summary>
    private void Sync(PhysicsBody body, float dt)
    {
        var t = body.Transform;
        if (t.Version != body.SyncedVersion)
        {
            Touch(body);
            if (body.Owner is null)
            {
                var c = body.Colliders[0];
                // The collider now sits under a rigid body. Moving it destroys the static body
                // being synced, hence the immediate return.
                if (FindOwner(t) is { } owner)
                {
                    MoveCollider(c, owner.Body);
                    return;
                }
                // Moving or turning a static collider only needs its body placed again; a new
                // absolute scale needs new shapes.
                if (Vector3.Abs(t.LossyScale) != c.FrameScale) Rebuild(c);
                c.TreeStamp = 0;
                MarkLoose(body);
            }
            else
            {
                int depth = PhysicsBody.DepthOf(t);
                if (depth != body.Depth) { body.Depth = depth; _depthOrderDirty = true; }
                Vector3 scale = Vector3.Abs(t.LossyScale);
                // Rebuild takes the collider out and appends it at the end, so walking backwards
                // keeps the indexes still to visit valid.
                for (int i = body.Colliders.Count - 1; i >= 0; i--)
                {
                    if (i >= body.Colliders.Count) continue;
                    var c = body.Colliders[i];
                    if (c.Transform == t && c.FrameScale != scale) Rebuild(c);
                }
            }
            // Driven bodies are remembered so that WriteBack can settle them on their transforms
            // after the solver has run; the others are placed directly.
            if (dt > 0f && body.Owner is { IsKinematic: true } && body.DriveTowardsTransform(dt)) _driven.Add(body);
            else body.PlaceAtTransform();
        }

        if (body.Owner is null) return;
        for (int i = body.Colliders.Count - 1; i >= 0; i--)
        {
            if (i >= body.Colliders.Count) continue;
            var c = body.Colliders[i];
            var ct = c.Transform;
            // Colliders on the body's own object were handled above. The rest are checked even if
            // the body itself did not move, since a child can move alone.
            if (ct == t || ct.Version == c.SyncedVersion) continue;
            c.SyncedVersion = ct.Version;
            var owner = FindOwner(ct);
            // A child carried along by its body gets a new version but keeps its relative frame,
            // so it is neither moved nor rebuilt.
            if (owner?.Body != body) MoveCollider(c, owner?.Body);
            else if (FrameChanged(c, body)) Rebuild(c);
        }
    }

    private static bool FrameChanged(Collider c, PhysicsBody body)
    {
        var t = c.Transform;
        Quaternion inv = Quaternion.Conjugate(body.Transform.Rotation);
        Vector3 pos = Vector3.Transform(t.Position - body.Transform.Position, inv);
        Quaternion rot = inv * t.Rotation;
        // Tolerances absorb rounding: 1e-10 squared is a distance of 1e-5, and the dot product
        // limit is a turn of about 0.16 degrees. The absolute value is needed because q and -q are
        // the same rotation. Scale is compared exactly.
        return Vector3.DistanceSquared(pos, c.FramePosition) > 1e-10f
            || MathF.Abs(Quaternion.Dot(rot, c.FrameRotation)) < 1f - 1e-6f
            || Vector3.Abs(t.LossyScale) != c.FrameScale;
    }

    /// <inheritdoc />
    public void FixedStep(float dt)
    {
        if (_world is null) return;
        // The order matters: joints and forces need synced bodies, and the trigger pass needs the
        // bodies that WriteBack marks as touched.
        SyncAll(dt);
        foreach (var j in _joints) j.Refresh(this);
        ApplyForces(dt);
        _world.Step(dt, multiThread: false);
        WriteBack();
        UpdateTriggers();
        DeliverContacts();
    }

    /// <summary>Forces, gravity, springs and drag, applied as velocity changes before the solver runs.</summary>
    private void ApplyForces(float dt)
    {
        foreach (var body in _rigidBodies)
        {
            var rb = body.Owner!;
            // Kinematic bodies discard pending pushes, so none build up to be released when the
            // body turns dynamic.
            if (rb.IsKinematic) { rb.ClearPending(); continue; }
            Vector3 dv = rb.PendingVelocity;
            rb.ClearPending();
            var jitter = body.Jitter;
            if (!jitter.IsActive)
            {
                // A sleeping body gets no gravity and is left asleep unless something pushed it.
                // The push goes through the Velocity property, which wakes it, instead of the raw
                // data used for awake bodies.
                if (dv == Vector3.Zero) continue;
                jitter.Velocity += new JVector(dv.X, dv.Y, dv.Z);
                continue;
            }
            if (rb.UseGravity) dv += Gravity * dt;
            AddVelocity(body, dv);
        }

        // Springs run between the two passes, so that drag also damps the velocity they add.
        foreach (var j in _joints)
            if (j is SpringJoint spring) spring.Apply(dt);

        foreach (var body in _rigidBodies)
        {
            var rb = body.Owner!;
            if (rb.IsKinematic || !body.Jitter.IsActive) continue;
            ref var data = ref body.Jitter.Data;
            // Dividing by 1 + drag * dt can slow a body but not reverse it, however large a
            // positive drag is. Drag 2 at a step of 0.02 gives a factor of about 0.96.
            data.Velocity *= 1f / (1f + rb.Drag * dt);
            data.AngularVelocity *= 1f / (1f + rb.AngularDrag * dt);
        }
    }

    /// <summary>Adds to an awake body's velocity without restarting its sleep timer; frozen axes stay still.</summary>
    private static void AddVelocity(PhysicsBody body, Vector3 dv)
    {
        if (dv == Vector3.Zero) return;
        var c = body.Owner!.Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) dv.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) dv.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) dv.Z = 0f;
        body.Jitter.Data.Velocity += new JVector(dv.X, dv.Y, dv.Z);
    }

    private void WriteBack()
    {
        foreach (var body in _driven)
            if (body.Index >= 0) body.SettleAtTransform();
        _driven.Clear();

        if (_depthOrderDirty)
        {
            // Writing a parent's pose moves its children, so parents must come first for each
            // child's own pose to stand. Seq breaks ties to keep the order deterministic.
            _rigidBodies.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Seq.CompareTo(b.Seq));
            _depthOrderDirty = false;
        }
        foreach (var body in _rigidBodies)
        {
            // Comes before the dynamic check so that active kinematic bodies also reach the
            // trigger pass.
            if (body.Jitter.IsActive) Touch(body);
            if (!body.IsDynamic) continue;
            // Also done for sleeping bodies: their two poses become equal, and interpolation then
            // holds them still.
            body.PreviousPosition = body.Position;
            body.PreviousRotation = body.Rotation;
            var jitter = body.Jitter;
            if (!jitter.IsActive)
            {
                // Asleep means at rest: drop what gravity added before the island went to sleep.
                ref var data = ref jitter.Data;
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                continue;
            }
            JVector p = jitter.Position;
            JQuaternion q = jitter.Orientation;
            body.Position = new Vector3(p.X, p.Y, p.Z);
            body.Rotation = new Quaternion(q.X, q.Y, q.Z, q.W);
            body.WritePose(body.Position, body.Rotation);
        }
    }

    /// <inheritdoc />
    /// <remarks>
    /// Draws interpolating bodies between their last two simulated poses, parents first; a simulated body
    /// below one keeps its own pose rather than being carried along. Bodies game code moved are left alone.
    /// </remarks>
    public void EndFrame()
    {
        if (_world is null) return;
        var time = _engine.Time;
        // The fraction of a step not yet simulated: 0.005 s left over at a step of 0.02 s gives
        // 0.25, a quarter of the way from the previous pose to the current one.
        float alpha = Math.Clamp((float)(time.FixedAccumulator / time.FixedDeltaTime), 0f, 1f);
        _movedByGame.Clear();
        // Taken before any pose is written, because writing a parent changes its children's
        // versions and would make them look moved by game code.
        foreach (var body in _rigidBodies) _movedByGame.Add(body.SyncedVersion != body.Transform.Version);
        for (int i = 0; i < _rigidBodies.Count; i++)
        {
            var body = _rigidBodies[i];
            if (!body.IsDynamic || _movedByGame[i]) continue;
            if (body.Owner!.Interpolate)
                body.WritePose(Vector3.Lerp(body.PreviousPosition, body.Position, alpha), Quaternion.Slerp(body.PreviousRotation, body.Rotation, alpha));
            else if (body.SyncedVersion != body.Transform.Version)
                body.WritePose(body.Position, body.Rotation);
        }
    }

    public void Dispose()
    {
        _world?.Dispose();
        // Without a world, FixedStep, EndFrame and SyncTransforms do nothing, but the World
        // property would create a new one if something registered again.
        _world = null;
    }
}
