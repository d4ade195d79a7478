using Breachline.Platform;

namespace Breachline.Game.Weapons;

/// <summary>A gun of the shop's catalogue, by gun index.</summary>
public sealed class GunObject
{
    public string Gun_Name = "";
    public Sprite? GunImage;

    /// <summary>Price text: a whole number followed by "M" (money) or "G" (gold).</summary>
    public string cost = "";
}
