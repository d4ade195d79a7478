using Breachline.Platform;

namespace Breachline.Game;

/// <summary>The behaviour of one first-person gun held by the local player.</summary>
public sealed partial class GunScript : Behaviour
{
    /// <summary>Counts down; the gun can fire below 0.</summary>
    public float fire_timer = 1000f;
    public float FireRate = 0.1f;
    public int GunSoundIndex;
    public float currentammo;
    public bool Aiming;
    public bool Reloading;
    public bool IsShooting;
    public bool IsShootingLocal;
    public Animator? anim;

    /// <summary>The level starts: the gun is drawn and comes alive.</summary>
    public void GameStart() { }

    /// <summary>The gun comes back into the hands.</summary>
    public void Unholster() { }

    /// <summary>The gun goes away for a gadget.</summary>
    public void Holster() => Aiming = false;

    public void CancelReload() => Reloading = false;

    public void CancelReloadNoAnimation() => Reloading = false;

    public void Restock() { }
}
