using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Game.Tests.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Gadgets;

/// <summary>Two game instances in one room of a real loopback room server, in the starting room.</summary>
public class RoomExplosionTests
{
    private static bool Arrived(Engine e) => e.Net.InRoom && SessionHarness.ManagerOf(e) is { player: not null };

    /// <summary>Effects named <paramref name="name"/> standing within a unit of <paramref name="at"/>.</summary>
    private static int Effects(Engine e, string name, Vector3 at) =>
        e.FindObjectsOfType<Transform>().Count(t => t.Parent is null && t.GameObject.Name == name && Vector3.Distance(t.Position, at) < 1f);

    /// <summary>A scene trap with a room-wide id, as a map places it: its values are set before it wakes.</summary>
    private static Mine SceneMine(Engine e, Vector3 at, int viewId)
    {
        var holder = e.CreateObject("Placed");
        holder.SetActive(false);
        var mine = e.Instantiate("Hazards/Mine", at, Quaternion.Identity, holder.Transform);
        mine.GetComponent<NetworkView>()!.ViewId = viewId;
        holder.SetActive(true);
        return mine.GetComponent<Mine>()!;
    }

    /// <summary>A door leaf marked for the fracture, standing at <paramref name="at"/> across +z.</summary>
    private static GameObject Door(Engine e, Vector3 at)
    {
        var door = e.CreateObject("Door");
        door.Tag = Tags.Penetrable;
        door.Layer = e.Layers.NameToLayer(Layers.Wall);
        door.Transform.Position = at;
        door.AddComponent<BoxCollider>().Size = new Vector3(1.4f, 2.2f, 0.07f);
        door.AddComponent<MeshRenderer>();
        door.AddComponent<Fracturable>();
        return door;
    }

    [Fact]
    public void Each_explosion_happens_once_on_every_device()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "4321", map: MissionRig.NoMap);
        h.Until(() => Arrived(host));
        var guest = h.Play(PlayButton.JoinRoom, "4321");
        h.Until(() => Arrived(guest));
        var both = new[] { host, guest };

        // A grenade the host drops in front of its player.
        var hostPlayer = MissionContext.Of(host).LocalPlayer!.Transform;
        var drop = hostPlayer.Position + hostPlayer.Forward * 1.5f + Vector3.UnitY;
        Grenade.Launch(host, "Gadgets/GrenadeThrowable", drop, Quaternion.Identity, Vector3.Zero);
        h.Until(() => guest.FindObjectsOfType<Grenade>().Count == 1);
        h.Until(() => both.All(e => e.FindObjectsOfType<Grenade>().Count == 0), seconds: 8);
        var blast = host.FindObjectsOfType<Transform>().Single(t => t.Parent is null && t.GameObject.Name == "Explosion").Position;
        Assert.All(both, e => Assert.Equal(1, Effects(e, "Explosion", blast)));

        // Both devices trip the same mine in the same moment; the master removes it everywhere.
        var spot = hostPlayer.Position + new Vector3(0f, -0.9f, 6f);
        var mines = both.Select(e => SceneMine(e, spot, 2901)).ToList();
        h.Step(3);
        foreach (var m in mines) m.Explode();
        h.Until(() => mines.All(m => !m.Exists()));
        h.Step(10);
        Assert.All(both, e => Assert.Equal(1, Effects(e, "Explosion", spot)));

        // The host blows a door; a repeated call and one naming a far point change nothing.
        var at = hostPlayer.Position + new Vector3(4f, 0.2f, 0f);
        var doors = both.Select(e => Door(e, at)).ToList();
        var charge = BreachCharge.Place(host, "Gadgets/BreachChargePrefab", at - new Vector3(0f, 0f, 0.035f), -Vector3.UnitZ)!;
        h.Until(() => guest.FindObjectsOfType<BreachCharge>().Count == 1);
        var chargeAt = charge.Transform.Position;
        charge.Explode();
        var pv = charge.GetComponent<NetworkView>()!;
        pv.Rpc(nameof(BreachCharge.ExplodeRPC), RpcTarget.Others, chargeAt);
        pv.Rpc(nameof(BreachCharge.ExplodeRPC), RpcTarget.Others, chargeAt + new Vector3(30f, 0f, 0f));
        h.Until(() => both.All(e => e.FindObjectsOfType<BreachCharge>().Count == 0));
        Assert.All(doors, d => Assert.False(d.ActiveSelf));
        Assert.All(both, e => Assert.Equal(1, Effects(e, "ChargeExplosion", chargeAt)));
    }
}
