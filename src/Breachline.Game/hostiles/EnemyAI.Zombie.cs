using Breachline.Game.NetPresence;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// The Zombie and its faster variant the Decay: they chase a player they have seen and strike whoever is in
/// reach; after the first strike they check at a faster cadence. The Decay also glitches the lights of a
/// local player who can see it.
/// </summary>
public sealed partial class EnemyAI
{
    public const int ZombieDamage = 10;
    public const float DecayGlitchRange = 10f;

    private readonly Collider[] _near = new Collider[8];

    public void ZombieSetup()
    {
        ScheduleRepeating(nameof(PlayerCheckWallBlock), 0.5f, 1f);
        ScheduleRepeating(nameof(ZombieMove), 1f, 0.5f);
        ScheduleRepeating(nameof(ZombieAttackCheck), 5f, 0.5f);
        ScheduleRepeating(nameof(ZombiePatrol), 0.5f, Random.Range(0.5f, 2f));
        animator?.Play("idle_zombie");
        if (animator is not null) animator.Speed = Random.Range(0.8f, 1f);
        if (enemyType != EnemyType.Decay) return;
        if (animator is not null) animator.Speed = 2f;
        ScheduleRepeating(nameof(DecayGlitch), 0.5f, 1f);
    }

    public void ZombieMove()
    {
        if (IsMaster) MoveToPlayer();
    }

    public void ZombiePatrol()
    {
        if (IsMaster && CanPatrol && LockedPlayer is null) PatrolRandom(Random.Range(5f, 15f));
    }

    public void ZombieUpdate()
    {
        if (IsMaster) animator?.SetBool("Walk", AgentSpeed > 0.1f);
    }

    /// <summary>Master, not flashed: with a player in reach, stands, winds up the strike and switches to the post-strike cadence.</summary>
    public void ZombieAttackCheck()
    {
        if (!IsMaster || flashed || IsDead) return;
        if (agent is not null) agent.Speed = tempSpeed;
        if (CheckPlayer(attack_col) == 0) return;
        if (agent is not null) agent.Speed = 0f;
        bool decay = enemyType == EnemyType.Decay;
        if (!decay) PlayAttackSound();
        Schedule(nameof(ZombieAttack), decay ? 0.25f : 0.5f);
        if (pv is { ViewId: not 0 }) pv.Rpc(nameof(ZombieAttackAnimationRPC), RpcTarget.All);
        else ZombieAttackAnimationRPC();
        Cancel(nameof(ZombieAttackCheck));
        if (decay) ScheduleRepeating(nameof(ZombieAttackCheck), 1f, 0.3f);
        else ScheduleRepeating(nameof(ZombieAttackCheck), 1.4f, 0.5f);
    }

    public void ZombieAttack() => AttackMelee(ZombieDamage);

    [Rpc]
    public void ZombieAttackAnimationRPC()
    {
        if (!IsDead) animator?.CrossFadeInFixedTime("attack_zombie", 0.1f);
    }

    /// <summary>Every device: a local player within 10 units with a clear line from this head to their avatar's head gets 1 s of light glitch.</summary>
    public void DecayGlitch()
    {
        if (IsDead) return;
        int n = Physics.OverlapSphereNonAlloc(Position, DecayGlitchRange, _near, LocalBody, QueryTriggers.Collide);
        for (int i = 0; i < n; i++)
        {
            if (_near[i].GetComponentInParent<Player>() is not { } player || MissionContext.Of(Engine).LocalPlayer != player) continue;
            var target = player.GetComponent<PlayerGFX>() is { } avatar ? AvatarHead(avatar) : player.Transform.Position;
            if (Physics.Linecast(HeadPosition, target, SightMask)) continue;
            player.GlitchLightFunc(1);
            return;
        }
    }

    private static readonly LayerMask LocalBody = LayerMask.Of(8);
}
