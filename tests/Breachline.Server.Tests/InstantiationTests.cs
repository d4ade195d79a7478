/*
 * Follows networked objects through their life in a room: creation, copies on other clients,
 * replay to late joiners, and removal by their owner, by the master or by a player's departure.
 * Most tests act on one client, pump until another client shows the effect, and check
 * BufferedEvents to see what the server still keeps for newcomers. Clients join in a fixed order
 * because actor numbers, and with them view ids and the master role, depend on it.
 */
using System.Numerics;
using Breachline.Platform;
using Breachline.Protocol;
using Breachline.Platform.Tests.Net;

namespace Breachline.Server.Tests;

public class InstantiationTests
{
    private static readonly Vector3 Spot = new(3, 0, -2);
    private static readonly Quaternion Facing = Rotation.Euler(new Vector3(0, 180, 0));

    /// <summary>
    /// Gives null for an unknown view, so one helper serves to wait for an object's arrival and for
    /// its removal.
    /// </summary>
    private static GameObject? Find(Client c, int viewId) => c.Net.GetView(viewId)?.GameObject;

    [Fact]
    public void An_instantiated_object_appears_on_every_device_with_its_owner_and_consecutive_view_ids_set_before_it_wakes()
    {
        using var net = new Loopback();
        var host = net.Creator();
        var guest = net.Joiner();

        var mine = guest.Net.Instantiate("Avatar", Spot, Facing)!;
        var root = mine.GetComponent<NetworkView>()!;
        var gun = mine.Transform.Find("Gun")!.GameObject.GetComponent<NetworkView>()!;
        // The guest is actor 2, so the root takes the first id of that actor's block and the child
        // view Gun takes the next.
        Assert.Equal(2 * RoomProtocol.ViewIdsPerActor + 1, root.ViewId);
        Assert.Equal(root.ViewId + 1, gun.ViewId);
        Assert.True(root.IsMine);

        // This client joins after the object was made and depends on the stored events, whereas
        // the host was present at the time.
        var late = net.Joiner();
        net.Pump(() => Find(host, root.ViewId) is not null && Find(late, root.ViewId) is not null);
        foreach (var other in new[] { host, late })
        {
            var copy = Find(other, root.ViewId)!;
            var view = copy.GetComponent<NetworkView>()!;
            Assert.Equal(2, view.OwnerActorNumber);
            Assert.Same(other.Net.CurrentRoom!.GetPlayer(2), view.Owner);
            Assert.False(view.IsMine);
            Assert.Equal(gun.ViewId, copy.Transform.Find("Gun")!.GameObject.GetComponent<NetworkView>()!.ViewId);
            // The probe notes the id and owner during Awake, so both must be assigned before the
            // object wakes. Setting them afterwards would leave scripts without a usable identity
            // at that point.
            Assert.Equal((root.ViewId, 2), (copy.GetComponent<SpawnProbe>()!.ViewIdAtAwake, copy.GetComponent<SpawnProbe>()!.OwnerAtAwake));
            Assert.True(Vector3.Distance(Spot, copy.Transform.Position) < 1e-5f);
            // A quaternion and its negation describe the same rotation, so the sign of the dot
            // product is ignored.
            Assert.True(MathF.Abs(Quaternion.Dot(Facing, copy.Transform.Rotation)) > 0.9999f);
        }
        Assert.Equal((root.ViewId, 2), (mine.GetComponent<SpawnProbe>()!.ViewIdAtAwake, mine.GetComponent<SpawnProbe>()!.OwnerAtAwake));
    }

