using System.Numerics;

namespace Breachline.Game.Common;

/// <summary>Where on its receiver a hit landed.</summary>
public enum HitZone { Body, Head }

/// <summary>What dealt a hit.</summary>
public enum HitSource { PlayerGun, HostileBullet, SquadBullet, Knife, Blast }

/// <summary>
/// One hit as its caller worked it out: the damage after the caller's own rules (multipliers, penetration,
/// difficulty), where it landed, who dealt it (<see cref="FromId"/>: the dealer's network view id, or 0) and
/// where it came from (<see cref="Origin"/>, for receivers that turn towards the shooter).
/// </summary>
public readonly struct HitInfo(float damage, Vector3 point, Vector3 normal, HitZone zone, HitSource source, int fromId = 0, Vector3 origin = default)
{
    public readonly float Damage = damage;
    public readonly Vector3 Point = point;
    public readonly Vector3 Normal = normal;
    public readonly HitZone Zone = zone;
    public readonly HitSource Source = source;
    public readonly int FromId = fromId;
    public readonly Vector3 Origin = origin;
}

/// <summary>
/// Anything a shot, a blade or a blast can hurt. Implementations forward to their own entry point
/// (health, avatar damage, a camera's or mine's reaction) and keep their own rules there.
/// </summary>
internal interface IHitReceiver
{
    void ReceiveHit(in HitInfo hit);
}
