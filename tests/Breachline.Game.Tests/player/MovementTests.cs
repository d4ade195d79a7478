/*
 * Drives the player body through a PlayerRig with stick, key and look input, steps the engine, and
 * checks the resulting velocity, flags, facing and health. Speeds are mostly judged as ratios to a
 * walk measured on the same rig, so retuning the base speed breaks few of them. Each test owns its
 * rig and disposes it. Input only acts when frames are stepped, so an assertion always follows a
 * Step, Seconds, Look or SteadyVelocity call.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

public class MovementTests
{
    /// <summary>
    /// The last number is the expected share of walking speed. The corner (1, 1) has length 1.41
    /// yet expects 1, so the input is capped at unit length, while a half push of 0.5 is kept as
    /// half speed.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, -1f, 1f)]
    [InlineData(0.5f, 0f, 0.5f)]
    public void The_stick_walks_the_body_its_way_and_a_corner_is_no_faster_than_straight_ahead(float x, float y, float fraction)
    {
        using var rig = PlayerRig.Create();
        float walk = rig.SteadyVelocity(0f, 1f).Length();
        // SteadyVelocity has let go of the stick; this second lets the body slow down before the
        // next direction is measured.
        rig.Seconds(1f);

        var v = rig.SteadyVelocity(x, y);

        Assert.InRange(walk, 2.5f, 4f);
        Assert.InRange(v.Length() / walk, fraction - 0.04f, fraction + 0.04f);
        var way = Vector3.Normalize(new Vector3(x, 0f, y));
        // A dot product above 0.9995 allows about 1.8 degrees of deviation.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), way) > 0.9995f, $"moved along {v}, not {way}");
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(1f, 0f)]
    [InlineData(-0.7f, -0.7f)]
    [InlineData(0f, 0f)]
    public void Sprinting_drives_straight_ahead_at_three_times_the_walking_speed_whatever_the_stick_says(float x, float y)
    {
        using var rig = PlayerRig.Create();
        // Facing 90 degrees makes forward the +X axis, so below v.X is the sprint and v.Z any
        // sideways drift the stick might cause.
        rig.Controller.ChangeRotation(Rotation.Euler(0f, 90f, 0f));
        float walk = rig.SteadyVelocity(0f, 1f).Length();
        rig.Seconds(1f);

        rig.Input.PressKey(KeyCode.B);
        var v = rig.SteadyVelocity(x, y);

        Assert.True(rig.Player.IsSprint && rig.Player.IsAction && rig.Player.noGunAction);
        Assert.InRange(v.X / walk, 2.85f, 3.15f);
        Assert.Equal(0f, v.Z, 2);

        rig.Input.ReleaseKey(KeyCode.B);
        rig.Step(1);
        Assert.False(rig.Player.IsSprint || rig.Player.IsAction || rig.Player.noGunAction);
        // Walking speed must return after the sprint; the second of holding inside SteadyVelocity
        // gives the leftover sprint speed time to fade.
        Assert.InRange(rig.SteadyVelocity(0f, 1f).Length() / walk, 0.97f, 1.03f);
    }

    [Fact]
    public void Sprinting_puts_the_gun_down_clears_the_leans_and_waits_for_free_hands()
    {
        using var rig = PlayerRig.Create(gun: true);
        var gun = rig.Gun!;
        rig.Tap(KeyCode.E);
        Assert.True(rig.Player.lean_right);
        gun.Aiming = true;
        gun.Reloading = true;

        rig.Input.PressKey(KeyCode.B);
        rig.Step(1);

        Assert.True(rig.Player.IsSprint);
        Assert.False(gun.Aiming || gun.Reloading || rig.Player.lean_right);
        Assert.True(rig.Player.LeanWeapon!.GetBool("IsSprint"));
        // A lean key pressed during the sprint must be ignored, not only the earlier lean cleared.
        rig.Tap(KeyCode.Q);
        Assert.False(rig.Player.lean_left);

        rig.Input.ReleaseKey(KeyCode.B);
        rig.Step(1);
        Assert.False(rig.Player.LeanWeapon.GetBool("IsSprint"));

        // IsAction is set from outside here, so the sprint has to refuse to start rather than take
        // over the flag it otherwise sets itself.
        rig.Player.IsAction = true;   // busy with a gadget
        rig.Input.PressKey(KeyCode.B);
        rig.Step(1);
        Assert.False(rig.Player.IsSprint);
    }

    /// <summary>
    /// Factors are 0.3 aiming, 0.5 slowed, 0.5 downed and 1.3 adrenaline, and they multiply: 0.3 ×
    /// 0.5 × 0.5 × 1.3 = 0.0975. Aiming counts only while the gun is enabled, hence 1 in the third
    /// row.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, false, 1f)]
    [InlineData(true, true, false, false, false, 0.3f)]
    [InlineData(true, false, false, false, false, 1f)]
    [InlineData(false, true, true, false, false, 0.5f)]
    [InlineData(false, true, false, true, false, 0.5f)]
    [InlineData(false, true, true, true, false, 0.25f)]
    [InlineData(false, true, false, false, true, 1.3f)]
    [InlineData(true, true, true, true, true, 0.0975f)]
    public void The_speed_factor_multiplies_aiming_slowed_downed_and_adrenaline(bool aiming, bool gunEnabled, bool slowed, bool downed, bool adrenaline, float factor)
    {
        using var rig = PlayerRig.Create(gun: true);
        rig.Gun!.Aiming = aiming;
        rig.Gun.Enabled = gunEnabled;
        rig.Player.Slowed = slowed;
        rig.Player.Downed = downed;
        rig.Player.adrenaline_speed = adrenaline;

        rig.Step(1);

        Assert.Equal(rig.Player.default_speed * factor, rig.Player.currentSpeed, 3);
        // The factor goes into currentSpeed alone; writing it back to default_speed would compound
        // it frame after frame.
        Assert.Equal(400f, rig.Player.default_speed);
    }

    [Fact]
    public void A_step_in_front_doubles_the_forward_push_but_not_the_sideways_one()
    {
        // Builds a fresh rig per call, so both pushes start from rest and differ only by the box.
        static Vector3 FirstPush(bool step)
        {
            using var rig = PlayerRig.Create();
            if (step)
            {
                var box = rig.Engine.CreateObject("Step");
                box.Tag = Tags.Wall;
                // The box spans y 0 to 0.25 and z 0.45 to 1.45, just ahead of the body. It needs
                // the Wall tag because the stair detector looks for that tag.
                box.Transform.Position = new Vector3(0f, 0.125f, 0.95f);
                box.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.25f, 1f);
                rig.Step(3);
                Assert.True(rig.Controller.DetectStair!.Obstruction);
            }
            rig.Stick(0.7071f, 0.7071f);
            rig.Step(2, 0.02f);   // one frame's push, taken by the next fixed step
            return rig.Body.Velocity;
        }

        var flat = FirstPush(step: false);
        var stair = FirstPush(step: true);

        Assert.InRange(stair.Z / flat.Z, 1.9f, 2.1f);
        Assert.InRange(stair.X / flat.X, 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(50f)]
    public void In_the_air_the_stick_does_nothing_and_the_extra_gravity_adds_to_the_fall(float gravityForce)
    {
        using var rig = PlayerRig.Create();
        rig.Player.gravityForce = gravityForce;
        // Without air drag the fall gains speed evenly, so it can be compared with a plain sum.
        rig.Player.dragAir = 0f;
        rig.Player.Transform.Position = new Vector3(0f, 60f, 0f);
        rig.Stick(0f, 1f);
        // These frames let the ground check notice that the floor is gone before the measurement
        // starts.
        rig.Step(12);

        float v0 = rig.Body.Velocity.Y;
        rig.Step(30);
        float fall = (v0 - rig.Body.Velocity.Y) / (30 * PlayerRig.Dt);

        Assert.False(rig.Controller.Grounded);
        Assert.Equal(Vector3.Zero, rig.FlatVelocity);
        // The extra force adds gravityForce × 0.02 of momentum per frame, 60 frames a second. For
        // 50 that is 60 a second, divided by the mass, on top of 9.81.
        Assert.Equal(9.81f + 60f * gravityForce * 0.02f / rig.Body.Mass, fall, 1);
    }

    /// <summary>
    /// Damage is air time × 70: 1.5 s gives 105, and 0.85 s gives 59.5, cut to 59. The third row
    /// shows that a locked look suppresses it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, false, 70)]
    [InlineData(1.5f, 0.25f, false, 105)]
    [InlineData(1f, 0.25f, true, 0)]
    [InlineData(0.75f, 0.05f, false, 0)]     // under the 0.8 s threshold: nothing
    [InlineData(0.85f, 0.05f, false, 59)]    // just over it: 0.85 × 70, cut to a whole number
    public void A_landing_after_more_than_0_8_s_in_the_air_costs_70_health_a_second(float airborne, float dt, bool lookLocked, int damage)
    {
        using var rig = PlayerRig.Create();
        // Above the largest damage of 105, so the floor at zero health cannot hide a wrong amount.
        rig.Player.health = 200;
        // The body never drops, which shows that the time without ground sets the damage, not the
        // height or impact speed.
        rig.Body.Constraints |= RigidbodyConstraints.FreezePositionY;   // hover where the floor was
        rig.Controller.canrotate = !lookLocked;

        // Airborne for the frames without ground and the landing frame itself.
        rig.Floor.SetActive(false);
        // For 1 s at 0.25 s a frame this is 4 - 1 = 3 frames; the landing frame supplies the
        // fourth.
        rig.Step((int)(airborne / dt) - 1, dt);
        Assert.False(rig.Controller.Grounded);
        rig.Floor.SetActive(true);
        rig.Step(2, dt);

        Assert.True(rig.Controller.Grounded);
        Assert.Equal(200 - damage, rig.Player.health);
        Assert.Equal(0f, rig.Player.fallDamageTimer);
    }

    [Fact]
    public void After_change_rotation_the_body_neither_turns_nor_moves_for_a_tenth_and_then_looks_on_from_the_new_facing()
    {
        using var rig = PlayerRig.Create();
        rig.Look(0f, 100f);
        Assert.InRange(rig.Pitch, 29f, 31f);

        rig.Player.PlaceAt(new Vector3(2f, 1f, 2f), Rotation.Euler(0f, 90f, 0f));
        rig.Stick(0f, 1f);
        // Four frames last 0.067 s, inside the tenth of a second for which the body is held.
        for (int i = 0; i < 4; i++) rig.Look(20f, 20f);

        Assert.Equal(90f, rig.Yaw, 2);
        Assert.Equal(0f, rig.Pitch, 2);
        Assert.True(rig.FlatVelocity.Length() < 0.05f, $"moved at {rig.FlatVelocity} while held");

        // Seven frames in all, 0.117 s, so the hold is over.
        rig.Step(3);
        rig.Look(10f, 0f);
        // Ten units of look turn 3 degrees, so 90 becomes 93. The 80 units sent during the hold
        // must have been dropped, not saved up.
        Assert.Equal(93f, rig.Yaw, 2);
        rig.Step(10);
        var v = rig.FlatVelocity;
        Assert.True(v.Length() > 0.5f && Vector3.Dot(Vector3.Normalize(v), rig.Player.Transform.Forward) > 0.9995f, $"walks along its new facing: {v}");
    }

    [Fact]
    public void The_developer_key_m_of_the_device_keyboard_jumps_ten_units_along_the_view()
    {
        using var rig = PlayerRig.Create();
        var start = rig.Player.Transform.Position;
        // A key pressed through PressKey must not trigger the jump; only the device key state set
        // below does.
        rig.Input.PressKey(KeyCode.M);
        rig.Step(1);
        Assert.Equal(start.Z, rig.Player.Transform.Position.Z, 3);

        rig.Input.SetDeviceKey(KeyCode.M, true);
        rig.Step(1);

        Assert.Equal(start.Z + 10f, rig.Player.Transform.Position.Z, 1);
    }
}
