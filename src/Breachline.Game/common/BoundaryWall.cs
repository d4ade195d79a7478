using Breachline.Platform;

namespace Breachline.Game.Common;

/// <summary>Marks the map's outer boundary: the grappling hook does not take hold on it.</summary>
public sealed class BoundaryWall : Behaviour
{
}
