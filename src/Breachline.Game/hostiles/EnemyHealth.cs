using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>A hostile's health: the one entry through which anything hurts it.</summary>
public sealed class EnemyHealth : Behaviour, IHitReceiver
{
    /// <summary>Remaining health; negative on overkill.</summary>
    public float Health = 100f;

    /// <summary>Set once the health reaches zero; never cleared. Detection volumes skip dead hostiles.</summary>
    public bool Dead;

    /// <summary>Takes a hit of <paramref name="DMG"/>; ignored once dead. Applied locally for now.</summary>
    public void GetDamage(float DMG)
    {
        if (Dead) return;
        Health -= DMG;
        if (Health <= 0f) Dead = true;
    }

    void IHitReceiver.ReceiveHit(in HitInfo hit) => GetDamage(hit.Damage);
}
