/*
 * Steps a PlayerRig frame by frame and checks two things the player updates by itself: the capsule
 * height and lastGroundedPos. Both depend on elapsed time, so the frame counts and waits are
 * chosen to fall just before or after a limit.
 */
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>Per-frame duties of the shipped player: the capsule's regrowth and the safe position.</summary>
public class PlayerFrameTests
{
    [Fact]
    public void A_shortened_capsule_grows_back_at_five_units_a_second_to_standing_height()
    {
        using var rig = PlayerRig.Create();
        var capsule = rig.Player.cc!;
        capsule.Height = 0.5f;
        // 0.5 + 5 × 0.1 = 1.
        rig.Step(6);   // 0.1 s
        Assert.Equal(1f, capsule.Height, 3);
        rig.Seconds(0.5f);
        // Half a second would add 2.5, so the exact 2 shows the growth is capped.
        Assert.Equal(2f, capsule.Height);
    }

    [Fact]
    public void The_safe_position_is_taken_on_the_ground_every_two_seconds_not_in_between()
    {
        using var rig = PlayerRig.Create();
        // An expired timer makes the next grounded frame record the position.
        rig.Player.lastGrounded_timer = 0f;
        rig.Step(1);
        var first = rig.Player.Transform.Position;
        Assert.True(Vector3.Distance(first, rig.Player.lastGroundedPos) < 0.01f);

        rig.Player.PlaceAt(new Vector3(5f, 1f, 5f), Quaternion.Identity);
        // 1.8 s is short of the interval; the further 0.3 s passes it.
        rig.Seconds(1.8f);
        Assert.True(Vector3.Distance(first, rig.Player.lastGroundedPos) < 0.01f, "taken again before two seconds passed");
        rig.Seconds(0.3f);
        Assert.True(Vector3.Distance(new Vector3(5f, 1f, 5f), rig.Player.lastGroundedPos) < 0.05f);

        // In the air it waits for the ground.
        rig.Floor.SetActive(false);
        // Freezing the height keeps the body level with the missing floor, so it touches ground as
        // soon as the floor returns and the overdue position is taken.
        rig.Body.Constraints |= RigidbodyConstraints.FreezePositionY;
        rig.Player.PlaceAt(new Vector3(-5f, 1f, -5f), Quaternion.Identity);
        rig.Seconds(2.5f);
        Assert.True(Vector3.Distance(new Vector3(5f, 1f, 5f), rig.Player.lastGroundedPos) < 0.05f);
        rig.Floor.SetActive(true);
        rig.Step(2);
        Assert.True(Vector3.Distance(new Vector3(-5f, 1f, -5f), rig.Player.lastGroundedPos) < 0.05f);
    }
}
