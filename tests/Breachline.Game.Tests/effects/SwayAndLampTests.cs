/*
 * Tests the sway of the weapon holder and the behaviour of the head lamp. The sway tests drive a
 * PlayerRig with stick and look input and measure the holder's offset from its resting position
 * def and its yaw. The lamp tests place a lone lamp before an optional wall, let its range and
 * intensity ease to their final values, then switch the glitch on and off. The last test follows a
 * light glitch from the player through the avatar to the lamp.
 */
using System.Numerics;
using Breachline.Game.Effects;
using Breachline.Game.Tests.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Effects;

public class SwayAndLampTests
{
    private static WDragRotation Holder(PlayerRig rig) => rig.Player.GetComponentInChildren<WDragRotation>()!;

    /// <summary>The holder's largest offset and turn while walking right and looking right for half a second.</summary>
    private static (Vector3 Offset, float Turn) Sway(PlayerRig rig)
    {
        var holder = Holder(rig);
        Vector3 most = Vector3.Zero;
        float turn = 0f;
        rig.Stick(1f, 0f);
        for (int i = 0; i < 30; i++)
        {
            rig.Look(3f, 0f);
            // Measures against the holder's own resting position, so where the gun sits on the
            // camera does not matter.
            var off = holder.Transform.LocalPosition - holder.def;
            // Compares sizes but keeps the signed offset, since the caller also checks the
            // direction.
            if (MathF.Abs(off.X) > MathF.Abs(most.X)) most = off;
            turn = MathF.Max(turn, Yaw(holder));
        }
        // Centres the stick again, or the walk would go on and the holder could not settle
        // afterwards.
        rig.Stick(0f, 0f);
        return (most, turn);
    }

    /// <summary>
    /// Turns the 0 to 360 Euler angle into a signed one, so 359 degrees reads as -1.
    /// </summary>
    private static float Yaw(WDragRotation holder) => MathEx.DeltaAngle(0f, holder.Transform.LocalEulerAngles.Y);

    [Fact]
    public void The_weapon_holder_trails_movement_and_look_sways_less_when_aimed_and_settles_back_at_rest()
    {
        using var rig = PlayerRig.Create(gun: true);
        var holder = Holder(rig);
        var hip = Sway(rig);
        Assert.True(hip.Offset.X < -0.02f, $"walking and looking right pushes the gun left: {hip.Offset}");
        Assert.True(hip.Turn > 0.03f, $"looking right turns the gun right: {hip.Turn}");

        // Lets the hip sway die out, so the aimed run starts from rest and the two can be
        // compared.
        rig.Seconds(3f);
        Assert.True(Vector3.Distance(holder.def, holder.Transform.LocalPosition) < 1e-3f, "settled back to its first-frame position");
        Assert.Equal(0f, Yaw(holder), 3);

        rig.Gun!.Aiming = true;
        var aimed = Sway(rig);
        // Both offsets point left, so their ratio is positive; aiming keeps roughly a third of the
        // shift and a fifth of the turn.
        Assert.InRange(aimed.Offset.X / hip.Offset.X, 0.25f, 0.42f);
        Assert.InRange(aimed.Turn / hip.Turn, 0.12f, 0.28f);
    }

    [Fact]
    public void A_fast_flick_of_the_look_sways_the_gun_no_farther_than_its_limit()
    {
        using var rig = PlayerRig.Create(gun: true);
        var holder = Holder(rig);
        for (int i = 0; i < 60; i++) rig.Look(400f, -400f);
        var off = holder.Transform.LocalPosition - holder.def;
        // The lower bound proves that the flick reaches the limit, without which the upper bound
        // would say little.
        Assert.InRange(MathF.Abs(off.X), holder.MaxOffset * 0.9f, holder.MaxOffset + 1e-4f);
        Assert.InRange(MathF.Abs(off.Y), holder.MaxOffset * 0.9f, holder.MaxOffset + 1e-4f);
        Assert.InRange(MathF.Abs(Yaw(holder)), holder.MaxTurn * 0.9f, holder.MaxTurn + 1e-3f);
    }

