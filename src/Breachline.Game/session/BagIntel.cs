using Breachline.Game.Sensing;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>An intel bag: the first player its volume counts takes it, for everybody and for anyone joining later.</summary>
public sealed class BagIntel : Behaviour
{
    /// <summary>The volume around the bag that counts players.</summary>
    public DetectObstruction? PlayerDetect;

    public bool isTaken;

    public NetworkView? pv;

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        PlayerDetect ??= GetComponentInChildren<DetectObstruction>(includeInactive: true);
    }

    protected override void Update()
    {
        if (isTaken || PlayerDetect is not { count: > 0 }) return;
        isTaken = true;
        // Buffered in the room: a player joining later takes it as gone.
        if (pv is not null) pv.Rpc(nameof(BagTaken), RpcTarget.AllBufferedViaServer);
        else BagTaken();
    }

    [Rpc]
    public void BagTaken()
    {
        isTaken = true;
        // Hidden here at once; the master's removal may reach a joiner only after the map is built.
        GameObject.SetActive(false);
        if (Engine.Net.IsMasterClient && pv is { ViewId: not 0 }) Engine.Net.Destroy(pv);
    }
}
