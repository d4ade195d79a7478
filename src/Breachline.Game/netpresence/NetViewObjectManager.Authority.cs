using Breachline.Platform;

namespace Breachline.Game.NetPresence;

/// <summary>
/// Scene-object removals are the master client's decision: the master sends them to all (buffered); any
/// other device asks the master, which sends them on. A removal that did not come from the master client is
/// ignored. Owns no fields.
/// </summary>
public sealed partial class NetViewObjectManager
{
    private void Remove(string removal, int i)
    {
        if (pv is null) return;
        if (Engine.Net.OfflineMode || Engine.Net.IsMasterClient || !Engine.Net.InRoom) pv.Rpc(removal, RpcTarget.AllBuffered, i);
        else pv.Rpc(removal == nameof(DestroyObjectNewRPC) ? nameof(DestroyObjectRequestRPC) : nameof(DeactivateObjectRequestRPC), RpcTarget.MasterClient, i);
    }

    [Rpc]
    public void DestroyObjectNewRPC(int i, RpcInfo info)
    {
        if (FromMaster(info, nameof(DestroyObjectNewRPC))) DestroyObjectNewRPC(i);
    }

    [Rpc]
    public void DeactivateObjectNewRPC(int i, RpcInfo info)
    {
        if (FromMaster(info, nameof(DeactivateObjectNewRPC))) DeactivateObjectNewRPC(i);
    }

    /// <summary>Another device asks the master client to destroy entry <paramref name="i"/> everywhere.</summary>
    [Rpc]
    public void DestroyObjectRequestRPC(int i)
    {
        if (Engine.Net.IsMasterClient && i >= 0 && i < AllPVDestroys.Count) pv?.Rpc(nameof(DestroyObjectNewRPC), RpcTarget.AllBuffered, i);
    }

    /// <summary>Another device asks the master client to deactivate entry <paramref name="i"/> everywhere.</summary>
    [Rpc]
    public void DeactivateObjectRequestRPC(int i)
    {
        if (Engine.Net.IsMasterClient && i >= 0 && i < AllPVSetActiveFalse.Count) pv?.Rpc(nameof(DeactivateObjectNewRPC), RpcTarget.AllBuffered, i);
    }

    private bool FromMaster(RpcInfo info, string call)
    {
        if (info.SentByMasterClient) return true;
        Log.Warning($"{call} from player {info.SenderActorNumber}, who is not the master client; ignored");
        return false;
    }
}
