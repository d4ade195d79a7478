using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Gadgets;
using Breachline.Game.Hostiles;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>
/// The visible tracer of a player's shot (one per pooled tracer object). It decides no damage: it pushes
/// loose bodies, breaks glass and slides off shields, and goes back to the pool on a wall or when its
/// life ends.
/// </summary>
public sealed class BulletScriptPlayer : Behaviour
{
    /// <summary>Seconds of life.</summary>
    public float destroyAfter = 0.5f;

    /// <summary>The tracer moves speed × 10 units per second.</summary>
    public float speed = 10f;
    public LayerMask layerCollision = LayerMask.Everything;

    /// <summary>After meeting a shield the tracer slides along the shield's surface normal.</summary>
    public bool reflected;
    public Vector3 normal;

    private SimplePool? _pool;
    private readonly Collider[] _near = new Collider[16];

    protected override void Awake() => _pool = GetComponentInParent<SimplePool>(includeInactive: true);

    protected override void OnEnable()
    {
        reflected = false;
        Cancel(nameof(ReturnToPool));
        Schedule(nameof(ReturnToPool), destroyAfter);
    }

    protected override void OnDisable() => Cancel(nameof(ReturnToPool));

    public void ReturnToPool()
    {
        if (_pool is not null) _pool.Takeobj(GameObject);
        else GameObject.SetActive(false);
    }

    protected override void Update()
    {
        float step = speed * Time.DeltaTime * 10f;
        var forward = Transform.Forward;
        // The look-ahead covers at least this frame's flight, so a fast tracer cannot skip a thin wall.
        if (Physics.Raycast(Transform.Position, forward, out var hit, MathF.Max(1f, step), layerCollision)) Meet(hit, forward);
        if (!GameObject.ActiveSelf) return;
        Transform.Position += (reflected ? normal : forward) * step;
    }

    private void Meet(RaycastHit hit, Vector3 forward)
    {
        var c = hit.Collider;
        int near = Physics.OverlapSphereNonAlloc(Transform.Position, 1f, _near, LayerMask.Everything);
        for (int i = 0; i < near; i++)
            if (_near[i].GetComponentInParent<Props>() is { } prop) prop.KnockBack();
        Array.Clear(_near, 0, near);
        if (c.GetComponent<Rigidbody>() is { } body)
        {
            if (c.GameObject.Layer == Layers.Debris) body.Velocity = Axes.Up * 5f + forward * 10f;
            if (c.GetComponent<HingeJoint>() is null) body.AddForce(Axes.Up * 100f + forward * 100f);
        }
        if (c.CompareTag(Tags.Wall)) ReturnToPool();
        if (c.CompareTag(Tags.EnemyShield))
        {
            normal = hit.Normal;
            reflected = true;
        }
        if (c.GetComponentInParent<BreakableWall>() is { IsGlass: true } glass) glass.FragmentNow();
        c.GetComponentInParent<EnemyDecoy>()?.GetShotFrom(Transform.Position);
    }
}
