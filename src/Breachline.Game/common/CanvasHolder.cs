using Breachline.Platform;

namespace Breachline.Game.Common;

/// <summary>The HUD's sight dots for the ACOG, RDS and HOLO sights; all hidden at start.</summary>
public sealed class CanvasHolder : Behaviour
{
    public GameObject? ACOGDot;
    public GameObject? RDSDot;
    public GameObject? HOLODot;

    protected override void Awake()
    {
        if (Enabled) MissionSlots.Of(Engine).Set(this);
        DisableDot();
    }

    protected override void OnEnable() => MissionSlots.Of(Engine).Set(this);

    protected override void OnDisable() => MissionSlots.Of(Engine).Leave(this);

    /// <summary>Shows one dot: 1 ACOG, 2 RDS, 3 HOLO; any other value does nothing.</summary>
    public void EnableDot(int index)
    {
        var dot = index switch { 1 => ACOGDot, 2 => RDSDot, 3 => HOLODot, _ => null };
        dot?.SetActive(true);
    }

    public void DisableDot()
    {
        ACOGDot?.SetActive(false);
        RDSDot?.SetActive(false);
        HOLODot?.SetActive(false);
    }
}
