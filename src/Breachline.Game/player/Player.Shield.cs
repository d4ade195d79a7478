using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// The riot shield: raised and lowered by its key, lowered by itself when broken or on going down, worn down
/// one unit per bullet. Owns <see cref="ShieldOn"/> and <see cref="RiotShieldGO"/> (with the hub's
/// <see cref="RiotShield_Key"/> and <see cref="ShieldHp"/>).
/// </summary>
public sealed partial class Player
{
    /// <summary>The shield is up (or being raised).</summary>
    public bool ShieldOn;

    /// <summary>The first-person shield with the collider hostile bullets stop on; shown while raised.</summary>
    public GameObject? RiotShieldGO;

    /// <summary>Health at or below which the shield cannot be raised again.</summary>
    public const float ShieldMinimumHp = 10f;

    private void UseRiotShield()
    {
        if (ShieldOn && (ShieldHp <= 0f || Downed))
        {
            ShakeShared(PlayerShake.ShieldLost);
            CloseShield();
        }
        if (!GadgetKeyDown(RiotShield_Key)) return;
        if (ShieldOn) CloseShield();
        else if (HandsFree && ShieldHp > ShieldMinimumHp)
        {
            ShieldOn = true;
            IsAction = true;
            HolsterInfinitely();
            AnimationPlay(0.5f, GadgetsAnim, "OpenShield");
            Schedule(nameof(ShowShield), 0.5f);
            playerGFX?.OpenShield();
            Schedule(nameof(RiotShieldOpen), 1.3f);
        }
    }

    private void CloseShield()
    {
        ShieldOn = false;
        IsAction = true;
        // A raise still under way must not set the shield on again once it has been lowered.
        Cancel(nameof(RiotShieldOpen));
        Cancel(nameof(ShowShield));
        HolsterWeapon(1f);
        playerGFX?.RiotShieldClose();
        GadgetsAnim?.Play("CloseShield", 0, 0.01f);
    }

    /// <summary>The shield comes into view with the raising hands; the gun's return hides it.</summary>
    public void ShowShield() => RiotShieldGO?.SetActive(true);

    /// <summary>The raise is done: the avatar's shield collider goes up on every device.</summary>
    public void RiotShieldOpen()
    {
        playerGFX?.RiotShieldOpen();
        ShieldOn = true;
    }

    /// <summary>A hostile bullet on the raised shield: a jolt and one unit of its health.</summary>
    public void RiotShieldHit()
    {
        camshake.ShakeOnce(PlayerShake.ShieldHit);
        ShieldHp -= 1f;
    }
}