    [Fact]
    public void Destroying_removes_the_object_everywhere_and_from_the_history_late_joiners_replay()
    {
        using var net = new Loopback();
        var host = net.Creator("room");
        var guest = net.Joiner("room");
        var kept = host.Net.Instantiate("Props/Crate", Spot, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        var gone = host.Net.Instantiate("Avatar", Spot, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        gone.Rpc("Ping", RpcTarget.AllBuffered, 1);
        var gunOfGone = gone.ViewId + 1;
        net.Pump(() => Find(guest, gunOfGone) is not null);
        // The three are the two instantiations and the buffered Ping.
        Assert.Equal(3, net.Server.BufferedEvents("room"));

        host.Net.Destroy(host.Net.GetView(gunOfGone)!); // any view of the object destroys the whole object
        // The step lets the local destruction complete before it is checked.
        host.Engine.Step(1);
        Assert.True(gone.GameObject.IsDestroyed);
        Assert.Null(host.Net.GetView(gunOfGone));
        // The avatar's instantiation and its Ping both leave the history, so just the crate's
        // event remains.
        net.Pump(() => Find(guest, gone.ViewId) is null && net.Server.BufferedEvents("room") == 1);

        var late = net.Joiner("room");
        net.Pump(() => Find(late, kept.ViewId) is not null);
        // The crate has already arrived. The added time gives a wrongly replayed avatar the chance
        // to appear.
        net.Settle();
        Assert.Null(Find(late, gone.ViewId));
    }

    [Fact]
    public void Only_the_owner_destroys_an_instantiated_object_and_only_the_master_a_scene_object()
    {
        using var net = new Loopback();
        var host = net.Creator();
        var guest = net.Joiner();
        var crate = host.Net.Instantiate("Props/Crate", Spot, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        var hostDoor = NetTestKit.SceneObject(host.Engine, 30, "door").View;
        var guestDoor = NetTestKit.SceneObject(guest.Engine, 30, "door").View;
        net.Pump(() => Find(guest, crate.ViewId) is not null);

        // The guest neither owns the crate nor is master, so both requests have to be turned down.
        guest.Net.Destroy(guest.Net.GetView(crate.ViewId)!);
        guest.Net.Destroy(guestDoor);
        // Nothing is supposed to happen, so there is no condition to pump for and a fixed stretch
        // of time is used.
        net.Settle();
        Assert.NotNull(Find(guest, crate.ViewId));
        Assert.False(guestDoor.GameObject.IsDestroyed);
        Assert.Contains(guest.Engine.Log.Recent, l => l.Text.Contains("only they can destroy it"));

        host.Net.Destroy(hostDoor);
        net.Pump(() => guestDoor.GameObject.IsDestroyed);
        var late = net.Joiner();
        // The newcomer builds its own intact door under the same id, so the server must have
        // remembered the removal for it to vanish here too.
        var lateDoor = NetTestKit.SceneObject(late.Engine, 30, "door").View;
        net.Pump(() => lateDoor.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_leaving_players_objects_are_destroyed_for_the_others_and_not_replayed()
    {
        using var net = new Loopback();
        var host = net.Creator("room");
        var guest = net.Joiner("room");
        var avatar = guest.Net.Instantiate("Avatar", Spot, Quaternion.Identity)!.GetComponent<NetworkView>()!;
        avatar.Rpc("Ping", RpcTarget.OthersBuffered, 5);
        net.Pump(() => Find(host, avatar.ViewId) is not null);
        // Keep the object itself, since its view cannot be looked up after the removal.
        var hostCopy = Find(host, avatar.ViewId)!;

        guest.Net.LeaveRoom();
        net.Pump(() => guest.Events.Has("LeftRoom"));
        Assert.True(avatar.GameObject.IsDestroyed, "leaving takes the room's objects away locally too");
        net.Pump(() => hostCopy.IsDestroyed);
        // The leaving player's instantiation and the buffered Ping are both gone from the history.
        Assert.Equal(0, net.Server.BufferedEvents("room"));
    }

    [Fact]
    public void Instantiating_needs_a_room_a_known_template_and_a_view_on_its_root()
    {
        using var net = new Loopback();
        var c = net.Connected();
        // Outside a room the call returns null and does not throw.
        Assert.Null(c.Net.Instantiate("Avatar", Spot, Quaternion.Identity));

        c.Net.CreateRoom("r");
        net.Pump(() => c.Net.InRoom);
        Assert.Throws<ContentException>(() => c.Net.Instantiate("Missing", Spot, Quaternion.Identity));
        // A template named Avatar exists, yet a name that climbs out with ".." is refused just
        // like an unknown one.
        Assert.Throws<ContentException>(() => c.Net.Instantiate("../Avatar", Spot, Quaternion.Identity));
        Assert.Throws<InvalidOperationException>(() => c.Net.Instantiate("NoView", Spot, Quaternion.Identity));
        // The template is found but has no view on its root, and the failed call must not leave a
        // half-made object in the scene.
        Assert.DoesNotContain(c.Engine.AllObjects, o => o.Name == "NoView");
    }
}
