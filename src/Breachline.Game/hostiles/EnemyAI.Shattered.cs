using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Hostiles;

/// <summary>
/// The Shattered: a turret that never walks. It turns towards its locked target (or the last noise) and,
/// while it sees the target, fires a networked bullet every 0.8 s from a jittered muzzle with a spread of
/// <see cref="Accuracy"/> degrees on each axis. Owns <see cref="rot_dir"/> and <see cref="rot2"/>.
/// </summary>
public sealed partial class EnemyAI
{
    public const string BulletResource = "bulletPrefab";
    public const float ShatteredFirstShot = 2f, ShatteredShotPeriod = 0.8f;

    /// <summary>How far the muzzle may stray from its rest position, sideways and up or down.</summary>
    public const float MuzzleJitter = 1f;

    public void Shattered_Setup()
    {
        ScheduleRepeating(nameof(PlayerCheckWallBlock), 0f, 2f);
        ScheduleRepeating(nameof(ShatteredShoot), ShatteredFirstShot, ShatteredShotPeriod);
        if (agent is not null) agent.Enabled = false;
        animator?.Play("idle_shattered");
    }

    /// <summary>Master, not flashed: faces the seen target, else keeps turning towards the last wanted facing.</summary>
    public void ShatteredUpdate()
    {
        if (!IsMaster || flashed) return;
        bool alert = false;
        if (LockedPlayer is { } p && LOS_Lock)
        {
            var to = p.Transform.Position - Body.Position;
            if (to.LengthSquared() > 0f) to = Vector3.Normalize(to);
            rot_dir = new Vector3(to.X, 0f, to.Z);
            alert = true;
        }
        animator?.SetBool("Alert", alert);
        if (rot_dir.LengthSquared() < 1e-10f) return;
        Body.Rotation = Rotation.Lerp(Body.Rotation, Rotation.LookRotation(rot_dir), Time.DeltaTime * RotSpeed);
    }

    /// <summary>A noise with no target: the wanted facing becomes the flat direction to it.</summary>
    public void ShatteredLook(Vector3 fromPos)
    {
        var flat = fromPos - Position;
        flat.Y = 0f;
        rot_dir = flat.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(flat);
    }

    /// <summary>Master, not flashed: with the locked target in sight, one bullet from the jittered muzzle at its head, spread by <see cref="Accuracy"/>.</summary>
    public void ShatteredShoot()
    {
        if (!IsMaster || flashed || IsDead) return;
        LOSCheck();
        if (LockedPlayer is not { } p || !LOS_Lock || muzzle is null) return;
        var m = muzzle.Transform;
        m.LocalPosition = tempMuzzle + Body.Right * Random.Range(-MuzzleJitter, MuzzleJitter) + Body.Up * Random.Range(-MuzzleJitter, MuzzleJitter);
        var aim = AvatarHead(p) - m.Position;
        if (aim.LengthSquared() < 1e-10f) return;
        rot2 = Rotation.LookRotation(aim);
        m.Rotation = rot2;
        var e = m.EulerAngles;
        m.EulerAngles = new Vector3(
            e.X + Random.Range(-Accuracy, Accuracy),
            e.Y + Random.Range(-Accuracy, Accuracy),
            e.Z + Random.Range(-Accuracy, Accuracy));
        if (Engine.Net.CurrentRoom is not null) Engine.Net.Instantiate(BulletResource, m.Position, m.Rotation);
        else Engine.Instantiate(BulletResource, m.Position, m.Rotation);
    }
}
