/*
 * Tests four small visual components, each alone on objects built by hand in a bare engine: a
 * timed flash, a camera-facing sprite, a bobbing marker and a panel swap. The engine is created
 * directly and not through GameSetup, so the effects assembly is named in its options. The first
 * three are driven by stepping the engine, the panel swap by a direct call.
 */
using System.Numerics;
using Breachline.Game.Effects;
using Breachline.Game.Tests.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Effects;

public class SmallEffectTests
{
    private static Engine NewEngine() =>
        new(new EngineOptions { ContentRoot = PlayerRig.ContentRoot, ThrowExceptions = true, ComponentAssemblies = [typeof(FXController).Assembly] });

    [Fact]
    public void A_particle_flash_lights_for_three_hundredths_of_a_second_each_time_it_is_switched_on()
    {
        using var engine = NewEngine();
        var go = engine.CreateObject("Flash");
        // The object stays off while it is put together, so that switching it on in the loop is
        // what starts the flash.
        go.SetActive(false);
        var particles = go.AddComponent<ParticleSystem>();
        // Leaves PlayParticle as the only thing that can start the particles.
        particles.PlayOnAwake = false;
        var light = engine.CreateObject("Light");
        light.SetActive(false);
        go.AddComponent<PlayParticle>().particle = particles;
        go.GetComponent<PlayParticle>()!.light = light;

        // The second round shows that the timer starts over and does not carry on from the first.
        for (int round = 0; round < 2; round++)
        {
            go.SetActive(true);
            Assert.True(particles.IsPlaying && light.ActiveSelf);
            // Time stands at 0.02 seconds here, short of the 0.03 limit; the next step makes it
            // 0.04 and the light must be out.
            engine.Step(1, 0.02f);
            Assert.True(light.ActiveSelf);
            engine.Step(1, 0.02f);
            Assert.False(light.ActiveSelf);
            go.SetActive(false);
            particles.Stop();
        }
    }

    [Fact]
    public void A_facing_sprite_turns_to_the_main_camera_mirrored()
    {
        using var engine = NewEngine();
        var cam = engine.CreateObject("Cam");
        // The sprite is given no camera reference, so it has to find this one through the tag.
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(5f, 0f, 5f);
        var sprite = engine.CreateObject("Sprite").AddComponent<LookAtCamera>();
        engine.Step(1);
        Assert.Equal(new Vector3(-1f, 1f, 1f), sprite.Transform.LocalScale);
        // From the origin to (5, 0, 5) the unit direction is about (0.707, 0, 0.707).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1f, 0f, 1f)), sprite.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void A_bobbing_element_swings_its_height_about_where_it_started()
    {
        using var engine = NewEngine();
        var go = engine.CreateObject("Marker");
        go.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var bob = go.AddComponent<UIMove>();
        bob.YMove = 0.5f;
        // Both start values lie outside the expected swing, so the first sample replaces them.
        float low = 9f, high = -9f;
        for (int i = 0; i < 120; i++)
        {
            engine.Step(1);
            var p = go.Transform.LocalPosition;
            Assert.Equal((1f, 3f), (p.X, p.Z));
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        // The swing is YMove to either side of the starting height: 2 - 0.5 and 2 + 0.5.
        Assert.Equal(1.5f, low, 2);
        Assert.Equal(2.5f, high, 2);
    }

    [Fact]
    public void A_panel_swap_hides_the_old_panels_and_shows_the_new()
    {
        using var engine = NewEngine();
        GameObject Panel(bool on) { var p = engine.CreateObject("Panel"); p.SetActive(on); return p; }
        var swap = engine.CreateObject("Button").AddComponent<UIChange>();
        swap.OldUI = Panel(true);
        swap.NewUI = Panel(false);
        swap.OldUI2.AddRange([Panel(true), Panel(true)]);
        swap.NewUI2.AddRange([Panel(false)]);

        swap.UIchange();

        // No step is taken after the call, so the swap has to be immediate for the single panels
        // and the lists alike.
        Assert.False(swap.OldUI.ActiveSelf || swap.OldUI2.Any(p => p.ActiveSelf));
        Assert.True(swap.NewUI.ActiveSelf && swap.NewUI2.All(p => p.ActiveSelf));
    }
}
