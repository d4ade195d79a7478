/*
 * Turns the map's placement list into scene objects and wires the ones a level needs.
 * BuildPlacements walks the list once and gathers spawns, aircraft, lights and skies in a Placed,
 * which AttachLevelHolder copies to the LevelHolder and checks for gaps. PlaceTemplate queues its
 * objects and their "@" references in _templates and _links; BindLinks resolves these by path, so
 * it must run after the placements are built, and NumberViews reads the same list. Positions are
 * map-local, through PointAt. BuildWalkSurface and BuildBackdrop make meshes from the grid and the
 * backdrop settings.
 */
using System.Numerics;
using System.Text.Json;
using Breachline.Game.Gadgets;
using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Maps;

/// <summary>The placed objects: spawns, markers, aircraft and props, lights and skies, labels, volumes and templates.</summary>
internal sealed partial class MapBuild
{
    /// <summary>What the placements produced that the level holder points at.</summary>
    private sealed class Placed
    {
        public readonly List<Transform> PlayerSpawns = new(), PvpSpawns = new(), CrashSpawns = new();
        /// <summary>
        /// Null means the map placed none; AttachLevelHolder decides which of these it can't do
        /// without.
        /// </summary>
        public GameObject? Objective, Extraction, Intro, Wreck, DayLight, NightLight;
        public Material? DaySky, NightSky;
    }

    private Placed BuildPlacements()
    {
        var placed = new Placed();
        // One count runs through all sets, so a file with a player spawn and then a PvP spawn
        // gives "PlayerSpawn 1" and "PvPSpawn 2".
        int spawnNumber = 0;
        foreach (var p in _map.Objects)
        {
            switch (p)
            {
                case SpawnPlacement s:
                    var (name, list) = s.Set switch
                    {
                        SpawnSet.Player => ("PlayerSpawn", placed.PlayerSpawns),
                        SpawnSet.Pvp => ("PvPSpawn", placed.PvpSpawns),
                        SpawnSet.Crash => ("CrashSpawn", placed.CrashSpawns),
                        _ => ("JoinSpawn", null),
                    };
                    var spawn = Create($"{name} {++spawnNumber}", Group("Spawns"), PointAt(s, s.Point), MapPose.Facing(s.Point.Facing));
                    list?.Add(spawn.Transform);
                    break;
                case MarkerPlacement m:
                    if (placed.Objective is not null) throw m.At.Error("a map has one first objective");
                    // Without a given height the marker floats 1.5 above the surface; a given
                    // height is taken as it is.
                    placed.Objective = Create("ObjectiveMarker", Group("Markers"), PointAt(m, m.Point) + new Vector3(0f, m.Point.Y is null ? 1.5f : 0f, 0f));
                    break;
                case ModelPlacement mp:
                    var model = BuildModel(mp);
                    switch (mp.Role)
                    {
                        case ModelRole.Extraction: placed.Extraction = Single(placed.Extraction, model, mp, "extraction aircraft"); break;
                        case ModelRole.Intro: placed.Intro = Single(placed.Intro, model, mp, "arrival aircraft"); break;
                        case ModelRole.Wreck: placed.Wreck = Single(placed.Wreck, model, mp, "wreck"); break;
                    }
                    break;
                case SunPlacement sun:
                    var sunObject = Create(sun.Group == LightGroup.Day ? "Sun" : "Moon", LightGroupOf(placed, sun.Group), Vector3.Zero, Rotation.Euler(sun.Pitch, sun.Yaw, 0f));
                    var directional = sunObject.AddComponent<Light>();
                    directional.Type = LightType.Directional;
                    directional.Color = sun.Color;
                    directional.Intensity = sun.Intensity;
                    break;
                case LampPlacement lamp:
                    BuildLamp(lamp, LightGroupOf(placed, lamp.Group));
                    break;
                case SkyPlacement sky:
                    // Color holds the top of the sky and "_Color2" the horizon. A later sky for
                    // the same group replaces the earlier one.
                    var material = new Material { Name = $"{_map.Name} sky {sky.Group.ToString().ToLowerInvariant()}", Color = sky.Top, Unlit = true };
                    material.SetColor("_Color2", sky.Horizon);
                    if (sky.Group == LightGroup.Day) placed.DaySky = material;
                    else placed.NightSky = material;
                    break;
                case RoomLabel room:
                    Create(room.Name, Group("Rooms"), PointAt(room, room.Point));
                    break;
                case PointPlacement point:
                    Create(point.Name, Group("Points"), PointAt(point, point.Point), MapPose.Facing(point.Point.Facing));
                    break;
                case GroupPlacement g:
                    Create(g.Name, Group("Groups"), PointAt(g, g.Point), MapPose.Facing(g.Point.Facing)).SetActive(g.Active);
                    break;
                case VolumePlacement v:
                    var (min, max) = CellBlock(v.Col0, v.Row0, v.Col1, v.Row1, v.Y0, v.Y1);
                    Solid("Volumes", v.Name, (min + max) * 0.5f, max - min, Quaternion.Identity, GameObject.Untagged, "Trigger", trigger: true);
                    break;
                case TemplatePlacement t:
                    PlaceTemplate(t);
                    break;
            }
        }
        return placed;
    }

