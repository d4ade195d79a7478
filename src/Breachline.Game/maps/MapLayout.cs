namespace Breachline.Game.Maps;

/// <summary>
/// Facts derived from a map's grid that both the builder and the walk analysis need: the axis of
/// doors and windows, which neighbours a wall reaches for, the floor under every cell, which cells
/// have a ceiling, and the height profile of ramps. Construction checks the grid and reports
/// misplaced glyphs with their position.
/// </summary>
public sealed class MapLayout
{
    /// <summary>Highest step a body takes without a ramp.</summary>
    public const float StepHeight = 0.45f;

    private readonly Cell[][] _cells;

    public MapLayout(MapDocument map)
    {
        Map = map;
        Width = map.Width;
        Depth = map.Depth;
        _cells = new Cell[map.Storeys.Count][];
        for (int s = 0; s < map.Storeys.Count; s++)
        {
            var cells = _cells[s] = new Cell[Width * Depth];
            for (int r = 0; r < Depth; r++)
                for (int c = 0; c < Width; c++)
                    cells[r * Width + c] = new Cell { Type = map.CellAt(s, c, r) };
        }
        for (int s = 0; s < _cells.Length; s++)
        {
            ResolveAxes(s);
            CheckDoorRuns(s);
            InheritFloors(s);
            ResolveRamps(s);
        }
        for (int s = 0; s < _cells.Length; s++) ResolveRoofs(s);
    }

    public MapDocument Map { get; }
    public int Width { get; }
    public int Depth { get; }
    public int StoreyCount => _cells.Length;

    public bool InGrid(int col, int row) => col >= 0 && row >= 0 && col < Width && row < Depth;

    public CellType Type(int storey, int col, int row) =>
        InGrid(col, row) ? _cells[storey][row * Width + col].Type : Map.Legend[' '];

    public CellKind Kind(int storey, int col, int row) => Type(storey, col, row).Kind;

    private ref Cell At(int storey, int col, int row) => ref _cells[storey][row * Width + col];

    /// <summary>Doors, windows and other wall insets: true when their wall line runs east–west.</summary>
    public bool RunsEastWest(int storey, int col, int row) => At(storey, col, row).EastWest;

    /// <summary>Whether a wall, cover or partition cell runs an arm toward its neighbour in <paramref name="dir"/>.</summary>
    public bool Reaches(int storey, int col, int row, GridDir dir)
    {
        var kind = Kind(storey, col, row);
        var (dc, dr) = dir.Step();
        var other = Kind(storey, col + dc, row + dr);
        return kind switch
        {
            CellKind.Wall or CellKind.Boundary => other.IsWallLine() || other == CellKind.Pillar,
            CellKind.Cover or CellKind.Partition => other == kind && Type(storey, col + dc, row + dr).Glyph == Type(storey, col, row).Glyph
                                                    || other.IsWallLine() || other == CellKind.Pillar,
            _ => false,
        };
    }

    /// <summary>Top of the floor at the cell (its own for floors, inherited for walls and cover; the low end for ramps).</summary>
    public float FloorTop(int storey, int col, int row) => Map.Storeys[storey].Height + At(storey, col, row).Elevation;

    /// <summary>Material of the floor under the cell.</summary>
    public string FloorMaterial(int storey, int col, int row) => At(storey, col, row).FloorMaterial;

    /// <summary>A ceiling closes the cell at the storey's wall height.</summary>
    public bool HasCeiling(int storey, int col, int row) => At(storey, col, row).Ceiling;

    /// <summary>Height of the ceiling over a storey.</summary>
    public float CeilingHeight(int storey) => Map.Storeys[storey].Height + Map.Storeys[storey].WallHeight;

    /// <summary>For ramp cells: the heights of the low and the high edge of this cell.</summary>
    public (float Low, float High) RampHeights(int storey, int col, int row)
    {
        ref var c = ref At(storey, col, row);
        return (c.RampLow, c.RampHigh);
    }

