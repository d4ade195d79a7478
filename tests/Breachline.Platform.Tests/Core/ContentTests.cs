/*
 * Writes small JSON content trees to a scratch folder, loads them through a real Engine, and
 * checks the objects that result. Each test gets its own engine from EngineWith, which takes path
 * and text pairs for the scenes, templates, layers and build list, so no test sees another's
 * content. Door is the component the JSON fills in: its fields cover the kinds of value to be
 * bound, and its Awake records whether references were already set. The engines are built to
 * throw, so a content fault surfaces as a ContentException at the call that loads or instantiates.
 */
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Platform.Tests;

public class ContentTests
{
    /// <summary>
    /// The JSON in these tests names this class as "Door" and its fields by their exact spelling.
    /// Renaming either means changing the scene and template text and the messages expected in
    /// Faults.
    /// </summary>
    public sealed class Door : Behaviour
    {
        public float openAngle;
        public bool locked;
        public string label = "";
        public Color tint;
        public LayerMask blocks;
        public Vector3 hinge;
        public Quaternion rest = Quaternion.Identity;
        public Mode mode;
        public Door? partner;
        public Transform? pivot;
        public GameObject? leaf;
        public List<Transform> spawns = new();
        public Template? debris;
        public List<Loadout> loadouts = new();
        /// <summary>
        /// Stays -1 until Awake runs, then holds the partner's openAngle, or -2 when there is no
        /// partner. In the Yard scene Gate's door reads 42 from Back, which needs both the
        /// reference and Back's own values to be bound first.
        /// </summary>
        public float seenInAwake = -1;

        protected internal override void Awake() => seenInAwake = partner?.openAngle ?? -2;
    }

    public enum Mode { Swing, Slide }

    /// <summary>
    /// A plain class, not a Behaviour, so it is bound as data nested inside a component's list and
    /// never attached to an object.
    /// </summary>
    public sealed class Loadout
    {
        public string Class_Name = "";
        public int Health;
    }

    /// <summary>
    /// Puts every file on disk before constructing the engine, so a test need not care whether a
    /// file is read at construction or at load.
    /// </summary>
    private static Engine EngineWith(params (string Path, string Json)[] files)
    {
        var root = TestEngines.ScratchFolder();
        foreach (var (path, json) in files)
        {
            var full = Path.Combine(root, path);
            // File.WriteAllText does not create folders, so nested paths such as
            // templates/Props/Crate.json need this first. For a folder that already exists the
            // call does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json);
        }
        // Listing this assembly lets a scene find Door by its bare type name. With ThrowExceptions
        // on, faults reach the test instead of only being logged.
        return new Engine(new EngineOptions { ContentRoot = root, ThrowExceptions = true, ComponentAssemblies = [typeof(ContentTests).Assembly] });
    }

