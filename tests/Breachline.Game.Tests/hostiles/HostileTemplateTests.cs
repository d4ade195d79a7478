using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Players;
using Breachline.Game.Tests.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>What every hostile kind's template must carry: hit boxes a shot can reach, and a thermal outline.</summary>
public class HostileTemplateTests
{
    private const string Folder = "Spawnables/EnemySubPrefabs/";

    /// <summary>Every template in the hostiles' folder, so a kind added later is checked too.</summary>
    private static List<string> HostileTemplates() =>
        Directory.GetFiles(Path.Combine(ContentPaths.FindContentRoot(), "templates", Folder), "*.json")
            .Select(f => Folder + Path.GetFileNameWithoutExtension(f)).Order().ToList();

    public static TheoryData<string> Templates => new(HostileTemplates());

    /// <summary>
    /// Level shots from eight sides at heights from the shins to the crown: whatever of the hostile such a shot
    /// meets first is a hit box, never the body capsule it walks with (which a shot passes as nothing).
    /// </summary>
    [Theory, MemberData(nameof(Templates))]
    public void Shots_from_every_side_meet_a_hit_box_before_the_body_capsule(string template)
    {
        using var rig = MissionRig.Create();
        var at = new Vector3(0f, 200f, 0f);
        var go = rig.Engine.Instantiate(rig.Engine.Content.GetTemplate(template), at, Quaternion.Identity);
        rig.Step();
        var body = go.GetComponent<CapsuleCollider>()!;
        var missed = new List<string>();
        for (int side = 0; side < 8; side++)
        {
            var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * MathF.PI / 4f));
            for (float h = 0.1f; h < 2.2f; h += 0.05f)
            {
                var from = at + Vector3.UnitY * h - dir * 5f;
                if (!rig.Engine.Physics.Raycast(from, dir, out var hit, 10f, LayerMask.Everything)) continue;
                if (hit.Collider == body) missed.Add($"{side * 45}° at {h:0.00} m");
            }
        }
        Assert.True(missed.Count == 0, $"{template}: the body capsule takes shots meant for the hit boxes: {string.Join(", ", missed)}");
    }

    [Fact]
    public void Every_hostile_template_glows_in_thermal_vision_and_gets_its_own_look_back()
    {
        using var rig = HostileRig.Arena();
        var p = rig.Mission.Player;
        foreach (var row in GadgetCatalogue.Rows) p.SetGadgetKey(row.Id, KeyCode.None);
        p.Give(Gadget.ThermalVision, 30f);

        var templates = HostileTemplates();
        Assert.Contains(Resources.Distortion, templates);
        var hostiles = templates.Select((t, i) => (Template: t, Ai: rig.SpawnAhead(t, 14f, (i - 3) * 2f))).ToList();
        rig.Seconds(0.2f);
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
                Assert.DoesNotContain(r.Materials, m => m.Unlit);
                own[r] = r.Materials;
            }
        }

        rig.Mission.Tap(KeyCode.Alpha1);
        rig.Seconds(1.2f);
        Assert.True(p.IsUsingThermalVision);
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
            foreach (var r in Figure(ai)) Assert.Same(own[r], r.Materials);
        }
    }

    /// <summary>The renderers of the hostile's model, the parts its body built at creation included.</summary>
    private static List<MeshRenderer> Figure(EnemyAI ai) =>
        ai.Transform.Find("Model")!.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
}
