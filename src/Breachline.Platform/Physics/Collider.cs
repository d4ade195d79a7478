namespace Breachline.Platform;

/// <summary>Base of the collider components.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}

/// <summary>A collision reported to behaviours.</summary>
public sealed class Collision
{
}
