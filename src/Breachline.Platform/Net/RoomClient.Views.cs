/*
 * Keeps the table of live network views and does the work that goes through it: remote calls,
 * creation and destruction of networked objects, and periodic state sending. Scene views register
 * themselves when they awake, while instantiated ones are given ids and an owner under an inactive
 * holder and registered before they wake. Incoming calls reach a view through ForView, which
 * stores those for missing room views until FlushReadyCalls delivers them. Outgoing messages are
 * built in the shared `_out` buffer, so each is begun, filled and sent without running other code
 * that might use it. CleanUpRoom clears what belongs to one room.
 */
using System.Numerics;
using Breachline.Protocol;
using LiteNetLib;

namespace Breachline.Platform;

public sealed partial class RoomClient
{
    /// <summary>Calls waiting for a room view that does not exist here yet (its scene is still to load).</summary>
    private const int MaxWaitingCalls = 4096;

    /// <summary>
    /// Registered views by id. A destroyed view may linger here until TryGetView or
    /// DestroyInstantiated removes it, so code that walks the table must test IsDestroyed.
    /// </summary>
    private readonly Dictionary<int, NetworkView> _views = new();
    /// <summary>
    /// Calls by the id of the room view they wait for, in arrival order.
    /// </summary>
    private readonly Dictionary<int, List<Action<NetworkView>>> _waiting = new();
    /// <summary>
    /// Ids of views that registered while calls were waiting for them; FlushReadyCalls empties it.
    /// </summary>
    private readonly List<int> _ready = new();
    /// <summary>
    /// Holds one view's state at a time, so that its size is known before it is placed in a packet.
    /// </summary>
    private readonly MessageWriter _stateScratch = new(128);
    private readonly StateWriter _stateWriter;
    private readonly StateReader _stateReader = new();
    /// <summary>
    /// The total length of the lists in `_waiting`. It must change together with them, or the
    /// MaxWaitingCalls limit drifts.
    /// </summary>
    private int _waitingCount;
    /// <summary>
    /// Where the search for free ids in the local actor's block resumes. It runs from 1, so slot 0
    /// of a block is not handed out.
    /// </summary>
    private int _nextViewSlot = 1;
    private double _nextStateSend;

    /// <summary>The live view with that id, or null.</summary>
    public NetworkView? GetView(int viewId) => TryGetView(viewId, out var view) ? view : null;

    /// <summary>
    /// Finds a view that is not destroyed, and removes a destroyed one it comes across, which frees
    /// the id. On false, `view` is null in spite of its type, so callers must test the result
    /// first.
    /// </summary>
    private bool TryGetView(int viewId, out NetworkView view)
    {
        if (_views.TryGetValue(viewId, out var found))
        {
            if (!found.IsDestroyed)
            {
                view = found;
                return true;
            }
            _views.Remove(viewId);
        }
        view = null!;
        return false;
    }

    /// <summary>
    /// Called from NetworkView.Awake. A view refused here stays unregistered, and SendRpc and
    /// Destroy then refuse it too.
    /// </summary>
    internal void RegisterSceneView(NetworkView view)
    {
        int id = view.ViewId;
        if (id is <= 0 or >= RoomProtocol.ViewIdsPerActor)
        {
            Log.Error($"{view}: a scene object's view id must be 1 to {RoomProtocol.ViewIdsPerActor - 1}");
            return;
        }
        if (TryGetView(id, out var other))
        {
            Log.Error($"{view}: view id {id} is already taken by {other}");
            return;
        }
        Register(view);
        // The calls are not run here, because the view is still in its Awake; FlushReadyCalls
        // delivers them later.
        if (_waiting.ContainsKey(id)) _ready.Add(id);
    }

    /// <summary>
    /// The view must have its final id by now: once Registered is set, the ViewId setter throws.
    /// </summary>
    private void Register(NetworkView view)
    {
        view.Registered = true;
        _views[view.ViewId] = view;
    }