    private static GameObject Single(GameObject? existing, GameObject model, ModelPlacement p, string what) =>
        existing is null ? model : throw p.At.Error($"a map has one {what}");

    /// <summary>Map-local position of a placement; without a given height it must stand on something.</summary>
    private Vector3 PointAt(Placement placement, MapPoint p)
    {
        var (c, r) = MapPose.Cell(p);
        if (p.Y is null && _layout.Kind(p.Storey, c, r) == CellKind.Void)
            throw placement.At.Error($"({p.Col}, {p.Row}) on storey {p.Storey} has nothing to stand on; give it y=HEIGHT");
        // Taking the origin off makes the point map-local; PlaceTemplate adds it back because its
        // objects are first built in world space.
        return MapPose.Position(_layout, p) - _map.Origin;
    }

    private Transform LightGroupOf(Placed placed, LightGroup group)
    {
        // A room's light is the starting-room light the session switches; a map's is the level holder's.
        string day = _map.Type == MapType.Room ? "StartingRoomLight" : "MapLight";
        // The group object is made on first use, so DayLight or NightLight stays null when nothing
        // lit that group, which the checks in AttachLevelHolder rely on.
        if (group == LightGroup.Day) return (placed.DayLight ??= Create(day, _root.Transform, Vector3.Zero)).Transform;
        return (placed.NightLight ??= Create("NightLight", _root.Transform, Vector3.Zero)).Transform;
    }

    private void BuildLamp(LampPlacement lamp, Transform group)
    {
        var (c, r) = MapPose.Cell(lamp.Point);
        var at = PointAt(lamp, lamp.Point);
        if (lamp.Point.Y is null)
        {
            // Only a lamp without a given height is moved: under a ceiling at 3.2 it hangs at
            // 2.85, and in the open it sits 3 above its surface.
            bool ceiling = _layout.InGrid(c, r) && _layout.HasCeiling(lamp.Point.Storey, c, r);
            at.Y = ceiling ? _layout.CeilingHeight(lamp.Point.Storey) - 0.35f : at.Y + 3f;
        }
        var go = Create("Lamp", group, at);
        var light = go.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = lamp.Color;
        light.Range = lamp.Range;
        light.Intensity = lamp.Intensity;
        if (!lamp.Fixture) return;
        // For a lamp hung from a ceiling, 0.3 above the light puts the plate's centre 0.05 below
        // the ceiling and its top, half of 0.06 higher, 0.02 below, so the two don't overlap.
        var fixture = Create("Fixture", go.Transform, new Vector3(0f, 0.3f, 0f));
        Render(fixture, "lamp fixture", b => b.AddBox(Vector3.Zero, new Vector3(0.7f, 0.06f, 0.7f), "lamp"));
    }

    // ---- models ----

