using Breachline.Platform;

namespace Breachline.Game;

/// <summary>The player's two gun slots: turns the primary and secondary choices into guns and draws one.</summary>
public sealed partial class WeaponManager : Behaviour
{
    public bool OnPistol;
    public GunScript? curPrimary;
    public GunScript? curSecondary;

    /// <summary>Draws gun <paramref name="i"/>; <paramref name="startingGun"/> has no effect.</summary>
    public void SetWeapon(int i, bool startingGun) { }

    /// <summary>Toggles between the primary and the secondary.</summary>
    public void SwitchWeapon() { }
}
