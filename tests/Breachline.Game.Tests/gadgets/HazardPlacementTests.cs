/*
 * Checks the hazards built into the co-op maps: that traps start armed with their wires attached,
 * that breakable sections and doors are set up for breaching, and that opening a wired door trips
 * its mine. Load gives each test a fresh engine with one map in it, and the test must dispose that
 * engine.
 */
using System.Numerics;
using Breachline.Game.Effects;
using Breachline.Game.Gadgets;
using Breachline.Game.Tests.Maps;
using Breachline.Platform;

namespace Breachline.Game.Tests.Gadgets;

public class HazardPlacementTests
{
    /// <summary>A co-op map built on its own engine and played two frames, so its traps have anchored their wires.</summary>
    private static (Engine Engine, GameObject Root) Load(string name)
    {
        var engine = MapFixtures.CreateEngine();
        engine.Scenes.LoadScene(name, LoadSceneMode.Additive);
        // These frames let the traps start and attach their wires before a test reads them.
        engine.Step(3);
        // The map's root object carries the same name as its scene.
        return (engine, engine.Scenes.GetSceneByName(name)!.RootObjects.Single(r => r.Name == name));
    }

    [Theory]
    [InlineData("Desert")]
    [InlineData("Office")]
    [InlineData("City")]
    [InlineData("Ship")]
    [InlineData("Aircraft")]
    public void Each_co_op_map_has_armed_anchored_traps_breakable_sections_and_breachable_doors(string name)
    {
        var (engine, root) = Load(name);
        // Deconstruction cannot declare a using variable, so the engine is bound a second time to
        // have it disposed when the test ends.
        using var _ = engine;
        var traps = root.GetComponentsInChildren<TripWireTrap>();
        Assert.Contains(traps, t => t is Mine);
        Assert.Contains(traps, t => t is WireTrap);
        foreach (var t in traps)
        {
            Assert.False(t.exploded || t.disabled, $"{t.Name} went off with nobody there");
            // An anchored wire end hangs on something other than its own trap.
            Assert.NotSame(t.Transform, t.endwire!.Transform.Parent);
            Assert.InRange(t.iniWireDist, 0.5f, 2.4f);
            Assert.InRange(t.GetComponent<NetworkView>()!.ViewId, 3001, 3999);
        }
        // Network calls find their object by view id, so two traps sharing one would be confused.
        Assert.Equal(traps.Count, traps.Select(t => t.GetComponent<NetworkView>()!.ViewId).Distinct().Count());

        var sections = root.Transform.Find("Breakables")!.GameObject.GetComponentsInChildren<BreakableWall>();
        Assert.NotEmpty(sections);
        Assert.All(sections, s => Assert.False(s.IsGlass));
        var doors = root.Transform.Find("Doors")!.Children.Select(c => c.GameObject).ToList();
        Assert.NotEmpty(doors);
        Assert.All(doors, d => Assert.NotNull(d.GetComponent<Fracturable>()));
    }

    [Fact]
    public void Opening_the_office_server_rooms_wired_door_sets_its_mine_off()
    {
        var (engine, root) = Load("Office");
        using var _ = engine;
        var mine = root.GetComponentsInChildren<Mine>().Single(m => m.Name == "Server Door Mine");
        // The wire end is a child of the door leaf, so moving the leaf carries it along and
        // changes the wire.
        var door = mine.endwire!.Transform.Parent!;
        Assert.Equal("Door", door.GameObject.Name);
        // Push the leaf 90° about its hinge into the server room (south, away from the corridor the mine is in).
        var hinge = door.TransformPoint(door.GetComponent<HingeJoint>()!.Anchor);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The conjugate is the opposite turn. A leaf centre at +0.7 x from the hinge goes to -0.7
        // z and the turn is kept; one at -0.7 x would go to +0.7 z, so the turn is reversed.
        if (Vector3.Transform(door.Position - hinge, turn).Z > 0f) turn = Quaternion.Conjugate(turn);
        // Position and rotation change together so that the hinge point stays where it was, as in
        // a real swing.
        door.SetPositionAndRotation(hinge + Vector3.Transform(door.Position - hinge, turn), turn * door.Rotation);
        engine.Step(2);
        Assert.True(mine.exploded);
    }
}
