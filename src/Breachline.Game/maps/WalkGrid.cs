using System.Numerics;

namespace Breachline.Game.Maps;

/// <summary>A walkable cell: storey, column and row.</summary>
public readonly record struct WalkCell(int Storey, int Col, int Row);

/// <summary>A door or doorway (its cells) and the rooms it joins.</summary>
public sealed record Portal(int Id, IReadOnlyList<WalkCell> Cells, IReadOnlyList<int> Regions);

/// <summary>
/// Where a body can walk on a map: walkable cells not blocked by placed models, the steps between
/// them (neighbours whose surfaces meet within a step's height, across storeys by stairs), the
/// regions those steps join when doors and doorways are left out (the rooms and open areas), and
/// the portals between regions.
/// </summary>
public sealed class WalkGrid
{
    /// <summary>Body height and radius the clearance test uses.</summary>
    public const float BodyHeight = 1.8f, BodyRadius = 0.3f;

    private readonly bool[] _walkable;
    private readonly int[] _region;
    private readonly int _w, _d;

    public WalkGrid(MapLayout layout)
    {
        Layout = layout;
        _w = layout.Width;
        _d = layout.Depth;
        int n = layout.StoreyCount * _w * _d;
        _walkable = new bool[n];
        _region = new int[n];
        Array.Fill(_region, -1);
        for (int s = 0; s < layout.StoreyCount; s++)
            for (int r = 0; r < _d; r++)
                for (int c = 0; c < _w; c++)
                    _walkable[Index(s, c, r)] = layout.Kind(s, c, r).IsWalkable();
        BlockUnderModels();
        RegionCount = FindRegions();
        Portals = FindPortals();
    }

    public MapLayout Layout { get; }
    public int RegionCount { get; }
    public IReadOnlyList<Portal> Portals { get; }

    private int Index(int s, int c, int r) => (s * _d + r) * _w + c;

    public bool IsWalkable(WalkCell cell) => Layout.InGrid(cell.Col, cell.Row) && _walkable[Index(cell.Storey, cell.Col, cell.Row)];

    public bool IsPortal(WalkCell cell) => Layout.Kind(cell.Storey, cell.Col, cell.Row).IsPortal();

    /// <summary>The region of a walkable cell that is not a portal, else −1.</summary>
    public int RegionOf(WalkCell cell) => Layout.InGrid(cell.Col, cell.Row) ? _region[Index(cell.Storey, cell.Col, cell.Row)] : -1;

    public IEnumerable<WalkCell> WalkableCells()
    {
        for (int s = 0; s < Layout.StoreyCount; s++)
            for (int r = 0; r < _d; r++)
                for (int c = 0; c < _w; c++)
                    if (_walkable[Index(s, c, r)]) yield return new WalkCell(s, c, r);
    }

    /// <summary>The walkable cell a world position stands on: the storey whose surface there is nearest below it.</summary>
    public WalkCell? CellAt(Vector3 world)
    {
        var (c, r) = Layout.Map.ToCell(world);
        if (!Layout.InGrid(c, r)) return null;
        WalkCell? best = null;
        float bestGap = float.MaxValue;
        for (int s = 0; s < Layout.StoreyCount; s++)
        {
            if (!_walkable[Index(s, c, r)]) continue;
            float gap = world.Y - Layout.Map.Origin.Y - Layout.SurfaceHeight(s, c, r);
            if (gap > -MapLayout.StepHeight && gap < bestGap)
            {
                bestGap = gap;
                best = new WalkCell(s, c, r);
            }
        }
        return best;
    }

    /// <summary>The walkable cells one step away.</summary>
    public IEnumerable<WalkCell> Neighbours(WalkCell from)
    {
        if (!IsWalkable(from)) yield break;
        foreach (var dir in GridDirs.All)
        {
            var (dc, dr) = dir.Step();
            int c = from.Col + dc, r = from.Row + dr;
            if (!Layout.InGrid(c, r)) continue;
            float h = Layout.EdgeHeight(from.Storey, from.Col, from.Row, dir);
            for (int s = 0; s < Layout.StoreyCount; s++)
            {
                if (!_walkable[Index(s, c, r)]) continue;
                if (MathF.Abs(Layout.EdgeHeight(s, c, r, dir.Opposite()) - h) <= MapLayout.StepHeight)
                    yield return new WalkCell(s, c, r);
            }
        }
    }

