using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Players;
using Breachline.Game.Sensing;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// The mission session: chooses and loads the map, runs the starting room, starts the level for
/// everybody, places the local player with the class loadout, and owns the mission-wide HUD pieces
/// (signs, banner, timer, leaderboard, pause) and the world layer masks.
/// </summary>
public sealed partial class Manager : Behaviour
{
    /// <summary>Match length of a player-versus-player round, seconds.</summary>
    public const float PvPMatchSeconds = 300f;

    // ---- scene values ----
    public bool Menu;
    public bool TestingAbilities;
    public bool DisableCutscene = true;
    public List<ClassObject> classes = new();
    public DetectObstruction? detectPlayerStartRoom;
    public GameObject? StartingRoom;
    public GameObject? StartingRoomLight;
    public GameObject? MorningLight;
    public GameObject? NightLight;
    public Material? SunsetMaterial;
    public Material? NightMaterial;
    public GameObject? AllyObject;
    public TextSign3D? playersReadytext;
    public TextSign3D? mapText;
    public TextSign3D? roomcodeText;
    public TextSign3D? serverText;
    public List<GameObject> MissionBriefings = new();
    public Text? ProgressBar;
    public GameObject? Notification;
    public Text? NotificationText;
    public Text? killedNotification;
    public GameObject? leaderboardButton;
    public GameObject? leaderboardScreen;
    public Text? timer;
    public GameObject? pause;
    public GameObject? CommandButton;
    public List<GameObject> Commands = new();
    public OffScreenIndicator? offScreenIndicator;
    public ShowStatusWhenConnecting? ssc;
    public TouchButton? Ability1;
    public TouchButton? Ability2;

    /// <summary>The HUD knife button's picture, tinted green while a trip wire is in reach.</summary>
    public Image? knife;
    public Sprite? Grenade, Flashbang, EMP, Drone, Minicam, BreachCharge, WallBreachCharge, Noisemaker,
        AdrenalineHealth, RiotShield, ThermalVision, AmmoBag;

    public LayerMask WallFloorGlassAllSolids;
    public LayerMask WallFloorOpaqueOnly;
    public LayerMask EnemyMainLayer;
    public LayerMask WallFloorEnemyCollider;

    // ---- state ----
    public bool IsPvP;
    public int levelindex;
    public int nightmode;
    public object? night;
    public bool starting;
    public bool gameStart;
    public bool GameStarted;
    public bool PlayerOnLevel;
    public int class_index;
    public Player? player;
    public LevelHolder? levelholder;
    public NetworkView? pv;

    private Profile _profile = null!;

    /// <summary>The index of no mission: the starting room alone, with no map loaded.</summary>
    public const int NoMap = -1;

    /// <summary>Map scenes by index, and the text each puts on the map sign (null leaves the sign).</summary>
    private static readonly Dictionary<int, (string? Scene, string? Sign)> Maps = new()
    {
        [0] = ("Desert", " "),
        [1] = ("Office", " "),
        [2] = ("City", " "),
        [3] = (null, "Operation Derail"),
        [4] = ("Ship", "Operation Cargo"),
        [5] = ("Aircraft", "Operation Terminus"),
        [11] = ("DesertPvP", "Operation Versus"),
        [12] = ("OfficePvP", null),
        [13] = ("WarehousePvP", null),
    };

    /// <summary>The map scene of an index, or null when it has none.</summary>
    public static string? MapSceneOf(int index) => Maps.TryGetValue(index, out var m) ? m.Scene : null;

    protected override void OnEnable() => MissionSlots.Of(Engine).Set(this);

    protected override void OnDisable() => MissionSlots.Of(Engine).Leave(this);

