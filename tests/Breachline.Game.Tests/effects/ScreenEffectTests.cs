/*
 * Tests how FXController turns camera shake, gunfire and screen glitches into the engine's post
 * effects. PlayerRig supplies a player whose camera carries the controller, and the tests step it
 * frame by frame with simulated input. Shake raises the chromatic, lens and scan-line levels above
 * their minimum, firing holds them up, and they sink once both are over. The digital glitch is a
 * separate level driven by the player's screen glitch. Tests read either the controller's own
 * values or the post effects it writes them to.
 */
using System.Numerics;
using Breachline.Game.Effects;
using Breachline.Game.Players;
using Breachline.Game.Tests.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Effects;

public class ScreenEffectTests
{
    private static FXController Fx(PlayerRig rig) => rig.Player.cam!.GetComponent<FXController>()!;

    private static void AtRest(PlayerRig rig)
    {
        // Reads the engine's post effects rather than the controller, so it also proves that the
        // levels are passed on.
        var fx = rig.Engine.Render.PostEffects;
        Assert.Equal((FXController.ChromeMin, FXController.LensMin, FXController.GlitchMin), (fx.ChromaticAberration, fx.LensDistortion, fx.ScanLineJitter));
    }

    /// <summary>
    /// One channel at its top is enough; the small margins absorb rounding just below the maximum.
    /// </summary>
    private static bool AtMaximum(PostEffects fx) =>
        fx.ChromaticAberration >= FXController.ChromeMax - 1e-3f || fx.LensDistortion >= FXController.LensMax - 1e-3f || fx.ScanLineJitter >= FXController.GlitchMax - 1e-4f;

    [Theory]
    // source (a shaker, or a gun held on the trigger), magnitude or seconds of fire, reaches the maximum
    [InlineData("damage", 0.2f, false)]   // a weak hit: still visible
    [InlineData("damage", 1f, false)]
    [InlineData("damage", 3f, false)]
    [InlineData("shared", 5f, true)]      // a blast beside the player
    [InlineData("M4", 2f, false)]
    [InlineData("M249", 3f, false)]       // a long burst: held raised, never pinned at the top
    public void The_distortion_follows_the_shake_shows_for_a_weak_one_and_sinks_back_to_rest_once_it_is_over(string source, float amount, bool reachesMax)
    {
        // A result of -1 marks the cases that drive a shaker directly; otherwise it is the gun's
        // index.
        int gun = source switch { "M4" => 0, "M249" => 7, _ => -1 };
        // The gun index is set in the before callback so that the rig starts with that gun in
        // hand.
        using var rig = PlayerRig.Create(gun: gun >= 0, before: p => { if (gun >= 0) p.CurrentGun = gun; });
        var fx = Fx(rig);
        rig.Step(2);
        AtRest(rig);
        var post = rig.Engine.Render.PostEffects;

        int frames;
        if (gun < 0)
        {
            var shaker = source == "damage" ? rig.Player.camshake_damage! : CameraShaker.Shared(rig.Engine)!;
            shaker.ShakeOnce(amount, 4f, 0f, 1f);
            rig.Step(1);
            // Each level is its minimum plus its multiplier times the length of the shaker's
            // offset, so the expected values come from the offset measured in this same frame.
            float shown = shaker.PositionOffset.Length();
            Assert.True(shown > 0f);
            Assert.Equal(FXController.ChromeMin + fx.multiChrome * shown, fx.chromeValue, 4);
            Assert.Equal(FXController.LensMin + fx.multiLens * shown, fx.lensValue, 3);
            Assert.Equal(FXController.GlitchMin + fx.multiGlitch * shown, fx.glitchValue, 4);
            frames = 30;
        }
        else
        {
            rig.Input.PressButton(TouchInput.Fire1);
            rig.Step(1);
            // Converts seconds of fire to frames at sixty a second: 2 seconds for the M4 are 120
            // frames.
            frames = (int)(amount * 60f);
        }

        int atMax = 0;
        for (int i = 0; i < frames; i++)
        {
            rig.Step(1);
            // Frames at the maximum are counted because a strong shake need only touch the top at
            // some point, while the others may not reach it in a single frame.
            if (AtMaximum(post)) atMax++;
            if (gun >= 0) Assert.True(rig.Gun!.IsShooting, "the burst goes on");
        }
        Assert.True(post.ChromaticAberration > FXController.ChromeMin && post.LensDistortion > FXController.LensMin, "the running shake shows");
        Assert.True(post.ChromaticAberration <= FXController.ChromeMax && post.LensDistortion <= FXController.LensMax && post.ScanLineJitter <= FXController.GlitchMax);
        if (reachesMax) Assert.True(atMax > 0, "a strong shake reaches the top");
        else Assert.Equal(0, atMax);

        rig.Input.ReleaseButton(TouchInput.Fire1);
        rig.Seconds(4f);
        // The shakes must have run out first, since a shake still in a list could lift the levels
        // off rest.
        Assert.All(rig.Player.GetComponentsInChildren<CameraShaker>(), s => Assert.Empty(s.Shakes));
        AtRest(rig);
    }

