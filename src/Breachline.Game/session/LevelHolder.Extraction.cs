using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>The extraction countdown that ends a co-op mission.</summary>
public sealed partial class LevelHolder
{
    public const int ExtractionSeconds = 50;
    public const string ExtractionText = "VTOL inbound for extraction. Leaving in ";

    /// <summary>Counts 50 down to 0 once a second, the first text a second from now; it cannot be stopped.</summary>
    public void StartVtolExtractCountdown()
    {
        countdown = ExtractionSeconds;
        ScheduleRepeating(nameof(Countdown), 1f, 1f);
    }

    /// <summary>Shows the seconds left at the aircraft; the tick that shows 0 closes the door.</summary>
    public void Countdown()
    {
        objective?.UpdateObjectiveMarker(ExtractionText + countdown, VtolPos);
        if (countdown == 0)
        {
            Cancel(nameof(Countdown));
            CloseVtolDoor();
        }
        else countdown--;
    }

    public void CloseVtolDoor()
    {
        VtolAnim?.Play("Leave");
        Schedule(nameof(MissionFinishExtract), 3f);
    }

    /// <summary>The aircraft has left with the squad: the mission is complete.</summary>
    public void MissionFinishExtract() => manager?.ExtractNow();
}
