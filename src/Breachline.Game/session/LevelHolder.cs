using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// The per-map setup object on a map's root. These are the values the map sets; the holder's
/// behaviour works from them.
/// </summary>
public class LevelHolder : Behaviour
{
    /// <summary>Map number for the ambience choice: 0 desert, 1 office, 2 city.</summary>
    public int levelindex;

    public bool isPvP;

    /// <summary>Day sky ("_Color" zenith, "_Color2" horizon) and the sky of a PvP night match.</summary>
    public Material? skybox;
    public Material? skyboxNightPvP;

    /// <summary>The map's light group and its PvP night light group.</summary>
    public GameObject? Light;
    public GameObject? NightLightPvP;

    public List<Transform> spawnsPlayer = new();
    public List<Transform> pvpSpawns = new();

    public GameObject? firstObjectiveMarker;

    /// <summary>Extraction aircraft and the marker the extraction objective points at.</summary>
    public GameObject? Vtol;
    public Transform? VtolPos;

    /// <summary>The map opens with an arrival aircraft.</summary>
    public bool IsVtolIntro;

    /// <summary>The point inside the arrival aircraft the player rides on.</summary>
    public Transform? VtolParent;

    /// <summary>The wreck shown after the crash opening, and where players come to.</summary>
    public GameObject? VtolCrash;
    public List<Transform> spawnsCrash = new();
}
