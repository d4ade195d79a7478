/*
 * Follows connections between room clients and a real server on the loopback address, from refusal
 * and timeout to orderly leaving, silence and server shutdown. Each test builds its own Loopback,
 * adds clients and calls Pump to step their engines until an expected event or state shows up. The
 * assertions then read the recorded event lines, whose order matters as much as their content.
 * Where a client has to misbehave, a RawPeer takes the place of an engine.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Breachline.Platform;
using Breachline.Protocol;
using Breachline.Platform.Tests.Net;

namespace Breachline.Server.Tests;

public class ConnectionTests
{
    [Fact]
    public void A_user_over_the_limit_is_told_so_and_never_reaches_the_service()
    {
        using var net = new Loopback(new RoomServerOptions { MaxUsers = 1 });
        // This client takes the only place, so the next one is over the limit.
        net.Connected();
        var late = net.Add();
        late.Net.Connect();
        net.Pump(() => late.Net.State == ClientState.Disconnected);
        // The state can change before both callbacks have been recorded, so the lines get a wait
        // of their own.
        net.Pump(() => late.Events.Lines.Count == 2);

        Assert.Equal(["UserLimitReached", "FailedToConnect UserLimitReached"], late.Events.Lines);
        Assert.Equal(1, net.Server.UserCount);
        // A slow reply makes the client ask again (a starved server thread sees several requests), each refused.
        Assert.True(net.Server.Counters.RejectedConnections >= 1);
    }

    /// <summary>
    /// Port 0 means "keep the server's real port", so just the last row, with -1, replaces it. The
    /// first row has valid settings and fails because the server lists Loopback.App alone.
    /// </summary>
    public static TheoryData<string, string, int, DisconnectCause> Refusals => new()
    {
        { "unlisted-app", "1", 0, DisconnectCause.UnknownApplication },
        { "", "1", 0, DisconnectCause.InvalidSettings },
        { Loopback.App, new string('v', 65), 0, DisconnectCause.InvalidSettings },
        { Loopback.App, "1", -1, DisconnectCause.InvalidSettings },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Connections_the_server_or_the_settings_refuse_fail_with_their_cause(string app, string version, int port, DisconnectCause cause)
    {
        using var net = new Loopback(new RoomServerOptions { Applications = [Loopback.App] });
        var c = net.Add(app, version);
        if (port != 0) c.Net.Settings = c.Net.Settings with { Port = port };
        c.Net.Connect();
        net.Pump(() => c.Events.Lines.Count > 0);
        // Comparing the whole list also proves that no other event was raised before or beside the
        // failure.
        Assert.Equal([$"FailedToConnect {cause}"], c.Events.Lines);
        Assert.Equal(ClientState.Disconnected, c.Net.State);
    }

    [Fact]
    public void Connecting_to_a_port_where_nobody_listens_fails_after_the_timeout()
    {
        int port;
        // Binding to port 0 yields a free port and disposing the socket releases it, which leaves
        // a port number with no listener.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        using var net = new Loopback();
        var c = net.Add(timeoutMilliseconds: 600);
        c.Net.Settings = c.Net.Settings with { Port = port };
        c.Net.Connect();
        // The wait of 5 seconds leaves ample room for the client's own timeout of 600 ms to expire
        // first.
        net.Pump(() => c.Events.Lines.Count > 0, seconds: 5);
        Assert.Equal([$"FailedToConnect {DisconnectCause.ConnectionFailed}"], c.Events.Lines);
    }

    [Fact]
    public void Disconnecting_leaves_the_room_then_the_service_and_the_master_role_passes_on()
    {
        using var net = new Loopback();
        var host = net.Creator();
        var second = net.Joiner();
        var third = net.Joiner();
        // This scene view belongs to whoever is master, so it is not the second player's yet. It
        // is checked again after the host has gone.
        var secondDoor = NetTestKit.SceneObject(second.Engine, 9).View;
        Assert.False(secondDoor.IsMine);

        host.Net.Disconnect();
        Assert.Equal(ClientState.Disconnected, host.Net.State);
        // The state changes within the Disconnect call, while the events are waited for over the
        // following steps.
        net.Pump(() => host.Events.Has("Disconnected DisconnectByClient"));
        Assert.Equal(["LeftRoom", "Disconnected DisconnectByClient"], host.Events.Lines[^2..]);

        foreach (var c in new[] { second, third })
        {
            net.Pump(() => c.Events.Has("MasterSwitched 2"));
            // Actor numbers follow the order of joining: the host was 1, so the role passes to 2.
            // The departure has to be reported before the switch.
            Assert.Equal(["PlayerLeft 1", "MasterSwitched 2"], c.Events.Lines[^2..]);
            Assert.Equal(2, c.Net.CurrentRoom!.MasterClient!.ActorNumber);
        }
        Assert.True(second.Net.IsMasterClient);
        Assert.True(secondDoor.IsMine, "room views follow the master");

        var (view, probe) = NetTestKit.SceneObject(third.Engine, 11);
        // The new master needs a view with the same id for the call to land on, and clearing its
        // probe makes the later count of 1 exact.
        NetTestKit.SceneObject(second.Engine, 11).Probe.Calls.Clear();
        view.Rpc("Ping", RpcTarget.MasterClient, 1);
        net.Pump(() => second.Net.GetView(11)!.GetComponent<RpcProbe>()!.Calls.Count == 1);
        // The sender's own copy stays untouched, since the call is meant for the master alone.
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void A_client_that_falls_silent_is_removed_after_the_timeout_and_its_objects_go_with_it()
    {
        using var net = new Loopback(new RoomServerOptions { TimeoutMilliseconds = 400 });
        var host = net.Creator("r");
        using var silent = new RawPeer(net.Server.Port);
        silent.WaitConnected();
        silent.Send(RawPeer.JoinRoom("r"));
        net.Pump(() => host.Events.Has("PlayerEntered 2"));
        // View ids are handed out in blocks per actor, and the raw peer is actor 2, so its first
        // id is 2 * ViewIdsPerActor + 1.
        silent.Send(RawPeer.Instantiate(2 * RoomProtocol.ViewIdsPerActor + 1, 2, "Avatar"));
        net.Pump(() => host.Net.GetView(2 * RoomProtocol.ViewIdsPerActor + 1) is not null);
        // The object is kept by reference because its view can no longer be looked up once it has
        // been removed.
        var avatar = host.Net.GetView(2 * RoomProtocol.ViewIdsPerActor + 1)!.GameObject;

        silent.GoSilent();
        net.Pump(() => host.Events.Has("PlayerLeft 2"), seconds: 3);
        Assert.True(avatar.IsDestroyed);
        Assert.Equal(1, net.Server.UserCount);
    }

    [Fact]
    public void A_server_that_stops_is_noticed_as_a_lost_connection()
    {
        using var net = new Loopback();
        var c = net.Creator();
        var avatar = c.Net.Instantiate("Avatar", Vector3.Zero, Quaternion.Identity)!;

        net.Server.Stop();
        net.Pump(() => c.Net.State == ClientState.Disconnected);
        net.Pump(() => c.Events.Has($"Disconnected {DisconnectCause.ServerClosed}"));
        // Even when the server ends the connection, LeftRoom comes right before Disconnected, as
        // in a leave the client asks for.
        Assert.Equal("LeftRoom", c.Events.Lines[^2]);
        Assert.True(avatar.IsDestroyed);
        Assert.Null(c.Net.CurrentRoom);
    }

    [Fact]
    public void Clocks_of_the_clients_in_a_room_agree()
    {
        using var net = new Loopback();
        var a = net.Creator();
        // The head start matters: if each clock began at its own join, the two would differ by at
        // least 0.3 seconds, far beyond the 0.01 allowed below.
        net.Settle(0.3);
        var b = net.Joiner();
        net.Settle(1.2);

        double ta = a.Net.Time, tb = b.Net.Time;
        Assert.InRange(tb - ta, -0.01, 0.01);
        Assert.True(a.Net.Time >= ta, "the clock never runs back");
    }
}
