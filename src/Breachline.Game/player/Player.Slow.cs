namespace Breachline.Game.Players;

/// <summary>Being slowed (barbed wire): half speed until <c>slowTime</c> seconds after the latest slow. Owns no fields beyond the hub's <see cref="Slowed"/>.</summary>
public sealed partial class Player
{
    public void Slow(int slowTime)
    {
        Slowed = true;
        Cancel(nameof(StopSlow));
        Schedule(nameof(StopSlow), slowTime);
    }

    public void StopSlow() => Slowed = false;
}
