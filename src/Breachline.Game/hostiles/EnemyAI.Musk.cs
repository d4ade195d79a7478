using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// The Musk: a charger. Once it has a target it runs in a straight line through the player's position to the
/// next wall (or to their head when it cannot see them), and only while moving does its touch hurt.
/// </summary>
public sealed partial class EnemyAI
{
    public const int MuskDamage = 10;
    public const float ChargeRange = 30f;

    public void MuskSetup()
    {
        ScheduleRepeating(nameof(PlayerCheckWallBlock), 1f, 1f);
        ScheduleRepeating(nameof(MuskMove), 1f, 2f);
        ScheduleRepeating(nameof(MuskPatrol), 2f, Random.Range(2f, 5f));
        ScheduleRepeating(nameof(MuskAttack), 3f, 0.5f);
        animator?.Play("idle_musk");
    }

    public void MuskUpdate()
    {
        if (animator is null) return;
        musk_moving = animator.GetBool("Walk");
        animator.Speed = Math.Clamp(relativeTransform.Length() * 3f, 0.1f, 1f);
        if (IsMaster) animator.SetBool("Walk", AgentSpeed > 0.5f);
    }

    /// <summary>Master: once at rest, a new charge: through a seen player to the wall behind, else to the unseen player's head.</summary>
    public void MuskMove()
    {
        if (!IsMaster || IsDead) return;
        if (AgentSpeed < 0.2f && !_moveWaiting) moveAttack = false;
        if (LockedPlayer is not { } p || moveAttack) return;
        moveAttack = true;
        var from = HeadPosition;
        var headAt = AvatarHead(p);
        Vector3 target;
        if (Physics.Linecast(from, headAt, SightMask)) target = headAt;
        else
        {
            var line = p.Transform.Position - from;
            line.Y = 0f;
            if (line.LengthSquared() < 1e-10f) target = p.Transform.Position;
            else
            {
                line = Vector3.Normalize(line);
                target = Physics.Raycast(from, line, out var hit, ChargeRange, ChargeMask) ? hit.Point : from + line * ChargeRange;
            }
        }
        Move(target);
    }

    /// <summary>Every device: a moving Musk hurts everyone it touches.</summary>
    public void MuskAttack()
    {
        if (musk_moving && !IsDead) AttackMelee(MuskDamage);
    }

    public void MuskPatrol()
    {
        if (IsMaster && CanPatrol && LockedPlayer is null) PatrolRandom(15f);
    }
}
