using System.Numerics;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Effects;

/// <summary>
/// The first-person weapon holder trails the body's movement and the look: it is pushed against the velocity
/// and the look input, eases back to its first-frame pose, and sways far less while aiming.
/// </summary>
public sealed class WDragRotation : Behaviour
{
    /// <summary>Offset per unit of look input.</summary>
    public float mouseamountX = 0.1f, mouseamountY = 0.1f;

    /// <summary>Offset per unit of sideways and vertical, and of forward, body velocity.</summary>
    public float amount = 0.02f, amountZ = 0.02f;
    public float SmoothMovement = 3f;

    /// <summary>Degrees of turn per unit of look input.</summary>
    public float amountRotationX = 0.02f, amountRotationY = 0.02f;
    public float Smooth = 3f;

    /// <summary>Farthest the holder is pushed from its place, per axis, and turned, in degrees: a fast flick of the look must not throw the gun out of the hands.</summary>
    public float MaxOffset = 0.08f, MaxTurn = 4f;

    /// <summary>The holder's local position at the first frame.</summary>
    public Vector3 def;

    public RigidbodyFirstPersonController? controller;
    public Player? player;

    protected override void Start()
    {
        def = Transform.LocalPosition;
        controller ??= GetComponentInParent<RigidbodyFirstPersonController>();
        player ??= GetComponentInParent<Player>();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float mx = Input.GetAxis(TouchInput.MouseX), my = Input.GetAxis(TouchInput.MouseY);
        var v = controller?.relativeMovementUpdate ?? Vector3.Zero;
        bool aiming = player?.currentGunScript is { Aiming: true };

        var target = new Vector3(-v.X * amount - mx * mouseamountX, -v.Y * amount - my * mouseamountY, -v.Z * amountZ);
        target = Vector3.Clamp(target, new Vector3(-MaxOffset), new Vector3(MaxOffset));
        if (aiming) target /= 3f;
        float k = Math.Clamp(dt * SmoothMovement, 0f, 1f);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, def + target, k);

        float turnX = aiming ? amountRotationX / 5f : amountRotationX;
        float turnY = aiming ? amountRotationY / 20f : amountRotationY;
        var turn = Rotation.Euler(Math.Clamp(my * turnY, -MaxTurn, MaxTurn), Math.Clamp(mx * turnX, -MaxTurn, MaxTurn), 0f);
        Transform.LocalRotation = Rotation.Lerp(Transform.LocalRotation, turn, dt * Smooth);
    }
}
