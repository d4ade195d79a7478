using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>The raised riot shield's collider ("RiotShield"): a hostile bullet stopped on it wears the shield down.</summary>
public sealed class RiotShield : Behaviour, IHitReceiver
{
    public Player? player;

    protected override void Awake() => player ??= GetComponentInParent<Player>();

    void IHitReceiver.ReceiveHit(in HitInfo hit)
    {
        if (player is { ShieldOn: true }) player.RiotShieldHit();
    }
}
