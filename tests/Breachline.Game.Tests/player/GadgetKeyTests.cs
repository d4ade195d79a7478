/*
 * Checks which gadget answers a key press when several share a key, when the hands are busy or
 * when nothing is left. GadgetMission.Ready clears the gadget keys before the loadout runs, so a
 * press reaches only what the test has given out. Tests then tap keys, let time pass and read the
 * result from the player's flags, amounts and scheduled calls, and from the HUD. The last test
 * needs no mission and compares the gadget catalogue with the steps the player runs.
 */
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>Which gadget a press reaches: the order of offers, the busy hands, the amounts and the HUD.</summary>
public class GadgetKeyTests
{
    public static readonly TheoryData<string, Gadget, Gadget> SharedKeys = new()
    {
        // case, the gadget that must act, the one later in the order that must not
        { "flashbang before grenade", Gadget.Flashbang, Gadget.Grenade },
        { "grenade before ammo bag", Gadget.Grenade, Gadget.AmmoBag },
        { "adrenaline before wall charge", Gadget.AdrenalineHealth, Gadget.WallBreachCharge },
        { "shield before adrenaline", Gadget.RiotShield, Gadget.AdrenalineHealth },
    };

    [Theory, MemberData(nameof(SharedKeys))]
    public void Of_two_gadgets_on_one_key_the_earlier_in_the_order_acts_and_the_later_is_left(string name, Gadget first, Gadget later)
    {
        using var rig = GadgetMission.Ready(p =>
        {
            // The shield gets 100 where the other gadgets get a count of 2.
            p.Give(first, first == Gadget.RiotShield ? 100f : 2f);
            p.Give(later, 2f);
        });
        // The wall gives a wall charge somewhere to go, so that its not being placed is due to the
        // order and not to a missing target.
        rig.WallAhead(1.2f);
        var p = rig.Player;
        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(1.5f);

        // Gadgets leave different traces. A throwable is only in the hand and not yet spent,
        // adrenaline has gone from 2 to 1, and the shield is up.
        bool acted = first switch
        {
            Gadget.Flashbang => p.HoldingThrowable && p.IsFlash,
            Gadget.Grenade => p.HoldingThrowable && p.IsGrenade,
            Gadget.AdrenalineHealth => p.GadgetAmount(first) == 1f,
            Gadget.RiotShield => p.ShieldOn,
            _ => false,
        };
        Assert.True(acted, name);
        Assert.Equal(2f, p.GadgetAmount(later));
        Assert.False(p.IsGrenade && first != Gadget.Grenade, "the grenade was picked up too");
        // A use that is still scheduled may not have lowered the amount yet, so the pending calls
        // are checked as well.
        Assert.False(p.breachplaced || p.IsScheduled(nameof(Player.PlaceWallBreach)), "a charge is being placed too");
        Assert.False(p.IsScheduled(nameof(Player.DropAmmoBag)), "an ammo bag is being dropped too");
    }

    [Fact]
    public void Steps_that_ignore_busy_hands_still_see_the_press_an_earlier_gadget_took()
    {
        // The raised shield and a grenade share the key: the press lowers the shield and picks up nothing.
        using var rig = GadgetMission.Ready(p =>
        {
            p.Give(Gadget.RiotShield, 100f);
            p.Give(Gadget.Grenade, 2f);
        });
        var p = rig.Player;
        // With both on one key, the first press raises the shield, as it comes before the grenade.
        // The second lowers it, and the hands this frees must not pick up the grenade in the same
        // press.
        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(2f);
        Assert.True(p.ShieldOn);
        rig.Tap(KeyCode.Alpha1);
        Assert.False(p.ShieldOn);
        Assert.False(p.HoldingThrowable);

        // Thermal vision switches while sprinting: busy hands, the gun still out.
        p.Give(Gadget.ThermalVision, 30f, KeyCode.Alpha2);
        rig.Seconds(2f);
        rig.Input.PressKey(KeyCode.B);
        rig.Step();
        Assert.True(p.IsAction && rig.GunOut());
        rig.Tap(KeyCode.Alpha2);
        Assert.True(p.IsUsingThermalVision);
        rig.Input.ReleaseKey(KeyCode.B);
    }

    /// <summary>
    /// Each name must match a case in the switch below, which has no default: a name without one
    /// would run with free hands.
    /// </summary>
    public static readonly TheoryData<string> BusyHands = new() { "downed", "sprinting", "reloading", "placing a charge", "stabbing" };