    /// <summary>A lamp facing +Z from the origin, beside an optional wall <paramref name="wall"/> units ahead.</summary>
    private static (PlayerRig Rig, HeadlightGFX Lamp, Light Light) Lamp(float? wall)
    {
        var rig = PlayerRig.Create(manager: true);
        int layer = rig.Engine.Layers.NameToLayer("Wall");
        // The lamp's wall test is narrowed to this one layer, so other objects in the scene cannot
        // shorten the beam.
        rig.Manager!.WallFloorGlassAllSolids = LayerMask.Of(layer);
        if (wall is { } d)
        {
            var w = rig.Engine.CreateObject("Wall");
            w.Layer = layer;
            // The box is 1 unit deep, so its centre goes half a unit farther to put the near face
            // exactly at the asked distance: 4 gives a centre at 4.5.
            w.Transform.Position = new Vector3(20f, 2f, d + 0.5f);
            w.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        }
        var go = rig.Engine.CreateObject("Lamp");
        go.Transform.Position = new Vector3(20f, 2f, 0f);
        var light = go.AddComponent<Light>();
        // The starting values differ from the settled ones in the cases below, so the easing has
        // something to do.
        light.Intensity = 1.6f;
        light.Range = 14f;
        var lamp = go.AddComponent<HeadlightGFX>();
        return (rig, lamp, light);
    }

    /// <summary>
    /// The settled range is the wall's distance plus 1, up to 30. Between the wall cases intensity
    /// drops by half a unit per unit of distance: 10 units farther takes 12.5 to 7.5. A wall at 31
    /// counts as open space.
    /// </summary>
    [Theory]
    // wall ahead (none: open space), settled range, settled intensity
    [InlineData(4f, 5f, 12.5f)]
    [InlineData(14f, 15f, 7.5f)]
    [InlineData(null, 30f, 1f)]
    [InlineData(31f, 30f, 1f)]   // beyond the lamp's reach
    public void A_head_lamp_shortens_and_brightens_against_a_wall_and_reaches_far_and_dims_in_the_open(float? wall, float range, float intensity)
    {
        var (rig, lamp, light) = Lamp(wall);
        // The tuple does not dispose its parts, so the rig is bound to a using variable here.
        using var _ = rig;
        rig.Seconds(0.1f);
        Assert.NotEqual(range, light.Range, 1);   // eased, not jumped
        rig.Seconds(3f);
        Assert.Equal(range, light.Range, 2);
        Assert.Equal(intensity, light.Intensity, 2);
    }

    [Fact]
    public void A_glitched_lamp_flickers_dark_frames_and_steadies_when_the_glitch_ends()
    {
        var (rig, lamp, light) = Lamp(4f);
        using var _ = rig;
        // The lamp must have settled at 12.5 first, or easing values would join the set of
        // intensities seen.
        rig.Seconds(3f);
        lamp.Glitch = true;
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++) { rig.Step(1); seen.Add(MathF.Round(light.Intensity, 2)); }
        // Within 30 frames both levels must appear and nothing between them; the dark one is a
        // tenth of the settled 12.5.
        Assert.Equal(new[] { 1.25f, 12.5f }, seen.Order());

        lamp.Glitch = false;
        // The light must be steady from the first frame after the glitch, with no easing back up.
        for (int i = 0; i < 10; i++) { rig.Step(1); Assert.Equal(12.5f, light.Intensity, 2); }
    }

    [Fact]
    public void The_avatar_hands_its_light_glitch_to_its_lamp()
    {
        using var rig = PlayerRig.Create();
        var lampObject = rig.Player.playerGFX!.Headlight!;
        lampObject.SetActive(true);   // shown as on the other devices
        var lamp = lampObject.GetComponent<HeadlightGFX>()!;
        rig.Player.GlitchLightFunc(1);
        rig.Step(2);
        Assert.True(lamp.Glitch);
        // Together with the two frames above this outlasts the glitch of 1 asked for, so the
        // lamp's flag must have been cleared again.
        rig.Seconds(1.2f);
        Assert.False(lamp.Glitch);
    }
}
