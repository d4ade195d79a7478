using System.Globalization;
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>The player's per-frame loop: every duty of the player, in one fixed order.</summary>
public sealed partial class Player
{
    /// <summary>Height the capsule grows back to, and how fast.</summary>
    private const float StandingHeight = 2f, CapsuleGrowth = 5f, RopeHeight = 0.5f;

    protected override void Update()
    {
        UpdateCamshake();
        LeanAvatar();
        PlaceAvatar();
        // On the rope the avatar's wall detector also keeps "InAir" false.
        GFXAnim?.SetBool("InAir", rbfps is { Grounded: false });
        input = Input.Stick;
        ShowHealth();
        ExtraGravity();
        if (rb is not null) rb.IsKinematic = false;
        if (rbfps is not null) rbfps.CanMove = rbfps.canrotate;
        ResizeCapsule();
        currentSpeed = SpeedFactor();
        DeveloperShortcut();
        Sprint();
        Lean();
        WeaponSwitch();
        // The rope and grappling hook run here once they land.
        Knife();
        ReviveStep();
        UseGadgets();
        // The command box and the squad commands run here once they land.
        UpdateDrag();
    }

    /// <summary>The avatar leans with the player (not while hanging on the rope).</summary>
    private void LeanAvatar()
    {
        if (GFXAnim is not { } anim) return;
        float dt = Time.DeltaTime;
        if (!OnRappel && (lean_left || lean_right)) anim.SetFloat("lean", LeanTarget, 0.1f, dt);
        else if (!lean_left && !lean_right) anim.SetFloat("lean", 0f, 0.1f, dt);
    }

    /// <summary>The avatar stands where the body is, walks with its velocity and looks up and down with the camera.</summary>
    private void PlaceAvatar()
    {
        // An avatar under the body already follows it (and keeps its own offset on the owner's device).
        if (GFX is not null && GFX.Transform.Parent != Transform) GFX.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        if (GFXAnim is not { } anim) return;
        float dt = Time.DeltaTime;
        var move = rbfps?.relativeMovementUpdate ?? default;
        anim.SetFloat("moveX", move.X / 2f, 0.1f, dt);
        anim.SetFloat("moveY", move.Z / 2f, 0.1f, dt);
        if (CamRotation is not null)
        {
            float pitch = CamRotation.Transform.LocalEulerAngles.X;
            if (pitch > 200f) pitch -= 360f;
            anim.SetFloat("chestLook", pitch / 180f + 0.5f, 0.2f, dt);
        }
    }

    /// <summary>The HUD shows the health; at none left the player goes down.</summary>
    private void ShowHealth()
    {
        if (hpText is not null) hpText.Content = health.ToString(CultureInfo.InvariantCulture);
        CheckDowned();
    }

    /// <summary>Pulls harder towards the ground while airborne.</summary>
    private void ExtraGravity()
    {
        if (rb is not null && rbfps is { Grounded: false })
            rb.AddForce(new Vector3(0f, -60f * gravityForce * Time.DeltaTime, 0f));
    }

    /// <summary>Grows the capsule back to standing height; short while hanging on the rope.</summary>
    private void ResizeCapsule()
    {
        if (cc is null) return;
        cc.Height = OnRappel ? RopeHeight : Math.Clamp(cc.Height + CapsuleGrowth * Time.DeltaTime, 0f, StandingHeight);
    }

    /// <summary>Developer key M on the device keyboard: 10 units ahead along the view.</summary>
    private void DeveloperShortcut()
    {
        if (Input.GetDeviceKeyDown(KeyCode.M) && cam is not null) Transform.Position += cam.Transform.Forward * 10f;
    }
}
