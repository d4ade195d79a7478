using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>The objective line of the HUD and the marker in the world it points at.</summary>
public sealed class ObjectiveManager : Behaviour
{
    public Text? ObjectiveText;

    /// <summary>The world marker of the current objective.</summary>
    public GameObject? CurObjective;

    public Manager? m;

    /// <summary>Counts the objective events that have fired; a delayed final text belongs to the stage it began.</summary>
    public int Stage { get; private set; }

    /// <summary>Starts the next stage and returns it.</summary>
    public int BeginStage() => ++Stage;

    protected override void Awake()
    {
        if (Enabled) MissionSlots.Of(Engine).Set(this);
        m ??= MissionContext.Of(Engine).Manager;
    }

    protected override void OnEnable() => MissionSlots.Of(Engine).Set(this);

    protected override void OnDisable() => MissionSlots.Of(Engine).Leave(this);

    /// <summary>Sets the objective text and moves the marker to <paramref name="position"/>.</summary>
    public void UpdateObjectiveMarker(string text, Transform? position)
    {
        if (ObjectiveText is not null) ObjectiveText.Content = text;
        if (CurObjective is not null && position is not null) CurObjective.Transform.Position = position.Position;
    }

    public void UpdateObjectiveMarker(string text, GameObject? position) => UpdateObjectiveMarker(text, position?.Transform);

    /// <summary>Hides the marker and its off-screen arrow; the text stays.</summary>
    public void DisableObjective()
    {
        CurObjective?.SetActive(false);
        DisableIndicator();
    }

    public void EnableObjective()
    {
        CurObjective?.SetActive(true);
        EnableIndicator();
    }

    public void DisableIndicator()
    {
        if (m?.offScreenIndicator is { } indicator) indicator.Enabled = false;
    }

    public void EnableIndicator()
    {
        if (m?.offScreenIndicator is { } indicator) indicator.Enabled = true;
    }
}
