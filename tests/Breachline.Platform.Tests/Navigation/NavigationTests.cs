using System.Numerics;
using Breachline.Platform.Tests.Physics;
using Breachline.Testing;

namespace Breachline.Platform.Tests.Navigation;

public class NavigationTests
{
    internal const int FloorLayer = 12, WallLayer = 13;
    internal static readonly NavBuildSettings Settings = new()
    {
        Walkable = LayerMask.Of(FloorLayer),
        Obstacles = LayerMask.Of(WallLayer),
    };

    /// <summary>
    /// A 20 × 20 floor with an L-shaped wall: one leg along X from x -5 to 5 at z 0, the other along Z from
    /// z 0 to 6 at x 5. From south of the wall to north of it the way round the west end is the short one.
    /// </summary>
    internal static Engine LMap()
    {
        var e = TestEngines.Create();
        e.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), FloorLayer);
        e.Box("wall along x", new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 0.3f), WallLayer);
        e.Box("wall along z", new Vector3(5f, 1f, 3f), new Vector3(0.3f, 2f, 6f), WallLayer);
        e.Navigation.Build(Settings);
        return e;
    }

    [Fact]
    public void A_path_leads_round_the_end_of_an_L_shaped_wall_keeping_clear_of_it()
    {
        using var e = LMap();
        var path = new NavPath();

        Assert.True(e.Navigation.CalculatePath(new Vector3(0f, 0f, -3f), new Vector3(0f, 0f, 3f), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(new Vector3(0f, 0f, -3f), path.Corners[0]);
        Assert.Equal(new Vector3(0f, 0f, 3f), path.Corners[^1]);
        Assert.InRange(path.Corners.Count, 3, 5);
        Assert.InRange(path.Length, 2f * MathF.Sqrt(5.4f * 5.4f + 3f * 3f), 13.5f);
        Assert.All(path.Corners, c => Assert.True(c.X < 0.5f, $"corner {c} is on the long way round"));
        AssertClearOfWalls(e, path.Corners);
    }

    /// <summary>
    /// Every leg stays off the wall layer, keeping the agent's radius (0.4) less at most half a cell's
    /// diagonal (0.18): legs run through cells whose centres keep the whole radius.
    /// </summary>
    internal static void AssertClearOfWalls(Engine e, IReadOnlyList<Vector3> points)
    {
        var walls = LayerMask.Of(WallLayer);
        for (int i = 1; i < points.Count; i++)
        {
            Vector3 a = points[i - 1] + Vector3.UnitY, b = points[i] + Vector3.UnitY;
            Assert.False(e.Physics.Linecast(a, b, walls), $"leg {a} → {b} goes through a wall");
            for (float t = 0f; t <= 1f; t += 0.05f)
                Assert.Empty(e.Physics.OverlapSphere(Vector3.Lerp(a, b, t), 0.2f, walls));
        }
    }

    [Theory]
    [InlineData(-6f, 6f)]
    [InlineData(6f, -6f)]
    public void Of_two_doorways_the_path_takes_the_one_on_the_shorter_way(float nearDoor, float farDoor)
    {
        using var e = TestEngines.Create();
        e.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), FloorLayer);
        // A wall across the map at z 0 with 1.5 m doorways centred at x = nearDoor and x = farDoor.
        float[] edges = [-10f, Math.Min(nearDoor, farDoor) - 0.75f, Math.Min(nearDoor, farDoor) + 0.75f, Math.Max(nearDoor, farDoor) - 0.75f, Math.Max(nearDoor, farDoor) + 0.75f, 10f];
        for (int i = 0; i < edges.Length; i += 2)
            e.Box("wall", new Vector3((edges[i] + edges[i + 1]) / 2f, 1f, 0f), new Vector3(edges[i + 1] - edges[i], 2f, 0.2f), WallLayer);
        e.Navigation.Build(Settings);
        var path = new NavPath();
        var from = new Vector3(nearDoor * 0.5f, 0f, -4f);
        var to = new Vector3(nearDoor * 0.5f, 0f, 4f);

        Assert.True(e.Navigation.CalculatePath(from, to, path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        var crossing = path.Corners.Zip(path.Corners.Skip(1)).First(leg => leg.First.Z < 0f && leg.Second.Z >= 0f);
        float x = crossing.First.X + (crossing.Second.X - crossing.First.X) * (0f - crossing.First.Z) / (crossing.Second.Z - crossing.First.Z);
        Assert.InRange(x, nearDoor - 0.4f, nearDoor + 0.4f);
        Assert.InRange(path.Length, 2f * Vector3.Distance(from, new Vector3(nearDoor, 0f, 0f)), 2f * Vector3.Distance(from, new Vector3(nearDoor, 0f, 0f)) + 0.5f);
        AssertClearOfWalls(e, path.Corners);
    }

    [Fact]
    public void Paths_through_random_clutter_keep_clear_of_it_and_reach_their_ends()
    {
        using var e = TestEngines.Create();
        e.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(24f, 1f, 24f), FloorLayer);
        var rng = new Random(5);
        for (int i = 0; i < 60; i++)
        {
            var size = new Vector3(0.3f + (float)rng.NextDouble() * 2f, 1f + (float)rng.NextDouble(), 0.3f + (float)rng.NextDouble() * 2f);
            e.Box($"crate {i}", new Vector3(-11f + (float)rng.NextDouble() * 22f, size.Y / 2f, -11f + (float)rng.NextDouble() * 22f), size, WallLayer,
                rotation: Rotation.Euler(0f, (float)rng.NextDouble() * 90f, 0f));
        }
        e.Navigation.Build(Settings);
        var path = new NavPath();
        int complete = 0;

        for (int i = 0; i < 40; i++)
        {
            var from = new Vector3(-11f + (float)rng.NextDouble() * 22f, 0f, -11f + (float)rng.NextDouble() * 22f);
            var to = new Vector3(-11f + (float)rng.NextDouble() * 22f, 0f, -11f + (float)rng.NextDouble() * 22f);
            if (!e.Navigation.SamplePosition(from, 3f, out var a) || !e.Navigation.SamplePosition(to, 3f, out var b)) continue;
            Assert.True(e.Navigation.CalculatePath(a.Position, b.Position, path));
            Assert.Equal(a.Position, path.Corners[0]);
            AssertClearOfWalls(e, path.Corners);
            if (path.Status != NavPathStatus.Complete) continue;
            complete++;
            Assert.Equal(b.Position, path.Corners[^1]);
            Assert.True(path.Length >= Vector3.Distance(a.Position, b.Position) - 1e-3f);
        }
        Assert.True(complete >= 25, $"only {complete} of the paths were complete");
    }

    [Fact]
    public void A_search_longer_than_any_before_allocates_nothing()
    {
        // A serpentine: five walls across the floor, their gaps at alternate ends, so the way from the south
        // edge to the north one winds through every lane and the open list spreads over whole lanes. Each run
        // builds a world of its own, so its search buffers have seen only a short search; the first run also
        // warms the code (first calls may allocate in the runtime), so the second one's bytes are measured.
        long LongSearchBytes()
        {
            using var e = TestEngines.Create();
            e.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(24f, 1f, 24f), FloorLayer);
            for (int i = 0; i < 5; i++)
                e.Box($"wall {i}", new Vector3(i % 2 == 0 ? -2f : 2f, 1f, -8f + 4f * i), new Vector3(20f, 2f, 0.3f), WallLayer);
            e.Navigation.Build(Settings);
            var path = new NavPath();
            Assert.True(e.Navigation.CalculatePath(new Vector3(0f, 0f, -11f), new Vector3(1f, 0f, -11f), path));

            bool found = false;
            long allocated = Allocations.By(() => found = e.Navigation.CalculatePath(new Vector3(0f, 0f, -11f), new Vector3(0f, 0f, 11f), path));

            Assert.True(found);
            Assert.Equal(NavPathStatus.Complete, path.Status);
            Assert.True(path.Corners.Count > 8, $"{path.Corners.Count} corners: the path does not wind");
            return allocated;
        }
        LongSearchBytes();
        // A search that grows its buffers does so in every engine.
        Assert.Equal(0, Math.Min(LongSearchBytes(), LongSearchBytes()));
    }

    public static TheoryData<Vector3, float, Vector3?> SampleCases => new()
    {
        // point, search radius, the surface point expected (null: none within the radius)
        { new Vector3(2f, 1.5f, 2f), 2f, new Vector3(2f, 0f, 2f) },
        { new Vector3(2f, 1.5f, 2f), 1f, null },
        { new Vector3(13f, 0f, -3f), 4f, new Vector3(9.6f, 0f, -3f) },
        { new Vector3(13f, 0f, -3f), 3f, null },
        { new Vector3(-2f, 0f, -0.05f), 1f, new Vector3(-2f, 0f, -0.55f) },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void SamplePosition_finds_the_nearest_walkable_point_only_within_its_radius(Vector3 point, float radius, Vector3? expected)
    {
        using var e = LMap();

        bool found = e.Navigation.SamplePosition(point, radius, out var hit);

        Assert.Equal(expected.HasValue, found);
        if (expected is not { } at) return;
        // The surface is sampled on 0.25 cells: its edges are as exact as that.
        Assert.True(Vector3.Distance(at, hit.Position) <= 0.25f + 1e-3f, $"found {hit.Position}, expected {at}");
        Assert.Equal(Vector3.Distance(point, hit.Position), hit.Distance, 4);
    }

    [Fact]
    public void Nothing_is_found_before_a_build_or_after_clearing()
    {
        using var e = TestEngines.Create();
        e.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), FloorLayer);
        var path = new NavPath();

        Assert.False(e.Navigation.SamplePosition(Vector3.Zero, 5f, out _));
        Assert.False(e.Navigation.CalculatePath(Vector3.Zero, Vector3.One, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        e.Navigation.Build(Settings);
        Assert.True(e.Navigation.SamplePosition(Vector3.Zero, 1f, out _));
        e.Navigation.Clear();
        Assert.False(e.Navigation.SamplePosition(Vector3.Zero, 5f, out _));
    }

    [Fact]
    public void A_ramp_leads_up_to_a_platform_and_an_island_without_one_gives_a_partial_path()
    {
        using var e = TestEngines.Create();
        e.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f), FloorLayer);
        e.Box("platform", new Vector3(8f, 1f, 0f), new Vector3(6f, 2f, 6f), FloorLayer);                  // top at 2, x 5 to 11
        float slope = MathF.Atan2(2f, 5f) * MathEx.Rad2Deg;                                                 // 2 up over 5 along
        float length = MathF.Sqrt(2f * 2f + 5f * 5f);
        e.Box("ramp", new Vector3(2.5f, 1f - 0.1f / MathF.Cos(slope * MathEx.Deg2Rad), -1.5f), new Vector3(length, 0.2f, 2f), FloorLayer,
            rotation: Rotation.Euler(0f, 0f, slope));
        e.Box("island", new Vector3(-8f, 1f, 8f), new Vector3(4f, 2f, 4f), FloorLayer);                    // top at 2, no way up
        e.Navigation.Build(Settings);
        var path = new NavPath();

        Assert.True(e.Navigation.CalculatePath(new Vector3(-4f, 0f, 4f), new Vector3(9f, 2f, 1f), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(2f, path.Corners[^1].Y, 3);
        // It climbs on the ramp: every point where it leaves the ground lies over the ramp's strip.
        foreach (var c in path.Corners.Where(c => c.Y is > 0.05f and < 1.95f))
            Assert.InRange(c.Z, -2.5f, -0.5f);

        Assert.True(e.Navigation.CalculatePath(new Vector3(-4f, 0f, 4f), new Vector3(-8f, 2f, 8f), path));
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Equal(0f, path.Corners[^1].Y, 3);
        Assert.InRange(Vector3.Distance(path.Corners[^1], new Vector3(-8f, 0f, 8f)), 2f, 3.5f);
    }

    [Fact]
    public void A_sloped_mesh_floor_is_walkable_and_a_round_pillar_on_it_is_cut_out()
    {
        using var e = TestEngines.Create();
        // A 10 × 10 square rising 1 in 10 towards +X, its front facing up.
        var floor = e.CreateObject("slope");
        floor.Layer = FloorLayer;
        var mesh = new Mesh { Vertices = [new(-5f, -0.5f, -5f), new(-5f, -0.5f, 5f), new(5f, 0.5f, 5f), new(5f, 0.5f, -5f)] };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        floor.AddComponent<MeshCollider>().Mesh = mesh;
        var pillar = e.CreateObject("pillar");
        pillar.Layer = WallLayer;
        pillar.Transform.Position = new Vector3(0f, 1f, 0f);
        var capsule = pillar.AddComponent<CapsuleCollider>();
        capsule.Radius = 1f;
        capsule.Height = 4f;
        e.Navigation.Build(Settings);
        var path = new NavPath();

        Assert.True(e.Navigation.SamplePosition(new Vector3(3f, 2f, 3f), 3f, out var hit));
        Assert.Equal(0.3f, hit.Position.Y, 0.05);   // heights are the cell centres': off by up to a cell's rise
        Assert.True(e.Navigation.SamplePosition(new Vector3(0f, 0f, 0f), 3f, out var beside));
        Assert.InRange(new Vector2(beside.Position.X, beside.Position.Z).Length(), 1.4f - 0.18f, 1.7f);   // pillar plus agent radius, less half a cell diagonal
        Assert.True(e.Navigation.CalculatePath(new Vector3(-3f, -0.3f, 0f), new Vector3(3f, 0.3f, 0f), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(path.Length > 6.3f, "the path went through the pillar");
        AssertClearOfWalls(e, path.Corners);
    }

    [Fact]
    public void A_wall_thinner_than_a_cell_is_still_cut_out()
    {
        using var e = TestEngines.Create();
        e.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), FloorLayer);
        e.Box("sheet", new Vector3(0f, 1f, 0.06f), new Vector3(0.05f, 2f, 12f), WallLayer, rotation: Rotation.Euler(0f, 20f, 0f));
        e.Navigation.Build(Settings);
        var path = new NavPath();

        Assert.True(e.Navigation.CalculatePath(new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(path.Length > 10f, $"a path of {path.Length} slipped through the sheet");
        AssertClearOfWalls(e, path.Corners);
    }
}
