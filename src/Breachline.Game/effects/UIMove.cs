using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Effects;

/// <summary>Bobs a UI element up and down about where it started.</summary>
public sealed class UIMove : Behaviour
{
    /// <summary>Height of the bob either side of the start.</summary>
    public float YMove;
    public float Speed = 10f;
    public Vector3 pos;
    public float angle;

    protected override void Start() => pos = Transform.LocalPosition;

    protected override void Update()
    {
        angle += Time.DeltaTime * Speed;
        Transform.LocalPosition = new Vector3(pos.X, pos.Y + MathF.Sin(angle) * YMove, pos.Z);
    }
}
