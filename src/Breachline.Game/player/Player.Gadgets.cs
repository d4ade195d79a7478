using System.Numerics;
using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// Gadget key handling: the use steps in the order a press is offered to them, and what they share.
/// Owns <see cref="flashbanglaunch"/>. The earliest step that acts sets <see cref="IsAction"/>, which stops
/// every later step that tests it; the steps that do not test it still see the same press.
/// </summary>
public sealed partial class Player
{
    /// <summary>Where thrown objects appear.</summary>
    public GameObject? flashbanglaunch;

    /// <summary>The use steps the catalogue's rows name, in the order a press is offered to them.</summary>
    internal static readonly IReadOnlyList<(string Name, Action<Player> Run)> UseSteps =
    [
        (nameof(UseRiotShield), p => p.UseRiotShield()),
        (nameof(UseThermalVision), p => p.UseThermalVision()),
        (nameof(UseThrowable), p => p.UseThrowable()),
        (nameof(UseDrone), p => p.UseDrone()),
        (nameof(UseMinicam), p => p.UseMinicam()),
        (nameof(PickUpRecon), p => p.PickUpRecon()),
        (nameof(UseAdrenaline), p => p.UseAdrenaline()),
        (nameof(UseWallCharge), p => p.UseWallCharge()),
        (nameof(UseBreachCharge), p => p.UseBreachCharge()),
        (nameof(UseAmmoBag), p => p.UseAmmoBag()),
    ];

    /// <summary>Offers this frame's gadget keys to every use step, in order.</summary>
    private void UseGadgets()
    {
        for (int i = 0; i < UseSteps.Count; i++) UseSteps[i].Run(this);
    }

    /// <summary>The gun is in the hands.</summary>
    private bool GunOut => currentGun is { ActiveSelf: true };

    /// <summary>The hands are free for a new gadget: nothing else under way and no reload running.</summary>
    private bool HandsFree => !IsAction && currentGunScript is not { Reloading: true };

    /// <summary>The gadget's key went down this frame (a gadget without a key never does).</summary>
    private bool GadgetKeyDown(Gadget g) => GadgetKeyDown(GadgetKey(g));

    private bool GadgetKeyDown(KeyCode key) => key != KeyCode.None && Input.GetKeyDown(key);

    /// <summary>Takes one of a whole-count gadget, never below zero.</summary>
    private void SpendGadget(Gadget g) => SetGadgetAmount(g, MathF.Max(0f, GadgetAmount(g) - 1f));

    /// <summary>
    /// Network-instantiates the gadget's object from its catalogue template. Null outside a room or while the
    /// template is not in the content yet (the gadget is then used up without an object).
    /// </summary>
    private GameObject? CreateGadget(Gadget g, Vector3 position, Quaternion rotation)
    {
        if (GadgetCatalogue.Of(g).Template is not { } path || !Engine.Content.TemplateExists(path)) return null;
        return Engine.Net.Instantiate(path, position, rotation);
    }

    /// <summary>The camera's forward direction, or the body's without one.</summary>
    private Vector3 ViewForward => cam?.Transform.Forward ?? Transform.Forward;

    private Vector3 ViewPosition => cam?.Transform.Position ?? Transform.Position;

    private void Notify(string text, float seconds) => manager?.NotificationOpen(text, seconds);
}
