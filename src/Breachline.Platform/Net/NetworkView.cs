using Breachline.Protocol;

namespace Breachline.Platform;

/// <summary>
/// The network identity of an object: its view id, its owner, its remote calls and its synchronised state.
/// Scene objects get a fixed <see cref="ViewId"/> (below <see cref="RoomProtocol.ViewIdsPerActor"/>) from
/// their content and belong to the room, whose master client controls them; network-instantiated
/// objects get ids from their creator's block and belong to the creator.
/// </summary>
public sealed class NetworkView : Behaviour
{
    private int _viewId;
    private INetworkObserved[]? _observed;

    internal bool Registered;

    /// <summary>Creator's actor number for network-instantiated views, 0 for room views.</summary>
    internal int OwnerActor;

    /// <summary>View id of the instantiated object's root view, 0 for room views.</summary>
    internal int RootViewId;

    /// <summary>The id that names this view on every device. Set in content for scene objects; fixed once the view is live.</summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (Registered) throw new InvalidOperationException($"view {_viewId} on '{Name}' is live; its id cannot change");
            _viewId = value;
        }
    }

    /// <summary>The player who created this object; null for room views (and outside a room).</summary>
    public RoomPlayer? Owner => OwnerActor == 0 ? null : Engine.Net.CurrentRoom?.GetPlayer(OwnerActor);

    public int OwnerActorNumber => OwnerActor;

    /// <summary>A scene object's view, owned by the room and controlled by the master client.</summary>
    public bool IsRoomView => RootViewId == 0;

    /// <summary>The player whose device runs this object: its owner, or the master client for room views.</summary>
    public RoomPlayer? Controller => IsRoomView ? Engine.Net.CurrentRoom?.MasterClient : Owner;

    /// <summary>This device controls the object (always true offline and outside a room).</summary>
    public bool IsMine => Engine.Net.IsControlledLocally(this);

    /// <summary>
    /// Calls the [Rpc] method <paramref name="method"/> on the behaviours of this object on the target devices.
    /// A single null argument must be passed as <c>new object?[] { null }</c>.
    /// </summary>
    public void Rpc(string method, RpcTarget target, params object?[] args) => Engine.Net.SendRpc(this, method, target, null, args);

    /// <summary>Calls the [Rpc] method <paramref name="method"/> on one player's device.</summary>
    public void Rpc(string method, RoomPlayer target, params object?[] args) => Engine.Net.SendRpc(this, method, RpcTarget.All, target, args);

    internal INetworkObserved[] Observed => _observed ??= GameObject.GetComponents<INetworkObserved>().ToArray();

    protected internal override void Awake()
    {
        if (!Registered && _viewId != 0) Engine.Net.RegisterSceneView(this);
    }

    protected internal override void OnDestroy()
    {
        if (Registered) Engine.Net.Unregister(this);
    }

    public override string ToString() => $"NetworkView {_viewId} on '{Name}'";
}
