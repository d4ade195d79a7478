using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// Thermal vision: switched by its key whenever the gun is out (busy or not), worn down by the seconds it is on,
/// shown through the view's post effects and the glow of every <see cref="ThermalVisionTargets"/>.
/// Owns <see cref="IsUsingThermalVision"/> (with the hub's <see cref="ThermalVision_Key"/> and
/// <see cref="ThermalVisionAmount"/>) and the night-vision flag the thermal view returns to.
/// </summary>
public sealed partial class Player
{
    public bool IsUsingThermalVision;

    /// <summary>The goggles are on, so the view goes back to night vision rather than normal.</summary>
    public bool NightVisionOn;

    private void UseThermalVision()
    {
        if (GadgetKeyDown(ThermalVision_Key) && !GogglesMoving && GunOut && ThermalVisionAmount > 0f)
            SwitchThermalVision(!IsUsingThermalVision);
        if (!IsUsingThermalVision) return;
        ThermalVisionAmount = MathF.Max(0f, ThermalVisionAmount - Time.DeltaTime);
        if (ThermalVisionAmount <= 0f) SwitchThermalVision(false);
    }

    /// <summary>The hands are out putting the goggles on or taking them off (hidden hands keep their last state).</summary>
    private bool GogglesMoving => Gadgets is { ActiveInHierarchy: true } && GadgetsAnim?.GetCurrentStateInfo(0) is { } s
        && (s.IsName("NightVision") || s.IsName("NightVisionClose"));

    private void SwitchThermalVision(bool on)
    {
        HolsterWeapon(1f);
        IsUsingThermalVision = on;
        Cancel(nameof(OpenNV));
        Cancel(nameof(CloseNV));
        if (on)
        {
            AnimationPlay(0.5f, GadgetsAnim, "NightVision");
            Schedule(nameof(OpenNV), 1f);
        }
        else
        {
            AnimationPlay(0.5f, GadgetsAnim, "NightVisionClose");
            Schedule(nameof(CloseNV), 0.83f);
        }
    }

    /// <summary>The view turns thermal and every marked object glows.</summary>
    public void OpenNV()
    {
        canvasAnims?.Play("OrangeVignette", 4, 0.01f);
        SetVision(VisionMode.Thermal);
        foreach (var t in FindObjectsOfType<ThermalVisionTargets>()) t.OpenNV();
    }

    public void CloseNV()
    {
        canvasAnims?.Play("IdleOrange", 4, 0.01f);
        SetVision(NightVisionOn ? VisionMode.Night : VisionMode.Normal);
        foreach (var t in FindObjectsOfType<ThermalVisionTargets>(includeInactive: true)) t.CloseNV();
    }

    /// <summary>The view's vision mode, through the camera's post-process component when it has one.</summary>
    private void SetVision(VisionMode mode)
    {
        if (slpp is not null) slpp.Vision = mode;
        else Engine.Render.PostEffects.Vision = mode;
    }
}
