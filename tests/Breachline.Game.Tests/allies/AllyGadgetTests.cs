using System.Numerics;
using Breachline.Game.Allies;
using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Tests.Allies;

/// <summary>Breach charges and flashbangs the squad-mate is ordered to use.</summary>
public class AllyGadgetTests
{
    [Fact]
    public void A_breach_order_walks_to_the_wall_and_places_a_charge_the_next_detonates_it_and_the_third_places_another()
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        rig.StandIn(Resources.BreachCharge);
        rig.PlaceAlly(rig.Hostiles.PlayerAt + rig.Hostiles.Right * 3f, rig.Hostiles.Forward);
        var wallAt = rig.AllyAt + rig.Hostiles.Forward * 5f;
        rig.Hostiles.WallBetween(rig.AllyAt, wallAt + rig.Hostiles.Forward * 5f);
        // The ray starts 1 m above the squad-mate's position and gives the real surface point and
        // normal, so the test need not know the wall's thickness.
        Assert.True(rig.Engine.Physics.Raycast(rig.AllyAt + Vector3.UnitY, rig.Hostiles.Forward, out var hit, 20f, rig.Mission.Manager.WallFloorGlassAllSolids));
        // Lifted 2 cm off the surface. The charge must end within 1 cm of this point, so one
        // sitting on the bare surface would fail.
        var point = hit.Point + 0.02f * hit.Normal;

        ally.PlaceBreach(point, hit.Normal);
        Assert.True(ally.PlacingBreach);
        Assert.Equal(AllyState.IsMove, ally.currentState);
        rig.Mission.Until(() => ally.BreachPlaced, 8f);
        // A charge is spent when it is placed, not when it goes off: the count is still 1 after
        // the detonation below.
        Assert.Equal(1, ally.BreachCount);
        var charge = Assert.Single(rig.Made(Resources.BreachCharge));
        Assert.True(Vector3.Distance(charge.Transform.Position, point) < 0.01f);
        Assert.True(Vector3.Dot(Vector3.Transform(Axes.Forward, charge.Transform.Rotation), hit.Normal) > 0.99f, "the charge faces out of the wall");

        // With a charge on the wall the order means detonate, so the point and normal can be zero.
        ally.PlaceBreach(Vector3.Zero, Vector3.Zero);
        // Brackets the detonation delay: the charge still stands after 0.7 s and is gone by 0.9 s.
        rig.Seconds(0.7f);
        Assert.True(ally.BreachPlaced);
        rig.Seconds(0.2f);
        Assert.False(ally.BreachPlaced);
        Assert.Equal(1, ally.BreachCount);

        ally.PlaceBreach(point, hit.Normal);
        Assert.True(ally.PlacingBreach);
    }

    [Theory]
    [InlineData(0, 2, AllyAI.OutOfBreachText)]
    [InlineData(2, 0, AllyAI.OutOfFlashesText)]
    public void Out_of_charges_or_flashes_the_order_is_refused_with_a_banner(int charges, int flashes, string text)
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        ally.BreachCount = charges;
        ally.FlashCount = flashes;
        var at = rig.AllyAt + rig.Hostiles.Forward * 4f;
        // Only the gadget that has run out is ordered; the other has 2 in stock, so the banner
        // must name the right one.
        if (charges == 0) ally.PlaceBreach(at, -rig.Hostiles.Forward);
        else ally.ThrowFlash(at, Vector3.UnitY);
        Assert.Equal(text, rig.Mission.Manager.NotificationText!.Content);
        Assert.False(ally.PlacingBreach || ally.ThrowingFlash || ally.MovingToFlash);
    }

    [Fact]
    public void A_flashbang_at_a_point_in_view_is_thrown_from_where_it_stands()
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        rig.StandIn(Resources.FlashbangThrowable, thrown: true);
        rig.PlaceAlly(rig.Hostiles.PlayerAt + rig.Hostiles.Right * 3f, rig.Hostiles.Forward);
        var target = rig.AllyAt + rig.Hostiles.Forward * 6f;
        ally.ThrowFlash(target, Vector3.UnitY);
        Assert.False(ally.MovingToFlash);
        // The flash is spent as soon as the throw begins, while the object itself is looked for
        // 1.1 s later.
        Assert.Equal(2, ally.FlashCount);
        rig.Seconds(1.1f);
        var flash = Assert.Single(rig.Made(Resources.FlashbangThrowable));
        var v = flash.GetComponent<Rigidbody>()!.Velocity;
        // Height is dropped so that the upward part of a lob cannot help reach the 5 m/s needed
        // towards the target.
        Assert.True(Vector3.Dot(v with { Y = 0 }, rig.Hostiles.Forward) > 5f, $"thrown at {v}");
    }

    [Fact]
    public void A_flashbang_at_a_point_it_cannot_see_sends_it_to_the_players_feet_to_throw_from_there()
    {
        using var rig = AllyRig.Arena();
        var ally = rig.Ally;
        rig.StandIn(Resources.FlashbangThrowable, thrown: true);
        rig.PlaceAlly(rig.Hostiles.PlayerAt + rig.Hostiles.Right * 6f, rig.Hostiles.Forward);
        var target = rig.AllyAt + rig.Hostiles.Forward * 8f;
        rig.Hostiles.WallBetween(rig.AllyAt, target, width: 3f);
        ally.ThrowFlash(target, Vector3.UnitY);
        Assert.True(ally.MovingToFlash);
        // Walking to a throwing place costs nothing: the count stays 3 until the throw starts,
        // then reads 2.
        Assert.Equal(3, ally.FlashCount);
        rig.Mission.Until(() => !ally.MovingToFlash, 8f);
        float d = Vector3.Distance(rig.AllyAt with { Y = 0 }, rig.Hostiles.PlayerAt with { Y = 0 });
        // Beside the player, not inside its body.
        Assert.True(d is > 0.6f and < 1.5f, $"threw from {rig.AllyAt}, player at {rig.Hostiles.PlayerAt}");
        Assert.Equal(2, ally.FlashCount);
        rig.Seconds(1.1f);
        Assert.Single(rig.Made(Resources.FlashbangThrowable));
    }
}
