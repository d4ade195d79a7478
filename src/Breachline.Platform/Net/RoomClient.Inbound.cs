/*
 * Turns messages from the room server into changes of the client's state, its room and its
 * networked objects. HandleMessage reads the opcode and hands the rest to one handler, which
 * returns false to have the message counted and logged as malformed. Handlers read their fields
 * and test them before acting, except that relayed states are applied entry by entry. Session
 * replies move `State` along, while room handlers update the Room, and some then dispatch
 * callbacks. Calls, spawns, destructions and states for views go on to ForView, SpawnRemote and
 * ApplyState.
 */
using Breachline.Protocol;

namespace Breachline.Platform;

public sealed partial class RoomClient
{
    /// <summary>Applies one server message; every field is read and checked before anything changes.</summary>
    private void HandleMessage(byte[] data, int length, double receivedAt)
    {
        // The span is cut to `length`, so bytes in the buffer beyond this message can't be read as
        // part of it.
        var r = new MessageReader(data.AsSpan(0, length));
        var op = (OpCode)r.ReadByte();
        // The order of the arms matters. The first four handlers run in any state, since they
        // carry the client into and out of rooms. The guard after them swallows the remaining
        // opcodes outside a room without counting them as dropped, and lets the arms below rely on
        // a non-null `_room`.
        bool ok = op switch
        {
            OpCode.TimeReply => OnTimeReply(ref r, receivedAt),
            OpCode.Joined => OnJoined(ref r),
            OpCode.OperationFailed => OnOperationFailed(ref r),
            OpCode.LeftRoom => OnLeftRoom(ref r),
            _ when State != ClientState.InRoom || _room is null => true, // room traffic after leaving
            OpCode.PlayerEntered => OnPlayerEntered(ref r, _room),
            OpCode.PlayerLeft => OnPlayerLeft(ref r, _room),
            OpCode.MasterChanged => OnMasterChanged(ref r, _room),
            OpCode.RoomProperties => OnRoomProperties(ref r, _room),
            OpCode.RoomOpen => OnRoomOpen(ref r, _room),
            OpCode.PlayerNickName => OnPlayerNickName(ref r, _room),
            OpCode.PlayerScore => OnPlayerScore(ref r, _room),
            OpCode.RelayedRpc => OnRelayedRpc(ref r),
            OpCode.RelayedInstantiate => OnRelayedInstantiate(ref r),
            OpCode.RelayedDestroy => OnRelayedDestroy(ref r),
            OpCode.RelayedState => OnRelayedState(ref r, data, 0),
            OpCode.RelayedStates => OnRelayedStates(data, length),
            _ => false,
        };
        if (ok) return;
        DroppedMessages++;
        Log.Warning($"dropped a malformed {op} message from the room server");
    }

    private bool OnTimeReply(ref MessageReader r, double receivedAt)
    {
        double sent = r.ReadDouble();
        double server = r.ReadDouble();
        if (!r.Done) return false;
        _clock.AddSample(sent, server, receivedAt);
        // The first reply completes the connection, once its sample is in the clock; later replies
        // just add samples.
        if (State == ClientState.Connecting)
        {
            State = ClientState.ConnectedToMaster;
            Dispatch(c => c.OnConnectedToMaster());
        }
        return true;
    }

    private bool OnJoined(ref MessageReader r)
    {
        bool created = r.ReadBool();
        string name = r.ReadName(RoomProtocol.MaxRoomNameBytes);
        int maxPlayers = r.ReadByte();
        bool isOpen = r.ReadBool();
        var properties = r.ReadTable();
        var lobby = r.ReadNames(RoomProtocol.MaxLobbyKeys, RoomProtocol.MaxKeyBytes);
        int me = r.ReadInt();
        int master = r.ReadInt();
        int count = r.ReadByte();
        var players = new List<(int Actor, string Nick, int Score)>(count);
        // Stops once a read has failed, so a cut-off message that claims 200 players doesn't add
        // 200 entries.
        for (int i = 0; i < count && r.Ok; i++)
            players.Add((r.ReadInt(), r.ReadString(RoomProtocol.MaxNickNameBytes), r.ReadInt()));
        // The roster must contain this client, because `LocalPlayer` is set from it below and
        // would otherwise stay null.
        if (!r.Done || players.All(p => p.Actor != me)) return false;
        // A well-formed reply that arrives when no join is pending is ignored, not reported as
        // malformed.
        if (State != ClientState.Joining) return true;

        var room = new Room(this, name, maxPlayers, isOpen, properties, lobby);
        foreach (var (actor, nick, score) in players)
        {
            var p = new RoomPlayer(this, actor, nick, score, actor == me);
            room.AddPlayer(p);
            if (p.IsLocal) room.LocalPlayer = p;
            // If `master` is not on the roster, MasterClient stays null and no player counts as
            // the controller of room views.
            if (actor == master) room.MasterClient = p;
        }
        EnterRoom(room, created);
        return true;
    }

