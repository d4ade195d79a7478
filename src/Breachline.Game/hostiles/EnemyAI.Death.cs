using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// The death sequence, run once on every device when the health reaches zero: the figure goes limp and
/// falls, every timer stops, the corpse freezes after 2 s, the master client removes it after 5 s, and the
/// kill is counted. Owns <see cref="IsDead"/>.
/// </summary>
public sealed partial class EnemyAI
{
    private readonly List<Rigidbody> _ragdoll = new(2);

    public void UpdateHealth()
    {
        if (hp is null || hp.Health > 0f || IsDead) return;
        if (animator is not null) animator.Enabled = false;
        if (cc is not null) cc.Enabled = false;
        foreach (var box in hitBoxes) box.Enabled = false;
        if (agent is not null) agent.Enabled = false;
        IsDead = true;
        SetRagdoll(kinematic: false);
        body?.Fall(Random);
        CancelAll();
        _moveWaiting = false;
        Schedule(nameof(RigidbodyStop), 2f);
        Schedule(nameof(DestroyObject), 5f);
        if (enemyType == EnemyType.Undergrowth) UnderGrowthDeath();
        if (manager is { IsPvP: false } m) m.EnemiesKilled++;
    }

    /// <summary>The corpse freezes where it fell.</summary>
    public void RigidbodyStop() => SetRagdoll(kinematic: true);

    /// <summary>Master client only: removes the hostile from the room (the others' copies go with it).</summary>
    public void DestroyObject()
    {
        if (!IsMaster) return;
        if (pv is { ViewId: not 0 } && Engine.Net.CurrentRoom is not null) Engine.Net.Destroy(pv);
        else Destroy(GameObject);
    }

    public void UnderGrowthDeath()
    {
        if (SmokeEffect is not null) Instantiate(SmokeEffect, Position + Vector3.UnitY, Quaternion.Identity);
    }

    private void SetRagdoll(bool kinematic)
    {
        if (animator is null) return;
        if (_ragdoll.Count == 0) animator.GameObject.GetComponentsInChildren(_ragdoll, includeInactive: true);
        foreach (var rb in _ragdoll) rb.IsKinematic = kinematic;
    }
}
