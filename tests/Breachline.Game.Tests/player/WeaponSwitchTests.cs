/*
 * Taps F on a player who carries a primary and a pistol, then follows the switch by stepping time
 * and reading which gun is current, visible and activated. The shared rig starts with the level
 * running, since F is ignored before that. The guard cases each break one precondition and expect
 * the gun to stay the same.
 */
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>Key F on the shipped player: its guards and its timeline.</summary>
public class WeaponSwitchTests
{
    private static PlayerRig Rig()
    {
        // The slot choice is made in the callback that runs before the player is set up; 12 fills
        // the secondary slot with a pistol, which the first test checks.
        var rig = PlayerRig.Create(manager: true, gun: true, before: p => (p.CurrentGun, p.CurrentSecondaryGun) = (0, 12));
        rig.Manager!.GameStarted = true;
        return rig;
    }

    /// <summary>
    /// Includes inactive objects, so the lookup also works while the manager's object is switched
    /// off.
    /// </summary>
    private static WeaponManager Slots(PlayerRig rig) => rig.Player.GetComponentInChildren<WeaponManager>(includeInactive: true)!;

    [Fact]
    public void F_puts_the_gun_away_draws_the_other_at_a_fifth_and_brings_it_into_the_hands_at_0_8_s()
    {
        using var rig = Rig();
        var slots = Slots(rig);
        var primary = slots.curPrimary!;
        var secondary = slots.curSecondary!;
        Assert.Same(primary, rig.Gun);
        Assert.True(secondary.IsPistol);

        rig.Input.PressKey(KeyCode.F);
        rig.Step(1);
        rig.Input.ReleaseKey(KeyCode.F);
        Assert.True(rig.Player.IsAction);
        Assert.True(primary.anim!.GetCurrentStateInfo(0).IsName("holster"));

        // Together with the step of the tap this stays just short of 0.2 s, so the old gun must
        // still be current.
        rig.Seconds(0.15f);
        Assert.Same(primary, rig.Gun);
        rig.Seconds(0.1f);   // 0.25 s: the other gun is drawn, still inert
        Assert.Same(secondary, rig.Gun);
        Assert.True(slots.OnPistol);
        Assert.False(primary.GameObject.ActiveSelf);
        Assert.False(secondary.Activated);

        rig.Seconds(0.35f);   // 0.6 s: hidden until it comes back
        Assert.False(secondary.GameObject.ActiveSelf);
        rig.Seconds(0.25f);   // 0.85 s: in the hands
        Assert.True(secondary.GameObject.ActiveSelf && secondary.Activated);
        Assert.False(rig.Player.IsAction);

        // Back again reads the primary choice anew.
        rig.Tap(KeyCode.F);
        // One second outlasts the 0.8 s switch, so the primary is back in the hands when it is
        // checked.
        rig.Seconds(1f);
        Assert.Same(primary, rig.Gun);
        Assert.False(slots.OnPistol);
    }

    [Theory]
    [InlineData("before the level start")]
    [InlineData("busy hands")]
    [InlineData("gun away")]
    public void F_does_nothing_before_the_level_starts_while_the_hands_are_busy_or_with_the_gun_away(string when)
    {
        using var rig = Rig();
        var primary = rig.Gun!;
        switch (when)
        {
            case "before the level start": rig.Manager!.GameStarted = false; break;
            case "busy hands": rig.Player.IsAction = true; break;
            case "gun away": rig.Player.currentGun!.SetActive(false); break;
        }
        rig.Tap(KeyCode.F);
        // Long enough for a whole switch to finish, so an unchanged gun means none was started.
        rig.Seconds(1f);
        Assert.Same(primary, rig.Gun);
        Assert.False(Slots(rig).OnPistol);
    }
}
