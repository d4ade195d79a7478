using System.Numerics;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Maps;

/// <summary>What a map file builds: a co-op mission map, a PvP arena, or a plain room (no level holder).</summary>
public enum MapType { Coop, Pvp, Room }

/// <summary>How a co-op map opens: no aircraft, an arrival aircraft, or the crash of one.</summary>
public enum MapIntro { None, Vtol, Crash }

/// <summary>How a co-op map's mission ends: boarding the extraction aircraft, or the scripted jump out of the plane.</summary>
public enum MapEnding { Vtol, Jump }

/// <summary>Grid directions; rows grow southward, so north is row − 1.</summary>
public enum GridDir { North, East, South, West }

public static class GridDirs
{
    public static readonly GridDir[] All = [GridDir.North, GridDir.East, GridDir.South, GridDir.West];

    public static (int Dc, int Dr) Step(this GridDir d) => d switch
    {
        GridDir.North => (0, -1),
        GridDir.East => (1, 0),
        GridDir.South => (0, 1),
        _ => (-1, 0),
    };

    public static GridDir Opposite(this GridDir d) => (GridDir)(((int)d + 2) % 4);
}

public enum CellKind
{
    Void, Floor, Ramp, Door, Doorway,
    Wall, Boundary, Breakable, Window, OpenWindow, GlassWall, Pillar,
    Cover, Partition, Crate, Desk, Rack, Barrel,
}

public static class CellKinds
{
    /// <summary>A body can stand on it and walk across it.</summary>
    public static bool IsWalkable(this CellKind k) => k is CellKind.Floor or CellKind.Ramp or CellKind.Door or CellKind.Doorway;

    /// <summary>A passage in a wall line: it joins the rooms on either side.</summary>
    public static bool IsPortal(this CellKind k) => k is CellKind.Door or CellKind.Doorway;

    /// <summary>Part of a wall line: neighbouring walls run their arms up to it.</summary>
    public static bool IsWallLine(this CellKind k) =>
        k is CellKind.Wall or CellKind.Boundary or CellKind.Breakable or CellKind.Window or CellKind.OpenWindow
            or CellKind.GlassWall or CellKind.Door or CellKind.Doorway;

    /// <summary>Sits across a straight wall line and takes its axis from it.</summary>
    public static bool IsInset(this CellKind k) =>
        k is CellKind.Breakable or CellKind.Window or CellKind.OpenWindow or CellKind.GlassWall or CellKind.Door or CellKind.Doorway;
}

/// <summary>One legend entry: what a glyph builds and its settings.</summary>
public sealed record CellType
{
    public required char Glyph { get; init; }
    public required CellKind Kind { get; init; }
    public string Material { get; init; } = "";

    /// <summary>Floors: a ceiling covers the cell.</summary>
    public bool Roofed { get; init; }

    /// <summary>Walls, cover and props: height above the floor (null takes the kind's default).</summary>
    public float? Height { get; init; }
    public float? Thickness { get; init; }

    /// <summary>Doors, cover and props: the collider tag (null takes the kind's default).</summary>
    public string? Tag { get; init; }

    /// <summary>Floors: top of the floor above the storey's level (raised platforms).</summary>
    public float Elevation { get; init; }

    /// <summary>Ramps: the uphill direction, the rise over the run and the height it starts at.</summary>
    public GridDir Direction { get; init; }
    public float? Rise { get; init; }
    public float From { get; init; }

    /// <summary>Ramps drawn as a smooth slope rather than steps.</summary>
    public bool Slope { get; init; }
}

public sealed record MaterialDef(string Name, Color Color, Color Emission, bool Unlit);

public enum ShapeKind { Box, Cylinder }

/// <summary>A box or upright cylinder of a model, in the model's space (origin on the floor, +Z forward).</summary>
public sealed record ModelShape
{
    public required ShapeKind Shape { get; init; }
    public required Vector3 Center { get; init; }
    public required Vector3 Size { get; init; }
    public required string Material { get; init; }
    public Vector3 Rotation { get; init; }

    /// <summary>Has a collider; decorative shapes do not.</summary>
    public bool Solid { get; init; } = true;
    public string? Tag { get; init; }
    public string? Layer { get; init; }

    /// <summary>Named shapes become their own child object (a door the animator swings, a lamp).</summary>
    public string? Name { get; init; }
}

public sealed record ModelDef
{
    public required string Name { get; init; }
    public string Tag { get; init; } = "UnPenetrable";
    public string Layer { get; init; } = "Cover";

    /// <summary>A loose prop: a kinematic rigid body that shots and blasts can wake.</summary>
    public bool Loose { get; init; }
    public List<ModelShape> Shapes { get; } = new();
    public Dictionary<string, Vector3> Points { get; } = new(StringComparer.Ordinal);
}

/// <summary>A place in grid terms: column and row (cell centres at whole numbers), storey, height and facing.</summary>
public readonly record struct MapPoint(float Col, float Row, int Storey, float? Y, float Facing);

public enum SpawnSet { Player, Pvp, Crash, Join }

public enum ModelRole { Prop, Extraction, Intro, Wreck }

public enum LightGroup { Day, Night }

/// <summary>Position of an entry in its source file, for messages.</summary>
public readonly record struct SourceLine(string File, int Line)
{
    public ContentException Error(string message) => new($"{File}:{Line}: {message}");
}

