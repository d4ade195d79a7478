using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// Door and wall charges: placed on the surface in front of the view, then set off by either charge key. One
/// charge waits at a time; the amount of the key that set it off is taken at the detonation. Owns
/// <see cref="breachpos"/>, <see cref="breachrot"/>, <see cref="breachplaced"/>, <see cref="currentBreachPlaced"/>
/// and <see cref="parentObject"/> (with the hub's charge keys and amounts).
/// </summary>
public sealed partial class Player
{
    public Vector3 breachpos;
    public Quaternion breachrot = Quaternion.Identity;

    /// <summary>A charge is placed and waits for its detonation.</summary>
    public bool breachplaced;

    public GameObject? currentBreachPlaced;

    /// <summary>What the charge was placed on.</summary>
    public GameObject? parentObject;

    /// <summary>How far in front of the view a charge can be placed.</summary>
    public const float ChargeReach = 2f;

    private void UseWallCharge()
    {
        if (!ChargeKeyReady(WallBreach_Key, WallBreach_Amount)) return;
        if (breachplaced)
        {
            Detonate(1f, 0.9f, nameof(ExplodeWallBreach));
            return;
        }
        if (!CanPlaceCharge || !AimAtSurface(out var hit)) return;
        if (rbfps is not null) rbfps.canrotate = false;
        HolsterWeapon(1.3f);
        AnimationPlay(0.5f, GadgetsAnim, "WallCharge");
        PlaceChargeOn(hit, nameof(PlaceWallBreach));
    }

    private void UseBreachCharge()
    {
        if (!ChargeKeyReady(Breach_Key, Breach_Amount)) return;
        if (breachplaced)
        {
            Detonate(0.6f, 0.8f, nameof(ExplodeBreach));
            return;
        }
        if (!CanPlaceCharge) return;
        if (!AimAtSurface(out var hit))
        {
            Notify("Must face wall to place", 2f);
            return;
        }
        if (rbfps is not null) rbfps.canrotate = false;
        HolsterWeapon(1.3f);
        AnimationPlay(0.5f, GadgetsAnim, "BreachCharge");
        PlaceChargeOn(hit, nameof(PlaceBreach));
    }

    /// <summary>The key went down with charges left, the hands free and hidden, and no placing under way.</summary>
    private bool ChargeKeyReady(KeyCode key, int amount) =>
        GadgetKeyDown(key) && amount > 0 && HandsFree && Gadgets is not { ActiveSelf: true }
        && GadgetsAnim?.GetCurrentStateInfo(0).IsName("Breach") != true;

    /// <summary>Charges go on from the ground or from the rope, never in the air.</summary>
    private bool CanPlaceCharge => rbfps is { Grounded: true } || OnRappel;

    private bool AimAtSurface(out RaycastHit hit) =>
        Physics.Raycast(ViewPosition, ViewForward, out hit, ChargeReach, AllSolids);

    private void PlaceChargeOn(in RaycastHit hit, string placeStep)
    {
        (breachpos, breachrot) = ChargePlacement(hit.Point, hit.Normal, Transform.Forward);
        parentObject = hit.Collider.GameObject;
        Schedule(placeStep, 1.16f);
        playerGFX?.Place();
    }

    private void Detonate(float holster, float after, string explodeStep)
    {
        breachplaced = false;
        HolsterWeapon(holster);
        AnimationPlay(0.5f, GadgetsAnim, "Detonate");
        playerGFX?.Detonate();
        Schedule(explodeStep, after);
    }

    /// <summary>
    /// Where a charge sits on a surface hit at <paramref name="point"/> with <paramref name="normal"/>: just off it,
    /// facing out of it, turned a quarter about its facing. On a floor the facing leans a hair towards the body so
    /// the rotation stays defined.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation) ChargePlacement(Vector3 point, Vector3 normal, Vector3 bodyForward)
    {
        var facing = normal;
        if (VectorEx.Angle(normal, Axes.Up) == 0f) facing = normal - 0.001f * bodyForward;
        var euler = Rotation.ToEuler(Rotation.LookRotation(facing));
        return (point + 0.02f * normal, Rotation.Euler(euler.X, euler.Y, 90f));
    }

    public void PlaceWallBreach() => PlaceCharge(Gadget.WallBreachCharge);

    public void PlaceBreach() => PlaceCharge(Gadget.BreachCharge);

    private void PlaceCharge(Gadget g)
    {
        breachplaced = true;
        currentBreachPlaced = CreateGadget(g, breachpos, breachrot);
    }

    public void ExplodeWallBreach() => ExplodeCharge(Gadget.WallBreachCharge);

    public void ExplodeBreach() => ExplodeCharge(Gadget.BreachCharge);

    private void ExplodeCharge(Gadget g)
    {
        SpendGadget(g);
        if (currentBreachPlaced.Exists() && currentBreachPlaced!.GetComponent<IDetonatable>() is { } charge) charge.Explode();
    }

    /// <summary>A scripted moment mimes placing a charge; none is created.</summary>
    public void PlaceBreachAnim()
    {
        HolsterWeapon(1.3f);
        AnimationPlay(0.5f, GadgetsAnim, "BreachCharge");
        playerGFX?.Place();
    }
}
