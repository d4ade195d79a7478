using Breachline.Platform;

namespace Breachline.Game;

/// <summary>The HUD arrow that points at the objective marker when it is off screen.</summary>
public sealed partial class OffScreenIndicator : Behaviour
{
    /// <summary>The camera the marker is projected through.</summary>
    public Camera? cam;
}
