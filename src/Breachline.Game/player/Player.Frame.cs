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
        // Against the wall on the rope the avatar is not in the air.
        GFXAnim?.SetBool("InAir", rbfps is { Grounded: false } && !(OnRappel && WallAhead()));
        input = Input.Stick;
        ShowHealth();
        ExtraGravity();
        if (rb is not null) rb.IsKinematic = false;
        if (rbfps is not null) rbfps.CanMove = rbfps.canrotate;
        ResizeCapsule();
        currentSpeed = SpeedFactor();
        DeveloperShortcut();
        // B both starts a sprint and lets go of the rope while standing: the rope reads the hands as they were before it.
        bool handsFree = !IsAction;
        Sprint();
        Lean();
        WeaponSwitch();
        Rope(handsFree);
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
        // Hanging against the wall, the avatar leans back on the rope.
        bool onWall = OnRappel && WallAhead();
        if (GFX is not null) PoseAvatar(GFX.Transform, onWall);
        if (GFXAnim is not { } anim) return;
        float dt = Time.DeltaTime;
        var move = rbfps?.relativeMovementUpdate ?? default;
        var climb = rbfps?.relativeTransform ?? default;
        anim.SetFloat("moveX", onWall ? 20f * climb.X : move.X / 2f, 0.1f, dt);
        anim.SetFloat("moveY", onWall ? 15f * climb.Y : move.Z / 2f, 0.1f, dt);
        if (CamRotation is not null)
        {
            float pitch = CamRotation.Transform.LocalEulerAngles.X;
            if (pitch > 200f) pitch -= 360f;
            float look = pitch / 180f + 0.5f;
            if (onWall) anim.SetFloat("chestLook", look + 0.4f, 0.1f, dt);
            else anim.SetFloat("chestLook", look, 0.2f, dt);
        }
    }

    private Vector3 _avatarRest;
    private bool _avatarLeaning;

    /// <summary>
    /// An avatar under the body follows it with its own offset (kept on the owner's device); one elsewhere takes the
    /// body's pose. On the rope both lean back 60 degrees, 0.4 behind and 0.2 above where they stand.
    /// </summary>
    private void PoseAvatar(Transform avatar, bool onWall)
    {
        if (avatar.Parent == Transform)
        {
            if (onWall && !_avatarLeaning) _avatarRest = avatar.LocalPosition;
            else if (!onWall && _avatarLeaning) avatar.SetLocalPositionAndRotation(_avatarRest, Quaternion.Identity);
            if (onWall) avatar.SetLocalPositionAndRotation(_avatarRest + new Vector3(0f, 0.2f, -0.4f), Rotation.Euler(-60f, 0f, 0f));
        }
        else if (onWall)
            avatar.SetPositionAndRotation(Transform.Position - Transform.Forward * 0.4f + Transform.Up * 0.2f, Rotation.Euler(-60f, Transform.EulerAngles.Y, 0f));
        else avatar.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        _avatarLeaning = onWall;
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
