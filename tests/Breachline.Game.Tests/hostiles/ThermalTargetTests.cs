/*
 * Spawns one hostile from each template in the hostiles' folder, switches the player's thermal
 * vision on and off again, and checks the figures' materials at each stage. HostileTemplates
 * supplies the names and Figure the renderers. The material lists recorded before the goggles go
 * on are what the last stage compares with, so they must be taken first.
 */
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Players;
using Breachline.Game.Tests.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>Every hostile kind glows under the player's thermal vision and looks as before once it is off.</summary>
public class ThermalTargetTests
{
    /// <summary>
    /// Serves both as the path under the templates directory and as the prefix of the template
    /// names given to the spawner.
    /// </summary>
    private const string Folder = "Spawnables/EnemySubPrefabs/";

    /// <summary>Every template in the hostiles' folder, so a kind added later is checked too.</summary>
    private static List<string> HostileTemplates() =>
        Directory.GetFiles(Path.Combine(ContentPaths.FindContentRoot(), "templates", Folder), "*.json")
            .Select(f => Folder + Path.GetFileNameWithoutExtension(f)).Order().ToList();

    [Fact]
    public void Every_hostile_template_glows_in_thermal_vision_and_gets_its_own_look_back()
    {
        using var rig = HostileRig.Arena();
        var p = rig.Mission.Player;
        foreach (var row in GadgetCatalogue.Rows) p.SetGadgetKey(row.Id, KeyCode.None);
        p.Give(Gadget.ThermalVision, 30f);

        var templates = HostileTemplates();
        // Guards against an empty or wrong folder, with which the loops below would pass without
        // checking a hostile.
        Assert.Contains(Resources.Distortion, templates);
        var hostiles = templates.Select((t, i) => (Template: t, Ai: rig.SpawnAhead(t, 14f, (i - 3) * 2f))).ToList();
        rig.Seconds(0.2f);
        // Holds the list objects themselves, keyed by renderer, for the identity check at the end.
        var own = new Dictionary<MeshRenderer, List<Material>>();
        foreach (var (template, ai) in hostiles)
        {
            var target = ai.GetComponent<ThermalVisionTargets>();
            Assert.True(target?.Outline is not null, $"{template} carries no thermal target with an outline");
            Assert.False(target!.Outline!.ActiveSelf, $"{template} glows before the goggles are on");
            var figure = Figure(ai);
            Assert.True(figure.Count > 0, $"{template} has no figure to glow");
            foreach (var r in figure)
            {
                // A material that was unlit from the start would make the glow check below prove
                // less.
                Assert.DoesNotContain(r.Materials, m => m.Unlit);
                own[r] = r.Materials;
            }
        }

        rig.Mission.Tap(KeyCode.Alpha1);
        rig.Seconds(1.2f);
        Assert.True(p.IsUsingThermalVision);
        // The count is tested as well, because All is true for an empty list.
        foreach (var (template, ai) in hostiles)
            foreach (var r in Figure(ai))
                Assert.True(r.Materials.Count > 0 && r.Materials.All(m => m.Unlit && m.Emission.R > 0.9f),
                    $"{template}: {r.GameObject.Name} does not glow");

        rig.Mission.Until(() => rig.Mission.GunOut());
        rig.Mission.Tap(KeyCode.Alpha1);
        rig.Seconds(1.2f);
        Assert.False(p.IsUsingThermalVision);
        foreach (var (template, ai) in hostiles)
        {
            Assert.False(ai.GetComponent<ThermalVisionTargets>()!.Outline!.ActiveSelf);
            // Same asks for the very list recorded earlier, not an equal one. A renderer that
            // appeared since then has no entry and would throw.
            foreach (var r in Figure(ai)) Assert.Same(own[r], r.Materials);
        }
    }

    /// <summary>The renderers of the hostile's model, the parts its body built at creation included.</summary>
    private static List<MeshRenderer> Figure(EnemyAI ai) =>
        ai.Transform.Find("Model")!.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
}
