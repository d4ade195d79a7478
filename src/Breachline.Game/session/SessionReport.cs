/*
 * Gathers a snapshot of a running session into plain records that turn into JSON and back. Of
 * reads the engine, the mission context, the profile and the room once, and its private helpers
 * reduce the player, hostiles and squad mate to numbers and names, so the result holds no live
 * game objects. ToJson and FromJson share one options object, which keeps field names the same in
 * both directions. LogTally stands apart: it is attached to a log beforehand, counts as lines
 * pass, and is handed to Of, which copies its totals.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Breachline.Game.Allies;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Players;
using Breachline.Platform;

namespace Breachline.Game.Session;

/// <summary>
/// The session as the game sees it at one moment, for a bug report or an automated check of a scripted run.
/// Field names are stable: later work adds fields and never renames one; what is not built yet reads zero or null.
/// </summary>
public sealed record SessionReport
{
    public const int CurrentVersion = 1;

    /// <summary>
    /// Starts at CurrentVersion, so a new report carries it without Of setting it, while FromJson
    /// replaces it with the number in the text when there is one.
    /// </summary>
    public int Version { get; init; } = CurrentVersion;
    public int Seed { get; init; }
    public int Frames { get; init; }
    public double Time { get; init; }
    public List<string> Scenes { get; init; } = new();
    public string ActiveScene { get; init; } = "";
    public MapState? Map { get; init; }
    public bool LevelStarted { get; init; }
    public bool PlayerOnLevel { get; init; }
    public PlayerState? Player { get; init; }
    public HostileCount Hostiles { get; init; } = new();
    public SquadMateState? SquadMate { get; init; }
    public string? Objective { get; init; }
    public KillTally Kills { get; init; } = new();
    public ProfileState Profile { get; init; } = new();
    public RoomState Room { get; init; } = new();
    public LogCount Log { get; init; } = new();

    /// <summary>
    /// Scene is null when the index has no map scene, and Loaded is then false. Loaded is true only
    /// when that scene's name is among the loaded scenes.
    /// </summary>
    public sealed record MapState(int Index, string? Scene, bool Loaded);

    public sealed record PlayerState
    {
        public float[] Position { get; init; } = [0, 0, 0];
        public int Health { get; init; }
        public bool Downed { get; init; }
        public string? Gun { get; init; }
        /// <summary>
        /// Null both when no gun is held and when the held gun is not in the weapon list, so Gun
        /// can have a name while this is null.
        /// </summary>
        public int? GunIndex { get; init; }
        public int Magazine { get; init; }
        public int MagazineSize { get; init; }
        public int Reserve { get; init; }
        public Dictionary<string, float> Gadgets { get; init; } = new();
    }

    public sealed record HostileCount(int Alive = 0, int Dead = 0);

    /// <summary>
    /// Health is nullable and SquadMateOf passes null for it, so readers must accept null even when
    /// a squad mate is present.
    /// </summary>
    public sealed record SquadMateState(bool Active, float[] Position, float? Health);

    public sealed record KillTally(int Enemies = 0, int Players = 0);

    public sealed record ProfileState(int Money = 0, int Gold = 0);

    /// <summary>
    /// The defaults describe a report built without Of; Of passes a value for each of these, using
    /// a null name and zero players when there is no current room.
    /// </summary>
    public sealed record RoomState(bool Offline = true, string? Name = null, int Players = 0, bool Master = false, string State = "");

    public sealed record LogCount(int Warnings = 0, int Errors = 0);

    /// <summary>Reads the session from the engine's scenes, the mission's manager, the own player and the room.</summary>
    public static SessionReport Of(Engine engine, LogTally? log = null)
    {
        var context = MissionContext.Of(engine);
        // A manager with Menu set counts as no mission. The map and player then read null, the
        // started and on-level flags false and the kills zero, even though a manager exists.
        var mission = context.Manager is { Menu: false } m ? m : null;
        // The context's holder wins over the manager's. It may exist without a mission, so the
        // objective can still be filled in while the map is null.
        var holder = context.LevelHolder ?? mission?.levelholder;
        var scenes = engine.Scenes.LoadedScenes.Select(s => s.Name).ToList();
        var room = engine.Net.CurrentRoom;
        // Qualified with Session because the plain name Profile means this record's own property
        // here.
        var profile = Session.Profile.Of(engine);

        MapState? map = null;
        if (mission is not null)
        {
            // The profile's level index stands in until a level holder exists, so a mission has a
            // map entry even before its level is in place.
            int index = holder?.levelindex ?? profile.CurrentLevelIndex;
            var scene = Manager.MapSceneOf(index);
            map = new MapState(index, scene, scene is not null && scenes.Contains(scene));
        }

        // Mission values fall back to false, null or zero, but hostiles, squad mate, objective,
        // profile and room are read with or without a mission. The player needs a mission, and the
        // context's local player is preferred over the manager's own.
        return new SessionReport
        {
            Seed = engine.Options.Seed,
            Frames = engine.Time.FrameCount,
            Time = engine.Time.FrameTime,
            Scenes = scenes,
            ActiveScene = engine.Scenes.ActiveScene.Name,
            Map = map,
            LevelStarted = mission?.GameStarted ?? false,
            PlayerOnLevel = mission?.PlayerOnLevel ?? false,
            Player = mission is not null && (context.LocalPlayer ?? mission.player) is { } p ? PlayerOf(p) : null,
            Hostiles = HostilesOf(engine),
            SquadMate = SquadMateOf(engine, mission),
            Objective = (context.Objective ?? holder?.objective)?.ObjectiveText?.Content,
            Kills = mission is null ? new() : new KillTally(mission.EnemiesKilled, mission.playersKilled),
            Profile = new ProfileState(profile.Money, profile.Gold),
            Room = new RoomState(engine.Net.OfflineMode, room?.Name, room?.PlayerCount ?? 0, engine.Net.IsMasterClient, engine.Net.State.ToString()),
            Log = log is null ? new() : new LogCount(log.Warnings, log.Errors),
        };
    }

    private static PlayerState PlayerOf(Player p)
    {
        var gun = p.currentGunScript;
        // IndexOf gives -1 for a gun that is not in the list, and the initializer below turns that
        // into null. A gun in third place reads 2.
        int? gunIndex = gun is not null && p.wep is { } wep ? wep.Weapons.IndexOf(gun.GameObject) : null;
        // Without a gun the ammunition fields read 0, and the int casts drop any fraction. Gadget
        // amounts are keyed by AmountField, which must be unique across the catalogue rows because
        // ToDictionary throws on a repeated key.
        return new PlayerState
        {
            Position = Array(p.Transform.Position),
            Health = p.health,
            Downed = p.Downed,
            Gun = gun?.GameObject.Name,
            GunIndex = gunIndex is >= 0 ? gunIndex : null,
            Magazine = gun is null ? 0 : (int)gun.currentammo,
            MagazineSize = gun is null ? 0 : (int)gun.MagazineSize,
            Reserve = gun?.magazines ?? 0,
            Gadgets = GadgetCatalogue.Rows.ToDictionary(r => r.AmountField, r => p.GadgetAmount(r.Id)),
        };
    }

    private static HostileCount HostilesOf(Engine engine)
    {
        // Inactive objects are included, so a hostile that is switched off still counts: as dead
        // if its Dead flag is set, otherwise as alive. With 5 found and 2 dead the result is 3
        // alive, 2 dead.
        var all = engine.FindObjectsOfType<EnemyHealth>(includeInactive: true);
        int dead = all.Count(h => h.Dead);
        return new HostileCount(all.Count - dead, dead);
    }

    private static SquadMateState? SquadMateOf(Engine engine, Manager? mission)
    {
        // The mission's own ally is tried first; without one, or when it lacks the component, the
        // engine is searched, inactive objects included. Active in the result tells whether the
        // one found is switched on.
        var ally = mission?.AllyObject?.GetComponent<AllyAI>() ?? engine.FindObjectOfType<AllyAI>(includeInactive: true);
        if (ally is null) return null;
        return new SquadMateState(ally.GameObject.ActiveInHierarchy, Array(ally.Transform.Position), null);
    }

    /// <summary>
    /// Fixed order x, y, z. The serializer skips public fields by default, so a Vector3 stored
    /// directly would lose its coordinates.
    /// </summary>
    private static float[] Array(Vector3 v) => [v.X, v.Y, v.Z];

    /// <summary>
    /// With no dictionary key policy, gadget keys keep their exact spelling while property names
    /// become camel case. Nulls are written out, so a reader finds the field present with null
    /// instead of missing.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DictionaryKeyPolicy = null,
        WriteIndented = true,
        // Text as written (the objective is Chinese); a report is a file, never embedded in a page.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>
    /// The JSON text "null" deserializes to null and is turned into a JsonException, the same type
    /// malformed text raises. Fields absent from the text keep their initial values.
    /// </summary>
    public static SessionReport FromJson(string json) =>
        JsonSerializer.Deserialize<SessionReport>(json, Json) ?? throw new JsonException("not a session report");
}

/// <summary>Counts the warnings and errors an engine logs, passing every line on to the sink it replaced.</summary>
public sealed class LogTally
{
    public int Warnings { get; private set; }
    public int Errors { get; private set; }

    /// <summary>
    /// Counting begins here; lines logged earlier are not included. Attaching twice chains the
    /// tallies, and each counts on its own.
    /// </summary>
    public static LogTally Attach(Log log)
    {
        var tally = new LogTally();
        // Must be read before Sink is replaced, since otherwise the new sink would forward to
        // itself without end. It may be null, in which case lines are only counted.
        var next = log.Sink;
        log.Sink = line =>
        {
            if (line.Level == LogLevel.Warning) tally.Warnings++;
            else if (line.Level == LogLevel.Error) tally.Errors++;
            next?.Invoke(line);
        };
        return tally;
    }
}
