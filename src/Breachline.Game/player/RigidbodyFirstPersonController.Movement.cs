/*
 * Walks the player's body with forces and turns body and camera with the look, in two steps per
 * frame. Update refreshes the look sensitivities, the grounded flag and the local velocity, then
 * pushes the body; LateUpdate turns the view and relies on that grounded flag. The canrotate lock
 * chooses between the normal look and the override look, while CanMove gates only the forces. A
 * separate repeating timer measures displacement.
 */
using System.Numerics;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Players;

public sealed partial class RigidbodyFirstPersonController
{
    /// <summary>Force per unit of speed factor and second of input.</summary>
    private const float ForcePerSpeed = 40f;

    protected override void Awake()
    {
        m_RigidBody ??= GetComponent<Rigidbody>();
        m_Capsule ??= GetComponent<CapsuleCollider>();
        player ??= GetComponent<Player>();
    }

    protected override void Start()
    {
        ScheduleRepeating(nameof(SamplePosition), 0f, 0.1f);
        m_RigidBody ??= GetComponent<Rigidbody>();
        m_Capsule ??= GetComponent<CapsuleCollider>();
        if (cam is not null) mouseLook.Init(Transform, cam);
        var profile = Profile.Of(Engine);
        def_sensX = Sensitivity(profile.SensX);
        def_sensY = Sensitivity(profile.SensY);
    }

    // The settings store 3 for a sensitivity that reads 0; until they have, read it as 3.
    private static float Sensitivity(float stored) => (stored == 0f ? 3f : stored) / 10f;

    protected override void Update()
    {
        bool aiming = player?.currentGunScript is { Aiming: true };
        // Derived afresh from the profile value each frame, so the halving never compounds: a
        // stored 3 gives 0.3, and 0.15 while aiming.
        mouseLook.XSensitivity = aiming ? def_sensX / 2f : def_sensX;
        mouseLook.YSensitivity = aiming ? def_sensY / 2f : def_sensY;

        m_IsGrounded = DetectGround is { Obstruction: true };
        relativeMovementUpdate = Transform.InverseTransformDirection(Velocity);

        var input = GetInput();
        if (CanMove && m_IsGrounded && player is not { OnRappel: true } and not { StartRappelJump: true } && m_RigidBody is { } rb)
        {
            // A step in front doubles only the forward and backward part of the push; sideways
            // input keeps its strength.
            float k = DetectStair is { Obstruction: true } ? 2f : 1f;
            var push = Transform.Forward * (input.Y * k) + Transform.Right * input.X;
            rb.AddForce(push * ((player?.currentSpeed ?? 0f) * Time.DeltaTime * ForcePerSpeed));
        }
    }

    /// <summary>The stick, no longer than 1; straight ahead at full input while sprinting.</summary>
    private Vector2 GetInput()
    {
        if (player is { IsSprint: true }) return new Vector2(0f, 1f);
        var v = new Vector2(Input.GetAxisRaw(TouchInput.Horizontal), Input.GetAxisRaw(TouchInput.Vertical));
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    // The look runs after every behaviour's update, so this frame's recoil is in the targets.
    protected override void LateUpdate()
    {
        // With the look unlocked but a drone in use, neither branch runs and the view stays still.
        if (canrotate && player is not { IsDroning: true }) RotateView();
        else if (!canrotate) RotateOveride();
        if (rotatecamonly && cam is not null) mouseLook.LookRotationOverideCam(Transform, cam);
    }

    private void RotateView()
    {
        // Yaw is read before the look is applied, so the turn made this frame can be measured
        // below.
        var yaw = Rotation.ToEuler(Transform.Rotation).Y;
        var level = Rotation.Euler(0f, yaw, 0f);
        if (Rotation.Angle(Transform.Rotation, level) > 1e-3f) TurnBody(level);
        // Levelling the body above still happens while time is stopped; only the look is skipped.
        if (MathF.Abs(Time.TimeScale) < float.Epsilon || cam is null) return;

        mouseLook.LookRotation(Transform, cam);
        if ((m_IsGrounded || advancedSettings.airControl) && m_RigidBody is { } rb)
        {
            // Turning from yaw 10 to 15 swings the velocity by 5 degrees, so momentum follows the
            // facing. Crossing from 359 to 1 gives -358, which is the same rotation as 2.
            float turned = Rotation.ToEuler(Transform.Rotation).Y - yaw;
            rb.Velocity = Rotation.AngleAxis(turned, Axes.Up).Rotate(rb.Velocity);
        }
    }

    private void RotateOveride()
    {
        if (rotatecamonly || cam is null) return;
        mouseLook.LookRotationOverride(Transform, cam);
    }

    /// <summary>Turns the body through its rigid body, so an interpolated body keeps its motion.</summary>
    private void TurnBody(Quaternion rotation)
    {
        if (m_RigidBody is { IsActiveAndEnabled: true } rb) rb.Rotation = rotation;
        else Transform.Rotation = rotation;
    }

    // ---- movement sampling for the avatar's rope animation ----

    public void SamplePosition()
    {
        // The measurement runs 0.05 s later, before the next 0.1 s sample overwrites this
        // position. Moving forward at 3 units per second yields about 0.15.
        lastpos = Transform.Position;
        Schedule(nameof(MeasureDisplacement), 0.05f);
    }

    public void MeasureDisplacement() => relativeTransform = Transform.InverseTransformDirection(Transform.Position - lastpos);

    protected override void OnDestroy() => mouseLook.SetCursorLock(false, Application);
}
