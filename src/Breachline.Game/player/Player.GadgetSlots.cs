using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// The gadget amounts and keys by catalogue row. Owns no fields of its own: it binds each row's
/// amount and key field of the hub once, so the loadout, key handling and HUD read them by <see cref="Gadget"/>.
/// </summary>
public sealed partial class Player
{
    private static class GadgetFields
    {
        public static readonly Func<Player, float>[] Amount = [.. GadgetCatalogue.Rows.Select(r => FieldAccess.Getter<Player, float>(r.AmountField))];
        public static readonly Action<Player, float>[] SetAmount = [.. GadgetCatalogue.Rows.Select(r => FieldAccess.Setter<Player, float>(r.AmountField))];
        public static readonly Func<Player, KeyCode>[] Key = [.. GadgetCatalogue.Rows.Select(r => FieldAccess.Getter<Player, KeyCode>(r.KeyField))];
        public static readonly Action<Player, KeyCode>[] SetKey = [.. GadgetCatalogue.Rows.Select(r => FieldAccess.Setter<Player, KeyCode>(r.KeyField))];
    }

    /// <summary>How many (or, for the shield and thermal vision, how much) of a gadget the player carries.</summary>
    public float GadgetAmount(Gadget g) => GadgetFields.Amount[(int)g](this);

    /// <summary>Sets a gadget's amount; whole-count gadgets drop the fraction.</summary>
    public void SetGadgetAmount(Gadget g, float amount) => GadgetFields.SetAmount[(int)g](this, amount);

    public KeyCode GadgetKey(Gadget g) => GadgetFields.Key[(int)g](this);

    public void SetGadgetKey(Gadget g, KeyCode key) => GadgetFields.SetKey[(int)g](this, key);
}
