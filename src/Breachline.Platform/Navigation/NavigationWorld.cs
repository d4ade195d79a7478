using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// Navigation of one engine instance: a walkable surface built from the map's static colliders (those
/// without a rigid body) and path finding over it. Build it again whenever a map loads.
/// </summary>
public sealed class NavigationWorld
{
    private readonly Engine _engine;
    private NavGrid? _grid;
    private PathFinder? _finder;

    public NavigationWorld(Engine engine) => _engine = engine;

    public bool IsBuilt => _grid is not null;

    /// <summary>The settings of the last build.</summary>
    public NavBuildSettings? Settings { get; private set; }

    /// <summary>How far from the surface <see cref="CalculatePath"/> looks for each end of a path.</summary>
    public float SnapDistance { get; set; } = 2f;

    /// <summary>Builds the surface from the enabled static colliders on the settings' layers.</summary>
    public void Build(NavBuildSettings settings)
    {
        settings.Validate();
        var colliders = _engine.Physics.StaticColliders();
        _grid = NavGrid.Build(colliders, settings);
        _finder = new PathFinder(_grid);
        Settings = settings;
    }

    public void Clear()
    {
        _grid = null;
        _finder = null;
        Settings = null;
    }

    /// <summary>The point of the surface nearest to <paramref name="point"/> within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        hit = default;
        if (_grid is null || !_grid.Nearest(point, maxDistance, out _, out var found)) return false;
        hit = new NavHit(found, Vector3.Distance(point, found));
        return true;
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/>, each end first moved to the surface within
    /// <see cref="SnapDistance"/>. False, with an invalid path, when an end is off the surface; a destination
    /// that cannot be reached gives a partial path to the nearest point that can.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path) => FindPath(from, to, path, SnapDistance);

    internal bool FindPath(Vector3 from, Vector3 to, NavPath path, float snap)
    {
        path.Clear();
        if (_grid is null || !_grid.Nearest(from, snap, out int start, out var a) || !_grid.Nearest(to, snap, out int goal, out var b))
            return false;
        path.Status = _finder!.Find(start, a, goal, b, path.CornerList);
        return true;
    }
}
