/*
 * Tests the parts behind weapon effects without a mission: the object pool, the sight dots and
 * breakable walls. NewEngine gives each test a fresh engine with the real content, from which the
 * pool and the HUD are instantiated as templates, while Pane builds a wall by hand. The pool tests
 * rest on one rule: an inactive copy is free, so a caller must activate what it receives before
 * asking for another.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Platform;

namespace Breachline.Game.Tests.Weapons;

public class EffectTests
{
    private static Engine NewEngine() =>
        GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true });

    [Fact]
    public void The_pool_makes_sleeping_copies_under_itself_hands_out_the_first_free_one_and_takes_it_back()
    {
        using var engine = NewEngine();
        var pool = engine.Instantiate("Effects/EffectPool", Vector3.Zero, Quaternion.Identity).GetComponent<SimplePool>()!;
        // The copies are listed in child order, so index 0 is the one that the pool should hand
        // out first and index 1 the next.
        var impacts = pool.Transform.Children.Select(c => c.GameObject).Where(g => g.Name == "WallImpact").ToList();
        Assert.Equal(pool.pools[SimplePool.WallImpacts].count, impacts.Count);
        Assert.All(pool.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(0, engine.Audio.VoiceCount); // no copy woke up and played its sound

        var first = pool.GiveObj(SimplePool.WallImpacts)!;
        Assert.Same(impacts[0], first);
        // GiveObj returns the copy still asleep and reserves nothing. Placing it and then waking
        // it is left to the caller, and it is the waking that makes the next call move on to the
        // second copy.
        Assert.False(first.ActiveSelf);
        Assert.Same(first, pool.GiveObj(SimplePool.WallImpacts)); // still free until the caller activates it
        first.Transform.SetParent(null);
        first.SetActive(true);
        Assert.Same(impacts[1], pool.GiveObj(SimplePool.WallImpacts));

        // The copy was taken out of the pool's hierarchy above, so returning it has to put it to
        // sleep and also bring it back under the pool. It is then the first free one again.
        pool.Takeobj(first);
        Assert.False(first.ActiveSelf);
        Assert.Same(pool.Transform, first.Transform.Parent);
        Assert.Same(first, pool.GiveObj(SimplePool.WallImpacts));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void An_unknown_pool_gives_nothing(int index)
    {
        using var engine = NewEngine();
        var pool = engine.Instantiate("Effects/EffectPool", Vector3.Zero, Quaternion.Identity).GetComponent<SimplePool>()!;
        Assert.Null(pool.GiveObj(index));
    }

    [Fact]
    public void An_exhausted_pool_gives_nothing_and_says_so()
    {
        using var engine = NewEngine();
        var pool = engine.Instantiate("Effects/EffectPool", Vector3.Zero, Quaternion.Identity).GetComponent<SimplePool>()!;
        // Each copy is activated as it is given; otherwise the loop would receive the same one
        // each time and the pool would never run out. The call after the loop is one more than the
        // pool holds.
        for (int i = 0; i < pool.pools[SimplePool.MuzzleFlashes].count; i++) pool.GiveObj(SimplePool.MuzzleFlashes)!.SetActive(true);
        Assert.Null(pool.GiveObj(SimplePool.MuzzleFlashes));
        Assert.Contains(engine.Log.Recent, l => l.Text == "Objects in the pool are over!");
    }

    [Theory]
    [InlineData(1, "ACOG Dot")]
    [InlineData(2, "RDS Dot")]
    [InlineData(3, "HOLO Dot")]
    [InlineData(0, "")]
    [InlineData(4, "")]
    public void The_sight_dots_start_hidden_and_show_one_at_a_time(int index, string shown)
    {
        using var engine = NewEngine();
        var dots = engine.Instantiate("HUD/WeaponHud", Vector3.Zero, Quaternion.Identity).GetComponentInChildren<CanvasHolder>()!;
        GameObject[] all = [dots.ACOGDot!, dots.RDSDot!, dots.HOLODot!];
        Assert.All(all, d => Assert.False(d.ActiveSelf));
        dots.EnableDot(index);
        // Joining the names of all visible dots checks two things at once: the right dot is on,
        // and no second one is, as that would lengthen the text. Index 0 and the unknown index 4
        // must both give an empty text.
        Assert.Equal(shown, string.Concat(all.Where(d => d.ActiveSelf).Select(d => d.Name)));
        dots.DisableDot();
        Assert.All(all, d => Assert.False(d.ActiveSelf));
    }

    /// <summary>
    /// Builds a glass wall centred at (0, 1.5, 0) with a collider, a renderer and a sound of its
    /// own. The optional pieces start hidden as children, so a test can see them being shown. The
    /// caller receives the engine too and has to dispose it.
    /// </summary>
    private static (Engine Engine, BreakableWall Pane) Pane(int parts = 0)
    {
        var engine = NewEngine();
        var go = engine.CreateObject("GlassPane");
        go.Tag = Tags.Wall;
        go.Layer = engine.Layers.NameToLayer("Glass");
        go.Transform.Position = new Vector3(0f, 1.5f, 0f);
        go.Transform.LocalScale = new Vector3(2f, 1.5f, 0.04f);
        go.AddComponent<BoxCollider>();
        go.AddComponent<MeshRenderer>();
        go.AddComponent<AudioSource>().Clip = engine.Audio.GetClip("impact_glass");
        var pane = go.AddComponent<BreakableWall>();
        pane.IsGlass = true;
        for (int i = 0; i < parts; i++)
        {
            var piece = engine.CreateObject($"piece {i}", go.Transform);
            piece.SetActive(false);
            pane.parts.Add(piece);
        }
        return (engine, pane);
    }

    [Fact]
    public void A_pane_shatters_once_into_loose_shards_and_is_gone_two_seconds_later()
    {
        var (engine, pane) = Pane();
        using var _ = engine;
        pane.FragmentNow();
        // The second call must change nothing: there are still 6 shards and not 12, and one sound
        // is playing, not two.
        pane.FragmentNow();
        var shards = engine.AllObjects.Where(o => o.Name == "Shard").ToList();
        Assert.Equal(6, shards.Count);
        Assert.All(shards, s => Assert.Equal((Tags.Fragments, Layers.Debris), (s.Tag, s.Layer)));
        Assert.All(shards, s => Assert.NotNull(s.GetComponent<Rigidbody>()));
        Assert.Equal(1, engine.Audio.VoiceCount);
        Assert.False(pane.GetComponent<MeshRenderer>()!.Enabled);
        // The ray starts 3 units before the pane at its own height and is 5 long, so it reaches
        // past it. Leaving out the debris layer keeps the fresh shards from answering in place of
        // the pane.
        Assert.True(engine.Physics.Raycast(new Vector3(0f, 1.5f, -3f), Axes.Forward, 5f, LayerMask.Everything.Without(Layers.Debris)),
            "the pane still stops things for a moment");
        // The collider has to be gone within a quarter of a second, well before the object itself,
        // which is checked after 2.25 seconds in all.
        engine.StepSeconds(0.25f);
        Assert.False(engine.Physics.Raycast(new Vector3(0f, 1.5f, -3f), Axes.Forward, 5f, LayerMask.Everything.Without(Layers.Debris)));
        engine.StepSeconds(2f);
        Assert.True(pane.IsDestroyed);
        Assert.All(shards, s => Assert.True(s.IsDestroyed));
    }

    [Fact]
    public void A_wall_with_its_own_pieces_shows_them_instead_of_throwing_shards()
    {
        var (engine, pane) = Pane(parts: 3);
        using var _ = engine;
        pane.FragmentNow();
        // When a wall brings its own pieces, breaking it activates them all, and the generic
        // shards must not appear in addition.
        Assert.All(pane.parts, p => Assert.True(p.ActiveSelf));
        Assert.DoesNotContain(engine.AllObjects, o => o.Name == "Shard");
    }
}
