using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>
/// A shot's noise: hostiles within <see cref="soundRange"/> of the gun hear it, and hostiles the aim passes
/// near (a sphere of radius 2 swept 100 units along the view) turn towards the gun. Owns nothing but its buffers.
/// </summary>
public sealed partial class GunScript
{
    public const float AimNoiseRadius = 2f;
    public const float AimNoiseRange = 100f;

    private readonly Collider[] _heard = new Collider[32];
    private readonly RaycastHit[] _aimedNear = new RaycastHit[32];

    /// <summary>Alerts the hostiles that hear the shot or stand near its line.</summary>
    public void AlertHostiles()
    {
        var mask = manager?.EnemyMainLayer ?? LayerMask.Of(10);
        var from = Transform.Position;
        int n = Physics.OverlapSphereNonAlloc(from, soundRange, _heard, mask);
        for (int i = 0; i < n; i++) _heard[i].GetComponentInParent<EnemyAI>()?.LookAt(from);

        var view = cam?.Transform ?? Transform;
        n = Physics.SphereCastNonAlloc(view.Position, AimNoiseRadius, view.Forward, _aimedNear, AimNoiseRange, mask);
        for (int i = 0; i < n; i++)
        {
            var c = _aimedNear[i].Collider;
            if (c.GameObject.CompareTag(Tags.Enemy)) c.GetComponentInParent<EnemyAI>()?.LookAt(from);
        }
    }
}
