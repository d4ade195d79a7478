using System.Collections;
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Allies;

/// <summary>
/// Fighting: spotting hostiles through the view box, the bursts whose spread and length depend on the
/// distance, and each shot's tracer and ray. Owns <see cref="InCombat"/>, <see cref="currentEnemy"/>,
/// <see cref="enemyDist"/>, <see cref="accuracy"/>, <see cref="shoottimer"/>, <see cref="ammo"/> and <see cref="rot"/>.
/// </summary>
public sealed partial class AllyAI
{
    /// <summary>Damage of one shot to a hostile's body and head.</summary>
    public const float BodyDamage = 40f, HeadDamage = 80f;

    /// <summary>Seconds between the shots of a burst.</summary>
    public const float ShotInterval = 0.07f;

    // Stand-ins for the manager's masks when a rig has none.
    private static readonly LayerMask OpaqueSolids = LayerMask.Of(0, 12, 13, 16, 18);
    private static readonly LayerMask AllSolids = OpaqueSolids.With(15);
    private static readonly LayerMask SolidsAndHostiles = OpaqueSolids.With(10);

    private readonly Collider[] _seen = new Collider[16];
    private readonly WaitForSeconds _shotGap = new(ShotInterval);

    // Sorting through an IComparer wraps it in a new delegate on every sort; this one is made once.
    private Comparison<Collider>? _nearestFirst;
    private int NearestFirst(Collider? a, Collider? b) => (raycastSorter ??= new Manager.ColliderSorter(Transform)).Compare(a, b);

    private LayerMask SightMask => manager?.WallFloorOpaqueOnly ?? OpaqueSolids;
    private LayerMask ShotMask => manager?.WallFloorEnemyCollider ?? SolidsAndHostiles;
    private LayerMask ThrowMask => manager?.WallFloorGlassAllSolids ?? AllSolids;

    private Vector3 Chest => Transform.Position + new Vector3(0f, 1.3f, 0f);

    /// <summary>Just above a hostile's feet: a line ending on the floor it stands on would count the floor as in the way.</summary>
    private static Vector3 Footing(EnemyAI enemy) => enemy.Transform.Position + new Vector3(0f, 0.2f, 0f);

    /// <summary>Every 0.5 s: drops a target out of sight, then takes the farthest visible hostile in the view box.</summary>
    public void EnemySeeCheck()
    {
        if (!Acting || IsDownedOrFlashed) return;
        // A dead hostile is dropped too, so the ally does not keep firing at a body.
        if (currentEnemy is null || !currentEnemy.Exists() || !currentEnemy.GameObject.ActiveInHierarchy || currentEnemy.IsDead)
        {
            InCombat = false;
            currentEnemy = null;
        }
        if (currentEnemy is { } target)
        {
            if (!Physics.Linecast(Chest, Footing(target), SightMask)) return;
            InCombat = false;
            currentEnemy = null;
        }
        if (detectEnemyBox is null) return;
        var box = detectEnemyBox.Transform;
        int n = Physics.OverlapBoxNonAlloc(box.Position, box.LossyScale * 0.5f, box.Rotation, _seen, EnemyLayer, QueryTriggers.Collide);
        if (n == 0) return;
        _seen.AsSpan(0, n).Sort(_nearestFirst ??= NearestFirst);
        var from = head?.Transform.Position ?? Transform.Position + new Vector3(0f, 1.6f, 0f);
        for (int i = 0; i < n; i++)
        {
            var c = _seen[i];
            if (c.GetComponentInParent<EnemyAI>() is not { IsDead: false } enemy) continue;
            if (Physics.Linecast(from, c.Transform.Position + new Vector3(0f, 1.5f, 0f), SightMask)) continue;
            if (Physics.Linecast(Chest, Footing(enemy), SightMask)) continue;
            currentEnemy = enemy;
            InCombat = true;
            shoottimer = 1f;
        }
        Array.Clear(_seen, 0, n);
    }

