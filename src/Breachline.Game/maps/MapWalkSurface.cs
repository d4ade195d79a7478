using Breachline.Platform;

namespace Breachline.Game.Maps;

/// <summary>
/// The walkable surface of a map for navigation: the top of every walkable cell (doorways included,
/// cells under solid props left out) and the slopes of stairs and ramps, in the map root's space.
/// </summary>
public sealed class MapWalkSurface : Component
{
    public List<Mesh> Meshes { get; set; } = new();
}
