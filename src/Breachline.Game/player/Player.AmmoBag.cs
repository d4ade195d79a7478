using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>Dropping an ammo bag in front of the view. Owns no fields beyond the hub's key and amount.</summary>
public sealed partial class Player
{
    public const float AmmoBagSpeed = 3f;

    private void UseAmmoBag()
    {
        if (!GadgetKeyDown(AmmoBag_Key) || !GunOut || !HandsFree || ammoBag_amount <= 0) return;
        SpendGadget(Gadget.AmmoBag);
        HolsterWeapon(0.8f);
        AnimationPlay(0.5f, GadgetsAnim, "ThrowBag");
        Schedule(nameof(DropAmmoBag), 0.7f);
    }

    public void DropAmmoBag()
    {
        var rotation = cam?.Transform.Rotation ?? Transform.Rotation;
        if (CreateGadget(Gadget.AmmoBag, ViewPosition + ViewForward, rotation)?.GetComponent<Rigidbody>() is { } body)
            body.Velocity = ViewForward * AmmoBagSpeed;
    }
}
