using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.NetPresence;

/// <summary>
/// What hostiles need of an avatar: its network view, the head their sight lines end at, its place in the
/// room player's tag object, and melee damage sent to the owner's device, which applies it to its own player.
/// </summary>
public sealed partial class PlayerGFX
{
    /// <summary>Most damage one melee call may carry; more is not a strike any hostile deals.</summary>
    public const int MaxHostileDamage = 1000;

    public NetworkView? pv;
    public Player? player;

    /// <summary>The point hostiles test sight lines to.</summary>
    public GameObject? head;

    protected override void Awake()
    {
        pv ??= GetComponent<NetworkView>();
        player ??= GetComponent<Player>();
        var owner = pv is null ? Engine.Net.LocalPlayer : pv.Owner;
        if (owner is not null) owner.TagObject = this;
        if (pv is { IsMine: false }) ShowOnly();
    }

    /// <summary>
    /// Another device's player: only its body is shown here, placed by the synchronised transform; its
    /// controller, first-person rig and physics stay with its owner.
    /// </summary>
    private void ShowOnly()
    {
        player?.CamRotation?.SetActive(false);
        if (GetComponent<RigidbodyFirstPersonController>() is { } controller) controller.Enabled = false;
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
    }

    /// <summary>Sends <paramref name="damage"/> to the owner's device.</summary>
    public void TakeDamage(int damage)
    {
        if (pv is { ViewId: not 0 })
        {
            if (pv.Owner is { } owner) pv.Rpc(nameof(TakeDamageRPC), owner, damage);
            else pv.Rpc(nameof(TakeDamageRPC), RpcTarget.All, damage);
        }
        else TakeDamageRPC(damage);
    }

    /// <summary>On the owner's device: the own player takes the hit, if it is a plausible whole number of points.</summary>
    [Rpc]
    public void TakeDamageRPC(int dmg)
    {
        if (player is null || pv is { IsMine: false }) return;
        if (dmg is < 0 or > MaxHostileDamage)
        {
            Log.Warning($"{GameObject.Name}: dropped damage {dmg}");
            return;
        }
        player.TakeDamage(dmg);
    }
}
