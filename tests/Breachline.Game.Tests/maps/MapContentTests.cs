/*
 * Checks the shipped co-op maps, PvP arenas and starting room by loading them and asserting on the
 * built result. Each theory takes a scene name from the data properties at the top, fetches a
 * LoadedMap and compares its views of the same place: the parsed map and cell layout, the walk
 * grid, the box geometry and the level holder. The early tests cover the folder listing and holder
 * values; later ones probe spawns, layers, reachability, alternative routes, sight lines and world
 * placement. Tests call no one another and need no order. Many failures print the map plan, so a
 * bad cell can be found by eye.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Maps;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Maps;

/// <summary>The six maps and the starting room, loaded as the session loads them, checked for what play relies on.</summary>
public class MapContentTests
{
    public static TheoryData<string> AllMaps => new(MapFixtures.AllMaps);
    public static TheoryData<string> CoopMaps => new(MapFixtures.CoopMaps);
    public static TheoryData<string> PvpMaps => new(MapFixtures.PvpMaps);
    /// <summary>
    /// StartingRoom has no level holder, so a theory fed from this list must work without reading
    /// Holder. Tests that need one use the narrower lists above.
    /// </summary>
    public static TheoryData<string> AllScenes => new([.. MapFixtures.AllMaps, "StartingRoom"]);

    /// <summary>
    /// Both sides are sorted, so only membership counts. A map source added to the folder without a
    /// matching entry in MapFixtures fails here, and so does an entry whose source is gone.
    /// </summary>
    [Fact]
    public void EveryMapSourceInTheContentFolderIsKnown()
    {
        var names = new MapSceneSource(MapFixtures.CreateEngine().Content).MapNames.Order().ToList();
        Assert.Equal([.. MapFixtures.AllMaps.Append("StartingRoom").Order()], names);
    }

    /// <summary>
    /// Each row gives a map's mode, level index and intro. Desert and DesertPvP both expect index
    /// 0, so the index identifies a level only together with the PvP flag.
    /// </summary>
    [Theory]
    [InlineData("Desert", false, 0, MapIntro.Vtol)]
    [InlineData("Office", false, 1, MapIntro.None)]
    [InlineData("City", false, 2, MapIntro.Crash)]
    [InlineData("Ship", false, 4, MapIntro.None)]
    [InlineData("Aircraft", false, 5, MapIntro.None)]
    [InlineData("DesertPvP", true, 0, MapIntro.None)]
    [InlineData("OfficePvP", true, 1, MapIntro.None)]
    [InlineData("WarehousePvP", true, 2, MapIntro.None)]
    public void LevelHoldersCarryTheValuesTheSessionReads(string name, bool pvp, int levelIndex, MapIntro intro)
    {
        var m = LoadedMap.Get(name);
        var h = Assert.IsType<LevelHolder>(m.Holder);
        // IsVtolIntro is expected true for both Vtol and Crash rows. The two are told apart
        // further down, by the crash object, the crash spawns and the crash site.
        Assert.Equal((pvp, levelIndex, intro != MapIntro.None), (h.isPvP, h.levelindex, h.IsVtolIntro));
        Assert.NotEqual(Color.Black, h.skybox!.GetColor("_Color2"));
        // Passing true counts inactive lights too, so a light rig that is switched off at load
        // still satisfies this.
        Assert.NotEmpty(h.Light!.GetComponentsInChildren<Light>(true));

        // Arenas are judged on spawns and night lighting alone and return early; the player
        // spawns, objective marker and aircraft checked below apply to co-op maps.
        if (pvp)
        {
            Assert.True(h.pvpSpawns.Count >= 10, $"{h.pvpSpawns.Count} PvP spawns");
            Assert.NotEmpty(h.NightLightPvP!.GetComponentsInChildren<Light>(true));
            // The night sky must differ in colour from the day one, otherwise a night round would
            // look the same overhead.
            Assert.NotEqual(h.skybox.Color, h.skyboxNightPvP!.Color);
            return;
        }
        Assert.True(h.spawnsPlayer.Count >= 4, "a spawn for each of four players");
        Assert.NotNull(h.firstObjectiveMarker);
        if (m.Map.Ending == MapEnding.Jump)
        {
            // No aircraft comes: the plane's sequence ends the mission, its every volume linked.
            Assert.Null(h.Vtol);
            // Assert.Single also hands back the one match, so a second event manager anywhere
            // under the root, even an inactive one, fails the map.
            var plane = Assert.Single(m.Root.GetComponentsInChildren<LevelEventManager>(true));
            Assert.True(plane.IsPlane);
            Assert.All(new object?[] { plane.explosionTrigger, plane.flyTrigger, plane.flyTrigger2, plane.endTrigger, plane.jumpOutTrigger, plane.PlaneAnimator }, Assert.NotNull);
            return;
        }
        Assert.True(h.VtolPos!.IsChildOf(h.Vtol!.Transform), "the extraction marker belongs to the aircraft");
        // A missing rider point turns into false through the null fallback. Maps without an intro
        // therefore pass with no VtolParent at all, while intro maps need it under
        // Aircraft/VtolIntro.
        Assert.Equal(intro != MapIntro.None, h.VtolParent?.IsChildOf(m.Root.Transform.Find("Aircraft/VtolIntro")!) ?? false);
        // The pattern is true only for a crash object that exists and is inactive. City must
        // therefore ship its wreck switched off; a wreck already active at load fails.
        Assert.Equal(intro == MapIntro.Crash, h.VtolCrash is { ActiveSelf: false });
        Assert.Equal(intro == MapIntro.Crash, h.spawnsCrash.Count > 0);

        // The holder plays the aircraft's states on the aircraft itself.
        string[] states = ["Closed", "Open", "OpenCrash", "Leave"];
        Assert.Same(h.Vtol, h.VtolAnim?.GameObject);
        // Only the first animator layer is searched, and all four states are required on each map
        // that gets this far, OpenCrash included, even where no crash intro plays.
        Assert.All(states, n => Assert.True(h.VtolAnim!.Controller!.Layers[0].FindState(n) is not null, $"the aircraft animator has no {n}"));
        Assert.NotNull(h.Vtol.GetComponent<AircraftPose>());
        if (intro == MapIntro.None) return;
        Assert.True(h.VtolParent!.IsChildOf(h.VtolAnimIntro!.Transform), "the rider point belongs to the animated aircraft");
        // A Vtol intro expects a null crash site here, so a pose left pointing at a wreck fails on
        // a map that has none.
        Assert.Equal(intro == MapIntro.Crash ? h.VtolCrash!.Transform : null, h.VtolAnimIntro.GetComponent<AircraftPose>()!.crashSite);
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void EveryNetworkViewOfAMapHasAnIdOfItsOwn(string name)
    {
        // Calls to a placed hostile, trap or door go by view id; two objects sharing one would take each other's calls.
        var views = LoadedMap.Get(name).Root.GetComponentsInChildren<NetworkView>(includeInactive: true);
        // Views are grouped by id and groups of one dropped. Ids 5, 5 and 6 would leave one entry,
        // listing both objects that hold 5.
        var shared = views.GroupBy(v => v.ViewId).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(v => v.GameObject.Name))}").ToList();
        Assert.True(shared.Count == 0, "shared view ids\n" + string.Join("\n", shared));
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void SpawnPointsStandOnOpenFloor(string name)
    {
        var m = LoadedMap.Get(name);
        int floor = m.Layer("Floor");
        var spawns = m.Spawns();
        Assert.NotEmpty(spawns);
        foreach (var spawn in spawns)
        {
            string where = $"{spawn.GameObject.Name} at {spawn.Position}";
            var cell = m.Walk.CellAt(spawn.Position);
            // The cell lookup can come back null, which fails just as a portal cell does: a spawn
            // may not stand in a doorway.
            Assert.True(cell is { } c && !m.Walk.IsPortal(c), $"{where} is not over an open walkable cell\n{m.Plan}");
            // The probe starts 0.3 above the spawn, so a floor exactly level with it still lies
            // below the starting point.
            Assert.True(m.Geometry.FloorBelow(spawn.Position + new Vector3(0f, 0.3f, 0f), floor, 0.7f) is not null, $"{where} has no floor under it");
            var inside = m.Geometry.Intrusions(spawn.Position).Select(b => b.Object.Name).ToList();
            Assert.True(inside.Count == 0, $"{where} stands inside {string.Join(", ", inside)}\n{m.Plan}");
        }
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void CollidersSitOnTheWorldLayersWithMatchingTags(string name)
    {
        var m = LoadedMap.Get(name);
        int trigger = m.Layer("Trigger"), glass = m.Layer("Glass");
        var world = new[] { "Floor", "Wall", "Glass", "Cover", "Prop", "Trigger" }.Select(m.Layer).ToHashSet();
        foreach (var b in m.Geometry.Boxes)
        {
            string what = $"{b.Object.Name} ({b.Tag}, layer {m.Engine.Layers.LayerToName(b.Layer)})";
            Assert.True(world.Contains(b.Layer), $"{what} is off the world layers");
            // Comparing two booleans checks both directions at once: a trigger on another layer
            // fails, and so does a solid box on Trigger.
            Assert.True(b.IsTrigger == (b.Layer == trigger), $"{what}: only volumes are triggers, and they sit on Trigger");
            // The pattern test binds tighter than ==, so this compares "is a glass breakable" with
            // "is on Glass". An object with no BreakableWall counts as not glass.
            Assert.True(b.Object.GetComponent<BreakableWall>() is { IsGlass: true } == (b.Layer == glass), $"{what}: glass panes and the Glass layer go together");
            // This rule runs one way only: a box tagged Wall must be on one of these layers, but
            // boxes on them may carry other tags.
            if (b.Tag == "Wall") Assert.Contains(m.Engine.Layers.LayerToName(b.Layer), new[] { "Wall", "Floor", "Glass" });
        }
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void EveryWalkableCellIsReachableOnFootFromTheSpawns(string name)
    {
        var m = LoadedMap.Get(name);
        // Optional plan dump: an unset or empty variable skips it. It runs before the assertion,
        // so a map that fails still leaves its plan in the folder.
        if (Environment.GetEnvironmentVariable("BREACHLINE_MAP_PLANS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, $"{name}.txt"), MapPlan.Key + "\n\n" + m.Plan);
        }
        var reached = m.Walk.Reach(m.StartSpawns().Select(s => m.CellOf(s.Position)));
        var stranded = m.Walk.WalkableCells().Where(c => !reached.Contains(c)).ToList();
        var labels = m.Map.Placed<RoomLabel>().Where(r => !reached.Contains(m.CellOf(r.Point))).Select(r => r.Name);
        // The message is built even when the check passes, and then stranded is empty.
        // FirstOrDefault is needed because First would throw on a good map.
        Assert.True(stranded.Count == 0,
            $"{stranded.Count} cells cannot be reached, first {stranded.FirstOrDefault()}; rooms: {string.Join(", ", labels)}\n{m.Plan}");
    }

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void WalkableCellsHaveFloorAndHeadroomInTheBuiltGeometry(string name)
    {
        var m = LoadedMap.Get(name);
        int floor = m.Layer("Floor");
        foreach (var cell in m.Walk.WalkableCells())
        {
            float surface = m.Layout.SurfaceHeight(cell.Storey, cell.Col, cell.Row);
            var at = m.Map.ToWorld(cell.Col, cell.Row, surface);
            var found = m.Geometry.FloorBelow(at + new Vector3(0f, 0.3f, 0f), floor, 0.6f);
            // The grid's surface height and the built floor may differ by less than 0.3: for a
            // cell at 3.0, a floor at 3.2 passes and one at 3.4 fails.
            Assert.True(found is { } f && MathF.Abs(f - at.Y) < 0.3f, $"{cell}: floor expected at {at.Y}, found {found}");
            var inside = m.Geometry.Intrusions(at, radius: 0.25f).Select(b => b.Object.Name).ToList();
            Assert.True(inside.Count == 0, $"{cell} is walkable in the grid but {string.Join(", ", inside)} fills it\n{m.Plan}");
        }
    }

    [Theory]
    [MemberData(nameof(CoopMaps))]
    public void CoopMapsAreCompoundsOfRoomsWithDoorsWindowsGlassAndCover(string name)
    {
        var m = LoadedMap.Get(name);
        var rooms = m.Map.Placed<RoomLabel>().Where(m.IsIndoors).ToList();
        var regions = rooms.Select(m.RegionOf).ToList();
        Assert.True(rooms.Count >= 8, $"{rooms.Count} indoor rooms");
        // Two labels in one region reduce the distinct count: nine labels over eight regions fail,
        // and the message joins the names that share a region.
        Assert.True(regions.Distinct().Count() == rooms.Count,
            "each room label names a room of its own: " + string.Join(", ", rooms.GroupBy(m.RegionOf).Where(g => g.Count() > 1).Select(g => string.Join("+", g.Select(r => r.Name)))));
        // Needed beside the distinct check, since a single label with region -1 would still count
        // as distinct.
        Assert.DoesNotContain(-1, regions);

        var objects = MapFixtures.Descendants(m.Root).ToList();
        Assert.True(objects.Count(o => o.Name == "Door") >= 8, "doors between the rooms");
        Assert.True(objects.Count(o => o.GetComponent<BreakableWall>() is { IsGlass: true }) >= 6, "glass panes");
        Assert.Contains(objects, o => o.CompareTag("Penetrable") && o.Layer == m.Layer("Cover"));
        Assert.Contains(objects, o => o.CompareTag("UnPenetrable") && o.Layer == m.Layer("Cover"));
        // Cells are counted, not whole windows, so an opening three cells wide adds three to the
        // total.
        int windows = 0;
        for (int s = 0; s < m.Layout.StoreyCount; s++)
            for (int r = 0; r < m.Layout.Depth; r++)
                for (int c = 0; c < m.Layout.Width; c++)
                    if (m.Layout.Kind(s, c, r) is CellKind.Window or CellKind.OpenWindow or CellKind.GlassWall) windows++;
        Assert.True(windows >= 8, $"{windows} windows");
    }

    /// <summary>The event at the heart of each co-op map's story: the place the squad fights its way into.</summary>
    internal static readonly Dictionary<string, string> CentralObjective = new() { ["Desert"] = "Courtyard", ["Office"] = "ServerRoom", ["City"] = "Lobby", ["Aircraft"] = "Intel", ["Ship"] = "Intel" };

    [Theory]
    [MemberData(nameof(CoopMaps))]
    public void TheObjectiveCanBeReachedByTwoRoutesThatShareNoDoorOrRoom(string name)
    {
        var m = LoadedMap.Get(name);
        var starts = m.StartSpawns().Select(s => m.CellOf(s.Position)).ToList();
        // A co-op map without an entry in CentralObjective throws at this lookup, so adding a map
        // means adding its objective, named as a child of the holder's Placed node.
        var goal = m.CellOf(m.Holder!.Transform.Find("Placed/" + CentralObjective[name])!.Position + new Vector3(0f, 0.2f, 0f));
        int goalRegion = m.Walk.RegionOf(goal);
        var startRegions = starts.Select(m.Walk.RegionOf).ToHashSet();
        // The objective must lie outside the starting regions, or reaching it would need no door
        // and the loops below would prove nothing.
        Assert.DoesNotContain(goalRegion, startRegions);

        // Doors are closed one at a time, each with all its cells. If the goal survives every
        // single closure, no one door is common to all routes.
        foreach (var portal in m.Walk.Portals)
        {
            var blocked = portal.Cells.ToHashSet();
            Assert.True(m.Walk.Reach(starts, blocked.Contains).Contains(goal), $"closing the door at {portal.Cells[0]} cuts the objective off");
        }
        for (int region = 0; region < m.Walk.RegionCount; region++)
        {
            // The start and goal regions are skipped because blocking them would remove the ends
            // of the route rather than a step along it.
            if (region == goalRegion || startRegions.Contains(region)) continue;
            // A for loop shares its counter between iterations, so the lambdas capture this copy,
            // whose value stays fixed.
            int cut = region;
            Assert.True(m.Walk.Reach(starts, c => m.Walk.RegionOf(c) == cut).Contains(goal),
                $"every route to the objective passes through the region around {m.Walk.WalkableCells().First(c => m.Walk.RegionOf(c) == cut)}");
        }
    }

    [Theory]
    [MemberData(nameof(PvpMaps))]
    public void ArenaSpawnsAreSpreadAndMostlyHiddenFromAnyPlayer(string name)
    {
        var m = LoadedMap.Get(name);
        var spawns = m.Holder!.pvpSpawns.Select(s => s.Position).ToList();
        for (int i = 0; i < spawns.Count; i++)
            for (int j = i + 1; j < spawns.Count; j++)
            {
                var d = spawns[i] - spawns[j];
                // Only the horizontal distance counts, so a spawn directly above another is 0
                // apart. Offsets of 6 and 6 give about 8.5 and pass; 6 and 5 give about 7.8 and
                // fail.
                Assert.True(new Vector2(d.X, d.Z).Length() >= 8f, $"spawns {i} and {j} stand {d.Length():0.0} m apart");
            }

        int glass = m.Layer("Glass");
        var eye = new Vector3(0f, 1.6f, 0f);
        foreach (var cell in m.Walk.WalkableCells())
        {
            var at = m.Map.ToWorld(cell.Col, cell.Row, m.Layout.SurfaceHeight(cell.Storey, cell.Col, cell.Row)) + eye;
            int seen = spawns.Count(s => m.Geometry.CanSee(at, s + eye, glass));
            // At most half the spawns may be visible from a cell: with 10 spawns, 5 seen passes
            // and 6 fails; with 11, the limit is still 5.
            Assert.True(seen * 2 <= spawns.Count, $"from {cell} a player sees {seen} of {spawns.Count} spawns");
        }
    }

    [Fact]
    public void TheStartingRoomHoldsTheGatheringPlacesAwayFromEveryMap()
    {
        var m = LoadedMap.Get("StartingRoom");
        Assert.Null(m.Holder);
        var named = MapFixtures.Descendants(m.Root).Select(o => o.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var sign in (string[])["PlayersReadySign", "MapSign", "RoomCodeSign", "ServerSign", "AllySpot"])
            Assert.Contains(sign, named);
        string[] boards = ["MissionBriefing-Desert", "MissionBriefing-Office", "MissionBriefing-City", "MissionBriefing-Derail", "MissionBriefing-Cargo", "MissionBriefing-Terminus"];
        // The sequences are compared in order, so an extra, missing or reordered briefing board
        // fails, not just a misspelt name.
        Assert.Equal(boards, MapFixtures.Descendants(m.Root).Where(o => o.Name.StartsWith("MissionBriefing-", StringComparison.Ordinal)).Select(o => o.Name));
        Assert.NotEmpty(m.Root.Transform.Find("StartingRoomLight")!.GameObject.GetComponentsInChildren<Light>());

        var volume = Assert.Single(m.Geometry.Boxes, b => b.Object.Name == "StartVolume");
        Assert.Equal((true, m.Layer("Trigger")), (volume.IsTrigger, volume.Layer));
        Assert.NotNull(m.Geometry.FloorBelow(volume.Centre, m.Layer("Floor")));
        var joins = m.Spawns();
        Assert.Equal(4, joins.Count);
        Assert.DoesNotContain(joins, j => volume.Contains(j.Position + new Vector3(0f, 1f, 0f), 0.4f)); // arriving does not start the level

        var (roomMin, roomMax) = Bounds(m);
        foreach (var map in MapFixtures.AllMaps)
        {
            var (min, max) = Bounds(LoadedMap.Get(map));
            // One separated axis on the ground plane is enough. The comparisons are strict, so
            // boxes that merely touch do not count as apart, and height is ignored: a room above a
            // map still overlaps it.
            bool apart = roomMax.X < min.X || roomMin.X > max.X || roomMax.Z < min.Z || roomMin.Z > max.Z;
            Assert.True(apart, $"the starting room overlaps {map}");
        }
    }

    /// <summary>Bounds of a map's solid geometry (its out-of-bounds volumes reach far beyond it and are left out).</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(LoadedMap m)
    {
        // The corners start at opposite extremes so that the first solid replaces both. With no
        // solids the box comes back inverted, min above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in m.Geometry.Solids)
        {
            // Half is the distance from centre to face: a centre of 5 with a half of 2 spans 3 to
            // 7. Min and Max work on each axis separately, so different boxes can set different
            // sides.
            min = Vector3.Min(min, b.Centre - b.Half);
            max = Vector3.Max(max, b.Centre + b.Half);
        }
        return (min, max);
    }
}
