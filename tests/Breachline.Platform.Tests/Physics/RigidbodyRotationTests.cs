/*
 * Checks that setting a rigidbody's rotation from outside the solver reaches its transform and
 * child colliders without costing it any motion. One test writes a new yaw between frames of a
 * moving, interpolated body; the other writes to a disabled one.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Physics;

public class RigidbodyRotationTests
{
    [Fact]
    public void Turning_an_interpolated_body_every_frame_keeps_its_motion_and_turns_its_child_colliders()
    {
        using var e = TestEngines.Create();
        var ball = e.Ball("ball", Vector3.Zero);
        var rb = ball.Body(gravity: false);
        rb.Interpolate = true;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var nose = e.Box("nose", new Vector3(0f, 0f, 2f), new Vector3(0.2f), trigger: true);
        nose.Transform.SetParent(ball.Transform);
        rb.Velocity = new Vector3(3f, 0f, 0f);

        float yaw = 0f;
        for (int i = 0; i < 60; i++)
        {
            e.Step(1, 1f / 60f);
            yaw += 1.5f;
            // Sixty writes of 1.5° end at 90°; the extra step below carries the last one through a
            // frame.
            rb.Rotation = Rotation.Euler(0f, yaw, 0f);
        }
        e.Step(1, 1f / 60f);

        // 61 frames of 1/60 s make 50 fixed steps of 0.02 s at 3 units a second, turning or not.
        Assert.Equal(3f, rb.Position.X, 3);
        // An interpolated transform may trail the body by up to one fixed step, 0.06 units here.
        Assert.InRange(ball.Transform.Position.X, 2.9f, 3f);
        Assert.Equal(90f, rb.Transform.EulerAngles.Y, 2);
        Assert.Equal(90f, Rotation.ToEuler(rb.Rotation).Y, 2);
        // At yaw 90° the nose's local (0, 0, 2) lies at +X 2, on this ray; unturned, it would be
        // missed.
        Assert.True(e.Physics.Raycast(rb.Position + new Vector3(2f, 0f, 3f), -Vector3.UnitZ, out var hit, 6f, LayerMask.Everything, QueryTriggers.Collide));
        Assert.Same(nose, hit.Collider.GameObject);
    }

    [Fact]
    public void A_body_outside_the_simulation_turns_its_transform()
    {
        using var e = TestEngines.Create();
        var ball = e.Ball("ball", Vector3.Zero);
        var rb = ball.Body();
        rb.Enabled = false;

        rb.Rotation = Rotation.Euler(0f, 30f, 0f);

        Assert.Equal(30f, ball.Transform.EulerAngles.Y, 3);
    }
}
