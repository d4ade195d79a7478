/*
 * Turns the map's cell grid into level geometry: boxes to look at, solids to collide with, and
 * separate objects for the parts that move or break. Each Build method but the out-of-bounds one
 * handles a single storey, s, and takes its input from _layout and _map, not from what another
 * Build method made. Fixed geometry goes out twice, through Draw for the look and Solid for
 * collision, so the two may differ in shape. Doors, panes and breakable walls instead go through
 * Create and Render and carry their own collider and components. Columns grow east along +X, and
 * rows grow south along -Z.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.NetPresence;
using Breachline.Platform;

namespace Breachline.Game.Maps;

/// <summary>The grid's geometry: floors, ceilings, wall lines, doors and windows, cover, stairs and bounds.</summary>
internal sealed partial class MapBuild
{
    private const float SlabThickness = 0.3f, CeilingThickness = 0.25f, RampThickness = 0.3f;

    // ---- floors and ceilings ----

    private void BuildFloors(int s)
    {
        // Every block on a storey shares one underside, so a raised cell becomes a thicker block
        // and leaves no gap at its edge. With a storey at 3.0 and a cell raised by 0.4, the block
        // runs from 2.7 to 3.4.
        var storey = _map.Storeys[s];
        float bottom = storey.Height - (s == 0 ? 0.5f : SlabThickness);
        var materials = new List<string>();
        // Elevation is measured from the storey's height. A ramp cell counts as 0, which lays flat
        // floor under the ramp; BuildRamps then builds up from that same level.
        float Elevation(int c, int r) => _layout.Kind(s, c, r) == CellKind.Ramp ? 0f : _layout.FloorTop(s, c, r) - storey.Height;

        // Cells merge for drawing only when both elevation and material agree. The material enters
        // the key as its index in the list, and null leaves a void cell out as a hole.
        foreach (var (c0, r0, c1, r1, key) in Rectangles<(float, int)>((c, r) =>
        {
            if (_layout.Kind(s, c, r) == CellKind.Void) return null;
            string m = _layout.FloorMaterial(s, c, r);
            int i = materials.IndexOf(m);
            if (i < 0) { i = materials.Count; materials.Add(m); }
            return (Elevation(c, r), i);
        }))
        {
            var (min, max) = CellBlock(c0, r0, c1, r1, bottom, storey.Height + key.Item1);
            // The underside is drawn only above the lowest storey, where it can be seen from the
            // storey below.
            Draw(min, max, materials[key.Item2], s == 0 ? BoxFaces.Top | BoxFaces.Sides : BoxFaces.All);
        }

        // Collision is merged a second time by elevation alone, since material makes no difference
        // to the solid. Two materials side by side at one level can therefore share a single
        // collider.
        foreach (var (c0, r0, c1, r1, elevation) in Rectangles<float>((c, r) => _layout.Kind(s, c, r) == CellKind.Void ? null : Elevation(c, r)))
        {
            var (min, max) = CellBlock(c0, r0, c1, r1, bottom, storey.Height + elevation);
            Solid("Floors", "Floor", (min + max) * 0.5f, max - min, Quaternion.Identity, "Wall", "Floor");
        }
    }

    private void BuildCeilings(int s)
    {
        float y = _layout.CeilingHeight(s);
        // The key is either true or null, so ceiling cells merge whatever their type.
        foreach (var (c0, r0, c1, r1, _) in Rectangles<bool>((c, r) => _layout.HasCeiling(s, c, r) ? true : null))
        {
            var (min, max) = CellBlock(c0, r0, c1, r1, y, y + CeilingThickness);
            Draw(min, max, "ceiling");
            Solid("Ceilings", "Ceiling", (min + max) * 0.5f, max - min, Quaternion.Identity, "Wall", "Wall");
        }
    }

    // ---- wall lines: walls, boundary walls, cover lines and partitions ----

    private readonly record struct LineStyle(float Thickness, float Base, float Top, string Tag, string Layer, string Group, string Name);

    /// <summary>
    /// Walls and boundaries stand on the storey's base height, while cover and partitions stand on
    /// the cell's own floor top. On a floor raised by 0.4, default cover tops out 1.5 above the
    /// storey base, but a wall's top does not move. The legend's values win over the defaults. The
    /// last arm serves partitions, so callers should pass only kinds that IsLine accepts.
    /// </summary>
    private LineStyle StyleOf(int s, int c, int r)
    {
        var t = _layout.Type(s, c, r);
        var storey = _map.Storeys[s];
        float floor = _layout.FloorTop(s, c, r);
        return t.Kind switch
        {
            CellKind.Wall => new(t.Thickness ?? _map.Walls.Thickness, storey.Height, storey.Height + (t.Height ?? storey.WallHeight), t.Tag ?? "Wall", "Wall", "Walls", "Wall"),
            CellKind.Boundary => new(t.Thickness ?? _map.Boundary.Thickness, storey.Height, storey.Height + (t.Height ?? _map.Boundary.Height), t.Tag ?? "Wall", "Wall", "Boundary", "BoundaryWall"),
            CellKind.Cover => new(t.Thickness ?? 0.6f, floor, floor + (t.Height ?? 1.1f), t.Tag ?? "UnPenetrable", "Cover", "Cover", "Cover"),
            _ => new(t.Thickness ?? 0.08f, floor, floor + (t.Height ?? 1.3f), t.Tag ?? "Penetrable", "Cover", "Cover", "Partition"),
        };
    }

    private static bool IsLine(CellKind k) => k is CellKind.Wall or CellKind.Boundary or CellKind.Cover or CellKind.Partition;

    /// <summary>How far past a cell's edge an arm runs: cover and partitions reach into the wall they meet.</summary>
    private float Overreach(int s, int c, int r, GridDir d)
    {
        // Walls need no extra length because both neighbours run to the shared cell edge. A thin
        // wall crossing the next cell lies on that cell's centre line, so cover that stopped at
        // the edge would leave a gap of almost half a cell.
        if (_layout.Kind(s, c, r) is not (CellKind.Cover or CellKind.Partition)) return 0f;
        var (dc, dr) = d.Step();
        var other = _layout.Kind(s, c + dc, r + dr);
        return other.IsWallLine() || other == CellKind.Pillar ? Cell * 0.5f : 0f;
    }

    /// <summary>
    /// Joins neighbouring cells of equal type into one long box per run, instead of one box per
    /// cell. A cell with arms on both axes belongs to two boxes, which overlap at its centre. The
    /// neighbour tests also ask about cells just outside the grid, so _layout must be able to
    /// answer for those.
    /// </summary>
    private void BuildLines(int s)
    {
        for (int r = 0; r < _layout.Depth; r++)
            for (int c = 0; c < _layout.Width; c++)
            {
                var type = _layout.Type(s, c, r);
                if (!IsLine(type.Kind)) continue;
                bool e = _layout.Reaches(s, c, r, GridDir.East), w = _layout.Reaches(s, c, r, GridDir.West);
                bool n = _layout.Reaches(s, c, r, GridDir.North), so = _layout.Reaches(s, c, r, GridDir.South);
                var style = StyleOf(s, c, r);
                var centre = Local(c, r, 0f);

                // A run starts only where the western cell does not already carry it. If cells 2,
                // 3 and 4 form an isolated wall, cell 2 starts it, last moves to 4, and cells 3
                // and 4 fail this test, so one box is made.
                if ((e || w) && !(_layout.Type(s, c - 1, r) == type && _layout.Reaches(s, c - 1, r, GridDir.East)))
                {
                    int last = c;
                    while (_layout.Reaches(s, last, r, GridDir.East) && _layout.Type(s, last + 1, r) == type) last++;
                    // With an arm to the west the box reaches the cell edge or beyond. Without one
                    // it stops half a thickness past the centre, which fills the corner square
                    // where a north–south arm meets it.
                    float x0 = centre.X - (w ? Cell * 0.5f + Overreach(s, c, r, GridDir.West) : style.Thickness * 0.5f);
                    bool lastE = _layout.Reaches(s, last, r, GridDir.East);
                    float x1 = Local(last, r, 0f).X + (lastE ? Cell * 0.5f + Overreach(s, last, r, GridDir.East) : style.Thickness * 0.5f);
                    LineBox(new Vector3(x0, style.Base, centre.Z - style.Thickness * 0.5f), new Vector3(x1, style.Top, centre.Z + style.Thickness * 0.5f), type, style);
                }
                // The same test on the other axis. The scan goes south, towards smaller Z, so the
                // first cell gives the box's maximum Z and the last cell its minimum.
                if ((n || so) && !(_layout.Type(s, c, r - 1) == type && _layout.Reaches(s, c, r - 1, GridDir.South)))
                {
                    int last = r;
                    while (_layout.Reaches(s, c, last, GridDir.South) && _layout.Type(s, c, last + 1) == type) last++;
                    float zNorth = centre.Z + (n ? Cell * 0.5f + Overreach(s, c, r, GridDir.North) : style.Thickness * 0.5f);
                    bool lastS = _layout.Reaches(s, c, last, GridDir.South);
                    float zSouth = Local(c, last, 0f).Z - (lastS ? Cell * 0.5f + Overreach(s, c, last, GridDir.South) : style.Thickness * 0.5f);
                    LineBox(new Vector3(centre.X - style.Thickness * 0.5f, style.Base, zSouth), new Vector3(centre.X + style.Thickness * 0.5f, style.Top, zNorth), type, style);
                }
                // A cell with no arms fails both run tests and would otherwise get no geometry.
                if (!(e || w || n || so))
                {
                    // A lone wall is a post; lone cover is a short east–west block.
                    float along = type.Kind is CellKind.Wall or CellKind.Boundary ? MathF.Max(style.Thickness, 0.5f) : Cell * 0.85f;
                    float across = type.Kind is CellKind.Wall or CellKind.Boundary ? along : style.Thickness;
                    LineBox(new Vector3(centre.X - along * 0.5f, style.Base, centre.Z - across * 0.5f), new Vector3(centre.X + along * 0.5f, style.Top, centre.Z + across * 0.5f), type, style);
                }
            }
    }

    private void LineBox(Vector3 min, Vector3 max, CellType type, LineStyle style)
    {
        // The bottom face is left out because the box stands on the floor.
        Draw(min, max, type.Material, BoxFaces.Top | BoxFaces.Sides);
        var solid = Solid(style.Group, style.Name, (min + max) * 0.5f, max - min, Quaternion.Identity, style.Tag, style.Layer);
        if (type.Kind == CellKind.Boundary) solid.AddComponent<BoundaryWall>();
    }

    // ---- doors, doorways, windows, glass walls and breakable sections ----

    /// <summary>The wall a door or window sits in: the first plain wall along its line, else the map's walls.</summary>
    private (string Material, float Thickness, float Top) FrameOf(int s, int c, int r)
    {
        var storey = _map.Storeys[s];
        var (dc, dr) = _layout.RunsEastWest(s, c, r) ? (1, 0) : (0, 1);
        // Looks outwards one cell at a time up to three, trying the west or north side first at
        // each distance. Other kinds are passed over, so the second cell of a double door still
        // finds the wall beyond its partner. Coordinates may fall outside the grid here too.
        for (int i = 1; i <= 3; i++)
            foreach (int sign in (ReadOnlySpan<int>)[-1, 1])
            {
                int x = c + sign * i * dc, y = r + sign * i * dr;
                var kind = _layout.Kind(s, x, y);
                if (kind is CellKind.Wall or CellKind.Boundary)
                {
                    var st = StyleOf(s, x, y);
                    return (_layout.Type(s, x, y).Material, st.Thickness, st.Top);
                }
            }
        return (_layout.Type(s, c, r).Material, _map.Walls.Thickness, storey.Height + storey.WallHeight);
    }

    /// <summary>Bounds of a slab across a wall line: the cell's length along the line, a thickness across it.</summary>
    private (Vector3 Min, Vector3 Max) Across(int s, int c, int r, float y0, float y1, float thickness, float length = -1f)
    {
        // A negative length means the full cell. Lengths are centred, so a shorter one leaves
        // equal gaps at both ends.
        if (length < 0f) length = Cell;
        var centre = Local(c, r, 0f);
        var half = _layout.RunsEastWest(s, c, r) ? new Vector3(length, 0f, thickness) * 0.5f : new Vector3(thickness, 0f, length) * 0.5f;
        return (new Vector3(centre.X - half.X, y0, centre.Z - half.Z), new Vector3(centre.X + half.X, y1, centre.Z + half.Z));
    }

    private void FrameBox(int s, int c, int r, float y0, float y1, string material, float thickness)
    {
        // Drops pieces with no real height, and those whose top lies below their bottom. A door as
        // tall as its wall thus gets no lintel, and a window with a zero sill gets no wall beneath
        // it.
        if (y1 - y0 < 0.01f) return;
        var (min, max) = Across(s, c, r, y0, y1, thickness);
        Draw(min, max, material);
        Solid("Walls", "Wall", (min + max) * 0.5f, max - min, Quaternion.Identity, "Wall", "Wall");
    }

    /// <summary>
    /// Fills each inset cell with its opening and with whatever wall remains above or below it.
    /// BuildLines skips these cells, so without the frame boxes the wall would have a full-height
    /// gap here. Material, thickness and top come from FrameOf so that the pieces line up with the
    /// wall beside them.
    /// </summary>
    private void BuildInsets(int s)
    {
        for (int r = 0; r < _layout.Depth; r++)
            for (int c = 0; c < _layout.Width; c++)
            {
                var type = _layout.Type(s, c, r);
                if (!type.Kind.IsInset()) continue;
                var (material, thickness, top) = FrameOf(s, c, r);
                float floor = _layout.FloorTop(s, c, r);
                switch (type.Kind)
                {
                    case CellKind.Door:
                        bool ew = _layout.RunsEastWest(s, c, r);
                        var (dc, dr) = ew ? (1, 0) : (0, 1);
                        // The first door cell of a line looks one cell ahead, so two adjacent
                        // cells make a double door. Leaf 0 hinges on its low edge and leaf 1 on
                        // its high edge, which puts both hinges at the outer sides and both
                        // handles in the middle. Both leaves use the first cell's type, floor and
                        // frame.
                        if (_layout.Kind(s, c - dc, r - dr) == CellKind.Door) break;
                        int count = _layout.Kind(s, c + dc, r + dr) == CellKind.Door ? 2 : 1;
                        for (int i = 0; i < count; i++)
                        {
                            FrameBox(s, c + i * dc, r + i * dr, floor + _map.DoorHeight, top, material, thickness);
                            Door(type, c + i * dc, r + i * dr, floor, ew, hingeLow: i == 0);
                        }
                        break;
                    case CellKind.Doorway:
                        FrameBox(s, c, r, floor + _map.DoorHeight, top, material, thickness);
                        break;
                    case CellKind.Window or CellKind.OpenWindow:
                        FrameBox(s, c, r, floor, floor + _map.WindowSill, material, thickness);
                        FrameBox(s, c, r, floor + _map.WindowTop, top, material, thickness);
                        // An open window gets the same sill and header but no pane.
                        if (type.Kind == CellKind.Window) Pane(s, c, r, floor + _map.WindowSill, floor + _map.WindowTop, type.Tag ?? "Wall");
                        break;
                    case CellKind.GlassWall:
                        // Unless the legend sets a height, the glass stops at least 0.3 below the
                        // wall top and is at most 2.6 tall. Under a wall 3.0 above the floor it is
                        // min(2.7, 2.6) = 2.6, and the FrameBox below fills the remaining 0.4.
                        float glassTop = floor + (type.Height ?? MathF.Min(top - floor - 0.3f, 2.6f));
                        var (bmin, bmax) = Across(s, c, r, floor, floor + 0.08f, 0.1f);
                        // The rail and the two end posts are only drawn and have no solid. The
                        // pane, which starts at the rail's top, carries the collision.
                        Draw(bmin, bmax, type.Material, BoxFaces.Top | BoxFaces.Sides);
                        foreach (float end in (ReadOnlySpan<float>)[-0.5f, 0.5f])
                        {
                            var centre = Local(c, r, 0f);
                            var offset = _layout.RunsEastWest(s, c, r) ? new Vector3(end * Cell, 0f, 0f) : new Vector3(0f, 0f, -end * Cell);
                            Draw(centre + offset + new Vector3(0f, (floor + glassTop) * 0.5f, 0f), new Vector3(0.06f, glassTop - floor, 0.06f), Quaternion.Identity, type.Material, BoxFaces.Sides);
                        }
                        Pane(s, c, r, floor + 0.08f, glassTop, type.Tag ?? "Wall");
                        FrameBox(s, c, r, glassTop, top, material, thickness);
                        break;
                    case CellKind.Breakable:
                        // Starts at the storey's base like a plain wall, not at the cell's floor
                        // top.
                        var (min, max) = Across(s, c, r, _map.Storeys[s].Height, top, thickness);
                        var wall = Create("BreakableWall", Group("Breakables"), (min + max) * 0.5f);
                        wall.Tag = "Wall";
                        wall.Layer = Layer("Wall");
                        wall.AddComponent<BoxCollider>().Size = max - min;
                        wall.AddComponent<BreakableWall>();
                        wall.AddComponent<NetViewDestroy>();
                        // The mesh is built around zero because the object already sits at the
                        // box's centre. The string includes the material and size that the mesh
                        // depends on; anything new that shapes the mesh belongs in it as well.
                        Render(wall, $"breakable {type.Material} {max - min}", b => b.AddBox(Vector3.Zero, max - min, type.Material, BoxFaces.Top | BoxFaces.Sides));
                        break;
                }
            }
    }

    /// <summary>
    /// A glass pane across the line of cell (c, r) between two heights, its own breakable object: a solid
    /// surface to shots ("Wall" unless the legend retags it) that shatters, on the Glass layer that sight passes.
    /// </summary>
    private void Pane(int s, int c, int r, float y0, float y1, string tag)
    {
        // The pane is 0.02 shorter than the cell, so neighbouring panes stay separate objects with
        // a small gap between them.
        var (min, max) = Across(s, c, r, y0, y1, 0.04f, Cell - 0.02f);
        var pane = Create("GlassPane", Group("Glass"), (min + max) * 0.5f);
        pane.Tag = tag;
        pane.Layer = Layer("Glass");
        pane.AddComponent<BoxCollider>().Size = max - min;
        pane.AddComponent<BreakableWall>().IsGlass = true;
        pane.AddComponent<NetViewDestroy>();
        Render(pane, $"pane {max - min}", b => b.AddBox(Vector3.Zero, max - min, "glass"));
    }

    /// <summary>A hinged door leaf filling one cell of a doorway; the hinge is on its low (west or north) edge or the other.</summary>
    private void Door(CellType type, int c, int r, float floor, bool eastWest, bool hingeLow)
    {
        // The tag decides the weight: only "UnPenetrable" gives the thicker 0.09 leaf and the mass
        // of 60.
        bool heavy = (type.Tag ?? "Penetrable") == "UnPenetrable";
        // The leaf is 0.04 smaller than its opening in width and height. Raised by 0.02 when
        // placed, it has 0.02 of clearance on all four edges, so it can swing without touching the
        // frame or floor.
        var size = new Vector3(Cell - 0.04f, _map.DoorHeight - 0.04f, heavy ? 0.09f : 0.07f);
        // Leaf space: +X runs along the doorway (east, or south for a north–south line).
        var rotation = eastWest ? Quaternion.Identity : MapPose.Facing(90f);
        var door = Create("Door", Group("Doors"), Local(c, r, floor + 0.02f + size.Y * 0.5f), rotation);
        door.Tag = type.Tag ?? "Penetrable";
        door.Layer = Layer("Wall");
        door.AddComponent<BoxCollider>().Size = size;
        door.AddComponent<NetViewDestroy>();
        // The handle sits 0.12 in from the edge opposite the hinge. This is why hingeLow is also
        // part of the render string.
        float freeEdge = hingeLow ? size.X * 0.5f - 0.12f : -size.X * 0.5f + 0.12f;
        // Converts a handle height of 1.0 above the floor into leaf space, whose origin is the
        // leaf's centre at floor + 0.02 + size.Y / 2.
        float handleY = 1.0f - 0.02f - size.Y * 0.5f;
        Render(door, $"door {type.Material} {size} {hingeLow}", b =>
        {
            b.AddBox(Vector3.Zero, size, type.Material);
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
                b.AddBox(new Vector3(freeEdge, handleY, side * (size.Z * 0.5f + 0.03f)), new Vector3(0.14f, 0.03f, 0.05f), "handle");
        });
        var body = door.AddComponent<Rigidbody>();
        body.Mass = heavy ? 60f : 25f;
        body.Drag = 0.5f;
        body.AngularDrag = 4f;
        var hinge = door.AddComponent<HingeJoint>();
        // The anchor is in leaf space, so the same values serve both door directions. The vertical
        // axis with limits of -100 and 100 lets the leaf open either way.
        hinge.Anchor = new Vector3(hingeLow ? -size.X * 0.5f : size.X * 0.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.MinAngle = -100f;
        hinge.MaxAngle = 100f;
        // A door charge blows the leaf into loose pieces.
        var breach = door.AddComponent<Fracturable>();
        breach.Pieces = 6;
        breach.PieceLayer = Breachline.Game.Common.Layers.Debris;
    }

    // ---- single-cell cover: crates, desks, racks, barrels and pillars ----

    private void BuildCellProps(int s)
    {
        for (int r = 0; r < _layout.Depth; r++)
            for (int c = 0; c < _layout.Width; c++)
            {
                var type = _layout.Type(s, c, r);
                if (type.Kind is not (CellKind.Crate or CellKind.Desk or CellKind.Rack or CellKind.Barrel or CellKind.Pillar)) continue;
                float floor = _layout.FloorTop(s, c, r);
                var at = Local(c, r, floor);
                // Props line up with neighbours of equal type. East–west wins if both axes have
                // one, and a prop with no such neighbour also lies east–west. Only desks and racks
                // use the resulting turn.
                bool ew = _layout.Type(s, c - 1, r) == type || _layout.Type(s, c + 1, r) == type
                          || !(_layout.Type(s, c, r - 1) == type || _layout.Type(s, c, r + 1) == type);
                var turn = ew ? Quaternion.Identity : MapPose.Facing(90f);
                uint hash = Hash(c, r, s);
                switch (type.Kind)
                {
                    case CellKind.Crate:
                    {
                        float side = type.Thickness ?? 1.1f, h = type.Height ?? 1.1f;
                        // Tall crates are drawn as two stacked halves. At h = 2.0 the boxes are
                        // centred at 0.5 and 1.5, the upper one 88% as wide and turned by a whole
                        // number of degrees from -10 to 10.
                        if (h > 1.6f)
                        {
                            Draw(at + new Vector3(0f, h * 0.25f, 0f), new Vector3(side, h * 0.5f, side), Quaternion.Identity, type.Material, BoxFaces.Top | BoxFaces.Sides);
                            Draw(at + new Vector3(0f, h * 0.75f, 0f), new Vector3(side * 0.88f, h * 0.5f, side * 0.88f), MapPose.Facing(hash % 21 - 10f), type.Material, BoxFaces.Top | BoxFaces.Sides);
                        }
                        else Draw(at + new Vector3(0f, h * 0.5f, 0f), new Vector3(side, h, side), MapPose.Facing(hash % 9 - 4f), type.Material, BoxFaces.Top | BoxFaces.Sides);
                        // The solid stays square to the grid and full width, so the drawn turn
                        // does not affect collision.
                        Solid("Cover", "Crate", at + new Vector3(0f, h * 0.5f, 0f), new Vector3(side, h, side), Quaternion.Identity, type.Tag ?? "Penetrable", "Cover");
                        break;
                    }
                    case CellKind.Desk:
                    {
                        float length = Cell - 0.1f, depth = type.Thickness ?? 0.75f, h = type.Height ?? 0.76f;
                        DrawTurned(at, turn, new Vector3(0f, h - 0.02f, 0f), new Vector3(length, 0.04f, depth), type.Material);
                        foreach (float end in (ReadOnlySpan<float>)[-1f, 1f])
                            DrawTurned(at, turn, new Vector3(end * (length * 0.5f - 0.03f), (h - 0.04f) * 0.5f, 0f), new Vector3(0.04f, h - 0.04f, depth - 0.04f), type.Material);
                        DrawTurned(at, turn, new Vector3(0f, h * 0.55f, depth * 0.5f - 0.06f), new Vector3(length - 0.1f, h * 0.5f, 0.03f), type.Material);
                        // One box covers the whole desk, including the open space under its top.
                        Solid("Cover", "Desk", at + Vector3.Transform(new Vector3(0f, h * 0.5f, 0f), turn), new Vector3(length, h, depth), turn, type.Tag ?? "Penetrable", "Cover");
                        break;
                    }
                    case CellKind.Rack:
                    {
                        float length = Cell - 0.04f, depth = type.Thickness ?? 1.0f, h = type.Height ?? 2.6f;
                        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
                            foreach (float z in (ReadOnlySpan<float>)[-1f, 1f])
                                DrawTurned(at, turn, new Vector3(x * (length * 0.5f - 0.04f), h * 0.5f, z * (depth * 0.5f - 0.04f)), new Vector3(0.08f, h, 0.08f), type.Material);
                        // Shelf heights follow the rack's height. The default 2.6 gives 0.12,
                        // 0.962, 1.768 and 2.56, and the top shelf is left empty.
                        float[] shelves = [0.12f, h * 0.37f, h * 0.68f, h - 0.04f];
                        for (int i = 0; i < shelves.Length; i++)
                        {
                            DrawTurned(at, turn, new Vector3(0f, shelves[i], 0f), new Vector3(length - 0.1f, 0.05f, depth - 0.04f), "steel");
                            if (i == shelves.Length - 1) continue;
                            // Mixing the shelf index into the hash gives shelves of one rack
                            // different loads. The remainder sets one to three boxes, and other
                            // bits set widths of 0.38 to 0.56 and heights of 0.32 to 0.53.
                            uint hb = Hash(c * 7 + i, r * 13 + i, s + i);
                            int boxes = 1 + (int)(hb % 3);
                            for (int k = 0; k < boxes; k++)
                            {
                                float bw = 0.38f + (hb >> (4 + k * 3) & 3) * 0.06f, bh = 0.32f + (hb >> (10 + k * 2) & 3) * 0.07f;
                                // Centres the row on the shelf: one box sits at 0, and three sit
                                // at -1, 0 and 1 times the spacing.
                                float x = (k - (boxes - 1) * 0.5f) * (length / 3.2f);
                                DrawTurned(at, turn, new Vector3(x, shelves[i] + 0.025f + bh * 0.5f, 0f), new Vector3(bw, bh, depth * 0.7f), "cardboard");
                            }
                        }
                        Solid("Cover", "Rack", at + new Vector3(0f, h * 0.5f, 0f), new Vector3(length, h, depth), turn, type.Tag ?? "Penetrable", "Cover");
                        break;
                    }
                    case CellKind.Barrel:
                    {
                        float d = type.Thickness ?? 0.62f, h = type.Height ?? 0.92f;
                        Chunk(at).AddCylinder(at + new Vector3(0f, h * 0.5f, 0f), d, h, Quaternion.Identity, type.Material);
                        // The collider is a box, narrowed to 92% of the drawn diameter: 0.62
                        // becomes about 0.57.
                        Solid("Cover", "Barrel", at + new Vector3(0f, h * 0.5f, 0f), new Vector3(d * 0.92f, h, d * 0.92f), Quaternion.Identity, type.Tag ?? "UnPenetrable", "Cover");
                        break;
                    }
                    case CellKind.Pillar:
                    {
                        // A pillar rises from the storey's base like a wall, so it passes through
                        // a raised floor instead of standing on it.
                        float side = type.Thickness ?? 0.8f, baseY = _map.Storeys[s].Height, h = type.Height ?? _map.Storeys[s].WallHeight;
                        var min = new Vector3(at.X - side * 0.5f, baseY, at.Z - side * 0.5f);
                        var max = new Vector3(at.X + side * 0.5f, baseY + h, at.Z + side * 0.5f);
                        Draw(min, max, type.Material, BoxFaces.Top | BoxFaces.Sides);
                        Solid("Walls", "Pillar", (min + max) * 0.5f, max - min, Quaternion.Identity, type.Tag ?? "Wall", "Wall");
                        break;
                    }
                }
            }
    }

    /// <summary>
    /// Rotates the offset about the prop's origin and the box by the same turn, so parts can be
    /// laid out as if the prop faced east–west.
    /// </summary>
    private void DrawTurned(Vector3 at, Quaternion turn, Vector3 offset, Vector3 size, string material) =>
        Draw(at + Vector3.Transform(offset, turn), size, turn, material, BoxFaces.Top | BoxFaces.Sides);

    /// <summary>A small stable hash of a cell, for the look of crates and shelves.</summary>
    private static uint Hash(int a, int b, int c)
    {
        // The result depends only on the arguments, so a map looks the same each time it is built.
        // The products are unsigned and may wrap. The shifts below carry high bits down into the
        // low ones, which callers use through remainders and masks.
        uint h = (uint)a * 73856093u ^ (uint)b * 19349663u ^ (uint)c * 83492791u;
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        return h ^ (h >> 15);
    }

    // ---- ramps and stairs ----

    private static float Yaw(GridDir d) => d switch { GridDir.North => 0f, GridDir.East => 90f, GridDir.South => 180f, _ => 270f };

    /// <summary>
    /// Treats a line of equal ramp cells as one ramp, built from its lowest cell. Slopes and stairs
    /// look different but share the same collision: a single tilted box.
    /// </summary>
    private void BuildRamps(int s)
    {
        var storey = _map.Storeys[s];
        for (int r = 0; r < _layout.Depth; r++)
            for (int c = 0; c < _layout.Width; c++)
            {
                var type = _layout.Type(s, c, r);
                if (type.Kind != CellKind.Ramp) continue;
                var (dc, dr) = type.Direction.Step();
                // Only the cell with no equal cell on its downhill side goes on, so a ramp is
                // built once. The count n then runs uphill from there.
                if (_layout.Type(s, c - dc, r - dr) == type) continue;
                int n = 1;
                while (_layout.Type(s, c + n * dc, r + n * dr) == type) n++;
                float low = _layout.RampHeights(s, c, r).Low, high = _layout.RampHeights(s, c + (n - 1) * dc, r + (n - 1) * dr).High;

                var uphill = Vector3.Transform(Vector3.UnitZ, MapPose.Facing(Yaw(type.Direction)));
                var lateral = new Vector3(uphill.Z, 0f, -uphill.X);
                var foot = Local(c, r, 0f) - uphill * (Cell * 0.5f);
                float length = n * Cell, rise = high - low;

                if (type.Slope)
                {
                    for (int i = 0; i < n; i++)
                    {
                        var cellLow = _layout.RampHeights(s, c + i * dc, r + i * dr).Low;
                        // Fills the space between the floor and the slope's low edge in each cell.
                        // Where that edge is less than 0.02 above the storey there is nothing
                        // worth filling, as in a first cell that starts at floor level.
                        if (cellLow - storey.Height < 0.02f) continue;
                        var mid = Local(c + i * dc, r + i * dr, 0f);
                        Draw(Corner(mid, -0.5f * Cell, -0.5f * Cell, storey.Height), Corner(mid, 0.5f * Cell, 0.5f * Cell, cellLow), type.Material, BoxFaces.Sides);
                    }
                }
                else
                {
                    // Aims for risers of about 0.18 and then divides the rise evenly. A rise of
                    // 3.0 gives 16.7, rounded to 17 steps of about 0.176; very low ramps still get
                    // two.
                    int steps = Math.Max(2, (int)MathF.Round(rise / 0.18f));
                    for (int i = 0; i < steps; i++)
                    {
                        var a = foot + uphill * (length * i / steps) + lateral * (Cell * 0.5f);
                        var b = foot + uphill * (length * (i + 1) / steps) - lateral * (Cell * 0.5f);
                        // Corners a and b swap order with the ramp's direction, so Min and Max
                        // sort them before the heights are set. Each step is a full block down to
                        // the storey base, and the last one ends exactly at high.
                        Draw(Vector3.Min(a, b) with { Y = storey.Height }, Vector3.Max(a, b) with { Y = low + rise * (i + 1) / steps }, type.Material, BoxFaces.Top | BoxFaces.Sides);
                    }
                }

                float slope = MathF.Atan2(rise, length) * MathEx.Rad2Deg;
                // The pitch is negative so that the uphill end of the box rises.
                var rotation = Rotation.Euler(-slope, Yaw(type.Direction), 0f);
                // This is the midpoint of the walking surface. The box centre is then moved half a
                // thickness along the surface normal, which keeps the upper face on the line from
                // low to high.
                var top = foot + new Vector3(0f, low, 0f) + (uphill * length + new Vector3(0f, rise, 0f)) * 0.5f;
                var centre = top - Vector3.Transform(Vector3.UnitY, rotation) * (RampThickness * 0.5f);
                // The box's length is the sloped distance, not the ground length: a run of 4 with
                // a rise of 3 needs 5.
                var size = new Vector3(Cell, RampThickness, MathF.Sqrt(length * length + rise * rise));
                if (type.Slope) Draw(centre, size, rotation, type.Material, BoxFaces.Top | BoxFaces.Sides);
                // Stairs get this smooth plane too, which meets each tread at its uphill edge, so
                // movement over them is not stepped.
                Solid("Ramps", "Ramp", centre, size, rotation, "Wall", "Floor");
            }
    }

    private static Vector3 Corner(Vector3 mid, float dx, float dz, float y) => new(mid.X + dx, y, mid.Z + dz);

    // ---- out of bounds ----

    /// <summary>Trigger volumes under the map, around it, and over every column that is open on all storeys.</summary>
    private void BuildOutOfBounds()
    {
        const float margin = 40f, floor = -8f, ceiling = 60f;
        float w = _layout.Width * Cell, d = _layout.Depth * Cell;
        // One box lies below -8 and four surround the grid up to 60. The boxes at low and high X
        // also span the margins in Z, so the other two cover only 0 to w and the volumes meet
        // without overlapping.
        OutOfBounds(new Vector3(-margin, -60f, -margin), new Vector3(w + margin, floor, d + margin));
        OutOfBounds(new Vector3(-margin, floor, -margin), new Vector3(0f, ceiling, d + margin));
        OutOfBounds(new Vector3(w, floor, -margin), new Vector3(w + margin, ceiling, d + margin));
        OutOfBounds(new Vector3(0f, floor, -margin), new Vector3(w, ceiling, 0f));
        OutOfBounds(new Vector3(0f, floor, d), new Vector3(w, ceiling, d + margin));
        // A column counts only if it is void on every storey. A hole in an upper floor with floor
        // beneath it gets no volume, so falling through it stays in bounds.
        foreach (var (c0, r0, c1, r1, _) in Rectangles<bool>((c, r) =>
                 Enumerable.Range(0, _layout.StoreyCount).All(s => _layout.Kind(s, c, r) == CellKind.Void) ? true : null))
        {
            var (min, max) = CellBlock(c0, r0, c1, r1, floor, ceiling);
            OutOfBounds(min, max);
        }
    }

    private void OutOfBounds(Vector3 min, Vector3 max) =>
        Solid("Volumes", "OutOfBounds", (min + max) * 0.5f, max - min, Quaternion.Identity, GameObject.Untagged, "Trigger", trigger: true)
            .AddComponent<Session.OutOfBoundsVolume>();
}