    private GameObject BuildModel(ModelPlacement p)
    {
        var model = _map.Models[p.Model];
        string name = p.Name ?? p.Role switch
        {
            ModelRole.Extraction => "Vtol",
            ModelRole.Intro => "VtolIntro",
            ModelRole.Wreck => "VtolCrash",
            _ => model.Name,
        };
        var go = Create(name, Group(p.Role == ModelRole.Prop ? "Props" : "Aircraft"), PointAt(p, p.Point), MapPose.Facing(p.Point.Facing));
        go.Tag = model.Tag;
        go.Layer = Layer(model.Layer);
        // Only shapes of the material "paint" take the placement's paint; other shapes, or a
        // placement without paint, keep their own material.
        string Paint(ModelShape s) => s.Material == "paint" && p.Paint is { } paint ? paint : s.Material;
        string key = $"model {model.Name} {p.Paint}";
        // Unnamed shapes go into one mesh on the model's own object. Named ones get objects of
        // their own below it, so that code can find and turn them, as AircraftPose does with
        // "ramp".
        if (model.Shapes.Any(s => s.Name is null))
            Render(go, key, b =>
            {
                foreach (var s in model.Shapes)
                    if (s.Name is null) AddShape(b, s, s.Center, Rotation.Euler(s.Rotation), Paint(s));
            });
        foreach (var shape in model.Shapes)
        {
            var rotation = Rotation.Euler(shape.Rotation);
            GameObject? holder = null;
            if (shape.Name is { } part)
            {
                holder = Create(part, go.Transform, shape.Center, rotation);
                // The holder already stands at the shape's centre and rotation, so the shape is
                // drawn at zero; passing them again would apply them twice.
                Render(holder, $"{key}/{part}", b => AddShape(b, shape, Vector3.Zero, Quaternion.Identity, Paint(shape)));
            }
            if (!shape.Solid) continue;
            // A named part carries its own collider, so the collider moves with it; an unnamed
            // solid gets a child just for this. Cylinders collide as boxes too.
            holder ??= Create("Collider", go.Transform, shape.Center, rotation);
            holder.Tag = shape.Tag ?? model.Tag;
            holder.Layer = Layer(shape.Layer ?? model.Layer);
            holder.AddComponent<BoxCollider>().Size = shape.Size;
        }
        foreach (var (point, at) in model.Points) Create(point, go.Transform, at);
        if (model.Loose)
        {
            var body = go.AddComponent<Rigidbody>();
            // Kinematic, so gravity doesn't pull it down from where the map put it.
            body.IsKinematic = true;
            body.Mass = 4f;
            go.AddComponent<Props>();
        }
        if (p.Role is ModelRole.Extraction or ModelRole.Intro)
        {
            // The level holder plays "Closed", "Open", "OpenCrash" and "Leave" on it.
            go.AddComponent<Animator>().Controller = AnimatorControllers.Of(_engine).Get(AircraftController);
            // Comes after the Animator and the model's parts, since its Awake looks up the
            // Animator and measures the ramp and its collider.
            go.AddComponent<AircraftPose>();
        }
        if (!p.Active) go.SetActive(false);
        return go;
    }

    /// <summary>The animator controller of the map aircraft.</summary>
    public const string AircraftController = "Aircraft";

    private static void AddShape(MeshBatch batch, ModelShape shape, Vector3 centre, Quaternion rotation, string material)
    {
        // A cylinder's mesh reads only X and Y of the size; Z has no effect on it.
        if (shape.Shape == ShapeKind.Box) batch.AddBox(centre, shape.Size, rotation, material);
        else batch.AddCylinder(centre, shape.Size.X, shape.Size.Y, rotation, material);
    }

    // ---- content templates ----