    private bool OnOperationFailed(ref MessageReader r)
    {
        var op = (OpCode)r.ReadByte();
        short code = r.ReadShort();
        string message = r.ReadString(RoomProtocol.MaxMessageTextBytes);
        if (!r.Done) return false;
        if (State != ClientState.Joining) return true;
        // The state goes back before the callback is dispatched, so a handler that tries another
        // room starts from ConnectedToMaster.
        State = ClientState.ConnectedToMaster;
        switch (op)
        {
            case OpCode.CreateRoom: Dispatch(c => c.OnCreateRoomFailed(code, message)); break;
            case OpCode.JoinRoom: Dispatch(c => c.OnJoinRoomFailed(code, message)); break;
            case OpCode.JoinRandomRoom: Dispatch(c => c.OnJoinRandomFailed(code, message)); break;
            default: return false;
        }
        return true;
    }

    private bool OnLeftRoom(ref MessageReader r)
    {
        if (!r.Done) return false;
        if (State != ClientState.Leaving) return true;
        // The room is torn down and the state reset before the dispatch, so callbacks find the old
        // room gone.
        CleanUpRoom();
        State = ClientState.ConnectedToMaster;
        Dispatch(c => c.OnLeftRoom());
        return true;
    }

    private bool OnPlayerEntered(ref MessageReader r, Room room)
    {
        int actor = r.ReadInt();
        string nick = r.ReadString(RoomProtocol.MaxNickNameBytes);
        int score = r.ReadInt();
        // Refusing an actor who is already listed keeps actor numbers unique, which GetPlayer
        // relies on when it returns the first match.
        if (!r.Done || room.GetPlayer(actor) is not null) return false;
        var p = new RoomPlayer(this, actor, nick, score, isLocal: false);
        room.AddPlayer(p);
        Dispatch(c => c.OnPlayerEnteredRoom(p));
        return true;
    }

    private bool OnPlayerLeft(ref MessageReader r, Room room)
    {
        int actor = r.ReadInt();
        // The pattern refuses both an unknown actor and the local player, whose own departure goes
        // through OnLeftRoom.
        if (!r.Done || room.GetPlayer(actor) is not { IsLocal: false } p) return false;
        room.RemovePlayer(p);
        // Until a MasterChanged message names a successor, ControllerActor gives 0 for room views
        // and this device doesn't control them.
        if (room.MasterClient == p) room.MasterClient = null;
        DestroyInstantiated(v => v.OwnerActor == actor);
        Dispatch(c => c.OnPlayerLeftRoom(p));
        return true;
    }

    private bool OnMasterChanged(ref MessageReader r, Room room)
    {
        int actor = r.ReadInt();
        if (!r.Done || room.GetPlayer(actor) is not { } p) return false;
        room.MasterClient = p;
        Dispatch(c => c.OnMasterClientSwitched(p));
        return true;
    }

    private static bool OnRoomProperties(ref MessageReader r, Room room)
    {
        var changes = r.ReadTable();
        if (!r.Done) return false;
        // Merge removes a key whose value is null, so one table can carry both new values and
        // removals.
        room.Merge(changes);
        return true;
    }

    private static bool OnRoomOpen(ref MessageReader r, Room room)
    {
        bool open = r.ReadBool();
        if (!r.Done) return false;
        room.IsOpenInternal = open;
        return true;
    }

    private static bool OnPlayerNickName(ref MessageReader r, Room room)
    {
        int actor = r.ReadInt();
        string nick = r.ReadString(RoomProtocol.MaxNickNameBytes);
        if (!r.Done || room.GetPlayer(actor) is not { } p) return false;
        p.SetNickNameFromNetwork(nick);
        return true;
    }

