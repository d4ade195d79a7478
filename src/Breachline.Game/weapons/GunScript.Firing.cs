using System.Numerics;
using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>Firing: the trigger rules, shots and pellets, spread, recoil, flash, sound and noise.</summary>
public sealed partial class GunScript
{
    public const int ShotgunPellets = 9;

    private void Fire()
    {
        if (fire_timer >= 0f || !Input.GetButton(TouchInput.Fire1) || currentammo <= 0f || player is { noGunAction: true }) return;
        if (Reloading && !IsShotgun) return;
        if (anim is not null)
        {
            var state = anim.GetCurrentStateInfo(0);
            if (state.IsName("holster") || state.IsName("draw") || state.IsName("draw2")) return;
        }

        CancelReloadNoAnimation();
        IsShootingLocal = true;
        fire_timer = FireRate;
        player?.UpdateCamshake();
        currentammo -= 1f;

        if (!IsShotgun)
        {
            if (Aiming)
            {
                camshake?.ShakeOnceAimRecoil(Shake * 0.5f, Frequency * 0.5f, 0f, Length);
                if (PlayShootAnimation) anim?.Play("fire_aim", 0, 0.01f);
            }
            else
            {
                PlayFireAnimation();
                camshake?.ShakeOnce(Shake, Frequency, 0f, Length);
            }
            Shoot();
            if (IsSniper) Aiming = false;
        }
        else
        {
            camshake?.ShakeOnce(Shake, Frequency, 0f, Length);
            if (!Aiming) PlayFireAnimation();
            CancelReloadNoAnimation();
            for (int i = 0; i < ShotgunPellets; i++) Shoot();
        }

        if (pool?.GiveObj(SimplePool.MuzzleFlashes) is { } flash && muzzlePos is not null)
        {
            flash.Transform.SetPositionAndRotation(muzzlePos.Position, muzzlePos.Rotation);
            flash.SetActive(true);
        }
        PlayGunSound();
        Kick();

        if (SoundAlert_timer < 0f)
        {
            SoundAlert_timer = 0.5f;
            soundEmit?.SoundAlert(soundRange);
            TurnHostilesInLineOfFire();
        }
    }

    /// <summary>Radius of the sweep along the view that turns hostiles toward the shot, and its reach.</summary>
    public const float LineOfFireRadius = 2f, LineOfFireReach = 100f;

    /// <summary>Every hostile collider in a 2-unit-wide sweep along the view is told where the gun is.</summary>
    private void TurnHostilesInLineOfFire()
    {
        if (cam is null || manager is null) return;
        var eye = cam.Transform;
        foreach (var hit in Physics.SphereCastAll(eye.Position, LineOfFireRadius, eye.Forward, LineOfFireReach, manager.EnemyMainLayer))
            if (hit.Collider.CompareTag(Tags.Enemy)) hit.Collider.GetComponentInParent<INoiseListener>()?.LookAt(Transform.Position);
    }

    /// <summary>A hip shot cuts a reload animation short with a quick fade; otherwise it restarts "fire".</summary>
    private void PlayFireAnimation()
    {
        if (anim is null) return;
        var state = anim.GetCurrentStateInfo(0);
        if (state.IsName("reload") || state.IsName("reloadfull")) anim.CrossFadeInFixedTime("fire", 0.1f, 0);
        else anim.Play("fire", 0, 0.01f);
    }

    /// <summary>One bullet or pellet: its spread, the hitscan and the tracer.</summary>
    public void Shoot()
    {
        if (IsShotgun)
        {
            float speed = newVel.Length();
            float h = Aiming ? hipfire_error * 0.5f : hipfire_error;
            a = Random.Range(-h, h) + speed * Random.Range(-move_error, move_error);
            b = Random.Range(-h, h) + speed * Random.Range(-move_error, move_error);
        }

        ShootRaycast(true, Vector3.Zero, Vector3.Zero);
        ShootPrefabPool();

        // Other guns roll the spread of the next shot: straight after an aimed shot.
        if (IsShotgun) return;
        if (Aiming) a = b = 0f;
        else
        {
            float speed = newVel.Length();
            a = Random.Range(-hipfire_error, hipfire_error) + speed * Random.Range(-move_error, move_error);
            b = Random.Range(-hipfire_error, hipfire_error) + speed * Random.Range(-move_error, move_error);
        }
    }

    /// <summary>Sends a pooled sound emitter to the gun to play this gun's shot sound.</summary>
    public void PlayGunSound()
    {
        if (pool?.GiveObj(SimplePool.ShotSounds) is not { } emitter) return;
        emitter.Transform.SetPositionAndRotation(Transform.Position, Quaternion.Identity);
        if (emitter.GetComponent<GunSoundManager>() is { } sound) sound.soundIndex = GunSoundIndex;
        emitter.SetActive(true);
    }

    /// <summary>Recoil builds up to its maxima and kicks the look controller's targets: the view up, the body sideways.</summary>
    private void Kick()
    {
        if (verticalRecoil < Recoil_Vertical_Max) verticalRecoil += Recoil_Vertical_Buildup * MULTIPLIER_vert_horz;
        if (horizontalRecoil < Recoil_Horizontal_Max) horizontalRecoil += Recoil_Horizontal_Buildup * MULTIPLIER_vert_horz;
        float sideways = Random.Range(-horizontalRecoil, horizontalRecoil);
        if (rbfps is null) return;
        var look = rbfps.mouseLook;
        var pitch = look.m_CameraTargetRot;
        pitch.X -= verticalRecoil;
        look.m_CameraTargetRot = pitch;
        var yaw = look.m_CharTargetRot;
        yaw.Y += sideways;
        look.m_CharTargetRot = yaw;
    }
}
