using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Game.Hostiles;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>
/// The hitscan: one ray per bullet or pellet, dispatched by the tag of what it meets, and at most one
/// continuation behind glass, cover or a shield. Only an aimed sniper shot carries on past such a surface.
/// </summary>
public sealed partial class GunScript
{
    private const float ShotRange = 100f;

    private readonly RaycastHit[] _behind = new RaycastHit[2];
    private Collider? _lastHit;

    /// <summary>The muzzle's axis bent by the spread factors (not normalised).</summary>
    private Vector3 SpreadDirection() =>
        muzzlePos!.Forward + 2f * a * muzzlePos.Up + 2f * b * muzzlePos.Right;

    /// <summary>
    /// Casts one shot. Callers pass true and two zero vectors; a continuation passes false, the point it
    /// starts from and its direction (a zero direction hits nothing).
    /// </summary>
    public void ShootRaycast(bool original, Vector3 newPos, Vector3 dir)
    {
        RaycastHit hit;
        var onward = Vector3.Zero;
        if (original)
        {
            numberPenetrated = 0f;
            _lastHit = null;
            if (IsAnySniper && Aiming && cam is not null)
            {
                var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
                onward = ray.Direction;
                if (!Physics.Raycast(ray.Origin, ray.Direction, out hit, ShotRange, enemylayer)) return;
            }
            else if (muzzlePos is null || !Physics.Raycast(muzzlePos.Position, SpreadDirection(), out hit, ShotRange, enemylayer)) return;
        }
        else if (!CastBeyond(newPos, dir, out hit)) return;
        _lastHit = hit.Collider;

        var c = hit.Collider;
        if (c.CompareTag(Tags.Wall) || c.CompareTag(Tags.UnPenetrable))
        {
            if (c.GetComponentInParent<BreakableWall>() is { IsGlass: true } glass)
            {
                glass.FragmentNow();
                ShootRaycast(false, hit.Point, onward);
            }
            else PlaceWallImpact(hit);
        }
        else if (c.CompareTag(Tags.Penetrable))
        {
            numberPenetrated += 0.2f;
            ShootRaycast(false, hit.Point, onward);
        }
        else if (c.CompareTag(Tags.EnemyShield))
        {
            numberPenetrated += 30f;
            ShootRaycast(false, hit.Point, onward);
        }
        else if (c.CompareTag(Tags.EnemyCollider)) HitHostile(hit, GunDamage);
        else if (c.CompareTag(Tags.EnemyHeadCollider)) HitHostile(hit, GunDamage * 3f);
        // Other players' avatars (in PvP), security cameras, mines, wire traps and minicams take their hits
        // here as their components land; until then the shot ends on them like on anything else.
    }

    /// <summary>A continuation from the surface just hit: the first collider along the way that is not that one.</summary>
    private bool CastBeyond(Vector3 from, Vector3 dir, out RaycastHit hit)
    {
        hit = default;
        if (dir == Vector3.Zero) return false;
        int n = Physics.RaycastNonAlloc(from, dir, _behind, ShotRange, enemylayer);
        for (int i = 0; i < n; i++)
        {
            if (_behind[i].Collider == _lastHit) continue;
            hit = _behind[i];
            return true;
        }
        return false;
    }

    private void PlaceWallImpact(RaycastHit hit)
    {
        if (pool?.GiveObj(SimplePool.WallImpacts) is not { } impact) return;
        impact.Transform.SetPositionAndRotation(hit.Point, Rotation.LookRotation(hit.Normal));
        impact.SetActive(true);
    }

    private void HitHostile(RaycastHit hit, float damage)
    {
        if (BloodImpact is not null) Instantiate(BloodImpact, hit.Point, Rotation.LookRotation(hit.Normal));
        hit.Collider.GetComponentInParent<EnemyHealth>()?.GetDamage(damage / (numberPenetrated + 1f));
    }

    /// <summary>Launches a pooled tracer from the muzzle along the same spread as this shot's ray.</summary>
    public void ShootPrefabPool()
    {
        if (muzzlePos is null || pool?.GiveObj(SimplePool.Tracers) is not { } tracer) return;
        tracer.Transform.SetPositionAndRotation(muzzlePos.Position, Rotation.LookRotation(SpreadDirection()));
        tracer.SetActive(true);
    }
}