    /// <summary>For ramp cells: true when the ramp climbs all the way to the next storey.</summary>
    public bool RampReachesNextStorey(int storey, int col, int row) => At(storey, col, row).ToNextStorey;

    /// <summary>Height of a walkable cell's surface at the middle of its edge toward <paramref name="dir"/>.</summary>
    public float EdgeHeight(int storey, int col, int row, GridDir dir)
    {
        ref var c = ref At(storey, col, row);
        if (c.Type.Kind != CellKind.Ramp) return FloorTop(storey, col, row);
        var up = c.Type.Direction;
        if (dir == up) return c.RampHigh;
        if (dir == up.Opposite()) return c.RampLow;
        return (c.RampLow + c.RampHigh) * 0.5f;
    }

    /// <summary>Height of a walkable cell's surface at its centre.</summary>
    public float SurfaceHeight(int storey, int col, int row)
    {
        ref var c = ref At(storey, col, row);
        return c.Type.Kind == CellKind.Ramp ? (c.RampLow + c.RampHigh) * 0.5f : FloorTop(storey, col, row);
    }

    // ---- analysis ----

    private struct Cell
    {
        public CellType Type;
        public bool EastWest;
        public float Elevation;
        public string FloorMaterial;
        public bool Roofed;
        public bool Ceiling;
        public float RampLow, RampHigh;
        public bool ToNextStorey;
    }

    private void ResolveAxes(int s)
    {
        for (int r = 0; r < Depth; r++)
            for (int c = 0; c < Width; c++)
            {
                var kind = Kind(s, c, r);
                if (!kind.IsInset()) continue;
                bool ew = Kind(s, c - 1, r).IsWallLine() || Kind(s, c + 1, r).IsWallLine();
                bool ns = Kind(s, c, r - 1).IsWallLine() || Kind(s, c, r + 1).IsWallLine();
                if (ew && ns) throw Map.CellError(s, c, r, $"'{Type(s, c, r).Glyph}' sits where wall lines meet; give it a straight wall");
                if (!ew && !ns) throw Map.CellError(s, c, r, $"'{Type(s, c, r).Glyph}' must sit in a wall line (a wall on one side at least)");
                At(s, c, r).EastWest = ew;
            }
    }

    private void CheckDoorRuns(int s)
    {
        for (int r = 0; r < Depth; r++)
            for (int c = 0; c < Width; c++)
            {
                if (Kind(s, c, r) != CellKind.Door) continue;
                var (dc, dr) = RunsEastWest(s, c, r) ? (1, 0) : (0, 1);
                if (Kind(s, c - dc, r - dr) == CellKind.Door) continue;
                int n = 1;
                while (Kind(s, c + n * dc, r + n * dr) == CellKind.Door) n++;
                if (n > 2) throw Map.CellError(s, c, r, $"a door is one or two cells wide, not {n}");
            }
    }

    private static readonly (int Dc, int Dr)[] Around =
        [(0, -1), (1, 0), (0, 1), (-1, 0), (-1, -1), (1, -1), (1, 1), (-1, 1)];

    private void InheritFloors(int s)
    {
        for (int r = 0; r < Depth; r++)
            for (int c = 0; c < Width; c++)
            {
                ref var cell = ref At(s, c, r);
                if (cell.Type.Kind == CellKind.Floor)
                {
                    cell.Elevation = cell.Type.Elevation;
                    cell.FloorMaterial = cell.Type.Material;
                    cell.Roofed = cell.Type.Roofed;
                    continue;
                }
                cell.FloorMaterial = "";
                if (cell.Type.Kind == CellKind.Void) continue;
                // Take the floor of the first plain floor neighbour, straight ones first.
                foreach (var (dc, dr) in Around)
                {
                    var t = Type(s, c + dc, r + dr);
                    if (t.Kind != CellKind.Floor) continue;
                    cell.Elevation = t.Elevation;
                    cell.FloorMaterial = t.Material;
                    cell.Roofed = t.Roofed && cell.Type.Kind != CellKind.Boundary;
                    break;
                }
                if (cell.FloorMaterial.Length == 0) cell.FloorMaterial = s == 0 ? "ground" : "floor";
                // A wall between a room and the open still carries the room's roof to its line.
                if (cell.Type.Kind.IsWallLine() && cell.Type.Kind != CellKind.Boundary)
                    foreach (var d in GridDirs.All)
                    {
                        var (dc, dr) = d.Step();
                        var t = Type(s, c + dc, r + dr);
                        if (t.Kind == CellKind.Floor && t.Roofed) cell.Roofed = true;
                    }
            }
    }

