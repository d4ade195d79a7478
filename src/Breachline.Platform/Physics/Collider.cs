using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// Base of the collider components. A collider follows its object's transform; its layer and tag are
/// its object's. Trigger colliders report enter and exit instead of blocking.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }
}

/// <summary>A box of <see cref="Size"/> (full extents, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along the local axis <see cref="Direction"/> (0 x, 1 y, 2 z), <see cref="Height"/> tip to tip.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;
}

/// <summary>Static triangle geometry (map pieces that boxes cannot describe).</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }
}

/// <summary>A collision reported to behaviours.</summary>
public sealed class Collision
{
}
