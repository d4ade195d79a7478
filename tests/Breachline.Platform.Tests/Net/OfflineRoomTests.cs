/*
 * Exercises the room client in offline mode, where connecting, entering a room, remote calls,
 * spawning and leaving are all answered on this device. Offline hands a test an engine with the
 * mode just switched on, and OfflineInRoom goes on to create a room and run the one frame that
 * enters it. Calls change the client's state first, and the callbacks that RoomEvents records as
 * lines of text come with a later Step, so tests step before they read those lines. OfflineStarter
 * walks the same path from inside the engine, each callback making the next request. The last test
 * is the exception: it begins an online connection to show that the mode can't be switched on over
 * it.
 */
using System.Numerics;
using Breachline.Protocol;

namespace Breachline.Platform.Tests.Net;

/// <summary>A scene script as the game writes one: offline at start, then create a room and spawn its player.</summary>
internal sealed class OfflineStarter : Behaviour, IRoomCallbacks
{
    /// <summary>
    /// Null until OnJoinedRoom has run, so a test must step through the whole chain before reading
    /// it.
    /// </summary>
    public GameObject? Spawned;

    /// <summary>
    /// Setting the mode stands in for Connect: it alone leads to OnConnectedToMaster, which creates
    /// the room, and that in turn leads to OnJoinedRoom.
    /// </summary>
    protected internal override void Start() => Engine.Net.OfflineMode = true;

    public void OnConnectedToMaster() => Engine.Net.CreateRoom("0000", new RoomOptions { MaxPlayers = 4 });

    public void OnJoinedRoom() => Spawned = Engine.Net.Instantiate("Avatar", new Vector3(1, 2, 3), Quaternion.Identity);
}

public class OfflineRoomTests
{
    private static (Engine Engine, RoomEvents Events) Offline()
    {
        var engine = NetTestKit.CreateEngine(NetTestKit.CreateContent());
        var events = NetTestKit.AddEvents(engine);
        engine.Net.OfflineMode = true;
        return (engine, events);
    }

    /// <summary>
    /// CreateRoom is called here before any frame has reported the connection, and one Step is
    /// enough for both. The events already hold those lines on return, so tests that use them look
    /// only at the last entries.
    /// </summary>
    private static (Engine Engine, RoomEvents Events) OfflineInRoom()
    {
        var (engine, events) = Offline();
        engine.Net.CreateRoom("room");
        engine.Step(1);
        return (engine, events);
    }

    [Fact]
    public void Offline_mode_connects_at_once_and_reports_it_on_the_next_frame_with_no_socket()
    {
        var (engine, events) = Offline();
        Assert.True(engine.Net.IsConnected);
        Assert.False(engine.Net.Connect(), "already connected");
        Assert.Empty(events.Lines);

        engine.Step(1);
        Assert.Equal(["ConnectedToMaster"], events.Lines);
        Assert.Equal(0, engine.Net.RoundTripMilliseconds);
    }

    [Fact]
    public void The_games_own_path_runs_offline_from_start_to_a_spawned_player()
    {
        var engine = NetTestKit.CreateEngine(NetTestKit.CreateContent());
        var starter = engine.CreateObject("connect").AddComponent<OfflineStarter>();
        // Three frames are enough for Start, the connection callback and the room callback to
        // follow one another.
        engine.Step(3);

        Assert.Equal("0000", engine.Net.CurrentRoom!.Name);
        var view = starter.Spawned!.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        // The local player is actor 1, and its ids begin after one full block of ViewIdsPerActor,
        // so its first object gets the block size plus 1.
        Assert.Equal(RoomProtocol.ViewIdsPerActor + 1, view.ViewId);
        Assert.Same(engine.Net.LocalPlayer, view.Owner);
        // The probe noted these values in Awake, so the id and the owner must be set before the
        // spawned object's components wake, not after.
        Assert.Equal((view.ViewId, 1), (starter.Spawned.GetComponent<SpawnProbe>()!.ViewIdAtAwake, starter.Spawned.GetComponent<SpawnProbe>()!.OwnerAtAwake));
    }

