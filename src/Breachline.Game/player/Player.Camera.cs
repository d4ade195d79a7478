using Breachline.Platform;

namespace Breachline.Game;

/// <summary>Camera shakes the player starts.</summary>
public sealed partial class Player
{
    public CameraShaker? camshake;
    public CameraShaker? camshake_damage;

    /// <summary>Sets the player's shaker influences for the shakes started from now on.</summary>
    public void UpdateCamshake() { }
}
