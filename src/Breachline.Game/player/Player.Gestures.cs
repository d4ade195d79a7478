using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>Scripted hand gestures over the view, and the night-vision goggles.</summary>
public sealed partial class Player
{
    /// <summary>The camera's post-process component switched to night vision by the goggles.</summary>
    public PostProcessVolume? slpp;

    /// <summary>Covers the eyes against a blast or a flash (the gun returns 2.3 s later).</summary>
    public void CoverEyes()
    {
        HolsterCommand(2.3f);
        GadgetsAnim?.Play("HandCovereyes", 0, 0.01f);
    }

    /// <summary>Braces in the wind of a scripted flight (the gun returns 10 s later).</summary>
    public void HandFly()
    {
        HolsterCommand(10f);
        GadgetsAnim?.Play("HandFly", 0, 0.01f);
    }

    /// <summary>Puts on the night-vision goggles: the view turns green a second later.</summary>
    public void NightVision()
    {
        HolsterWeapon(1f);
        AnimationPlay(0.5f, GadgetsAnim, "NightVision");
        Schedule(nameof(OpenNightVision), 1f);
    }

    public void OpenNightVision()
    {
        NightVisionOn = true;
        if (!IsUsingThermalVision) SetVision(VisionMode.Night);
        manager?.levelholder?.NightVisionOn();
    }
}
