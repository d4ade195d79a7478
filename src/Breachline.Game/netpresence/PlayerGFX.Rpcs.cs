using System.Numerics;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.NetPresence;

/// <summary>The avatar's remote calls: the senders the player and its gadgets call, and what every device does on receipt.</summary>
public sealed partial class PlayerGFX
{
    /// <summary>Layers of the avatar's animators: the legs, the arms and their actions, the chest.</summary>
    public const int LegsLayer = 0, ArmsLayer = 1, ChestLayer = 2;

    private const int StandingLayer = 27, DownedLayer = 28;

    /// <summary>The hit boxes' own layers (body 29, head 30), restored when the player stands again.</summary>
    private readonly List<int> _hitBoxLayers = new();

    // ---- weapons ----

    [Rpc]
    public void WeaponSetupRPC(int primaryt, int secondaryt)
    {
        primary = primaryt;
        secondary = secondaryt;
    }

    /// <summary>The weapon slots drew a gun: its fire rate and shot sound go with it.</summary>
    public void WeaponSwitch(bool OnPrimary, float firerate, int gunsound) =>
        Send(nameof(WeaponSwitchRPC), RpcTarget.OthersBuffered, OnPrimary, firerate, gunsound);

    [Rpc]
    public void WeaponSwitchRPC(bool Primary, float firerate, int gunsound)
    {
        foreach (var w in CurrentWeapon) w.SetActive(false);
        onPrimary = Primary;
        int shown = Primary ? primary : secondary;
        currentMuzzle = Primary ? MuzzlePos : MuzzlePosPistol;
        if (GFXAnim is not null && (Primary ? animRifle : animPistol) is { } controller) GFXAnim.Controller = controller;
        if (shown >= 0 && shown < CurrentWeapon.Count) CurrentWeapon[shown].SetActive(true);
        GFXAnim?.Play("switchWeapon", ArmsLayer, 0.01f);
        // A peer's rate below one frame would fire every frame; anything not a plain positive number keeps the last rate.
        if (float.IsFinite(firerate) && firerate > 0f) fireRate = MathF.Max(firerate, MinFireRate);
        gunSoundIndex = gunsound;
    }

    /// <summary>The fastest simulated fire shown for a peer, seconds between shots.</summary>
    public const float MinFireRate = 0.03f;

    public void WeaponSwitchAnim() => Send(nameof(WeaponSwitchAnimRPC), RpcTarget.Others);

    [Rpc]
    public void WeaponSwitchAnimRPC() => GFXAnim?.CrossFadeInFixedTime("switchWeapon", 0.2f, ArmsLayer);

    public void SetGunVariables(float fireRate, int gunsound) => Send(nameof(SetFireRateRPC), RpcTarget.AllBuffered, fireRate, gunsound);

    [Rpc]
    public void SetFireRateRPC(float f, int index)
    {
        if (float.IsFinite(f) && f > 0f) fireRate = MathF.Max(f, MinFireRate);
        gunSoundIndex = index;
    }

    // ---- mirrored flags ----

    [Rpc] public void IsShootTrue() => IsShoot = true;
    [Rpc] public void IsShootFalse() => IsShoot = false;
    [Rpc] public void IsAimTrue() => IsAim = true;
    [Rpc] public void IsAimFalse() => IsAim = false;
    [Rpc] public void IsGlitchTrue() => isLightGlitch = true;
    [Rpc] public void IsGlitchFalse() => isLightGlitch = false;

    // ---- actions ----

    /// <summary>The gun's magazine reload.</summary>
    public void Reload() => Send(nameof(ReloadRPC), RpcTarget.All);

    [Rpc]
    public void ReloadRPC()
    {
        IsShoot = false;
        Reloading = true;
        GFXAnim?.Play("Reload", ArmsLayer);
        Cancel(nameof(FinishReload));
        Schedule(nameof(FinishReload), 1f);
    }

    public void FinishReload() => Reloading = false;

    public void HookStart(Vector3 vec) => Send(nameof(HookStartRPC), RpcTarget.Others, vec);