    [Fact]
    public void Raised_levels_hold_while_the_gun_keeps_firing_and_fall_from_the_first_frame_after_it_stops()
    {
        using var rig = PlayerRig.Create(gun: true);
        var fx = Fx(rig);
        // With no listener the shakers stop feeding the controller, so the gun's firing state is
        // the only thing left that can hold the levels.
        foreach (var s in rig.Player.GetComponentsInChildren<CameraShaker>()) s.Listener = null;   // the gun's state alone
        rig.Input.PressButton(TouchInput.Fire1);
        rig.Step(1);
        Assert.True(rig.Gun!.IsShooting);
        // The levels are set by hand to known values, so holding can be checked exactly and
        // falling against the rates.
        fx.chromeValue = 4f;
        fx.lensValue = 68f;
        fx.glitchValue = 0.5f;
        rig.Seconds(0.5f);
        Assert.Equal((4f, 68f, 0.5f), (fx.chromeValue, fx.lensValue, fx.glitchValue));

        rig.Input.ReleaseButton(TouchInput.Fire1);
        while (rig.Gun.IsShooting) rig.Step(1);
        // The frame in which the gun stops still holds the levels; the fall starts one frame
        // later.
        Assert.Equal((4f, 68f, 0.5f), (fx.chromeValue, fx.lensValue, fx.glitchValue));
        rig.Step(1);
        // One frame lowers each level by its rate times the frame time, so the fall is linear.
        Assert.Equal(4f - PlayerRig.Dt * fx.decreaseRateChrome, fx.chromeValue, 4);
        Assert.Equal(68f - PlayerRig.Dt * fx.decreaseRateLens, fx.lensValue, 3);
        Assert.Equal(0.5f - PlayerRig.Dt * fx.decreaseRateGlitch, fx.glitchValue, 4);
    }

    [Fact]
    public void A_screen_glitch_swings_the_digital_glitch_between_a_tenth_and_three_tenths_and_its_end_sinks_it_out_of_sight()
    {
        using var rig = PlayerRig.Create();
        var fx = Fx(rig);
        rig.Player.GlitchScreenFunc(6);
        rig.Seconds(2f);   // climbs out of the rest level
        // The extremes start inverted, so the first sample replaces both.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            rig.Step(1);
            low = MathF.Min(low, fx.DigitalGlitch);
            high = MathF.Max(high, fx.DigitalGlitch);
            Assert.Equal(fx.DigitalGlitch, rig.Engine.Render.PostEffects.DigitalGlitch);
        }
        // Checks that the swing really reaches both ends; a constant level would fail one of the
        // two ranges.
        Assert.InRange(low, 0.08f, 0.12f);
        Assert.InRange(high, 0.29f, 0.32f);

        rig.Seconds(4f);
        Assert.False(rig.Player.GlitchScreen);
        // The level comes to rest below zero, not at it.
        Assert.Equal(-0.1f, fx.DigitalGlitch, 4);
    }

    [Fact]
    public void Leaving_the_mission_view_clears_the_distortion()
    {
        using var rig = PlayerRig.Create();
        rig.Step(2);
        Fx(rig).Enabled = false;
        // No step follows the switch-off, so disabling the controller must itself clear the post
        // effects.
        var fx = rig.Engine.Render.PostEffects;
        Assert.Equal((0f, 0f, 0f, 0f), (fx.ChromaticAberration, fx.LensDistortion, fx.ScanLineJitter, fx.DigitalGlitch));
    }
}