    /// <summary>
    /// Loads one scene that uses every field kind of Door, then spawns a template at run time to
    /// compare it with the instance placed in the scene.
    /// </summary>
    [Fact]
    public void Scene_binds_values_references_and_templates_before_anything_wakes()
    {
        // Gate comes first in the file but refers to Back, S1 and S2, which come later, so
        // references can only be resolved once all the objects exist. The ref "Gate/Pivot/Leaf"
        // walks down through children by name.
        var engine = EngineWith(
            ("build.json", """{ "scenes": ["Menu", "Yard"] }"""),
            ("layers.json", """{ "layers": { "13": "Wall" } }"""),
            ("templates/Props/Crate.json", """{ "name": "Crate", "tag": "Penetrable", "components": [ { "type": "Door", "openAngle": 5 } ] }"""),
            ("scenes/Yard.json", """
            // comments and trailing commas are allowed
            { "objects": [
              { "name": "Gate", "tag": "Wall", "layer": "Wall", "position": [1, 2, 3], "rotation": [0, 90, 0],
                "components": [ { "type": "Door",
                    "openAngle": 95.5, "locked": true, "label": "北门", "tint": "#FF000080", "blocks": ["Wall", 0],
                    "hinge": [0, 1, 0], "rest": [0, 180, 0], "mode": "Slide",
                    "partner": { "ref": "Back" }, "pivot": { "ref": "Gate/Pivot" }, "leaf": { "ref": "Gate/Pivot/Leaf" },
                    "spawns": [ { "ref": "S1" }, { "ref": "S2" } ],
                    "debris": "Props/Crate",
                    "loadouts": [ { "Class_Name": "Assault", "Health": 120 } ],
                } ],
                "children": [ { "name": "Pivot", "children": [ { "name": "Leaf", "active": false } ] } ] },
              { "name": "Back", "components": [ { "type": "Door", "openAngle": 42 } ] },
              { "name": "S1", "position": [10, 0, 0] },
              { "name": "S2", "position": [20, 0, 0] },
              { "template": "Props/Crate", "name": "Crate A", "position": [0, 0, 5], "override": [ { "type": "Door", "openAngle": 7 } ] },
            ] }
            """));

        // Index 1 is the second entry of build.json. Menu is listed at index 0 without having a
        // scene file, which does no harm as long as it is not loaded.
        var scene = engine.Scenes.LoadSceneNow(1);
        Assert.Equal("Yard", scene.Name);
        var gate = scene.RootObjects.Single(o => o.Name == "Gate");
        var door = gate.GetComponent<Door>()!;

        Assert.Equal(("Wall", 13), (gate.Tag, gate.Layer));
        Assert.Equal(new Vector3(1, 2, 3), gate.Transform.Position);
        // The angle passes through a quaternion and back, so it is compared to three decimals and
        // not exactly.
        Assert.Equal(90f, gate.Transform.EulerAngles.Y, 3);
        Assert.Equal((95.5f, true, "北门", Mode.Slide), (door.openAngle, door.locked, door.label, door.mode));
        // The hex digits are read as red, green, blue, alpha: the final 80 is 128, giving an alpha
        // of 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), door.tint);
        // The list mixes a layer name with a number: "Wall" becomes 13 through layers.json and 0
        // is taken as it is. Testing layer 1 rules out a mask that simply contains everything.
        Assert.True(door.blocks.Contains(13) && door.blocks.Contains(0) && !door.blocks.Contains(1));
        Assert.Equal(180f, Rotation.ToEuler(door.rest).Y, 3);
        // The ref names an object, but the field's type is Door, so what gets bound is that
        // object's Door component.
        Assert.Same(scene.RootObjects.Single(o => o.Name == "Back").GetComponent<Door>(), door.partner);
        Assert.Equal("Pivot", door.pivot!.GameObject.Name);
        // Leaf is inactive in the scene and must still be found by reference.
        Assert.False(door.leaf!.ActiveSelf);
        Assert.Equal([10f, 20f], door.spawns.Select(s => s.Position.X));
        Assert.Equal("Props/Crate", door.debris!.Path);
        Assert.Equal(("Assault", 120), (door.loadouts[0].Class_Name, door.loadouts[0].Health));
        Assert.Equal(42f, door.seenInAwake); // references are bound before Awake

        var crate = scene.RootObjects.Single(o => o.Name == "Crate A");
        // The override replaces the template's openAngle of 5 with 7, while the tag, which the
        // instance does not mention, still comes from the template.
        Assert.Equal(("Penetrable", 7f), (crate.Tag, crate.GetComponent<Door>()!.openAngle));
        Assert.Equal(new Vector3(0, 0, 5), crate.Transform.Position);

        // The override on Crate A must not leak into the template, so a fresh instance has
        // openAngle 5 again.
        var spawned = engine.Instantiate(door.debris, new Vector3(4, 0, 0), Rotation.Euler(0, 45, 0));
        Assert.Equal(5f, spawned.GetComponent<Door>()!.openAngle);
        Assert.Equal(45f, spawned.Transform.EulerAngles.Y, 3);
        Assert.Equal(-2f, spawned.GetComponent<Door>()!.seenInAwake); // no partner wired
    }

