/*
 * Loads the real game content through a live engine and turns faults in it into test failures.
 * Each test builds its own engine with ThrowExceptions on, so a fault raised while loading or
 * starting objects surfaces as an exception. The scene list is gathered by a separate engine
 * before the theory runs, and each name then becomes its own case. The HUD tests load the mission
 * scene, add the weapon HUD from its template, and pick out by hierarchy the texts that need an
 * outline.
 */
using Breachline.Game.Common;
using Breachline.Game.Maps;
using Breachline.Platform;

namespace Breachline.Game.Tests.Content;

/// <summary>Every scene, map, template and animator controller in the content folder loads without a fault.</summary>
public class ContentValidationTests
{
    private static Engine NewEngine() => GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true });

    /// <summary>
    /// Scene files and map names go into one list because LoadSceneNow accepts either kind of name.
    /// </summary>
    public static TheoryData<string> Scenes()
    {
        var e = NewEngine();
        var names = new TheoryData<string>();
        foreach (var s in e.Content.SceneFileNames) names.Add(s);
        foreach (var m in new MapSceneSource(e.Content).MapNames) names.Add(m);
        return names;
    }

    [Theory, MemberData(nameof(Scenes))]
    public void Every_scene_loads(string name)
    {
        using var engine = NewEngine();
        var scene = engine.Scenes.LoadSceneNow(name);
        Assert.NotEmpty(scene.RootObjects);
    }

    [Fact]
    public void Every_template_instantiates()
    {
        using var engine = NewEngine();
        // Messages are gathered rather than thrown at once, so one run names each template that
        // fails with a ContentException; another exception type still ends the test at the first
        // one.
        var faults = new List<string>();
        foreach (var path in engine.Content.TemplatePaths)
        {
            try { engine.Instantiate(engine.Content.GetTemplate(path), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity); }
            catch (ContentException e) { faults.Add(e.Message); }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void Every_animator_controller_parses_and_the_build_list_names_real_scenes()
    {
        using var engine = NewEngine();
        foreach (var name in engine.Content.List("animators", ".json"))
            Assert.NotNull(AnimatorControllers.Of(engine).Get(name));
        foreach (var scene in engine.Scenes.BuildList)
            Assert.True(engine.Content.HasSceneFile(scene), $"build list names '{scene}', which has no scene file");
    }

    [Fact]
    public void The_layer_names_of_the_content_agree_with_the_code()
    {
        using var engine = NewEngine();
        // Slots 8 to 31 are compared in both directions: a slot the code leaves out must have an
        // empty name in the content too, so a layer added on one side alone fails.
        for (var layer = 8; layer < 32; layer++)
        {
            var expected = Layers.Named.TryGetValue(layer, out var name) ? name : "";
            Assert.True(expected == engine.Layers.LayerToName(layer),
                $"layer {layer}: the code names it '{expected}', layers.json '{engine.Layers.LayerToName(layer)}'");
        }
        // A zero mask holds no layer bit, so a physics query using that name would match nothing.
        foreach (var name in new[] { Layers.Player, Layers.PlayerDamageCol, Layers.EnemyMainCol, Layers.NodeMovement })
            Assert.NotEqual(0, engine.Layers.GetMask(name).Value);
    }
}

/// <summary>The mission HUD as content.</summary>
public class HudContentTests
{
    /// <summary>Texts drawn straight over the world: no image of their own or behind them below the canvas.</summary>
    private static List<Text> OverTheWorld(GameObject canvas) =>
        canvas.GetComponentsInChildren<Text>(includeInactive: true).Where(t =>
        {
            // The climb starts at the text itself and stops short of the canvas, so an image on
            // the canvas root does not count as a backing.
            for (var at = t.Transform; at is not null && at != canvas.Transform; at = at.Parent)
                if (at.GameObject.GetComponent<Image>() is not null) return false;
            return true;
        }).ToList();

    [Fact]
    public void Every_hud_text_over_the_world_has_an_outline_so_it_reads_on_sand()
    {
        using var engine = GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true });
        engine.Scenes.LoadSceneNow("Mission");
        var hud = engine.Scenes.ActiveScene.RootObjects.Single(r => r.Name == "HUD");
        var weaponHud = engine.Instantiate("HUD/WeaponHud", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var texts = OverTheWorld(hud).Concat(OverTheWorld(weaponHud)).ToList();
        // These two checks keep the outline check from passing on an empty or badly filtered list.
        Assert.Contains(texts, t => t.Content == "HP");
        Assert.True(texts.Count >= 8, $"{texts.Count} texts over the world");
        var bare = texts.Where(t => t.GetComponent<Outline>() is null).Select(t => t.GameObject.Name).ToList();
        Assert.True(bare.Count == 0, "no outline on " + string.Join(", ", bare));
    }
}
