/*
 * Checks the thrown gadgets: grenade, flashbang, noise maker and EMP. Each test places hostiles,
 * players or traps at chosen distances in a GadgetRig, then either lets the gadget run on its own
 * timers or calls its explosion directly to skip them. Timed effects are checked just before and
 * just after they are due. Where the mission mode matters, Mode supplies a manager that is
 * assigned to the gadget before it goes off.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Gadgets;

public class ThrowableTests
{
    private const string GrenadePath = "Gadgets/GrenadeThrowable", FlashPath = "Gadgets/FlashbangThrowable";
    private const string EmpPath = "Gadgets/EMPThrowable", NoisePath = "Gadgets/NoiseMakerThrowable";

    /// <summary>A manager that only says which mode the mission is in.</summary>
    private static Manager Mode(GadgetRig rig, bool pvp)
    {
        // The object is never activated, so the manager does not run as a session would; the
        // gadgets only read its IsPvP value.
        var go = rig.Engine.CreateObject("Manager");
        go.SetActive(false);
        var m = go.AddComponent<Manager>();
        m.IsPvP = pvp;
        return m;
    }

    [Fact]
    public void A_grenade_goes_off_half_a_second_after_it_lands_and_hurts_hostiles_behind_walls()
    {
        using var rig = new GadgetRig();
        var behindWall = rig.Foe(new Vector3(3f, 0.5f, 0f));
        var outside = rig.Foe(new Vector3(9f, 0.5f, 0f));
        rig.Wall(new Vector3(1.5f, 1f, 0f), new Vector3(0.2f, 3f, 3f));
        // Launched at rest one unit up, it simply drops, so it lands close to the origin and the
        // distances to the hostiles hold.
        var grenade = Grenade.Launch(rig.Engine, GrenadePath, new Vector3(0f, 1f, 0f), Quaternion.Identity, Vector3.Zero)!;

        // Negative means not landed yet, so only the first frame with exploded set is recorded.
        float landed = -1f;
        // The time limit ends the loop if no explosion comes; the checks below then fail instead
        // of the test hanging.
        while (rig.Engine.Time.Time < 3f && rig.Count("Explosion") == 0)
        {
            rig.Step();
            // On a grenade, exploded marks the landing that starts the fuse; the blast itself is
            // tracked by Blown.
            if (landed < 0f && grenade.exploded) landed = rig.Engine.Time.Time;
        }
        // The tolerance of 0.05 is three frames of 1/60.
        Assert.InRange(rig.Engine.Time.Time - landed, Grenade.Fuse - 0.05f, Grenade.Fuse + 0.05f);
        // 150 less 100: the wall between them takes nothing off.
        Assert.Equal(50f, behindWall.Health.Health);
        Assert.Equal(150f, outside.Health.Health);
        Assert.Equal(new[] { grenade.Transform.Position }, behindWall.Looks); // it was heard
        rig.Seconds(Grenade.Linger + 0.05f);
        Assert.False(grenade.Exists());
    }

    [Fact]
    public void A_grenade_that_never_lands_is_removed_after_five_seconds_without_exploding()
    {
        using var rig = new GadgetRig();
        // About 2 units from where the grenade hangs, so a blast would have cost it health.
        var foe = rig.Foe(new Vector3(0f, 40.5f, 2f));
        var grenade = Grenade.Launch(rig.Engine, GrenadePath, new Vector3(0f, 40f, 0f), Quaternion.Identity, Vector3.Zero)!;
        // Without gravity it hovers at y = 40 and never touches anything, so the landing fuse
        // never starts.
        grenade.GetComponent<Rigidbody>()!.UseGravity = false;
        // Stops 0.1 before the limit, and the next wait passes it by 0.1, which pins the removal
        // time from both sides.
        rig.Seconds(Grenade.Unused - 0.1f);
        Assert.True(grenade.Exists());
        rig.Seconds(0.2f);
        Assert.False(grenade.Exists());
        Assert.Equal((0, 150f), (rig.Count("Explosion"), foe.Health.Health));
    }

    [Theory]
    [InlineData(false, 100)] // co-op: grenades never hurt players
    [InlineData(true, 50)]   // player-versus-player: 100 / 2 at 2 units
    public void Grenade_blasts_hurt_the_local_player_only_in_player_versus_player(bool pvp, int health)
    {
        using var rig = new GadgetRig();
        var player = rig.Body(new Vector3(2f, 0.5f, 0f));
        var grenade = rig.Spawn<Grenade>(GrenadePath, new Vector3(0f, 0.5f, 0f));
        // Held in place so that the player stays exactly 2 units from the blast.
        grenade.GetComponent<Rigidbody>()!.IsKinematic = true;
        rig.Step();
        grenade.manager = Mode(rig, pvp);
        grenade.Explode();
        Assert.Equal(health, player.health);
        // The camera shakes in both modes; only the damage depends on the mode.
        Assert.NotEmpty(player.GetComponentInChildren<CameraShaker>()!.Shakes);
    }

    [Fact]
    public void An_explosion_call_that_repeats_or_names_a_far_position_is_ignored()
    {
        using var rig = new GadgetRig();
        var grenade = rig.Spawn<Grenade>(GrenadePath, new Vector3(0f, 0.5f, 0f));
        grenade.GetComponent<Rigidbody>()!.IsKinematic = true;
        rig.Step();
        // A call 40 units from the grenade is refused and leaves Blown unset, so the first call
        // naming its true position still works. The second such call finds it already blown and
        // adds no other effect.
        grenade.ExplodeRPC(new Vector3(40f, 0.5f, 0f));
        Assert.Equal((false, 0), (grenade.Blown, rig.Count("Explosion")));
        grenade.ExplodeRPC(grenade.Transform.Position);
        grenade.ExplodeRPC(grenade.Transform.Position);
        Assert.Equal((true, 1), (grenade.Blown, rig.Count("Explosion")));
    }

    [Fact]
    public void A_grenade_pushes_loose_bodies_in_its_radius_up_and_away()
    {
        using var rig = new GadgetRig();
        var crate = rig.Wall(new Vector3(2f, 0.3f, 0f), new Vector3(0.4f, 0.4f, 0.4f), Layers.Prop);
        var body = crate.AddComponent<Rigidbody>();
        var grenade = rig.Spawn<Grenade>(GrenadePath, new Vector3(0f, 0.3f, 0f));
        grenade.GetComponent<Rigidbody>()!.IsKinematic = true;
        rig.Step();
        grenade.Explode();
        // Read with no step after the blast, so gravity has had no time to act on the push. The
        // crate lies along +x, so power is all on x.
        Assert.Equal(new Vector3(grenade.power, grenade.up_power, 0f), body.Velocity);
    }

    [Theory]
    [InlineData(false, false)] // co-op: hostiles are stunned through the wall; the thrower is not blinded
    [InlineData(true, true)]   // player-versus-player: the thrower in sight is flashed too
    public void A_flashbang_stuns_hostiles_through_walls_and_blinds_players_only_in_player_versus_player(bool pvp, bool blinded)
    {
        using var rig = new GadgetRig();
        var thrower = rig.Body(new Vector3(-3f, 0.5f, 0f));
        var foe = rig.Foe(new Vector3(3f, 0.5f, 0f), colliders: 2);
        var outside = rig.Foe(new Vector3(0f, 0.5f, 10f));
        rig.Wall(new Vector3(1.5f, 1f, 0f), new Vector3(0.2f, 3f, 3f));
        var flash = rig.Spawn<Flashbang>(FlashPath, new Vector3(0f, 0.5f, 0f));
        rig.Step();
        flash.manager = Mode(rig, pvp);
        // Long enough for the flash to go off and the object to be removed, yet short enough that
        // the stun and the blinding are still running.
        rig.Seconds(1.5f);
        Assert.True(flash.Flashed);
        Assert.True(foe.Stunned);
        Assert.False(outside.Stunned);
        Assert.Equal(blinded, GadgetRig.Blinded(thrower));
        Assert.False(flash.Exists());
    }

    [Fact]
    public void A_noise_maker_releases_its_cloud_at_two_seconds_which_calls_hostiles_and_is_gone_at_fifteen()
    {
        using var rig = new GadgetRig();
        var foe = rig.Foe(new Vector3(6f, 0.5f, 0f));
        var maker = rig.Spawn<NoiseMaker>(NoisePath, new Vector3(0f, 0.3f, 0f));
        // This wait and the next bracket the release: no cloud 0.1 before it, one cloud 0.1 after.
        rig.Seconds(NoiseMaker.Release - 0.1f);
        Assert.Equal(0, rig.Count("TearGas"));
        rig.Seconds(0.2f);
        Assert.Equal(1, rig.Count("TearGas"));
        rig.Seconds(3f);
        // A single call would not do: the cloud must keep calling during the three seconds.
        Assert.True(foe.Looks.Count >= 3, $"the lure called {foe.Looks.Count} times");
        // Added to the time already run, this ends about 3.1 seconds past Lifetime.
        rig.Seconds(NoiseMaker.Lifetime - NoiseMaker.Release);
        Assert.False(maker.Exists());
    }

    [Fact]
    public void An_emp_glitches_only_players_in_sight_and_disarms_traps_in_range_behind_walls()
    {
        using var rig = new GadgetRig();
        var seen = rig.Body(new Vector3(-3f, 0.5f, 0f));
        // The line from the EMP to this player crosses x = 1.5 at z = 1.5, the middle of the wall.
        var hidden = rig.Body(new Vector3(3f, 0.5f, 3f));
        rig.Wall(new Vector3(1.5f, 1f, 1.5f), new Vector3(0.2f, 3f, 6f));
        // Also behind the wall, since its line crosses x = 1.5 at z = -0.75 and the wall starts at
        // z = -1.5. Unlike the hidden player, it must still be affected.
        var inRange = rig.Spawn<Mine>("Hazards/Mine", new Vector3(4f, 0f, -2f));
        var outOfRange = rig.Spawn<WireTrap>("Hazards/WireTrap", new Vector3(0f, 0f, 12f));
        var emp = rig.Spawn<EMP>(EmpPath, new Vector3(0f, 0.3f, 0f));
        rig.Seconds(emp.TimetoEMP + 0.05f);
        Assert.True(seen.GlitchScreen && seen.GlitchLight);
        Assert.False(hidden.GlitchScreen || hidden.GlitchLight);
        // The screens glitch first and the traps are disabled later, within the following second.
        Assert.False(inRange.disabled);
        rig.Seconds(1f);
        Assert.Equal((true, false), (inRange.disabled, outOfRange.disabled));
        Assert.False(emp.Exists());
    }
}
