using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.NetPresence;

/// <summary>
/// Damage that reaches a player through its avatar: hostile melee on the master client and other players'
/// shots and knives. The owner's device applies it to its own player, after checking what arrived.
/// </summary>
public sealed partial class PlayerGFX : IHitReceiver
{
    /// <summary>More damage than this in one call (ten full health bars) is not a hit any weapon deals.</summary>
    public const int MaxPeerDamage = 1000;

    /// <summary>Calls dropped as implausible (for tests and diagnostics).</summary>
    public int RejectedDamage { get; private set; }

    /// <summary>Another player's shot through the one hit path: whole points, with the shooter's avatar view. A player's own avatar never takes its own shots.</summary>
    void IHitReceiver.ReceiveHit(in HitInfo hit)
    {
        if (_own || !float.IsFinite(hit.Damage)) return;
        int damage = (int)Math.Clamp(hit.Damage, 0f, MaxPeerDamage);
        if (hit.FromId != 0) TakeDamagePlayer(damage, hit.FromId);
        else TakeDamage(damage);
    }

    public void TakeDamage(int damage) => SendToOwner(nameof(TakeDamageRPC), damage);

    public void TakeDamagePlayer(int damage, int fromID) => SendToOwner(nameof(TakeDamagePlayerRPC), damage, fromID);

    private void SendToOwner(string method, params object?[] args)
    {
        if (pv is { ViewId: not 0, Owner: { } owner }) pv.Rpc(method, owner, args);
        else Send(method, RpcTarget.All, args);
    }

    [Rpc]
    public void TakeDamageRPC(int dmg, RpcInfo info)
    {
        if (!Accept(dmg, info)) return;
        player!.TakeDamage(dmg);
    }

    [Rpc]
    public void TakeDamagePlayerRPC(int dmg, int fromID, RpcInfo info)
    {
        if (!Accept(dmg, info)) return;
        player!.TakeDamage(dmg, fromID);
    }

    /// <summary>Damage lands only on the owner's device, on its own player, and only as a plausible whole number of points.</summary>
    private bool Accept(int dmg, RpcInfo info)
    {
        if (!_own || player is null) return false;
        if (dmg is >= 0 and <= MaxPeerDamage) return true;
        RejectedDamage++;
        Log.Warning($"{GameObject.Name}: dropped damage {dmg} from player {info.SenderActorNumber}");
        return false;
    }
}
