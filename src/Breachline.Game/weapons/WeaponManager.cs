using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>The player's two gun slots: turns the primary and secondary choices into guns and draws one.</summary>
public sealed partial class WeaponManager : Behaviour
{
    /// <summary>Every gun model the player can carry, in catalogue order; "CurrentGun" and "CurrentSecondaryGun" index it.</summary>
    public List<GameObject> Weapons = new();

    /// <summary>The secondary is drawn.</summary>
    public bool OnPistol;
    public Player? p;
    public GunScript? curPrimary;
    public GunScript? curSecondary;

    protected override void Awake()
    {
        p = GetComponentInParent<Player>(includeInactive: true);
        var profile = Profile.Of(Engine);
        curPrimary = GunAt(profile.CurrentGun);
        curSecondary = GunAt(profile.CurrentSecondaryGun);
        SetUp(curPrimary);
        // With both choices on one model it is set up once, so a player-versus-player reserve is cut only once.
        if (curSecondary != curPrimary) SetUp(curSecondary);
    }

    private static void SetUp(GunScript? gun)
    {
        if (gun is null) return;
        gun.GameObject.SetActive(true);
        gun.SetupFirst();
        gun.GameObject.SetActive(false);
    }

    private GunScript? GunAt(int i) => i >= 0 && i < Weapons.Count ? Weapons[i].GetComponent<GunScript>() : null;

    /// <summary>Draws gun <paramref name="i"/>; <paramref name="startingGun"/> has no effect.</summary>
    public void SetWeapon(int i, bool startingGun)
    {
        if (GunAt(i) is not { } gun) return;
        foreach (var w in Weapons) w.SetActive(false);
        gun.GameObject.SetActive(true);
        gun.DrawGun();
        p?.playerGFX?.WeaponSwitch(!OnPistol, gun.FireRate, gun.GunSoundIndex);
        FindObjectOfType<FollowRotation>()?.SwitchCam(i);
    }

    /// <summary>Toggles between the primary and the secondary, reading the choices again.</summary>
    public void SwitchWeapon()
    {
        OnPistol = !OnPistol;
        var profile = Profile.Of(Engine);
        SetWeapon(OnPistol ? profile.CurrentSecondaryGun : profile.CurrentGun, false);
    }
}
