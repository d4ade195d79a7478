using System.Numerics;

namespace Breachline.Platform;

/// <summary>Holds this object's rigid body within a distance range of an anchor, springily.</summary>
public sealed class SpringJoint : Behaviour
{
    /// <summary>The other body, or null to anchor to <see cref="ConnectedAnchor"/> in world space.</summary>
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>Attachment point on this body, local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Attachment point on the other body (its local space), or in world space without one.</summary>
    public Vector3 ConnectedAnchor { get; set; }

    public float Spring { get; set; } = 10f;
    public float Damper { get; set; } = 0.2f;
    public float MinDistance { get; set; }
    public float MaxDistance { get; set; }
}

/// <summary>Lets this object's rigid body turn only about one axis through an anchor (doors).</summary>
public sealed class HingeJoint : Behaviour
{
    /// <summary>The other body, or null to hinge on the world.</summary>
    public Rigidbody? ConnectedBody { get; set; }

    /// <summary>Hinge point, local space of this object.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Hinge axis, local space of this object.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    public bool UseLimits { get; set; }
    public float MinAngle { get; set; } = -90f;
    public float MaxAngle { get; set; } = 90f;
}
