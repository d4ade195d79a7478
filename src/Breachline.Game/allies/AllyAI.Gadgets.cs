using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Platform;

namespace Breachline.Game.Allies;

/// <summary>
/// Breach charges and flashbangs: walking to the spot, placing and detonating a charge, throwing a flashbang
/// over or from where the player stands. Owns <see cref="PlacingBreach"/>, <see cref="BreachPlaced"/>,
/// <see cref="currentBreach"/>, <see cref="ThrowingFlash"/>, <see cref="MovingToFlash"/>, the counts and stored points.
/// </summary>
public sealed partial class AllyAI
{
    public const string AllyDownedText = "Ally downed", OutOfBreachText = "Out of breach charges", PlacingBreachText = "Placing Breach",
        OutOfFlashesText = "Out of flashes", MovingToFlashText = "Moving to flash", FlashingText = "Flashing", AllyIsDownedText = "Ally Is Downed";

    private void Notify(string text) => manager?.NotificationOpen(text, 2f);

    private Vector3 Ground(Vector3 point, Vector3 normal) => manager?.RaycastEstimate(point, normal) ?? point;

    /// <summary>Places a charge at <paramref name="point"/>, or detonates the one already placed; a zero point is ignored.</summary>
    public void PlaceBreach(Vector3 point, Vector3 normal)
    {
        if (!Acting) return;
        if (IsDownedOrFlashed) Notify(AllyDownedText);
        else if (BreachPlaced)
        {
            anim?.Play("Detonate", 1, 0.01f);
            Schedule(nameof(ExplodeBreach), 0.8f);
        }
        else if (BreachCount <= 0) Notify(OutOfBreachText);
        else if (point.LengthSquared() < 1e-10f) { }
        else
        {
            Notify(PlacingBreachText);
            Move(Ground(point, normal));
            IsWatch = false;
            InCombat = false;
            placeBreachPoint = point;
            placeBreachNormal = normal;
            PlacingBreach = true;
        }
    }

    /// <summary>Once the walk has ended: within 2 units the charge goes on, farther the order is dropped.</summary>
    private void BreachUpdate()
    {
        if (currentState != AllyState.IsIdle) return;
        PlacingBreach = false;
        if (Vector3.Distance(Transform.Position, placeBreachPoint) >= 2f) return;
        WatchArea(placeBreachPoint, 1f);
        anim?.Play("Place", 1, 0.01f);
        Schedule(nameof(PlaceBreachCharge), 1f);
    }

    /// <summary>The charge's rotation: facing out along the normal, rolled a quarter turn.</summary>
    public static Quaternion ChargeRotation(Vector3 normal, Vector3 allyForward)
    {
        var e = Rotation.ToEuler(Rotation.LookRotation(normal - 0.001f * allyForward));
        return Rotation.Euler(MathEx.WrapAngle360(e.X), MathEx.WrapAngle360(e.Y), 90f);
    }

    public void PlaceBreachCharge()
    {
        if (!Acting) return;
        BreachCount--;
        PlacingBreach = false;
        var r = ChargeRotation(placeBreachNormal, Model.Forward);
        // Without the charge's template nothing is placed and the next order places again.
        if (!Engine.Content.TemplateExists(Resources.BreachCharge)) return;
        currentBreach = Engine.Net.Instantiate(Resources.BreachCharge, placeBreachPoint, r);
        BreachPlaced = currentBreach is not null;
    }

    /// <summary>Detonates the placed charge.</summary>
    public void ExplodeBreach()
    {
        if (currentBreach is { } charge && charge.Exists()) charge.GetComponent<IDetonatable>()?.Explode();
        BreachPlaced = false;
        currentBreach = null;
    }

    /// <summary>How far from the player's spot the ally stops to throw a flashbang it could not throw from where it stood.</summary>
    public const float FlashStandOff = 1f;

    /// <summary>Throws a flashbang at <paramref name="point"/>; out of sight, from where the player stands.</summary>
    public void ThrowFlash(Vector3 point, Vector3 normal)
    {
        if (!Acting) return;
        if (IsDownedOrFlashed) { Notify(AllyDownedText); return; }
        if (FlashCount <= 0) { Notify(OutOfFlashesText); return; }
        flashPoint = point;
        flashnormal = normal;
        if (Physics.Linecast(Transform.Position + new Vector3(0f, 1.5f, 0f), point + 0.2f * normal, ThrowMask))
        {
            Notify(MovingToFlashText);
            var feet = player is { } p ? Ground(p.Transform.Position, Vector3.Zero) : Transform.Position;
            Move(feet);
            moveTimer = 0.3f;
            // Beside the player rather than in it: at no distance its body would fill the player's view.
            if (agent is not null) agent.StoppingDistance = FlashStandOff;
            MovingToFlash = true;
            return;
        }
        StartThrow();
    }

    /// <summary>The walk to the throwing spot has ended: throw from here, without testing the line again.</summary>
    private void FlashUpdate()
    {
        if (!MovingToFlash) return;
        var v = agent?.Velocity ?? Vector3.Zero;
        if (v.LengthSquared() >= 1e-10f || moveTimer >= 0f) return;
        MovingToFlash = false;
        StartThrow();
    }

    private void StartThrow()
    {
        FlashCount--;
        Notify(FlashingText);
        ThrowingFlash = true;
        Schedule(nameof(ThrowAnimation), 0.9f);
        Schedule(nameof(ThrowFlashObject), 1f);
        WatchArea(flashPoint, 2f);
    }

    public void ThrowAnimation()
    {
        ThrowingFlash = false;
        anim?.Play("Throw", 1, 0.01f);
    }

    public void ThrowFlashObject()
    {
        if (!Acting) return;
        var hand = (left_hand ?? GameObject).Transform.Position;
        var spin = Rotation.Euler(Random.Range(0f, 360f), Random.Range(0f, 360f), Random.Range(0f, 360f));
        // Without the flashbang's template nothing is thrown.
        if (!Engine.Content.TemplateExists(Resources.FlashbangThrowable)) return;
        var flash = Engine.Net.Instantiate(Resources.FlashbangThrowable, hand, spin);
        if (flash?.GetComponent<Rigidbody>() is { } rb) rb.Velocity = 2f * (flashPoint - hand) + 5f * Transform.Up;
    }
}
