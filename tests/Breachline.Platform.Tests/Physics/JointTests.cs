/*
 * Checks spring, hinge and character joints by building a small scene, stepping the simulation and
 * comparing where the bodies end up with values worked out by hand. Each test makes its own engine
 * and disposes of it, so no simulation state passes between tests. The scenes come from the Ball,
 * Box, Body and Floor helpers, and the three rope tests share Hanging, which puts one weight under
 * a fixed point. Time passes through Steps, which counts fixed steps, or StepSeconds, which counts
 * seconds; asserts on a resting state need enough of it beforehand for the motion to die out.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Physics;

public class JointTests
{
    private static readonly Vector3 Hook = new(0f, 20f, 0f);

    /// <summary>A ball of mass 1 hanging from a fixed point in the world, <paramref name="start"/> below it.</summary>
    private static (Rigidbody Ball, SpringJoint Rope) Hanging(Engine e, float start, float min, float max, float spring, float damper)
    {
        var ball = e.Ball("climber", Hook - new Vector3(0f, start, 0f), 0.3f).Body();
        var rope = ball.GameObject.AddComponent<SpringJoint>();
        rope.ConnectedAnchor = Hook;
        rope.MinDistance = min;
        rope.MaxDistance = max;
        rope.Spring = spring;
        rope.Damper = damper;
        return (ball, rope);
    }

    [Theory]
    [InlineData(50f, 5f, 1.5f)]
    [InlineData(500f, 20f, 2f)]
    [InlineData(20000f, 200f, 3f)]
    public void A_spring_rope_holds_its_length_stretched_by_the_weight_it_carries(float spring, float damper, float length)
    {
        using var e = TestEngines.Create();
        var (ball, rope) = Hanging(e, 5f, length, length, spring, damper);

        e.StepSeconds(8f);

        // At rest the spring's pull equals the weight, so with mass 1 the stretch is 9.81 /
        // spring: a spring of 50 gives 0.196 and a length of 1.696, one of 20000 gives only
        // 0.0005.
        Assert.Equal(length + 9.81f / spring, rope.CurrentDistance, 0.01);
        Assert.True(ball.Velocity.Length() < 0.05f, $"still moving at {ball.Velocity}");
        Assert.Equal(0f, ball.Transform.Position.X, 0.001);
    }

    [Fact]
    public void Between_its_distances_the_rope_is_slack()
    {
        using var e = TestEngines.Create();
        var (ball, rope) = Hanging(e, 2f, 1f, 3f, 1000f, 30f);

        // Ten steps of 0.02 s drop the ball about 0.2, from 2 to 2.2 below the hook. That is still
        // inside the slack range of 1 to 3, so gravity alone sets its speed of 1.962. The literal
        // 0.02 has to match the engine's fixed step.
        e.Steps(10);
        Assert.Equal(-9.81f * 10 * 0.02f, ball.Velocity.Y, 0.001);   // free fall so far

        e.StepSeconds(5f);
        Assert.Equal(3f + 9.81f / 1000f, rope.CurrentDistance, 0.01);

        // With both terms at zero, 0.2 s of free fall adds about 0.2 to the resting length of
        // 3.01, which clears 3.1.
        rope.Spring = 0f;
        rope.Damper = 0f;
        e.Steps(10);
        Assert.True(rope.CurrentDistance > 3.1f, "a rope without spring holds nothing");
    }

    [Fact]
    public void Changing_the_length_winds_the_body_up()
    {
        using var e = TestEngines.Create();
        var (_, rope) = Hanging(e, 4f, 4f, 4f, 2000f, 60f);
        e.StepSeconds(2f);

        // A hundred cuts of 0.02 take the length from 4 to 2, so the lower bound of 0.5 is not
        // reached. Both distances get the same value, which leaves the rope no slack range while
        // it winds.
        for (int i = 0; i < 100; i++)
        {
            rope.MinDistance = rope.MaxDistance = MathF.Max(0.5f, rope.MaxDistance - 0.02f);   // 1 m/s climb
            e.Steps(1);
        }
        e.StepSeconds(2f);

        Assert.Equal(2f + 9.81f / 2000f, rope.CurrentDistance, 0.02);
    }

    [Fact]
    public void A_spring_between_two_bodies_pulls_both_and_keeps_their_centre()
    {
        using var e = TestEngines.Create();
        var a = e.Ball("a", new Vector3(-2f, 0f, 0f), 0.3f).Body(mass: 1f, gravity: false);
        var b = e.Ball("b", new Vector3(2f, 0f, 0f), 0.3f).Body(mass: 3f, gravity: false);
        var joint = a.GameObject.AddComponent<SpringJoint>();
        joint.ConnectedBody = b;
        joint.MinDistance = joint.MaxDistance = 2f;
        joint.Spring = 200f;
        joint.Damper = 10f;

        e.StepSeconds(6f);

        // The bodies close from 4 apart to 2, each moving in inverse proportion to its mass: a
        // goes 1.5 to x -0.5, b goes 0.5 to x 1.5.
        Assert.Equal(2f, joint.CurrentDistance, 0.01);
        float centre = (1f * a.Transform.Position.X + 3f * b.Transform.Position.X) / 4f;
        Assert.Equal(1f, centre, 0.01);   // the mass-weighted centre stays where it was: (-2 + 6) / 4
    }

    [Fact]
    public void A_hinged_door_turns_only_about_its_hinge_and_within_its_limits()
    {
        using var e = TestEngines.Create();
        var door = e.Box("door", new Vector3(0.5f, 1f, 0f), new Vector3(1f, 2f, 0.1f));
        var rb = door.Body(mass: 10f, gravity: false);
        var hinge = door.AddComponent<HingeJoint>();
        // Half the door's width from its centre, so the hinge stands at (0, 1, 0) in the world,
        // the point the loop checks.
        hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.MinAngle = -40f;
        hinge.MaxAngle = 40f;
        e.Steps(1);

        rb.AddForce(new Vector3(0.5f, 1f, 4f), ForceMode.VelocityChange);   // shoved, also up and along its width
        float widest = 0f;
        for (int i = 0; i < 150; i++)
        {
            e.Steps(1);
            Vector3 hingePoint = door.Transform.TransformPoint(hinge.Anchor);
            Assert.True(Vector3.Distance(hingePoint, new Vector3(0f, 1f, 0f)) < 0.02f, $"hinge moved to {hingePoint}");
            Assert.True(Vector3.Dot(door.Transform.Up, Vector3.UnitY) > 0.999f, "the door tipped off its axis");
            widest = MathF.Max(widest, VectorEx.Angle(door.Transform.Right, Vector3.UnitX));
        }

        // The lower bound counts too: without it a door that hardly moved would pass.
        Assert.InRange(widest, 35f, 46f);   // the limit is soft: a small overshoot
    }

    [Fact]
    public void A_ragdoll_hangs_still_while_kinematic_and_falls_in_one_piece_when_simulated()
    {
        using var e = TestEngines.Create();
        e.Floor();
        var bones = new List<Rigidbody>();
        var joints = new List<CharacterJoint>();
        for (int i = 0; i < 3; i++)
        {
            var bone = e.CreateObject($"bone {i}");
            bone.Transform.Position = new Vector3(0.1f * i, 3f - 0.6f * i, 0f);
            var capsule = bone.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.1f;
            capsule.Height = 0.5f;
            var rb = bone.Body(kinematic: true);
            // The first bone has no joint, so joints[k] belongs to bone k + 1. Centres are 0.6
            // apart in height, which puts the anchor midway between two bones.
            if (i > 0)
            {
                var joint = bone.AddComponent<CharacterJoint>();
                joint.ConnectedBody = bones[i - 1];
                joint.Anchor = new Vector3(0f, 0.3f, 0f);
                joint.SwingLimit = 60f;
                joints.Add(joint);
            }
            bones.Add(rb);
        }

        e.StepSeconds(1f);
        Assert.Equal(new Vector3(0f, 3f, 0f), bones[0].Transform.Position);

        // Where each joint sits on the bone it hangs from, in that bone's own space.
        var sockets = joints.Select(j => j.ConnectedBody!.Transform.InverseTransformPoint(j.Transform.TransformPoint(j.Anchor))).ToArray();
        // The sockets had to be measured before this release, while the bones still stood as
        // built; later they would already contain the drift being looked for.
        foreach (var rb in bones) rb.IsKinematic = false;
        float widestGap = 0f;
        for (int i = 0; i < 150; i++)
        {
            e.Steps(1);
            for (int j = 0; j < joints.Count; j++)
            {
                Vector3 here = joints[j].Transform.TransformPoint(joints[j].Anchor);
                Vector3 there = joints[j].ConnectedBody!.Transform.TransformPoint(sockets[j]);
                widestGap = MathF.Max(widestGap, Vector3.Distance(here, there));
            }
        }

        Assert.True(widestGap < 0.05f, $"a joint opened by {widestGap}");
        // Three seconds are ample for the fall. A chain still standing on the floor would hold its
        // second bone near 0.85 and fail here.
        Assert.All(bones, b => Assert.InRange(b.Transform.Position.Y, 0f, 0.6f));
    }
}
