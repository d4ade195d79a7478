/*
 * Loads every scene, map and template and looks for names that nothing answers to. Sources lists
 * them as prefixed strings, one test case each, and Load uses the prefix to choose between loading
 * a scene and instantiating a template. The main test then walks all resulting objects and gathers
 * every fault before asserting, so one run reports them all. A separate test compares the sound
 * names on guns with the records in the Mission scene.
 */
using System.Numerics;
using System.Reflection;
using Breachline.Game.Common;
using Breachline.Game.Maps;
using Breachline.Game.Sensing;
using Breachline.Game.Session;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Content;

/// <summary>
/// Names the content gives that only fail when used: UI calls, tags, animation events and the sounds a gun asks for,
/// checked across every scene, map and template without playing them.
/// </summary>
public class ContentNameTests
{
    private static Engine NewEngine() => GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true });

    /// <summary>
    /// The engine here serves only to list names and is disposed on return; each case builds its
    /// own.
    /// </summary>
    public static TheoryData<string> Sources()
    {
        using var e = NewEngine();
        var names = new TheoryData<string>();
        foreach (var s in e.Content.SceneFileNames) names.Add("scene " + s);
        foreach (var m in new MapSceneSource(e.Content).MapNames) names.Add("scene " + m);
        foreach (var t in e.Content.TemplatePaths) names.Add("template " + t);
        return names;
    }

    /// <summary>Every object the scene or template builds, inactive ones included.</summary>
    private static List<GameObject> Load(Engine engine, string source)
    {
        // The prefix is cut off before the lookup: "scene Mission" loads "Mission".
        if (source.StartsWith("scene ", StringComparison.Ordinal)) engine.Scenes.LoadSceneNow(source["scene ".Length..]);
        else engine.Instantiate(engine.Content.GetTemplate(source["template ".Length..]), Vector3.Zero, Quaternion.Identity);
        return engine.AllObjects.ToList();
    }

    /// <summary>
    /// The known tags are the constants of Tags, read by reflection, plus the engine's untagged
    /// value. A tag added there as a const is accepted without a change here.
    /// </summary>
    private static readonly HashSet<string> KnownTags =
        [GameObject.Untagged, .. typeof(Tags).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!)];

    [Theory, MemberData(nameof(Sources))]
    public void Every_name_the_content_gives_answers(string source)
    {
        using var engine = NewEngine();
        var faults = new List<string>();
        foreach (var go in Load(engine, source))
        {
            string at = MissingNames.PathOf(go);
            if (!KnownTags.Contains(go.Tag)) faults.Add($"{at}: tag '{go.Tag}' is none the game knows");
            foreach (var c in go.Components)
            {
                // Covers any property whose type derives from UIEventBase, so new UI components
                // are checked too; an unset event counts as having no calls.
                foreach (var p in c.GetType().GetProperties().Where(p => typeof(UIEventBase).IsAssignableFrom(p.PropertyType)))
                    foreach (var call in ((UIEventBase?)p.GetValue(c))?.UnboundCalls() ?? [])
                        faults.Add($"{at}: {c.GetType().Name}.{p.Name} calls {call.Component ?? "*"}.{call.Method}, which its target lacks");
                // The single tag and the list are checked together. An empty name is skipped, as
                // it asks for no tag.
                if (c is DetectObstruction d)
                    foreach (var tag in d.ObjectTagNames.Append(d.ObjectTagName).Where(t => t.Length > 0 && !KnownTags.Contains(t)))
                        faults.Add($"{at}: DetectObstruction looks for tag '{tag}', which no object can carry");
                // An animator without a controller has no events to check. A method named in
                // several states is reported once, and the Animator itself does not count as a
                // receiver.
                if (c is Animator { Controller: { } controller })
                    foreach (var e in controller.Layers.SelectMany(l => l.States).SelectMany(s => s.Events).Select(e => e.Method).Distinct())
                        if (!go.Components.Any(o => o is Behaviour && o is not Animator && HasStep(o.GetType(), e)))
                            faults.Add($"{at}: {controller.Source} sends the event {e}, which nothing on the object receives");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Tells whether the type, or a base below Behaviour, declares a parameterless method of this
    /// name.
    /// </summary>
    private static bool HasStep(Type type, string name)
    {
        // Reflection does not return a base class's private methods from a derived type, so each
        // level is asked for its own declarations. The walk stops at Behaviour, whose own methods
        // are not receivers.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            if (t.GetMethod(name, flags, Type.EmptyTypes) is not null) return true;
        return false;
    }

    [Fact]
    public void Every_sound_a_gun_names_has_a_record_in_the_mission()
    {
        using var engine = NewEngine();
        engine.Scenes.LoadSceneNow("Mission");
        // A set of the names in the mission's audio records; the comparison is exact, including
        // case.
        var records = MissionContext.Of(engine).Audio!.sounds.Select(s => s.name).ToHashSet();
        var faults = new List<string>();
        foreach (var path in engine.Content.TemplatePaths)
        {
            // Instances pile up in the one engine, but each pass searches only its own root,
            // inactive children included. An empty sound name is passed over.
            var root = engine.Instantiate(engine.Content.GetTemplate(path), Vector3.Zero, Quaternion.Identity);
            foreach (var gun in root.GetComponentsInChildren<GunScript>(includeInactive: true))
                foreach (var sound in new[] { gun.ReloadSound, gun.ReloadNoAmmoLeftSound }.Where(s => s.Length > 0 && !records.Contains(s)))
                    faults.Add($"{MissingNames.PathOf(gun)} in {path} plays '{sound}', which the mission's sound players lack");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