    [Theory]
    [InlineData("create")]
    [InlineData("join")]
    [InlineData("random")]
    public void Every_way_into_a_room_succeeds_locally_with_one_player_who_is_master(string how)
    {
        var (engine, events) = Offline();
        engine.Step(1);
        // True means only that the request was accepted. The room itself is not there until the
        // next Step, as the two assertions after this one show.
        Assert.True(how switch
        {
            "create" => engine.Net.CreateRoom("1234", new RoomOptions { MaxPlayers = 4, CustomProperties = new Dictionary<string, object?> { ["level"] = 2 } }),
            "join" => engine.Net.JoinRoom("1234"),
            _ => engine.Net.JoinRandomRoom(null, 4),
        });
        Assert.False(engine.Net.InRoom, "the room is entered on the next frame");
        engine.Step(1);

        // Joining by name or at random also succeeds though nobody made the room, but only an
        // explicit create reports CreatedRoom, and it does so before JoinedRoom.
        Assert.Equal(how == "create" ? ["ConnectedToMaster", "CreatedRoom", "JoinedRoom"] : ["ConnectedToMaster", "JoinedRoom"], events.Lines);
        var room = engine.Net.CurrentRoom!;
        Assert.Equal([1], room.Players.Select(p => p.ActorNumber));
        Assert.True(engine.Net.IsMasterClient);
        Assert.True(room.LocalPlayer.IsLocal);
        if (how == "create") Assert.Equal(2, room.CustomProperties["level"]);
    }

