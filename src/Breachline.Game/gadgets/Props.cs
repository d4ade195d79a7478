using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// A loose scenery item: still (kinematic) until bumped, knocked back or shot, then free until it settles. Settling
/// counts the seconds since the knock-back; a prop at rest for a check after more than one second is still again.
/// </summary>
public sealed class Props : Behaviour, IHitReceiver
{
    public Rigidbody? rb;

    /// <summary>Collisions do not wake it (knock-backs still do).</summary>
    public bool NoInfluence;

    /// <summary>Goes one second after its first frame (or on settling, if still there).</summary>
    public bool DestroyOnceActive;

    /// <summary>Free from the start.</summary>
    public bool NotKinematicWhenActive;

    public MeshCollider? mc;
    public BoxCollider? bc;

    /// <summary>Seconds since the last knock-back.</summary>
    public float rb_timer;

    public NetworkView? pv;

    /// <summary>Speed and turn speed below which a knocked prop has settled.</summary>
    public const float RestSpeed = 0.1f;

    protected override void Start()
    {
        rb ??= GetComponent<Rigidbody>();
        pv ??= GetComponent<NetworkView>();
        // A prop built of parts carries its colliders on child objects.
        mc = GetComponentInChildren<MeshCollider>();
        bc = GetComponentInChildren<BoxCollider>();
        if (rb is not null) rb.IsKinematic = !NotKinematicWhenActive;
        if (mc is null && bc is null && GetComponentInChildren<Collider>() is null) bc = GameObject.AddComponent<BoxCollider>();
        if (DestroyOnceActive) Destroy(GameObject, 1f);
    }

    protected override void Update() => rb_timer += Time.DeltaTime;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!NoInfluence && rb is not null) rb.IsKinematic = false;
    }

    /// <summary>Thrown about by a tracer, the knife or a blast: free for at least a second.</summary>
    public void KnockBack()
    {
        rb_timer = 0f;
        if (rb is not null) rb.IsKinematic = false;
        Cancel(nameof(FinishKnockback));
        Schedule(nameof(FinishKnockback), 1f);
    }

    public void GetDamage(float damage) => KnockBack();

    void IHitReceiver.ReceiveHit(in HitInfo hit) => KnockBack();

    /// <summary>Once a second: a free prop at rest since more than a second after its knock-back is still again.</summary>
    public void FinishKnockback()
    {
        if (rb is { IsKinematic: false } body && rb_timer > 1f
            && body.Velocity.Length() < RestSpeed && body.AngularVelocity.Length() < RestSpeed)
        {
            body.IsKinematic = true;
            if (DestroyOnceActive) Destroy(GameObject);
            return;
        }
        Schedule(nameof(FinishKnockback), 1f);
    }
}
