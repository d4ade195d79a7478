/*
 * Checks remote calls between players: who runs them, in what order, with which arguments, and
 * what happens when nothing fits. Each client holds an object with the same view id, and a probe
 * on it records the calls that ran there. A test calls through one client's view, pumps until the
 * expected calls are recorded, and often settles afterwards so that a surplus call would have time
 * to show up. Clients stand in order of joining, so index 0 is player 1, the master.
 */
using System.Numerics;
using Breachline.Platform;
using Breachline.Platform.Tests.Net;

namespace Breachline.Server.Tests;

public class RpcTests
{
    /// <summary>
    /// The id shared by the scene objects of the clients; a call sent through one client's view
    /// finds its counterpart by this number.
    /// </summary>
    private const int ManagerView = 7;

    /// <summary>Three players (1 is master) each holding the same scene object.</summary>
    private static (Loopback Net, Client[] Clients, RpcProbe[] Probes) Room3()
    {
        // The caller takes over the Loopback and has to dispose it, which the tests do with a
        // using on the returned value.
        var net = new Loopback();
        var clients = new[] { net.Creator(), net.Joiner(), net.Joiner() };
        net.Pump(() => clients.All(c => c.Net.CurrentRoom!.PlayerCount == 3));
        var probes = clients.Select(c => NetTestKit.SceneObject(c.Engine, ManagerView).Probe).ToArray();
        return (net, clients, probes);
    }

    private static NetworkView View(Client c) => c.Net.GetView(ManagerView)!;

