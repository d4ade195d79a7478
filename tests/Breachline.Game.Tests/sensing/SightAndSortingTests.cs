/*
 * Checks the distance comparers used for sorting and the box detector that picks a visible target.
 * The comparers order points, colliders and ray hits by their distance to a target at the origin.
 * The detector test tells one story in order: each BoxCast call starts from the target the call
 * before it left behind, so its steps cannot be rearranged.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Sensing;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Sensing;

public class SightAndSortingTests
{
    private readonly Engine _engine = GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true, ContentRoot = ContentPaths.FindContentRoot() });

    /// <summary>
    /// The layer decides the role a box plays in the sight test: a wall that blocks the view or a
    /// body that can be found.
    /// </summary>
    private GameObject Box(string name, Vector3 at, Vector3 size, string layer)
    {
        var go = _engine.CreateObject(name);
        go.Transform.Position = at;
        go.Layer = _engine.Layers.NameToLayer(layer);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    [Fact]
    public void Comparers_sort_nearest_first_and_call_equal_distances_equal()
    {
        var target = _engine.CreateObject("Target").Transform;
        var points = new List<Vector3> { new(0, 0, 5), new(1, 0, 0), new(0, -3, 0), new(-1, 0, 0) };
        points.Sort(new Manager.Vector3Sorter(target));
        // Compares lengths rather than points: two points tie at distance 1, and List.Sort is not
        // stable, so either may come first.
        Assert.Equal([1f, 1f, 3f, 5f], points.Select(p => p.Length()));

        // Listed far to near, so the sort has to swap them.
        var colliders = new[] { Box("Far", new(0, 0, 9), Vector3.One, "Wall"), Box("Near", new(2, 0, 0), Vector3.One, "Wall") }
            .Select(g => (Collider)g.GetComponent<BoxCollider>()!).ToList();
        colliders.Sort(new Manager.ColliderSorter(target));
        Assert.Equal(["Near", "Far"], colliders.Select(c => c.Name));

        var hit = new RaycastHit(colliders[0], new Vector3(0, 2, 0), Axes.Up, 2f);
        var sorter = new Manager.RaycastSorter(target);
        Assert.Equal(0, sorter.Compare(hit, hit));
        Assert.True(sorter.Compare(hit, new RaycastHit(colliders[1], new Vector3(0, 0, 3), Axes.Up, 3f)) < 0);
    }

    [Fact]
    public void A_box_detector_takes_a_target_in_clear_sight_keeps_it_while_standing_and_drops_it_when_downed()
    {
        var manager = _engine.CreateObject("Session").AddComponent<Manager>();
        // The mask of what blocks sight comes from the session's manager, so it has to exist
        // before the first cast.
        manager.WallFloorOpaqueOnly = _engine.Layers.GetMask("Wall");
        var detector = _engine.CreateObject("Detector").AddComponent<DetectObsParent>();
        detector.enemyHead = new Vector3(0, 1.5f, 0);
        detector.playerLayer = LayerMask.Of(Layers.AliveDamage);
        detector.box1 = _engine.CreateObject("Box1");
        detector.box1.Transform.Position = new Vector3(0, 1, 5);
        // Centred at z 5 and 4 m deep, the box covers z 3 to 7. The hidden body at z 6 is inside,
        // but the wall at z 3 stands between it and the head at z 0. The second box mirrors this
        // behind the head, from z -7 to -3, with no wall.
        detector.box1.Transform.LocalScale = new Vector3(4, 2, 4);
        detector.box2 = _engine.CreateObject("Box2");
        detector.box2.Transform.Position = new Vector3(0, 1, -5);
        detector.box2.Transform.LocalScale = new Vector3(4, 2, 4);

        var hidden = Box("Hidden", new Vector3(0, 0.5f, 6), new Vector3(0.5f, 1, 0.5f), "PlayerHit");
        var wall = Box("Wall", new Vector3(0, 1, 3), new Vector3(4, 3, 0.2f), "Wall");
        var seen = Box("Seen", new Vector3(0, 0.5f, -6), new Vector3(0.5f, 1, 0.5f), "PlayerHit");
        _engine.Step(1, 0.02f);

        Assert.True(detector.BoxCast());
        Assert.Same(seen, detector.Object); // the one in box 1 stands behind the wall

        seen.Transform.Position = new Vector3(0, 0.5f, -20); // left the boxes, still in sight: kept
        _engine.Step(1, 0.02f);
        Assert.True(detector.BoxCast());
        Assert.Same(seen, detector.Object);

        seen.Layer = Layers.DownedDamage;
        _engine.DestroyImmediate(wall);
        _engine.Step(1, 0.02f);
        Assert.True(detector.BoxCast()); // dropped, and the one in box 1 is now in sight
        Assert.Same(hidden, detector.Object);

        // No step follows, so the very next cast must already do without the destroyed target and
        // find nothing.
        _engine.DestroyImmediate(hidden);
        Assert.False(detector.BoxCast());
        Assert.False(detector.Obstruction);
        Assert.Null(detector.Object);
    }
}
