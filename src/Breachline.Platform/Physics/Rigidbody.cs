using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Breachline.Platform;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1, FreezePositionY = 2, FreezePositionZ = 4,
    FreezeRotationX = 8, FreezeRotationY = 16, FreezeRotationZ = 32,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force (mass × distance / s²) acting over the next fixed step.</summary>
    Force,
    /// <summary>An instant change of momentum (mass × distance / s).</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration acting over the next fixed step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// A simulated body; the colliders on its object and below it (down to the next rigid body) make its shape.
/// A kinematic body follows its transform and pushes dynamic bodies without being pushed.
/// </summary>
/// <remarks>
/// Each fixed step, before the solver: queued forces, then gravity, spring joints, and drag
/// (velocity × 1 / (1 + <see cref="Drag"/> × dt), likewise for angular velocity).
/// Frozen axes are world axes.
/// </remarks>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity, _angularVelocity;   // held while not simulated

    internal PhysicsBody? Body;
    internal Vector3 PendingVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a rigid body's mass is positive and finite");
            _mass = value;
            if (Body is { } b) Engine.Physics.MassChanged(b);
        }
    }

    /// <summary>Velocity is scaled by 1 / (1 + Drag × dt) every step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "drag is not negative");
    }

    /// <summary>Angular velocity is scaled by 1 / (1 + AngularDrag × dt) every step.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "drag is not negative");
    }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            PendingVelocity = Vector3.Zero;
            if (Body is not { } b) return;
            b.Jitter.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value)
            {
                b.Jitter.Velocity = JVector.Zero;
                b.Jitter.AngularVelocity = JVector.Zero;
            }
            b.PlaceAtTransform();
        }
    }

    /// <summary>World axes along or about which the body does not move.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is { } b) b.Jitter.AllowedMotion = PhysicsWorld.AllowedMotion(value);
        }
    }

    /// <summary>Draw the pose interpolated between fixed steps (the transform lags the simulation by up to one step).</summary>
    public bool Interpolate { get; set; }

    /// <summary>Linear velocity in world units per second; always zero for a kinematic body.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (_isKinematic) return Vector3.Zero;
            if (Body is not { } b) return _velocity;
            JVector v = b.Jitter.Velocity;
            return new Vector3(v.X, v.Y, v.Z);
        }
        set
        {
            if (_isKinematic) return;
            if (Body is { } b) b.Jitter.Velocity = new JVector(value.X, value.Y, value.Z);
            else _velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about a world axis; always zero for a kinematic body.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (_isKinematic) return Vector3.Zero;
            if (Body is not { } b) return _angularVelocity;
            JVector w = b.Jitter.AngularVelocity;
            return new Vector3(w.X, w.Y, w.Z);
        }
        set
        {
            if (_isKinematic) return;
            if (Body is { } b) b.Jitter.AngularVelocity = new JVector(value.X, value.Y, value.Z);
            else _angularVelocity = value;
        }
    }

    /// <summary>The simulated position (the transform's, unless it is drawn interpolated).</summary>
    public Vector3 Position
    {
        get
        {
            if (Body is not { } b) return Transform.Position;
            JVector p = b.Jitter.Position;
            return new Vector3(p.X, p.Y, p.Z);
        }
    }

    /// <summary>
    /// The simulated rotation. Setting it turns the body at once, simulated and drawn alike, without the
    /// teleport that editing the transform means: an interpolated body keeps its drawn position and goes on
    /// interpolating (a first-person body turned by the look every frame).
    /// </summary>
    public Quaternion Rotation
    {
        get
        {
            if (Body is not { } b) return Transform.Rotation;
            JQuaternion q = b.Jitter.Orientation;
            return new Quaternion(q.X, q.Y, q.Z, q.W);
        }
        set
        {
            if (Body is { } b) b.Turn(value);
            else Transform.Rotation = value;
        }
    }

    /// <summary>At rest and left out of the solver until something touches or pushes it.</summary>
    public bool IsSleeping => Body is { } b && !b.Jitter.IsActive;

    /// <summary>Queues a push for the next fixed step; a kinematic body ignores it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        float dt = Engine.Time.FixedDeltaTime;
        PendingVelocity += mode switch
        {
            ForceMode.Force => force * (dt / _mass),
            ForceMode.Impulse => force / _mass,
            ForceMode.Acceleration => force * dt,
            _ => force,
        };
    }

    /// <summary>
    /// Pushes the body away from <paramref name="position"/> with <paramref name="force"/> scaled down linearly
    /// to nothing at <paramref name="radius"/> from it (a radius of 0 or less does not fade). The distance is
    /// measured to the body's position; a body beyond the radius, or at the centre itself, is not pushed.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, ForceMode mode = ForceMode.Force)
    {
        Vector3 away = Position - position;
        float distance = away.Length();
        if (distance < 1e-5f || (radius > 0f && distance > radius)) return;
        float scale = radius > 0f ? 1f - distance / radius : 1f;
        AddForce(away / distance * (force * scale), mode);
    }

    internal void ClearPending() => PendingVelocity = Vector3.Zero;

    /// <summary>Keeps the velocities while the body is out of the simulation.</summary>
    internal void SaveState()
    {
        _velocity = Velocity;
        _angularVelocity = AngularVelocity;
    }

    internal void RestoreState()
    {
        if (_isKinematic) return;
        if (_velocity != Vector3.Zero) Velocity = _velocity;
        if (_angularVelocity != Vector3.Zero) AngularVelocity = _angularVelocity;
    }

    protected internal override void OnEnable() => Engine.Physics.Add(this);
    protected internal override void OnDisable() => Engine.Physics.Remove(this);
}
