/*
 * Tests how GunScript reloads. A magazine reload spends one spare and lands all at once when its
 * duration ends, while shotguns and guns marked IsSniper load one round per spare and then need a
 * closing second. The tests set currentammo directly, tap R or pull the trigger, and step the
 * engine to just before or just after the moment a change is due. The rig's gun starts with 30
 * rounds and 4 spares unless a test configures other values.
 */
using Breachline.Game.Weapons;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Weapons;

public class GunReloadTests
{
    /// <summary>
    /// A gun with rounds left ends at 30 + 1 = 31, whether it held 5 or 30; an empty one has
    /// nothing in the chamber and ends at 30, after the longer reload.
    /// </summary>
    [Theory]
    [InlineData(5f, 31f, "reload")]      // one stays in the chamber
    [InlineData(30f, 31f, "reload")]     // a full magazine is not refused
    [InlineData(0f, 30f, "reloadfull")]
    public void A_magazine_reload_takes_one_spare_and_lands_after_its_duration(float left, float after, string state)
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => { g.ReloadDuration = 1f; g.ReloadFullDuration = 1.5f; });
        gun.currentammo = left;
        gun.Aiming = true;
        rig.Tap(KeyCode.R);
        Assert.True(gun.Reloading);
        Assert.False(gun.Aiming);
        Assert.True(gun.anim!.GetCurrentStateInfo(0).IsName(state));
        float duration = left > 0f ? 1f : 1.5f;
        // Stops 0.1 s early to show that neither the rounds nor the spare move before the end; the
        // next step goes about 0.05 s past it.
        rig.StepSeconds(duration - 0.1f);
        Assert.Equal((left, 4), (gun.currentammo, gun.magazines));
        rig.StepSeconds(0.15f);
        Assert.Equal((after, 3, false), (gun.currentammo, gun.magazines, gun.Reloading));
    }

    [Fact]
    public void An_empty_gun_reloads_on_a_fresh_trigger_press_but_not_while_the_trigger_is_held_or_with_no_spares()
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => { g.MagazineSize = 2f; g.FireRate = 0.04f; g.magazines = 1; g.ReloadFullDuration = 0.5f; });
        // Two rounds leave on frames 0 and 3; the trigger then stays down on an empty gun until
        // frame 9, which must not start a reload.
        rig.Fire(10);
        Assert.Equal(0f, gun.currentammo);
        Assert.False(gun.Reloading);
        rig.Fire();
        Assert.True(gun.Reloading);
        rig.StepSeconds(0.6f);
        Assert.Equal((2f, 0), (gun.currentammo, gun.magazines));

        // Empties the last magazine; neither a fresh press nor R may now start a reload, because
        // no spare is left.
        rig.Fire(10);
        rig.Fire();
        rig.Tap(KeyCode.R);
        Assert.Equal((0f, 0, false), (gun.currentammo, gun.magazines, gun.Reloading));
    }

    [Fact]
    public void Cancelling_a_magazine_reload_keeps_the_magazine_and_returns_to_idle()
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => g.ReloadDuration = 1f);
        gun.currentammo = 10f;
        rig.Tap(KeyCode.R);
        gun.CancelReload();
        Assert.True(gun.anim!.GetCurrentStateInfo(0).IsName("idle"));
        // Runs well past the 1 s duration, so a landing still scheduled after the cancel would
        // show up as extra rounds or a missing spare.
        rig.StepSeconds(1.5f);
        Assert.Equal((10f, 4, false), (gun.currentammo, gun.magazines, gun.Reloading));
    }

    /// <summary>
    /// The fifth is rounded down: 12 / 5 gives 2 and 4 / 5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(12, 2)]
    [InlineData(4, 0)]
    public void In_player_versus_player_the_reserve_is_a_fifth(int magazines, int reserve)
    {
        using var rig = new GunRig();
        var manager = rig.Engine.CreateObject("Manager");
        manager.SetActive(false);
        var m = manager.AddComponent<Manager>();
        m.IsPvP = true;
        // The manager is assigned while the gun is being configured, because the reserve is cut
        // during the set-up that follows.
        var gun = rig.Gun(g => { g.magazines = magazines; g.manager = m; });
        Assert.Equal((reserve, reserve), (gun.magazines, gun.default_magazines));
        gun.currentammo = 3f;
        rig.Tap(KeyCode.R);
        Assert.Equal(reserve > 0, gun.Reloading);
        // Restocking returns to the reduced reserve, not the configured count, and fills the gun
        // even when that reserve is 0.
        gun.Restock();
        Assert.Equal((30f, reserve), (gun.currentammo, gun.magazines));
    }

    [Fact]
    public void A_shotgun_loads_one_shell_per_half_second_until_full_then_closes_and_is_ready_a_second_later()
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => { g.IsShotgun = true; g.MagazineSize = 8f; g.magazines = 10; });
        gun.currentammo = 2f;
        // Starting a reload must end the lean, which is checked right after the tap.
        rig.Player.lean_left = true;
        rig.Tap(KeyCode.R);
        Assert.True(gun.Reloading && gun.reloadBullet);
        Assert.False(rig.Player.lean_left);
        var loaded = new List<float>();
        // Each shell lands 0.5 s after the frame that asked for it, and the next is asked for on the frame after.
        for (int i = 0; i < 6; i++)
        {
            rig.Step(31);
            loaded.Add(gun.currentammo);
        }
        Assert.Equal(new[] { 3f, 4f, 5f, 6f, 7f, 8f }, loaded);
        // Each shell costs one spare: six shells take the gun from 2 to 8 and the spares from 10
        // to 4.
        Assert.Equal(4, gun.magazines);
        // The frame after the last shell finds the gun full and starts the closing state; the gun
        // counts as reloading for about another second.
        rig.Step();
        Assert.True(gun.anim!.GetCurrentStateInfo(0).IsName("reload"));
        Assert.True(gun.Reloading);
        rig.StepSeconds(1.05f);
        Assert.False(gun.Reloading);
        Assert.Equal(8f, gun.currentammo);
    }

    [Fact]
    public void A_shot_during_the_shotgun_reload_stops_it_after_the_shell_already_under_way()
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => { g.IsShotgun = true; g.MagazineSize = 8f; g.magazines = 10; g.FireRate = 0.8f; });
        gun.currentammo = 2f;
        rig.Tap(KeyCode.R);
        // Shells land at about 0.5 s and 1.02 s, and the third is due at about 1.53 s.
        rig.StepSeconds(1.2f); // two shells in, the third under way
        Assert.Equal(4f, gun.currentammo);
        rig.Fire();
        Assert.False(gun.Reloading);
        Assert.Equal(3f, gun.currentammo);
        // The shell under way still lands: 4 rounds less the shot make 3, plus one make 4, and
        // three of the 10 spares are gone.
        rig.StepSeconds(2f);
        Assert.Equal((4f, 7, false), (gun.currentammo, gun.magazines, gun.Reloading));
    }

    [Fact]
    public void A_single_cartridge_reload_with_the_last_spare_ends_when_the_spares_run_out()
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => { g.IsSniper = true; g.MagazineSize = 5f; g.magazines = 1; });
        gun.currentammo = 2f;
        rig.Tap(KeyCode.R);
        rig.StepSeconds(0.6f);
        Assert.Equal((3f, 0), (gun.currentammo, gun.magazines));
        // Running out of spares closes the reload as a full gun does, and the closing second has
        // to pass before Reloading clears.
        rig.StepSeconds(1.1f);
        Assert.False(gun.Reloading);
        rig.Tap(KeyCode.R);
        Assert.False(gun.Reloading);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // a gun model without an animator
    public void A_single_cartridge_reload_closes_once_so_the_next_reload_runs_its_full_course(bool animator)
    {
        using var rig = new GunRig();
        var gun = rig.Gun(g => { g.IsShotgun = true; g.MagazineSize = 8f; g.magazines = 10; });
        // Removed only after the rig has drawn the gun, so just the reload runs without an
        // animator.
        if (!animator) gun.anim = null;
        // One shell short of full, so a single shell leads straight to the closing step.
        gun.currentammo = 7f;
        rig.Tap(KeyCode.R);
        rig.StepSeconds(0.55f);
        Assert.Equal(8f, gun.currentammo);
        rig.StepSeconds(1.1f);
        Assert.False(gun.Reloading);
        Assert.False(gun.IsScheduled(nameof(GunScript.ShotgunReloadFinish)));

        gun.currentammo = 6f;
        rig.Tap(KeyCode.R);
        // The first shell is in and the second under way, so a finish belonging to this reload
        // cannot be due yet.
        rig.StepSeconds(0.8f);
        Assert.True(gun.Reloading, "a finish left over from the last reload ended this one");
        // Shells land at about 0.5 s and 1.02 s and the close ends about a second later, inside
        // the 2.3 s total. Three shells over both reloads leave 7 of 10 spares.
        rig.StepSeconds(1.5f);
        Assert.Equal((8f, 7, false), (gun.currentammo, gun.magazines, gun.Reloading));
    }
}
