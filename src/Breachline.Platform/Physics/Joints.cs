using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Breachline.Platform;

/// <summary>
/// Links the rigid body on this object to <see cref="ConnectedBody"/>, or to the world without one.
/// A joint acts while it is enabled and both of its bodies are simulated.
/// </summary>
public abstract class Joint : Behaviour
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;

    /// <summary>The other body, or null to attach to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Changed(); }
    }

    /// <summary>Attachment point on this body, local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Changed(); }
    }

    /// <summary>This object's simulated rigid body, if it has one.</summary>
    internal PhysicsBody? OwnBody => GameObject.GetComponent<Rigidbody>()?.Body;

    /// <summary>The connected body's simulation body; null when attached to the world or when it is not simulated.</summary>
    internal PhysicsBody? OtherBody => _connectedBody is { } c && c.Exists() ? c.Body : null;

    internal bool ConnectedToWorld => _connectedBody is null;

    private protected void Changed()
    {
        if (IsActiveAndEnabled) Release();
    }

    /// <summary>Creates or drops the joint's solver constraints to match its bodies; called each fixed step.</summary>
    internal virtual void Refresh(PhysicsWorld physics) { }

    /// <summary>Drops the joint's solver constraints; the next refresh rebuilds them.</summary>
    internal virtual void Release() { }

    protected internal override void OnEnable() => Engine.Physics.Add(this);
    protected internal override void OnDisable() => Engine.Physics.Remove(this);
}

/// <summary>
/// Holds this object's rigid body within <see cref="MinDistance"/> to <see cref="MaxDistance"/> of an anchor,
/// springily: outside that range a spring of stiffness <see cref="Spring"/> with damping <see cref="Damper"/>
/// pulls (or pushes) it back; inside it the joint is slack. A rope of fixed length has both distances equal.
/// </summary>
public sealed class SpringJoint : Joint
{
    /// <summary>Attachment point on the other body (its local space), or in world space without one.</summary>
    public Vector3 ConnectedAnchor { get; set; }

    public float Spring { get; set; } = 10f;
    public float Damper { get; set; } = 0.2f;
    public float MinDistance { get; set; }
    public float MaxDistance { get; set; }

    /// <summary>Current distance between the two anchors.</summary>
    public float CurrentDistance => Vector3.Distance(Transform.TransformPoint(Anchor), ConnectedPoint());

    private Vector3 ConnectedPoint() =>
        ConnectedBody is { } other && other.Exists() ? other.Transform.TransformPoint(ConnectedAnchor) : ConnectedAnchor;

    /// <summary>One step of the spring along the line between the anchors, integrated implicitly so stiff springs stay stable.</summary>
    internal void Apply(float dt)
    {
        var a = OwnBody;
        if (a is null || !IsActiveAndEnabled) return;
        var b = OtherBody;
        if (!ConnectedToWorld && b is null) return;

        Vector3 pa = Transform.TransformPoint(Anchor), pb = ConnectedPoint();
        Vector3 d = pb - pa;
        float distance = d.Length();
        if (distance < 1e-6f) return;
        float lo = MathF.Max(0f, MinDistance), hi = MathF.Max(lo, MaxDistance);
        float stretch = distance - Math.Clamp(distance, lo, hi);
        if (stretch == 0f) return;
        Vector3 n = d / distance;

        float w = InverseMass(a, pa, n) + (b is null ? 0f : InverseMass(b, pb, n));
        if (w <= 0f) return;
        float rate = Vector3.Dot(PointVelocity(b, pb) - PointVelocity(a, pa), n);
        float k = MathF.Max(0f, Spring), c = MathF.Max(0f, Damper);
        float soft = k * dt + c;
        // Impulse along n on the connected side (its opposite on this body) that relaxes the stretch.
        float impulse = -(k * stretch + soft * rate) * dt / (1f + soft * w * dt);
        Push(a, pa, n * -impulse);
        if (b is not null) Push(b, pb, n * impulse);
    }

    private static float InverseMass(PhysicsBody body, Vector3 point, Vector3 n)
    {
        if (!body.IsDynamic) return 0f;
        ref var data = ref body.Jitter.Data;
        JVector r = Jv(point) - data.Position, jn = Jv(n);
        JVector rn = JVector.Cross(r, jn);
        JVector irn = JVector.Transform(rn, data.InverseInertiaWorld);
        return 1f / body.Owner!.Mass + JVector.Dot(rn, irn);
    }

