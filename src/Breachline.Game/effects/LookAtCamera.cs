using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Effects;

/// <summary>A sprite that always faces the main camera (mirrored so its picture reads the right way round).</summary>
public sealed class LookAtCamera : Behaviour
{
    protected override void Start() => Transform.LocalScale = new Vector3(-1f, 1f, 1f);

    protected override void LateUpdate()
    {
        if (Camera.FindMain(Engine) is { } cam) Transform.LookAt(cam.Transform.Position);
    }
}
