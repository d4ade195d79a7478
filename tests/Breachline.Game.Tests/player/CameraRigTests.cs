/*
 * Checks what moves the player's view in a single-engine PlayerRig: the holder that follows a gun
 * or knife bone, the three camera shakers, leaning, the black screens and the hand gestures. The
 * bone tests build on Holder, which puts bones with known turns under the rig and chooses whether
 * the level has started. Tests set flags or tap keys, step frames, then compare rotations by the
 * angle between them, since Euler angles can differ for one and the same rotation. Checks after
 * one frame show the rate of a movement, and checks after a second or two show where it settles.
 */
using System.Numerics;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

public class CameraRigTests
{
    /// <summary>The camera holder with a gun bone turned (10, 20, 0) and a knife bone turned (0, -40, 0).</summary>
    private static (PlayerRig Rig, FollowRotation Holder) Holder(bool started)
    {
        var rig = PlayerRig.Create(manager: true, gun: true);
        var holder = rig.Player.GetComponentInChildren<FollowRotation>()!;
        var bone = rig.Engine.CreateObject("GunCameraBone", rig.Player.currentGun!.Transform);
        bone.Transform.LocalRotation = Rotation.Euler(10f, 20f, 0f);
        // The rig's own bones are removed so that index 0 is the test bone. It has to be in the
        // list before SwitchCam(0) makes it the followed object.
        holder.FollowCams.Clear();
        holder.FollowCams.Add(bone);
        holder.SwitchCam(0);
        holder.knifeCamera = rig.Engine.CreateObject("KnifeCameraBone", rig.Player.Transform);
        holder.knifeCamera.Transform.LocalRotation = Rotation.Euler(0f, -40f, 0f);
        rig.Manager!.GameStarted = started;
        return (rig, holder);
    }

    /// <summary>
    /// The columns after the situation are the settled angles and the easing rate. From the gun
    /// bone at (10, 20, 0), an idle gun gives half, (5, 10, 0), at 15, while a busy one gives the
    /// full turn at 10. A holstered gun gives no turn, and "fire" counts as normal. The knife bone
    /// is followed in full and wins even when the gun is holstered.
    /// </summary>
    [Theory]
    // situation: idle, holstered, reloading, a busy gun state, stabbing
    [InlineData("idle", 5f, 10f, 0f, 15f)]
    [InlineData("holstered", 0f, 0f, 0f, 15f)]
    [InlineData("reloading", 10f, 20f, 0f, 10f)]
    [InlineData("draw", 10f, 20f, 0f, 10f)]
    [InlineData("draw2", 10f, 20f, 0f, 10f)]
    [InlineData("Aim", 10f, 20f, 0f, 10f)]
    [InlineData("fire", 5f, 10f, 0f, 15f)]
    [InlineData("knife", 0f, -40f, 0f, 10f)]
    [InlineData("knife holstered", 0f, -40f, 0f, 10f)]
    public void The_camera_holder_eases_to_the_scaled_bone_rotation_at_the_normal_or_busy_rate(string situation, float x, float y, float z, float rate)
    {
        var (rig, holder) = Holder(started: true);
        using var _ = rig;
        var gun = rig.Gun!;
        switch (situation)
        {
            case "holstered": rig.Player.currentGun!.SetActive(false); break;
            case "reloading": gun.Reloading = true; break;
            case "knife": rig.Player.isKnife = true; break;
            case "knife holstered": rig.Player.isKnife = true; rig.Player.currentGun!.SetActive(false); break;
            case "idle": break;
            // Speed 0 freezes the animator in the named state, so the state still holds through
            // the two seconds in which the holder settles.
            default: gun.DrawGun(); gun.anim!.Play(situation, 0); gun.anim.Speed = 0f; break; // an inert gun holds the state
        }
        // A roll that no target contains gives the first frame a distance to cover, even where the
        // target is no turn at all.
        var start = Rotation.Euler(0f, 0f, 30f);
        holder.Transform.LocalRotation = start;

        rig.Step(1);
        var target = Rotation.Euler(x, y, z);
        // One frame must cover the fraction Dt * rate of the way. This is the check that tells 15
        // from 10, because both rates end at the same target.
        Assert.True(Rotation.Angle(Rotation.Lerp(start, target, PlayerRig.Dt * rate), holder.Transform.LocalRotation) < 0.01f,
            $"after a frame the holder is at {holder.Transform.LocalEulerAngles}");

        rig.Seconds(2f);
        Assert.True(Rotation.Angle(target, holder.Transform.LocalRotation) < 0.01f, $"settled at {holder.Transform.LocalEulerAngles}");
    }

