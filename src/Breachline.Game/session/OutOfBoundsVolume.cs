using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// A volume outside the playable map: the local player entering it falls out of bounds, unless the mission
/// has already ended (a player who jumped out of the plane is extracted, not lost).
/// </summary>
public sealed class OutOfBoundsVolume : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger || other.GameObject.GetComponentInParent<RigidbodyFirstPersonController>(includeInactive: true) is null) return;
        var context = MissionContext.Of(Engine);
        if (context.Manager is { GameEnd: true }) return;
        var player = context.LocalPlayer ?? context.Manager?.player;
        if (player is not null && other.GameObject.GetComponentInParent<Player>(includeInactive: true) == player) player.DieOutOfBounds();
    }
}
