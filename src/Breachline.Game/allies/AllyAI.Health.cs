using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.NetPresence;
using Breachline.Platform;

namespace Breachline.Game.Allies;

/// <summary>
/// Damage, flash blindness, going down, the revive and the ragdoll death. Owns <see cref="AllyHealth"/>,
/// <see cref="Lives"/>, <see cref="IsDownedOrFlashed"/> and <see cref="Dead"/>. Hostile bullets and blasts reach it
/// as a hit receiver; squad-mate bullets never do.
/// </summary>
public sealed partial class AllyAI : IHitReceiver
{
    /// <summary>Health after a revive.</summary>
    public const int ReviveHealth = 50;

    /// <summary>Set while downed (as opposed to flash-blind).</summary>
    public bool Downed { get; private set; }

    /// <summary>A hit from <paramref name="from"/>: the ally turns to it, loses health and may go down or die.</summary>
    public void TakeDamage(int damage, Vector3 from)
    {
        if (!Acting) return;
        if (!IsDownedOrFlashed) WatchArea(from, 2f);
        AllyHealth -= damage;
        if (AllyHealth > 0 || IsDownedOrFlashed)
        {
            if (damage > 0 && !Downed) hurtSound?.Play();
            return;
        }
        IsDownedOrFlashed = true;
        Cancel(nameof(FinishFlash));
        if (Lives != 0) GoDown();
        else Die();
    }

    private void GoDown()
    {
        CancelGadget();
        Notify(AllyIsDownedText);
        downSound?.Play();
        anim?.SetBool("IsFlashed", false);
        Cancel(nameof(FinishFlash));
        anim?.Play("Downed", 0, 0.01f);
        anim?.Play("Downed", 1, 0.01f);
        anim?.SetLayerWeight(1, 0f);
        anim?.SetLayerWeight(2, 0f);
        if (DamageCollider is not null) DamageCollider.Layer = Layers.DownedDamage;
        if (agent is { IsActiveAndEnabled: true }) { agent.IsStopped = true; agent.ResetPath(); }
        InCombat = false;
        currentEnemy = null;
        Downed = true;
        Lives--;
        ReviveCollider?.SetActive(true);
    }

    private void Die()
    {
        Dead = true;
        CancelAll();
        if (DeathRagdoll is not null)
        {
            var body = Engine.Instantiate(DeathRagdoll, Transform.Position, Model.Rotation);
            var limp = body.GetComponentInChildren<AvatarBody>();
            if (body.GetComponent<EnemyRagdoll>() is { } ragdoll)
            {
                // The ragdoll's body builds its bones when it wakes: they are its bone list unless the template gave one.
                if (ragdoll.RagdollColliders.Count == 0 && limp is not null) foreach (var b in limp.Bones) ragdoll.RagdollColliders.Add(b.GameObject);
                ragdoll.AllyDie(RagdollColliders, GameObject);
            }
            limp?.FallLimp(FallSeconds);
        }
        Destroy(GameObject);
    }

    /// <summary>Seconds the dead body takes to slump from its last pose to the floor.</summary>
    public const float FallSeconds = 0.6f;

    /// <summary>The bone list defaults to the bones of the animated body, in the order the ragdoll's body lists its own.</summary>
    private void FindBones()
    {
        if (RagdollColliders.Count > 0 || Model.GameObject.GetComponent<AvatarBody>() is not { } body) return;
        foreach (var b in body.Bones) RagdollColliders.Add(b.GameObject);
    }

    /// <summary>The player stood beside the downed ally long enough: it stands up with 50 health and waits for orders.</summary>
    public void Revive()
    {
        if (!Acting || !Downed) return;
        anim?.CrossFadeInFixedTime("Idle", 0.3f, 1);
        anim?.CrossFadeInFixedTime("Movement", 0.3f, 0);
        anim?.SetLayerWeight(1, 1f);
        anim?.SetLayerWeight(2, 1f);
        if (DamageCollider is not null) DamageCollider.Layer = Layers.AliveDamage;
        IsDownedOrFlashed = false;
        Downed = false;
        if (agent is not null) agent.IsStopped = false;
        AllyHealth = ReviveHealth;
        currentState = AllyState.IsIdle;
        ReviveCollider?.SetActive(false);
    }

    /// <summary>Blinded for <paramref name="time"/> s; a walk in progress carries on.</summary>
    public void GetFlashed(float time)
    {
        if (!Acting) return;
        if (anim is not null)
        {
            var info = anim.GetCurrentStateInfo(0);
            anim.CrossFadeInFixedTime("Flashed", 0.1f * Math.Max(info.Length, 0f), 0);
            anim.SetBool("IsFlashed", true);
        }
        currentState = AllyState.IsIdle;
        InCombat = false;
        IsWatch = false;
        IsDownedOrFlashed = true;
        Schedule(nameof(FinishFlash), time);
    }

    /// <summary>The flash wears off; a downed ally stays down.</summary>
    public void FinishFlash()
    {
        if (!Downed) IsDownedOrFlashed = false;
        anim?.SetBool("IsFlashed", false);
    }

    /// <summary>Hostile fire and blasts hurt the ally; the squad-mate's own shots and the player's guns do not.</summary>
    void IHitReceiver.ReceiveHit(in HitInfo hit)
    {
        if (hit.Source is not (HitSource.HostileBullet or HitSource.Blast)) return;
        TakeDamage((int)hit.Damage, hit.Origin == default ? hit.Point : hit.Origin);
    }
}
