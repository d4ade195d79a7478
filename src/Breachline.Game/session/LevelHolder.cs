using Breachline.Game.Common;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// The per-map setup object on a map's root (named "Desert", "Office", "City", "Aircraft", "Ship", "DesertPvP",
/// "OfficePvP" or "WarehousePvP"): registers the map with the session manager and runs its opening,
/// the extraction countdown and, in player-versus-player, the match clock, lives and hostile feed.
/// </summary>
public sealed partial class LevelHolder : Behaviour
{
    // ---- scene values ----

    /// <summary>Map number for the ambience choice: 0 desert, 1 office, 2 city.</summary>
    public int levelindex;
    public bool isPvP;

    /// <summary>Day sky ("_Color" zenith, "_Color2" horizon) and the sky of a night match.</summary>
    public Material? skybox;
    public Material? skyboxNightPvP;

    /// <summary>The map's light group and its night-match light group.</summary>
    public GameObject? Light;
    public GameObject? NightLightPvP;

    public List<Transform> spawnsPlayer = new();
    public List<Transform> pvpSpawns = new();
    public GameObject? firstObjectiveMarker;

    /// <summary>Extraction aircraft and the marker the extraction objective points at.</summary>
    public GameObject? Vtol;
    public Transform? VtolPos;
    public Animator? VtolAnim;

    /// <summary>The map opens with an arrival aircraft.</summary>
    public bool IsVtolIntro;
    public Animator? VtolAnimIntro;

    /// <summary>The point inside the arrival aircraft the player rides on.</summary>
    public Transform? VtolParent;

    /// <summary>The wreck shown after the crash opening, and where players come to.</summary>
    public GameObject? VtolCrash;
    public List<Transform> spawnsCrash = new();

    // ---- state ----
    public Manager? manager;
    public ObjectiveManager? objective;
    public NetworkView? pv;
    public int lives = 3;

    /// <summary>Hostiles alive in the arena (master client).</summary>
    public int current_enemyCount;

    /// <summary>Network time the match started at; 0 until known.</summary>
    public double startTime;

    /// <summary>Seconds elapsed in a player-versus-player match (the manager shows 300 minus this).</summary>
    public double timerIncrementValue;

    /// <summary>The room properties published with the start time.</summary>
    public Dictionary<string, object?> CustomeValue = new();

    /// <summary>Seconds since the map woke.</summary>
    public float localtimer;

    /// <summary>The opening has run; the 30-second advert release has happened.</summary>
    public bool Started;
    public bool pvpAd;

    /// <summary>Seconds left on the extraction countdown.</summary>
    public int countdown;

    /// <summary>Seconds left before the respawn text clears, and whether that countdown runs.</summary>
    public float respawnCountdown;
    public bool respawning;

    /// <summary>The player's parent before it rode the arrival aircraft.</summary>
    public Transform? tempParent;

    /// <summary>Plays the ambience and the crash by name.</summary>
    public AudioManager? audioManager;

    protected override void OnEnable() => MissionSlots.Of(Engine).Set(this);

    protected override void OnDisable() => MissionSlots.Of(Engine).Leave(this);

    protected override void Awake()
    {
        if (Enabled) MissionSlots.Of(Engine).Set(this);
        pv = GetComponent<NetworkView>();
        lives = 3;
        Light?.SetActive(false);
        if (isPvP) NightLightPvP?.SetActive(false);
        var context = MissionContext.Of(Engine);
        manager = context.Manager;
        objective = context.Objective;
        audioManager = context.Audio;
        manager?.ChangeMap();

        if (!isPvP)
        {
            Vtol?.SetActive(false);
            if (IsVtolIntro) VtolAnimIntro?.Play("Closed");
            return;
        }
        manager?.StartLevel();
        ScheduleRepeating(nameof(UpdateEnemyCount), 1f, 3f);
        Schedule(nameof(SpawnEnemy), 2f);
        ReadOrPublishStartTime();
    }

    protected override void Update()
    {
        localtimer += Time.DeltaTime;
        if (isPvP && !pvpAd && localtimer >= PvPAdSeconds)
        {
            pvpAd = true;
            manager?.AdavailableAgain();
        }
        if (manager is { gameStart: true } && !Started) RunOpening();
        UpdateMatchClock();
    }

    /// <summary>Called by the player's night vision; the map needs nothing.</summary>
    public void NightVisionOn() { }

    /// <summary>Switches the map's light on when the player is placed.</summary>
    public void ActiveLights() => Light?.SetActive(true);

    /// <summary>A night match: the night light instead of the day light.</summary>
    public void ActiveLightsNight()
    {
        Light?.SetActive(false);
        NightLightPvP?.SetActive(true);
    }
}
