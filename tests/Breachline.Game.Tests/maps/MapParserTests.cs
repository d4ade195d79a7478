/*
 * Feeds map texts to the parser and the layout step and checks both the values read and the faults
 * reported. MapFixtures.Parse turns a text into a map document and reports faults of syntax and
 * naming; the MapLayout constructor then works on that document and reports faults of geometry.
 * Both throw ContentException with a message that opens with file, line and column, so the fault
 * tables pin the position as well as the wording.
 */
using Breachline.Game.Maps;
using Breachline.Platform;

namespace Breachline.Game.Tests.Maps;

public class MapParserTests
{
    private const string Room = """
        type coop
        [storey 0]
        |#####
        |#...#
        |#...#
        |#####
        """;

    /// <summary>
    /// One text uses every kind of section the assertions below look at, with values that differ
    /// from one another, so that a setting stored in the wrong place would show.
    /// </summary>
    [Fact]
    public void ReadsSettingsLegendStoreysAndPlacements()
    {
        var map = MapFixtures.Parse("""
            // header
            type pvp
            ending jump
            levelindex 2
            cell 2
            origin 10 0 -5
            walls height=3 thickness=0.25
            windows sill=0.9 top=2.1

            [materials]
            tile #102030 alpha=0.5

            [legend]
            k = floor material=tile roof=no elevation=0.5

            [storey 0]
            ~01234
            |#####
            |#kk.#   // a comment after the row
            |#.#
            |#####
            [storey 1 at 3.5 walls=2.5]
            |  ,
            [objects]
            spawn pvp at 1 1 facing=E
            spawn pvp at 2.5 2 storey=1 y=4 facing=SW
            prop pallet at 3 1 name="Big crate" paint=tile
            """);

        Assert.Equal(MapType.Pvp, map.Type);
        Assert.Equal((2, MapEnding.Jump), (map.LevelIndex, map.Ending));
        Assert.Equal(2f, map.CellSize);
        Assert.Equal(new System.Numerics.Vector3(10, 0, -5), map.Origin);
        Assert.Equal(new WallStyle(3f, 0.25f), map.Walls);
        Assert.Equal((0.9f, 2.1f), (map.WindowSill, map.WindowTop));
        Assert.Equal(0.5f, map.Materials["tile"].Color.A, 3);
        Assert.Equal(new CellType { Glyph = 'k', Kind = CellKind.Floor, Material = "tile", Roofed = false, Elevation = 0.5f }, map.Legend['k']);

        // The width is that of the longest row and the depth counts only rows that start with a
        // bar; the line of column digits above them is not a row.
        Assert.Equal((5, 4), (map.Width, map.Depth));
        // Indices are storey, column, row, counted from 0. Row 2 is "#.#", so column 2 is its
        // closing wall and column 4 lies past its end.
        Assert.Equal(CellKind.Wall, map.CellAt(0, 2, 2).Kind);
        Assert.Equal(CellKind.Void, map.CellAt(0, 4, 2).Kind); // short rows end in nothing
        Assert.Equal((3.5f, 2.5f), (map.Storeys[1].Height, map.Storeys[1].WallHeight));
        Assert.Equal(CellKind.Floor, map.CellAt(1, 2, 0).Kind);

        var spawns = map.Placed<SpawnPlacement>().ToList();
        // Facing becomes degrees clockwise from north, E being 90 and SW 225. The height stays
        // null when no y= is given, which keeps it distinct from an explicit height.
        Assert.Equal(new MapPoint(1, 1, 0, null, 90f), spawns[0].Point);
        Assert.Equal(new MapPoint(2.5f, 2, 1, 4f, 225f), spawns[1].Point);
        var prop = Assert.Single(map.Placed<ModelPlacement>());
        Assert.Equal(("pallet", "Big crate", "tile"), (prop.Model, prop.Name, prop.Paint));
    }

    /// <summary>
    /// Room defines no materials, models or legend, so whatever is found beyond the one changed
    /// colour comes from the kit. Overriding the wall colour must leave the kit's other entries in
    /// place.
    /// </summary>
    [Fact]
    public void MapsInheritTheKitAndMayOverrideIt()
    {
        var map = MapFixtures.Parse(Room + "\n[materials]\nwall #FF0000");
        Assert.Equal(Color.Red, map.Materials["wall"].Color);
        Assert.True(map.Models.ContainsKey("vtol"));
        Assert.Equal(CellKind.Door, map.Legend['D'].Kind);
    }