    private void ResolveRamps(int s)
    {
        var storey = Map.Storeys[s];
        for (int r = 0; r < Depth; r++)
            for (int c = 0; c < Width; c++)
            {
                var type = Type(s, c, r);
                if (type.Kind != CellKind.Ramp) continue;
                var (dc, dr) = type.Direction.Step();
                if (Type(s, c - dc, r - dr) == type) continue; // not the foot of its run
                int n = 1;
                while (Type(s, c + n * dc, r + n * dr) == type) n++;

                float low = storey.Height + type.From;
                float? next = s + 1 < Map.Storeys.Count ? Map.Storeys[s + 1].Height : null;
                float rise = type.Rise ?? next - low ?? throw Map.CellError(s, c, r, "a ramp on the top storey needs rise=H in its legend entry");
                if (rise <= 0f) throw Map.CellError(s, c, r, "a ramp must climb");
                bool toNext = next is { } h && MathF.Abs(low + rise - h) < 0.01f;

                for (int i = 0; i < n; i++)
                {
                    ref var cell = ref At(s, c + i * dc, r + i * dr);
                    cell.RampLow = low + rise * i / n;
                    cell.RampHigh = low + rise * (i + 1) / n;
                    cell.Elevation = cell.RampLow - storey.Height;
                    cell.ToNextStorey = toNext;
                    if (toNext && Kind(s + 1, c + i * dc, r + i * dr) != CellKind.Void)
                        throw Map.CellError(s + 1, c + i * dc, r + i * dr, "the cell over a stair to this storey must be open (void)");
                }
                int tc = c + n * dc, tr = r + n * dr;
                if (toNext && !Kind(s + 1, tc, tr).IsWalkable())
                    throw Map.CellError(s, c, r, $"this stair climbs to storey {s + 1}, which has no floor at its top (column {tc}, row {tr})");
            }
    }

    private void ResolveRoofs(int s)
    {
        float ceiling = CeilingHeight(s);
        bool slabAbove(int c, int r) =>
            s + 1 < _cells.Length && Kind(s + 1, c, r) != CellKind.Void && Map.Storeys[s + 1].Height <= ceiling + 0.01f;

        for (int r = 0; r < Depth; r++)
            for (int c = 0; c < Width; c++)
            {
                ref var cell = ref At(s, c, r);
                var kind = cell.Type.Kind;
                if (kind == CellKind.Void)
                {
                    // The opening over a stair from the storey below keeps the ceiling of the rooms around it.
                    if (s > 0 && Kind(s - 1, c, r) == CellKind.Ramp && RampReachesNextStorey(s - 1, c, r))
                        cell.Ceiling = GridDirs.All.Any(d => { var (dc, dr) = d.Step(); return InGrid(c + dc, r + dr) && At(s, c + dc, r + dr).Roofed; });
                    continue;
                }
                bool roofed = cell.Roofed || (kind == CellKind.Ramp && !cell.ToNextStorey && RoofedAround(s, c, r));
                if (kind == CellKind.Ramp && cell.ToNextStorey) roofed = false;
                cell.Ceiling = roofed && !slabAbove(c, r);
            }
    }

    private bool RoofedAround(int s, int c, int r) =>
        GridDirs.All.Any(d => { var (dc, dr) = d.Step(); return InGrid(c + dc, r + dr) && At(s, c + dc, r + dr).Type.Kind == CellKind.Floor && At(s, c + dc, r + dr).Roofed; });
}
