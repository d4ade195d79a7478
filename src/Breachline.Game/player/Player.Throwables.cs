using System.Numerics;
using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// Grenades, flashbangs, EMPs and noise makers: picked up by their key, held at least half a second, thrown with
/// Fire1 or put back with any of their keys. Owns <see cref="GrenadeMesh"/>, <see cref="FlashBangMesh"/>,
/// <see cref="EMPMesh"/>, <see cref="NoiseMakerMesh"/>, <see cref="HoldingThrowable"/>, <see cref="timer"/> and the
/// four held flags (with the hub's keys and amounts).
/// </summary>
public sealed partial class Player
{
    /// <summary>The in-hand models, one shown while its throwable is held.</summary>
    public GameObject? GrenadeMesh, FlashBangMesh, EMPMesh, NoiseMakerMesh;

    public bool HoldingThrowable;

    /// <summary>Seconds of hold left before the throwable can be thrown or put back.</summary>
    public float timer;

    public bool IsGrenade, IsFlash, IsEMP, IsNoiseMaker;

    /// <summary>Seconds a throwable is held before it can leave the hand, and its throw speed.</summary>
    public const float ThrowableHold = 0.5f, ThrowSpeed = 20f;

    private void UseThrowable()
    {
        // Going down lets go of a held throwable (nothing used), so firing after a revive throws nothing.
        if (HoldingThrowable && Downed) DropThrowable();
        if (GunOut && HandsFree && GadgetKeyDown(Flashbang_Key))
        {
            if (FlashAmount < 1) Notify("Out of Flashbang", 1f);
            else PickUpThrowable(FlashBangMesh, ref IsFlash);
        }
        if (GunOut && HandsFree && GadgetKeyDown(Grenade_Key))
        {
            if (GrenadeAmount < 1) Notify("Out of Grenades", 1f);
            else PickUpThrowable(GrenadeMesh, ref IsGrenade);
        }
        if (GunOut && HandsFree && GadgetKeyDown(EMP_Key) && EMPAmount >= 1) PickUpThrowable(EMPMesh, ref IsEMP);
        if (GunOut && HandsFree && GadgetKeyDown(NoiseMaker_Key) && NoiseMakerAmount >= 1) PickUpThrowable(NoiseMakerMesh, ref IsNoiseMaker);

        if (HoldingThrowable && timer < 0f && Input.GetButtonDown(TouchInput.Fire1)) Throw();
        if (HoldingThrowable && timer < 0f && AnyThrowableKeyDown) PutBack();
        if (HoldingThrowable) timer -= Time.DeltaTime;
    }

    private bool AnyThrowableKeyDown =>
        GadgetKeyDown(Flashbang_Key) || GadgetKeyDown(Grenade_Key) || GadgetKeyDown(EMP_Key) || GadgetKeyDown(NoiseMaker_Key);

    private void PickUpThrowable(GameObject? mesh, ref bool flag)
    {
        GrenadeMesh?.SetActive(mesh == GrenadeMesh);
        FlashBangMesh?.SetActive(mesh == FlashBangMesh);
        EMPMesh?.SetActive(mesh == EMPMesh);
        NoiseMakerMesh?.SetActive(mesh == NoiseMakerMesh);
        HoldingThrowable = true;
        HolsterInfinitely();
        AnimationPlay(0.5f, GadgetsAnim, "Flash_Hold");
        timer = ThrowableHold;
        flag = true;
    }

    private void Throw()
    {
        HoldingThrowable = false;
        HolsterWeapon(0.5f);
        GadgetsAnim?.Play("闪光弹", 0, 0.01f);
        ShakeShared(PlayerShake.Throw);
        playerGFX?.ThrowAnimationGFX();
        if (IsFlash) ThrowLater(Gadget.Flashbang, nameof(InstantiateFlashbang));
        if (IsEMP) ThrowLater(Gadget.EMP, nameof(InstantiateEMP));
        if (IsNoiseMaker) ThrowLater(Gadget.NoiseMaker, nameof(InstantiateNoiseMaker));
        if (IsGrenade) ThrowLater(Gadget.Grenade, nameof(InstantiateGrenade));
        IsGrenade = IsFlash = IsEMP = IsNoiseMaker = false;
    }

    private void ThrowLater(Gadget g, string step)
    {
        Schedule(step, 0.1f);
        SpendGadget(g);
    }

    private void PutBack()
    {
        HoldingThrowable = false;
        HolsterWeapon(0.5f);
        GadgetsAnim?.Play("FlashbangCancel", 0, 0.01f);
        IsGrenade = IsFlash = IsEMP = IsNoiseMaker = false;
    }

    private void DropThrowable()
    {
        HoldingThrowable = false;
        IsGrenade = IsFlash = IsEMP = IsNoiseMaker = false;
        GrenadeMesh?.SetActive(false);
        FlashBangMesh?.SetActive(false);
        EMPMesh?.SetActive(false);
        NoiseMakerMesh?.SetActive(false);
    }

    public void InstantiateGrenade() => Launch(GrenadeMesh, Gadget.Grenade);
    public void InstantiateFlashbang() => Launch(FlashBangMesh, Gadget.Flashbang);
    public void InstantiateEMP() => Launch(EMPMesh, Gadget.EMP);
    public void InstantiateNoiseMaker() => Launch(NoiseMakerMesh, Gadget.NoiseMaker);

    /// <summary>The throwable leaves the hand at the launch point, tumbling, at the throw speed along the view.</summary>
    private void Launch(GameObject? mesh, Gadget g)
    {
        mesh?.SetActive(false);
        var at = flashbanglaunch?.Transform.Position ?? ViewPosition + ViewForward;
        var spin = Rotation.Euler(Random.Range(0f, 360f), Random.Range(0f, 360f), Random.Range(0f, 360f));
        if (CreateGadget(g, at, spin)?.GetComponent<Rigidbody>() is { } body) body.Velocity = ViewForward * ThrowSpeed;
    }
}