    /// <summary>
    /// Each row pairs a scene's text with a fragment the error message must contain. The row with
    /// no expected text is the control: a reference to the object itself and an explicit null are
    /// both legal. The last row is cut off mid-array, so malformed JSON must also be reported with
    /// its file name.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { """{ "name": "A", "components": [ { "type": "NoSuchThing" } ] }""", "unknown component type 'NoSuchThing'" },
        { """{ "name": "A", "components": [ { "type": "Door", "opneAngle": 1 } ] }""", "Door has no field 'opneAngle'" },
        { """{ "name": "A", "components": [ { "type": "Door", "partner": { "ref": "Ghost" } } ] }""", "no object 'Ghost' to reference" },
        { """{ "name": "A", "components": [ { "type": "Door", "pivot": { "ref": "A/Missing" } } ] }""", "'A' has no child 'Missing'" },
        { """{ "name": "A", "components": [ { "type": "Door", "partner": { "ref": "A" }, "leaf": null } ], "children": [ { "name": "B" } ] }""", "" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Door", "leaf": { "ref": "B" } } ] }, { "name": "B" }, { "name": "B" } ] }""", "ambiguous" },
        { """{ "name": "A", "components": [ { "type": "Door", "partner": { "ref": "B" } } ], "children": [ { "name": "B" } ] }""", "'B' has no Door" },
        { """{ "name": "A", "components": [ { "type": "Door", "openAngle": "wide" } ] }""", "cannot read" },
        { """{ "name": "A", "components": [ { "type": "Door", "debris": "../../etc/passwd" } ] }""", "not a template path" },
        { """{ "name": "A", "components": [ { "type": "Door", "debris": "Props/Nothing" } ] }""", "no template 'Props/Nothing'" },
        { """{ "name": "A", "layer": "Nowhere" }""", "unknown layer" },
        { """{ "name": "A", "colour": "red" }""", "unknown key 'colour'" },
        { """{ "name": "A", "components": [ { "type": "Transform" } ] }""", "every object has its transform" },
        { """{ "name": "A", "components": [ """, "scenes/Bad.json" },
    };

    /// <summary>
    /// Runs each row of Faults as its own case. There is no build.json here, so "Bad" is loaded by
    /// name without being in a build list.
    /// </summary>
    [Theory, MemberData(nameof(Faults))]
    public void Content_faults_name_the_place_and_the_cause(string json, string expected)
    {
        var engine = EngineWith(("scenes/Bad.json", json));
        // The control must return before Assert.Throws, which would fail on a load that succeeds.
        if (expected.Length == 0)
        {
            engine.Scenes.LoadSceneNow("Bad"); // control: a valid file loads
            return;
        }
        var e = Assert.Throws<ContentException>(() => engine.Scenes.LoadSceneNow("Bad"));
        Assert.Contains(expected, e.Message);
        Assert.Contains("scenes/Bad.json", e.Message);
        Assert.Empty(engine.AllObjects); // a failed load leaves nothing behind
    }

    /// <summary>
    /// References cross the border in both directions: Boss points into the embedded Room, and the
    /// Door attached to Room/Pad points back out to Boss.
    /// </summary>
    [Fact]
    public void A_scene_can_embed_another_and_reference_into_it()
    {
        var engine = EngineWith(
            ("scenes/Room.json", """{ "objects": [ { "name": "Room", "children": [ { "name": "Pad", "position": [1, 0, 0] } ] } ] }"""),
            ("scenes/Mission.json", """
            { "objects": [
              { "scene": "Room", "position": [100, 0, 0],
                "attach": [ { "path": "Room/Pad", "components": [ { "type": "Door", "openAngle": 12, "partner": { "ref": "Boss" } } ] } ] },
              { "name": "Boss", "components": [ { "type": "Door", "pivot": { "ref": "Room/Pad" } } ] },
            ] }
            """),
            ("scenes/Nested.json", """{ "objects": [ { "name": "A", "children": [ { "scene": "Room" } ] } ] }"""),
            ("scenes/Missing.json", """{ "objects": [ { "scene": "../Room" } ] }"""));

        engine.Scenes.LoadSceneNow("Mission");
        var door = engine.Find("Boss")!.GetComponent<Door>()!;
        // The embedded scene is placed at x 100 and Pad sits at x 1 inside it, which makes 101 in
        // world space.
        Assert.Equal(new Vector3(101, 0, 0), door.pivot!.Position);
        // Embedded objects belong to the scene that embeds them, not to one called Room.
        Assert.Equal("Mission", door.pivot.GameObject.Scene!.Name);
        var attached = door.pivot.GameObject.GetComponent<Door>()!;
        Assert.Equal((12f, door), (attached.openAngle, attached.partner));

        // In Nested, the embedded scene sits under a child list and not directly in "objects",
        // which is refused.
        Assert.Contains("only at the top", Assert.Throws<ContentException>(() => engine.Scenes.LoadSceneNow("Nested")).Message);
        // Room.json exists, so this shows that a name containing a parent step is reported as
        // unknown.
        Assert.Contains("no scene named '../Room'", Assert.Throws<ContentException>(() => engine.Scenes.LoadSceneNow("Missing")).Message);
    }

    /// <summary>
    /// Gun places two sub-templates under Model. Its own Door refers to Iron and Arms by name
    /// although neither is a direct child of Gun, so the first part of a ref is searched for deeper
    /// down.
    /// </summary>
    [Fact]
    public void A_template_instances_sub_templates_adds_children_to_them_and_reaches_into_them()
    {
        var engine = EngineWith(
            ("templates/Parts/Sight.json", """{ "name": "Sight", "children": [ { "name": "Rear", "position": [0, 1, 0] } ] }"""),
            ("templates/Parts/Arms.json", """{ "name": "Arms", "children": [ { "name": "Hand", "components": [ { "type": "Door", "openAngle": 3 } ] } ] }"""),
            ("templates/Gun.json", """
            { "name": "Gun", "components": [ { "type": "Door", "leaf": { "ref": "Iron" }, "pivot": { "ref": "Iron/Post" }, "partner": { "ref": "Arms/Hand" } } ],
              "children": [ { "name": "Model", "position": [0, 0, 2], "children": [
                { "template": "Parts/Sight", "name": "Iron", "active": false, "children": [ { "name": "Post", "position": [0, 0, 5] } ] },
                { "template": "Parts/Arms" },
              ] } ] }
            """),
            ("templates/Loop/A.json", """{ "name": "A", "children": [ { "template": "Loop/B" } ] }"""),
            ("templates/Loop/B.json", """{ "name": "B", "children": [ { "template": "Loop/A" } ] }"""));

        var gun = engine.Instantiate("Gun", Vector3.Zero, Quaternion.Identity);
        var door = gun.GetComponent<Door>()!;
        var iron = door.leaf!;
        Assert.Equal(("Iron", false), (iron.Name, iron.ActiveSelf));
        // The sub-template's own children come first, followed by those the instance adds.
        Assert.Equal(["Rear", "Post"], Enumerable.Range(0, iron.Transform.ChildCount).Select(i => iron.Transform.GetChild(i).GameObject.Name));
        // Post is at z 5 under Iron, which has no offset, under Model at z 2, so its world z is 7.
        Assert.Equal(new Vector3(0, 0, 7), door.pivot!.Position);
        Assert.Equal(new Vector3(0, 1, 2), iron.Transform.Find("Rear")!.Position);
        Assert.Equal(3f, door.partner!.openAngle); // the sub-template's own values, default name from its path

        // A and B contain each other. The cycle has to be caught and reported as the chain of
        // paths, since expanding it would never end.
        var loop = Assert.Throws<ContentException>(() => engine.Instantiate("Loop/A", Vector3.Zero, Quaternion.Identity));
        Assert.Contains("Loop/A > Loop/B > Loop/A", loop.Message);
    }

    /// <summary>
    /// The refused paths cover parent steps, rooted paths, a backslash, an empty path and a drive
    /// prefix. "Nope" is well formed but has no file, and it raises the same exception type.
    /// </summary>
    [Fact]
    public void Unsafe_or_unknown_template_paths_are_refused()
    {
        var engine = EngineWith(("templates/Ok.json", """{ "name": "Ok" }"""));
        // Proves that the folder and the lookup work, so the refusals below come from the paths
        // themselves.
        Assert.NotNull(engine.Content.GetTemplate("Ok"));
        foreach (var path in new[] { "../Ok", "/etc/passwd", "Ok/../../x", "a\\b", "", "C:x", "Nope" })
            Assert.Throws<ContentException>(() => engine.Content.GetTemplate(path));
    }

    /// <summary>
    /// Follows four roots through an immediate load, a queued single load and a queued additive
    /// one.
    /// </summary>
    [Fact]
    public void Single_load_replaces_scenes_and_additive_load_keeps_them()
    {
        var engine = EngineWith(
            ("build.json", """{ "scenes": ["Menu", "Mission"] }"""),
            ("scenes/Menu.json", """{ "name": "MenuRoot" }"""),
            ("scenes/Mission.json", """{ "name": "MissionRoot" }"""),
            ("scenes/Desert.json", """{ "name": "DesertRoot" }"""));
        engine.Scenes.LoadSceneNow(0);
        var persistent = engine.CreateObject("Keeper");
        // This has to happen before the single load below, which removes the other objects of the
        // old scene.
        engine.Scenes.DontDestroyOnLoad(persistent);

        engine.Scenes.LoadScene(1);
        Assert.NotNull(engine.Find("MenuRoot")); // a requested load waits for the end of the frame
        engine.Step(1);
        Assert.Null(engine.Find("MenuRoot"));
        // Desert is not in build.json, so a scene can be loaded by name without having a build
        // index.
        engine.Scenes.LoadScene("Desert", LoadSceneMode.Additive);
        engine.Step(1);

        // The names are sorted, so the check does not depend on the order in which the engine
        // holds its objects.
        Assert.Equal(["DesertRoot", "Keeper", "MissionRoot"], engine.AllObjects.Select(o => o.Name).Order());
        // An additive load leaves the active scene as it was, so it is still Mission, at position
        // 1 in build.json.
        Assert.Equal("Mission", engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, engine.Scenes.ActiveScene.BuildIndex);
        Assert.False(persistent.IsDestroyed);
    }
}