    /// <summary>Every cell reachable on foot from <paramref name="starts"/>, never entering a cell <paramref name="avoid"/> rejects.</summary>
    public HashSet<WalkCell> Reach(IEnumerable<WalkCell> starts, Func<WalkCell, bool>? avoid = null)
    {
        var seen = new HashSet<WalkCell>();
        var queue = new Queue<WalkCell>();
        foreach (var s in starts)
            if (IsWalkable(s) && (avoid is null || !avoid(s)) && seen.Add(s)) queue.Enqueue(s);
        while (queue.Count > 0)
        {
            var cell = queue.Dequeue();
            foreach (var next in Neighbours(cell))
                if ((avoid is null || !avoid(next)) && seen.Add(next)) queue.Enqueue(next);
        }
        return seen;
    }

    // ---- set-up ----

    /// <summary>A walkable cell is blocked when a solid shape of a placed model stands over its middle at body height.</summary>
    private void BlockUnderModels()
    {
        var map = Layout.Map;
        float half = BodyRadius;
        foreach (var p in map.Placed<ModelPlacement>())
        {
            var model = map.Models[p.Model];
            var position = MapPose.Position(Layout, p.Point);
            var facing = MapPose.Facing(p.Point.Facing);
            foreach (var shape in model.Shapes)
            {
                if (!shape.Solid) continue;
                var (min, max) = MapPose.ShapeBounds(shape, position, facing);
                var (c0, r1) = map.ToCell(new Vector3(min.X, 0, min.Z));
                var (c1, r0) = map.ToCell(new Vector3(max.X, 0, max.Z));
                for (int r = Math.Max(0, r0); r <= Math.Min(_d - 1, r1); r++)
                    for (int c = Math.Max(0, c0); c <= Math.Min(_w - 1, c1); c++)
                    {
                        var centre = map.ToWorld(c, r, 0f);
                        if (max.X < centre.X - half || min.X > centre.X + half || max.Z < centre.Z - half || min.Z > centre.Z + half) continue;
                        for (int s = 0; s < Layout.StoreyCount; s++)
                        {
                            if (!Layout.Kind(s, c, r).IsWalkable()) continue;
                            float floor = map.Origin.Y + Layout.SurfaceHeight(s, c, r);
                            if (max.Y > floor + MapLayout.StepHeight && min.Y < floor + BodyHeight) _walkable[Index(s, c, r)] = false;
                        }
                    }
            }
        }
    }

    private int FindRegions()
    {
        int next = 0;
        foreach (var start in WalkableCells())
        {
            if (IsPortal(start) || _region[Index(start.Storey, start.Col, start.Row)] >= 0) continue;
            int id = next++;
            var queue = new Queue<WalkCell>();
            queue.Enqueue(start);
            _region[Index(start.Storey, start.Col, start.Row)] = id;
            while (queue.Count > 0)
            {
                var cell = queue.Dequeue();
                foreach (var n in Neighbours(cell))
                {
                    int i = Index(n.Storey, n.Col, n.Row);
                    if (IsPortal(n) || _region[i] >= 0) continue;
                    _region[i] = id;
                    queue.Enqueue(n);
                }
            }
        }
        return next;
    }

    private List<Portal> FindPortals()
    {
        var portals = new List<Portal>();
        var taken = new HashSet<WalkCell>();
        foreach (var start in WalkableCells())
        {
            if (!IsPortal(start) || !taken.Add(start)) continue;
            var cells = new List<WalkCell> { start };
            var regions = new SortedSet<int>();
            for (int i = 0; i < cells.Count; i++)
                foreach (var n in Neighbours(cells[i]))
                {
                    if (IsPortal(n)) { if (taken.Add(n)) cells.Add(n); }
                    else regions.Add(RegionOf(n));
                }
            portals.Add(new Portal(portals.Count, cells, regions.ToList()));
        }
        return portals;
    }
}
