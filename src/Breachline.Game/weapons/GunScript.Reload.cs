using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>Reloading: whole magazines, or one cartridge at a time for the shotgun and the bolt sniper.</summary>
public sealed partial class GunScript
{
    /// <summary>Key R, or a fresh trigger press on an empty gun, swaps in a spare magazine.</summary>
    private void MagazineReload()
    {
        bool asked = Input.GetKeyDown(KeyCode.R) || (Input.GetButtonDown(TouchInput.Fire1) && currentammo == 0f);
        if (!asked || Reloading || magazines <= 0 || player is { noGunAction: true }) return;
        Aiming = false;
        Reloading = true;
        if (currentammo > 0f)
        {
            Cancel(nameof(Reload));
            Schedule(nameof(Reload), ReloadDuration);
            anim?.CrossFadeInFixedTime("reload", 0.1f, 0);
            PlaySound(ReloadSound);
        }
        else
        {
            Cancel(nameof(ReloadFull));
            Schedule(nameof(ReloadFull), ReloadFullDuration);
            anim?.CrossFadeInFixedTime("reloadfull", 0.1f, 0);
            PlaySound(ReloadNoAmmoLeftSound);
        }
        player?.playerGFX?.Reload();
    }

    /// <summary>A reload begun with cartridges left keeps one in the chamber.</summary>
    public void Reload()
    {
        Reloading = false;
        magazines -= 1;
        currentammo = MagazineSize + 1f;
    }

    public void ReloadFull()
    {
        Reloading = false;
        magazines -= 1;
        currentammo = MagazineSize;
    }

    /// <summary>Key R starts loading; then one cartridge every 0.5 s until full or out of spares, and a closing animation.</summary>
    private void SingleCartridgeReload()
    {
        if (Input.GetKeyDown(KeyCode.R) && !Reloading && magazines >= 1 && currentammo < MagazineSize)
        {
            reloadBullet = false;
            Aiming = false;
            Reloading = true;
            if (player is not null) player.lean_left = player.lean_right = false;
            anim?.CrossFadeInFixedTime("reloadfull", 0.1f, 0);
            reload_first = false;
            _closing = false;
        }

        if (currentammo < MagazineSize && Reloading && magazines >= 1 && !reloadBullet)
        {
            reloadBullet = true;
            if (reload_first) anim?.Play("reloadfull", 0, 0.01f);
            reload_first = true;
            PlaySound(ReloadNoAmmoLeftSound);
            Schedule(nameof(ShotgunReload), 0.5f);
        }

        // Closes once per reload: the animator's state alone cannot tell (a model may have none, and the
        // state may end before the finish lands).
        if ((currentammo >= MagazineSize || magazines < 1) && Reloading && !_closing && anim?.GetCurrentStateInfo(0).IsName("reload") != true)
        {
            _closing = true;
            PlaySound(ReloadSound);
            anim?.Play("reload", 0, 0.01f);
            Schedule(nameof(ShotgunReloadFinish), 1f);
        }
    }

    /// <summary>One cartridge goes in.</summary>
    public void ShotgunReload()
    {
        reloadBullet = false;
        magazines -= 1;
        currentammo += 1f;
    }

    public void ShotgunReloadFinish()
    {
        Reloading = false;
        _closing = false;
    }

    /// <summary>The closing animation of a single-cartridge reload has begun and its finish is scheduled.</summary>
    private bool _closing;

    /// <summary>Stops a magazine reload and returns to idle (sprint starts).</summary>
    public void CancelReload()
    {
        CancelReloadNoAnimation();
        anim?.CrossFadeInFixedTime("idle", 0.2f, 0);
    }

    /// <summary>Stops a magazine reload where it is; single-cartridge inserts already under way still land.</summary>
    public void CancelReloadNoAnimation()
    {
        Cancel(nameof(Reload));
        Cancel(nameof(ReloadFull));
        Reloading = false;
        StopSound(ReloadSound);
        StopSound(ReloadNoAmmoLeftSound);
    }

    private void PlaySound(string name)
    {
        if (name.Length > 0) audioManager?.Play(name);
    }

    private void StopSound(string name)
    {
        if (name.Length > 0) audioManager?.Stop(name);
    }
}
