using Breachline.Platform;

namespace Breachline.Game.Effects;

/// <summary>Each time its object is switched on: plays the particles and lights the flash for a moment.</summary>
public sealed class PlayParticle : Behaviour
{
    public ParticleSystem? particle;
    public GameObject? light;

    /// <summary>How long the flash stays lit.</summary>
    public const float FlashTime = 0.03f;

    protected override void OnEnable()
    {
        particle?.Play();
        if (light is null) return;
        light.SetActive(true);
        Cancel(nameof(LightOff));
        Schedule(nameof(LightOff), FlashTime);
    }

    public void LightOff() => light?.SetActive(false);
}