    /// <summary>Instances a content template at the point, applies the field values, and files it under "Placed".</summary>
    private void PlaceTemplate(TemplatePlacement t)
    {
        string where = $"{t.At.File}:{t.At.Line}";
        var entry = new ObjectData
        {
            Template = t.Path,
            Name = t.Name ?? t.Path[(t.Path.LastIndexOf('/') + 1)..],
            Position = PointAt(t, t.Point) + _map.Origin,
            Rotation = new Vector3(0f, t.Point.Facing, 0f),
            Where = where,
        };
        // Fields that point at map objects wait here, since _links needs the built objects and the
        // target may come later in the file.
        var links = new List<(FieldValue Field, string Path)>();
        foreach (var group in t.Fields.GroupBy(f => f.Component))
        {
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var f in group)
            {
                using var doc = JsonDocument.Parse(f.Json);
                // "@PATH" names an object of this map, below its root: bound once the template is built.
                if (doc.RootElement.ValueKind == JsonValueKind.String && doc.RootElement.GetString() is ['@', .. var path])
                {
                    links.Add((f, path));
                    continue;
                }
                // The document is disposed at the end of each pass, so a value that is kept must
                // be cloned out of it.
                fields[f.Field] = doc.RootElement.Clone();
            }
            if (fields.Count > 0) entry.Overrides.Add(new ComponentData { Type = group.Key, Fields = fields, Where = where });
        }
        var data = new SceneData { Source = _map.Source };
        data.Objects.Add(entry);
        // The new roots are taken to be those past this count, so nothing else may add or remove
        // root objects until they are collected.
        int before = _builder.Scene.RootObjects.Count;
        try { _builder.AddFromData(data); }
        catch (ContentException e) when (!e.Message.StartsWith(where, StringComparison.Ordinal)) { throw t.At.Error(e.Message); }
        var built = _builder.Scene.RootObjects.Skip(before).ToList();
        // The world pose is kept, so the origin added to the position above still counts.
        foreach (var root in built) root.Transform.SetParent(Group("Placed"), true);
        _templates.Add((built, t));
        foreach (var (field, path) in links) _links.Add((built, field, path, t));
    }

    /// <summary>The placed templates' objects in file order, and their map references, bound when the whole map stands.</summary>
    private readonly List<(List<GameObject> Built, TemplatePlacement At)> _templates = new();
    private readonly List<(List<GameObject> Built, FieldValue Field, string Path, TemplatePlacement At)> _links = new();

    private void BindLinks()
    {
        // Parents come before references, so a path in _links is looked up where the objects
        // finally stand. Entries go in file order: a parent path sees earlier templates already
        // moved and later ones still under "Placed".
        foreach (var (built, t) in _templates)
        {
            if (t.Parent is not { } parent) continue;
            var under = _root.Transform.Find(parent) ?? throw t.At.Error($"parent: the map has no object '{parent}'");
            foreach (var root in built) root.Transform.SetParent(under, true);
        }
        foreach (var (built, f, path, t) in _links)
        {
            var target = _root.Transform.Find(path) ?? throw t.At.Error($"{f.Component}.{f.Field}: the map has no object '{path}'");
            // The first component with that simple type name wins, in the order of the built
            // roots, inactive children included.
            var component = built.SelectMany(b => b.GetComponentsInChildren<Component>(includeInactive: true)).FirstOrDefault(c => c.GetType().Name == f.Component)
                ?? throw t.At.Error($"the template has no {f.Component} for {f.Component}.{f.Field}");
            // GetField finds public fields only. An unknown name leaves the type null and ends in
            // the last throw below, so member isn't null by the time the value is set.
            var member = component.GetType().GetField(f.Field);
            var type = member?.FieldType is { } declared ? Nullable.GetUnderlyingType(declared) ?? declared : null;
            object value = type == typeof(Transform) ? target : type == typeof(GameObject) ? target.GameObject
                : type is not null && typeof(Component).IsAssignableFrom(type)
                    ? target.GameObject.GetComponent(type) ?? throw t.At.Error($"{f.Component}.{f.Field}: '{path}' has no {type.Name}")
                    : throw t.At.Error($"{f.Component}.{f.Field} does not take an object of the map");
            member!.SetValue(component, value);
        }
    }

    /// <summary>Placed templates' network views without an id take the next ones after the map's object manager, in file order.</summary>
    private void NumberViews()
    {
        // File order makes the numbering repeatable for the same map. With three views of which
        // the second has an id, the first gets MapViewId + 1 and the third MapViewId + 2.
        int next = NetViewObjectManager.MapViewId + 1;
        foreach (var (built, _) in _templates)
            foreach (var root in built)
                foreach (var view in root.GetComponentsInChildren<NetworkView>(includeInactive: true))
                    if (view.ViewId == 0) view.ViewId = next++;
    }

    // ---- the walkable surface and the scenery beyond the bounds ----

    private void BuildWalkSurface()
    {
        var batch = new MeshBatch();
        for (int s = 0; s < _layout.StoreyCount; s++)
        {
            int storey = s;
            // The lambda gives null for ramps and unwalkable cells, which leaves them out. Flat
            // cells of equal height share a rectangle; ramps follow cell by cell below, because a
            // rectangle here has just one height.
            foreach (var (c0, r0, c1, r1, height) in Rectangles<float>((c, r) =>
                     _walk.IsWalkable(new WalkCell(storey, c, r)) && _layout.Kind(storey, c, r) != CellKind.Ramp ? _layout.SurfaceHeight(storey, c, r) : null))
            {
                var (min, max) = CellBlock(c0, r0, c1, r1, height, height);
                batch.AddQuad(new Vector3(min.X, height, max.Z), new Vector3(max.X, height, max.Z), new Vector3(max.X, height, min.Z), new Vector3(min.X, height, min.Z), Vector3.UnitY, "nav");
            }
            for (int r = 0; r < _layout.Depth; r++)
                for (int c = 0; c < _layout.Width; c++)
                {
                    if (_layout.Kind(s, c, r) != CellKind.Ramp || !_walk.IsWalkable(new WalkCell(s, c, r))) continue;
                    var corners = new Vector3[4];
                    var mid = Local(c, r, 0f);
                    (float dx, float dz)[] offsets = [(-0.5f, 0.5f), (0.5f, 0.5f), (0.5f, -0.5f), (-0.5f, -0.5f)];
                    var (lo, hi) = _layout.RampHeights(s, c, r);
                    var up = _layout.Type(s, c, r).Direction;
                    for (int i = 0; i < 4; i++)
                    {
                        var (dx, dz) = offsets[i];
                        // Positive on the uphill edge: for East, dx = 0.5 puts corners 1 and 2 at
                        // hi, and corners 0 and 3 at lo.
                        float along = up switch { GridDir.North => dz, GridDir.South => -dz, GridDir.East => dx, _ => -dx };
                        corners[i] = new Vector3(mid.X + dx * Cell, along > 0 ? hi : lo, mid.Z + dz * Cell);
                    }
                    // This corner order makes the normal point up: on a level cell of size 1, (1,
                    // 0, 0) x (1, 0, -1) gives (0, 1, 0).
                    var normal = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
                    batch.AddQuad(corners[0], corners[1], corners[2], corners[3], normal, "nav");
                }
        }
        var go = Create("WalkSurface", _root.Transform, Vector3.Zero);
        go.Layer = Layer("Floor");
        go.AddComponent<MapWalkSurface>().Meshes = batch.Build($"{_map.Name} walkable").Select(m => m.Mesh).ToList();
    }

    private void BuildBackdrop()
    {
        if (_map.Backdrop is not { } backdrop) return;
        var batch = new MeshBatch();
        float w = _layout.Width * Cell, d = _layout.Depth * Cell;
        // Half the 0.1 thickness below Y puts the one drawn face, the top, exactly at Y.
        var centre = new Vector3(w * 0.5f, backdrop.Y - 0.05f, d * 0.5f);
        batch.AddBox(centre, new Vector3(backdrop.Size, 0.1f, backdrop.Size), backdrop.Material, BoxFaces.Top);
        if (backdrop.Skyline is { } skyline)
        {
            // Towers on a ring beyond the bounds, placed by a fixed sequence so every build looks the same.
            uint state = (uint)backdrop.Seed * 2654435761u + 1u;
            // An xorshift step; the low 24 bits over 2^24 give a value from 0 up to but not
            // including 1. A state of zero would stay zero, and the + 1 above makes seed 0 start
            // at 1.
            float Next()
            {
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                return (state & 0xFFFFFF) / 16777216f;
            }
            // Half the diagonal reaches the map's corners, and 20 more keeps the tower centres
            // beyond them: a 30 by 40 map gives 25 + 20 = 45.
            float inner = MathF.Sqrt(w * w + d * d) * 0.5f + 20f;
            for (int i = 0; i < backdrop.Towers; i++)
            {
                // Each tower keeps to the first 80% of its slice: with 10 towers, number 0 lies
                // between 0 and 28.8 degrees. The draws from Next come in a fixed order, so adding
                // or moving one changes the skyline from there on.
                float angle = MathF.Tau * (i + Next() * 0.8f) / backdrop.Towers;
                float distance = inner + Next() * 90f;
                var size = new Vector3(8f + Next() * 18f, 10f + Next() * 50f, 8f + Next() * 18f);
                var at = new Vector3(w * 0.5f + MathF.Sin(angle) * distance, backdrop.Y + size.Y * 0.5f, d * 0.5f + MathF.Cos(angle) * distance);
                batch.AddBox(at, size, MapPose.Facing(Next() * 90f), skyline, BoxFaces.Top | BoxFaces.Sides);
            }
        }
        foreach (var (mesh, materials) in batch.Build($"{_map.Name} backdrop"))
        {
            var go = Create("Backdrop", _root.Transform, Vector3.Zero);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Materials = materials.Select(Material).ToList();
            renderer.CastShadows = false;
        }
    }

    // ---- the level holder ----

    private void AttachLevelHolder(Placed placed)
    {
        string file = _map.Source;
        // These gaps belong to no single placement, so the message names only the file.
        ContentException Missing(string what) => new($"{file}: {what}");
        var holder = _root.AddComponent<LevelHolder>();
        holder.levelindex = _map.LevelIndex;
        holder.isPvP = _map.Type == MapType.Pvp;
        // Day sky and day light are needed whatever the map's type; the night pair is demanded
        // only of an arena, further down.
        holder.skybox = placed.DaySky ?? throw Missing("needs a day sky (sky day top=… horizon=…)");
        holder.Light = placed.DayLight ?? throw Missing("needs day light (sun day … or lamp day …)");
        holder.skyboxNightPvP = placed.NightSky;
        holder.NightLightPvP = placed.NightLight;
        holder.spawnsPlayer = placed.PlayerSpawns;
        holder.pvpSpawns = placed.PvpSpawns;
        holder.spawnsCrash = placed.CrashSpawns;
        holder.firstObjectiveMarker = placed.Objective;
        holder.Vtol = placed.Extraction;
        holder.VtolPos = placed.Extraction?.Transform.Find("marker") ?? placed.Extraction?.Transform;
        holder.IsVtolIntro = _map.Intro != MapIntro.None;
        holder.VtolParent = placed.Intro?.Transform.Find("rider");
        holder.VtolCrash = placed.Wreck;
        holder.VtolAnim = placed.Extraction?.GetComponent<Animator>();
        holder.VtolAnimIntro = placed.Intro?.GetComponent<Animator>();
        // AircraftPose flies its crash to the wreck; with none it comes down 40 ahead of its
        // start.
        if (placed.Intro?.GetComponent<AircraftPose>() is { } arrival) arrival.crashSite = placed.Wreck?.Transform;

        if (holder.isPvP)
        {
            if (placed.PvpSpawns.Count < 10) throw Missing($"an arena needs at least 10 pvp spawns, not {placed.PvpSpawns.Count}");
            if (placed.NightSky is null || placed.NightLight is null) throw Missing("an arena needs a night sky and night light");
            // An arena is done here; the checks below, for player spawns, an objective and
            // aircraft, don't apply to it.
            return;
        }
        if (placed.PlayerSpawns.Count == 0) throw Missing("needs player spawns (spawn player at …)");
        if (placed.Objective is null) throw Missing("needs its first objective (objective at …)");
        if (placed.Extraction is null && _map.Ending == MapEnding.Vtol) throw Missing("needs an extraction aircraft (extraction MODEL at …)");
        // VtolParent is null both without an arrival aircraft and when its model lacks the rider
        // point, so one test covers both.
        if (_map.Intro != MapIntro.None && holder.VtolParent is null) throw Missing("opens with an aircraft: needs 'arrival MODEL' whose model has a point named rider");
        if (_map.Intro == MapIntro.Crash && (placed.Wreck is null || placed.CrashSpawns.Count == 0)) throw Missing("opens with a crash: needs a wreck and crash spawns");
    }
}
