namespace Breachline.Game.Players;

/// <summary>The light glitch a nearby Decay puts on the player's lamps.</summary>
public sealed partial class Player
{
    /// <summary>The lights glitch for <paramref name="time"/> seconds; a later call restarts the time.</summary>
    public void GlitchLightFunc(int time)
    {
        GlitchLight = true;
        Cancel(nameof(StopGL));
        Schedule(nameof(StopGL), time);
    }

    public void StopGL() => GlitchLight = false;
}
