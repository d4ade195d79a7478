/*
 * Tests how scenery takes damage, breaks into shards and cleans up after itself. Scene owns an
 * engine with a DestructionManager and builds destructible objects from a generated mesh whose
 * index count is known exactly. A test damages an object with castDamage, which breaks it after a
 * delay, or calls DestroyObject2 to break it at once, then steps time and counts shards by name
 * and groups by rigidbody. The counts are exact, so a change to the cutting or grouping rules
 * shows up here as a different number.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Effects;

public class EasyDestructionTests
{
    private const float Dt = 1f / 60f;

    private sealed class Scene : IDisposable
    {
        public readonly Engine Engine = GameSetup.CreateEngine(new EngineOptions { ThrowExceptions = true, ContentRoot = ContentPaths.FindContentRoot() });
        public readonly DestructionManager Manager;

        /// <summary>
        /// The manager is made with the scene, so it is already there when the first object breaks.
        /// </summary>
        public Scene() => Manager = Engine.CreateObject("DestructionManager").AddComponent<DestructionManager>();

        /// <summary>A destructible object whose one sub-mesh has <paramref name="indices"/> indices (a strip of distinct triangles).</summary>
        public EasyDestruction Object(int indices, int maxComponents = 5, bool remove = false, GameObject? under = null)
        {
            var go = Engine.CreateObject("scenery", under?.Transform);
            go.AddComponent<MeshFilter>().Mesh = Strip(indices);
            go.AddComponent<MeshRenderer>();
            go.AddComponent<BoxCollider>();
            var d = go.AddComponent<EasyDestruction>();
            d.destructibleProperties.maxComponentsNew = maxComponents;
            d.explodedSurfaces.ShouldBeRemovedInTime = remove;
            return d;
        }

        /// <summary>
        /// Shards are recognised by their name prefix alone; searching for transforms yields one
        /// hit per object, so nothing is counted twice.
        /// </summary>
        public List<GameObject> Shards() => Engine.FindObjectsOfType<Transform>()
            .Select(t => t.GameObject).Where(g => g.Name.StartsWith("destructedPart No. ", StringComparison.Ordinal)).ToList();

        /// <summary>
        /// Only one shard of a group, its root, carries a rigidbody, so counting bodies counts
        /// groups.
        /// </summary>
        public int Groups() => Shards().Count(s => s.GetComponent<Rigidbody>() is not null);

        public void Seconds(float s) => Engine.StepSeconds(s, Dt);

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Builds separate triangles that share no vertices; the index count should be a multiple of
    /// three.
    /// </summary>
    private static Mesh Strip(int indices)
    {
        var v = new Vector3[indices];
        var idx = new int[indices];
        for (int i = 0; i < indices; i++)
        {
            // The integer division i / 3 picks the triangle and i % 3 its corner: indices 3, 4 and
            // 5 give (0.1, 0), (0.2, 0) and (0.1, 0.1).
            v[i] = new Vector3(i / 3 * 0.1f + (i % 3 == 1 ? 0.1f : 0f), i % 3 == 2 ? 0.1f : 0f, 0f);
            idx[i] = i;
        }
        var mesh = new Mesh { Vertices = v, Normals = Enumerable.Repeat(-Vector3.UnitZ, indices).ToArray(), UV = new Vector2[indices] };
        mesh.SetTriangles(idx, 0);
        return mesh;
    }

    /// <summary>
    /// Leftover shards that do not fill a group are not kept: 597 indices make 198 shards, of which
    /// 4 groups of 40 keep 160, and 600 make 99, of which 2 groups of 41 keep 82.
    /// </summary>
    [Theory]
    // (indices, maxComponentsNew, groups thrown, shards per group, corners carried per shard)
    [InlineData(3, 5, 0, 0, 3)]        // a single triangle makes nothing
    [InlineData(36, 5, 2, 4, 3)]       // 11 shards in groups of 4; the last 3 go at once
    [InlineData(36, 0, 2, 4, 3)]       // no divisor: the smallest groups
    [InlineData(597, 5, 4, 40, 3)]     // 198 shards
    [InlineData(600, 5, 2, 41, 6)]     // from 300 indices on, one triangle in every L/300: 99 shards
    public void A_sub_mesh_is_cut_into_one_triangle_shards_gathered_into_thrown_groups(int indices, int max, int groups, int perGroup, int corners)
    {
        using var s = new Scene();
        var d = s.Object(indices, max);
        s.Seconds(Dt);
        d.castDamage(100f);
        // The break comes some time within MaxBreakDelay of the fatal hit, so the wait covers the
        // longest delay plus a small margin.
        s.Seconds(EasyDestruction.MaxBreakDelay + 0.05f);

        Assert.Equal(groups, s.Groups());
        Assert.Equal(groups * perGroup, s.Shards().Count);
        Assert.All(s.Shards(), sh => Assert.Equal(corners, sh.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length));
        Assert.All(s.Shards().Where(sh => sh.GetComponent<Rigidbody>() is not null), root => Assert.True(root.GetComponent<Rigidbody>()!.Velocity.Length() > 0.1f, "a group lies still"));
        // The source first only loses its visuals and collision; the object itself goes later,
        // once RemoveAfter has passed.
        Assert.False(d.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(d.GetComponent<Collider>()!.Enabled);
        s.Seconds(EasyDestruction.RemoveAfter);
        Assert.True(d.GameObject.IsDestroyed);
        // The shards must not be children of the destroyed source, or they would have gone with
        // it.
        Assert.Equal(groups * perGroup, s.Shards().Count);
    }

    [Fact]
    public void Damage_to_exactly_zero_breaks_once_and_removable_groups_go_within_a_second()
    {
        using var s = new Scene();
        var d = s.Object(36, remove: true);
        s.Seconds(Dt);
        // Leaves 30 of 100 health, so nothing may break during the following second.
        d.castDamage(70f);
        s.Seconds(1f);
        Assert.Equal(0, s.Groups());
        d.castDamage(30f);
        s.Seconds(EasyDestruction.MaxBreakDelay + Dt);
        Assert.Equal(2, s.Groups());
        // Hits after the break still lower the health but must not start a second break: 100 - 70
        // - 30 - 30 - 30 = -60.
        d.castDamage(30f);
        d.castDamage(30f);
        s.Seconds(1.05f);
        Assert.Empty(s.Shards());
        Assert.Equal(-60f, d.getHealth());
    }

    [Fact]
    public void An_empty_parent_is_skipped_and_its_children_break()
    {
        using var s = new Scene();
        var root = s.Engine.CreateObject("crate");
        var d = root.AddComponent<EasyDestruction>();
        d.explodedSurfaces.ShouldBeRemovedInTime = false;
        var a = s.Engine.CreateObject("side a", root.Transform).AddComponent<MeshRenderer>();
        var b = s.Engine.CreateObject("side b", root.Transform).AddComponent<MeshRenderer>();
        s.Seconds(Dt);
        // The root has no renderer to cut, so the damage it takes has to reach the renderers of
        // its children.
        d.castDamage(100f);
        s.Seconds(EasyDestruction.MaxBreakDelay + Dt);
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
        Assert.Equal(4, s.Groups()); // a cube's 12 triangles make two groups of 4 for each side
    }

    [Fact]
    public void Past_the_managers_cap_a_part_vanishes_without_shards_until_the_window_clears()
    {
        using var s = new Scene();
        s.Manager.MaxRBs = 2;
        var first = s.Object(36);
        var second = s.Object(36);
        var third = s.Object(36);
        s.Seconds(Dt);
        // DestroyObject2 breaks without the delay, which is why the groups can be counted with no
        // step in between.
        first.DestroyObject2();
        // The first call left 2 recent groups, which equals the cap and does not exceed it, so
        // this one still adds 2.
        first.DestroyObject2(); // 4 recent groups, more than the cap
        Assert.Equal(4, s.Groups());
        second.DestroyObject2();
        Assert.Equal(4, s.Groups());
        Assert.False(second.GetComponent<MeshRenderer>()!.Enabled, "a capped part still vanishes");
        s.Seconds(EasyDestruction.ClearDelay + Dt);
        third.DestroyObject2();
        // After ClearDelay the recent count starts afresh while the 4 old groups remain in the
        // scene, so 2 new ones make 6.
        Assert.Equal(6, s.Groups());
    }

    [Fact]
    public void Each_bullet_copy_damages_scenery_behind_a_wall_once()
    {
        using var s = new Scene();
        // The component sits on the parent and the collider on a child, so a bullet's hit has to
        // find its way up to the crate.
        var crate = s.Engine.CreateObject("crate").AddComponent<EasyDestruction>();
        var side = s.Engine.CreateObject("side", crate.Transform);
        side.Tag = Tags.Wall;
        side.Transform.Position = new Vector3(0f, 0f, 3f);
        side.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.2f);
        s.Seconds(Dt);
        // Outside a room nothing removes a bullet: each stays where it met the wall, as a guest's copy does.
        for (int i = 0; i < 3; i++) s.Engine.Instantiate("bulletPrefab", Vector3.Zero, Quaternion.Identity);
        s.Seconds(1f);
        // The exact sum shows that a bullet resting against the wall does not go on dealing damage
        // in later frames.
        Assert.Equal(100f - 3 * BulletScript.SceneryDamage, crate.getHealth());
        Assert.False(crate.Destroyed);
        // Three hits leave some health and the fourth uses it up.
        s.Engine.Instantiate("bulletPrefab", Vector3.Zero, Quaternion.Identity);
        s.Seconds(1f);
        Assert.True(crate.Destroyed);
    }
}