    /// <summary>
    /// The ViaServer rows show the difference from All: the sender is among those reached, yet has
    /// not run the call when Rpc returns, because its own copy comes back through the server.
    /// Nobody joins late here, so the buffered rows reach the same players as the unbuffered ones.
    /// </summary>
    public static TheoryData<RpcTarget, bool, int[]> Targets => new()
    {
        // target, runs on the sender (player 2) during the call, players who finally ran it
        { RpcTarget.All, true, [1, 2, 3] },
        { RpcTarget.Others, false, [1, 3] },
        { RpcTarget.MasterClient, false, [1] },
        { RpcTarget.AllBuffered, true, [1, 2, 3] },
        { RpcTarget.OthersBuffered, false, [1, 3] },
        { RpcTarget.AllViaServer, false, [1, 2, 3] },
        { RpcTarget.AllBufferedViaServer, false, [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_target_reaches_exactly_its_players_once(RpcTarget target, bool atOnce, int[] reached)
    {
        var (net, clients, probes) = Room3();
        using var _ = net;

        View(clients[1]).Rpc("Ping", target, 42);
        // Checked before any pumping, so a call counted here ran inside Rpc itself.
        Assert.Equal(atOnce ? 1 : 0, probes[1].Calls.Count);

        net.Pump(() => reached.All(actor => probes[actor - 1].Calls.Count == 1));
        // The pump stops as soon as the expected players have one call; a duplicate or a call to
        // the wrong player might come later.
        net.Settle();
        for (int actor = 1; actor <= 3; actor++)
            Assert.Equal(reached.Contains(actor) ? ["Ping 42"] : [], probes[actor - 1].Calls);
    }

    [Fact]
    public void A_call_to_one_player_reaches_only_that_player_and_a_call_to_oneself_runs_at_once()
    {
        var (net, clients, probes) = Room3();
        using var _ = net;
        var third = clients[1].Net.CurrentRoom!.GetPlayer(3)!;

        View(clients[1]).Rpc("Ping", third, 3);
        View(clients[1]).Rpc("Ping", clients[1].Net.LocalPlayer!, 2);
        // The call to oneself was made second but has already run, while the call to player 3
        // still waits for the network.
        Assert.Equal(["Ping 2"], probes[1].Calls);

        net.Pump(() => probes[2].Calls.Count == 1);
        net.Settle();
        Assert.Equal(["Ping 3"], probes[2].Calls);
        Assert.Empty(probes[0].Calls);
    }

    [Fact]
    public void The_receiver_learns_the_true_sender_and_every_argument_type_arrives_intact()
    {
        var (net, clients, probes) = Room3();
        using var _ = net;
        // One value of each sendable type tried here. 0.1 + 0.2 is a double that a trip through
        // float would alter, and the string mixes characters of one and of several bytes in UTF-8.
        object?[] values = [true, (byte)200, -5, 1.5f, 0.1 + 0.2, "手雷 Flash", new Vector3(1, -2, 3.25f), Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f))];

        View(clients[2]).Rpc("Say", RpcTarget.Others, "hi");
        // Wrapped in an array because a bare null would be taken for the whole params array, not
        // for one null argument.
        View(clients[2]).Rpc("Say", RpcTarget.Others, new object?[] { null });
        View(clients[2]).Rpc("Values", RpcTarget.Others, values);

        net.Pump(() => probes[0].LastValues is not null && probes[1].Calls.Count == 2);
        Assert.Equal(["Say hi from 3", "Say null from 3"], probes[0].Calls);
        Assert.Equal(values, probes[0].LastValues);
        // Index 4 is the double; comparing its bits rules out even the smallest rounding.
        Assert.Equal(BitConverter.DoubleToInt64Bits(0.1 + 0.2), BitConverter.DoubleToInt64Bits((double)probes[1].LastValues![4]!));
    }

    [Fact]
    public void Buffered_calls_replay_to_a_late_joiner_in_order_and_wait_for_scene_objects_still_to_load()
    {
        using var net = new Loopback();
        var host = net.Creator();
        var guest = net.Joiner();
        var hostView = NetTestKit.SceneObject(host.Engine, ManagerView).View;
        var guestView = NetTestKit.SceneObject(guest.Engine, ManagerView).View;
        // Unlike the scene objects, the crate is created over the network, so a late joiner
        // receives it along with the room's history.
        var crate = host.Net.Instantiate("Props/Crate", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;

        hostView.Rpc("Ping", RpcTarget.OthersBuffered, 1);
        hostView.Rpc("Ping", RpcTarget.AllBuffered, 2);
        hostView.Rpc("Ping", RpcTarget.Others, 3);
        crate.Rpc("Ping", RpcTarget.AllBuffered, 100);
        hostView.Rpc("Ping", RpcTarget.AllBufferedViaServer, 4);
        // Waiting for 1, 2, 3 and 4 to arrive makes sure that the guest's call 5 is buffered after
        // them.
        net.Pump(() => guestView.GetComponent<RpcProbe>()!.Calls.Count == 4);
        guestView.Rpc("Ping", RpcTarget.OthersBuffered, 5);
        // Once the host has run 5, the server has handled it, so it belongs to the history that
        // the late joiner gets.
        net.Pump(() => hostView.GetComponent<RpcProbe>()!.Calls.Contains("Ping 5"));

        var late = net.Joiner();
        net.Pump(() => late.Net.GetView(crate.ViewId) is not null);
        net.Settle();
        Assert.Equal(["Ping 100"], late.Net.GetView(crate.ViewId)!.GetComponent<RpcProbe>()!.Calls);

        // The late joiner's scene arrives after the room's history: its calls were kept for it.
        var (_, lateProbe) = NetTestKit.SceneObject(late.Engine, ManagerView);
        // Creating the object does not run the kept calls on the spot; they come with the pumping
        // below.
        Assert.Empty(lateProbe.Calls);
        net.Pump(() => lateProbe.Calls.Count == 4);
        net.Settle();
        // Ping 3 is missing because it was sent to Others without buffering.
        Assert.Equal(["Ping 1", "Ping 2", "Ping 4", "Ping 5"], lateProbe.Calls);
    }

    [Fact]
    public void Only_rpc_methods_with_matching_parameters_run()
    {
        var (net, clients, probes) = Room3();
        using var _ = net;

        View(clients[0]).Rpc("Hidden", RpcTarget.Others, 1);
        View(clients[0]).Rpc("Hit", RpcTarget.Others, 2.5f);
        View(clients[0]).Rpc("Hit", RpcTarget.Others, 7);
        View(clients[0]).Rpc("Ping", RpcTarget.Others, "not an int");
        View(clients[0]).Rpc("Ping", RpcTarget.Others, 8);

        // The calls nothing fits fail the receivers' frames (the tests' engines throw), naming themselves; the rest still run.
        var missing = new List<string>();
        // An exception breaks off the pump, so it is noted and the pump resumed. Up to 8 are
        // tolerated, twice the 4 expected; a ninth would escape and fail the test instead of
        // looping on.
        for (int tries = 0; ; tries++)
        {
            try
            {
                net.Pump(() => probes[1].Calls.Count == 3 && probes[2].Calls.Count == 3);
                net.Settle();
                break;
            }
            catch (MissingNameException e) when (tries < 8) { missing.Add(e.Message); }
        }
        Assert.Equal(["Hit float 2.5", "Hit int 7", "Ping 8"], probes[1].Calls);
        // Two calls fit nothing, Hidden with an int and Ping with a string, and two receivers
        // report each: 2 * 2 = 4.
        Assert.Equal(4, missing.Count);
        Assert.Equal(2, missing.Count(m => m.Contains("no [Rpc] method Hidden(Int32)")));
        Assert.Equal(2, missing.Count(m => m.Contains("no [Rpc] method Ping takes (String)")));
    }

    [Fact]
    public void Calls_outside_a_room_or_with_unsendable_arguments_do_not_leave()
    {
        using var net = new Loopback();
        var c = net.Connected();
        var (view, probe) = NetTestKit.SceneObject(c.Engine, ManagerView);

        view.Rpc("Ping", RpcTarget.All, 1);
        // In a room, All runs on the sender at once; outside one, not even the local call happens.
        Assert.Empty(probe.Calls);
        // A long, an array and an empty method name are refused by an exception at the call, even
        // with no room to send to.
        Assert.Throws<ArgumentException>(() => view.Rpc("Ping", RpcTarget.All, 1L));
        Assert.Throws<ArgumentException>(() => view.Rpc("Ping", RpcTarget.All, new int[] { 1 }));
        Assert.Throws<ArgumentException>(() => view.Rpc("", RpcTarget.All));
    }
}
