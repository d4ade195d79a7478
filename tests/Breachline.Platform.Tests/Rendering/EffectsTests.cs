/*
 * Checks the visual effects: particle emission and lifetime, line points, and the fog and sky
 * component. The particle tests mostly go through Burst, which configures a system while its
 * object is inactive and then activates it, so the burst fires with the test's settings. Time
 * moves only when a test steps the engine, which makes particle counts exact.
 */
using System.Numerics;

namespace Breachline.Platform.Tests.Rendering;

public class EffectsTests
{
    /// <summary>
    /// The object must stay inactive until setup has run, because enabling it emits the burst.
    /// Settings made later would miss those particles.
    /// </summary>
    private static (Engine, ParticleSystem) Burst(Action<ParticleSystem>? setup = null)
    {
        var engine = TestEngines.Create();
        var go = engine.CreateObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.BurstCount = 10;
        ps.Lifetime = 0.5f;
        setup?.Invoke(ps);
        go.SetActive(true);
        return (engine, ps);
    }

    [Fact]
    public void A_burst_emits_on_enable_and_its_particles_die_after_their_lifetime()
    {
        var (engine, ps) = Burst();
        Assert.True(ps.IsPlaying);
        Assert.Equal(10, ps.ParticleCount);
        engine.StepSeconds(0.4f);
        Assert.Equal(10, ps.ParticleCount);
        Assert.False(ps.IsPlaying); // the 0.2 s duration is over
        // The total is now 0.6 s, past the 0.5 s lifetime; at 0.4 s all ten were still alive.
        engine.StepSeconds(0.2f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_leave_within_the_cone_of_the_forward_axis()
    {
        // A yaw of 90° turns forward to +X. The extra 0.01° in the check absorbs rounding.
        var (engine, ps) = Burst(p => { p.ConeAngle = 10f; p.BurstCount = 50; p.Transform.Rotation = Rotation.Euler(0, 90, 0); });
        foreach (var p in ps.Particles) Assert.True(VectorEx.Angle(Vector3.UnitX, p.Velocity) <= 10.01f);
    }

    [Fact]
    public void Effects_draw_no_numbers_from_the_game_random_sequence()
    {
        // Both engines share a seed, but only the second runs an emitter. If emission drew from
        // the engine's Random, the sequences would no longer match at the next draw.
        var a = TestEngines.Create(seed: 5);
        var b = TestEngines.Create(seed: 5);
        var go = b.CreateObject("fx");
        go.AddComponent<ParticleSystem>().Rate = 100;
        b.StepSeconds(0.5f);
        Assert.Equal(a.Random.NextUInt(), b.Random.NextUInt());
    }

    [Fact]
    public void Emission_is_capped_and_switching_off_clears()
    {
        var (engine, ps) = Burst(p => { p.MaxParticles = 4; p.BurstCount = 10; });
        Assert.Equal(4, ps.ParticleCount);
        ps.GameObject.SetActive(false);
        // Deactivating drops live particles at once, with no engine step, and takes the system out
        // of the render registry.
        Assert.Equal(0, ps.ParticleCount);
        Assert.DoesNotContain(ps, engine.Render.Registry.Particles);
    }

    [Fact]
    public void Line_points_in_local_space_follow_the_object()
    {
        var engine = TestEngines.Create();
        var go = engine.CreateObject("rope");
        go.Transform.Position = new Vector3(0, 5, 0);
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(0, -2, 0));
        // The object's (0, 5, 0) plus the local (0, -2, 0) gives (0, 3, 0).
        Assert.Equal(new Vector3(0, 3, 0), line.WorldPosition(1));
        Assert.Equal(0.05f, line.WidthAt(0.5f), 5);
        line.PositionCount = 3;
        Assert.Equal(new Vector3(0, -2, 0), line.GetPosition(1)); // resizing keeps points
    }

    [Fact]
    public void Environment_component_sets_fog_and_sky()
    {
        var engine = TestEngines.Create();
        var env = engine.CreateObject("env").AddComponent<RenderEnvironment>();
        Assert.False(engine.Render.Fog);
        // Values are set while the component is disabled, so enabling it has to push them to the
        // renderer.
        env.Enabled = false;
        env.Fog = true;
        env.HorizonColor = Color.Red;
        env.Enabled = true;
        Assert.True(engine.Render.Fog);
        Assert.Equal(Color.Red, engine.Render.Skybox!.GetColor("_Color2"));
    }
}
