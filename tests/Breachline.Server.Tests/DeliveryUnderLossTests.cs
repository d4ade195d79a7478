/*
 * Sends 200 numbered calls from a host to a guest, each connected through its own LossyRelay, and
 * compares the complete list of received calls. The exact comparison catches a lost, repeated or
 * swapped call alike. A call crosses both links, so a datagram for it fails on the first try with
 * a chance of about 0.19, which is 1 - 0.9 * 0.9.
 */
using Breachline.Platform;
using Breachline.Platform.Tests.Net;
using Breachline.Testing;

namespace Breachline.Server.Tests;

/// <summary>Calls cross a lossy, jittery link complete and in order (the latency budget is the benchmark's).</summary>
public class DeliveryUnderLossTests
{
    [Fact]
    public void Every_call_arrives_once_and_in_order_through_ten_percent_loss_both_ways()
    {
        using var net = new Loopback();
        using var hostLink = new LossyRelay(net.Server.Port, loss: 0.1, minDelayMs: 0, maxDelayMs: 40, seed: 1);
        using var guestLink = new LossyRelay(net.Server.Port, loss: 0.1, minDelayMs: 0, maxDelayMs: 40, seed: 2);
        Client Through(LossyRelay link)
        {
            var c = net.Add();
            // The relay's port has to replace the server's before Connect, or the traffic would
            // bypass the lossy link.
            c.Net.Settings = c.Net.Settings with { Port = link.Port };
            Assert.True(c.Net.Connect());
            net.Pump(() => c.Net.State == ClientState.ConnectedToMaster, seconds: 10);
            return c;
        }
        var host = Through(hostLink);
        host.Net.CreateRoom("r", new RoomOptions { MaxPlayers = 4 });
        net.Pump(() => host.Net.InRoom, seconds: 10);
        var guest = Through(guestLink);
        guest.Net.JoinRoom("r");
        net.Pump(() => guest.Net.InRoom, seconds: 10);
        var sender = NetTestKit.SceneObject(host.Engine, 12).View;
        var probe = NetTestKit.SceneObject(guest.Engine, 12).Probe;

        for (int i = 0; i < 200; i++)
        {
            sender.Rpc("Ping", RpcTarget.Others, i);
            // Calls leave about 5 ms apart while delays reach 40 ms, so later datagrams can
            // overtake earlier ones.
            net.Settle(0.005);
        }
        net.Pump(() => probe.Calls.Count >= 200, seconds: 15);
        // The extra time lets a duplicate turn up after the 200th call and spoil the comparison.
        net.Settle(0.3);

        Assert.Equal(Enumerable.Range(0, 200).Select(i => $"Ping {i}"), probe.Calls);
        // Without any loss the test would pass and prove nothing.
        Assert.True(hostLink.Dropped > 0 && guestLink.Dropped > 0, "the links did lose datagrams");
        Assert.True(host.Net.InRoom && guest.Net.InRoom);
    }
}