    private static Vector3 PointVelocity(PhysicsBody? body, Vector3 point)
    {
        if (body is null || !body.IsDynamic) return Vector3.Zero;
        ref var data = ref body.Jitter.Data;
        JVector v = data.Velocity + JVector.Cross(data.AngularVelocity, Jv(point) - data.Position);
        return new Vector3(v.X, v.Y, v.Z);
    }

    private static void Push(PhysicsBody body, Vector3 point, Vector3 impulse)
    {
        if (!body.IsDynamic) return;
        body.Jitter.ApplyImpulse(Jv(impulse), Jv(point));
    }

    private static JVector Jv(Vector3 v) => new(v.X, v.Y, v.Z);
}

/// <summary>Lets this object's rigid body turn only about one axis through an anchor (doors).</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitY;
    private bool _useLimits;
    private float _minAngle = -90f, _maxAngle = 90f;
    private JHingeJoint? _joint;

    /// <summary>Hinge axis, local space of this object.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Changed(); }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; Changed(); }
    }

    /// <summary>Limits in degrees from the pose the joint was created in.</summary>
    public float MinAngle
    {
        get => _minAngle;
        set { _minAngle = value; Changed(); }
    }

    public float MaxAngle
    {
        get => _maxAngle;
        set { _maxAngle = value; Changed(); }
    }

    internal override void Refresh(PhysicsWorld physics)
    {
        var a = OwnBody;
        var b = OtherBody;
        if (a is null || (!ConnectedToWorld && b is null)) { Release(); return; }
        JBody other = b?.Jitter ?? physics.NullBody;
        if (_joint is not null && _joint.HingeAngle.IsValid && _joint.Body1 == a.Jitter && _joint.Body2 == other) return;
        Release();
        Vector3 center = Transform.TransformPoint(Anchor), axis = Transform.TransformDirection(_axis);
        if (axis.LengthSquared() < 1e-12f) return;
        var limit = _useLimits ? AngularLimit.FromDegree(_minAngle, _maxAngle) : AngularLimit.Full;
        _joint = new JHingeJoint(a.Jitter.World, a.Jitter, other, new JVector(center.X, center.Y, center.Z), new JVector(axis.X, axis.Y, axis.Z), limit);
    }

    internal override void Release()
    {
        if (_joint is not null && _joint.HingeAngle.IsValid) _joint.Remove();
        _joint = null;
    }
}

/// <summary>
/// A ball joint with a swing limit, for ragdolls: the body turns freely about <see cref="Joint.Anchor"/>
/// while its <see cref="Axis"/> stays within <see cref="SwingLimit"/> degrees of where it started.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 _axis = Vector3.UnitY;
    private float _swingLimit = 45f;
    private BallSocket? _socket;
    private ConeLimit? _cone;

    /// <summary>The limb's axis, local space of this object.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Changed(); }
    }

    /// <summary>Largest angle, in degrees, the axis may swing away from its starting direction.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set { _swingLimit = value; Changed(); }
    }

    internal override void Refresh(PhysicsWorld physics)
    {
        var a = OwnBody;
        var b = OtherBody;
        if (a is null || (!ConnectedToWorld && b is null)) { Release(); return; }
        JBody other = b?.Jitter ?? physics.NullBody;
        if (_socket is not null && _socket.IsValid && _socket.Body1 == a.Jitter && _socket.Body2 == other) return;
        Release();
        var world = a.Jitter.World;
        Vector3 center = Transform.TransformPoint(Anchor);
        _socket = world.CreateConstraint<BallSocket>(a.Jitter, other);
        _socket.Initialize(new JVector(center.X, center.Y, center.Z));
        Vector3 axis = Transform.TransformDirection(_axis);
        if (axis.LengthSquared() < 1e-12f || _swingLimit >= 180f) return;
        axis = Vector3.Normalize(axis);
        _cone = world.CreateConstraint<ConeLimit>(a.Jitter, other);
        _cone.Initialize(new JVector(axis.X, axis.Y, axis.Z), AngularLimit.FromDegree(0f, Math.Clamp(_swingLimit, 0f, 180f)));
    }

    internal override void Release()
    {
        if (_socket is { IsValid: true }) _socket.Body1.World.Remove(_socket);
        if (_cone is { IsValid: true }) _cone.Body1.World.Remove(_cone);
        _socket = null;
        _cone = null;
    }
}
