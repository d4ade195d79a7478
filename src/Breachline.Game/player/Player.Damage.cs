using System.Numerics;
using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>Damage taken and the screen glitch.</summary>
public sealed partial class Player : IHitReceiver
{
    /// <summary>A hit, scaled by difficulty (easy halves, hard doubles): the view shakes, the body stops, health falls to no less than 0.</summary>
    public void TakeDamage(int Damage)
    {
        int scaled = difficulty switch { 0 => Damage / 2, 2 => Damage * 2, _ => Damage };
        camshake_damage.ShakeOnce(PlayerShake.Hit);
        canvasAnims?.Play("RedVignette", 2, 0.01f);
        health -= scaled;
        if (rb is not null) rb.Velocity = Vector3.Zero;
        ForceGetOutDrone();
        if (health <= 0) health = 0;
    }

    /// <summary>A hit from the one hit path: its damage, cut to whole points, through <see cref="TakeDamage"/>.</summary>
    void IHitReceiver.ReceiveHit(in HitInfo hit) => TakeDamage((int)hit.Damage);

    /// <summary>The screen glitches for <paramref name="time"/> seconds; a later glitch extends it.</summary>
    public void GlitchScreenFunc(int time)
    {
        GlitchScreen = true;
        Cancel(nameof(StopGLS));
        Schedule(nameof(StopGLS), time);
    }

    public void StopGLS() => GlitchScreen = false;
}
