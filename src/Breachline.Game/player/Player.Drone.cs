using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Game.Sensing;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// The drone: thrown by its key, then looked through from the tablet (the body stands still) until the key again
/// or a hit; one out at a time. Also the pick-up of the player's own drone or minicam by walking over it, and the
/// forced exit from either view. Owns <see cref="dronelaunch"/>, <see cref="Currentdrone"/>,
/// <see cref="DroneActive"/>, <see cref="MinicamDetect"/> and, with the hub's key and amount, <see cref="IsDroning"/>.
/// </summary>
public sealed partial class Player
{
    /// <summary>Where thrown drones and minicams appear.</summary>
    public GameObject? dronelaunch;

    public GameObject? Currentdrone;

    /// <summary>A drone of this player is in the level.</summary>
    public bool DroneActive;

    /// <summary>The pick-up volume: drones and minicams (tag "Minicam") that touch it.</summary>
    public DetectObstruction? MinicamDetect;

    /// <summary>Throw speeds along the view.</summary>
    public const float DroneThrowSpeed = 15f, MinicamThrowSpeed = 20f;

    /// <summary>Seconds from the key to the tablet view.</summary>
    public const float ViewOpenDelay = 1f;

    private void UseDrone()
    {
        bool down = GadgetKeyDown(Drone_Key);
        if (down && CanThrowRecon && !DroneActive && DroneAmount >= 1) BeginReconThrow(nameof(ThrowDrone), 0.9f);
        else if (down && CanOpenView && DroneActive && !IsDroning) BeginOpenView(nameof(OpenDrone));
        else if (down && IsDroning)
        {
            if (CurrentDroneOf is { } drone) drone.isactive = false;
            IsDroning = false;
            CloseView(0f);
        }
        // A drone gone from under the view (removed by its room) leaves the tablet.
        if (IsDroning && CurrentDroneOf is null) ForceGetOutDrone();
    }

    private Drone? CurrentDroneOf => Currentdrone.Exists() ? Currentdrone!.GetComponent<Drone>() : null;

    /// <summary>Drone and minicam throws: the gun out, the look free, the hands free.</summary>
    private bool CanThrowRecon => GunOut && rbfps is not { canrotate: false } && HandsFree;

    /// <summary>The tablet can be raised: as for a throw, and not on the rope.</summary>
    private bool CanOpenView => CanThrowRecon && !IsRappelling;

    private void BeginReconThrow(string step, float after)
    {
        HolsterWeapon(1.1f);
        AnimationPlay(0.5f, GadgetsAnim, "ThrowDrone");
        playerGFX?.ThrowAnimationGFX();
        Schedule(step, after);
    }

    private void BeginOpenView(string step)
    {
        if (rbfps is not null) rbfps.canrotate = false;
        HolsterInfinitely();
        AnimationPlay(0.5f, GadgetsAnim, "OpenTablet");
        Schedule(step, ViewOpenDelay);
    }

    /// <summary>Leaves a view: the gun back a second later, the tablet lowered after <paramref name="lowerAfter"/> seconds.</summary>
    private void CloseView(float lowerAfter)
    {
        HolsterWeapon(0.5f);
        if (lowerAfter > 0f) AnimationPlay(lowerAfter, GadgetsAnim, "CloseTablet");
        else GadgetsAnim?.Play("CloseTablet", 0, 0.01f);
        playerGFX?.GFXOFF();
    }

    /// <summary>The drone leaves the hand; it counts as spent while it is out and comes back when it is picked up.</summary>
    public void ThrowDrone()
    {
        Currentdrone = LaunchRecon(Gadget.Drone, DroneThrowSpeed);
        DroneActive = Currentdrone is not null;
        if (DroneActive) SpendGadget(Gadget.Drone);
    }

    public void OpenDrone()
    {
        if (CurrentDroneOf is not { } drone)
        {
            CloseView(0f);
            return;
        }
        IsDroning = true;
        drone.isactive = true;
        playerGFX?.GFXON();
    }

    /// <summary>The recon gadget leaves the launch point turned to the body's yaw, at the speed along the view.</summary>
    private GameObject? LaunchRecon(Gadget g, float speed)
    {
        var at = dronelaunch?.Transform.Position ?? ViewPosition + ViewForward;
        var facing = Rotation.Euler(0f, Transform.EulerAngles.Y, 0f);
        var go = CreateGadget(g, at, facing);
        if (go?.GetComponent<Rigidbody>() is { } body) body.Velocity = ViewForward * speed;
        return go;
    }

    /// <summary>
    /// Walking over this player's own drone or minicam takes it back (one to its amount). Only the first object the
    /// volume holds is looked at, and only when that object's own view is controlled here.
    /// </summary>
    private void PickUpRecon()
    {
        if (MinicamDetect is not { Obstruction: true } detect || IsAction || !(DroneActive || MinicamActive)) return;
        if (detect.Object.Count == 0 || detect.Object[0] is not { } first || !first.Exists()) return;
        if (!GadgetNet.Owns(Engine, first.GetComponent<NetworkView>())) return;
        bool taken = false;
        if (first.GetComponent<MiniCam>() is { } minicam && minicam.DestroyMinicam())
        {
            SetGadgetAmount(Gadget.Minicam, GadgetAmount(Gadget.Minicam) + 1f);
            taken = true;
        }
        if (first.GetComponent<Drone>() is { } drone && drone.DestroyDrone())
        {
            SetGadgetAmount(Gadget.Drone, GadgetAmount(Gadget.Drone) + 1f);
            taken = true;
        }
        if (!taken) return;
        HolsterWeaponNoDelay(0.8f);
        GadgetsAnim?.Play("Take", 0, 0.01f);
    }

    /// <summary>
    /// A hit throws the player out of the drone or minicam view at once. The gun comes back a second later unless
    /// the hit leaves no health, when going down takes the hands.
    /// </summary>
    public void ForceGetOutDrone()
    {
        if (IsDroning)
        {
            if (CurrentDroneOf is { } drone) drone.isactive = false;
            IsDroning = false;
            if (health > 0) CloseView(0f);
            else playerGFX?.GFXOFF();
        }
        if (IsUsingMinicam)
        {
            if (CurrentMinicamOf is { } minicam) minicam.isactive = false;
            IsUsingMinicam = false;
            if (health > 0) CloseView(0.5f);
            else playerGFX?.GFXOFF();
        }
    }
}
