using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>Something that glows in thermal vision: its <see cref="Outline"/> is shown while the view is thermal.</summary>
public sealed class ThermalVisionTargets : Behaviour
{
    public GameObject? Outline;

    protected override void Start() => Outline?.SetActive(false);

    public void OpenNV() => Outline?.SetActive(true);

    public void CloseNV() => Outline?.SetActive(false);
}