    [Theory, MemberData(nameof(BusyHands))]
    public void No_gadget_is_used_while_the_hands_are_busy(string busy)
    {
        using var rig = GadgetMission.Ready(p =>
        {
            p.Give(Gadget.Grenade, 2f);
            p.Give(Gadget.AmmoBag, 2f, KeyCode.Alpha2);
            p.Give(Gadget.AdrenalineHealth, 2f, KeyCode.Alpha2);
            // Only the case of placing a charge uses this key, so the charge is not among the
            // amounts checked at the end.
            p.Give(Gadget.BreachCharge, 2f, KeyCode.Alpha3);
        });
        var p = rig.Player;
        switch (busy)
        {
            case "downed":
                p.Downed = true;
                p.HolsterInfinitely_NoGadget();
                rig.Seconds(1f);
                break;
            case "sprinting":
                rig.Input.PressKey(KeyCode.B);
                rig.Step();
                break;
            case "reloading":
                // Leaves the magazine short so that the reload can start.
                rig.Gun!.currentammo = 1f;
                rig.Tap(KeyCode.R);
                Assert.True(rig.Gun.Reloading);
                break;
            case "placing a charge":
                rig.WallAhead(1f);
                rig.Tap(KeyCode.Alpha3);
                Assert.True(p.IsScheduled(nameof(Player.PlaceBreach)));
                break;
            case "stabbing":
                rig.Tap(KeyCode.V);
                Assert.True(p.isKnife);
                break;
        }
        int health = p.health;
        rig.Tap(KeyCode.Alpha1);
        rig.Tap(KeyCode.Alpha2);
        rig.Seconds(1.2f);

        Assert.False(p.HoldingThrowable, busy);
        Assert.Equal((2f, 2f, 2f), (p.GadgetAmount(Gadget.Grenade), p.GadgetAmount(Gadget.AmmoBag), p.GadgetAmount(Gadget.AdrenalineHealth)));
        // Health may stay or fall here, and only a rise would mean that adrenaline worked.
        Assert.True(p.health <= health, "adrenaline was taken");
    }

    [Fact]
    public void Amounts_never_go_below_zero_and_the_button_shows_them_in_step()
    {
        using var rig = GadgetMission.Ready(p =>
        {
            p.Give(Gadget.Grenade, 1f);
            p.Give(Gadget.ThermalVision, 1.2f, KeyCode.Alpha2);
        });
        var p = rig.Player;
        var amount = rig.Manager.Ability1!.GameObject.GetComponentInChildren<Text>()!;
        rig.Step();
        Assert.Equal("1", amount.Content);

        rig.Tap(KeyCode.Alpha1);
        rig.Seconds(0.6f);
        rig.Tap(TouchInput.Fire1);
        // The grenade is spent when it is thrown, not when it is picked up, and the button must
        // show the 0 at the same moment.
        Assert.Equal(0f, p.GadgetAmount(Gadget.Grenade));
        Assert.Equal("0", amount.Content);
        rig.Seconds(1.5f);

        rig.Tap(KeyCode.Alpha1);
        Assert.Equal("Out of Grenades", rig.Banner());
        Assert.False(p.HoldingThrowable);
        Assert.Equal(0f, p.GadgetAmount(Gadget.Grenade));

        // Thermal vision runs out on its own and stops at zero.
        rig.Tap(KeyCode.Alpha2);
        Assert.True(p.IsUsingThermalVision);
        // The supply of 1.2 runs out within these 1.5 seconds, and the amount must then be exactly
        // 0 instead of a small negative rest.
        rig.Seconds(1.5f);
        Assert.False(p.IsUsingThermalVision);
        Assert.Equal(0f, p.ThermalVisionAmount);
        rig.Seconds(2f);
        rig.Tap(KeyCode.Alpha2);
        Assert.False(p.IsUsingThermalVision);
        Assert.Equal(0f, p.ThermalVisionAmount);
    }

    [Fact]
    public void Every_catalogue_use_step_is_one_the_player_runs()
    {
        var bound = Player.UseSteps.Select(s => s.Name).ToHashSet();
        // Collects the names of rows whose step the player lacks, so a failure lists the gadgets
        // concerned. Steps of the player that no row uses pass unnoticed.
        var missing = GadgetCatalogue.Rows.Where(r => !bound.Contains(r.UseStep)).Select(r => r.Name);
        Assert.Empty(missing);
    }
}
