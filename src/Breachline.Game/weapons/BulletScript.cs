using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>
/// A visible, networked bullet of a hostile or the squad-mate. Every device flies its own copy and tests it
/// for hits; a player is hurt by the copy on that player's own device, and only the master client removes it.
/// </summary>
public sealed class BulletScript : Behaviour
{
    /// <summary>The squad-mate's bullet: it never hurts a player or the squad-mate.</summary>
    public bool AllyBullet;

    /// <summary>Seconds of life.</summary>
    public float destroyAfter = 3f;

    /// <summary>The bullet moves speed × 10 units per second.</summary>
    public float speed = 10f;
    public int damage = 10;
    public LayerMask layerCollision = LayerMask.Everything;

    /// <summary>The bullet has hurt someone; it flies on but hurts nobody else.</summary>
    public bool HasHitTarget;

    /// <summary>Damage a bullet deals to destructible scenery on or above a wall it strikes.</summary>
    public const int SceneryDamage = 30;

    /// <summary>The ray starts this far behind the bullet and reaches this far.</summary>
    public const float RayBack = 0.5f, RayLength = 2f;

    private readonly HitResolver _resolver = new();

    /// <summary>
    /// This copy met a wall or a shield. The master's removal takes a moment to reach the others; until it
    /// does, their copies stay where they are and hit nothing more.
    /// </summary>
    private bool _spent;

    public bool Spent => _spent;

    protected override void Start()
    {
        Schedule(nameof(DestroyAfter), destroyAfter);
        RayCast();
    }

    protected override void Update()
    {
        if (!_spent) Transform.Position += Transform.Forward * (speed * Time.DeltaTime * 10f);
    }

    protected override void FixedUpdate() => RayCast();

    public void DestroyAfter()
    {
        if (Engine.Net.IsMasterClient && GetComponent<NetworkView>() is { ViewId: not 0 }) Engine.Net.Destroy(GameObject);
    }

    public void RayCast()
    {
        if (_spent) return;
        var forward = Transform.Forward;
        var from = Transform.Position - forward * RayBack;
        // Players' damage volumes are triggers.
        if (!Physics.Raycast(from, forward, out var hit, RayLength, layerCollision, QueryTriggers.Collide)) return;
        var c = hit.Collider;
        var r = _resolver.Resolve(c, HitRules.Players | HitRules.Bullets);
        switch (r.Kind)
        {
            case HitKind.Player when !AllyBullet && !HasHitTarget:
                // Another device's player is a copy here: its own device takes the hit from its copy of the bullet.
                if (r.Receiver is not Players.Player { pv: { IsMine: false } })
                    _resolver.Deliver(r, new HitInfo(damage, hit.Point, hit.Normal, HitZone.Body, HitSource.HostileBullet, 0, Transform.Position - forward * 2f));
                HasHitTarget = true;
                break;
            case HitKind.Glass:
                r.Glass?.FragmentNow();
                break;
            case HitKind.Fragments when c.GetComponent<Rigidbody>() is { } debris:
                debris.IsKinematic = true;
                break;
            case HitKind.RiotShield:
                _resolver.Deliver(r, new HitInfo(damage, hit.Point, hit.Normal, HitZone.Body, HitSource.HostileBullet));
                Stop();
                break;
        }
        if (c.CompareTag(Tags.Wall))
        {
            if (c.GetComponentInParent<EasyDestruction>() is { } scenery) scenery.castDamage(SceneryDamage);
            Stop();
        }
    }

    private void Stop()
    {
        _spent = true;
        if (GetComponent<LineRenderer>() is { } streak) streak.Enabled = false;
        if (Engine.Net.IsMasterClient && GetComponent<NetworkView>() is { ViewId: not 0 }) Engine.Net.Destroy(GameObject);
    }
}
