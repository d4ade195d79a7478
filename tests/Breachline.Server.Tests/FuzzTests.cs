/*
 * Floods a running server with cut-off messages, random bytes and bad connection requests, then
 * checks that it still serves its players. ValidMessages supplies the well-formed messages, which
 * the test shortens and mixes with noise over one accepted RawPeer that has joined the room.
 * SendNoiseOutsideConnections then sends from outside any accepted connection. Server counters
 * tell when enough has arrived, and probes on the two real players show whether anything leaked
 * through to them.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Breachline.Platform;
using Breachline.Protocol;
using Breachline.Platform.Tests.Net;
using LiteNetLib;

namespace Breachline.Server.Tests;

public class FuzzTests
{
    /// <summary>One of every client message, well formed, for the fuzzer to cut short.</summary>
    private static List<byte[]> ValidMessages()
    {
        // The raw peer joins third and becomes actor 3, so these view ids lie in its own block.
        // View 12 is the scene object on which the test places its probes.
        var list = new List<MessageWriter>
        {
            RawPeer.Rpc(12, "Ping", RpcRoute.OthersBuffered, 1),
            RawPeer.Rpc(12, "Values", RpcRoute.All, true, (byte)1, 2, 3f, 4.0, "five", Vector3.One, Quaternion.Identity),
            RawPeer.Instantiate(3 * RoomProtocol.ViewIdsPerActor + 1, 2, "Avatar"),
            RawPeer.Destroy(3 * RoomProtocol.ViewIdsPerActor + 1),
            RawPeer.State(1.0, 3 * RoomProtocol.ViewIdsPerActor + 1, Vector3.One),
            RawPeer.JoinRoom("other"),
        };
        var props = new MessageWriter().Begin(OpCode.SetRoomProperties);
        props.WriteTable(new Dictionary<string, object?> { ["level"] = 1, ["mode"] = "pvp" });
        list.Add(props);
        var create = new MessageWriter().Begin(OpCode.CreateRoom);
        create.WriteString("fuzz");
        create.WriteByte(4);
        create.WriteBool(true);
        create.WriteBool(true);
        create.WriteTable(new Dictionary<string, object?> { ["level"] = 2 });
        create.WriteStrings(["level"]);
        create.WriteString("nick");
        list.Add(create);
        var score = new MessageWriter().Begin(OpCode.AddScore);
        score.WriteInt(5);
        list.Add(score);
        return list.Select(w => w.ToArray()).ToList();
    }

    [Fact]
    public void Random_and_truncated_packets_never_stop_the_server_nor_reach_the_other_players()
    {
        // Limits high enough that the attacker is never cut off, so every packet meets the parser.
        using var net = new Loopback(new RoomServerOptions { MessagesPerSecond = 1_000_000, MessageBurst = 1_000_000, MaxFaults = int.MaxValue });
        var host = net.Creator("r");
        var guest = net.Joiner("r");
        // These probes sit on the view that the Rpc messages address, so a call that slipped
        // through would be recorded here.
        var probes = new[] { host, guest }.Select(c => NetTestKit.SceneObject(c.Engine, 12).Probe).ToArray();
        using var attacker = new RawPeer(net.Server.Port);
        attacker.WaitConnected();
        attacker.Send(RawPeer.JoinRoom("r"));
        net.Pump(() => host.Events.Has("PlayerEntered 3"));

        // The fixed seed produces the same packets on each run, so a failure can be repeated.
        var random = new Random(1234);
        var valid = ValidMessages();
        int sent = 0;
        for (int round = 0; round < 40; round++)
        {
            for (int i = 0; i < 50; i++)
            {
                byte[] packet;
                if (i % 2 == 0)
                {
                    // A valid message cut short somewhere inside it.
                    var m = valid[random.Next(valid.Count)];
                    // The upper bound of Next is exclusive, so a message of 10 bytes is cut to
                    // between 1 and 9: the kind byte stays and at least one byte is missing.
                    packet = m[..random.Next(1, m.Length)];
                }
                else
                {
                    // Noise, half of it under a real message kind.
                    packet = new byte[random.Next(1, 300)];
                    // NextBytes fills the whole array, so the kind, 1 to 14, can only be written
                    // afterwards.
                    random.NextBytes(packet);
                    if (random.Next(2) == 0) packet[0] = (byte)random.Next(1, 15);
                }
                // About a third go unreliably and may get lost, so the number received need not
                // equal the number sent.
                attacker.Send(packet, random.Next(3) == 0 ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
                sent++;
            }
            net.Settle(0.005);
        }
        var strangers = SendNoiseOutsideConnections(net.Server.Port, random);
        // Of the 2000 packets sent, 1800 have to arrive. The strangers stay open until at least
        // ten refusals are counted, because disposing them earlier could withdraw their requests.
        net.Pump(() => net.Server.Counters.Received >= sent * 9 / 10 && net.Server.Counters.RejectedConnections >= strangers.Count, seconds: 10);
        net.Settle(0.3);
        strangers.ForEach(s => s.Dispose());

        Assert.True(net.Server.IsRunning);
        // The three are the host, the guest and the raw peer, which is still connected. None of
        // the strangers is counted.
        Assert.Equal(3, net.Server.UserCount);
        // More than 666 of the 2000 packets must have been found malformed, which shows that they
        // really got as far as the parser.
        Assert.True(net.Server.Counters.Malformed > sent / 3, $"{net.Server.Counters}");
        foreach (var c in new[] { host, guest })
        {
            // Zero means that nothing was passed on which a player's client then had to discard.
            Assert.Equal(0, c.Net.DroppedMessages);
            Assert.True(c.Net.InRoom);
        }
        Assert.All(probes, p => Assert.Empty(p.Calls));

        // And it keeps serving: the players still talk, a newcomer still joins.
        host.Net.GetView(12)!.Rpc("Ping", RpcTarget.Others, 1);
        // The host sends to the others, so the call has to show up on the guest's probe, the
        // second one.
        net.Pump(() => probes[1].Calls.Count == 1);
        var newcomer = net.Joiner("r");
        Assert.Contains(newcomer.Net.CurrentRoom!.Players, p => p.ActorNumber == 1);
    }

    /// <summary>Garbage datagrams, and connection requests with keys that are not ours (returned, to close later).</summary>
    private static List<RawPeer> SendNoiseOutsideConnections(int port, Random random)
    {
        // A plain socket puts the bytes on the wire without the framing that a RawPeer's library
        // would add.
        using var udp = new UdpClient();
        var target = new IPEndPoint(IPAddress.Loopback, port);
        for (int i = 0; i < 300; i++)
        {
            var datagram = new byte[random.Next(1, 1200)];
            random.NextBytes(datagram);
            udp.Send(datagram, datagram.Length, target);
        }
        var strangers = new List<RawPeer>();
        for (int i = 0; i < 10; i++)
        {
            var key = new byte[random.Next(0, 100)];
            random.NextBytes(key);
            strangers.Add(new RawPeer(port, key));
        }
        return strangers;
    }
}
