/*
 * Runs a host and a guest engine in one room and checks that gadgets thrown on one device appear,
 * move and come to rest on the other, while staying the thrower's property. The test is one long
 * sequence: create and join the room, start the level, throw and drive the drone, throw the
 * guest's minicam, stand on the drone, close the tablet. Objects are matched across the two
 * engines by their network view id. SessionHarness steps the session, and waits are conditions
 * with a time limit because messages take time to arrive.
 */
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Game.Tests.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Players;

/// <summary>Two game instances in a room of the real room server: a drone and a minicam thrown on one device, seen on the other.</summary>
public class ReconRoomTests
{
    /// <summary>
    /// Being in the room is not enough: the manager must also have its player and level holder,
    /// which the test reads straight afterwards.
    /// </summary>
    private static bool Arrived(Engine e) => e.Net.InRoom && SessionHarness.ManagerOf(e) is { player: not null, levelholder: not null };

    [Fact]
    public void The_guest_sees_the_hosts_drone_move_and_the_tablet_raised_and_cannot_take_the_drone()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "3471", map: 0);
        // The host has to be in its room before the guest can join it by the same code.
        h.Until(() => Arrived(host));
        var guest = h.Play(PlayButton.JoinRoom, "3471");
        h.Until(() => Arrived(guest));
        var owner = SessionHarness.ManagerOf(host).player!;
        var other = SessionHarness.ManagerOf(guest).player!;
        host.Input.PressKey(KeyCode.L);
        h.Step(1);
        host.Input.ReleaseKey(KeyCode.L);
        // Only the host presses the start key, so the guest reaching the level shows that the
        // start went across the room.
        h.Until(() => SessionHarness.ManagerOf(host).PlayerOnLevel && SessionHarness.ManagerOf(guest).PlayerOnLevel, seconds: 15);
        h.Step(180);
        h.Until(() => !owner.IsAction && !other.IsAction, seconds: 15);
        // Unbinds the gadgets both players brought along, so that the Alpha keys below can only
        // trigger the ones given next.
        foreach (var row in GadgetCatalogue.Rows)
        {
            owner.SetGadgetKey(row.Id, KeyCode.None);
            other.SetGadgetKey(row.Id, KeyCode.None);
        }
        owner.Give(Gadget.Drone, 1f);
        other.Give(Gadget.Minicam, 1f, KeyCode.Alpha2);

        Tap(h, host, KeyCode.Alpha1);
        h.Until(() => owner.Currentdrone is not null, seconds: 3);
        var drone = owner.Currentdrone!;
        // The view id is the same on both devices, which makes it the way to find the guest's copy
        // of this very drone.
        int id = drone.GetComponent<NetworkView>()!.ViewId;
        h.Until(() => guest.Net.GetView(id) is not null);
        var copy = guest.Net.GetView(id)!.GameObject;
        // The copy is kinematic because it follows the states the owner sends. If it also
        // simulated its own physics, the two would pull it apart.
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(copy.GetComponent<Drone>()!.Owner);
        // Waits until the throw has ended and the drone lies still, so the distance measured later
        // is the driving alone.
        h.Until(() => !owner.IsAction && drone.GetComponent<Rigidbody>()!.Velocity.Length() < 0.1f, seconds: 5);

        // On the guest the avatar that is not its own is the host's. Single also fails the test if
        // there is none or more than one.
        var arms = guest.FindObjectsOfType<PlayerGFX>(includeInactive: true).Single(a => !a.IsOwn).GFXAnim!;
        Tap(h, host, KeyCode.Alpha1);
        h.Until(() => owner.IsDroning && arms.GetCurrentStateInfo(PlayerGFX.ArmsLayer).IsName("PhoneOpen"), seconds: 3);

        var start = copy.Transform.Position;
        host.Input.SetAxis(TouchInput.Vertical, 1f);
        h.Step(90);
        host.Input.SetAxis(TouchInput.Vertical, 0f);
        // The owner's drone must be at rest before the positions are compared, as a moving one
        // would keep running ahead of its copy.
        h.Until(() => drone.GetComponent<Rigidbody>()!.Velocity.Length() < 0.1f, seconds: 3);
        // The copy settles where the drone stopped once the last states arrive.
        h.Until(() => Vector3.Distance(drone.Transform.Position, copy.Transform.Position) < 0.05f, seconds: 2);
        Assert.True(Vector3.Distance(start, copy.Transform.Position) > 1f, "the guest's copy never moved");
        // Opening the view is local to the host: the camera on the guest's copy must stay off, or
        // it would draw over the guest's screen.
        Assert.False(copy.GetComponent<Drone>()!.dronecam!.GameObject.ActiveSelf);

        // The guest, with a minicam of its own out, stands on the host's drone: nothing is taken.
        Tap(h, guest, KeyCode.Alpha2);
        h.Until(() => other.MinicamActive && !other.IsAction, seconds: 3);
        // The host sees the guest's minicam come to rest where it is on the guest's device.
        var minicam = other.CurrentMinicam!;
        int camId = minicam.GetComponent<NetworkView>()!.ViewId;
        h.Until(() => host.Net.GetView(camId) is not null);
        var seenCam = host.Net.GetView(camId)!.GameObject;
        // Distance alone could be met in passing while the minicam still flies, so it must also
        // have stopped.
        h.Until(() => Vector3.Distance(minicam.Transform.Position, seenCam.Transform.Position) < 0.05f && minicam.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f, seconds: 4);
        Assert.True(seenCam.GetComponent<Rigidbody>()!.IsKinematic);
        other.PlaceAt(copy.Transform.Position + new Vector3(0f, 1.05f, 0f), other.Transform.Rotation);
        h.Step(60);
        // Proves that the guest's detector did touch the drone. Without this, the drone being left
        // alone could simply mean that the guest stood too far away.
        Assert.Contains(copy, other.MinicamDetect!.Object);
        Assert.True(drone.Exists() && copy.Exists());
        Assert.True(owner.DroneActive);
        // The guest's only minicam is still out and the host's drone was not added, so both
        // amounts are 0.
        Assert.Equal((0f, 0f), (other.GadgetAmount(Gadget.Drone), other.GadgetAmount(Gadget.Minicam)));

        Tap(h, host, KeyCode.Alpha1);
        h.Until(() => arms.GetCurrentStateInfo(PlayerGFX.ArmsLayer).IsName("PhoneClosed"), seconds: 3);
        Assert.False(owner.IsDroning);
    }

    /// <summary>
    /// Holds the key for one step and then runs another with it released, so the next tap is seen
    /// as a new press.
    /// </summary>
    private static void Tap(SessionHarness h, Engine e, KeyCode key)
    {
        e.Input.PressKey(key);
        h.Step(1);
        e.Input.ReleaseKey(key);
        h.Step(1);
    }
}
