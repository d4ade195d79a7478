/*
 * Checks the physics queries (rays, lines, sphere sweeps, overlaps and camera rays) against small
 * scenes whose answers can be worked out by hand, and against slower or more general ways of
 * getting the same answer. QueryTests covers filtering, order, shapes and when changes become
 * visible, mostly with one engine per test and many cases in the row of boxes that Corridor
 * builds. StaticTreeQueryTests asks the same random questions of two equal worlds, one of static
 * boxes and one of boxes on kinematic bodies, and compares the replies. SphereSweepTests sets the
 * exact sphere sweep beside the general one of the physics library. The random tests use fixed
 * seeds, so a failure repeats.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// These are layer numbers, not masks: objects take them as they are, while a mask needs the
    /// bit, as in 1 &lt;&lt; Floor.
    /// </summary>
    private const int Floor = 12, Wall = 13, Trigger = 17;

    /// <summary>Along +X from the origin: a trigger volume at x 2, a wall at x 4, a floor-layer block at x 6 (each 1 unit wide).</summary>
    private static Engine Corridor()
    {
        var e = TestEngines.Create();
        e.Box("volume", new Vector3(2f, 0f, 0f), Vector3.One, Trigger, trigger: true);
        e.Box("wall", new Vector3(4f, 0f, 0f), Vector3.One, Wall);
        e.Box("block", new Vector3(6f, 0f, 0f), Vector3.One, Floor);
        return e;
    }

    /// <summary>
    /// Columns are mask, trigger setting, reach, expected collider and its distance. A null name
    /// means a miss, and the distance is then not looked at. The boxes are 1 wide, so their near
    /// faces lie 0.5 before their centres, at 1.5, 3.5 and 5.5. Mask -1 has each bit set and 0 has
    /// none. Reaches of 3.4 and 3.6 fall just short of and just past the wall's face at 3.5.
    /// </summary>
    public static TheoryData<int, QueryTriggers, float, string?, float> RayCases => new()
    {
        { -1, QueryTriggers.Ignore, 100f, "wall", 3.5f },
        { -1, QueryTriggers.Collide, 100f, "volume", 1.5f },
        { 1 << Floor, QueryTriggers.Ignore, 100f, "block", 5.5f },
        { 1 << Trigger, QueryTriggers.Ignore, 100f, null, 0f },
        { 0, QueryTriggers.Collide, 100f, null, 0f },
        { -1, QueryTriggers.Ignore, 3.4f, null, 0f },
        { -1, QueryTriggers.Ignore, 3.6f, "wall", 3.5f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_reports_the_first_collider_the_mask_and_trigger_setting_let_through(int mask, QueryTriggers triggers, float maxDistance, string? expected, float distance)
    {
        using var e = Corridor();

        // The direction is 3 long on purpose of the check: distances must still come out in world
        // units. Counted in lengths of this vector, the wall at 3.5 would be reported at about
        // 1.17.
        bool hit = e.Physics.Raycast(Vector3.Zero, Vector3.UnitX * 3f, out var h, maxDistance, new LayerMask(mask), triggers);

        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.GameObject.Name);
        Assert.Equal(distance, h.Distance, 4);
        Near(new Vector3(distance, 0f, 0f), h.Point);
        Assert.Equal(-Vector3.UnitX, h.Normal);
    }

    /// <summary>
    /// Crosses five kinds of query with four filters into 20 rows. A line cast gives one collider,
    /// the nearest, so its expected list is cut to the first name. The other lists run along X,
    /// which is also the order Corridor creates the boxes in, so the same list fits casts, sorted
    /// by distance, and overlaps, sorted by when colliders were enabled.
    /// </summary>
    public static TheoryData<string, int, QueryTriggers, string[]> FilterCases
    {
        get
        {
            var data = new TheoryData<string, int, QueryTriggers, string[]>();
            foreach (var query in new[] { "ray all", "sphere cast all", "overlap sphere", "overlap box", "line cast" })
            {
                bool first = query == "line cast";
                data.Add(query, -1, QueryTriggers.Ignore, first ? ["wall"] : ["wall", "block"]);
                data.Add(query, -1, QueryTriggers.Collide, first ? ["volume"] : ["volume", "wall", "block"]);
                // The shift binds tighter than the |, so this mask holds bits 12 and 17 and leaves
                // out the wall on 13.
                data.Add(query, 1 << Floor | 1 << Trigger, QueryTriggers.Collide, first ? ["volume"] : ["volume", "block"]);
                // The mask lets the volume's layer through, but the trigger setting still drops
                // it: a collider has to pass both filters.
                data.Add(query, 1 << Trigger, QueryTriggers.Ignore, []);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Every_query_keeps_to_its_layer_mask_and_reports_triggers_only_when_asked(string query, int mask, QueryTriggers triggers, string[] expected)
    {
        using var e = Corridor();
        var m = new LayerMask(mask);
        var origin = new Vector3(0f, 0.01f, 0.01f);

        // Both overlaps reach from x 1.4 to 6.6, since the box query takes half extents, and so
        // touch the volume, which starts at 1.5, and the block, which ends at 6.5. The last arm
        // serves "line cast", and would also take a misspelt query name.
        IEnumerable<Collider> found = query switch
        {
            "ray all" => e.Physics.RaycastAll(origin, Vector3.UnitX, 10f, m, triggers).Select(h => h.Collider),
            "sphere cast all" => e.Physics.SphereCastAll(origin, 0.2f, Vector3.UnitX, 10f, m, triggers).Select(h => h.Collider),
            "overlap sphere" => e.Physics.OverlapSphere(new Vector3(4f, 0f, 0f), 2.6f, m, triggers),
            "overlap box" => e.Physics.OverlapBox(new Vector3(4f, 0f, 0f), new Vector3(2.6f, 0.2f, 0.2f), Quaternion.Identity, m, triggers),
            _ => e.Physics.Linecast(origin, new Vector3(10f, 0f, 0f), out var hit, m, triggers) ? [hit.Collider] : [],
        };

        // Sequences are compared item by item, so a wrong order fails as well as a wrong set.
        Assert.Equal(expected, found.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void A_ray_starting_on_or_inside_a_collider_passes_out_of_it_to_the_next_one()
    {
        using var e = Corridor();
        // Finds the wall at (3.5, 0, 0). The volume in front is passed over although the mask is
        // Everything, because triggers are ignored unless asked for.
        e.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var first, 100f, LayerMask.Everything);

        // Starts exactly on the wall's face. Were the wall reported again at distance 0, code that
        // walks a ray from hit to hit would never get past it.
        Assert.True(e.Physics.Raycast(first.Point, Vector3.UnitX, out var next, 100f, LayerMask.Everything));
        Assert.Equal("block", next.Collider.GameObject.Name);
        Assert.True(e.Physics.Raycast(new Vector3(4f, 0f, 0f), Vector3.UnitX, out var fromInside, 100f, LayerMask.Everything));
        Assert.Equal("block", fromInside.Collider.GameObject.Name);
    }

    [Fact]
    public void Linecast_looks_only_between_its_ends_and_by_default_skips_the_ignore_raycast_layer()
    {
        using var e = Corridor();
        // Stands off to the side on the Z axis, so it matters to the two casts along Z and not to
        // those along X.
        e.Box("hidden", new Vector3(0f, 0f, 3f), Vector3.One, LayerNames.IgnoreRaycast);

        // Ends 0.1 before the wall's face at 3.5.
        Assert.False(e.Physics.Linecast(Vector3.Zero, new Vector3(3.4f, 0f, 0f)));
        Assert.True(e.Physics.Linecast(Vector3.Zero, new Vector3(8f, 0f, 0f), out var hit, LayerMask.Everything));
        Assert.Equal("wall", hit.Collider.GameObject.Name);
        Assert.False(e.Physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, 5f)));
        Assert.True(e.Physics.Linecast(Vector3.Zero, new Vector3(0f, 0f, 5f), LayerMask.Everything));
        // Start and end are the same point, which leaves no direction to cast in; the answer is a
        // plain miss.
        Assert.False(e.Physics.Linecast(Vector3.One, Vector3.One));
    }

    [Fact]
    public void RaycastAll_lists_each_collider_once_nearest_first_and_the_buffer_variant_keeps_the_nearest()
    {
        using var e = Corridor();
        // One mesh collider of two squares facing -X, at x 8 and x 9: the ray crosses both.
        var quads = e.CreateObject("quads");
        // The farther square comes first in the mesh, so a query that stopped at the first
        // triangle it met would report 9 instead of 8.
        quads.AddComponent<MeshCollider>().Mesh = Quad(new Vector3(9f, 0f, 0f), new Vector3(8f, 0f, 0f));

        // Off the squares' diagonal, where y equals z, so the ray crosses one triangle of each
        // square and not the edge two of them share.
        var origin = new Vector3(0f, 0.2f, -0.1f);
        var all = e.Physics.RaycastAll(origin, Vector3.UnitX, 100f, LayerMask.Everything, QueryTriggers.Collide);
        // Three colliders qualify here, as the volume is a trigger and triggers are ignored by
        // default, but there is room for two. The quads, being the farthest, must be the one left
        // out.
        var buffer = new RaycastHit[2];
        int n = e.Physics.RaycastNonAlloc(origin, Vector3.UnitX, buffer, 100f, LayerMask.Everything);

        Assert.Equal(["volume", "wall", "block", "quads"], all.Select(h => h.Collider.GameObject.Name));
        Assert.Equal([1.5f, 3.5f, 5.5f, 8f], all.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(2, n);
        Assert.Equal(["wall", "block"], buffer.Select(h => h.Collider.GameObject.Name));
    }

    /// <summary>2 × 2 squares in the YZ plane centred at the given points, their fronts facing -X.</summary>
    private static Mesh Quad(params Vector3[] centres)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var at in centres)
        {
            // Triangle indices count through the whole mesh, so each square's are offset by the
            // vertices already there: the second square starts at 4 and gets 4, 6, 5 and 4, 7, 6.
            int b = vertices.Count;
            vertices.AddRange([at + new Vector3(0, -1, -1), at + new Vector3(0, 1, -1), at + new Vector3(0, 1, 1), at + new Vector3(0, -1, 1)]);
            // The winding sets the front. From corner b, the edge to the second index crossed with
            // the edge to the third points along -X for both triangles; swapping two indices would
            // turn a triangle round and make rays from -X miss it.
            triangles.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        var mesh = new Mesh { Vertices = vertices.ToArray() };
        mesh.SetTriangles(triangles.ToArray(), 0);
        return mesh;
    }

    /// <summary>
    /// Bounds the straight-line distance between the points, because computed vectors rarely match
    /// to the last bit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Expected values follow from plain geometry. The turned box has half diagonal √2, so at z 0.5
    /// its face is at x -0.914 and the ray from -5 travels 4.086. The sphere has radius 0.5 × 2 =
    /// 1, so at x 0.6 its surface is √(1 - 0.36) = 0.8 high. Rays have unit directions, which lets
    /// the test find the hit point as origin + direction × distance.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> ShapeCases => new()
    {
        // shape, ray origin, ray direction, expected distance, expected normal
        { "box turned 45° about Y", new Vector3(-5f, 0f, 0.5f), Vector3.UnitX, 5f - (MathF.Sqrt(2f) - 0.5f), Vector3.Normalize(new Vector3(-1f, 0f, 1f)) },
        { "box turned 45° about Y", new Vector3(-5f, 0f, -1.2f), Vector3.UnitX, 5f - (MathF.Sqrt(2f) - 1.2f), Vector3.Normalize(new Vector3(-1f, 0f, -1f)) },
        { "sphere", new Vector3(0f, 5f, 0f), -Vector3.UnitY, 4f, Vector3.UnitY },
        { "sphere", new Vector3(0.6f, 5f, 0f), -Vector3.UnitY, 5f - 0.8f, new Vector3(0.6f, 0.8f, 0f) },
        { "capsule along X", new Vector3(-5f, 0f, 0f), Vector3.UnitX, 3f, -Vector3.UnitX },
        { "capsule along X", new Vector3(1.5f, 5f, 0f), -Vector3.UnitY, 4.5f, Vector3.UnitY },
        { "capsule along X", new Vector3(2.8f, 5f, 0f), -Vector3.UnitY, 5f - 0.4f, new Vector3(0.6f, 0.8f, 0f) },
        { "mesh quad", new Vector3(-5f, 0.5f, -0.3f), Vector3.UnitX, 5f, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Rays_meet_each_shape_exactly(string shape, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        using var e = TestEngines.Create();
        var go = e.CreateObject(shape);
        switch (shape)
        {
            case "box turned 45° about Y":
                go.Transform.Rotation = Rotation.Euler(0f, 45f, 0f);
                go.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
                break;
            case "sphere":
                go.Transform.LocalScale = new Vector3(2f, 1f, 1f);   // the largest axis scales the radius
                go.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case "capsule along X":
                // Lies along X from -2 to 3, its ends included in the height of 5. The centres of
                // the round ends are therefore at -1.5 and 2.5. A ray down at x 2.8 is 0.3 past
                // the latter and meets the cap at height √(0.25 - 0.09) = 0.4, with normal (0.3,
                // 0.4) / 0.5 = (0.6, 0.8).
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Direction = 0;
                capsule.Radius = 0.5f;
                capsule.Height = 5f;
                capsule.Center = new Vector3(0.5f, 0f, 0f);
                break;
            case "mesh quad":
                go.AddComponent<MeshCollider>().Mesh = Quad(Vector3.Zero);
                break;
        }

        Assert.True(e.Physics.Raycast(origin, direction, out var hit, 100f, LayerMask.Everything));
        Assert.Equal(distance, hit.Distance, 4);
        Near(origin + direction * distance, hit.Point);
        Near(normal, hit.Normal);
    }

    [Fact]
    public void A_mesh_is_one_sided()
    {
        using var e = TestEngines.Create();
        e.CreateObject("quad").AddComponent<MeshCollider>().Mesh = Quad(Vector3.Zero);

        // Goes through the same y and z as the "mesh quad" case above, which does hit, but from
        // the back.
        Assert.False(e.Physics.Raycast(new Vector3(5f, 0.5f, -0.3f), -Vector3.UnitX, out _, 100f, LayerMask.Everything));
    }

    [Fact]
    public void SphereCastAll_reports_what_the_swept_sphere_touches_nearest_first()
    {
        using var e = TestEngines.Create();
        e.Ball("at start", new Vector3(0f, 0f, 0.5f), 0.5f);
        e.Box("ahead", new Vector3(0f, 0f, 10f), Vector3.One);
        e.Ball("grazed", new Vector3(1.4f, 0f, 5f), 0.5f);       // 1.4 off the line: within 1 + 0.5
        e.Ball("clear", new Vector3(1.6f, 0f, 5f), 0.5f);        // 1.6 off the line: out of reach
        e.Ball("behind", new Vector3(0f, 0f, -5f), 0.5f);
        e.Ball("too far", new Vector3(0f, 0f, 30f), 0.5f);

        // Two balls are left out by the sweep's ends: "behind" lies 5 back where 1.5 would be
        // needed to touch, and "too far" would be met at 28.5, beyond the reach of 20.
        var hits = e.Physics.SphereCastAll(Vector3.Zero, 1f, Vector3.UnitZ, 20f, LayerMask.Everything);

        Assert.Equal(["at start", "grazed", "ahead"], hits.Select(h => h.Collider.GameObject.Name));
        // The sphere already overlaps this ball before it moves, so there is no first contact to
        // describe. Such a hit has distance 0, a zero point and a normal straight against the
        // sweep.
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(Vector3.Zero, hits[0].Point);
        Assert.Equal(-Vector3.UnitZ, hits[0].Normal);
        // Contact comes when the centres are 1 + 0.5 apart. With 1.4 of that sideways, √(2.25 -
        // 1.96) = 0.54 remains along the line, so the sphere has travelled 4.46.
        float grazeAt = 5f - MathF.Sqrt(1.5f * 1.5f - 1.4f * 1.4f);
        Assert.Equal(grazeAt, hits[1].Distance, 2);
        // The sphere's leading point touches the box's face at 9.5 when its centre is 1 short of
        // it.
        Assert.Equal(8.5f, hits[2].Distance, 2);
        Near(new Vector3(0f, 0f, 9.5f), hits[2].Point, 0.01f);
        Near(-Vector3.UnitZ, hits[2].Normal, 0.01f);

        // From z 2.5 the ball "at start" is 2 away, more than the 1.5 needed to touch, so it is
        // behind the sweep and not a starting overlap.
        Assert.True(e.Physics.SphereCast(new Vector3(0f, 0f, 2.5f), 1f, Vector3.UnitZ, out var first, 20f, LayerMask.Everything));
        Assert.Equal("grazed", first.Collider.GameObject.Name);
    }

    [Fact]
    public void OverlapSphere_finds_touching_colliders_in_the_order_they_were_enabled()
    {
        using var e = TestEngines.Create();
        e.Box("far box", new Vector3(0f, 0f, 2.6f), Vector3.One);                               // nearest face 2.1 away
        e.Box("near box", new Vector3(2.4f, 0f, 0f), Vector3.One);                              // nearest face 1.9 away
        e.Box("turned away", new Vector3(1.8f, 0f, 1.8f), Vector3.One, rotation: Rotation.Euler(0f, 45f, 0f)); // a face 2.05 away; unturned, a corner would be 1.84 away
        e.Box("diagonal", new Vector3(1.9f, 0f, -1.9f), Vector3.One);                           // corner 1.98 away
        e.Ball("volume", new Vector3(-1f, 0f, 0f), 0.5f, Trigger, trigger: true);
        e.Ball("other layer", new Vector3(0f, 1f, 0f), 0.5f, Wall);

        // The order is that of creation, not distance: "other layer" comes within 0.5 of the
        // centre and is still last.
        Assert.Equal(["near box", "diagonal", "other layer"], Names(e.Physics.OverlapSphere(Vector3.Zero, 2f, LayerMask.Everything)));
        Assert.Equal(["near box", "diagonal", "volume"], Names(e.Physics.OverlapSphere(Vector3.Zero, 2f, LayerMask.Everything.Without(Wall), QueryTriggers.Collide)));
        var buffer = new Collider[1];
        // Three colliders match but the buffer holds one. The count returned is what was written,
        // not what was found.
        Assert.Equal(1, e.Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, buffer, LayerMask.Everything));
        Assert.Equal("near box", buffer[0].GameObject.Name);
    }

    private static IEnumerable<string> Names(IEnumerable<Collider> colliders) => colliders.Select(c => c.GameObject.Name);

    [Fact]
    public void OverlapBox_tests_the_turned_box_not_its_bounds()
    {
        using var e = TestEngines.Create();
        // A 6 × 0.4 × 0.4 box turned 45° about Y: its bounds reach 2.26 along X and Z, its body only near its long axis.
        var turn = Rotation.Euler(0f, 45f, 0f);
        // These are the box's own long and short axes in the world. At 2.5 along the short one, a
        // ball sits about 1.77 out on X and on Z, inside the bounds of 2.26, while the box itself
        // reaches just 0.2 that way.
        Vector3 along = Vector3.Transform(Vector3.UnitX, turn), across = Vector3.Transform(Vector3.UnitZ, turn);
        e.Ball("in the bounds only", across * 2.5f, 0.2f);
        e.Ball("on the long axis", along * 2f, 0.2f);

        var found = e.Physics.OverlapBox(Vector3.Zero, new Vector3(3f, 0.2f, 0.2f), turn, LayerMask.Everything);

        Assert.Equal(["on the long axis"], Names(found));
    }

    [Fact]
    public void Queries_see_new_colliders_at_once_and_moved_ones_after_a_sync_or_a_fixed_step()
    {
        using var e = TestEngines.Create();
        var wall = e.CreateObject("wall");
        wall.AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(5f, 0f, 0f);   // placed after the collider was added

        // No sync has been asked for since the wall was placed; a new collider must be found where
        // its object stands now.
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 10f, LayerMask.Everything));
        Assert.Equal(4.5f, hit.Distance, 4);

        wall.Transform.Position = new Vector3(7f, 0f, 0f);
        e.Physics.SyncTransforms();
        e.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 10f, LayerMask.Everything);
        Assert.Equal(6.5f, hit.Distance, 4);

        wall.Transform.Position = new Vector3(3f, 0f, 0f);
        e.Steps(1);
        e.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 10f, LayerMask.Everything);
        Assert.Equal(2.5f, hit.Distance, 4);

        // A new size counts without a sync: the wall at x 3 is now 3 wide, so its face moves from
        // 2.5 to 1.5.
        wall.GetComponent<BoxCollider>()!.Size = new Vector3(3f, 1f, 1f);
        e.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 10f, LayerMask.Everything);
        Assert.Equal(1.5f, hit.Distance, 4);

        // Scale multiplies size, giving a width of 1.5 and a face at 3 - 0.75 = 2.25. It belongs
        // to the transform, so it is synced like a move.
        wall.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        e.Physics.SyncTransforms();
        e.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 10f, LayerMask.Everything);
        Assert.Equal(2.25f, hit.Distance, 4);

        wall.SetActive(false);
        Assert.False(e.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f, LayerMask.Everything));
    }

    /// <summary>
    /// At depth 1 half the view is tan 30° = 0.577 high and 16/9 of that, 1.026, wide. Viewport
    /// (0.5, 0.5) is the middle and (0, 0) the corner where both are negative.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ViewportCases => new()
    {
        // viewport point, expected direction in the camera's space (60° vertical view, 16:9 screen)
        { new Vector3(0.5f, 0.5f, 0f), Vector3.UnitZ },
        { new Vector3(0.5f, 1f, 0f), Vector3.Normalize(new Vector3(0f, MathF.Tan(MathF.PI / 6f), 1f)) },
        { new Vector3(1f, 0.5f, 0f), Vector3.Normalize(new Vector3(MathF.Tan(MathF.PI / 6f) * 16f / 9f, 0f, 1f)) },
        { new Vector3(0f, 0f, 0f), Vector3.Normalize(new Vector3(-MathF.Tan(MathF.PI / 6f) * 16f / 9f, -MathF.Tan(MathF.PI / 6f), 1f)) },
    };

    [Theory]
    [MemberData(nameof(ViewportCases))]
    public void Viewport_rays_leave_the_near_plane_through_the_point(Vector3 viewport, Vector3 localDirection)
    {
        using var e = TestEngines.Create();
        // The size has to keep the 16:9 shape that the expected directions assume, and the same
        // numbers turn viewport points into pixels below.
        e.App.ScreenWidth = 1600;
        e.App.ScreenHeight = 900;
        var cam = e.CreateObject("camera").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.1f;
        cam.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Rotation.Euler(0f, 90f, 0f));

        var ray = cam.ViewportPointToRay(viewport);
        var screenRay = cam.ScreenPointToRay(new Vector3(viewport.X * 1600f, viewport.Y * 900f, 0f));

        Vector3 expected = Vector3.Transform(localDirection, cam.Transform.Rotation);
        Near(expected, ray.Direction, 1e-5f);
        // Measures depth along the view, not distance from the camera. A corner ray starts about
        // 0.154 away and still has depth 0.1.
        Assert.Equal(0.1f, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 5);
        Near(ray.Direction, screenRay.Direction, 1e-5f);
    }
}

/// <summary>
/// A map of a few hundred static boxes answers every query as the same boxes do when each rides on a
/// kinematic body (tested one by one rather than through the static tree), also after some of the static
/// boxes have moved, new ones have come and others have gone since the tree was built.
/// </summary>
public class StaticTreeQueryTests
{
    /// <summary>
    /// Builds the same 300 boxes on each call, because the seed is fixed and onBodies takes no
    /// number from the generator. A draw made for one of the two worlds alone would shift each
    /// later box and make them incomparable. Every third box is on layer 13 and every seventh is a
    /// trigger, so the filters have something to drop. The caller owns the engine.
    /// </summary>
    private static (Engine Engine, List<GameObject> Boxes) Clutter(bool onBodies)
    {
        var e = TestEngines.Create();
        var rng = new Random(3);
        var boxes = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            var size = new Vector3(0.3f + (float)rng.NextDouble() * 2f, 0.3f + (float)rng.NextDouble() * 2f, 0.3f + (float)rng.NextDouble() * 2f);
            var at = new Vector3(-20f + (float)rng.NextDouble() * 40f, (float)rng.NextDouble() * 3f, -20f + (float)rng.NextDouble() * 40f);
            var go = e.Box($"box {i}", at, size, layer: i % 3 == 0 ? 13 : 0, trigger: i % 7 == 0, rotation: Rotation.Euler(0f, (float)rng.NextDouble() * 90f, (float)rng.NextDouble() * 20f));
            if (onBodies) go.Body(gravity: false, kinematic: true);
            boxes.Add(go);
        }
        e.Physics.SyncTransforms();
        return (e, boxes);
    }

    /// <summary>Each query's answer: the colliders' names in order, and the distances.</summary>
    private static List<(string Names, float[] Distances)> Answers(Engine e, int seed)
    {
        // Two engines given the same seed get the same 150 queries, which is what makes their
        // lists comparable entry by entry.
        var rng = new Random(seed);
        var physics = e.Physics;
        var lines = new List<(string, float[])>();
        var buffer = new Collider[64];
        for (int q = 0; q < 150; q++)
        {
            var o = new Vector3(-22f + (float)rng.NextDouble() * 44f, 0.2f + (float)rng.NextDouble() * 2.5f, -22f + (float)rng.NextDouble() * 44f);
            var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, ((float)rng.NextDouble() - 0.5f) * 0.3f, (float)rng.NextDouble() - 0.5f));
            // Cycles of 4 and 5 share no factor, so the four pairings of mask and trigger setting
            // all occur; both special settings meet at each twentieth query.
            var mask = q % 4 == 0 ? LayerMask.Of(13) : LayerMask.Everything;
            var triggers = q % 5 == 0 ? QueryTriggers.Collide : QueryTriggers.Ignore;
            (string, float[]) Hits(string query, IEnumerable<RaycastHit> hits) =>
                ($"{q} {query} " + string.Join(",", hits.Select(h => h.Collider.GameObject.Name)), hits.Select(h => h.Distance).ToArray());
            lines.Add(physics.Raycast(o, d, out var hit, 30f, mask, triggers) ? Hits("ray", [hit]) : Hits("ray", []));
            lines.Add(Hits("all", physics.RaycastAll(o, d, 30f, mask, triggers)));
            lines.Add(Hits("sweep", physics.SphereCastAll(o, 0.6f, d, 20f, mask, triggers)));
            lines.Add(($"{q} sphere " + string.Join(",", physics.OverlapSphere(o, 1.5f, mask, triggers).Select(c => c.GameObject.Name)), []));
            int n = physics.OverlapBoxNonAlloc(o, new Vector3(1f, 0.5f, 2f), Rotation.Euler(0f, q * 7f, 0f), buffer, mask, triggers);
            // The buffer is reused, so entries from n on may be left over from an earlier query
            // and must not be read.
            lines.Add(($"{q} box " + string.Join(",", buffer.Take(n).Select(c => c.GameObject.Name)), []));
        }
        return lines;
    }

    private static void Same(List<(string Names, float[] Distances)> expected, List<(string Names, float[] Distances)> actual)
    {
        // Comparing the names first also protects the loops: equal names mean equally many entries
        // and hits, so the indices fit both lists. Distances get a tolerance because the two
        // worlds may reach them by different arithmetic.
        Assert.Equal(expected.Select(x => x.Names), actual.Select(x => x.Names));
        for (int i = 0; i < expected.Count; i++)
            for (int k = 0; k < expected[i].Distances.Length; k++)
                Assert.True(MathF.Abs(expected[i].Distances[k] - actual[i].Distances[k]) < 1e-3f, $"{actual[i].Names}: {actual[i].Distances[k]} against {expected[i].Distances[k]}");
    }

    private static void Disturb(Engine e, List<GameObject> boxes)
    {
        // Moves nine boxes (0, 37, ... 296) and switches off six (5, 58, ... 270); box 111 gets
        // both. The limit of 300 must not exceed the number Clutter makes.
        for (int i = 0; i < 300; i += 37) boxes[i].Transform.Position += new Vector3(1.5f, 0f, -0.5f);
        for (int i = 5; i < 300; i += 53) boxes[i].GetComponent<BoxCollider>()!.Enabled = false;
        e.Box("newcomer", new Vector3(3f, 1f, 3f), new Vector3(2f, 2f, 2f));
        e.Physics.SyncTransforms();
    }

    [Fact]
    public void Static_colliders_answer_queries_as_colliders_on_bodies_do()
    {
        var (statics, staticBoxes) = Clutter(onBodies: false);
        var (bodies, bodyBoxes) = Clutter(onBodies: true);
        using (statics)
        using (bodies)
        {
            // The boxes on bodies give the expected answers. Asking before Disturb also means the
            // later round meets a world that has already served queries.
            Same(Answers(bodies, 1), Answers(statics, 1));
            Disturb(statics, staticBoxes);
            Disturb(bodies, bodyBoxes);
            // Disturb adds the newcomer without a body in both worlds. Here it needs one, or the
            // reference world would hold a static box of its own and check the tree against itself
            // for it.
            foreach (var go in bodies.FindObjectsOfType<BoxCollider>().Where(c => c.GameObject.Name == "newcomer")) go.GameObject.Body(gravity: false, kinematic: true);
            bodies.Physics.SyncTransforms();
            // A new seed asks different questions, so the second round does not repeat the first
            // one's paths.
            Same(Answers(bodies, 2), Answers(statics, 2));
        }
    }
}

public class SphereSweepTests
{
    /// <summary>The exact sweep of boxes and balls agrees with the physics library's general one, hits, misses and starting overlaps alike.</summary>
    [Fact]
    public void The_exact_box_and_ball_sweep_agrees_with_the_general_sweep()
    {
        using var e = TestEngines.Create();
        var rng = new Random(9);
        var shapes = new List<ConvexShape>();
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(-6f + (float)rng.NextDouble() * 12f, (float)rng.NextDouble() * 3f, -6f + (float)rng.NextDouble() * 12f);
            var go = i % 3 == 0
                ? e.Ball($"ball {i}", at, 0.2f + (float)rng.NextDouble())
                : e.Box($"box {i}", at, new Vector3(0.2f + (float)rng.NextDouble() * 2f, 0.2f + (float)rng.NextDouble() * 2f, 0.2f + (float)rng.NextDouble() * 2f),
                    rotation: Rotation.Euler((float)rng.NextDouble() * 60f, (float)rng.NextDouble() * 90f, (float)rng.NextDouble() * 30f));
            // Takes the first physics shape behind each collider, since both sweeps are called on
            // shapes and not through the engine's queries. The cast throws if a box or ball is
            // ever built from a shape that is not convex.
            shapes.Add((ConvexShape)go.GetComponent<Collider>()!.Shapes[0]);
        }
        e.Physics.SyncTransforms();

        int hits = 0, overlaps = 0;
        for (int q = 0; q < 400; q++)
        {
            var o = new Vector3(-8f + (float)rng.NextDouble() * 16f, (float)rng.NextDouble() * 3f, -8f + (float)rng.NextDouble() * 16f);
            var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, ((float)rng.NextDouble() - 0.5f) * 0.5f, (float)rng.NextDouble() - 0.5f));
            float r = 0.1f + (float)rng.NextDouble();
            foreach (var shape in shapes)
            {
                // A sweep of at most 10. It must report the shape as handled, for otherwise there
                // is no exact answer to compare.
                bool exact = shape.SweepSphere(o, d, r, 10f, out bool handled, out float at, out var point, out var normal);
                Assert.True(handled);
                var sphere = Jitter2.Collision.SupportPrimitives.CreateSphere(r);
                // This call takes no maximum distance, so the limit of 10 is applied to its result
                // afterwards.
                bool general = ((Jitter2.Collision.ISweepTestable)shape).Sweep(sphere, Jitter2.LinearMath.JQuaternion.Identity,
                    new Jitter2.LinearMath.JVector(o.X, o.Y, o.Z), new Jitter2.LinearMath.JVector(d.X, d.Y, d.Z), out var pa, out _, out var n, out float lambda) && lambda <= 10f;
                // Rounding may put one result at 9.999 and the other at 10.001, a hit and a miss.
                // The distance of whichever did hit decides whether this is such a case; a
                // disagreement elsewhere goes on to fail.
                if (exact != general && MathF.Abs((exact ? at : lambda) - 10f) < 1e-2f) continue;   // grazing the far end
                Assert.True(exact == general, $"query {q} against {shape.Collider.GameObject.Name}: exact {exact} at {at}, general {general} at {lambda}");
                if (!exact) continue;
                Assert.True(MathF.Abs(lambda - at) < 2e-3f, $"query {q}: exact at {at}, general at {lambda}");
                // A starting overlap has no first contact, so its point and normal are not
                // compared, but it is counted.
                if (at <= 0f) { overlaps++; continue; }
                hits++;
                // The library gives the point as it lies before the sweep, so it is carried along
                // by d * lambda first. Its normal points the opposite way from the exact one,
                // hence the minus sign below.
                Assert.True(Vector3.Distance(new Vector3(pa.X, pa.Y, pa.Z) + d * lambda, point) < 2e-2f, $"query {q}: contact {point}");
                Assert.True(Vector3.Dot(-new Vector3(n.X, n.Y, n.Z), normal) > 0.99f, $"query {q}: normal {normal}");
            }
        }
        // Guards against an empty success: if the random scene gave hardly any contacts, the
        // checks above would pass without having tested anything.
        Assert.True(hits > 50 && overlaps > 5, $"{hits} hits, {overlaps} overlaps");
    }
}
