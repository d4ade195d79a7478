/*
 * Feeds mouse movement to a player rig and checks the camera angles, the velocity that turning
 * carries along, and the locking of the pointer. At the default sensitivity one unit of look turns
 * 0.3 degrees, and the expected angles follow from that. The rig's Look also advances the game, so
 * motion and steering can be observed frame by frame.
 */
using System.Numerics;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

public class LookTests
{
    /// <summary>
    /// At 0.3 degrees a unit, 200 units give 60 degrees and 300 give exactly 90, so the limit is
    /// approached both from below and by landing on it.
    /// </summary>
    [Theory]
    [InlineData(200f, 60f)]
    [InlineData(-200f, -60f)]
    [InlineData(300f, 90f)]
    [InlineData(-300f, -90f)]
    public void The_camera_pitch_never_passes_straight_up_or_down(float mouseY, float firstPitch)
    {
        using var rig = PlayerRig.Create();

        rig.Look(0f, mouseY);
        Assert.Equal(firstPitch, rig.Pitch, 2);
        // From 60 degrees this would lead to 120, and the next look to 180; both must stop at 90.
        rig.Look(0f, mouseY);
        rig.Look(0f, mouseY);

        float limit = MathF.Sign(mouseY) * 90f;
        Assert.Equal(limit, rig.Pitch, 2);
        Assert.Equal(0f, rig.Yaw, 3);
        Assert.Equal(MathF.Sign(mouseY), rig.Camera.Forward.Y, 3);
        // Shows that the excess is dropped and not stored: after 200-unit looks, 100 units back
        // give 90 - 30 = 60 degrees at once.
        rig.Look(0f, -mouseY / 2f);
        Assert.Equal(limit - firstPitch / 2f, rig.Pitch, 2);
    }

    /// <summary>
    /// Ten units turn by the stored value in degrees, and a stored 0 counts as 3. Aiming halves the
    /// result, so 5 becomes 2.5 and an unset value 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 3f)]
    [InlineData(3f, false, 3f)]
    [InlineData(5f, false, 5f)]
    [InlineData(5f, true, 2.5f)]
    [InlineData(0f, true, 1.5f)]
    public void Ten_units_of_look_turn_by_the_profile_sensitivity_halved_while_aiming(float stored, bool aiming, float degrees)
    {
        using var rig = PlayerRig.Create(gun: true, sensX: stored);
        rig.Gun!.Aiming = aiming;

        rig.Look(10f, 10f);

        Assert.Equal(degrees, rig.Yaw, 3);
        // Pitch uses the same setting as yaw, although the rig is given just the horizontal one.
        Assert.Equal(degrees, rig.Pitch, 3);
    }

    [Fact]
    public void While_the_game_is_paused_look_input_is_ignored()
    {
        using var rig = PlayerRig.Create();
        rig.Engine.Time.TimeScale = 0f;

        rig.Look(50f, 50f);
        Assert.Equal(0f, rig.Yaw, 3);
        Assert.Equal(0f, rig.Pitch, 3);

        rig.Engine.Time.TimeScale = 1f;
        rig.Look(50f, 0f);
        // 50 × 0.3 = 15 degrees. Had the paused input been kept, the yaw would come to 30.
        Assert.Equal(15f, rig.Yaw, 3);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void Turning_carries_the_velocity_round_on_the_ground_and_in_the_air_only_with_air_control(bool grounded, bool airControl, bool carried)
    {
        using var rig = PlayerRig.Create();
        rig.Controller.advancedSettings.airControl = airControl;
        // With drag on, the speed would fall during the turn and could not be compared with 4 m/s.
        rig.Player.dragGround = rig.Player.dragAir = 0f;
        rig.Step(1);
        if (!grounded)
        {
            // High enough to stay airborne for the whole test; the steps after it let the ground
            // check notice.
            rig.Player.Transform.Position = new Vector3(0f, 40f, 0f);
            rig.Step(3);
            Assert.False(rig.Controller.Grounded);
        }
        rig.Body.Velocity = rig.Body.Velocity with { Z = 4f };

        rig.Look(300f, 0f);   // a quarter turn to the right

        Assert.Equal(90f, rig.Yaw, 2);
        var v = rig.FlatVelocity;
        // A carried velocity swings from Z to X with the quarter turn, losing at most 0.15 m/s;
        // otherwise it keeps pointing along Z.
        Assert.InRange(v.X, carried ? 3.85f : -0.01f, carried ? 4f : 0.01f);
        Assert.InRange(v.Z, carried ? -0.01f : 3.85f, carried ? 0.01f : 4f);
    }

    [Fact]
    public void Turning_every_frame_while_walking_keeps_the_walking_speed()
    {
        using var rig = PlayerRig.Create();
        // Measured first as the reference, so the test holds for any walking speed.
        float walk = rig.SteadyVelocity(0f, 1f).Length();
        rig.Stick(0f, 1f);
        rig.Seconds(1f);

        float path = 0f;
        var last = rig.Body.Position;
        for (int i = 0; i < 60; i++)
        {
            rig.Look(4f, 0f);
            // Adds up the short stretches of each frame, since the straight line from start to end
            // would be shorter than the curve walked.
            path += Vector3.Distance(last, rig.Body.Position);
            last = rig.Body.Position;
        }

        // 60 frames of 4 units make 60 × 1.2 = 72 degrees.
        Assert.Equal(72f, rig.Yaw, 1);
        Assert.InRange(path / (60 * PlayerRig.Dt) / walk, 0.95f, 1.05f);
    }

    [Fact]
    public void Escape_frees_the_pointer_the_primary_button_locks_it_and_the_player_leaving_frees_it()
    {
        using var rig = PlayerRig.Create();
        var app = rig.Engine.App;
        // The pointer is locked in the player's first frame, not when the rig is created.
        rig.Step(1);
        Assert.True(app.CursorLocked);
        Assert.False(app.CursorVisible);

        rig.Tap(KeyCode.Escape);
        Assert.False(app.CursorLocked);
        Assert.True(app.CursorVisible);

        rig.Tap(KeyCode.Mouse0);
        Assert.True(app.CursorLocked);

        // Destroyed while the pointer is locked, so the release must come from the player's
        // removal, which the next step carries out.
        rig.Engine.Destroy(rig.Player.GameObject);
        rig.Step(1);
        Assert.False(app.CursorLocked);
        Assert.True(app.CursorVisible);
    }
}