    internal void Unregister(NetworkView view)
    {
        // The entry is removed only if it is this very view, so a view that has taken over the id
        // keeps its place.
        if (_views.TryGetValue(view.ViewId, out var v) && v == view) _views.Remove(view.ViewId);
        view.Registered = false;
    }

    internal bool IsControlledLocally(NetworkView view)
    {
        // With no other device to defer to, this one runs everything.
        if (_offline || _room is null) return true;
        return view.IsRoomView ? _room.MasterClient is { IsLocal: true } : view.OwnerActor == _room.LocalPlayer.ActorNumber;
    }

    /// <summary>
    /// Gives 0 for a room view while there is no master client.
    /// </summary>
    private int ControllerActor(NetworkView view) => view.IsRoomView ? _room?.MasterClient?.ActorNumber ?? 0 : view.OwnerActor;

    // ---- remote calls ----

    internal void SendRpc(NetworkView view, string method, RpcTarget target, RoomPlayer? player, object?[]? args)
    {
        // Passing a bare null to a `params` parameter yields a null array; it is taken as one null
        // argument.
        args ??= [null];
        // The name and arguments are checked before the offline branch, so a call that could not
        // be sent also throws when playing offline.
        RequireName(method, RoomProtocol.MaxMethodBytes, "method name");
        if (args.Length > RoomProtocol.MaxRpcArguments) throw new ArgumentException($"at most {RoomProtocol.MaxRpcArguments} arguments", nameof(args));
        for (int i = 0; i < args.Length; i++) RequireValue(args[i], $"argument {i} of {method}");
        if (!view.Registered)
        {
            Log.Error($"{view} has no live view id; {method} was not sent");
            return;
        }

        if (_offline)
        {
            // Offline there is nobody else, so the two Others targets do nothing and the rest run
            // here, with this player as master.
            bool here = player is null ? target is not (RpcTarget.Others or RpcTarget.OthersBuffered) : player.IsLocal;
            if (here) RunRpc(view, method, args, _room?.LocalPlayer.ActorNumber ?? 0, byMaster: true);
            return;
        }
        if (State != ClientState.InRoom || _room is null)
        {
            Log.Warning($"{method} on {view} was not sent: not in a room");
            return;
        }

        int me = _room.LocalPlayer.ActorNumber;
        bool master = IsMasterClient;
        // A named player takes precedence over `target`, which is not looked at here.
        if (player is not null)
        {
            if (player.IsLocal) RunRpc(view, method, args, me, master);
            else SendRpcMessage(view, method, RpcRoute.Player, player.ActorNumber, args);
            return;
        }
        // All and AllBuffered run the call here at once and send it to the others. The two
        // ViaServer targets only send it, leaving the run on this device to the relayed message.
        // Where a call runs locally first, any calls made by its method are finished with `_out`
        // before this one begins to fill it.
        switch (target)
        {
            case RpcTarget.All:
                RunRpc(view, method, args, me, master);
                SendRpcMessage(view, method, RpcRoute.Others, 0, args);
                break;
            case RpcTarget.AllBuffered:
                RunRpc(view, method, args, me, master);
                SendRpcMessage(view, method, RpcRoute.OthersBuffered, 0, args);
                break;
            case RpcTarget.Others: SendRpcMessage(view, method, RpcRoute.Others, 0, args); break;
            case RpcTarget.OthersBuffered: SendRpcMessage(view, method, RpcRoute.OthersBuffered, 0, args); break;
            case RpcTarget.AllViaServer: SendRpcMessage(view, method, RpcRoute.All, 0, args); break;
            case RpcTarget.AllBufferedViaServer: SendRpcMessage(view, method, RpcRoute.AllBuffered, 0, args); break;
            case RpcTarget.MasterClient:
                if (master) RunRpc(view, method, args, me, master);
                else SendRpcMessage(view, method, RpcRoute.MasterClient, 0, args);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(target), target, null);
        }
    }

    private void SendRpcMessage(NetworkView view, string method, RpcRoute route, int targetActor, object?[] args)
    {
        _out.Begin(OpCode.Rpc);
        _out.WriteInt(view.ViewId);
        _out.WriteByte((byte)route);
        _out.WriteInt(targetActor);
        _out.WriteString(method);
        _out.WriteByte((byte)args.Length);
        foreach (var a in args) _out.WriteValue(a);
        // The size is known only after writing. Throwing here leaves the message unsent, and the
        // next Begin starts another.
        if (_out.Length > Settings.MaxMessageBytes)
            throw new ArgumentException($"{method} on {view}: the call is {_out.Length} bytes; the room server takes at most {Settings.MaxMessageBytes}");
        SendReliable();
    }

    private void RunRpc(NetworkView view, string method, object?[] args, int senderActor, bool byMaster)
    {
        // The player is null when the sender has already left the room; the actor number is still
        // passed on.
        var info = new RpcInfo(senderActor, _room?.GetPlayer(senderActor), view, byMaster);
        if (RpcMethods.Invoke(view, method, args, info) == 0) RpcMethods.ReportMissing(view, method, args);
    }

    /// <summary>A remote call or destruction for a view; room views not here yet keep it until they appear.</summary>
    private void ForView(int viewId, Action<NetworkView> action)
    {
        if (TryGetView(viewId, out var view))
        {
            action(view);
            return;
        }
        if (viewId >= RoomProtocol.ViewIdsPerActor) return; // an instantiated object destroyed here already
        // One limit covers the calls for all ids together, so memory stays bounded even if the
        // views never appear.
        if (_waitingCount >= MaxWaitingCalls)
        {
            DroppedMessages++;
            Log.Warning($"dropped a call for view {viewId}: too many calls wait for views that do not exist");
            return;
        }
        if (!_waiting.TryGetValue(viewId, out var list)) _waiting[viewId] = list = new List<Action<NetworkView>>(2);
        list.Add(action);
        _waitingCount++;
    }

    /// <summary>Delivers calls that waited for room views registered since the last frame, in arrival order.</summary>
    private void FlushReadyCalls()
    {
        if (_ready.Count == 0) return;
        // Works on a copy, because a call may register further views and so add to `_ready`; those
        // wait for the next flush.
        var ready = _ready.ToArray();
        _ready.Clear();
        foreach (int id in ready)
        {
            // The order of the tests matters: if the view is gone again, its calls are not removed
            // and keep waiting for the next view with that id.
            if (!TryGetView(id, out var view) || !_waiting.Remove(id, out var calls)) continue;
            _waitingCount -= calls.Count;
            foreach (var call in calls)
            {
                // A call may destroy the view; the rest of its calls are then discarded. They have
                // already left the count.
                if (view.IsDestroyed || !view.Registered) break;
                call(view);
            }
        }
    }

    // ---- network instantiation ----

    /// <summary>
    /// Creates the template at <paramref name="resourcePath"/> here and on every device of the room, late joiners
    /// included. Its root must carry a <see cref="NetworkView"/>; the views of the object get consecutive ids,
    /// depth first. Returns null (and logs) outside a room.
    /// </summary>
    public GameObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation)
    {
        if (State != ClientState.InRoom || _room is null)
        {
            Log.Error($"Instantiate({resourcePath}) needs a room");
            return null;
        }
        // Receivers make the same test in SpawnRemote, so a bad pose is stopped before anything is
        // built or sent.
        if (!RoomProtocol.IsPlausiblePosition(position) || !RoomProtocol.IsPlausibleRotation(rotation))
            throw new ArgumentException($"Instantiate({resourcePath}): the pose {position} {rotation} is not finite, too far out or not a rotation; every receiver would refuse it");
        var template = _engine.Content.GetTemplate(resourcePath);
        var build = BuildInactive(template, position, rotation);
        int count = build.Views.Count;
        if (build.Root.GetComponent<NetworkView>() is null || count > RoomProtocol.MaxViewsPerObject)
        {
            build.Discard(_engine);
            throw new InvalidOperationException($"template '{resourcePath}' needs a NetworkView on its root and at most {RoomProtocol.MaxViewsPerObject} views");
        }
        int me = _room.LocalPlayer.ActorNumber;
        int baseId = AllocateViewIds(me, count);
        if (baseId == 0)
        {
            build.Discard(_engine);
            Log.Error($"Instantiate({resourcePath}): no free view ids left");
            return null;
        }
        // Ids and owner must be set before Activate. Awake then finds the views registered and
        // doesn't try to register them as scene views, whose id range they lie outside.
        AssignViews(build.Views, baseId, me);
        if (!_offline)
        {
            // Sent before Activate, so that calls made by behaviours as they wake are sent after
            // the message that creates their object.
            _out.Begin(OpCode.Instantiate);
            _out.WriteInt(baseId);
            _out.WriteByte((byte)count);
            _out.WriteString(resourcePath);
            _out.WriteVector3(position);
            _out.WriteQuaternion(rotation);
            SendReliable();
        }
        build.Activate(_engine);
        return build.Root;
    }

    /// <summary>
    /// Builds another player's object here. Nothing is registered until the pose, path, ids and
    /// view count have passed; false makes HandleMessage count the message as dropped.
    /// </summary>
    private bool SpawnRemote(int sender, int baseId, int count, string path, Vector3 position, Quaternion rotation)
    {
        if (!RoomProtocol.IsPlausiblePosition(position) || !RoomProtocol.IsPlausibleRotation(rotation))
        {
            Log.Warning($"player {sender} instantiated '{path}' at an absurd pose {position} {rotation}; dropped");
            return false;
        }
        rotation = Quaternion.Normalize(rotation);
        if (!ContentPaths.IsSafeRelativePath(path) || !_engine.Content.TemplateExists(path))
        {
            Log.Warning($"player {sender} instantiated '{path}', which is not a template here");
            return false;
        }
        // Both ends of the id range must lie in the sender's block. With N ids per actor, baseId
        // 3N-1 and count 2 would reach 3N, the start of actor 3's block, so actor 2 is refused.
        if (RoomProtocol.ActorOfView(baseId) != sender || RoomProtocol.ActorOfView(baseId + count - 1) != sender) return false;
        for (int i = 0; i < count; i++)
            if (TryGetView(baseId + i, out _)) return false;

        Template template;
        // A template can exist and still fail to load; a ContentException then costs this one
        // message and doesn't leave the handler.
        try { template = _engine.Content.GetTemplate(path); }
        catch (ContentException e)
        {
            Log.Warning($"player {sender} instantiated '{path}': {e.Message}");
            return false;
        }
        var build = BuildInactive(template, position, rotation);
        // Ids are given out by position, so with a different number of views the same id could
        // name different views on two devices.
        if (build.Views.Count != count || build.Root.GetComponent<NetworkView>() is null)
        {
            build.Discard(_engine);
            Log.Warning($"player {sender} instantiated '{path}' with {count} views; here it has {build.Views.Count}");
            return false;
        }
        AssignViews(build.Views, baseId, sender);
        build.Activate(_engine);
        return true;
    }

    /// <summary>An object built under an inactive holder, so no behaviour wakes before its views have ids and owner.</summary>
    private readonly record struct InactiveBuild(GameObject Holder, GameObject Root, List<NetworkView> Views)
    {
        public void Activate(Engine engine)
        {
            // Leaving the inactive holder is what lets the object wake, and `true` keeps its world
            // pose. The holder is removed even if this throws.
            try { Root.Transform.SetParent(null, true); }
            finally { engine.DestroyImmediate(Holder); }
        }

        /// <summary>
        /// The root is still a child of the holder and is destroyed with it.
        /// </summary>
        public void Discard(Engine engine) => engine.DestroyImmediate(Holder);
    }

    private InactiveBuild BuildInactive(Template template, Vector3 position, Quaternion rotation)
    {
        var holder = _engine.CreateObject("(network instantiation)");
        // Must come before the template is instantiated, or its behaviours would wake without ids.
        holder.SetActive(false);
        try
        {
            var root = _engine.Instantiate(template, position, rotation, holder.Transform);
            return new InactiveBuild(holder, root, root.GetComponentsInChildren<NetworkView>(includeInactive: true));
        }
        catch
        {
            _engine.DestroyImmediate(holder);
            throw;
        }
    }

    private void AssignViews(List<NetworkView> views, int baseId, int owner)
    {
        for (int i = 0; i < views.Count; i++)
        {
            var v = views[i];
            // The id is set before Register, which locks it. With base b, three views get b, b+1
            // and b+2 and share RootViewId b, so the root is the one whose two ids are equal.
            v.ViewId = baseId + i;
            v.OwnerActor = owner;
            v.RootViewId = baseId;
            Register(v);
        }
    }

    /// <summary>The first id of <paramref name="count"/> consecutive free ids in the actor's block, or 0.</summary>
    private int AllocateViewIds(int actor, int count)
    {
        int block = actor * RoomProtocol.ViewIdsPerActor;
        for (int tries = 0; tries < RoomProtocol.ViewIdsPerActor; tries++)
        {
            // Wraps to slot 1 when the run would leave the block. With N ids per actor and the
            // next slot at N-2, two views fit in N-2 and N-1, but three would need slot N.
            if (_nextViewSlot + count > RoomProtocol.ViewIdsPerActor) _nextViewSlot = 1;
            int first = block + _nextViewSlot;
            bool free = true;
            for (int i = 0; i < count && free; i++) free = !TryGetView(first + i, out _);
            if (free)
            {
                _nextViewSlot += count;
                return first;
            }
            // Moves on by one slot after a clash; the loop bound ends the search when the block
            // has no free run left.
            _nextViewSlot++;
        }
        return 0;
    }

    // ---- network destruction ----

    /// <summary>
    /// Destroys a network-instantiated object (given any of its views) or a room view's object, here and on
    /// every device, and drops the calls buffered for it. Only its owner, or the master client for room
    /// views, may do so.
    /// </summary>
    public void Destroy(NetworkView view)
    {
        if (!view.Registered)
        {
            Log.Error($"{view} is not a live network view");
            return;
        }
        if (!IsControlledLocally(view))
        {
            Log.Warning($"{view} is controlled by player {ControllerActor(view)}; only they can destroy it");
            return;
        }
        // Any view of an instantiated object leads to its root. If the root is no longer live, the
        // given view is destroyed here instead, but the id sent is still the root's.
        var root = view.IsRoomView ? view : GetView(view.RootViewId) ?? view;
        int id = root.IsRoomView ? root.ViewId : root.RootViewId;
        DestroyHere(root);
        if (_offline || State != ClientState.InRoom) return;
        _out.Begin(OpCode.Destroy);
        _out.WriteInt(id);
        SendReliable();
    }

    /// <summary>Destroys the object's network view everywhere; see <see cref="Destroy(NetworkView)"/>.</summary>
    public void Destroy(GameObject target)
    {
        if (target.GetComponent<NetworkView>() is { } view) Destroy(view);
        else Log.Error($"{target} has no NetworkView to destroy it by");
    }

    private void DestroyHere(NetworkView view)
    {
        // Views are unregistered before the object is destroyed, so lookups by id stop finding
        // them at once. The RootViewId test leaves out views of other network objects that were
        // parented under this one.
        if (view.IsRoomView) Unregister(view);
        else
        {
            foreach (var v in view.GameObject.GetComponentsInChildren<NetworkView>(includeInactive: true))
                if (v.RootViewId == view.RootViewId) Unregister(v);
        }
        _engine.Destroy(view.GameObject);
    }

    private void DestroyInstantiated(Func<NetworkView, bool> which)
    {
        // The list is made first because DestroyHere removes entries from `_views`. Picking roots
        // alone means each object is destroyed once, together with its children.
        var roots = _views.Values.Where(v => !v.IsRoomView && v.ViewId == v.RootViewId && !v.IsDestroyed && which(v)).ToList();
        foreach (var root in roots) DestroyHere(root);
        foreach (var id in _views.Where(p => p.Value.IsDestroyed).Select(p => p.Key).ToList()) _views.Remove(id);
    }

    /// <summary>Forgets the room: its network-instantiated objects are destroyed, waiting calls dropped.</summary>
    private void CleanUpRoom()
    {
        // Room views stay registered, since their scene objects outlive the room. With `_room`
        // null, IsControlledLocally then reports them as controlled here.
        DestroyInstantiated(_ => true);
        _waiting.Clear();
        _ready.Clear();
        _waitingCount = 0;
        _room = null;
    }

    // ---- state synchronisation ----

    private void SendStatesIfDue(double now)
    {
        if (_room is null || _room.PlayerCount < 2 || _connection is null) return;
        if (now < _nextStateSend) return;
        double interval = 1.0 / Math.Max(1, SendRate);
        // Keeps the average rate in spite of uneven frames. At 10 sends a second, due at 5.00 and
        // called at 5.03, the next is due at 5.10. Called at 5.25, more than an interval late, it
        // is due at 5.35, so missed sends aren't made up in a burst.
        _nextStateSend = now - _nextStateSend > interval ? now + interval : _nextStateSend + interval;

        int limit = _connection.MaxUnreliableBytes - RoomProtocol.RelayOverhead;
        double sentAt = Time;
        _out.Begin(OpCode.State);
        _out.WriteDouble(sentAt);
        // The length of a message without entries, used to tell whether one fits and whether there
        // is anything to send.
        int header = _out.Length;
        foreach (var view in _views.Values)
        {
            if (view.IsDestroyed || !view.IsActiveAndEnabled || view.Observed.Length == 0 || !IsControlledLocally(view)) continue;
            _stateScratch.Clear();
            foreach (var observer in view.Observed) observer.WriteState(_stateWriter);
            // 6 is the view id (4 bytes) plus the length (2 bytes), so a 40-byte state takes 46.
            int entry = 6 + _stateScratch.Length;
            if (_stateScratch.Length == 0) continue;
            // Such a state would not fit even into an empty message, so splitting can't help; this
            // view is skipped and the others go on.
            if (header + entry > limit || _stateScratch.Length > ushort.MaxValue)
            {
                Log.Warning($"{view}: its state of {_stateScratch.Length} bytes does not fit one packet");
                continue;
            }
            // The message is full: it is sent and a new one begun with the same `sentAt`, so the
            // states of one round share one time.
            if (_out.Length + entry > limit)
            {
                SendUnreliable();
                _out.Begin(OpCode.State);
                _out.WriteDouble(sentAt);
            }
            _out.WriteInt(view.ViewId);
            _out.WriteUShort((ushort)_stateScratch.Length);
            _out.WriteBytes(_stateScratch.Span);
        }
        if (_out.Length > header) SendUnreliable();
    }

    private void SendUnreliable()
    {
        _connection?.Send(_out.Span, DeliveryMethod.Unreliable);
        _sentThisFrame = true;
    }

    private void ApplyState(NetworkView view, byte[] data, int start, int length, double sentAt)
    {
        // One reader serves all views, so observers must take what they need during ReadState.
        // They read in the order of `Observed`, which must match the order in which the sender's
        // observers wrote.
        _stateReader.Reset(data, start, length);
        foreach (var observer in view.Observed) observer.ReadState(_stateReader, sentAt);
    }
}
