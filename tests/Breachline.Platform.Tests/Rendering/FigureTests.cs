/*
 * Checks the figure built from primitives: how a state name selects a pose, and how that pose
 * moves the body. Figure creates one on a fresh engine; tests then set State and step the engine
 * before reading limb rotations or head height.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Rendering;

public class FigureTests
{
    /// <summary>
    /// Names match on a part of the text and without regard to case. Where two cues meet, the more
    /// specific wins: CrouchIdle gives Crouch, not Idle.
    /// </summary>
    [Theory]
    [InlineData("Idle", FigurePose.Idle)]
    [InlineData("zombie_walk", FigurePose.Walk)]
    [InlineData("Sprint", FigurePose.Run)]
    [InlineData("CrouchIdle", FigurePose.Crouch)]
    [InlineData("AimFire", FigurePose.Aim)]
    [InlineData("KnifeAttack", FigurePose.Attack)]
    [InlineData("Downed", FigurePose.Downed)]
    [InlineData("Death2", FigurePose.Dead)]
    [InlineData("", FigurePose.Idle)]
    public void State_names_pick_poses(string state, FigurePose pose) => Assert.Equal(pose, PrimitiveFigure.PoseFor(state));

    private static (Engine, PrimitiveFigure) Figure()
    {
        var engine = TestEngines.Create();
        var fig = engine.CreateObject("hostile").AddComponent<PrimitiveFigure>();
        return (engine, fig);
    }

    [Fact]
    public void The_body_is_six_drawn_parts_under_the_object()
    {
        var (_, fig) = Figure();
        Assert.Equal(6, fig.GetComponentsInChildren<MeshRenderer>().Count);
        Assert.InRange(fig.HeadPosition.Y, 1.6f, 1.85f);
    }

    [Fact]
    public void Walking_swings_the_legs_opposite_ways_and_standing_still_does_not()
    {
        var (engine, fig) = Figure();
        // Limbs are found by hierarchy path, so renaming or reparenting a part breaks this test.
        var legL = fig.Transform.Find("Pelvis/Leg L")!;
        var legR = fig.Transform.Find("Pelvis/Leg R")!;
        engine.Step(10);
        Assert.Equal(legL.LocalRotation, legR.LocalRotation);
        fig.State = "Walk";
        engine.Step(5);
        var l = legL.TransformDirection(-Vector3.UnitY);
        var r = legR.TransformDirection(-Vector3.UnitY);
        // A leg hanging straight down has Z near 0, so a negative product needs both legs swung,
        // to opposite sides.
        Assert.True(l.Z * r.Z < 0, "one foot ahead, one behind");
    }

    [Fact]
    public void A_dead_body_lies_on_the_ground()
    {
        var (engine, fig) = Figure();
        fig.State = "Dead";
        engine.Step(1);
        // Standing, the head is between 1.6 and 1.85 units up.
        Assert.True(fig.HeadPosition.Y < 0.4f, $"head at {fig.HeadPosition.Y}");
    }
}
