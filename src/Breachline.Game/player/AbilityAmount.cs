using System.Globalization;
using Breachline.Game.Common;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>The amount of the gadget on an ability key, on that HUD button (empty while no gadget is on the key).</summary>
public sealed class AbilityAmount : Behaviour
{
    public KeyCode Key = KeyCode.Alpha1;

    private Text? _text;
    private int _shown = int.MinValue;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (_text is null) return;
        int amount = MissionContext.Of(Engine).LocalPlayer is { } player ? AmountOn(player, Key) : -1;
        if (amount == _shown) return;
        _shown = amount;
        _text.Content = amount < 0 ? "" : amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The amount of the gadget the key's button pictures (the last on the key in picture order), whole, or -1.</summary>
    public static int AmountOn(Player player, KeyCode key)
    {
        int amount = -1;
        foreach (var row in GadgetCatalogue.InPictureOrder)
            if (player.GadgetKey(row.Id) == key) amount = (int)MathF.Max(0f, MathF.Ceiling(player.GadgetAmount(row.Id)));
        return amount;
    }
}