    [Rpc]
    public void HookStartRPC(Vector3 vec)
    {
        if (!IsFinite(vec)) return;
        if (lineRend is not null) lineRend.Enabled = true;
        endpos = vec;
    }

    public void HookEnd() => Send(nameof(HookEndRPC), RpcTarget.Others);

    [Rpc]
    public void HookEndRPC()
    {
        if (lineRend is not null) lineRend.Enabled = false;
    }

    public void ShootGrapple() => Send(nameof(ShootGrappleRPC), RpcTarget.All);
    [Rpc] public void ShootGrappleRPC() => GFXAnim?.Play("ShootGrapple", ArmsLayer);

    public void Place() => Send(nameof(PlaceRPC), RpcTarget.All);
    [Rpc] public void PlaceRPC() => GFXAnim?.Play("Place", ArmsLayer);

    public void Detonate() => Send(nameof(DetonateRPC), RpcTarget.All);
    [Rpc] public void DetonateRPC() => GFXAnim?.Play("Detonate", ArmsLayer);

    public void ThrowAnimationGFX() => Send(nameof(ThrowAnimationGFXRP), RpcTarget.All);

    [Rpc]
    public void ThrowAnimationGFXRP()
    {
        if (GFXAnim is not { } anim || anim.GetCurrentStateInfo(ArmsLayer).IsName("Throw")) return;
        anim.Play("Throw", ArmsLayer);
    }

    public void KnifeAnimationGFX() => Send(nameof(KnifeAnimationGFXRP), RpcTarget.All);
    [Rpc] public void KnifeAnimationGFXRP() => GFXAnim?.Play("Knife", ArmsLayer);

    public void OpenShield() => Send(nameof(OpenShieldRPC), RpcTarget.All);
    [Rpc] public void OpenShieldRPC() => GFXAnim?.Play("OpenShield", ArmsLayer);

    public void RiotShieldOpen() => Send(nameof(RiotShieldOpenRPC), RpcTarget.All);
    [Rpc] public void RiotShieldOpenRPC() => RiotShieldCollider?.SetActive(true);

    public void RiotShieldClose() => Send(nameof(RiotShieldCloseRPC), RpcTarget.All);

    [Rpc]
    public void RiotShieldCloseRPC()
    {
        RiotShieldCollider?.SetActive(false);
        GFXAnim?.Play("CloseShield", ArmsLayer);
    }

    /// <summary>The drone or minicam view opens: the owner sees its own body from that camera.</summary>
    public void GFXON()
    {
        GFXMesh?.SetActive(true);
        foreach (var r in OtherGFX) r.Enabled = true;
        if (_own) ShowOwnBody(true);
        Send(nameof(PhoneOpenRPC), RpcTarget.All);
    }

    public void GFXOFF()
    {
        if (_own)
        {
            foreach (var r in OtherGFX) r.Enabled = false;
            ShowOwnBody(false);
        }
        Send(nameof(PhoneCloseRPC), RpcTarget.All);
    }

    [Rpc] public void PhoneOpenRPC() => GFXAnim?.Play("PhoneOpen", ArmsLayer);
    [Rpc] public void PhoneCloseRPC() => GFXAnim?.Play("PhoneClosed", ArmsLayer);

    public void Vault() => Send(nameof(VaultRPC), RpcTarget.All);

    [Rpc]
    public void VaultRPC()
    {
        GFXAnim?.Play("vault", LegsLayer);
        GFXAnim?.SetLayerWeight(ArmsLayer, 0f);
        Schedule(nameof(LayerBack), 1f);
    }

    public void LayerBack()
    {
        GFXAnim?.SetLayerWeight(ArmsLayer, 1f);
        GFXAnim?.SetLayerWeight(ChestLayer, 1f);
    }

    public void GFXDisable() => Send(nameof(GFXOff), RpcTarget.AllBufferedViaServer);
    [Rpc] public void GFXOff() => GameObject.SetActive(false);

    // ---- down and revive ----