    private static bool OnPlayerScore(ref MessageReader r, Room room)
    {
        int actor = r.ReadInt();
        int score = r.ReadInt();
        if (!r.Done || room.GetPlayer(actor) is not { } p) return false;
        p.Score = score;
        return true;
    }

    private bool OnRelayedRpc(ref MessageReader r)
    {
        int sender = r.ReadInt();
        bool byMaster = (r.ReadByte() & RoomProtocol.SentByMasterFlag) != 0;
        int viewId = r.ReadInt();
        string method = r.ReadName(RoomProtocol.MaxMethodBytes);
        int count = r.ReadByte();
        // Checked before the array is allocated and the values are read.
        if (count > RoomProtocol.MaxRpcArguments) return false;
        var args = new object?[count];
        for (int i = 0; i < count; i++) args[i] = r.ReadValue();
        if (!r.Done || viewId <= 0) return false;
        // The lambda keeps the decoded values, so a call that has to wait for its view still runs
        // with the sender and master flag it arrived with.
        ForView(viewId, view => RunRpc(view, method, args, sender, byMaster));
        return true;
    }

    private bool OnRelayedInstantiate(ref MessageReader r)
    {
        int sender = r.ReadInt();
        int baseId = r.ReadInt();
        int count = r.ReadByte();
        string path = r.ReadString(RoomProtocol.MaxPathBytes);
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        if (!r.Done || count is < 1 or > RoomProtocol.MaxViewsPerObject) return false;
        return SpawnRemote(sender, baseId, count, path, position, rotation);
    }

    private bool OnRelayedDestroy(ref MessageReader r)
    {
        r.ReadInt(); // sender: the server checked that it may
        int viewId = r.ReadInt();
        if (!r.Done || viewId <= 0) return false;
        ForView(viewId, view =>
        {
            // An instantiated object goes only by the id of its root view, which is the id Destroy
            // sends; the id of one of its child views is ignored.
            if (view.IsRoomView || view.ViewId == view.RootViewId) DestroyHere(view);
        });
        return true;
    }

    /// <summary>
    /// <paramref name="r"/> reads one relayed state from its sender's number on; its bytes start at
    /// <paramref name="origin"/> in <paramref name="data"/> (0 for a message of its own, an entry's start in a batch).
    /// </summary>
    private bool OnRelayedState(ref MessageReader r, byte[] data, int origin)
    {
        int sender = r.ReadInt();
        double sentAt = r.ReadDouble();
        // The server refuses absurd send times; a state that still carries one is dropped whole.
        if (!RoomProtocol.IsPlausibleTime(sentAt, Time)) return false;
        // Entries follow one another to the end of the message: view id, length, then that many
        // bytes. They are applied as they are read, so a truncated entry makes the result false
        // but leaves the earlier ones applied.
        while (r.Ok && !r.AtEnd)
        {
            int viewId = r.ReadInt();
            int length = r.ReadUShort();
            int start = r.Position;
            r.ReadBytes(length);
            if (!r.Ok) break;
            // A state counts only if it comes from the view's present controller. One from a
            // former master, for an unknown view or for a view run by this device is skipped
            // without failing the message.
            if (TryGetView(viewId, out var view) && !IsControlledLocally(view) && ControllerActor(view) == sender)
                ApplyState(view, data, origin + start, length, sentAt);
        }
        return r.Ok;
    }

    /// <summary>States the server gathered for this device: the framing is checked whole, then each entry stands or falls alone, in order.</summary>
    private bool OnRelayedStates(byte[] data, int length)
    {
        // Byte 0 is the opcode, so the batch starts at index 1.
        if (!StateBatchReader.TryOpen(data.AsSpan(1, length - 1), out var batch)) return false;
        while (batch.Next(out int offset, out int size))
        {
            // Batch offsets don't count the opcode, hence the 1. An entry at offset 20 starts at
            // data[21], and a state at reader position 18 within it is then applied from data[39].
            int origin = 1 + offset;
            var r = new MessageReader(data.AsSpan(origin, size));
            if (OnRelayedState(ref r, data, origin)) continue;
            DroppedMessages++;
            Log.Warning("dropped a malformed state in a batch from the room server");
        }
        // Bad entries were counted one by one above; returning false would count the batch once
        // more.
        return true;
    }
}
