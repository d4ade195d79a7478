using System.Globalization;
using System.Numerics;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Gadgets;

/// <summary>
/// The tablet's frame over a drone or minicam picture: shown while the local player looks through either, with
/// what is watched and how many whole metres it is from the player.
/// </summary>
public sealed class TabletHud : Behaviour
{
    public const string DroneTitle = "DRONE", MinicamTitle = "MINICAM";

    /// <summary>The frame, hidden while neither view is open.</summary>
    public GameObject? view;

    public Text? title;
    public Text? readout;

    private int _metres = -1;

    protected override void Start() => view?.SetActive(false);

    protected override void LateUpdate()
    {
        var p = MissionContext.Of(Engine).LocalPlayer;
        bool drone = p is { IsDroning: true }, minicam = p is { IsUsingMinicam: true };
        bool shown = drone || minicam;
        if (view is not null && view.ActiveSelf != shown) view.SetActive(shown);
        if (!shown) return;
        if (title is not null) title.Content = drone ? DroneTitle : MinicamTitle;
        var watched = drone ? p!.Currentdrone : p!.CurrentMinicam;
        if (readout is null || !watched.Exists()) return;
        int metres = (int)Vector3.Distance(p.Transform.Position, watched!.Transform.Position);
        if (metres == _metres) return;
        _metres = metres;
        readout.Content = metres.ToString(CultureInfo.InvariantCulture) + " m";
    }
}
