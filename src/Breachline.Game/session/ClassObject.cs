namespace Breachline.Game.Session;

/// <summary>An operator class: its health and gadget loadout, and its price in the shop.</summary>
public sealed class ClassObject
{
    public string Class_Name = "";
    public int Health = 100;
    public int Grenade_Amount;
    public int Flashbang_Amount;
    public int EMP_Amount;
    public int Drone_Amount;
    public int Minicam_Amount;
    public int BreachCharge_Amount;
    public int WallBreachCharge_Amount;
    public int AdrenalineHealth_Amount;
    public int RiotShieldHP;
    public int ThermalVisionAmount;
    public int AmmoBagAmount;
    public int GasGrenade_Amount;

    /// <summary>A whole number followed by "M" (money) or "G" (gold).</summary>
    public string cost = "0M";
}
