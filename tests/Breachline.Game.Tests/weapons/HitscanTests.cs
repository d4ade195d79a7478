using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Gadgets;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Weapons;

public class HitscanTests
{
    public enum Shooter { Rifle, AimedSniper, HipSniper }

    /// <summary>
    /// One shot straight down the line of fire through <paramref name="surfaces"/> (tags, 2 units apart from
    /// 3 units out; "Glass" is a pane tagged "Wall" with a glass breakable above it, "Mine" a slab carrying a
    /// mine) at a hostile part 12 units out; reports the damage it took, the wall impacts shown and how many panes
    /// broke or mines went off.
    /// </summary>
    private static (float Damage, int Impacts, int Broken) Shoot(Shooter shooter, float damage, string part, params string[] surfaces)
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g =>
        {
            g.GunDamage = damage;
            g.IsSniper = shooter != Shooter.Rifle;
            g.BloodImpact = rig.Engine.Content.GetTemplate("Effects/BloodImpact");
        });
        var panes = new List<BreakableWall>();
        var mines = new List<Mine>();
        for (int i = 0; i < surfaces.Length; i++)
        {
            if (surfaces[i] == Tags.Mine)
            {
                mines.Add(rig.Slab(Tags.Mine, 3f + 2f * i, "Gadget").AddComponent<Mine>());
                continue;
            }
            if (surfaces[i] != "Glass")
            {
                rig.Slab(surfaces[i], 3f + 2f * i);
                continue;
            }
            var pane = rig.Slab(Tags.Wall, 3f + 2f * i, "Glass").AddComponent<BreakableWall>();
            pane.IsGlass = true;
            panes.Add(pane);
        }
        var hostile = rig.Hostile(part, 12f);
        if (shooter == Shooter.AimedSniper) rig.Aim(gun);
        rig.Fire();
        return (1000f - hostile.Health, rig.Active(SimplePool.WallImpacts).Count, panes.Count(p => p.Fragmented) + mines.Count(m => m.exploded));
    }

    [Theory]
    [InlineData(Shooter.Rifle, 30f, "EnemyCollider", new string[0], 30f)]
    [InlineData(Shooter.Rifle, 30f, "EnemyHeadCollider", new string[0], 90f)]
    [InlineData(Shooter.Rifle, 30f, "EnemyCollider", new[] { "Penetrable" }, 0f)]         // only aimed sniper shots go on
    [InlineData(Shooter.HipSniper, 100f, "EnemyHeadCollider", new[] { "Penetrable" }, 0f)]
    [InlineData(Shooter.AimedSniper, 100f, "EnemyHeadCollider", new[] { "Penetrable" }, 250f)] // 3 × 100 / 1.2
    [InlineData(Shooter.AimedSniper, 100f, "EnemyCollider", new[] { "EnemyShield" }, 100f / 31f)]
    [InlineData(Shooter.AimedSniper, 100f, "EnemyCollider", new[] { "Glass" }, 100f)]
    [InlineData(Shooter.AimedSniper, 100f, "EnemyCollider", new[] { "Penetrable", "Penetrable" }, 0f)] // a second surface stops it
    [InlineData(Shooter.AimedSniper, 100f, "EnemyCollider", new[] { "Glass", "Penetrable" }, 0f)]
    [InlineData(Shooter.AimedSniper, 100f, "EnemyCollider", new[] { "UnPenetrable" }, 0f)]
    public void Damage_reaching_a_hostile_follows_the_penetration_rules(Shooter shooter, float damage, string part, string[] surfaces, float expected)
    {
        Assert.Equal(expected, Shoot(shooter, damage, part, surfaces).Damage, 3);
    }

    [Theory]
    [InlineData(Shooter.Rifle, new[] { "Wall" }, 1, 0)]
    [InlineData(Shooter.Rifle, new[] { "UnPenetrable" }, 1, 0)]
    [InlineData(Shooter.Rifle, new[] { "Glass" }, 0, 1)]                   // shatters the pane and stops, no impact
    [InlineData(Shooter.Rifle, new[] { "Penetrable" }, 0, 0)]
    [InlineData(Shooter.Rifle, new[] { "EnemyShield" }, 0, 0)]
    [InlineData(Shooter.AimedSniper, new[] { "Glass", "Glass" }, 0, 2)]     // the second pane still breaks, and stops it
    [InlineData(Shooter.AimedSniper, new[] { "Penetrable", "Wall" }, 1, 0)] // the impact is on the wall behind
    [InlineData(Shooter.Rifle, new[] { "Mine" }, 0, 1)]                      // the mine goes off and the shot ends
    public void Walls_take_an_impact_glass_shatters_and_cover_stops_the_shot_without_one(Shooter shooter, string[] surfaces, int impacts, int broken)
    {
        var (_, shownImpacts, shattered) = Shoot(shooter, 30f, "EnemyCollider", surfaces);
        Assert.Equal((impacts, broken), (shownImpacts, shattered));
    }

    [Fact]
    public void A_wall_impact_sits_at_the_hit_point_facing_out_of_the_surface()
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => { });
        rig.Slab(Tags.Wall, 6f);
        rig.Fire();
        var impact = Assert.Single(rig.Active(SimplePool.WallImpacts));
        Assert.True(Vector3.Distance(new Vector3(0f, GunRig.Eye.Y, 6f - 0.025f), impact.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Distance(-Axes.Forward, impact.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Flesh_hits_leave_blood_and_exhausted_pools_cost_the_effects_but_not_the_damage()
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => { g.GunDamage = 10f; g.BloodImpact = rig.Engine.Content.GetTemplate("Effects/BloodImpact"); });
        var hostile = rig.Hostile(Tags.EnemyCollider, 8f);
        foreach (int pool in new[] { SimplePool.ShotSounds, SimplePool.MuzzleFlashes, SimplePool.Tracers })
            foreach (var copy in rig.PoolCopies(pool)) copy.SetActive(true);
        rig.Fire();
        Assert.Equal(990f, hostile.Health);
        Assert.Single(rig.Engine.FindObjectsOfType<ImpactScript>(), i => i.Name == "BloodImpact");
        Assert.Contains(rig.Engine.Log.Recent, l => l.Text == "Objects in the pool are over!");
    }
}
