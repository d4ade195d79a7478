using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>The map's opening at the level start: ambience, fog, and the first objective or the crash.</summary>
public sealed partial class LevelHolder
{
    public const string DesertObjective = "探索这个地区";
    public const string AircraftObjective = "Take the aircraft", ShipObjective = "Board the cargo ship";

    /// <summary>Runs once, on the first frame after the level has started.</summary>
    private void RunOpening()
    {
        Started = true;
        if (Engine.Render.Skybox is { } sky) Engine.Render.FogColor = sky.GetColor("_Color2");
        if (AmbienceName() is { } ambience) audioManager?.Play(ambience);
        switch (GameObject.Name)
        {
            case "Desert": Initiate_Desert(); break;
            case "Office": Initiate_Office(); break;
            case "City": InitiateCity(); break;
            case "Aircraft": Initiate_Aircraft(); break;
            case "Ship": Initiate_Ship(); break;
            case "DesertPvP" or "OfficePvP" or "WarehousePvP": Initiate_PVP(); break;
        }
    }

    /// <summary>Night ambience for the office and for night matches, day ambience for the desert, the city and day matches.</summary>
    private string? AmbienceName()
    {
        if (manager is { IsPvP: true } m) return m.nightmode == 1 ? "AmbienceNight" : "Ambience";
        return levelindex switch { 0 or 2 => "Ambience", 1 => "AmbienceNight", _ => null };
    }

    // The mission scene's marker starts hidden: each co-op opening shows it with the first objective.
    public void Initiate_Desert()
    {
        if (IsVtolIntro) VtolAnimIntro?.Play("Open");
        objective?.UpdateObjectiveMarker(DesertObjective, firstObjectiveMarker);
        objective?.EnableObjective();
    }

    public void Initiate_Office()
    {
        objective?.UpdateObjectiveMarker(" ", firstObjectiveMarker);
        objective?.EnableObjective();
    }

    /// <summary>Aboard the plane: its arrival cutscene plays and the first objective shows.</summary>
    public void Initiate_Aircraft()
    {
        if (Cutscene() is { } cutscene) cutscene.PlayPlaneCutscene = true;
        objective?.UpdateObjectiveMarker(AircraftObjective, firstObjectiveMarker);
        objective?.EnableObjective();
    }

    /// <summary>Aboard the ship: its arrival cutscene plays and the first objective shows.</summary>
    public void Initiate_Ship()
    {
        if (Cutscene() is { } cutscene) cutscene.PlayShipCutscene = true;
        objective?.UpdateObjectiveMarker(ShipObjective, firstObjectiveMarker);
        objective?.EnableObjective();
    }

    private IntroCutscene? Cutscene() => GameObject.GetComponentInChildren<IntroCutscene>(includeInactive: true);

    /// <summary>The city opens aboard the arrival aircraft, which is shot down: glitch at 4 s, crash at 8.9 s.</summary>
    public void InitiateCity()
    {
        if (!IsVtolIntro) return;
        objective?.DisableObjective();
        if (manager?.player is { } player)
        {
            tempParent = player.Transform.Parent;
            if (VtolParent is not null) player.Transform.SetParent(VtolParent);
        }
        VtolAnimIntro?.Play("OpenCrash");
        Schedule(nameof(StartGlitch), 4f);
        Schedule(nameof(InitiateCity2), 8.9f);
    }

    public void StartGlitch() => manager?.player?.GlitchScreenFunc(5);

    public void InitiateCity2()
    {
        if (manager?.player is { } player)
        {
            player.Transform.SetParent(tempParent);
            player.BlackScreenCrash();
        }
        IntroAircraft?.SetActive(false);
        VtolCrash?.SetActive(true);
        audioManager?.Play("heliCrash");
        Schedule(nameof(InitiateCity3), 1f);
    }

    /// <summary>The player comes to at one of the crash-site spawn points.</summary>
    public void InitiateCity3()
    {
        if (manager?.player is { } player && spawnsCrash.Count > 0)
        {
            var spawn = spawnsCrash[Random.Range(0, spawnsCrash.Count)];
            player.PlaceAt(spawn.Position + Axes.Up, spawn.Rotation);
        }
        Schedule(nameof(InitiateCity4), 5f);
    }

    public void InitiateCity4()
    {
        objective?.UpdateObjectiveMarker(new string(' ', 19), firstObjectiveMarker);
        objective?.EnableObjective();
    }

    /// <summary>Free for all: the lives on the objective line, no marker.</summary>
    public void Initiate_PVP()
    {
        objective?.UpdateObjectiveMarker("Free for all - " + lives + " Lives", GameObject);
        objective?.DisableObjective();
    }

    // The arrival aircraft is the object its animator plays on, else the model holding the rider point.
    private GameObject? IntroAircraft => VtolAnimIntro?.GameObject ?? VtolParent?.Parent?.GameObject;
}
