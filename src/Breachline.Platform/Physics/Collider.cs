using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Breachline.Platform;

/// <summary>
/// Base of the collider components. A collider follows its object's transform; its layer and tag are
/// its object's. Trigger colliders report enter and exit instead of blocking. A collider belongs to the
/// nearest enabled <see cref="Rigidbody"/> on its object or above it; without one it is static scenery.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;

    // Physics world bookkeeping.
    internal PhysicsBody? Body;
    internal RigidBodyShape[] Shapes = [];
    internal int Seq;
    internal int SyncedVersion;
    internal Vector3 FramePosition, FrameScale;   // pose in the body's frame the shapes were built at
    internal Quaternion FrameRotation;
    internal bool CountedAsTrigger;
    internal int TreeStamp;   // the static tree build that holds this collider's shapes as they are; 0 for none

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; ShapeChanged(); } }
    }

    /// <summary>The rigid body this collider moves with, or null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Owner;

    /// <summary>Call after a change to the shape's description.</summary>
    private protected void ShapeChanged()
    {
        if (Body is not null) Engine.Physics.Rebuild(this);
    }

    protected internal override void OnEnable() => Engine.Physics.Add(this);
    protected internal override void OnDisable() => Engine.Physics.Remove(this);
}

/// <summary>A box of <see cref="Size"/> (full extents, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; ShapeChanged(); } }
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }
}

/// <summary>A capsule along the local axis <see cref="Direction"/> (0 x, 1 y, 2 z), <see cref="Height"/> tip to tip.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; ShapeChanged(); } }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "a capsule's direction is 0 (x), 1 (y) or 2 (z)");
            if (_direction != value) { _direction = value; ShapeChanged(); }
        }
    }
}

/// <summary>
/// Triangle geometry (map pieces that boxes cannot describe), one-sided: rays and contacts meet the
/// faces whose vertices run clockwise as seen from the front. Every sub-mesh takes part.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    /// <summary>The geometry, read when assigned or enabled; edits to it afterwards take effect on re-assignment.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; ShapeChanged(); }
    }
}

/// <summary>A collision reported to behaviours, as seen from one of the two colliders.</summary>
public sealed class Collision
{
    internal Collision(Collider thisCollider, Collider other, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Rigidbody = other.AttachedRigidbody;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; }

    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The collider on the receiving side.</summary>
    public Collider ThisCollider { get; }

    /// <summary>Velocity of the receiving side minus that of the other side when the contact began.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>At least one contact point; normals point out of the other collider.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }

    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int index) => Contacts[index];
}