    /// <summary>
    /// The owner went down: one call reaches this avatar's downed pose and the player's own <c>DownedRPC</c>
    /// (both sit on the player object's view) on every device.
    /// </summary>
    public void DownedGFX() => Send(nameof(DownedRPC), RpcTarget.All);

    [Rpc]
    public void DownedRPC(RpcInfo info)
    {
        if (Downed || !FromOwner(info)) return;
        IsShoot = false;
        GFXAnim?.Play("Downed", LegsLayer, 0.01f);
        GFXAnim?.Play("Downed", ArmsLayer, 0.01f);
        GFXAnim?.SetLayerWeight(ArmsLayer, 0f);
        GFXAnim?.SetLayerWeight(ChestLayer, 0f);
        if (PlayerCollider is not null) PlayerCollider.Layer = DownedLayer;
        // A downed body takes no more gunfire: its hit boxes join the downed layer shots ignore.
        foreach (var box in HitBoxes) box.Layer = DownedLayer;
        Downed = true;
        if (_own) return;
        if (!_pvp) ReviveCollider?.SetActive(true);
        else Ragdoll(true);
    }

    public void ReviveGFX() => Send(nameof(ReviveRPC), RpcTarget.All);

    [Rpc]
    public void ReviveRPC(RpcInfo info)
    {
        if (!Downed || !FromOwner(info)) return;
        GFXAnim?.CrossFadeInFixedTime("Idle", 0.3f, ArmsLayer);
        GFXAnim?.CrossFadeInFixedTime("Movement", 0.3f, LegsLayer);
        GFXAnim?.SetLayerWeight(ArmsLayer, 1f);
        GFXAnim?.SetLayerWeight(ChestLayer, 1f);
        if (PlayerCollider is not null) PlayerCollider.Layer = StandingLayer;
        for (int i = 0; i < HitBoxes.Count; i++) HitBoxes[i].Layer = i < _hitBoxLayers.Count ? _hitBoxLayers[i] : HitBoxes[i].Layer;
        Downed = false;
        ReviveCollider?.SetActive(false);
        if (!_own && _pvp) Ragdoll(false);
    }

    /// <summary>In player-versus-player a downed body falls loose on the other devices, and stands again at the respawn.</summary>
    private void Ragdoll(bool loose)
    {
        if (GFXAnim is not null) GFXAnim.Enabled = !loose;
        if (cc is not null) cc.Enabled = !loose;
        foreach (var rb in ragdollRBs) rb.IsKinematic = !loose;
        if (GFXMesh?.GetComponent<AvatarBody>() is { } body) body.Limp = loose;
    }

    /// <summary>A team-mate finished reviving this avatar: its owner's device stands the player up.</summary>
    public void GetRevived()
    {
        if (pv is { ViewId: not 0, Owner: { } owner }) pv.Rpc(nameof(GetReviveRPC), owner);
        else Send(nameof(GetReviveRPC), RpcTarget.All);
    }

    [Rpc]
    public void GetReviveRPC()
    {
        // Only the owner acts, and only on a player who is down; the respawn of player-versus-player is the owner's own.
        if (!_own || player is not { Downed: true } p || _pvp) return;
        p.Revive();
    }

    /// <summary>The victim's device credits the killer: only the killer's own device counts it.</summary>
    public void GetScore(int from) => Send(nameof(GetScoreRPC), RpcTarget.All, from);

    [Rpc]
    public void GetScoreRPC(int from)
    {
        if (_own) m?.KilledPlayer(from);
    }

    /// <summary>Places the pusher that kicks loose bodies (player-versus-player gunfire moves it to the hit).</summary>
    public void MoveRigidbodyPusher(Vector3 pos)
    {
        if (RigidbodyPusher is not null && IsFinite(pos)) RigidbodyPusher.Transform.Position = pos;
    }

    /// <summary>Calls about the owner's own state count only when the owner sent them.</summary>
    private bool FromOwner(RpcInfo info) => pv is not { OwnerActorNumber: not 0 } view || info.SenderActorNumber == view.OwnerActorNumber;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