    /// <summary>Each frame in combat: face the target, start a burst when the pause is over, reload when empty.</summary>
    private void CombatUpdate()
    {
        if (IsDownedOrFlashed || IsAction || currentEnemy is not { } target || !target.Exists()) return;
        if (!IsWatch) rot_dir = (target.Transform.Position - Transform.Position) with { Y = 0f };
        if (shoottimer < 0f && ammo > 0) StartRoutine(BurstShoot());
        if (shoottimer < 0f && ammo <= 0) Reload();
    }

    /// <summary>The burst's spread, shot count and pause for a target at <paramref name="dist"/>; the spread of a far burst is left as it was.</summary>
    public static (float Accuracy, int Shots, float Pause) BurstFor(float dist, float accuracyError, float accuracy, Rng random) => dist switch
    {
        < 10f => (accuracyError, random.Range(6, 10), random.Range(0.5f, 1f)),
        < 20f => (accuracyError * 0.5f, random.Range(3, 7), random.Range(1f, 1.5f)),
        _ => (accuracy, random.Range(5, 8), 1f),
    };

    /// <summary>One burst: the distance sets the spread and length at the start; the shots follow 0.07 s apart.</summary>
    public IEnumerator BurstShoot()
    {
        if (currentEnemy is not { } target) yield break;
        enemyDist = Vector3.Distance(Transform.Position, target.Transform.Position);
        var (spread, shots, pause) = BurstFor(enemyDist, AccuracyError, accuracy, Random);
        accuracy = spread;
        shoottimer = pause;
        for (int i = 0; i < shots; i++)
        {
            if (i > 0) yield return _shotGap;
            if (!Acting) yield break;
            Shoot();
        }
    }

    /// <summary>Number of shots fired (for diagnostics and tests).</summary>
    public int ShotsFired { get; private set; }

    /// <summary>One round: the tracer leaves the muzzle turned by the spread; the ray along it does the damage.</summary>
    public void Shoot()
    {
        gunSound?.Play();
        ammo--;
        ShotsFired++;
        anim?.Play("Shoot", 1, 0.01f);
        var m = (muzzle ?? GameObject).Transform;
        if (currentEnemy is { } target && target.Exists())
        {
            var aimAt = AimPoint(target);
            var to = aimAt - (Transform.Position with { Y = m.Position.Y });
            if (to.LengthSquared() > 1e-8f) rot = Rotation.LookRotation(to);
        }
        var e = Rotation.ToEuler(rot);
        float a = accuracy;
        var shot = Rotation.Euler(e.X + Random.Range(-a, a), e.Y + Random.Range(-a, a), e.Z + Random.Range(-a, a));
        if (muzzle is not null) m.Rotation = shot;
        var dir = Vector3.Transform(Axes.Forward, shot);
        LastShot = dir;
        // The tracer carries no damage of its own; without its template the shot still lands.
        if (Engine.Content.TemplateExists(Resources.AllyBullet)) Engine.Net.Instantiate(Resources.AllyBullet, m.Position, shot);
        // The ray leaves from the ally's own axis at muzzle height: a muzzle held into a close hostile or
        // past a corner would start the ray inside what it should hit.
        var origin = Transform.Position with { Y = m.Position.Y };
        if (!Physics.Raycast(origin, dir, out var hit, 100f, ShotMask)) return;
        var col = hit.Collider;
        float damage = col.GameObject.Tag switch
        {
            Tags.EnemyCollider => BodyDamage,
            // The movement capsule lies inside the hit boxes: reached first only point-blank, from within them.
            Tags.Enemy => BodyDamage,
            Tags.EnemyHeadCollider => HeadDamage,
            _ => 0f,
        };
        if (damage > 0f) col.GetComponentInParent<EnemyHealth>()?.GetDamage(damage);
    }

    /// <summary>The direction of the last shot.</summary>
    public Vector3 LastShot { get; private set; }

    /// <summary>The middle of the target's body hit box (its object stands on the floor), else 1.1 units above its feet.</summary>
    public static Vector3 AimPoint(EnemyAI target) =>
        target.hitBoxes is [BoxCollider { Enabled: true } body, ..]
            ? body.Transform.TransformPoint(body.Center)
            : target.Transform.Position + new Vector3(0f, 1.1f, 0f);
}
