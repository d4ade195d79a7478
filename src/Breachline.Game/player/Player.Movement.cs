using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>Speed, sprint, lean, extra gravity, drag and fall damage.</summary>
public sealed partial class Player
{
    /// <summary>The speed factor the controller pushes with; its scene value is the base speed.</summary>
    public float currentSpeed = 400f;
    public float default_speed;

    /// <summary>The stick this frame (x "Horizontal", y "Vertical"), raw.</summary>
    public Vector2 input;

    /// <summary>Extra gravity while airborne, and the body's drag on the ground and in the air.</summary>
    public float gravityForce = 50f;
    public float dragGround = 10f;
    public float dragAir = 0.5f;

    /// <summary>The last safe ground position, refreshed at most every 2 s.</summary>
    public Vector3 lastGroundedPos;
    public float lastGrounded_timer;

    /// <summary>Seconds spent airborne.</summary>
    public float fallDamageTimer;

    public CapsuleCollider? cc;

    /// <summary>The camera's pitch pivot, and the animators of the camera pivot and the weapon holder.</summary>
    public GameObject? CamRotation;
    public Animator? LeanCamera;
    public Animator? LeanWeapon;

    /// <summary>The networked avatar model and its animator.</summary>
    public GameObject? GFX;
    public Animator? GFXAnim;

    // ---- flags of other duties the movement reads ----

    /// <summary>Adrenaline's speed boost is on.</summary>
    public bool adrenaline_speed;

    /// <summary>Hanging on the rope, pushing off it, or rappelling (no movement forces, no fall damage).</summary>
    public bool OnRappel;
    public bool StartRappelJump;
    public bool IsRappelling;

    /// <summary>Steering the drone (no look).</summary>
    public bool IsDroning;

    /// <summary>Stabbing with the knife (the camera follows the knife's bone).</summary>
    public bool isKnife;

    /// <summary>Seconds of airborne time after which a landing hurts, and the damage per airborne second.</summary>
    public const float SafeFallSeconds = 0.8f;

    /// <summary>Drag while hanging on the rope, against the wall and swinging clear of it.</summary>
    public const float RopeDragAtWall = 2f, RopeDragSwinging = 0.2f;
    public const float FallDamagePerSecond = 70f;

    /// <summary>The speed factor from the base speed and this frame's flags.</summary>
    private float SpeedFactor()
    {
        float speed = default_speed;
        if (adrenaline_speed) speed *= 1.3f;
        if (currentGunScript is { Enabled: true, Aiming: true }) speed *= 0.3f;
        if (Slowed) speed *= 0.5f;
        if (Downed) speed *= 0.5f;
        if (IsSprint) speed *= 3f;
        return speed;
    }

    /// <summary>Key B held: straight ahead at three times the speed, no gun, no lean.</summary>
    private void Sprint()
    {
        if (Input.GetKeyDown(KeyCode.B) && !IsAction && !IsSprint)
        {
            IsSprint = noGunAction = IsAction = true;
            lean_left = lean_right = false;
            LeanWeapon?.SetBool("IsSprint", true);
            if (currentGunScript is { } gun)
            {
                gun.Aiming = false;
                gun.CancelReload();
            }
        }
        if (Input.GetKeyUp(KeyCode.B) && IsSprint)
        {
            IsSprint = IsAction = noGunAction = false;
            LeanWeapon?.SetBool("IsSprint", false);
        }
    }

    /// <summary>E and Q toggle the right and left lean; the camera and weapon ease to it.</summary>
    private void Lean()
    {
        if (!noGunAction)
        {
            if (Input.GetKeyDown(KeyCode.E))
            {
                lean_left = false;
                lean_right = !lean_right;
                ShakeShared(PlayerShake.Lean);
            }
            if (Input.GetKeyDown(KeyCode.Q))
            {
                lean_right = false;
                lean_left = !lean_left;
                ShakeShared(PlayerShake.Lean);
            }
        }
        float lean = LeanTarget;
        float dt = Time.DeltaTime;
        LeanCamera?.SetFloat("Lean", lean, 0.2f, dt);
        LeanWeapon?.SetFloat("Lean", lean, 0.1f, dt);
    }

    private float LeanTarget => lean_left ? -1f : lean_right ? 1f : 0f;

    /// <summary>Key F: the other gun, when the hands are free and the level has started.</summary>
    private void WeaponSwitch()
    {
        if (!Input.GetKeyDown(KeyCode.F) || currentGun is not { ActiveSelf: true } || IsAction || manager is not { GameStarted: true }) return;
        playerGFX?.WeaponSwitchAnim();
        HolsterWeaponDelayed(0.3f);
        Schedule(nameof(SwitchWeapon), 0.2f);
    }

    public void SwitchWeapon() => wep?.SwitchWeapon();

    /// <summary>Drag for the ground or the air, the last safe position, and fall damage on landing.</summary>
    public void UpdateDrag()
    {
        bool grounded = rbfps is { Grounded: true };
        float dt = Time.DeltaTime;
        if (rb is not null) rb.Drag = OnRappel ? (WallAhead() ? RopeDragAtWall : RopeDragSwinging) : grounded ? dragGround : dragAir;

        lastGrounded_timer -= dt;
        if (lastGrounded_timer < 0f && grounded)
        {
            lastGroundedPos = Transform.Position;
            lastGrounded_timer = 2f;
        }

        fallDamageTimer += dt;
        if (fallDamageTimer > SafeFallSeconds && grounded) TakeDamage((int)(fallDamageTimer * FallDamagePerSecond));
        if (grounded || IsRappelling || rbfps is { canrotate: false }) fallDamageTimer = 0f;
    }
}
