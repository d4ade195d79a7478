using Breachline.Game.Common;
using Breachline.Game.Effects;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// Adrenaline: the speed shot (+30 health, faster for <see cref="duration"/> seconds) and the slow-motion shot
/// (the world at 0.3 speed for 1.2 s of game time). Owns <see cref="duration"/>, <see cref="AdrenalineSlowmo_Key"/>,
/// <see cref="adrenaline_slowmo_amount"/>, <see cref="adrenaline_slowmo"/> and <see cref="adrenaline_slowmo_screen"/>
/// (with the hub's speed key and amount and the movement's <see cref="adrenaline_speed"/>).
/// </summary>
public sealed partial class Player
{
    /// <summary>Seconds of the speed boost.</summary>
    public float duration = 10f;

    public KeyCode AdrenalineSlowmo_Key;
    public int adrenaline_slowmo_amount = 2;
    public bool adrenaline_slowmo;

    /// <summary>The slow-motion screen overlay (the HUD overlay's own when none is set).</summary>
    public GameObject? adrenaline_slowmo_screen;

    public const int AdrenalineHealth = 30;
    public const float SlowmoTimeScale = 0.3f, SlowmoFixedStep = 0.006f, NormalFixedStep = 0.02f;

    private void UseAdrenaline()
    {
        // Going down cancels every pending step of the player; the world must not stay slowed for good.
        if (adrenaline_slowmo && !IsScheduled(nameof(AdrenalineSlowmoStart)) && !IsScheduled(nameof(AdrenalineSlowmoStop))) AdrenalineSlowmoStop();
        if (GadgetKeyDown(AdrenalineHealth_Key) && HandsFree && !adrenaline_speed && AdrenalineHealth_Amount > 0)
        {
            SpendGadget(Gadget.AdrenalineHealth);
            HolsterWeapon(1f);
            AnimationPlay(0.5f, GadgetsAnim, "Adrenaline");
            Schedule(nameof(AdrenalineSpeedStart), 1f);
            Schedule(nameof(AdrenalineSpeedStop), duration + 1f);
            adrenaline_speed = true;
        }
        if (GadgetKeyDown(AdrenalineSlowmo_Key) && HandsFree && !adrenaline_slowmo && adrenaline_slowmo_amount > 0)
        {
            adrenaline_slowmo_amount -= 1;
            HolsterWeapon(1f);
            AnimationPlay(0.5f, GadgetsAnim, "Adrenaline");
            Schedule(nameof(AdrenalineSlowmoStart), 2f);
            Schedule(nameof(AdrenalineSlowmoStop), 3.2f);
            adrenaline_slowmo = true;
        }
    }

    public void AdrenalineSpeedStart()
    {
        adrenaline_speed = true;
        health += AdrenalineHealth;
    }

    public void AdrenalineSpeedStop() => adrenaline_speed = false;

    public void AdrenalineSlowmoStart()
    {
        adrenaline_slowmo_screen ??= canvasAnims?.GetComponent<HudOverlay>()?.slowmo;
        Time.TimeScale = SlowmoTimeScale;
        Time.FixedDeltaTime = SlowmoFixedStep;
        adrenaline_slowmo_screen?.SetActive(true);
    }

    public void AdrenalineSlowmoStop()
    {
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = NormalFixedStep;
        adrenaline_slowmo = false;
        adrenaline_slowmo_screen?.SetActive(false);
    }
}