    /// <summary>
    /// Angles over 180 count as negative turns before halving: 200 is -160, which gives -80.
    /// Without that, a bone at -2 could be read as 358 and halved to 179 instead of -1.
    /// </summary>
    [Theory]
    // bone turned, followed at the normal half
    [InlineData(-2f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, -40f, 0f, 0f, -20f, 0f)]
    [InlineData(0f, 0f, -10f, 0f, 0f, -5f)]
    [InlineData(30f, 200f, 0f, 15f, -80f, 0f)]
    public void Bone_angles_are_scaled_as_signed_turns_so_a_small_negative_turn_stays_small(float bx, float by, float bz, float x, float y, float z)
    {
        var (rig, holder) = Holder(started: true);
        using var _ = rig;
        holder.followObject!.Transform.LocalRotation = Rotation.Euler(bx, by, bz);

        rig.Seconds(2f);

        Assert.True(Rotation.Angle(Rotation.Euler(x, y, z), holder.Transform.LocalRotation) < 0.01f, $"settled at {holder.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void The_holder_follows_the_drawn_guns_own_camera_bone_which_turns_through_a_reload_and_rests_when_idle()
    {
        using var rig = PlayerRig.Create(manager: true, gun: true);
        rig.Manager!.GameStarted = true;
        var holder = rig.Player.GetComponentInChildren<FollowRotation>()!;
        var slots = rig.Player.GetComponentInChildren<WeaponManager>(includeInactive: true)!;
        Assert.Equal(slots.Weapons.Count, holder.FollowCams.Count);
        // The list must keep the order of the weapon slots, because an index into one is used for
        // the other.
        Assert.All(slots.Weapons, (w, i) => Assert.Same(w.GetComponent<GunPose>()!.cameraBone!.GameObject, holder.FollowCams[i]));
        Assert.Same(rig.Player.currentGun!.GetComponent<GunPose>()!.cameraBone!.GameObject, holder.followObject);

        rig.Seconds(1f);
        Assert.True(Rotation.Angle(Quaternion.Identity, holder.Transform.LocalRotation) < 0.05f, "idle: the view rests");

        rig.Tap(KeyCode.R);
        Assert.True(rig.Gun!.Reloading);
        // The bone turns out and back during a reload, so the largest angle over 60 frames is kept
        // instead of the last one. It must be visible, at least 1 degree, but no more than 10.
        float most = 0f;
        for (int i = 0; i < 60; i++)
        {
            rig.Step(1);
            most = MathF.Max(most, Rotation.Angle(Quaternion.Identity, holder.Transform.LocalRotation));
        }
        Assert.InRange(most, 1f, 10f);
    }

    [Fact]
    public void Before_the_level_starts_the_camera_holder_does_not_move()
    {
        var (rig, holder) = Holder(started: false);
        using var _ = rig;
        var start = Rotation.Euler(0f, 0f, 30f);
        holder.Transform.LocalRotation = start;

        // A second of easing would have removed most of the 30 degree roll, so an unchanged
        // rotation shows that the holder is not being driven.
        rig.Seconds(1f);

        Assert.True(Rotation.Angle(start, holder.Transform.LocalRotation) < 1e-3f);
    }

    /// <summary>
    /// Aiming alone decides the position influence once it is on: (0.1, 0.1, 0.6) with or without
    /// shooting. The roll influence rises only while shooting, from 2 to 60, or to 100 when also
    /// aiming.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.3f, 0.3f, 0.3f, 2f, 2f, 2f)]
    [InlineData(true, false, 0.2f, 0.2f, 0.2f, 2f, 2f, 60f)]
    [InlineData(true, true, 0.1f, 0.1f, 0.6f, 2f, 2f, 100f)]
    [InlineData(false, true, 0.1f, 0.1f, 0.6f, 2f, 2f, 2f)]
    public void The_players_shaker_takes_the_influences_of_shooting_and_aiming(bool shooting, bool aiming, float px, float py, float pz, float rx, float ry, float rz)
    {
        using var rig = PlayerRig.Create(gun: true);
        rig.Gun!.IsShootingLocal = shooting;
        rig.Gun.Aiming = aiming;

        // The flags reach the shaker through a frame of the player, so the shake is started only
        // after one has run.
        rig.Step(1);
        var shake = rig.Player.camshake.ShakeOnce(new PlayerShake(1f, 1f, 0f, 1f))!;

        Assert.Equal(new Vector3(px, py, pz), shake.PositionInfluence);
        Assert.Equal(new Vector3(rx, ry, rz), shake.RotationInfluence);
    }

    [Fact]
    public void A_lean_shakes_the_shared_shaker_and_a_hit_the_damage_shaker_with_its_own_influences()
    {
        using var rig = PlayerRig.Create(gun: true);
        var shared = CameraShaker.Shared(rig.Engine)!;
        var own = rig.Player.camshake!;
        var damage = rig.Player.camshake_damage!;
        // The shakers must be three separate objects, or the counts below could not tell which of
        // them took a shake.
        Assert.Equal(3, new[] { shared, own, damage }.Distinct().Count());
        // Shooting changes the influences of the player's own shaker, yet the hit must still carry
        // the damage shaker's defaults.
        rig.Gun!.IsShootingLocal = true;

        rig.Tap(KeyCode.E);
        var lean = Assert.Single(shared.Shakes);
        Assert.Equal((0.1f, 1f, 0f, 0.3f), (lean.Magnitude, lean.Roughness, lean.FadeInDuration, lean.FadeOutDuration));

        rig.Player.TakeDamage(10);
        var hit = Assert.Single(damage.Shakes);
        Assert.Equal((3f, 15f, 0f, 1f), (hit.Magnitude, hit.Roughness, hit.FadeInDuration, hit.FadeOutDuration));
        Assert.Equal(damage.DefaultPosInfluence, hit.PositionInfluence);
        Assert.Equal(damage.DefaultRotInfluence, hit.RotationInfluence);
        Assert.Empty(own.Shakes);
    }

    [Theory]
    [InlineData(KeyCode.E, 1f)]
    [InlineData(KeyCode.Q, -1f)]
    public void Leaning_shifts_and_rolls_the_view_to_its_side_and_the_same_key_brings_it_back(KeyCode key, float side)
    {
        using var rig = PlayerRig.Create();
        // Measures the camera in the player's local space, so only the lean counts and not where
        // the player stands. It is worked out anew at each call.
        Vector3 Offset() => rig.Player.Transform.InverseTransformPoint(rig.Camera.Position);
        var rest = Offset();

        rig.Tap(key);
        rig.Seconds(1f);

        Assert.Equal(side, rig.Player.LeanCamera!.GetFloat("Lean"), 2);
        // Multiplying by side lets one range serve both keys: for Q an offset of -0.3 times -1 is
        // 0.3, which lies within 0.25 to 0.4.
        Assert.InRange((Offset().X - rest.X) * side, 0.25f, 0.4f);
        // The height of the camera's right axis is the sine of its roll, so 0.12 asks for about 7
        // degrees, with the side leaned towards going down.
        Assert.True(Vector3.Dot(rig.Camera.Right, Vector3.UnitY) * -side > 0.12f, "the view rolls towards the lean");
        Assert.InRange(Offset().Y - rest.Y, -0.1f, 0f);

        rig.Tap(key);
        rig.Seconds(1f);
        Assert.Equal(rest.X, Offset().X, 2);
        Assert.Equal(0f, Vector3.Dot(rig.Camera.Right, Vector3.UnitY), 2);
    }

    [Fact]
    public void A_lean_one_way_cancels_the_other_and_no_lean_starts_while_the_gun_may_not_act()
    {
        using var rig = PlayerRig.Create();
        rig.Tap(KeyCode.E);
        rig.Tap(KeyCode.Q);
        Assert.True(rig.Player.lean_left && !rig.Player.lean_right);

        // The second Q ends the left lean, so both flags are down before noGunAction is set and E
        // could only raise a new one.
        rig.Tap(KeyCode.Q);
        rig.Player.noGunAction = true;
        rig.Tap(KeyCode.E);
        Assert.False(rig.Player.lean_left || rig.Player.lean_right);
    }

    [Theory]
    [InlineData("BlackScreen")]
    [InlineData("BlackScreenFast")]
    [InlineData("BlackScreenCrash")]
    public void A_black_screen_plays_on_the_overlays_black_layer_from_its_start_and_returns_to_rest(string screen)
    {
        using var rig = PlayerRig.Create(hud: true);
        var overlay = rig.Overlay!;
        Action show = screen switch
        {
            "BlackScreen" => rig.Player.BlackScreen,
            "BlackScreenFast" => rig.Player.BlackScreenFast,
            _ => rig.Player.BlackScreenCrash,
        };

        show();
        // Read with no step after the call, so the state must be entered at once, at 1 percent of
        // its length.
        var playing = overlay.GetCurrentStateInfo(5);
        Assert.True(playing.IsName(screen));
        Assert.Equal(0.01f, playing.NormalizedTime, 4);
        Assert.True(overlay.GetCurrentStateInfo(0).IsName("Idle"), "the other layers are left alone");

        rig.Seconds(playing.Length * 1.05f);
        Assert.True(overlay.GetCurrentStateInfo(5).IsName("Idle"));
    }

    [Theory]
    [InlineData("CoverEyes", "HandCovereyes", 2.3f)]
    [InlineData("HandFly", "HandFly", 10f)]
    public void A_gesture_puts_the_gun_away_shows_the_hands_and_brings_the_gun_back_after_its_time(string gesture, string state, float seconds)
    {
        using var rig = PlayerRig.Create(gun: true);
        var hands = rig.Player.Gadgets!;

        if (gesture == "CoverEyes") rig.Player.CoverEyes();
        else rig.Player.HandFly();
        rig.Step(2);

        Assert.True(rig.Player.IsAction && hands.ActiveSelf);
        Assert.False(rig.Player.currentGun!.ActiveSelf);
        Assert.True(rig.Player.GadgetsAnim!.GetCurrentStateInfo(0).IsName(state));
        // The two checks bracket the gesture's time. For CoverEyes the gun is still away about 2.2
        // seconds in and back by about 2.35, around the nominal 2.3.
        rig.Seconds(seconds - 0.1f);
        Assert.False(rig.Player.currentGun.ActiveSelf);
        rig.Seconds(0.15f);
        Assert.True(rig.Player.currentGun.ActiveSelf);
        Assert.False(rig.Player.IsAction || hands.ActiveSelf);
    }

    [Fact]
    public void The_health_text_shows_the_health()
    {
        using var rig = PlayerRig.Create(hud: true);
        rig.Player.TakeDamage(35);
        // The text is refreshed by a frame, not by TakeDamage itself: 100 less 35 shows as 65.
        rig.Step(1);
        Assert.Equal("65", rig.HealthText!.Content);
    }
}
