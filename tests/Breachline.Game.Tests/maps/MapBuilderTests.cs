/*
 * Builds small maps from text and checks the scene that comes out: walls, doors, windows, stairs,
 * models, level holders and templates. Most tests build the text through MapFixtures.Build, wrap
 * the root in BuiltGeometry for point and ray queries, and parse the same text again for ToWorld,
 * which turns a column, row and height into a world point. Whole columns and rows are cell
 * centres, and halves are the edges between cells. Tests of bad maps expect a ContentException
 * whose message starts with the map's path.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Maps;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Maps;

public class MapBuilderTests
{
    /// <summary>
    /// Each row begins with a bar that is not a cell. The text is used twice, once to build the
    /// scene and once to parse the document that gives positions, so both describe the same map.
    /// Cells are 1.5 m wide and walls are 3 m high and 0.3 m thick, which the numbers in the tests
    /// rely on.
    /// </summary>
    private static (BuiltGeometry Geometry, MapDocument Map, Engine Engine) BuildRoom(string rows, string extra = "")
    {
        string text = "type room\ncell 1.5\nwalls height=3 thickness=0.3\n[storey 0]\n" + rows + "\n" + extra;
        var (engine, root) = MapFixtures.Build(text);
        return (new BuiltGeometry(root), MapFixtures.Parse(text), engine);
    }

    /// <summary>
    /// Door leaves are left out because their bodies move; a doorway therefore reads as open.
    /// </summary>
    private static bool StaticSolidAt(BuiltGeometry g, Vector3 p) => g.Solids.Any(b => !b.IsDynamic && b.Contains(p));

    /// <summary>The stretches of a line at height y, from x0 to x1 along +X at depth z, that no static solid fills.</summary>
    private static List<(float From, float To)> Gaps(BuiltGeometry g, float z, float y, float x0, float x1)
    {
        // Walks the line in 1 cm steps. A gap starts at the first open sample and ends at the next
        // solid one, so its ends are good to about 1 cm and a narrower slit can be missed.
        var gaps = new List<(float, float)>();
        float? open = null;
        // The small allowance keeps the last sample in when float steps add up to slightly more
        // than x1.
        for (float x = x0; x <= x1 + 1e-4f; x += 0.01f)
        {
            bool solid = StaticSolidAt(g, new Vector3(x, y, z));
            if (!solid && open is null) open = x;
            if (solid && open is { } start) { gaps.Add((start, x)); open = null; }
        }
        // A gap still open at the end of the line is closed at x1, so it is not lost.
        if (open is { } s) gaps.Add((s, x1));
        return gaps;
    }

    [Fact]
    public void WallLinesCloseTheirCornersAndLeaveDoorwaysOneCellWide()
    {
        var (g, map, _) = BuildRoom("|#####\n|#...#\n|##D##\n|#...#\n|#####");
        // The end columns have their centres at 0.75 and 6.75, and half a wall's thickness puts
        // the outer faces at 0.6 and 6.9. Scanning from 0.62 to 6.88 thus covers the corners, 2 cm
        // inside those faces.
        float Z(int row) => map.ToWorld(0, row, 0).Z;
        // The outer lines are unbroken from corner to corner.
        Assert.Empty(Gaps(g, Z(0), 1f, 0.62f, 6.88f));
        Assert.Empty(Gaps(g, Z(4), 1f, 0.62f, 6.88f));
        // The middle line opens exactly over the door cell (the leaf itself moves, so it is not counted).
        var gap = Assert.Single(Gaps(g, Z(2), 1f, 0.62f, 6.88f));
        // The door stands in column 2, which runs from 2 x 1.5 = 3.0 to 3 x 1.5 = 4.5.
        Assert.Equal(3.0f, gap.From, 0.02f);
        Assert.Equal(4.5f, gap.To, 0.02f);
        // Over the door a lintel closes the line again.
        Assert.Empty(Gaps(g, Z(2), 2.6f, 0.62f, 6.88f));
    }

    /// <summary>
    /// Hinges are given in cell coordinates: column 1.5 is the edge between columns 1 and 2, at x =
    /// 3.0, and row 0.5 is the north edge of row 1.
    /// </summary>
    public static TheoryData<string, (float Col, float Row)[]> Doorways => new()
    {
        { "|#...#\n|##D##\n|#...#", [(1.5f, 1f)] },              // east–west line: hinge on the west edge
        { "|#....#\n|##DD##\n|#....#", [(1.5f, 1f), (3.5f, 1f)] }, // double door: hinges on both outer edges
        { "|#.#.#\n|#.D.#\n|#.#.#", [(2f, 0.5f)] },               // north–south line: hinge on the north edge
    };

    [Theory]
    [MemberData(nameof(Doorways))]
    public void DoorLeavesSwingOnHingesAtTheirWallEdge(string rows, (float Col, float Row)[] hinges)
    {
        var (g, map, _) = BuildRoom(rows);
        var doors = g.Boxes.Where(b => b.Object.Name == "Door").ToList();
        Assert.Equal(hinges.Length, doors.Count);
        foreach (var (col, row) in hinges)
        {
            var expected = map.ToWorld(col, row, 0f);
            // Exactly one leaf must match each expected hinge. With the equal counts checked
            // above, and hinges at different places, this pairs them one to one.
            var door = Assert.Single(doors, d =>
            {
                // The anchor is local to the leaf, so it is taken to world space before comparing.
                // Height is ignored.
                var a = d.Object.Transform.TransformPoint(d.Object.GetComponent<HingeJoint>()!.Anchor);
                return MathF.Abs(a.X - expected.X) < 0.03f && MathF.Abs(a.Z - expected.Z) < 0.03f;
            });
            var hinge = door.Object.GetComponent<HingeJoint>()!;
            Assert.Equal((true, -100f, 100f, Vector3.UnitY), (hinge.UseLimits, hinge.MinAngle, hinge.MaxAngle, hinge.Axis));
            Assert.False(door.Object.GetComponent<Rigidbody>()!.IsKinematic);
            // Half is measured along the leaf's own axes, so twice X is its width whichever way
            // the wall runs: one cell of 1.5 m.
            Assert.Equal(1.5f, door.Half.X * 2f, 0.05f);
            Assert.True(door.Half.Y * 2f > 2f, "a door leaf is taller than a player");
        }
    }

    [Theory]
    [InlineData('W', new[] { "Wall", "Wall", "Wall" })]
    [InlineData('w', new[] { "Wall", "", "Wall" })]
    [InlineData('G', new[] { "Wall", "Wall", "Wall" })]
    public void WindowsStackSillPaneAndHeader(char glyph, string[] tagsAtHeights)
    {
        var (g, map, engine) = BuildRoom($"|#####\n|#...#\n|##{glyph}##\n|#...#\n|#####");
        // One probe each for the sill, the pane and the header of a 3 m wall. An empty tag in the
        // test data means that nothing solid may be there.
        float[] heights = [0.5f, 1.6f, 2.85f];
        for (int i = 0; i < heights.Length; i++)
        {
            var hits = g.Solids.Where(b => b.Contains(map.ToWorld(2, 2, heights[i]))).ToList();
            if (tagsAtHeights[i] == "") Assert.Empty(hits);
            else Assert.Equal(tagsAtHeights[i], Assert.Single(hits).Tag);
        }
        var panes = g.Boxes.Where(b => b.Object.GetComponent<BreakableWall>() is { IsGlass: true }).ToList();
        // The w window is an open hole, so it must have no glass, and the loop below then has
        // nothing to check.
        Assert.Equal(glyph != 'w', panes.Count > 0);
        foreach (var pane in panes)
            Assert.Equal(("GlassPane", engine.Layers.NameToLayer("Glass")), (pane.Object.Name, pane.Layer));
    }

    [Fact]
    public void ALegendEntryCanRetagItsPanes()
    {
        // The legend defines Q, which the rows then use like a built-in glyph. Its tag must reach
        // the pane.
        var (_, root) = MapFixtures.Build("type room\n[legend]\nQ = window tag=UnPenetrable\n[storey 0]\n|#####\n|#...#\n|##Q##\n|#...#\n|#####");
        Assert.Equal("UnPenetrable", Assert.Single(new BuiltGeometry(root).Boxes, b => b.Object.Name == "GlassPane").Tag);
    }

    /// <summary>
    /// One map holding each glyph of the theory below. A new glyph tested there must also appear
    /// here, in the third character of a row or later, bar included.
    /// </summary>
    private const string Sampler = """
        |##############
        |#.=.+.:.c.t.H#
        |#.b.O........#
        |##D##M##W##X##
        |#............#
        |%%%%%%%%%%%%%%
        """;

    /// <summary>
    /// Each height is chosen to fall inside the piece tested: 0.6 for low cover, 1.0 for door
    /// leaves, 1.6 for tall pieces, and -0.1 for the floor, whose body lies below its surface.
    /// </summary>
    [Theory]
    [InlineData('#', 1.6f, "Wall", "Wall", "Wall")]
    [InlineData('%', 1.6f, "Wall", "Wall", "BoundaryWall")]
    [InlineData('X', 1.6f, "Wall", "Wall", "BreakableWall")]
    [InlineData('O', 1.6f, "Wall", "Wall", "Pillar")]
    [InlineData('=', 0.6f, "UnPenetrable", "Cover", "Cover")]
    [InlineData('b', 0.6f, "UnPenetrable", "Cover", "Barrel")]
    [InlineData('+', 0.6f, "Penetrable", "Cover", "Cover")]
    [InlineData(':', 0.6f, "Penetrable", "Cover", "Partition")]
    [InlineData('c', 0.6f, "Penetrable", "Cover", "Crate")]
    [InlineData('t', 0.6f, "Penetrable", "Cover", "Desk")]
    [InlineData('H', 1.6f, "Penetrable", "Cover", "Rack")]
    [InlineData('D', 1.0f, "Penetrable", "Wall", "Door")]
    [InlineData('M', 1.0f, "UnPenetrable", "Wall", "Door")]
    [InlineData('W', 1.6f, "Wall", "Glass", "GlassPane")]
    [InlineData('.', -0.1f, "Wall", "Floor", "Floor")]
    public void GlyphsBuildCollidersWithTheirTagAndLayer(char glyph, float height, string tag, string layer, string name)
    {
        var (g, map, engine) = BuildRoom(Sampler);
        var rows = Sampler.Split('\n');
        // The first such glyph away from the left edge, so corners (where two wall runs overlap) are not picked.
        int row = Array.FindIndex(rows, r => r.IndexOf(glyph, 2) > 0);
        // Takes off the leading bar: '=' is at index 3 of its row, so its column is 2.
        int col = rows[row].IndexOf(glyph, 2) - 1;
        // Single also fails if two solids overlap at the point, not just if there is none.
        var hit = Assert.Single(g.Solids, b => b.Contains(map.ToWorld(col, row, height)));
        Assert.Equal((tag, engine.Layers.NameToLayer(layer), name), (hit.Tag, hit.Layer, hit.Object.Name));
    }

    [Fact]
    public void CeilingsCloseRoomsButNotYardsOrRoomsUnderAnUpperFloor()
    {
        // Three cases side by side: column 3 is in the room with no storey above it, column 1 lies
        // under the upper floor, and column 6 is in the yard.
        const string text = """
            type room
            walls height=3 thickness=0.3
            [storey 0]
            |#########
            |#...#,,,#
            |#...#,,,#
            |#########
            [storey 1 at 3]
            |###
            |#.#
            |#.#
            |###
            """;
        var (engine, root) = MapFixtures.Build(text);
        var g = new BuiltGeometry(root);
        var map = MapFixtures.Parse(text);
        // Gives the height of the first solid above a point 1.6 m up. A ray that meets nothing
        // within 10 m leaves the sum null, which stands for open sky.
        float? Above(int col, int row) => g.Raycast(map.ToWorld(col, row, 1.6f), Vector3.UnitY, 10f)?.Distance + 1.6f;
        Assert.Equal(3.0f, Above(3, 1)!.Value, 0.01f);                 // the room's ceiling
        Assert.Null(Above(6, 1));                                       // open sky over the yard
        Assert.Equal(3.0f - 0.3f, Above(1, 1)!.Value, 0.01f);          // the upper floor's slab, not a second ceiling
        Assert.DoesNotContain(g.Boxes, b => b.Object.Name == "Ceiling" && b.Contains(map.ToWorld(1, 1, 3.1f)));
        Assert.Equal(engine.Layers.NameToLayer("Wall"), g.Boxes.First(b => b.Object.Name == "Ceiling").Layer);
    }

    [Fact]
    public void StairsRiseEvenlyToTheStoreyAboveAndJoinItsFloor()
    {
        // The four stair cells are columns 2 to 5. Above them the upper storey is blank, which
        // leaves the stairwell open up to its landing at column 6.
        const string text = """
            type room
            [storey 0]
            |########
            |#.>>>>.#
            |########
            [storey 1 at 3.2]
            |########
            |#     .#
            |########
            """;
        var (engine, root) = MapFixtures.Build(text);
        var g = new BuiltGeometry(root);
        var map = MapFixtures.Parse(text);
        int floor = engine.Layers.NameToLayer("Floor");
        // The walkable slope: a quarter of the run up is a quarter of the rise (the foot edge is at col 1.5).
        foreach (float t in (ReadOnlySpan<float>)[0.125f, 0.5f, 0.875f])
        {
            // Runs from the foot edge at 1.5 to the head edge at 5.5: t = 0.5 gives column 3.5,
            // where the ramp should be 3.2 x 0.5 = 1.6 m high.
            float col = 1.5f + t * 4f;
            // The ray starts at 3.0 m, so the ramp must be lower there. That holds for the last
            // sample, at 3.2 x 0.875 = 2.8 m, but would not at the very top.
            var hit = g.Raycast(map.ToWorld(col, 1, 3.0f), -Vector3.UnitY, 4f, b => b.Object.Name == "Ramp");
            Assert.Equal(3.2f * t, 3.0f - hit!.Value.Distance, 0.03f);
            Assert.Equal(floor, hit.Value.Box.Layer);
        }
        var walk = new WalkGrid(new MapLayout(map));
        // Cells are storey, column and row: from the lower floor at column 1 the walk must reach
        // the landing at column 6 upstairs.
        Assert.Contains(new WalkCell(1, 6, 1), walk.Reach([new WalkCell(0, 1, 1)]));
        var nav = root.GetComponentInChildren<MapWalkSurface>()!;
        // A level face has a normal with Y = 1 and an upright one Y = 0, so a value in between
        // shows that the walk surface has a slope.
        Assert.Contains(nav.Meshes.SelectMany(m => m.Normals), n => n.Y is > 0.5f and < 0.99f);
    }

    [Fact]
    public void OutOfBoundsVolumesCatchFallsTheEdgeAndOpenColumns()
    {
        // The blank in the last row, at column 6, is a cell with nothing in it; the commas on
        // either side of it are open ground.
        var (g, map, engine) = BuildRoom("|#####,,,\n|#...#,,,\n|#####, ,");
        int trigger = engine.Layers.NameToLayer("Trigger");
        // Searches Boxes and not Solids, because the volumes are triggers and Solids leaves those
        // out.
        bool Caught(Vector3 p) => g.Boxes.Any(b => b.IsTrigger && b.Object.Name == "OutOfBounds" && b.Layer == trigger && b.Contains(p));
        Assert.True(Caught(map.ToWorld(2, 1, -20f)), "below the map");
        Assert.True(Caught(map.ToWorld(-4, 1, 1f)), "beyond the grid's edge");
        Assert.True(Caught(map.ToWorld(6, 2, 1f)), "over a column with nothing in it");
        Assert.False(Caught(map.ToWorld(7, 2, 1f)), "over open ground");
        Assert.False(Caught(map.ToWorld(2, 1, 1f)), "over the room's floor");
    }

    [Fact]
    public void ModelsBuildTheirPartsPointsAndLooseBodies()
    {
        var (engine, root) = MapFixtures.Build("""
            type room
            [storey 0]
            |,,,,,,,,,,,,
            |,,,,,,,,,,,,
            |,,,,,,,,,,,,
            [objects]
            prop chair at 1 1
            prop car at 5 1 facing=E paint=car_blue
            wreck heliwreck at 9 1
            arrival vtol at 9 1 name=Lander
            """);
        var chair = engine.Find("chair")!;
        var body = chair.GetComponent<Rigidbody>()!;
        // The chair has a rigid body but starts kinematic, so IsDynamic counts it as static.
        Assert.Equal((true, engine.Layers.NameToLayer("Prop")), (body.IsKinematic, chair.Layer));

        var car = engine.Find("car")!;
        Assert.Contains(car.GetComponent<MeshRenderer>()!.Materials, m => m.Name == "car_blue");
        // The paint option replaces the model's material named "paint", so that one must be gone,
        // not merely joined by the blue.
        Assert.DoesNotContain(car.GetComponent<MeshRenderer>()!.Materials, m => m.Name == "paint");
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 0.01f);

        var lander = engine.Find("Lander")!;
        Assert.NotNull(lander.Transform.Find("rider"));
        Assert.NotNull(lander.Transform.Find("ramp")?.GetComponent<MeshRenderer>());
        // The wreck is built but starts inactive.
        Assert.False(root.Transform.Find("Aircraft/VtolCrash")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A co-op map with what a level holder requires. The fault cases below cut or change one of
    /// these lines by its exact text, so an edit here must be repeated there.
    /// </summary>
    private const string Coop = """
        type coop
        intro vtol
        [storey 0]
        |,,,,,,,,,,,,,,,,,,,,,,,,
        |,,,,,,,,,,,,,,,,,,,,,,,,
        |,,,,,,,,,,,,,,,,,,,,,,,,
        |,,,,,,,,,,,,,,,,,,,,,,,,
        [objects]
        spawn player at 1 1
        objective at 2 2
        extraction vtol at 10 2
        arrival vtol at 20 2
        sun day pitch=50
        sky day top=#102030 horizon=#405060
        """;

    /// <summary>
    /// Each row gives the text to take out, the text to put in its place, and a part of the message
    /// expected.
    /// </summary>
    public static TheoryData<string, string, string> HolderFaults => new()
    {
        { "objective at 2 2", "", "needs its first objective" },
        { "extraction vtol at 10 2", "", "needs an extraction aircraft" },
        { "arrival vtol at 20 2", "arrival car at 20 2", "needs 'arrival MODEL'" },
        { "intro vtol", "intro crash", "needs a wreck and crash spawns" },
        { "sky day top=#102030 horizon=#405060", "", "needs a day sky" },
        { "spawn player at 1 1", "", "needs player spawns" },
    };

    [Theory]
    [MemberData(nameof(HolderFaults))]
    public void LevelHoldersRefuseMapsMissingWhatTheSessionNeeds(string drop, string add, string message)
    {
        // If the text to drop were not found, Replace would change nothing, the map would build,
        // and this check would fail for want of an exception.
        var e = Assert.Throws<ContentException>(() => MapFixtures.Build(Coop.Replace(drop, add)));
        Assert.StartsWith("maps/Fixture.map", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void PlacementsOverNothingNeedAHeight()
    {
        const string rows = "type room\n[storey 0]\n|,,,\n|,,,\n[storey 1 at 3]\n|,  \n[objects]\n";
        var e = Assert.Throws<ContentException>(() => MapFixtures.Build(rows + "prop generator at 2 0 storey=1"));
        Assert.StartsWith("maps/Fixture.map:8:", e.Message);
        Assert.Contains("nothing to stand on", e.Message);
        // An explicit y lets the same placement through. The second generator gives none and
        // stands on the upper floor, at 3 m.
        var (engine, _) = MapFixtures.Build(rows + "prop generator at 2 0 storey=1 y=3.4\nprop generator at 0 0 storey=1 name=OnRoof");
        Assert.Equal(3f, engine.Find("OnRoof")!.Transform.Position.Y, 0.001f);
    }

    [Fact]
    public void AMapThatEndsByTheJumpNeedsNoExtractionAircraft()
    {
        var (_, root) = MapFixtures.Build(Coop.Replace("intro vtol", "intro vtol\nending jump").Replace("extraction vtol at 10 2", ""));
        Assert.Null(root.GetComponent<LevelHolder>()!.Vtol);
    }

    [Fact]
    public void LevelHolderPointsAtThePlacedObjects()
    {
        var (_, root) = MapFixtures.Build(Coop);
        var holder = root.GetComponent<LevelHolder>()!;
        Assert.Equal("Fixture", root.Name);
        Assert.Equal(root.Transform.Find("Aircraft/Vtol"), holder.Vtol!.Transform);
        Assert.Equal(holder.Vtol.Transform.Find("marker"), holder.VtolPos);
        Assert.Equal(root.Transform.Find("Aircraft/VtolIntro/rider"), holder.VtolParent);
        Assert.True(holder.IsVtolIntro);
        Assert.Equal(root.Transform.Find("MapLight"), holder.Light!.Transform);
        // The sky's second colour is the horizon, #405060, with each byte scaled to the range 0 to
        // 1.
        Assert.Equal(new Color(0x40 / 255f, 0x50 / 255f, 0x60 / 255f), holder.skybox!.GetColor("_Color2"));
        var spawn = Assert.Single(holder.spawnsPlayer);
        Assert.Equal(MapFixtures.Parse(Coop).ToWorld(1, 1, 0f), spawn.Position);
    }

    [Fact]
    public void TemplatesArePlacedWithTheirFieldValues()
    {
        // A fresh folder with a unique name keeps this run's content apart from that of other
        // runs.
        var content = Path.Combine(Path.GetTempPath(), "breachline-maps", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "templates", "Hazards"));
        File.Copy(Path.Combine(MapFixtures.ContentRoot, "layers.json"), Path.Combine(content, "layers.json"));
        // The template's own Damage is 10, so the 80 read below can have come from the map line
        // alone.
        File.WriteAllText(Path.Combine(content, "templates", "Hazards", "TripCharge.json"),
            """{ "name": "TripCharge", "components": [ "NetworkView", { "type": "TripCharge", "Damage": 10 } ] }""");
        const string map = """
            type room
            [storey 0]
            |,,,,,
            |,,,,,
            [objects]
            template Hazards/TripCharge at 3 1 facing=E TripCharge.Damage=80 TripCharge.Label="north door" TripCharge.Target="@Points/Gate" TripCharge.Spot="@Points/Gate" TripCharge.Partner="@Points/Gate/Second"
            point Gate at 1 1
            template Hazards/TripCharge at 4 1 name=Second parent=Points/Gate
            """;

        // The component type lives in the test assembly, which is passed in so that the template
        // can name it.
        var engine = MapFixtures.CreateEngine(content, typeof(TripCharge).Assembly);
        var (_, root) = MapFixtures.Build(map, engine: engine);
        var charge = root.Transform.Find("Placed/TripCharge")!.GetComponent<TripCharge>()!;
        Assert.Equal((80, "north door"), (charge.Damage, charge.Label));
        Assert.Equal(MapFixtures.Parse(map).ToWorld(3, 1, 0f), charge.Transform.Position);
        Assert.Equal(90f, charge.Transform.EulerAngles.Y, 0.01f);
        // "@PATH" binds an object of the map (placed later in the file too), as an object or its transform.
        var gate = root.Transform.Find("Points/Gate")!;
        Assert.Same(gate.GameObject, charge.Target);
        Assert.Same(gate, charge.Spot);
        // parent= files a template under an object of the map, where it stands as placed.
        var second = gate.Find("Second")!;
        // A component field takes that component of the named object.
        Assert.Same(second.GetComponent<TripCharge>(), charge.Partner);
        Assert.Equal(MapFixtures.Parse(map).ToWorld(4, 1, 0f), second.Position);
        // Placed network views take the ids after the map's object manager, in file order.
        Assert.Equal((11, 12), (charge.GetComponent<NetworkView>()!.ViewId, second.GetComponent<NetworkView>()!.ViewId));

        var missing = Assert.Throws<ContentException>(() => MapFixtures.Build(map.Replace("TripCharge at 3", "Nothing at 3"), "Other", MapFixtures.CreateEngine(content)));
        Assert.StartsWith("maps/Other.map:6", missing.Message);
        // Each case swaps one piece of text and names the reason and line expected. The first
        // includes the next field's name, because the bare path is also the value of Spot and
        // Replace would change both.
        foreach (var (from, to, reason, line) in new[]
                 {
                     ("\"@Points/Gate\" TripCharge.Spot", "\"@Points/Nowhere\" TripCharge.Spot", "the map has no object 'Points/Nowhere'", 6),
                     ("Label=\"north door\"", "Label=\"@Points/Gate\"", "TripCharge.Label does not take an object of the map", 6),
                     ("parent=Points/Gate", "parent=Points/Nowhere", "parent: the map has no object 'Points/Nowhere'", 8),
                     ("Partner=\"@Points/Gate/Second\"", "Partner=\"@Points/Gate\"", "TripCharge.Partner: 'Points/Gate' has no TripCharge", 6),
                 })
        {
            // Each broken map gets a new engine, so nothing left by a failed build reaches the
            // next case.
            var e = Assert.Throws<ContentException>(() => MapFixtures.Build(map.Replace(from, to), "Broken", MapFixtures.CreateEngine(content, typeof(TripCharge).Assembly)));
            Assert.StartsWith($"maps/Broken.map:{line}", e.Message);
            Assert.Contains(reason, e.Message);
        }
    }
}

/// <summary>A component the template test places.</summary>
public sealed class TripCharge : Behaviour
{
    public int Damage;
    public string Label = "";
    /// <summary>
    /// The field's type decides what a path binds to: the object itself here, its transform for
    /// Spot, and its TripCharge component for Partner.
    /// </summary>
    public GameObject? Target;
    public Transform? Spot;
    public TripCharge? Partner;
}
