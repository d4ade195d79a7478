using Breachline.Game.Common;
using Breachline.Game.Gadgets;
using Breachline.Platform;

namespace Breachline.Game.Players;

/// <summary>
/// The minicam: thrown by its key (one spent), stuck to the wall it hits, then looked through from the tablet until
/// the key again or a hit. Owns <see cref="CurrentMinicam"/>, <see cref="MinicamActive"/> and
/// <see cref="IsUsingMinicam"/> (with the hub's key and amount); the pick-up and the forced exit are the drone's.
/// </summary>
public sealed partial class Player
{
    public GameObject? CurrentMinicam;

    /// <summary>A minicam of this player is in the level.</summary>
    public bool MinicamActive;

    /// <summary>The player looks through the minicam.</summary>
    public bool IsUsingMinicam;

    private void UseMinicam()
    {
        bool down = GadgetKeyDown(MiniCam_Key);
        if (down && CanThrowRecon && !MinicamActive && MinicamAmount > 0)
        {
            SpendGadget(Gadget.Minicam);
            BeginReconThrow(nameof(ThrowMinicam), 0.8f);
        }
        else if (down && CanOpenView && MinicamActive && !IsUsingMinicam) BeginOpenView(nameof(OpenMinicam));
        else if (down && IsUsingMinicam)
        {
            if (CurrentMinicamOf is { } minicam) minicam.isactive = false;
            IsUsingMinicam = false;
            CloseView(0f);
        }
        // A minicam shot out or removed while it is looked through leaves the tablet.
        if (IsUsingMinicam && CurrentMinicamOf is null) ForceGetOutDrone();
    }

    private MiniCam? CurrentMinicamOf => CurrentMinicam.Exists() ? CurrentMinicam!.GetComponent<MiniCam>() : null;

    public void ThrowMinicam()
    {
        CurrentMinicam = LaunchRecon(Gadget.Minicam, MinicamThrowSpeed);
        MinicamActive = CurrentMinicam is not null;
        if (!MinicamActive) SetGadgetAmount(Gadget.Minicam, GadgetAmount(Gadget.Minicam) + 1f);
    }

    public void OpenMinicam()
    {
        if (CurrentMinicamOf is not { } minicam)
        {
            CloseView(0f);
            return;
        }
        IsUsingMinicam = true;
        minicam.isactive = true;
        playerGFX?.GFXON();
    }
}
