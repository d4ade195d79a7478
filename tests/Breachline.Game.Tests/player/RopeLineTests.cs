/*
 * Checks the points that two rope components write into their LineRenderer, using a bare engine
 * with hand-made objects and no player or level. The grapple line must start as a wave between
 * hand and hook and end as a straight line of two points. The helicopter rope must draw only while
 * active and bend through the hands only while held. The components work in their frame update, so
 * a changed field or position shows up in the line after the next engine step.
 */
using System.Numerics;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

public class RopeLineTests
{
    /// <summary>
    /// An exception inside a component must fail the test, so the engine is told to throw. The
    /// assembly of Player is passed because the rope components live in game code and not in the
    /// platform.
    /// </summary>
    private static Engine NewEngine() =>
        new(new EngineOptions { ContentRoot = PlayerRig.ContentRoot, ThrowExceptions = true, ComponentAssemblies = [typeof(Player).Assembly] });

    [Fact]
    public void A_fired_hook_line_waves_along_its_length_and_straightens_as_the_wave_sinks()
    {
        using var engine = NewEngine();
        var start = engine.CreateObject("Hand").Transform;
        var hook = engine.CreateObject("Hook").Transform;
        hook.Position = new Vector3(0f, 0f, 5f);
        var line = engine.CreateObject("Line");
        var rend = line.AddComponent<LineRenderer>();
        var jiggle = line.AddComponent<GrappleJiggle>();
        (jiggle.Hookstart, jiggle.Hook, jiggle.rend) = (start, hook, rend);
        jiggle.Division_Distance = 0.5f;
        jiggle.CurvePeriod = 6f;
        // The wave sinks from 6 at 3 a second and is gone after 2 seconds, which is why the test
        // later waits 2.1.
        jiggle.PeriodDecreaseRate = 3f;

        jiggle.HookLaunch();
        engine.Step(1);
        Assert.Equal(10, rend.PositionCount);
        Assert.Equal(start.Position, rend.Positions[0]);
        Assert.Equal(hook.Position, rend.Positions[^1]);
        // At least one point must stand clearly off the straight line, which runs at Y = 0 from
        // hand to hook.
        Assert.Contains(rend.Positions, p => MathF.Abs(p.Y) > 0.05f);
        Assert.All(rend.Positions, p => Assert.Equal(0f, p.X, 4));   // the wave stands in the hand's up direction

        engine.StepSeconds(2.1f);
        // Exactly zero, not slightly below: the sinking value has to stop at 0. One more step then
        // redraws the line with its two ends only.
        Assert.Equal(0f, jiggle.curveperiodtemp);
        engine.Step(1);
        Assert.Equal([start.Position, hook.Position], rend.Positions);
    }

    [Fact]
    public void The_helicopter_rope_slides_its_hand_anchors_to_the_hands_then_follows_them_and_returns_when_let_go()
    {
        using var engine = NewEngine();
        Transform At(string name, float x, float y)
        {
            var t = engine.CreateObject(name).Transform;
            t.Position = new Vector3(x, y, 0f);
            return t;
        }
        var go = engine.CreateObject("Heli Rope");
        var rope = go.AddComponent<HeliROpe>();
        rope.rend = go.AddComponent<LineRenderer>();
        (rope.startingPoint, rope.endPoint) = (At("top", 0f, 10f), At("bottom", 0f, 0f));
        (rope.RopeHandR, rope.RopeHandL) = (At("rope R", 0f, 6f), At("rope L", 0f, 5f));
        (rope.handRight, rope.handLeft) = (At("hand R", 1f, 6f), At("hand L", 1f, 5f));
        engine.Step(1);
        Assert.False(rope.rend.Enabled);

        rope.Active = rope.OnHand = true;
        // Long enough for the slide to finish. From then on an anchor must keep up with its hand,
        // which the next move checks within a single step.
        engine.StepSeconds(0.25f);
        Assert.True(rope.rend.Enabled);
        Assert.Equal(4, rope.rend.PositionCount);
        rope.handRight.Position = new Vector3(2f, 6f, 0f);
        engine.Step(1);
        // Point 0 is the top of the rope, so index 1 is the right hand's anchor, the higher of the
        // two.
        Assert.Equal(new Vector3(2f, 6f, 0f), rope.rend.Positions[1]);

        rope.OnHand = false;
        engine.Step(1);
        // Letting go is not a slide back: one step resets the progress to 0 and puts the anchor
        // back where it was before the hand took it.
        Assert.Equal(0f, rope.t);
        Assert.Equal(new Vector3(0f, 6f, 0f), rope.RopeHandR.Position);
        Assert.Equal(rope.RopeHandR.Position, rope.rend.Positions[1]);

        rope.Active = false;
        engine.Step(1);
        Assert.False(rope.rend.Enabled);
    }
}