    /// <summary>
    /// Each row holds a text, the start of the expected message and a part of its wording. Lines
    /// and columns count from 1 and the leading bar takes a column: in "|#Q#" the Q is at column 3.
    /// Where the position ends after the line number, the column is left open.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "type coop\n[storey 0]\n|#Q#", "maps/Fixture.map:3:3:", "unknown glyph 'Q'" },
        { "type coop\n[storey 0]\n #.#", "maps/Fixture.map:3:1:", "grid rows start with '|'" },
        { "cell abc", "maps/Fixture.map:1:6:", "expected the cell size in metres, found 'abc'" },
        { "walls height=3 colour=red", "maps/Fixture.map:1:16:", "unknown setting 'colour'" },
        { "gravity 9", "maps/Fixture.map:1:1:", "unknown setting 'gravity'" },
        { "ending parachute", "maps/Fixture.map:1:8:", "expected vtol or jump, found 'parachute'" },
        { "ending jump now", "maps/Fixture.map:1:13:", "ending vtol|jump" },
        { "[storey 1 at 3]", "maps/Fixture.map:1:9:", "numbered in order from 0" },
        { "[legend]\nk floor", "maps/Fixture.map:2:3:", "a legend entry reads" },
        { "[legend]\nk = floor material=marble", "maps/Fixture.map:2:20:", "unknown material 'marble'" },
        { "[legend]\nk = lava", "maps/Fixture.map:2:5:", "unknown kind 'lava'" },
        { "[legend]\nk = ramp", "maps/Fixture.map:2:5:", "a ramp needs dir=" },
        { "[materials]\nsteel blue", "maps/Fixture.map:2:7:", "expected a colour" },
        { "[models]\nbox 0 0 0 1 1 1 wood", "maps/Fixture.map:2:1:", "a shape belongs to a model" },
        { Room + "\n[objects]\nteleport at 1 1", "maps/Fixture.map:8:1:", "unknown object 'teleport'" },
        { Room + "\n[objects]\nspawn player 1 1", "maps/Fixture.map:8:17:", "expected 'at COL ROW'" },
        { Room + "\n[objects]\nspawn player at 1 1 facng=N", "maps/Fixture.map:8:21:", "unknown setting 'facng'" },
        { Room + "\n[objects]\nspawn hero at 1 1", "maps/Fixture.map:8:7:", "expected player, pvp, crash or join" },
        { Room + "\n[objects]\nprop tank at 1 1", "maps/Fixture.map:8:6:", "unknown model 'tank'" },
        { Room + "\n[objects]\nroom \"Hall at 1 1", "maps/Fixture.map:8:6:", "unclosed quote" },
        { Room + "\n[objects]\nspawn player at 9 1", "maps/Fixture.map:8:", "lies outside the 5×4 grid" },
        { Room + "\n[objects]\ngroup Squad at 1 1 active=later", "maps/Fixture.map:8:", "active" },
        { Room + "\n[objects]\ngroup Squad 1 1", "maps/Fixture.map:8:16:", "expected 'at COL ROW'" },
        { Room + "\n[objects]\ntemplate Hazards/Mine at 1 1 Mine.Damage=lots", "maps/Fixture.map:8:42:", "is not a JSON value" },
        { Room + "\n[objects]\ntemplate ../secret at 1 1", "maps/Fixture.map:8:10:", "is not a template path" },
        { "type coop", "maps/Fixture.map:1:", "needs at least [storey 0]" },
    };

    /// <summary>
    /// The position must open the message, while the wording may stand anywhere after it, so
    /// messages can be extended without breaking the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultsNameFileLineAndColumn(string text, string where, string message)
    {
        var e = Assert.Throws<ContentException>(() => MapFixtures.Parse(text));
        Assert.StartsWith(where, e.Message);
        Assert.Contains(message, e.Message);
    }

    public static TheoryData<string, string, string> GridFaults => new()
    {
        // Misplaced doors and windows, found when the grid is laid out; reported at the glyph.
        { "|#...#\n|#DDD#\n|#...#", "maps/Fixture.map:4:3:", "a door is one or two cells wide, not 3" },
        { "|##W##\n|#.#.#\n|#...#", "maps/Fixture.map:3:4:", "sits where wall lines meet" },
        { "|#...#\n|..D..\n|#...#", "maps/Fixture.map:4:4:", "must sit in a wall line" },
        { "|#####\n|#>>.#\n|#####", "maps/Fixture.map:4:3:", "needs rise=H" },
    };

    [Theory]
    [MemberData(nameof(GridFaults))]
    public void GridFaultsNameTheGlyph(string rows, string where, string message)
    {
        // Parsing stays outside the assertion: these texts are valid as syntax, and an exception
        // here fails the test. Only the layout step may refuse them.
        var map = MapFixtures.Parse("type room\n[storey 0]\n" + rows);
        var e = Assert.Throws<ContentException>(() => new MapLayout(map));
        Assert.StartsWith(where, e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Three upper storeys are tried over the same flight of stairs, which fills columns 1 to 3 and
    /// has floor beside it in columns 4 and 5. Floor above the stairs is refused, as is an upper
    /// storey without floor where they arrive; an opening over columns 1 to 3 with floor from
    /// column 4 is accepted.
    /// </summary>
    [Fact]
    public void StairsMustArriveOnFloorUnderAnOpening()
    {
        const string lower = "[storey 0]\n|#######\n|#>>>..#\n|#######\n";
        var blocked = MapFixtures.Parse(lower + "[storey 1 at 3]\n|#######\n|#..,..#\n|#######");
        Assert.Contains("must be open", Assert.Throws<ContentException>(() => new MapLayout(blocked)).Message);
        var nowhere = MapFixtures.Parse(lower + "[storey 1 at 3]\n|#######\n|#      #\n|#######");
        Assert.Contains("no floor at its top", Assert.Throws<ContentException>(() => new MapLayout(nowhere)).Message);
        var fine = MapFixtures.Parse(lower + "[storey 1 at 3]\n|#######\n|#   ..#\n|#######");
        var layout = new MapLayout(fine);
        // The flight shares the climb among its cells: the first one starts at the lower storey's
        // 0 m and the last one ends at the upper storey's 3 m.
        Assert.Equal((0f, 3f), (layout.RampHeights(0, 1, 1).Low, layout.RampHeights(0, 3, 1).High));
    }
}
