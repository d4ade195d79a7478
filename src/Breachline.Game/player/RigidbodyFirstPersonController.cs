using System.Numerics;
using Breachline.Game.Sensing;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// Moves the player's body with forces and turns body and camera from the look input.
/// Holds the two locks shared with everything else: <see cref="canrotate"/> and <see cref="CanMove"/>.
/// </summary>
public sealed partial class RigidbodyFirstPersonController : Behaviour
{
    /// <summary>The first-person camera's transform, a child of the body.</summary>
    public Transform? cam;

    public MouseLook mouseLook = new();
    public AdvancedSettings advancedSettings = new();

    /// <summary>Ground under the feet, and a step in front (their <c>Obstruction</c> flags).</summary>
    public DetectObstruction? DetectGround;
    public DetectObstruction? DetectStair;

    public Player? player;
    public Rigidbody? m_RigidBody;
    public CapsuleCollider? m_Capsule;

    /// <summary>Look input is applied.</summary>
    public bool canrotate = true;

    /// <summary>Movement forces are applied.</summary>
    public bool CanMove = true;

    public bool m_IsGrounded;
    public bool Grounded => m_IsGrounded;

    /// <summary>The body's velocity (zero without a body).</summary>
    public Vector3 Velocity => m_RigidBody?.Velocity ?? Vector3.Zero;

    /// <summary>Look sensitivities from the profile.</summary>
    public float def_sensX;
    public float def_sensY;

    /// <summary>The body's velocity in its own axes, refreshed every frame.</summary>
    public Vector3 relativeMovementUpdate;

    /// <summary>The body's displacement over 0.05 s in its own axes, refreshed every 0.1 s.</summary>
    public Vector3 relativeTransform;
    public Vector3 lastpos;

    /// <summary>Runs the camera-only look after the normal look.</summary>
    public bool rotatecamonly;

    /// <summary>
    /// Turns the body to <paramref name="rotation"/>, levels the camera and holds the look for 0.1 s,
    /// so the look resumes from the new facing. Callers set the position themselves.
    /// </summary>
    public void ChangeRotation(Quaternion rotation)
    {
        canrotate = false;
        TurnBody(rotation);
        CamReset();
        Cancel(nameof(CanRotateFunc));
        Schedule(nameof(CanRotateFunc), 0.1f);
    }

    public void CanRotateFunc() => canrotate = true;

    /// <summary>Levels the camera: the pitch target keeps only its w part.</summary>
    public void CamReset()
    {
        var q = mouseLook.m_CameraTargetRot;
        mouseLook.m_CameraTargetRot = new Quaternion(0f, 0f, 0f, q.W);
        if (cam is not null) cam.LocalRotation = mouseLook.m_CameraTargetRot;
    }
}

public sealed class AdvancedSettings
{
    /// <summary>Turn the velocity with the body while airborne too.</summary>
    public bool airControl;
}

/// <summary>Turns look input into target rotations of the body (yaw) and the camera (pitch) and applies them.</summary>
public sealed partial class MouseLook
{
    public float XSensitivity = 2f;
    public float YSensitivity = 2f;
    public bool clampVerticalRotation = true;
    public float MinimumX = -90f;
    public float MaximumX = 90f;
    public bool lockCursor = true;
    public bool m_cursorIsLocked = true;
    public float yRot;
    public float xRot;

    /// <summary>The body's target local rotation (yaw only).</summary>
    public Quaternion m_CharTargetRot = Quaternion.Identity;

    /// <summary>The camera's target local rotation (pitch only); gun recoil writes into it.</summary>
    public Quaternion m_CameraTargetRot = Quaternion.Identity;
}
