using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>Camera shakes the player starts.</summary>
public sealed partial class Player
{
    /// <summary>The player's own shaker, and the one hits shake.</summary>
    public CameraShaker? camshake;
    public CameraShaker? camshake_damage;

    /// <summary>Sets the player's shaker influences for the shakes started from now on.</summary>
    public void UpdateCamshake()
    {
        if (camshake is null) return;
        var gun = currentGunScript;
        var position = new Vector3(0.3f);
        var rotation = new Vector3(2f);
        if (gun is { IsShootingLocal: true })
        {
            position = new Vector3(0.2f);
            rotation = gun.Aiming ? new Vector3(2f, 2f, 100f) : new Vector3(2f, 2f, 60f);
        }
        if (gun is { Aiming: true }) position = new Vector3(0.1f, 0.1f, 0.6f);
        camshake.DefaultPosInfluence = position;
        camshake.DefaultRotInfluence = rotation;
    }

    /// <summary>A one-off shake of the engine's shared shaker.</summary>
    public void ShakeShared(PlayerShake shake) => CameraShaker.Shared(Engine).ShakeOnce(shake);
}

/// <summary>A one-off camera shake: magnitude, roughness, fade-in and fade-out seconds.</summary>
public readonly record struct PlayerShake(float Magnitude, float Roughness, float FadeIn, float FadeOut)
{
    /// <summary>A lean toggled (shared shaker).</summary>
    public static readonly PlayerShake Lean = new(0.1f, 1f, 0f, 0.3f);

    /// <summary>A hit taken (the damage shaker).</summary>
    public static readonly PlayerShake Hit = new(3f, 15f, 0f, 1f);

    /// <summary>A throwable thrown (shared shaker).</summary>
    public static readonly PlayerShake Throw = new(1f, 2f, 0f, 0.5f);

    /// <summary>The riot shield broken, or lost on going down (shared shaker).</summary>
    public static readonly PlayerShake ShieldLost = new(2f, 5f, 0f, 0.5f);

    /// <summary>A bullet on the raised shield (the player's own shaker).</summary>
    public static readonly PlayerShake ShieldHit = new(1f, 3f, 0f, 0.5f);

    /// <summary>The grappling hook fired (shared shaker).</summary>
    public static readonly PlayerShake HookFired = new(2f, 5f, 0f, 1f);
}

public static class PlayerShakeExtensions
{
    /// <summary>Starts <paramref name="shake"/> on the shaker; nothing when there is none.</summary>
    public static CameraShakeInstance? ShakeOnce(this CameraShaker? shaker, PlayerShake shake) =>
        shaker?.ShakeOnce(shake.Magnitude, shake.Roughness, shake.FadeIn, shake.FadeOut);
}
