using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// The remote entry points of the room-wide decisions the master client makes: the level start and mission
/// failure run only when the master client sent them (as the server saw it), the failure check only on the
/// master client. Calls from anyone else are ignored with a warning. Owns no fields.
/// </summary>
public sealed partial class Manager
{
    [Rpc]
    public void MovetoLevelStart(RpcInfo info)
    {
        if (FromMaster(info, nameof(MovetoLevelStart))) MovetoLevelStart();
    }

    [Rpc]
    public void MissionFailedRPC(RpcInfo info)
    {
        if (FromMaster(info, nameof(MissionFailedRPC))) MissionFailedRPC();
    }

    /// <summary>Sent to the master client; any player may send it, only the master acts on it.</summary>
    [Rpc]
    public void GotDownedRPC(RpcInfo info)
    {
        if (Engine.Net.IsMasterClient) GotDownedRPC();
        else Log.Warning($"{nameof(GotDownedRPC)} from player {info.SenderActorNumber} reached a device that is not the master client; ignored");
    }

    private bool FromMaster(RpcInfo info, string call)
    {
        if (info.SentByMasterClient) return true;
        Log.Warning($"{call} from player {info.SenderActorNumber}, who is not the master client; ignored");
        return false;
    }
}
