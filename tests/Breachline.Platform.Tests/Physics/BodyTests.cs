/*
 * Checks how rigid bodies move: falling and sleeping, drag, gravity, pushes, kinematic motion,
 * frozen axes, teleports and interpolation. Each test builds its own engine and small scene, sets
 * forces or velocities, runs a number of fixed steps and compares the result with a value worked
 * out by hand. Changes made by the test take effect in the steps that follow, so most checks come
 * after Steps or StepSeconds.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The fixed step that the expected values are worked out with. It has to match the engine's
    /// own step, or the expectations for drag, forces and interpolation no longer hold.
    /// </summary>
    private const float Dt = 0.02f;

    [Fact]
    public void A_box_dropped_on_the_floor_comes_to_rest_on_it_and_falls_asleep()
    {
        using var e = TestEngines.Create();
        e.Floor();
        // The box starts tilted on two and more axes, so it has to tumble onto a face and can't
        // simply land level.
        var box = e.Box("crate", new Vector3(0.3f, 4f, -0.2f), Vector3.One, rotation: Rotation.Euler(20f, 30f, 10f));
        var rb = box.Body(mass: 5f);

        e.StepSeconds(6f);

        // The centre of a unit box lying on a floor at height 0 is at half its size.
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        // After tumbling, Right or Forward may be the vertical axis instead of Up. A dot product
        // of 0.999 allows a tilt of about 2.6 degrees.
        Assert.True(Vector3.Dot(box.Transform.Up, Vector3.UnitY) > 0.999f
                    || MathF.Abs(Vector3.Dot(box.Transform.Right, Vector3.UnitY)) > 0.999f
                    || MathF.Abs(Vector3.Dot(box.Transform.Forward, Vector3.UnitY)) > 0.999f, "the box lies flat on a face");
        Assert.True(rb.IsSleeping);
        // Falling asleep must clear the velocity to exactly zero and not leave a small remainder.
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(4f, 2f)]
    [InlineData(25f, 10f)]
    public void Drag_scales_velocity_by_one_over_one_plus_drag_dt_every_step(float drag, float angularDrag)
    {
        using var e = TestEngines.Create();
        var rb = e.Ball("ball", Vector3.Zero).Body(gravity: false);
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        rb.AngularVelocity = new Vector3(0f, 3f, 0f);

        e.Steps(25);

        // Each step divides the velocity by 1 + drag × Dt. With drag 4 that is 1.08, so after 25
        // steps 10 has become about 1.46; with drag 0 it stays 10.
        Assert.Equal(10f * MathF.Pow(1f / (1f + drag * Dt), 25), rb.Velocity.X, 3);
        Assert.Equal(3f * MathF.Pow(1f / (1f + angularDrag * Dt), 25), rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Drag_gives_the_falling_terminal_velocity_of_gravity_over_drag()
    {
        using var e = TestEngines.Create();
        var rb = e.Ball("ball", new Vector3(0f, 1000f, 0f)).Body();
        rb.Drag = 2f;

        e.StepSeconds(10f);

        // The speed settles where one step's gain equals its loss: v = (v - 9.81 × Dt) / (1 + 2 ×
        // Dt) gives -4.905. This depends on gravity being added before drag is applied; the other
        // order would settle near -5.10 and miss the tolerance.
        Assert.Equal(-9.81 / 2, rb.Velocity.Y, 0.001);
    }

    [Fact]
    public void Gravity_applies_only_to_bodies_that_use_it_and_follows_the_setting()
    {
        using var e = TestEngines.Create();
        var falling = e.Ball("falling", new Vector3(0f, 100f, 0f)).Body();
        var floating = e.Ball("floating", new Vector3(5f, 100f, 0f)).Body(gravity: false);
        e.Physics.Gravity = new Vector3(0f, -20f, 0f);

        e.Steps(10);

        // Ten steps of 0.02 s at 20 m/s² give -4 m/s.
        Assert.Equal(-20f * 10 * Dt, falling.Velocity.Y, 3);
        Assert.Equal(100f, floating.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, floating.Velocity);
    }

    /// <summary>
    /// Force and Impulse are divided by the mass, and Force and Acceleration are multiplied by the
    /// step, which gives 0.1, 0.2, 5 and 10 in this order.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceModes => new()
    {
        // a push of 10 along X on a body of mass 2, one fixed step of 0.02
        { ForceMode.Force, 10f / 2f * Dt },
        { ForceMode.Acceleration, 10f * Dt },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void AddForce_changes_velocity_by_its_mode_at_the_next_step(ForceMode mode, float expected)
    {
        using var e = TestEngines.Create();
        var rb = e.Ball("ball", Vector3.Zero).Body(mass: 2f, gravity: false);

        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        // AddForce only stores the push; the velocity changes when the step runs.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        e.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        e.Steps(1);
        // A second step adds nothing, so a push is used up by one step and must be given again
        // each step to act as a lasting force.
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_push_wakes_a_sleeping_body()
    {
        using var e = TestEngines.Create();
        e.Floor();
        var rb = e.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One).Body();
        e.StepSeconds(3f);
        Assert.True(rb.IsSleeping);

        rb.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        e.Steps(1);

        Assert.False(rb.IsSleeping);
        // One step at 5 m/s, less the gravity of that step, lifts the centre from 0.5 to about
        // 0.596.
        Assert.True(rb.Transform.Position.Y > 0.55f);
    }

    [Fact]
    public void An_explosion_pushes_bodies_in_its_radius_away_from_it_fading_with_distance()
    {
        using var e = TestEngines.Create();
        var bodies = new[] { 1f, 2f, 3f, 5f }.Select(d => e.Ball($"at {d}", new Vector3(d, 0f, 0f)).Body(gravity: false)).ToArray();
        var side = e.Ball("side", new Vector3(0f, 0f, -2f)).Body(gravity: false);
        var centre = e.Ball("centre", Vector3.Zero, layer: 2).Body(gravity: false);

        foreach (var rb in bodies.Append(side).Append(centre))
            rb.AddExplosionForce(100f, Vector3.Zero, 4f, ForceMode.Impulse);
        e.Steps(1);

        // The push fades in a straight line to zero at the radius: 100 × (1 - d / 4) gives 75, 50
        // and 25 at 1, 2 and 3, and nothing at 5. Distance is taken to the body's position and not
        // to its surface.
        Assert.Equal([75f, 50f, 25f, 0f], bodies.Select(b => MathF.Round(b.Velocity.X, 3)));
        Assert.All(bodies, b => Assert.Equal(0f, b.Velocity.Y));
        Assert.Equal(new Vector3(0f, 0f, -50f), side.Velocity);
        // At the very centre there is no direction to push in. The body must be left alone, as
        // normalising a zero vector would give NaN.
        Assert.Equal(Vector3.Zero, centre.Velocity);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_ignores_pushes_and_shoves_dynamic_bodies()
    {
        using var e = TestEngines.Create();
        e.Floor();
        var pusher = e.Box("pusher", new Vector3(-2f, 0.5f, 0f), Vector3.One);
        var kinematic = pusher.Body(kinematic: true);
        var crate = e.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One).Body();
        e.StepSeconds(0.5f);

        kinematic.AddForce(new Vector3(0f, 100f, 0f), ForceMode.VelocityChange);
        kinematic.Velocity = new Vector3(0f, 50f, 0f);
        for (int i = 0; i < 60; i++)
        {
            // 60 moves of 0.05 take the pusher 3 m, from -2 to 1.
            pusher.Transform.Position += new Vector3(0.05f, 0f, 0f);
            e.Steps(1);
        }

        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, 0f), pusher.Transform.Position) < 1e-4f);
        // The velocity reads zero although the transform was moved in every step, so it can't be
        // used to tell how fast a kinematic body travels.
        Assert.Equal(Vector3.Zero, kinematic.Velocity);
        // With its centre at 1, the pusher's front face is at 1.5, which puts the crate's centre
        // near 2. The lower bound leaves room for some overlap.
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void A_kinematic_platform_carries_what_rests_on_it()
    {
        using var e = TestEngines.Create();
        var platform = e.Box("platform", Vector3.Zero, new Vector3(6f, 0.2f, 6f));
        platform.Body(kinematic: true);
        var crate = e.Box("crate", new Vector3(0f, 0.6f, 0f), Vector3.One).Body();
        e.StepSeconds(1f);

        for (int i = 0; i < 100; i++)
        {
            platform.Transform.Position += new Vector3(0.02f, 0.01f, 0f);   // 1 m/s across, 0.5 m/s up
            e.Steps(1);
        }

        // It slips a little while friction brings it up to speed, then rides along.
        Assert.InRange(crate.Transform.Position.X, 1.6f, 2f);
        Assert.Equal(1f, crate.Velocity.X, 0.05);
        // The platform rose 100 × 0.01 = 1 m, and the crate's centre rides 0.1 + 0.5 above the
        // platform's.
        Assert.Equal(1f + 0.6f, crate.Transform.Position.Y, 0.02);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_when_struck_off_centre()
    {
        using var e = TestEngines.Create();
        e.Floor();
        var player = e.CreateObject("player");
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Height = 2f;
        capsule.Radius = 0.4f;
        var rb = player.Body(mass: 70f);
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        // The ball flies at a height of 1.8 towards a capsule centred at 1, so the blow lands well
        // above the centre and would tip a body that was free to turn.
        var ball = e.Ball("ball", new Vector3(-3f, 1.8f, 0f), 0.2f).Body(mass: 20f, gravity: false);
        ball.Velocity = new Vector3(10f, 0f, 0f);

        e.StepSeconds(2f);

        Assert.Equal(Quaternion.Identity, player.Transform.Rotation);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.True(player.Transform.Position.X > 0.05f, "the blow still moved the body");
        // The constraint also binds the setter: a spin assigned from outside reads back as zero
        // straight away, before any step.
        rb.AngularVelocity = new Vector3(1f, 2f, 3f);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void Frozen_position_axes_hold_under_gravity_and_pushes()
    {
        using var e = TestEngines.Create();
        var rb = e.Ball("bead", new Vector3(0f, 5f, 0f)).Body();
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ;

        // The push is equal on all three axes, but only X is free: 50 steps at 1 m/s make 1 m,
        // while Y holds against both the push and gravity.
        rb.AddForce(new Vector3(1f, 1f, 1f), ForceMode.VelocityChange);
        e.Steps(50);

        Assert.Equal(5f, rb.Transform.Position.Y);
        Assert.Equal(0f, rb.Transform.Position.Z);
        Assert.Equal(1f, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void Setting_a_dynamic_bodys_transform_teleports_it_and_keeps_its_velocity()
    {
        using var e = TestEngines.Create();
        var rb = e.Ball("ball", Vector3.Zero).Body(gravity: false);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        e.Steps(5);

        rb.Transform.Position = new Vector3(10f, 10f, 10f);
        e.Steps(5);

        // Five steps at 1 m/s add 0.1 to the new position. The 0.1 covered before the teleport is
        // dropped and not carried over.
        Assert.Equal(10.1f, rb.Transform.Position.X, 4);
        Assert.Equal(10f, rb.Transform.Position.Y);
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.Velocity);
    }

    [Fact]
    public void A_body_keeps_its_velocity_while_disabled_and_child_colliders_move_with_it()
    {
        using var e = TestEngines.Create();
        var root = e.CreateObject("root");
        var rb = root.Body(gravity: false);
        // With the body disabled, the arm that is parented later has no attached body. Enabling it
        // must go through the children and attach their colliders.
        rb.Enabled = false;
        rb.Velocity = new Vector3(0f, 0f, 2f);
        var arm = e.Box("arm", new Vector3(3f, 0f, 0f), Vector3.One);
        arm.Transform.SetParent(root.Transform);
        Assert.Null(arm.GetComponent<BoxCollider>()!.AttachedRigidbody);

        rb.Enabled = true;
        e.Steps(50);

        Assert.Same(rb, arm.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(2f, root.Transform.Position.Z, 3);
        // After 50 steps the root has moved 2 m along Z, so a ray straight down at x = 3, z = 2
        // meets the arm only if the child's collider moved too.
        Assert.True(e.Physics.Raycast(new Vector3(3f, 5f, 2f), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything));
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void Interpolation_draws_the_body_between_its_last_two_simulated_poses()
    {
        using var e = TestEngines.Create();
        var rb = e.Ball("ball", Vector3.Zero).Body(gravity: false);
        // Position gives the simulated pose and Transform the drawn one, which lies between the
        // last two simulated poses by the share of a step left over. Half a step between 0.2 and
        // 0.4 draws 0.3, so drawing trails the simulation by up to one step.
        rb.Interpolate = true;
        rb.Velocity = new Vector3(10f, 0f, 0f);   // 0.2 per step

        e.Step(1, Dt);            // one step: simulated at 0.2, nothing left over
        Assert.Equal(0.2f, rb.Position.X, 4);
        Assert.Equal(0f, rb.Transform.Position.X, 4);
        e.Step(1, Dt * 0.5f);     // half a step left over, no step taken
        Assert.Equal(0.1f, rb.Transform.Position.X, 4);
        e.Step(1, Dt);            // another step (0.4), half a step still over
        Assert.Equal(0.3f, rb.Transform.Position.X, 4);
        Assert.Equal(0.4f, rb.Position.X, 4);
    }

    [Fact]
    public void The_same_scene_simulates_to_the_same_poses()
    {
        // Builds a new engine on each call, so the two runs share no bodies. The crates are offset
        // and turned to make them knock together, where any change in the order of solving would
        // show in the exact comparison.
        static Vector3[] Run()
        {
            using var e = TestEngines.Create();
            e.Floor();
            var crates = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
                crates.Add(e.Box($"crate {i}", new Vector3(i % 3 * 0.6f, 1f + i * 1.1f, i % 2 * 0.3f), Vector3.One, rotation: Rotation.Euler(i * 7f, i * 13f, 0f)).Body());
            e.StepSeconds(3f);
            return crates.Select(c => c.Transform.Position).ToArray();
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Mass_must_be_positive_and_drag_not_negative()
    {
        using var e = TestEngines.Create();
        var rb = e.CreateObject("x").Body();
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        // NaN needs its own case because a plain test for values of 0 or less is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Drag = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.AngularDrag = -1f);
    }
}