public abstract record Placement(SourceLine At);
public sealed record SpawnPlacement(SourceLine At, SpawnSet Set, MapPoint Point) : Placement(At);
public sealed record MarkerPlacement(SourceLine At, MapPoint Point) : Placement(At);
/// <summary>A model placed on the map; <paramref name="Paint"/> replaces the model's material named "paint".</summary>
public sealed record ModelPlacement(SourceLine At, ModelRole Role, string Model, MapPoint Point, string? Name, bool Active, string? Paint) : Placement(At);
public sealed record SunPlacement(SourceLine At, LightGroup Group, float Pitch, float Yaw, Color Color, float Intensity) : Placement(At);
public sealed record LampPlacement(SourceLine At, LightGroup Group, MapPoint Point, Color Color, float Range, float Intensity, bool Fixture) : Placement(At);
public sealed record SkyPlacement(SourceLine At, LightGroup Group, Color Top, Color Horizon) : Placement(At);
public sealed record RoomLabel(SourceLine At, string Name, MapPoint Point) : Placement(At);
public sealed record PointPlacement(SourceLine At, string Name, MapPoint Point) : Placement(At);
/// <summary>An empty object under <c>Groups</c> that placed templates may be filed under; an inactive one waits for a level event to show it.</summary>
public sealed record GroupPlacement(SourceLine At, string Name, MapPoint Point, bool Active) : Placement(At);

/// <summary>A trigger box over a grid rectangle (corner cells inclusive) between two heights.</summary>
public sealed record VolumePlacement(SourceLine At, string Name, int Col0, int Row0, int Col1, int Row1, float Y0, float Y1) : Placement(At);

/// <summary>A content template placed on the map, with field values given as JSON text.</summary>
public sealed record TemplatePlacement(SourceLine At, string Path, MapPoint Point, string? Name, IReadOnlyList<FieldValue> Fields) : Placement(At)
{
    /// <summary>An object of the map (a path below its root) the template is filed under instead of "Placed".</summary>
    public string? Parent { get; init; }
}
public sealed record FieldValue(string Component, string Field, string Json);

/// <summary>One storey's grid: glyphs by row and column, its base height and wall height.</summary>
public sealed class Storey
{
    public Storey(int index, float height, float wallHeight, IReadOnlyList<string> rows, IReadOnlyList<int> rowLines)
    {
        Index = index;
        Height = height;
        WallHeight = wallHeight;
        Rows = rows;
        RowLines = rowLines;
    }

    public int Index { get; }
    public float Height { get; }
    public float WallHeight { get; }
    public IReadOnlyList<string> Rows { get; }

    /// <summary>Source line of each row, for messages.</summary>
    public IReadOnlyList<int> RowLines { get; }

    public char this[int col, int row] =>
        row >= 0 && row < Rows.Count && col >= 0 && col < Rows[row].Length ? Rows[row][col] : ' ';
}

public sealed record WallStyle(float Height, float Thickness);

public sealed record Backdrop(string Material, float Y, float Size, string? Skyline, int Towers, int Seed);

/// <summary>A parsed map source: settings, legend, materials, models, storeys and placed objects.</summary>
public sealed class MapDocument
{
    public required string Name { get; init; }
    public required string Source { get; init; }
    public MapType Type { get; set; } = MapType.Coop;
    public MapIntro Intro { get; set; }
    public MapEnding Ending { get; set; }
    public int LevelIndex { get; set; }
    public float CellSize { get; set; } = 1.5f;
    public Vector3 Origin { get; set; }
    public WallStyle Walls { get; set; } = new(3.2f, 0.3f);
    public WallStyle Boundary { get; set; } = new(5f, 0.6f);
    public float DoorHeight { get; set; } = 2.2f;
    public float WindowSill { get; set; } = 1f;
    public float WindowTop { get; set; } = 2.2f;
    public Backdrop? Backdrop { get; set; }

    public Dictionary<char, CellType> Legend { get; } = new();
    public Dictionary<string, MaterialDef> Materials { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, ModelDef> Models { get; } = new(StringComparer.Ordinal);
    public List<Storey> Storeys { get; } = new();
    public List<Placement> Objects { get; } = new();

    /// <summary>Columns and rows of the grid (the widest row of any storey, the rows of storey 0).</summary>
    public int Width => Storeys.Count == 0 ? 0 : Storeys.Max(s => s.Rows.Count == 0 ? 0 : s.Rows.Max(r => r.Length));
    public int Depth => Storeys.Count == 0 ? 0 : Storeys[0].Rows.Count;

    public CellType CellAt(int storey, int col, int row) => Legend[Storeys[storey][col, row]];

    /// <summary>A fault at a grid cell, naming the file, the row's line and the glyph's column.</summary>
    public ContentException CellError(int storey, int col, int row, string message)
    {
        var lines = Storeys[storey].RowLines;
        string where = row < lines.Count ? $"{Source}:{lines[row]}:{col + 2}" : Source;
        return new ContentException($"{where}: {message} (storey {storey}, column {col}, row {row})");
    }

    /// <summary>World position of a grid point (centre of the cell at whole numbers) at height y.</summary>
    public Vector3 ToWorld(float col, float row, float y) =>
        Origin + new Vector3((col + 0.5f) * CellSize, y, (Depth - row - 0.5f) * CellSize);

    /// <summary>The grid cell under a world position (may lie outside the grid).</summary>
    public (int Col, int Row) ToCell(Vector3 world)
    {
        var local = world - Origin;
        return ((int)MathF.Floor(local.X / CellSize), Depth - 1 - (int)MathF.Floor(local.Z / CellSize));
    }

    public IEnumerable<T> Placed<T>() where T : Placement => Objects.OfType<T>();
}
