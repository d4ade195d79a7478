using System.Collections.Immutable;
using Breachline.Platform;

namespace Breachline.Game.Common;

/// <summary>The gadgets, in the loadout's key order.</summary>
public enum Gadget
{
    Grenade, Flashbang, EMP, Drone, Minicam, BreachCharge, WallBreachCharge, NoiseMaker, AdrenalineHealth, RiotShield, ThermalVision, AmmoBag,
}

/// <summary>
/// One gadget's row. Fields are named, not referenced, so this table depends on no subsystem: the player binds
/// <see cref="AmountField"/>, <see cref="KeyField"/> and <see cref="UseStep"/>, the operator class
/// <see cref="ClassField"/>, the session manager and the menu <see cref="Picture"/>.
/// </summary>
public sealed record GadgetRow(
    Gadget Id,
    string Name,
    string AmountField,
    string KeyField,
    string ClassField,
    string Picture,
    string? Template,
    string UseStep,
    int PictureRank,
    int ShopRank,
    string ShopLabel,
    bool ShopShowsAmount,
    KeyCode TestKey);

/// <summary>
/// Every gadget the player can carry, one row each. The loadout hands out keys in row order; the button
/// pictures are matched in <see cref="PictureRank"/> order (the last match wins); the shop's class screen
/// walks <see cref="ShopRank"/> order. Adding a gadget is one row here and one file under gadgets/.
/// </summary>
public static class GadgetCatalogue
{
    /// <summary>Where created gadget objects come from: "Gadgets/" and the template's name.</summary>
    public const string TemplateFolder = "Gadgets/";

    public static readonly ImmutableArray<GadgetRow> Rows =
    [
        new(Gadget.Grenade, "Grenade", "GrenadeAmount", "Grenade_Key", "Grenade_Amount", "Grenade", TemplateFolder + "GrenadeThrowable", "UseThrowable", 0, 0, "手雷 x", true, KeyCode.Alpha2),
        new(Gadget.Flashbang, "Flashbang", "FlashAmount", "Flashbang_Key", "Flashbang_Amount", "Flashbang", TemplateFolder + "FlashbangThrowable", "UseThrowable", 1, 1, "闪光弹 x", true, KeyCode.Alpha5),
        new(Gadget.EMP, "EMP", "EMPAmount", "EMP_Key", "EMP_Amount", "EMP", TemplateFolder + "EMPThrowable", "UseThrowable", 2, 2, "EMP x", true, KeyCode.T),
        new(Gadget.Drone, "Drone", "DroneAmount", "Drone_Key", "Drone_Amount", "Drone", TemplateFolder + "Drone", "UseDrone", 3, 3, "Drone x", true, KeyCode.Alpha3),
        new(Gadget.Minicam, "Minicam", "MinicamAmount", "MiniCam_Key", "Minicam_Amount", "Minicam", TemplateFolder + "Minicam", "UseMinicam", 4, 4, "Minicam x", true, KeyCode.Alpha4),
        new(Gadget.BreachCharge, "Breach Charge", "Breach_Amount", "Breach_Key", "BreachCharge_Amount", "BreachCharge", TemplateFolder + "BreachChargePrefab", "UseBreachCharge", 5, 5, "Breach Charge x", true, KeyCode.Alpha1),
        new(Gadget.WallBreachCharge, "Wall Charge", "WallBreach_Amount", "WallBreach_Key", "WallBreachCharge_Amount", "WallBreachCharge", TemplateFolder + "WallBreachChargePrefab", "UseWallCharge", 8, 6, "Wall Charge x", true, KeyCode.Alpha6),
        new(Gadget.NoiseMaker, "Noise Maker", "NoiseMakerAmount", "NoiseMaker_Key", "GasGrenade_Amount", "Noisemaker", TemplateFolder + "NoiseMakerThrowable", "UseThrowable", 6, 11, "Tear Gas x", true, KeyCode.N),
        new(Gadget.AdrenalineHealth, "Adrenaline", "AdrenalineHealth_Amount", "AdrenalineHealth_Key", "AdrenalineHealth_Amount", "AdrenalineHealth", null, "UseAdrenaline", 7, 7, "Adrenaline x", true, KeyCode.Alpha7),
        new(Gadget.RiotShield, "Riot Shield", "ShieldHp", "RiotShield_Key", "RiotShieldHP", "RiotShield", null, "UseRiotShield", 9, 8, "Riot Shield", false, KeyCode.Alpha8),
        new(Gadget.ThermalVision, "Thermal Vision", "ThermalVisionAmount", "ThermalVision_Key", "ThermalVisionAmount", "ThermalVision", null, "UseThermalVision", 10, 9, "Thermal Vision", false, KeyCode.Alpha9),
        new(Gadget.AmmoBag, "Ammo Bag", "ammoBag_amount", "AmmoBag_Key", "AmmoBagAmount", "AmmoBag", TemplateFolder + "AmmoBag", "UseAmmoBag", 11, 10, "Ammo Bag", false, KeyCode.Alpha0),
    ];

    /// <summary>The rows in the order the button pictures are matched.</summary>
    public static readonly ImmutableArray<GadgetRow> InPictureOrder = [.. Rows.OrderBy(r => r.PictureRank)];

    /// <summary>The rows in the order the shop's class screen shows them.</summary>
    public static readonly ImmutableArray<GadgetRow> InShopOrder = [.. Rows.OrderBy(r => r.ShopRank)];

    public static GadgetRow Of(Gadget id) => Rows[(int)id];

    /// <summary>Amount given to every gadget by the test loadout.</summary>
    public const int TestAmount = 100;
}
