/*
 * Checks what a fired gun's tracer does on meeting walls, glass, cover, shields and loose bodies.
 * Launch builds a rig, lets the test place one obstacle in the line of fire, fires once and
 * returns the only active tracer. The tests then step the engine and read the tracer or the
 * obstacle. Launch does not dispose the rig, so each caller has to.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Weapons;

public class TracerTests
{
    private static (GunRig Rig, GameObject Tracer) Launch(Action<GunRig> place)
    {
        var rig = new GunRig();
        // Leaves the gun's own shot nothing to hit, so what happens to the obstacle is the
        // tracer's doing.
        rig.Gun(g => g.enemylayer = LayerMask.Nothing);
        place(rig);
        rig.Fire();
        return (rig, Assert.Single(rig.Active(SimplePool.Tracers)));
    }

    [Theory]
    [InlineData("Wall", false, false)]
    [InlineData("Penetrable", false, true)]  // only walls stop a tracer
    [InlineData("Glass", true, false)]       // a pane tagged "Wall": it breaks, and the tracer is gone
    public void A_tracer_flies_on_until_a_wall_sends_it_back_to_the_pool(string surface, bool breaks, bool flying)
    {
        // Set inside the callback only for the glass row. It stays null otherwise, and the check
        // below then reads as not broken.
        BreakableWall? pane = null;
        var (rig, tracer) = Launch(r =>
        {
            var slab = r.Slab(surface == "Glass" ? Tags.Wall : surface, 5f, surface == "Glass" ? "Glass" : "Wall");
            if (surface != "Glass") return;
            pane = slab.AddComponent<BreakableWall>();
            pane.IsGlass = true;
        });
        using var _ = rig;
        Assert.True(tracer.ActiveSelf);
        rig.StepSeconds(0.2f);
        Assert.Equal(flying, tracer.ActiveSelf);
        // The slab stands at 5, so a tracer still flying must be past it and a stopped one must
        // not be.
        Assert.Equal(flying, tracer.Transform.Position.Z > 5f);
        Assert.Equal(breaks, pane?.Fragmented ?? false);
        Assert.Same(rig.Pool.Transform, tracer.Transform.Parent);
        rig.StepSeconds(1f);
        Assert.False(tracer.ActiveSelf, "its life ends");
    }

    [Fact]
    public void A_tracer_meeting_a_shield_slides_along_its_normal_keeping_its_heading()
    {
        // The turn makes the shield's normal differ from the line of flight, so sliding along the
        // normal can be told from flying on or straight back.
        var (rig, tracer) = Launch(r => r.Slab(Tags.EnemyShield, 5f).Transform.Rotation = Rotation.Euler(0f, 45f, 0f));
        using var _ = rig;
        rig.StepSeconds(0.1f);
        var bullet = tracer.GetComponent<BulletScriptPlayer>()!;
        Assert.True(bullet.reflected);
        var from = tracer.Transform.Position;
        rig.Step(3);
        var moved = Vector3.Normalize(tracer.Transform.Position - from);
        Assert.True(Vector3.Distance(bullet.normal, moved) < 1e-3f, $"moved along {moved}, normal {bullet.normal}");
        Assert.True(Vector3.Distance(Axes.Forward, tracer.Transform.Forward) < 1e-4f);
    }

    [Theory]
    [InlineData(14, false, "thrown")] // debris is flung up and along the shot
    [InlineData(0, false, "pushed")]  // other loose bodies get a push
    [InlineData(0, true, "still")]    // hinged ones (doors) get nothing
    public void A_tracer_throws_debris_about_and_pushes_loose_bodies_but_not_hinged_ones(int layer, bool hinged, string outcome)
    {
        Rigidbody? body = null;
        var (rig, _) = Launch(r =>
        {
            var crate = r.Engine.CreateObject("crate");
            crate.Layer = layer;
            crate.Transform.Position = new Vector3(0f, GunRig.Eye.Y, 4f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            body = crate.AddComponent<Rigidbody>();
            body.Mass = 10f;
            // Without gravity, any vertical speed must come from the tracer.
            body.UseGravity = false;
            if (hinged) crate.AddComponent<HingeJoint>().Axis = Axes.Up;
        });
        using var _r = rig;
        rig.StepSeconds(0.1f);
        var v = body!.Velocity;
        // The order matters, as a thrown body also meets the limits for a pushed one. Anything in
        // between yields its velocity as text, which fails the comparison and shows the value.
        string seen = v.Y > 4.9f && v.Z > 9.9f ? "thrown" : v.Z > 0.1f && v.Y > 0.1f ? "pushed" : v.Length() < 1e-3f ? "still" : $"moving {v}";
        Assert.Equal(outcome, seen);
    }
}
