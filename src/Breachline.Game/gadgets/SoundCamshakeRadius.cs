using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// The one way guns and loud objects affect the people around them. This part is the noise: hostiles within
/// a radius are told a position to react to. Walls do not muffle it.
/// </summary>
public sealed partial class SoundCamshakeRadius : Behaviour
{
    /// <summary>The session manager, whose hostile layer mask the noise searches.</summary>
    public Manager? m;

    protected override void Start() => m ??= MissionContext.Of(Engine).Manager;

    /// <summary>Noise here, pointing the hostiles that hear it at this object.</summary>
    public void SoundAlert(float radius) => SoundAlertPosition(radius, Transform.Position);

    /// <summary>Noise heard within <paramref name="radius"/> of this object, pointing hostiles at <paramref name="pos"/>; a hostile is told once per collider in range.</summary>
    public void SoundAlertPosition(float radius, Vector3 pos)
    {
        m ??= MissionContext.Of(Engine).Manager;
        if (m is null) return;
        foreach (var heard in Physics.OverlapSphere(Transform.Position, radius, m.EnemyMainLayer))
            heard.GetComponentInParent<INoiseListener>()?.LookAt(pos);
    }
}
