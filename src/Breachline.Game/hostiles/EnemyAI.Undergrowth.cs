using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>The Undergrowth: a crawler that circles a randomly chosen player and hurts whoever it touches.</summary>
public sealed partial class EnemyAI
{
    public const int UndergrowthDamage = 5;

    /// <summary>How far along each of the victim's axes the crawler's next spot may lie.</summary>
    public const float UndergrowthRoam = 7f;

    public void UndergrothSetup()
    {
        ScheduleRepeating(nameof(PlayerCheckWallBlock), 0f, 1f);
        ScheduleRepeating(nameof(UndergrowtMove), 1f, 1f);
        ScheduleRepeating(nameof(UndergrowthShoot), 2f, 1f);
        ScheduleRepeating(nameof(UndergrowthAttack), 2f, 0.5f);
        animator?.Play("crawl_growth");
    }

    /// <summary>Master: a random spot within 7 units along the victim's own forward and right axes.</summary>
    public void UndergrowtMove()
    {
        if (!IsMaster || LockedPlayer is not { } p) return;
        var t = p.Transform;
        Move(t.Position + Random.Range(-UndergrowthRoam, UndergrowthRoam) * t.Forward + Random.Range(-UndergrowthRoam, UndergrowthRoam) * t.Right);
    }

    public void UndergrowthShoot() { }

    public void UndergrowthAttack()
    {
        if (IsMaster && !flashed && !IsDead) AttackMelee(UndergrowthDamage);
    }

    /// <summary>Every device: the crawl freezes while flashed or standing (0.02 units or less in the last sample).</summary>
    public void UndergrowthUpdate()
    {
        if (animator is null) return;
        animator.Speed = flashed || relativeTransform.Length() * 5f <= 0.1f ? 0f : 1f;
    }
}
