using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Session;
using Breachline.Game.Weapons;
using Breachline.Platform;

namespace Breachline.Game.NetPresence;

/// <summary>Simulated gunfire at the owner's rate, and the command ping over the world.</summary>
public sealed partial class PlayerGFX
{
    /// <summary>The shotgun's shot sound: its simulated shot sprays eight tracers.</summary>
    public const int ShotgunSound = 8;
    public const int ShotgunTracers = 8;

    private SimplePool? _pool;

    /// <summary>
    /// One simulated shot: on the other devices a muzzle flash, a shot sound and tracers from the muzzle (an
    /// exhausted pool skips its effect); on every device the arms' "Shoot". The damage is the owner's own shot's.
    /// </summary>
    public void Shoot()
    {
        if (!_own && currentMuzzle is { } muzzle)
        {
            _pool ??= MissionContext.Of(Engine).Pool;
            if (_pool is { } pool)
            {
                var at = muzzle.Position;
                var rot = muzzle.Rotation;
                if (pool.GiveObj(SimplePool.MuzzleFlashes) is { } flash)
                {
                    flash.Transform.SetPositionAndRotation(at, rot);
                    flash.SetActive(true);
                }
                if (pool.GiveObj(SimplePool.ShotSounds) is { } sound)
                {
                    sound.Transform.SetPositionAndRotation(at, rot);
                    if (sound.GetComponent<GunSoundManager>() is { } s) s.soundIndex = gunSoundIndex;
                    sound.SetActive(true);
                }
                if (gunSoundIndex == ShotgunSound)
                    for (int i = 0; i < ShotgunTracers; i++) Tracer(pool, at, rot, 5f);
                else Tracer(pool, at, rot, IsAim ? 0f : 2f);
            }
        }
        GFXAnim?.Play("Shoot", ArmsLayer, 0.01f);
    }

    private void Tracer(SimplePool pool, Vector3 at, Quaternion rot, float spread)
    {
        if (pool.GiveObj(SimplePool.Tracers) is not { } tracer) return;
        if (spread > 0f) rot *= Rotation.Euler(Random.Range(-spread, spread), Random.Range(-spread, spread), Random.Range(-spread, spread));
        tracer.Transform.SetPositionAndRotation(at, rot);
        tracer.SetActive(true);
    }

    // ---- command ping ----

    private static readonly string[] PingTexts = ["Move", "Watch", "Follow", "手雷", "Flash", "Stop"];

    public void OpenNotificationUI(Vector3 pos, byte index) => Send(nameof(OpenNotificationUIRPC), RpcTarget.All, pos, index);

    [Rpc]
    public void OpenNotificationUIRPC(Vector3 pos, byte index)
    {
        if (!IsFinite(pos)) return;
        Cancel(nameof(CloseNotification));
        Schedule(nameof(CloseNotification), 3f);
        HasPing = true;
        localPlayer = MissionContext.Of(Engine).LocalPlayer;
        currentPingPos = pos;
        if (index < PingTexts.Length && NotificationUIText is not null) NotificationUIText.Content = PingTexts[index];
    }

    public void CloseNotification() => HasPing = false;

    /// <summary>The ping shows at its screen point while it lies in front of this device's camera, kept whole on the screen.</summary>
    private void PlacePing()
    {
        if (NotificationUI is not { } ui) return;
        bool show = false;
        if (HasPing && localPlayer?.cam is { } cam)
        {
            var toPing = currentPingPos - cam.Transform.Position;
            if (Vector3.Dot(cam.Transform.Forward, toPing) > 0f)
            {
                var screen = cam.WorldToScreenPoint(currentPingPos);
                var size = ui.SizeDelta;
                float w = Application.ScreenWidth, h = Application.ScreenHeight;
                ui.Position = new Vector2(
                    Math.Clamp(screen.X, size.X / 2f, MathF.Max(size.X / 2f, w - size.X / 2f)),
                    Math.Clamp(screen.Y, size.Y / 2f, MathF.Max(size.Y / 2f, h - size.Y / 2f)));
                show = true;
            }
        }
        if (ui.GameObject.ActiveSelf != show) ui.GameObject.SetActive(show);
        if (NotificationUIText is not null && NotificationUIText.GameObject.ActiveSelf != show) NotificationUIText.GameObject.SetActive(show);
    }
}
