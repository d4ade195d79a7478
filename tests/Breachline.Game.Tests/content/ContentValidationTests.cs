using Breachline.Game.Common;
using Breachline.Game.Maps;
using Breachline.Platform;

namespace Breachline.Game.Tests.Content;

/// <summary>Every scene, map, template and animator controller in the content folder loads without a fault.</summary>
public class ContentValidationTests
{
    private static Engine NewEngine() => GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true });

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
        for (var layer = 8; layer < 32; layer++)
        {
            var expected = Layers.Named.TryGetValue(layer, out var name) ? name : "";
            Assert.True(expected == engine.Layers.LayerToName(layer),
                $"layer {layer}: the code names it '{expected}', layers.json '{engine.Layers.LayerToName(layer)}'");
        }
        foreach (var name in new[] { Layers.Player, Layers.PlayerDamageCol, Layers.EnemyMainCol, Layers.NodeMovement })
            Assert.NotEqual(0, engine.Layers.GetMask(name).Value);
    }
}
