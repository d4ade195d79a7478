using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// A body left behind (the squad-mate's, when it dies): posed like the dying figure bone by bone, loose for
/// 3 s, then static scenery. Its bones, physics parts and optional equipment are set on the template.
/// </summary>
public sealed class EnemyRagdoll : Behaviour
{
    /// <summary>The bones, in the order of the bone list of the body it replaces.</summary>
    public List<GameObject> RagdollColliders = new();
    public List<GameObject> Masks = new();
    public List<GameObject> Guns = new();
    public GameObject? Shield;
    public List<Rigidbody> rbs = new();
    public List<Collider> colliders = new();
    public List<CharacterJoint> cj = new();

    /// <summary>Poses the ragdoll like the body and turns it static after 3 s.</summary>
    public void AllyDie(IReadOnlyList<GameObject> colliderPositions, GameObject pos)
    {
        Pose(colliderPositions, pos);
        Schedule(nameof(DisableRB), 3f);
    }

    /// <summary>The same pose with a gun (and the shield for the fourth), a mask; static after 3 s, gone after 30 s.</summary>
    public void Die(IReadOnlyList<GameObject> colliderPositions, int charIndex, int maskIndex, GameObject pos)
    {
        Pose(colliderPositions, pos);
        if (charIndex >= 0 && charIndex < Guns.Count) Guns[charIndex].SetActive(true);
        if (charIndex == 3) Shield?.SetActive(true);
        if (maskIndex >= 0 && maskIndex < Masks.Count) Masks[maskIndex].SetActive(true);
        Schedule(nameof(DisableRB), 3f);
        Schedule(nameof(DestroyNow), 30f);
    }

    /// <summary>Joints, then bodies, go; the colliders stop: the body becomes scenery.</summary>
    public void DisableRB()
    {
        foreach (var j in cj) if (j.Exists()) Destroy(j);
        foreach (var rb in rbs) if (rb.Exists()) Destroy(rb);
        foreach (var c in colliders) if (c.Exists()) c.Enabled = false;
    }

    public void DestroyNow() => Destroy(GameObject);

    /// <summary>Moves to <paramref name="pos"/>, then copies each bone's world position and rotation; extra dying bones are ignored.</summary>
    private void Pose(IReadOnlyList<GameObject> colliderPositions, GameObject pos)
    {
        Transform.Position = pos.Transform.Position;
        int n = Math.Min(colliderPositions.Count, RagdollColliders.Count);
        for (int i = 0; i < n; i++)
        {
            var from = colliderPositions[i].Transform;
            var to = RagdollColliders[i].Transform;
            to.Position = from.Position;
            to.Rotation = from.Rotation;
        }
    }
}
