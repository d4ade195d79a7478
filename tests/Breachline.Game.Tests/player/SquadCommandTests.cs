/*
 * Presses the squad command keys on a running mission and checks what the player, the squad mate
 * and the player's ping show afterwards. Each test builds its own arena rig, in which the mission
 * holds the player and the ally is the mate that takes the orders. Key tests first wait until the
 * gun is out and the hands are free, then tap, let time pass and read the result. Other tests call
 * the player's order methods directly, either with no mate or with a door placed in the line of
 * aim.
 */
using System.Numerics;
using Breachline.Game.Allies;
using Breachline.Game.Common;
using Breachline.Game.NetPresence;
using Breachline.Game.Tests.Allies;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>The command box, the six orders and their pings.</summary>
public class SquadCommandTests
{
    /// <summary>
    /// Names the outcome a key should have; the test's switch turns it into the matching assertions
    /// on the mate.
    /// </summary>
    public enum Expect { Moves, Watches, Follows, NothingPlaced, Throws, Stops }

    /// <summary>The player looks level over open ground, so the aim ray hits nothing within 20 m.</summary>
    [Theory]
    [InlineData(KeyCode.U, Expect.Moves, true)]
    [InlineData(KeyCode.I, Expect.Watches, true)]
    [InlineData(KeyCode.O, Expect.Follows, true)]
    [InlineData(KeyCode.P, Expect.NothingPlaced, false)]
    [InlineData(KeyCode.J, Expect.Throws, true)]
    [InlineData(KeyCode.K, Expect.Stops, true)]
    public void Each_command_key_signals_pings_and_hands_its_order_to_the_squad_mate(KeyCode key, Expect expect, bool pings)
    {
        using var rig = AllyRig.Arena();
        var p = rig.Mission.Player;
        var ally = rig.Ally;
        var avatar = p.GetComponent<PlayerGFX>()!;
        // The hands must be free and the gun out before the tap, otherwise the IsAction check
        // after it could pass on an action that was already running.
        rig.Mission.Until(() => p.currentGun is { ActiveSelf: true } && !p.IsAction);
        rig.PlaceAlly(rig.Hostiles.PlayerAt + rig.Hostiles.Right * 2f, rig.Hostiles.Forward);
        ally.currentState = AllyState.IsIdle;
        // Taken before the tap, so that the expected point comes from the view at the moment of
        // the order: 10 m along the camera's forward direction.
        var ahead = p.cam!.Transform.Position + 10f * p.cam.Transform.Forward;

        rig.Mission.Tap(key);
        Assert.True(p.IsAction, "the gun goes away for the hand signal");
        rig.Seconds(0.3f);

        Assert.Equal(pings, avatar.HasPing);
        switch (expect)
        {
            case Expect.Moves:
                Assert.Equal(AllyState.IsMove, ally.currentState);
                // Height is dropped on both sides because the aimed point hangs at camera height,
                // while the mate is sent to a place it can walk to.
                Assert.True(Vector3.Distance(ally.agent!.Destination with { Y = 0 }, ahead with { Y = 0 }) < 1f, $"walks to {ally.agent.Destination}, aimed at {ahead}");
                break;
            case Expect.Watches:
                Assert.True(ally.IsWatch);
                Assert.Equal(AllyState.IsIdle, ally.currentState);
                Assert.True(Vector3.Distance(avatar.currentPingPos, ahead) < 0.01f);
                break;
            case Expect.Follows:
                Assert.Equal(AllyState.IsFollow, ally.currentState);
                Assert.True(Vector3.Distance(avatar.currentPingPos, p.Transform.Position + new Vector3(0, 1.2f, 0)) < 0.2f);
                break;
            case Expect.NothingPlaced:
                Assert.False(ally.PlacingBreach);
                // The key alone must not use up a charge, so the mate still holds both.
                Assert.Equal(2, ally.BreachCount);
                break;
            case Expect.Throws:
                Assert.Equal(2, ally.FlashCount);
                Assert.True(ally.IsWatch, "it watches where it throws");
                break;
            case Expect.Stops:
                Assert.Equal(AllyState.IsIdle, ally.currentState);
                Assert.Equal(100f, ally.agent!.StoppingDistance);
                break;
        }
        rig.Seconds(0.8f);
        Assert.False(p.IsAction, "the gun is back 0.9 s after the command");
    }

    [Fact]
    public void Y_toggles_the_command_box_and_a_command_closes_it_so_one_press_opens_it_again()
    {
        using var rig = AllyRig.Arena();
        var p = rig.Mission.Player;
        var buttons = rig.Mission.Manager.Commands;
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.False(b.ActiveSelf));
        rig.Mission.Tap(KeyCode.Y);
        Assert.True(p.CommandOpen);
        Assert.All(buttons, b => Assert.True(b.ActiveSelf));
        rig.Mission.Tap(KeyCode.Y);
        Assert.False(p.CommandOpen);
        // Opens the box a third time, so that the order below has an open box to close.
        rig.Mission.Tap(KeyCode.Y);
        rig.Mission.Until(() => p.currentGun is { ActiveSelf: true } && !p.IsAction);
        rig.Mission.Tap(KeyCode.O);
        Assert.False(p.CommandOpen);
        Assert.All(buttons, b => Assert.False(b.ActiveSelf));
        // A single tap tells a real close from merely hidden buttons: had CommandOpen stayed true,
        // this tap would toggle it to false.
        rig.Mission.Tap(KeyCode.Y);
        Assert.True(p.CommandOpen);
    }

    [Fact]
    public void Without_a_squad_mate_every_order_still_pings_and_none_fails()
    {
        using var rig = AllyRig.Arena();
        var p = rig.Mission.Player;
        var avatar = p.GetComponent<PlayerGFX>()!;
        p.Ally = null;
        foreach (var order in new Action[] { p.AllyMove, p.AllyWatch, p.AllyFollow, p.AllyFlashbang, p.AllyStop })
        {
            // Clears the ping of the preceding order; without this, one early ping would satisfy
            // the check for the orders after it.
            avatar.CloseNotification();
            order();
            Assert.True(avatar.HasPing, order.Method.Name);
        }
    }

    [Fact]
    public void A_move_order_aimed_at_a_door_hands_on_the_ground_below_the_hit_not_pushed_off_along_its_normal()
    {
        using var rig = AllyRig.Arena();
        var p = rig.Mission.Player;
        var cam = p.cam!.Transform;
        // A door 6 m ahead across the view, hanging on a hinge.
        var door = rig.Engine.CreateObject("Test Door");
        door.Layer = rig.Engine.Layers.NameToLayer(Layers.Wall);
        door.Transform.Position = cam.Position + 6f * cam.Forward;
        door.Transform.Rotation = Rotation.LookRotation(cam.Forward with { Y = 0f });
        door.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 0.1f);
        door.AddComponent<Rigidbody>().IsKinematic = true;
        door.AddComponent<HingeJoint>();
        // Gives the engine a step with the finished door before the order casts its ray.
        rig.Mission.Step();
        p.AllyMove();
        var dest = rig.Ally.agent!.Destination;
        // The door is 0.1 m thick, so its near face lies half of that, 0.05 m, from the centre
        // towards the player: about 5.95 m ahead. The 0.8 m tolerance below would reject a
        // destination pushed a full metre off the face.
        var face = door.Transform.Position - 0.05f * (cam.Forward with { Y = 0f });
        Assert.True(Vector3.Distance(dest with { Y = 0 }, face with { Y = 0 }) < 0.8f, $"walks to {dest}, door face at {face}");
    }
}
