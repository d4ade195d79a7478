using Breachline.Game.Allies;
using Breachline.Game.NetPresence;
using Breachline.Game.Sensing;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>Reviving a downed team-mate by standing beside them. Owns <see cref="detectRevive"/> and <see cref="reviveTimer"/>.</summary>
public sealed partial class Player
{
    /// <summary>The volume in front of the player that reports downed team-mates within reach.</summary>
    public DetectObstruction? detectRevive;

    /// <summary>Seconds the revive in progress has lasted.</summary>
    public float reviveTimer;

    /// <summary>Seconds in reach that a revive takes, and when the gun comes back after it began.</summary>
    public const float ReviveSeconds = 2f, ReviveUnholster = 3f;

    /// <summary>The frame's revive step: start when a downed body is in reach and the hands are free, finish after 2 s, abort when the reach empties.</summary>
    private void ReviveStep()
    {
        if (detectRevive is not { } reach) return;
        if (reach.Obstruction && !IsAction && !Reviving)
        {
            HolsterNoTimer_Instant();
            Reviving = true;
            GadgetsAnim?.Play("Revive", 0, 0.01f);
            IsAction = true;
            Cancel(nameof(UnHolster));
            Schedule(nameof(UnHolster), ReviveUnholster);
        }
        if (!Reviving) return;
        reviveTimer += Time.DeltaTime;
        if (!reach.Obstruction)
        {
            Reviving = false;
            reviveTimer = 0f;
            Cancel(nameof(UnHolster));
            UnHolster();
            return;
        }
        if (reviveTimer <= ReviveSeconds) return;
        Reviving = false;
        reviveTimer = 0f;
        foreach (var go in reach.Object)
        {
            if (!go.Exists()) continue;
            go.GetComponentInParent<PlayerGFX>()?.GetRevived();
            go.GetComponentInParent<AllyAI>()?.Revive();
        }
    }
}
