using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Players;

public sealed partial class MouseLook
{
    private Rigidbody? _body;

    /// <summary>Takes the body's and the camera's current local rotations as the look targets.</summary>
    public void Init(Transform character, Transform camera)
    {
        m_CharTargetRot = character.LocalRotation;
        m_CameraTargetRot = camera.LocalRotation;
        _body = character.GetComponent<Rigidbody>();
    }

    /// <summary>The normal look: "Mouse X" turns the body, "Mouse Y" pitches the camera, both applied at once.</summary>
    public void LookRotation(Transform character, Transform camera)
    {
        var input = character.Engine.Input;
        m_CharTargetRot = new Quaternion(0f, m_CharTargetRot.Y, 0f, m_CharTargetRot.W);
        m_CameraTargetRot = new Quaternion(m_CameraTargetRot.X, 0f, 0f, m_CameraTargetRot.W);
        yRot = input.GetAxis(TouchInput.MouseX) * XSensitivity;
        xRot = input.GetAxis(TouchInput.MouseY) * YSensitivity;
        // A pitch within the limits plus at most a quarter turn cannot wrap past straight up or down.
        if (clampVerticalRotation) xRot = Math.Clamp(xRot, -MaxPitchStep, MaxPitchStep);

        m_CharTargetRot *= Rotation.Euler(0f, yRot, 0f);
        m_CameraTargetRot *= Rotation.Euler(-xRot, 0f, 0f);
        if (clampVerticalRotation) m_CameraTargetRot = ClampRotationAroundXAxis(m_CameraTargetRot);

        SetCharacterRotation(character, m_CharTargetRot);
        camera.LocalRotation = m_CameraTargetRot;
        if (lockCursor) UpdateCursorLock(character.Engine);
    }

    /// <summary>No input: the targets follow wherever the body and camera were put, so the look resumes from there.</summary>
    public void LookRotationOverride(Transform character, Transform camera)
    {
        var body = character.LocalRotation;
        m_CharTargetRot = new Quaternion(0f, body.Y, 0f, body.W);
        var cam = camera.LocalRotation;
        m_CameraTargetRot = new Quaternion(cam.X, 0f, 0f, cam.W);
    }

    /// <summary>Turns the camera alone by the last look deltas; the body stays.</summary>
    public void LookRotationOverideCam(Transform character, Transform camera)
    {
        var q = m_CameraTargetRot * Rotation.Euler(-xRot, yRot, 0f);
        m_CameraTargetRot = new Quaternion(q.X, 0f, 0f, q.W);
        camera.LocalRotation = m_CameraTargetRot;
        if (clampVerticalRotation) m_CameraTargetRot = ClampRotationAroundXAxis(m_CameraTargetRot);
    }

    /// <summary>Largest pitch change one frame of look input makes, in degrees.</summary>
    public const float MaxPitchStep = 90f;

    /// <summary>
    /// Limits the pitch of a rotation about x to [<see cref="MinimumX"/>, <see cref="MaximumX"/>] degrees and
    /// returns it with w = 1. A half turn (w = 0) reads as straight up or down, by the sign of x.
    /// </summary>
    public Quaternion ClampRotationAroundXAxis(Quaternion q)
    {
        float angleX = MathEx.DeltaAngle(0f, 2f * MathF.Atan2(q.X, q.W) * MathEx.Rad2Deg);
        if (q.W == 0f) angleX = MathF.Sign(q.X) * 180f;
        angleX = Math.Clamp(angleX, MinimumX, MaximumX);
        float w = q.W == 0f ? 1f : q.W;
        return new Quaternion(MathF.Tan(0.5f * angleX * MathEx.Deg2Rad), q.Y / w, q.Z / w, 1f);
    }

    /// <summary>Stores whether the look locks the pointer; turning it off frees and shows the pointer.</summary>
    public void SetCursorLock(bool value, AppHost app)
    {
        lockCursor = value;
        if (value) return;
        app.CursorLocked = false;
        app.CursorVisible = true;
    }

    public void UpdateCursorLock(Engine engine)
    {
        if (lockCursor) InternalLockUpdate(engine);
    }

    /// <summary>Escape released frees the pointer; the primary button released locks it again.</summary>
    private void InternalLockUpdate(Engine engine)
    {
        if (engine.Input.GetKeyUp(KeyCode.Escape)) m_cursorIsLocked = false;
        else if (engine.Input.GetKeyUp(KeyCode.Mouse0)) m_cursorIsLocked = true;
        engine.App.CursorLocked = m_cursorIsLocked;
        engine.App.CursorVisible = !m_cursorIsLocked;
    }

    // The body turns through its rigid body, so an interpolated body is not pulled back to its drawn pose.
    private void SetCharacterRotation(Transform character, Quaternion local)
    {
        if (_body is { IsActiveAndEnabled: true } body)
            body.Rotation = character.Parent is { } parent ? parent.Rotation * local : local;
        else character.LocalRotation = local;
    }
}