    /// <summary>
    /// The flag tells whether the target includes the caller. The lone player is also the master,
    /// so MasterClient runs here, while both Others targets have nobody to reach.
    /// </summary>
    public static TheoryData<RpcTarget, bool> Targets => new()
    {
        { RpcTarget.All, true },
        { RpcTarget.AllBuffered, true },
        { RpcTarget.AllViaServer, true },
        { RpcTarget.AllBufferedViaServer, true },
        { RpcTarget.MasterClient, true },
        { RpcTarget.Others, false },
        { RpcTarget.OthersBuffered, false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Remote_calls_run_here_at_once_unless_meant_for_the_others(RpcTarget target, bool runs)
    {
        var (engine, _) = OfflineInRoom();
        var (view, probe) = NetTestKit.SceneObject(engine, 5);

        view.Rpc("Say", target, "hello");
        Assert.Equal(runs ? ["Say hello from 1"] : [], probe.Calls);
        // Two more frames show that a call which ran at once is not run again, as an echo for the
        // ViaServer targets would do, and that a call for the others does not turn up late.
        engine.Step(2);
        Assert.Equal(runs ? 1 : 0, probe.Calls.Count);
    }

    [Fact]
    public void A_call_to_the_local_player_runs_and_the_view_is_found_by_id()
    {
        var (engine, _) = OfflineInRoom();
        var (view, probe) = NetTestKit.SceneObject(engine, 5);
        view.Rpc("Ping", engine.Net.LocalPlayer!, 3);
        Assert.Equal(["Ping 3"], probe.Calls);
        Assert.Same(view, engine.Net.GetView(5));
    }

    [Fact]
    public void Network_instantiation_and_destruction_work_locally()
    {
        var (engine, _) = OfflineInRoom();
        var a = engine.Net.Instantiate("Avatar", Vector3.Zero, Quaternion.Identity)!;
        var b = engine.Net.Instantiate("Props/Crate", Vector3.Zero, Quaternion.Identity)!;
        int aId = a.GetComponent<NetworkView>()!.ViewId, bId = b.GetComponent<NetworkView>()!.ViewId;
        Assert.Equal(aId + 2, bId); // the avatar's gun took the id between them

        engine.Net.Destroy(a);
        // Both ids must be free straight after Destroy, the gun's aId + 1 included. The object
        // itself is checked for IsDestroyed only after the next frame.
        Assert.Null(engine.Net.GetView(aId));
        Assert.Null(engine.Net.GetView(aId + 1));
        engine.Step(1);
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);

        var c = engine.Net.Instantiate("Props/Crate", Vector3.Zero, Quaternion.Identity)!;
        // Freed ids are not handed out again: with the avatar at n, its gun at n + 1 and the crate
        // at n + 2, the new crate gets n + 3 although n and n + 1 are free.
        Assert.Equal(bId + 1, c.GetComponent<NetworkView>()!.ViewId);
    }

    [Fact]
    public void Leaving_takes_the_rooms_objects_and_disconnecting_ends_offline_mode()
    {
        var (engine, events) = OfflineInRoom();
        var avatar = engine.Net.Instantiate("Avatar", Vector3.Zero, Quaternion.Identity)!;
        var (scene, _) = NetTestKit.SceneObject(engine, 5);

        Assert.True(engine.Net.LeaveRoom());
        engine.Step(1);
        Assert.True(avatar.IsDestroyed);
        Assert.False(scene.IsDestroyed, "scene objects belong to the scene");
        Assert.Equal("LeftRoom", events.Lines[^1]);
        // Leaving goes back to the connected state and not to a disconnected one, which is why the
        // next CreateRoom needs no new connection.
        Assert.Equal(ClientState.ConnectedToMaster, engine.Net.State);

        engine.Net.CreateRoom("again");
        engine.Step(1);
        engine.Net.Disconnect();
        engine.Step(1);
        // Disconnecting inside the second room reports leaving it first and the disconnection
        // after that, so this LeftRoom is a new line and not the one checked above.
        Assert.Equal(["LeftRoom", "Disconnected DisconnectByClient"], events.Lines[^2..]);
        Assert.False(engine.Net.OfflineMode);
        Assert.False(engine.Net.IsConnected);
    }

    [Fact]
    public void Room_values_and_the_score_are_kept_locally()
    {
        var (engine, _) = OfflineInRoom();
        var room = engine.Net.CurrentRoom!;
        room.SetCustomProperties(new Dictionary<string, object?> { ["StartTime"] = 12.5 });
        room.IsOpen = false;
        engine.Net.LocalPlayer!.AddScore(5);
        engine.Net.LocalPlayer.AddScore(10);
        engine.Net.NickName = "Guest_42";

        Assert.Equal(12.5, room.CustomProperties["StartTime"]);
        Assert.False(room.IsOpen);
        Assert.Equal(15, engine.Net.LocalPlayer.Score);
        Assert.Equal("Guest_42", engine.Net.LocalPlayer.NickName);
        // Values must be of a type the wire format knows even when nothing is sent, so a DateTime
        // is refused offline as well.
        Assert.Throws<ArgumentException>(() => room.SetCustomProperties(new Dictionary<string, object?> { ["bad"] = DateTime.Now }));
    }

    [Fact]
    public void Offline_time_is_the_engines_unscaled_time()
    {
        var (engine, _) = Offline();
        double t0 = engine.Net.Time;
        engine.Time.TimeScale = 0f;
        engine.Step(30, 1f / 60f);
        // 30 frames of 1/60 s make 0.5 s. The time scale of 0 would hold scaled time still, so
        // this passes only if the clock ignores it.
        Assert.Equal(t0 + 0.5, engine.Net.Time, 6);
    }

    [Fact]
    public void Switching_offline_mode_on_while_connecting_online_is_refused()
    {
        var engine = NetTestKit.CreateEngine(NetTestKit.CreateContent());
        engine.Net.Settings = new RoomClientSettings { AppId = "app", Host = "127.0.0.1", Port = 9, TimeoutMilliseconds = 200 };
        Assert.True(engine.Net.Connect());
        // The setter refuses by logging an error and leaving the mode off; it does not throw, so a
        // caller has to read the property back to know.
        engine.Net.OfflineMode = true;
        Assert.False(engine.Net.OfflineMode);
        Assert.Contains(engine.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("offline mode"));
        engine.Dispose();
    }
}
