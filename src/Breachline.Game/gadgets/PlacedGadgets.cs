namespace Breachline.Game.Gadgets;

/// <summary>A placed charge the player sets off from its detonator.</summary>
public interface IDetonatable
{
    void Explode();
}

/// <summary>Something on a trip wire ("MineString") that the knife disarms: a mine, a wire trap.</summary>
public interface ITripWire
{
    void Disable();
}
