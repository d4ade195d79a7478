using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>
/// The hitscan: one ray per bullet or pellet, handed through the hit resolver to whatever it meets, and at most
/// one continuation behind glass, cover or a shield. Only an aimed sniper shot carries on past such a surface.
/// </summary>
public sealed partial class GunScript
{
    private const float ShotRange = 100f;

    private readonly RaycastHit[] _behind = new RaycastHit[2];
    private readonly HitResolver _hits = new();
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

        var r = _hits.Resolve(hit.Collider, manager is { IsPvP: true } ? HitRules.Avatars : HitRules.None);
        switch (r.Kind)
        {
            case HitKind.Glass:
                r.Glass!.FragmentNow();
                ShootRaycast(false, hit.Point, onward);
                break;
            case HitKind.Solid:
                PlaceWallImpact(hit);
                break;
            case HitKind.Cover or HitKind.Shield:
                numberPenetrated += r.Penetration;
                ShootRaycast(false, hit.Point, onward);
                break;
            case HitKind.HostileBody or HitKind.HostileHead:
                Bleed(hit);
                _hits.Deliver(r, Hit(hit, r, Dealt(r)));
                break;
            case HitKind.AvatarBody or HitKind.AvatarHead when r.Receiver is not null:
                // Avatars take whole points; the avatar's receiver sends them to its owner with the shooter's avatar view.
                Bleed(hit);
                _hits.Deliver(r, new HitInfo(MathF.Truncate(Dealt(r)), hit.Point, hit.Normal, r.Zone, HitSource.PlayerGun, player?.pv?.ViewId ?? 0, Transform.Position));
                player?.playerGFX?.MoveRigidbodyPusher(hit.Point + hit.Normal * 0.5f);
                break;
            case HitKind.Camera or HitKind.Mine or HitKind.Minicam:
                _hits.Deliver(r, Hit(hit, r, GunDamage / (numberPenetrated + 1f)));
                break;
        }
    }

    /// <summary>The gun's damage on flesh: three times on a head, divided by the surfaces passed.</summary>
    private float Dealt(in ResolvedHit r) => (r.Zone == HitZone.Head ? GunDamage * 3f : GunDamage) / (numberPenetrated + 1f);

    private static HitInfo Hit(in RaycastHit hit, in ResolvedHit r, float damage) =>
        new(damage, hit.Point, hit.Normal, r.Zone, HitSource.PlayerGun);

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

    private void Bleed(in RaycastHit hit)
    {
        if (BloodImpact is not null) Instantiate(BloodImpact, hit.Point, Rotation.LookRotation(hit.Normal));
    }

    /// <summary>Launches a pooled tracer from the muzzle along the same spread as this shot's ray.</summary>
    public void ShootPrefabPool()
    {
        if (muzzlePos is null || pool?.GiveObj(SimplePool.Tracers) is not { } tracer) return;
        tracer.Transform.SetPositionAndRotation(muzzlePos.Position, Rotation.LookRotation(SpreadDirection()));
        tracer.SetActive(true);
    }
}
