using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// Poses its object (under the camera pivot or the weapon holder) from an animator: the float "Lean"
/// shifts and rolls it, the bool "IsSprint" lowers it, and the state "Die" drops it to the floor.
/// </summary>
public sealed class LeanPose : Behaviour
{
    public Animator? animator;

    /// <summary>Offset and roll (degrees) at a full right lean; a left lean mirrors them.</summary>
    public Vector3 leanOffset = new(0.3f, -0.05f, 0f);
    public float leanRoll = 12f;

    /// <summary>Offset and Euler angles held while sprinting.</summary>
    public Vector3 sprintOffset;
    public Vector3 sprintAngles;

    /// <summary>Offset and Euler angles once down.</summary>
    public Vector3 downOffset;
    public Vector3 downAngles;

    /// <summary>Seconds to ease into and out of the sprint and down poses.</summary>
    public float easeTime = 0.15f;

    private Vector3 _restPosition;
    private Quaternion _restRotation;
    private float _sprint, _down, _sprintSpeed, _downSpeed;

    protected override void Awake()
    {
        animator ??= GetComponentInParent<Animator>();
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
    }

    private bool Has(string parameter) => animator?.Controller?.FindParameter(parameter) >= 0;

    protected override void LateUpdate()
    {
        if (animator is null) return;
        float dt = Time.DeltaTime;
        float lean = Has("Lean") ? animator.GetFloat("Lean") : 0f;
        bool sprinting = Has("IsSprint") && animator.GetBool("IsSprint");
        _sprint = MathEx.SmoothDamp(_sprint, sprinting ? 1f : 0f, ref _sprintSpeed, easeTime, dt);
        _down = MathEx.SmoothDamp(_down, animator.GetCurrentStateInfo(0).IsName("Die") ? 1f : 0f, ref _downSpeed, easeTime, dt);

        var offset = new Vector3(leanOffset.X * lean, leanOffset.Y * MathF.Abs(lean), leanOffset.Z * MathF.Abs(lean));
        var angles = sprintAngles * _sprint + downAngles * _down + new Vector3(0f, 0f, -leanRoll * lean);
        Transform.SetLocalPositionAndRotation(
            _restPosition + offset + sprintOffset * _sprint + downOffset * _down,
            _restRotation * Rotation.Euler(angles));
    }
}
