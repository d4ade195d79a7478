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

    /// <summary>The guns a fresh profile starts with, used when a stored choice names no gun.</summary>
    public const int DefaultPrimary = 0, DefaultSecondary = 12;

    protected override void Awake()
    {
        p = GetComponentInParent<Player>(includeInactive: true);
        var profile = Profile.Of(Engine);
        curPrimary = Chosen(profile.CurrentGun, DefaultPrimary, Profile.Keys.CurrentGun);
        curSecondary = Chosen(profile.CurrentSecondaryGun, DefaultSecondary, Profile.Keys.CurrentSecondaryGun);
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

    /// <summary>The gun a stored choice names; a choice naming none (an old or damaged profile) takes the default, with a warning.</summary>
    private GunScript? Chosen(int stored, int fallback, string key)
    {
        if (GunAt(stored) is { } gun) return gun;
        var other = GunAt(fallback) ?? GunAt(0);
        Log.Warning($"\"{key}\" {stored} names no gun; using {other?.GameObject.Name ?? "none"}");
        return other;
    }

    /// <summary>Draws gun <paramref name="i"/>; an index naming no gun draws the slot's own gun. <paramref name="startingGun"/> has no effect.</summary>
    public void SetWeapon(int i, bool startingGun)
    {
        var gun = GunAt(i);
        if (gun is null)
        {
            gun = i == Profile.Of(Engine).CurrentSecondaryGun ? curSecondary : curPrimary;
            if (gun is null) return;
            i = Weapons.IndexOf(gun.GameObject);
        }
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
