using System.Numerics;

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

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>A simulated body; the colliders on its object and below it make its shape.</summary>
public sealed class Rigidbody : Behaviour
{
    public float Mass { get; set; } = 1f;

    /// <summary>Velocity is scaled by 1 / (1 + Drag × dt) every step.</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>Draw the pose interpolated between fixed steps.</summary>
    public bool Interpolate { get; set; }
}
