/*
 * Carries out the requests clients send to the room server: matchmaking, room and player values,
 * remote calls, objects and view states. Handle picks a handler by the op byte; the handler parses
 * the message to its end, checks the sender's rights, changes the room and builds the answer or
 * relay in the shared _out writer. Since _out holds one message at a time, each must be sent or
 * buffered before the next Begin. Rooms also keep a buffer of past messages, which AddToRoom
 * replays to newcomers, so code that removes objects or players must prune it too.
 */
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Malformed means the bytes or their values break the protocol; Refused means a well-formed
    /// request the sender may not make now. Handled also covers requests answered with an
    /// OperationFailed reply and those that came too late to matter.
    /// </summary>
    private enum Verdict { Handled, Malformed, Refused }

    /// <summary>Handles one client message under the lock. Each handler reads and checks the whole message before acting.</summary>
    private Verdict Handle(ClientSession s, ReadOnlySpan<byte> data)
    {
        // The reader is passed on by ref so that the handler continues just after the op byte. Op
        // codes that only the server sends, such as Joined, fall to the default case and count as
        // malformed.
        var r = new MessageReader(data);
        var op = (OpCode)r.ReadByte();
        return op switch
        {
            OpCode.TimeRequest => OnTimeRequest(s, ref r),
            OpCode.CreateRoom => OnCreateRoom(s, ref r),
            OpCode.JoinRoom => OnJoinRoom(s, ref r),
            OpCode.JoinRandomRoom => OnJoinRandomRoom(s, ref r),
            OpCode.LeaveRoom => OnLeaveRoom(s, ref r),
            OpCode.SetRoomProperties => OnSetRoomProperties(s, ref r),
            OpCode.SetRoomOpen => OnSetRoomOpen(s, ref r),
            OpCode.SetNickName => OnSetNickName(s, ref r),
            OpCode.SetScore => OnScore(s, ref r, add: false),
            OpCode.AddScore => OnScore(s, ref r, add: true),
            OpCode.Rpc => OnRpc(s, ref r, data),
            OpCode.Instantiate => OnInstantiate(s, ref r, data),
            OpCode.Destroy => OnDestroy(s, ref r),
            OpCode.State => OnState(s, ref r, data),
            _ => Verdict.Malformed,
        };
    }

    private static string ReadNickName(ref MessageReader r)
    {
        // Unlike a room or method name, a nickname may be empty. A control character fails the
        // reader, so the caller's r.Done check rejects the whole message.
        var nick = r.ReadString(RoomProtocol.MaxNickNameBytes);
        if (nick.Any(char.IsControl)) r.Fail();
        return nick;
    }

    private Verdict OnTimeRequest(ClientSession s, ref MessageReader r)
    {
        double clientTime = r.ReadDouble();
        if (!r.Done) return Verdict.Malformed;
        // The client's own time is echoed so that it can measure the round trip without the server
        // keeping state: sent at 10.0 and answered at 10.2 on its clock, the trip took 0.2
        // seconds.
        _out.Begin(OpCode.TimeReply);
        _out.WriteDouble(clientTime);
        _out.WriteDouble(Now);
        Send(s);
        return Verdict.Handled;
    }

    // ---- matchmaking ----

    private Verdict OnCreateRoom(ClientSession s, ref MessageReader r)
    {
        string name = r.ReadString(RoomProtocol.MaxRoomNameBytes);
        int maxPlayers = r.ReadByte();
        bool isOpen = r.ReadBool();
        bool isVisible = r.ReadBool();
        var properties = r.ReadTable();
        var lobbyKeys = r.ReadNames(RoomProtocol.MaxLobbyKeys, RoomProtocol.MaxKeyBytes);
        string nick = ReadNickName(ref r);
        // An empty room name is valid here and asks the server to choose one; OnJoinRoom reads its
        // name with ReadName instead.
        if (!r.Done || (name.Length > 0 && !RoomProtocol.IsValidName(name))) return Verdict.Malformed;

        if (s.Room is not null)
        {
            Fail(s, OpCode.CreateRoom, RoomErrorCode.InvalidRequest, "Already in a room");
            return Verdict.Handled;
        }
        // Checked after the already-in-a-room test, so that mistake does not use up the
        // connection's join allowance.
        if (!JoinAllowed(s, OpCode.CreateRoom)) return Verdict.Handled;
        // A null value stands for an absent property, as in OnSetRoomProperties, so nulls are
        // dropped before the table is measured and stored. ToList collects the keys first because
        // the loop removes from the same dictionary.
        foreach (var key in properties.Where(p => p.Value is null).Select(p => p.Key).ToList()) properties.Remove(key);
        // The table may take half a message at most: with a limit of 8,192 bytes that is 4,096,
        // counting the names, type tags and two-byte entry count. The Joined message must carry
        // the player list beside it.
        if (TableBytes(properties) > _options.MaxMessageBytes / 2)
        {
            Fail(s, OpCode.CreateRoom, RoomErrorCode.InvalidRequest, "Room properties are too large");
            return Verdict.Handled;
        }
        if (name.Length == 0) name = UniqueName(s.Lobby);
        else if (s.Lobby.Rooms.ContainsKey(name))
        {
            Fail(s, OpCode.CreateRoom, RoomErrorCode.RoomNameTaken, $"A room named {name} already exists");
            return Verdict.Handled;
        }

        // Zero asks for the server's own limit and a larger wish is cut down to it: with a limit
        // of 20, a request for 0 or 50 gives 20 and a request for 8 gives 8.
        int max = maxPlayers == 0 ? _options.MaxPlayersPerRoom : Math.Min(maxPlayers, _options.MaxPlayersPerRoom);
        var room = new ServerRoom(name, s.Lobby, max, isOpen, isVisible, properties, lobbyKeys, _options.MaxActorNumber);
        // Rooms finds a room by name and Order keeps creation order for random joins. Both must
        // change together, here and when RemoveFromRoom closes the room.
        s.Lobby.Rooms.Add(name, room);
        s.Lobby.Order.Add(room);
        Log?.Invoke($"room '{name}' opened");
        s.NickName = nick;
        AddToRoom(s, room, created: true);
        return Verdict.Handled;
    }

    private Verdict OnJoinRoom(ClientSession s, ref MessageReader r)
    {
        string name = r.ReadName(RoomProtocol.MaxRoomNameBytes);
        string nick = ReadNickName(ref r);
        if (!r.Done) return Verdict.Malformed;

        // The first failing check decides the error code, so a room both closed and full reports
        // closed. The empty branch is deliberate, as JoinAllowed has already sent its own failure.
        // A room with no actor number left also reports closed, even if it has space for players.
        if (s.Room is not null) Fail(s, OpCode.JoinRoom, RoomErrorCode.InvalidRequest, "Already in a room");
        else if (!JoinAllowed(s, OpCode.JoinRoom)) { }
        else if (!s.Lobby.Rooms.TryGetValue(name, out var room)) Fail(s, OpCode.JoinRoom, RoomErrorCode.RoomDoesNotExist, "Room does not exist");
        else if (!room.IsOpen || !room.HasFreeActor) Fail(s, OpCode.JoinRoom, RoomErrorCode.RoomClosed, "Room is closed");
        else if (room.Players.Count >= room.MaxPlayers) Fail(s, OpCode.JoinRoom, RoomErrorCode.RoomFull, "Room is full");
        else
        {
            s.NickName = nick;
            AddToRoom(s, room, created: false);
        }
        return Verdict.Handled;
    }

    private Verdict OnJoinRandomRoom(ClientSession s, ref MessageReader r)
    {
        var expected = r.ReadTable();
        int maxPlayers = r.ReadByte();
        string nick = ReadNickName(ref r);
        if (!r.Done) return Verdict.Malformed;

        if (s.Room is not null)
        {
            Fail(s, OpCode.JoinRandomRoom, RoomErrorCode.InvalidRequest, "Already in a room");
            return Verdict.Handled;
        }
        if (!JoinAllowed(s, OpCode.JoinRandomRoom)) return Verdict.Handled;
        // Find returns the first match in creation order, so random joins fill the oldest suitable
        // room before newer ones.
        var room = s.Lobby.Order.Find(room => Matches(room, expected, maxPlayers));
        if (room is null)
        {
            Fail(s, OpCode.JoinRandomRoom, RoomErrorCode.NoMatchFound, "No match found");
            return Verdict.Handled;
        }
        s.NickName = nick;
        AddToRoom(s, room, created: false);
        return Verdict.Handled;
    }

    /// <summary>Open, visible, not full, the expected maximum (0: any) and every expected lobby-listed property equal.</summary>
    private static bool Matches(ServerRoom room, Dictionary<string, object?> expected, int maxPlayers)
    {
        if (!room.IsOpen || !room.IsVisible || room.Players.Count >= room.MaxPlayers || !room.HasFreeActor) return false;
        if (maxPlayers != 0 && room.MaxPlayers != maxPlayers) return false;
        foreach (var (key, value) in expected)
        {
            // A key the room does not list for the lobby never matches, even when the expected
            // value is null. Equals compares boxed values by type as well as content, so an int 1
            // does not match a byte 1.
            if (Array.IndexOf(room.LobbyKeys, key) < 0 || !Equals(room.Properties.GetValueOrDefault(key), value)) return false;
        }
        return true;
    }

    /// <summary>Joins and creates are limited per connection, so join-and-leave loops cannot churn a room.</summary>
    private bool JoinAllowed(ClientSession s, OpCode op)
    {
        // On refusal this sends the failure reply itself, so callers just return Handled.
        if (s.Joins.TryTake()) return true;
        Counters.CountRateLimited();
        Fail(s, op, RoomErrorCode.TooManyRequests, "Too many joins; wait a moment");
        return false;
    }

    private void AddToRoom(ClientSession s, ServerRoom room, bool created)
    {
        // Callers must already have checked that the session is in no room and that the room has
        // space and a free actor number. They must also have set NickName, because it is announced
        // below.
        s.Room = room;
        s.Actor = room.TakeActor();
        s.Score = 0;
        room.Players.Add(s);
        // Only the first player to enter becomes master here; later changes of master happen in
        // RemoveFromRoom.
        room.Master ??= s;

        _out.Begin(OpCode.PlayerEntered);
        _out.WriteInt(s.Actor);
        _out.WriteString(s.NickName);
        _out.WriteInt(s.Score);
        SendToRoom(room, except: s);

        _out.Begin(OpCode.Joined);
        _out.WriteBool(created);
        _out.WriteString(room.Name);
        _out.WriteByte((byte)room.MaxPlayers);
        _out.WriteBool(room.IsOpen);
        _out.WriteTable(room.Properties);
        _out.WriteStrings(room.LobbyKeys);
        _out.WriteInt(s.Actor);
        _out.WriteInt(room.Master.Actor);
        // The newcomer is already in Players, so the count and the list include them.
        _out.WriteByte((byte)room.Players.Count);
        foreach (var p in room.Players)
        {
            _out.WriteInt(p.Actor);
            _out.WriteString(p.NickName);
            _out.WriteInt(p.Score);
        }
        // Joined must go out before the buffered messages, which refer to the room and the actors
        // it introduces.
        Send(s);
        // The room's history, in order: objects to create, buffered calls, room views destroyed.
        foreach (var e in room.Buffer) Send(s, e.Data);
    }

    private Verdict OnLeaveRoom(ClientSession s, ref MessageReader r)
    {
        if (!r.Done) return Verdict.Malformed;
        if (s.Room is null) return Verdict.Refused;
        // RemoveFromRoom builds its own messages in _out, so LeftRoom can be started only after it
        // returns.
        RemoveFromRoom(s);
        _out.Begin(OpCode.LeftRoom);
        Send(s);
        return Verdict.Handled;
    }

    /// <summary>
    /// Takes a player out of their room: their objects go, and so do the calls they buffered other than as
    /// master client (requests only they stood behind); a new master is chosen, an empty room closes.
    /// </summary>
    private void RemoveFromRoom(ClientSession s)
    {
        // Requires s.Room to be set. The session leaves Players before anything is announced, so
        // the broadcasts below reach only those who remain.
        var room = s.Room!;
        s.Room = null;
        room.Players.Remove(s);
        LeaveStates(s);
        // The matches are copied to a list first because RemoveObject changes room.Objects during
        // the loop.
        foreach (var obj in room.Objects.Values.Where(o => o.Owner == s.Actor).ToList()) RemoveObject(room, obj);
        int actor = s.Actor;
        // RemoveObject has already dropped what was buffered under the player's objects. This
        // catches the rest, such as calls on room views, and keeps those made as master because
        // they still describe the room.
        Unbuffer(room, e => e.Sender == actor && !e.ByMaster);
        room.FreeActor(actor);

        if (room.Players.Count == 0)
        {
            room.Lobby.Rooms.Remove(room.Name);
            room.Lobby.Order.Remove(room);
            Log?.Invoke($"room '{room.Name}' closed");
            return;
        }
        // No destroy message is built for the objects removed above; remaining clients must take
        // PlayerLeft as the sign to drop them.
        _out.Begin(OpCode.PlayerLeft);
        _out.WriteInt(s.Actor);
        SendToRoom(room, except: null);
        if (room.Master != s) return;
        // AddToRoom appends to Players, so the first entry is the player who has been in the room
        // longest.
        room.Master = room.Players[0];
        _out.Begin(OpCode.MasterChanged);
        _out.WriteInt(room.Master.Actor);
        SendToRoom(room, except: null);
    }

    private static void RemoveObject(ServerRoom room, Instantiation obj)
    {
        room.Objects.Remove(obj.BaseId);
        // An object owns Count consecutive ids from its base: base 300,001 with count 3 covers
        // 300,001 to 300,003. Its creation message and the calls on any of its views are buffered
        // under the base id, so one Unbuffer clears them together.
        for (int i = 0; i < obj.Count; i++) room.Views.Remove(obj.BaseId + i);
        Unbuffer(room, obj.BaseId);
    }

    // ---- room and player values ----

    private Verdict OnSetRoomProperties(ClientSession s, ref MessageReader r)
    {
        var changes = r.ReadTable();
        if (!r.Done) return Verdict.Malformed;
        // Room-wide values are the master client's to decide; a player changes only its own score and nickname.
        if (s.Room is not { } room || room.Master != s) return Verdict.Refused;
        // The changes are tried on a copy, so a result that is too large is refused with the
        // room's properties untouched.
        var merged = new Dictionary<string, object?>(room.Properties, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            if (value is null) merged.Remove(key);
            else merged[key] = value;
        }
        if (merged.Count > RoomProtocol.MaxTableEntries || TableBytes(merged) > _options.MaxMessageBytes / 2) return Verdict.Refused;
        room.Properties.Clear();
        foreach (var (key, value) in merged) room.Properties[key] = value;

        _out.Begin(OpCode.RoomProperties);
        // Sends the changes rather than the merged table. Nulls stay in, since they are how
        // clients learn that a key was removed.
        _out.WriteTable(changes);
        SendToRoom(room, except: null);
        return Verdict.Handled;
    }

    private int TableBytes(Dictionary<string, object?> table)
    {
        // Measures by really writing the table, so the size always agrees with the wire format. It
        // uses _scratch so that a message in _out is not overwritten.
        _scratch.Clear();
        _scratch.WriteTable(table);
        return _scratch.Length;
    }

    private Verdict OnSetRoomOpen(ClientSession s, ref MessageReader r)
    {
        bool open = r.ReadBool();
        if (!r.Done) return Verdict.Malformed;
        if (s.Room is not { } room || room.Master != s) return Verdict.Refused;
        room.IsOpen = open;
        _out.Begin(OpCode.RoomOpen);
        _out.WriteBool(open);
        SendToRoom(room, except: null);
        return Verdict.Handled;
    }

    private Verdict OnSetNickName(ClientSession s, ref MessageReader r)
    {
        string nick = ReadNickName(ref r);
        if (!r.Done) return Verdict.Malformed;
        s.NickName = nick;
        // Outside a room there is no one to tell, so the name is only stored; creating or joining
        // a room replaces it with the one in that request.
        if (s.Room is not { } room) return Verdict.Handled;
        _out.Begin(OpCode.PlayerNickName);
        _out.WriteInt(s.Actor);
        _out.WriteString(nick);
        SendToRoom(room, except: null);
        return Verdict.Handled;
    }

    private Verdict OnScore(ClientSession s, ref MessageReader r, bool add)
    {
        int value = r.ReadInt();
        if (!r.Done) return Verdict.Malformed;
        if (s.Room is not { } room) return Verdict.Refused;
        // The sum is made in long and then clamped, so it stops at the int limits instead of
        // wrapping: 2,147,483,000 plus 1,000 gives 2,147,483,647. Clients are sent the resulting
        // total, not the step.
        s.Score = add ? (int)Math.Clamp((long)s.Score + value, int.MinValue, int.MaxValue) : value;
        _out.Begin(OpCode.PlayerScore);
        _out.WriteInt(s.Actor);
        _out.WriteInt(s.Score);
        SendToRoom(room, except: null);
        return Verdict.Handled;
    }

    // ---- views ----

    private Verdict OnRpc(ClientSession s, ref MessageReader r, ReadOnlySpan<byte> data)
    {
        int viewId = r.ReadInt();
        var route = (RpcRoute)r.ReadByte();
        int targetActor = r.ReadInt();
        // Marks where the method name and arguments begin, after the op code, view id, route and
        // target actor (1 + 4 + 1 + 4 = byte 10). The reads that follow only validate; the same
        // bytes are later copied to the relay without decoding them.
        int callStart = r.Position;
        r.ReadName(RoomProtocol.MaxMethodBytes);
        int count = r.ReadByte();
        if (count > RoomProtocol.MaxRpcArguments) return Verdict.Malformed;
        for (int i = 0; i < count; i++) r.SkipValue();
        if (!r.Done || viewId <= 0 || route > RpcRoute.Player) return Verdict.Malformed;
        if (s.Room is not { } room) return Verdict.Refused;

        int key;
        if (viewId >= RoomProtocol.ViewIdsPerActor)
        {
            // A call for an object destroyed meanwhile has no one to reach.
            if (!room.Views.TryGetValue(viewId, out var obj)) return Verdict.Handled;
            // Buffering under the base id, not the called view's id, makes calls on any view of
            // the object disappear when the object is removed.
            key = obj.BaseId;
        }
        else
        {
            if (room.DestroyedRoomViews.Contains(viewId)) return Verdict.Handled;
            key = viewId;
        }

        // The sender's number and master flag come from the session and room, so a client cannot
        // claim them. Route and target are left out because they matter only to the server.
        _out.Begin(OpCode.RelayedRpc);
        _out.WriteInt(s.Actor);
        _out.WriteByte(room.Master == s ? RoomProtocol.SentByMasterFlag : (byte)0);
        _out.WriteInt(viewId);
        _out.WriteBytes(data[callStart..]);
        // Buffered routes store the call for later joiners as well as sending it now. A call to a
        // player who is not in the room is dropped silently and still counts as handled.
        switch (route)
        {
            case RpcRoute.Others: SendToRoom(room, except: s); break;
            case RpcRoute.OthersBuffered: Buffer(room, key, s); SendToRoom(room, except: s); break;
            case RpcRoute.All: SendToRoom(room, except: null); break;
            case RpcRoute.AllBuffered: Buffer(room, key, s); SendToRoom(room, except: null); break;
            case RpcRoute.MasterClient: if (room.Master is { } master) Send(master); break;
            case RpcRoute.Player: if (room.GetPlayer(targetActor) is { } target) Send(target); break;
        }
        return Verdict.Handled;
    }

    private Verdict OnInstantiate(ClientSession s, ref MessageReader r, ReadOnlySpan<byte> data)
    {
        int baseId = r.ReadInt();
        int count = r.ReadByte();
        string path = r.ReadString(RoomProtocol.MaxPathBytes);
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        if (!r.Done || count is < 1 or > RoomProtocol.MaxViewsPerObject || !RoomProtocol.IsSafeContentPath(path)
            || !RoomProtocol.IsPlausiblePosition(position) || !RoomProtocol.IsPlausibleRotation(rotation)) return Verdict.Malformed;
        if (s.Room is not { } room) return Verdict.Refused;

        // Computed in long because a base id near the int maximum plus the count would overflow.
        long last = (long)baseId + count - 1;
        // The whole range must lie in the sender's block, whose first id may not be a base. Actor
        // 3 owns 300,000 to 399,999, so base 300,000 is refused, and so is base 399,990 with 20
        // views, whose last id is 400,009.
        if (baseId % RoomProtocol.ViewIdsPerActor == 0 || RoomProtocol.ActorOfView(baseId) != s.Actor
            || last / RoomProtocol.ViewIdsPerActor != s.Actor) return Verdict.Refused;
        // Every id is checked before any is added, so a clash leaves no half-registered object.
        for (int i = 0; i < count; i++)
            if (room.Views.ContainsKey(baseId + i)) return Verdict.Refused;

        var obj = new Instantiation(s.Actor, baseId, count);
        room.Objects.Add(baseId, obj);
        for (int i = 0; i < count; i++) room.Views.Add(baseId + i, obj);

        _out.Begin(OpCode.RelayedInstantiate);
        _out.WriteInt(s.Actor);
        // Everything after the op code is relayed as received, and the buffered copy lets later
        // joiners create the object too.
        _out.WriteBytes(data[1..]);
        Buffer(room, baseId, s);
        SendToRoom(room, except: s);
        return Verdict.Handled;
    }

    private Verdict OnDestroy(ClientSession s, ref MessageReader r)
    {
        int viewId = r.ReadInt();
        if (!r.Done || viewId <= 0) return Verdict.Malformed;
        if (s.Room is not { } room) return Verdict.Refused;

        _out.Begin(OpCode.RelayedDestroy);
        _out.WriteInt(s.Actor);
        _out.WriteInt(viewId);
        if (viewId >= RoomProtocol.ViewIdsPerActor)
        {
            // Objects is keyed by base id, so an object is destroyed through its first view. No
            // destroy is buffered for it, because RemoveObject also takes the creation message out
            // of the history.
            if (!room.Objects.TryGetValue(viewId, out var obj)) return Verdict.Handled; // gone already
            if (obj.Owner != s.Actor) return Verdict.Refused;
            RemoveObject(room, obj);
        }
        else
        {
            if (room.Master != s) return Verdict.Refused;
            // Add returns false for a view already destroyed, so a repeated request is neither
            // buffered nor relayed again.
            if (!room.DestroyedRoomViews.Add(viewId)) return Verdict.Handled;
            // Old calls on the view are cleared before the destroy is buffered under the same key;
            // the other way round, the destroy would be removed as well. It has to stay in the
            // history because room views belong to the scene and newcomers would otherwise still
            // have them.
            Unbuffer(room, viewId);
            Buffer(room, viewId, s);
        }
        SendToRoom(room, except: s);
        return Verdict.Handled;
    }

    private Verdict OnState(ClientSession s, ref MessageReader r, ReadOnlySpan<byte> data)
    {
        double sentAt = r.ReadDouble();
        bool allowed = s.Room is not null;
        // Parsing goes on after a view the sender does not control, so a broken message is
        // reported as malformed rather than refused. One such view refuses the whole message. The
        // r.Ok test ends the loop once a read fails.
        while (r.Ok && !r.AtEnd)
        {
            int viewId = r.ReadInt();
            r.ReadBytes(r.ReadUShort());
            if (allowed) allowed = Controls(s, viewId);
        }
        if (!r.Done || !RoomProtocol.IsPlausibleTime(sentAt, Now)) return Verdict.Malformed;
        if (!allowed) return Verdict.Refused;

        _out.Begin(OpCode.RelayedState);
        _out.WriteInt(s.Actor);
        // Copies the send time and entries unchanged after the actor number, so the relay is four
        // bytes longer than the client's message, as RoomProtocol.RelayOverhead states.
        _out.WriteBytes(data[1..]);
        RelayState(s.Room!, s);
        return Verdict.Handled;
    }

    /// <summary>The owner controls an instantiated view; the master client controls the room's views.</summary>
    private static bool Controls(ClientSession s, int viewId)
    {
        // Requires the session to be in a room; OnState calls this only while allowed is true,
        // which starts out false without one. Unknown ids, and ids of zero or below, are
        // controlled by no one.
        var room = s.Room!;
        if (viewId >= RoomProtocol.ViewIdsPerActor) return room.Views.TryGetValue(viewId, out var obj) && obj.Owner == s.Actor;
        return viewId > 0 && room.Master == s && !room.DestroyedRoomViews.Contains(viewId);
    }
}
