using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>Putting the gun away around a gadget, a command or a gesture, and bringing it back.</summary>
public sealed partial class Player
{
    /// <summary>The gadget hands' animator; gadget and gesture states play on it.</summary>
    public Animator? GadgetsAnim;

    /// <summary>The first-person knife, hidden whenever the gun returns.</summary>
    public GameObject? KnifeGO;

    /// <summary>The pending animation of <see cref="AnimationPlay"/>.</summary>
    public Animator? anim2;
    public string anim_name = "";

    /// <summary>Hides the gun after 0.5 s, shows the hands after 0.5 s, brings the gun back after t + 0.5 s.</summary>
    public void HolsterWeapon(float t) => BeginHolster(0.5f, 0.5f, t + 0.5f);

    /// <summary>Hides the gun after 0.5 s and brings it back after t + 0.5 s; no hands.</summary>
    public void HolsterWeaponDelayed(float t) => BeginHolster(0.5f, null, t + 0.5f);

    /// <summary>Hides the gun next frame, shows the hands at once, brings the gun back after t.</summary>
    public void HolsterWeaponNoDelay(float t) => BeginHolster(0f, 0f, t);

    public void HolsterCommand(float t) => BeginHolster(0f, 0f, t);

    /// <summary>Hides the gun next frame and brings it back after t; no hands.</summary>
    public void HolsterWeaponNoGadget(float t) => BeginHolster(0f, null, t);

    /// <summary>Gun away and hands out after 0.5 s, until a gadget brings the gun back.</summary>
    public void HolsterInfinitely() => BeginHolster(0.5f, 0.5f, null);

    public void HolsterInfinitely_NoGadget() => BeginHolster(0.5f, null, null);

    /// <summary>Gun away and hands out at once, until something brings the gun back.</summary>
    public void HolsterNoTimer_Instant()
    {
        IsAction = true;
        currentGunScript?.Holster();
        Cancel(nameof(Holster));
        Cancel(nameof(GadgetsActive));
        Cancel(nameof(UnHolster));
        Holster();
        GadgetsActive();
    }

    // hide: seconds until the gun is hidden (0 = next frame); hands: seconds until they show (0 = at once, null = never);
    // back: seconds until the gun returns (null = never).
    private void BeginHolster(float hide, float? hands, float? back)
    {
        IsAction = true;
        currentGunScript?.Holster();
        Cancel(nameof(Holster));
        if (hide > 0f) Schedule(nameof(Holster), hide);
        else ScheduleNextFrame(nameof(Holster));
        if (hands is { } h)
        {
            Cancel(nameof(GadgetsActive));
            if (h > 0f) Schedule(nameof(GadgetsActive), h);
            else GadgetsActive();
        }
        if (back is { } b)
        {
            Cancel(nameof(UnHolster));
            Schedule(nameof(UnHolster), b);
        }
    }

    /// <summary>Hides the gun object.</summary>
    public void Holster() => currentGun?.SetActive(false);

    /// <summary>Shows the gadget hands.</summary>
    public void GadgetsActive() => Gadgets?.SetActive(true);

    /// <summary>The gun comes back: look unlocked, hands and knife away. Nothing happens while downed.</summary>
    public void UnHolster()
    {
        if (Downed) return;
        if (rbfps is not null) rbfps.canrotate = true;
        IsAction = false;
        Gadgets?.SetActive(false);
        currentGun?.SetActive(true);
        currentGunScript?.Unholster();
        KnifeGO?.SetActive(false);
        foreach (var g in GadgetsInAnimation) g.SetActive(false);
    }

    /// <summary>Plays <paramref name="name"/> on <paramref name="animator"/> after <paramref name="delay"/>; only the latest request is remembered.</summary>
    public void AnimationPlay(float delay, Animator? animator, string name)
    {
        anim2 = animator;
        anim_name = name;
        Schedule(nameof(AnimationPlayTimer), delay);
    }

    public void AnimationPlayTimer() => anim2?.Play(anim_name, 0, 0.01f);
}