    protected override void Awake()
    {
        if (Enabled) MissionSlots.Of(Engine).Set(this);
        _profile = Profile.Of(Engine);
        if (Menu) return;
        foreach (var board in MissionBriefings) board.SetActive(false);
        if (mapText is not null) mapText.Content = "";
        StartingRoomLight?.SetActive(true);
        pv ??= GetComponent<NetworkView>();
        if (ProgressBar is not null) ProgressBar.Content = "";
        AllyObject?.SetActive(false);
        Engine.Render.Fog = false;
        if (offScreenIndicator is not null) offScreenIndicator.Enabled = false;
        if (killedNotification is not null) killedNotification.Content = "";
        leaderboardButton?.SetActive(false);
        timer?.GameObject.SetActive(false);

        if (_profile.PvP == 1)
        {
            timer?.GameObject.SetActive(true);
            IsPvP = true;
            CommandButton?.SetActive(false);
            leaderboardButton?.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (Menu) return;
        detectPlayerStartRoom?.GameObject.SetActive(true);

        if (playersReadytext is not null && !starting)
            playersReadytext.Content = Engine.Net.OfflineMode ? "站在这里开始" : ReadyText((int)(ssc?.players ?? 0));

        if (Engine.Net.IsMasterClient && !starting)
        {
            bool inVolume = detectPlayerStartRoom is { Obstruction: true };
            bool full = ssc is not null && ssc.players >= 4f;
            if (inVolume || Input.GetKeyDown(KeyCode.L) || full)
            {
                Cancel(nameof(StartLevel));
                StartLevel();
            }
        }

        leaderboardScreen?.SetActive(Input.GetKey(KeyCode.Tab));

        if (levelholder is not null && timer is not null)
            timer.Content = TimerText((int)(PvPMatchSeconds - levelholder.timerIncrementValue));
    }

    // ---- loadout ----

    /// <summary>Applies the health upgrade, then the operator class, then assigns the two gadget buttons.</summary>
    public void UpdateAbilities()
    {
        if (player is null) return;
        int s = IsPvP ? 0 : _profile.Stats;
        if (s >= 0)
        {
            (player.health, player.GrenadeAmount, player.FlashAmount) = s switch
            {
                0 => (100, 1, 1),
                1 => (115, 2, 1),
                2 => (130, 2, 2),
                3 => (140, 3, 2),
                _ => (150, 3, 3),
            };
        }
        if (TestingAbilities) return;

        class_index = _profile.CurrentClass;
        if (class_index < 0 || class_index >= classes.Count)
        {
            // An old or damaged profile: the first class rather than a mission that never starts.
            Log.Warning($"\"{Profile.Keys.CurrentClass}\" {class_index} is not one of the {classes.Count} classes; using class 0");
            class_index = 0;
            if (classes.Count == 0) return;
        }
        var c = classes[class_index];
        player.health = c.Health;
        foreach (var row in GadgetCatalogue.Rows) player.SetGadgetAmount(row.Id, ClassGadgets.Amount[(int)row.Id](c));

        bool first = true;
        foreach (var row in GadgetCatalogue.Rows)
        {
            if (player.GadgetAmount(row.Id) <= 0f) continue;
            var key = first ? KeyCode.Alpha1 : KeyCode.Alpha2;
            first = false;
            player.SetGadgetKey(row.Id, key);
            AssignButton(key);
        }
    }

    /// <summary>The class record's amount and the manager's picture of each catalogue row, bound once.</summary>
    private static class ClassGadgets
    {
        public static readonly Func<ClassObject, float>[] Amount = [.. GadgetCatalogue.Rows.Select(r => FieldAccess.Getter<ClassObject, float>(r.ClassField))];
        public static readonly Func<Manager, Sprite?>[] Picture = [.. GadgetCatalogue.Rows.Select(r => FieldAccess.Getter<Manager, Sprite?>(r.Picture))];
    }

    /// <summary>The picture of a gadget, as set in the scene.</summary>
    public Sprite? GadgetPicture(Gadget g) => ClassGadgets.Picture[(int)g](this);

    /// <summary>Alpha1 picks the first gadget button, Alpha2 the second; other keys have no button.</summary>
    public void AssignButton(KeyCode key)
    {
        var button = key switch { KeyCode.Alpha1 => Ability1, KeyCode.Alpha2 => Ability2, _ => null };
        if (button is not null) AssignSprite(key, button);
    }

    /// <summary>Shows on the button the picture of the last gadget (in the picture order) bound to the key.</summary>
    public void AssignSprite(KeyCode key, TouchButton? button)
    {
        if (player is null || button is null) return;
        foreach (var row in GadgetCatalogue.InPictureOrder)
            if (player.GadgetKey(row.Id) == key) button.NeutralSprite = GadgetPicture(row.Id);
    }

    /// <summary>A test switch: 100 of every gadget on fixed keys.</summary>
    public void TestAbilities()
    {
        if (player is null) return;
        foreach (var row in GadgetCatalogue.Rows)
        {
            player.SetGadgetAmount(row.Id, GadgetCatalogue.TestAmount);
            player.SetGadgetKey(row.Id, row.TestKey);
        }
    }

    // ---- choosing and loading the map ----

    /// <summary>Called by the player at its start: the map comes from the profile offline, from the room online.</summary>
    public void SetMap()
    {
        if (Engine.Net.OfflineMode) StartGameOffline();
        else StartGameOnline();
    }

    public void StartGameOffline()
    {
        levelindex = _profile.CurrentLevelIndex;
        LoadMap();
    }

    public void StartGameOnline()
    {
        var props = Engine.Net.CurrentRoom?.CustomProperties;
        levelindex = RoomValues.Int(props, RoomKeys.Level, IsPvP ? 11 : 0, i => i == NoMap || Maps.ContainsKey(i), Log);
        if (IsPvP && props is not null && props.TryGetValue(RoomKeys.Night, out night))
            nightmode = RoomValues.Int(props, RoomKeys.Night, 0, n => n is 0 or 1, Log);
        Schedule(nameof(LoadMap), 1f);
    }

    /// <summary>Publishes this device's map choice to the room, then loads it (no caller in the game).</summary>
    public void StartGameHost()
    {
        Engine.Net.CurrentRoom?.SetCustomProperties(new Dictionary<string, object?> { [RoomKeys.Level] = levelindex });
        LoadMap();
    }

    /// <summary>Loads the map on top of the mission scene, once; an index without a map loads nothing.</summary>
    public void LoadMap()
    {
        if (MapSceneOf(levelindex) is not { } scene) return;
        // A second request (another player's object starting here) must not stack a second copy of the map.
        if (_mapLoaded is not null)
        {
            if (_mapLoaded != scene) Log.Warning($"map {scene} asked for while {_mapLoaded} is loaded; ignored");
            return;
        }
        _mapLoaded = scene;
        Scenes.LoadScene(scene, LoadSceneMode.Additive);
    }

    private string? _mapLoaded;

    /// <summary>The loaded map's level holder announces itself: register it and write the signs.</summary>
    public void ChangeMap()
    {
        levelholder = MissionContext.Of(Engine).LevelHolder;
        if (!IsPvP && levelindex >= 0 && levelindex < MissionBriefings.Count) MissionBriefings[levelindex].SetActive(true);
        if (mapText is not null && Maps.TryGetValue(levelindex, out var m) && m.Sign is not null) mapText.Content = m.Sign;
        if (roomcodeText is not null)
            roomcodeText.Content = Engine.Net.OfflineMode ? " " : IsPvP ? "Code : PVP" : "Code : " + _profile.Code;
        if (serverText is not null)
        {
            switch (_profile.Server)
            {
                case 2: serverText.Content = "Server : EU"; break;
                case 1: serverText.Content = "Server : US"; break;
                case 0: serverText.Content = ""; break;
            }
        }
        if (!Engine.Net.IsConnected)
        {
            if (roomcodeText is not null) roomcodeText.Content = " ";
            if (serverText is not null) serverText.Content = " ";
        }
    }

    // ---- starting the level ----

    public void StartLevel()
    {
        starting = true;
        if (IsPvP) MovetoLevelStart();
        else
        {
            if (Engine.Net.CurrentRoom is { } room && Engine.Net.IsMasterClient) room.IsOpen = false;
            pv?.Rpc(nameof(MovetoLevelStart), RpcTarget.All);
        }
        if (playersReadytext is not null) playersReadytext.Content = "Game started";
    }

    public void MovetoLevelStart()
    {
        if (gameStart) return;
        gameStart = true;
        GameStarted = true;
        MorningLight?.SetActive(false);
        NightLight?.SetActive(false);
        MorningLight?.SetActive(true);
        if (DisableCutscene)
        {
            player?.BlackScreen();
            Schedule(nameof(MoveToLevelStart2), 0.5f);
        }
    }

    /// <summary>Puts the local player at a random spawn point of the map, with the gun drawn 3 s later.</summary>
    public void MoveToLevelStart2()
    {
        StartingRoomLight?.SetActive(false);
        StartingRoom?.SetActive(false);
        if (player is not null)
        {
            player.IsAction = false;
            if (player.currentGunScript is not null) player.currentGunScript.fire_timer = -0.5f;
        }
        Schedule(nameof(TakeOutGun), 3f);

        var spawns = levelholder is null ? null : IsPvP ? levelholder.pvpSpawns : levelholder.spawnsPlayer;
        if (player is not null && spawns is { Count: > 0 })
        {
            var spawn = spawns[Random.Range(0, spawns.Count)];
            player.PlaceAt(spawn.Position + Axes.Up, spawn.Rotation);
            if (!IsPvP) SpawnAlly(spawn.GameObject);
        }
        PlayerOnLevel = true;
        SetFog();
        if (offScreenIndicator is not null)
        {
            offScreenIndicator.cam = player?.cam;
            offScreenIndicator.Enabled = true;
        }
        if (levelholder is not null)
        {
            levelholder.ActiveLights();
            Engine.Render.Skybox = levelholder.skybox;
            if (IsPvP && nightmode == 1)
            {
                levelholder.ActiveLightsNight();
                Engine.Render.Skybox = levelholder.skyboxNightPvP;
            }
        }
    }

    public void TakeOutGun() => player?.currentGunScript?.GameStart();

    /// <summary>The player camera's far clip from the render distance setting: 25, 35 or 45 units.</summary>
    public void SetFog()
    {
        if (player?.cam is not { } cam) return;
        cam.FarClip = FarClipFor(_profile.RenderDistance);
    }

    public static float FarClipFor(int renderDistance) => renderDistance switch { 1 => 35f, 2 => 45f, _ => 25f };

    /// <summary>Offline only: wakes the squad-mate and brings it to the player.</summary>
    public void SpawnAlly(GameObject spawn)
    {
        if (!Engine.Net.OfflineMode || AllyObject is null) return;
        AllyObject.SetActive(true);
        player?.TeleportAI(spawn);
    }

    public void OpenNightVision() => player?.NightVision();

    public void PlayersCoverEyes() => pv?.Rpc(nameof(PlayersCoverEyesRPC), RpcTarget.All);

    [Rpc]
    public void PlayersCoverEyesRPC() => player?.CoverEyes();

    // ---- banner ----

    public void NotificationOpen(string text, float seconds)
    {
        Notification?.SetActive(true);
        if (NotificationText is not null) NotificationText.Content = text;
        Cancel(nameof(NotificationClose));
        Schedule(nameof(NotificationClose), seconds);
    }

    public void NotificationClose() => Notification?.SetActive(false);

    // ---- pause and leaving ----

    /// <summary>Shows or hides the pause panel; nothing is frozen.</summary>
    public void Pause() => pause?.SetActive(!pause.ActiveSelf);

    public void Restart() { }

    /// <summary>
    /// Reloads the mission scene on a fresh connection: the new scene's connection script goes offline or
    /// into a room again as the play mode says, and its join spawner brings the player. The lobby status
    /// is told first, so the connection's end does not send it to the menu.
    /// </summary>
    public void RestartNow()
    {
        if (ssc is not null) ssc.Connected = false;
        Engine.Net.Disconnect();
        Scenes.LoadScene(1);
    }

    public void MainMenu() => MainMenuNow();

    public void MainMenuNow()
    {
        _profile.LobbyServer = 0;
        if (gameStart && !IsPvP) _profile.RemoveAdsTemporary = 0;
        Scenes.LoadScene(0);
        Engine.Net.Disconnect();
    }

    /// <summary>The floor point below <paramref name="point"/> + <paramref name="normal"/> (within 10 units), else the point itself.</summary>
    public Vector3 RaycastEstimate(Vector3 point, Vector3 normal) =>
        Physics.Raycast(point + normal, Axes.Down, out var hit, 10f, WallFloorOpaqueOnly) ? hit.Point : point;
}

/// <summary>Room custom properties the game uses.</summary>
public static class RoomKeys
{
    public const string Level = "level";
    public const string Night = "night";
    public const string Mode = "mode";
    public const string StartTime = "StartTime";
    public const string PvPMode = "pvp";
}
