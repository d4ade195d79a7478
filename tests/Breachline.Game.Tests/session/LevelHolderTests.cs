/*
 * Checks the level holder's timed behaviour: countdowns, lives, the hostile feed, the match clock,
 * ambience and the crash opening. LevelRig builds a small mission in code: its constructor enters
 * a room, wakes the managers and then adds the player, and Wake adds a map root with the holder.
 * Tests advance it with Seconds, which steps fixed frames and records each change of the objective
 * line, so text and time can be compared to within about a frame. The test with several clients is
 * different: it runs rigs against a real room server and steps them by wall clock.
 */
using System.Diagnostics;
using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Players;
using Breachline.Game.Session;
using Breachline.Platform;
using Breachline.Server;

namespace Breachline.Game.Tests.Session;

/// <summary>
/// A mission scene in small, offline in a room: the session manager, the objective display with its marker and
/// off-screen pointer, the sound player, the local player, and a map root carrying a level holder.
/// </summary>
internal sealed class LevelRig : IDisposable
{
    /// <summary>
    /// The frame length Seconds steps by. Time tolerances of 0.02 in the tests allow a little over
    /// one such frame.
    /// </summary>
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Shared by the extraction and arrival aircraft. Tests ask for the current state by these
    /// names to see which animation the holder has started, so the names must match those it plays.
    /// </summary>
    private static readonly AnimatorController Aircraft = AnimatorController.Parse("""
        { "layers": [ { "name": "Base", "states": [
            { "name": "Idle", "length": 1, "loop": true }, { "name": "Closed", "length": 1, "loop": true },
            { "name": "Open", "length": 2 }, { "name": "OpenCrash", "length": 9 }, { "name": "Leave", "length": 3 } ] } ] }
        """, "Aircraft", "test");

    /// <summary>
    /// Filled only by Seconds; frames stepped directly on the engine leave no entry. Repeats in a
    /// row are dropped, so an entry marks the first frame on which a text was seen.
    /// </summary>
    private readonly List<(double Time, string Text)> _texts = new();

    public Engine Engine { get; }
    public Manager Manager { get; }
    public ObjectiveManager Objective { get; }
    public AudioManager Audio { get; }
    public Player Player { get; }
    /// <summary>
    /// Null until Wake has run. Map calls it, but a rig from Online has no holder until the test
    /// wakes one.
    /// </summary>
    public LevelHolder Holder { get; private set; } = null!;

    private LevelRig(bool pvp, int nightmode, int seed, Action<Engine>? enterRoom)
    {
        Engine = new Engine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true, Seed = seed, ComponentAssemblies = [typeof(LevelHolder).Assembly] });
        // The profile is written before the room is entered and the manager wakes, so both find
        // the mode and level already set.
        var profile = Profile.Of(Engine);
        profile.PvP = pvp ? 1 : 0;
        profile.CurrentLevelIndex = Manager.NoMap;   // the rig places its own map
        profile.Difficulty = 1;
        // Without a callback the rig makes its own offline room and gives it two frames. A
        // callback has to return with the engine already in a room, since the mission is built
        // straight afterwards.
        if (enterRoom is null)
        {
            Engine.Net.OfflineMode = true;
            Engine.Net.CreateRoom("room");
            Engine.Step(2);
        }
        else enterRoom(Engine);

        var scene = Engine.CreateObject("Mission");
        // The components refer to one another, so they are added and linked while inactive and
        // wake together once the references and sounds are in place.
        scene.SetActive(false);
        Manager = scene.AddComponent<Manager>();
        Manager.classes.Add(new ClassObject());
        Manager.nightmode = nightmode;
        var marker = Engine.CreateObject("ObjectiveMarker", scene.Transform);
        var text = Engine.CreateObject("ObjectiveText", scene.Transform).AddComponent<Text>();
        Objective = scene.AddComponent<ObjectiveManager>();
        Objective.ObjectiveText = text;
        Objective.CurObjective = marker;
        Manager.offScreenIndicator = Engine.CreateObject("ObjectiveArrow", scene.Transform).AddComponent<OffScreenIndicator>();
        Audio = scene.AddComponent<AudioManager>();
        // The map sounds, and the reload sounds a holster stops (a player who lands hard goes down and holsters).
        foreach (var name in new[] { "Ambience", "AmbienceNight", "heliCrash", "ReloadRifle", "ReloadRifleEmpty", "ReloadPistol", "ReloadPistolEmpty" })
            Audio.sounds.Add(new Sound { name = name, clip = new AudioClip(name, new float[100], 100, 1) });
        scene.SetActive(true);

        // Comes after the managers are awake; the two frames let the player start before a map is
        // woken.
        Player = Engine.Instantiate("Player", new Vector3(0f, 1f, -50f), Quaternion.Identity).GetComponent<Player>()!;
        Engine.Step(2);
    }

    /// <summary>The rig offline, with its map woken (see <see cref="Wake"/>).</summary>
    public static LevelRig Map(string name, bool pvp = false, int levelindex = 0, bool intro = false, int nightmode = 0, int seed = 1)
    {
        var rig = new LevelRig(pvp, nightmode, seed, enterRoom: null);
        rig.Wake(name, pvp, levelindex, intro);
        return rig;
    }

    /// <summary>The rig in a player-versus-player room of a room server, its map not loaded yet.</summary>
    public static LevelRig Online(Action<Engine> enterRoom, int seed) => new(pvp: true, 0, seed, enterRoom);

    /// <summary>Wakes a map root of that name as a loaded map wakes; its floor and points stand 100 units away.</summary>
    public void Wake(string name, bool pvp = true, int levelindex = 0, bool intro = false)
    {
        var rig = this;
        var e = rig.Engine;
        var root = e.CreateObject(name);
        // Inactive until the holder's fields are filled. The activation at the end is what wakes
        // it, and some tests read the result with no frame in between.
        root.SetActive(false);
        // Keeps the map's points away from the player's starting place at x = 0, so a player found
        // at one of them has been moved there.
        root.Transform.Position = new Vector3(100f, 0f, 0f);
        var floor = e.CreateObject("Floor", root.Transform);
        floor.Tag = Tags.Wall;
        // The slab is 1 thick, so lowering its centre by 0.5 puts its top at height 0, level with
        // the points.
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);

        var h = root.AddComponent<LevelHolder>();
        h.isPvP = pvp;
        h.levelindex = levelindex;
        h.Light = e.CreateObject("MapLight", root.Transform);
        h.NightLightPvP = e.CreateObject("NightLight", root.Transform);
        // Positions are local to the root and yaw is in degrees. PvpSpawn0 at (-27, 20) therefore
        // stands at x = 73, z = 20 in the world.
        Transform Point(string n, float x, float z, float yaw = 0f)
        {
            var t = e.CreateObject(n, root.Transform).Transform;
            t.LocalPosition = new Vector3(x, 0f, z);
            t.LocalRotation = Rotation.Euler(0f, yaw, 0f);
            return t;
        }
        for (int i = 0; i < 4; i++) h.spawnsPlayer.Add(Point($"Spawn{i}", i * 2f, 0f));
        // Ten points 6 apart, from x = -27 to 27, turned 36 degrees further each time. Nine of
        // them have a yaw other than 0, which shows that hostiles do not take their rotation from
        // the point.
        for (int i = 0; i < 10; i++) h.pvpSpawns.Add(Point($"PvpSpawn{i}", i * 6f - 27f, 20f, i * 36f));
        // The shared yaw of 45 is what the crash test expects the player to face on waking.
        for (int i = 0; i < 3; i++) h.spawnsCrash.Add(Point($"CrashSpawn{i}", -10f, i * 3f, 45f));
        h.firstObjectiveMarker = Point("ObjectiveMarker", 5f, 30f).GameObject;
        h.Vtol = e.CreateObject("Vtol", root.Transform);
        h.VtolAnim = h.Vtol.AddComponent<Animator>();
        h.VtolAnim.Controller = Aircraft;
        h.VtolPos = e.CreateObject("marker", h.Vtol.Transform).Transform;
        h.VtolPos.LocalPosition = new Vector3(0f, 2f, 35f);
        // Only a map with an intro gets the arrival aircraft, the point the player rides on and
        // the wreck, which starts hidden until the crash.
        if (intro)
        {
            h.IsVtolIntro = true;
            var arrival = e.CreateObject("VtolIntro", root.Transform);
            h.VtolAnimIntro = arrival.AddComponent<Animator>();
            h.VtolAnimIntro.Controller = Aircraft;
            h.VtolParent = e.CreateObject("rider", arrival.Transform).Transform;
            h.VtolCrash = e.CreateObject("VtolCrash", root.Transform);
            h.VtolCrash.SetActive(false);
        }
        // Set before the root is activated, so the rig already knows its holder when the holder
        // wakes.
        rig.Holder = h;
        root.SetActive(true);
    }

    public string ObjectiveText => Objective.ObjectiveText!.Content;

    /// <summary>
    /// The engine's frame time, the same clock that stamps the recorded texts, so the two can be
    /// subtracted.
    /// </summary>
    public double Now => Engine.Time.FrameTime;

    /// <summary>Steps, noting every change of the objective line with the time it was seen.</summary>
    public void Seconds(float seconds)
    {
        // Rounds to whole frames: 50.95 s is 3057 frames, and less than half a frame runs none.
        // Stepping one frame at a time is what gives a text change its time to the frame.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(1, Dt);
            if (_texts.Count == 0 || _texts[^1].Text != ObjectiveText) _texts.Add((Now, ObjectiveText));
        }
    }

    /// <summary>The objective lines seen since <paramref name="since"/>, with their times.</summary>
    public List<(double Time, string Text)> TextsSince(double since) => _texts.Where(t => t.Time > since).ToList();

    /// <summary>
    /// Throws unless exactly one sound has the name, so a mistyped name fails the test instead of
    /// reading as silent.
    /// </summary>
    public bool Playing(string sound) => Audio.sounds.Single(s => s.name == sound).source!.IsPlaying;

    public List<GameObject> Hostiles() => Engine.FindObjectsOfType<EnemyHealth>().Select(h => h.GameObject).ToList();

    /// <summary>
    /// Ends the engine only; a room server used by an online rig belongs to the test that started
    /// it.
    /// </summary>
    public void Dispose() => Engine.Dispose();
}

public class LevelHolderTests
{
    [Fact]
    public void The_extraction_countdown_shows_50_a_second_after_it_starts_and_the_door_closes_on_the_tick_that_shows_0()
    {
        using var rig = LevelRig.Map("Desert");
        rig.Seconds(0.5f);
        double start = rig.Now;
        rig.Holder.StartVtolExtractCountdown();

        // The number 50 shows at 1 s and 0 at 51 s. This stops at 50.95 s with the door not yet
        // closing, and the next 0.1 s crosses the last tick.
        rig.Seconds(50.95f);
        Assert.False(rig.Holder.VtolAnim!.GetCurrentStateInfo(0).IsName("Leave"));
        rig.Seconds(0.1f);

        var texts = rig.TextsSince(start);
        // The range 0 to 50 reversed gives 51 lines, 50 down to 0, and line i is due at 1 + i
        // seconds. A missing or doubled tick breaks both this and the times.
        Assert.Equal(Enumerable.Range(0, 51).Reverse().Select(n => LevelHolder.ExtractionText + n), texts.Select(t => t.Text));
        for (int i = 0; i < texts.Count; i++) Assert.Equal(start + 1 + i, texts[i].Time, 0.02);
        Assert.True(rig.Holder.VtolAnim.GetCurrentStateInfo(0).IsName("Leave"));
        // On reaching 0 the countdown has stopped its own schedule and handed over to the
        // mission's finish.
        Assert.True(rig.Holder.IsScheduled(nameof(LevelHolder.MissionFinishExtract)));
        Assert.False(rig.Holder.IsScheduled(nameof(LevelHolder.Countdown)));
        Assert.Equal(rig.Holder.VtolPos!.Position, rig.Objective.CurObjective!.Transform.Position);
    }

    [Fact]
    public void Each_down_takes_a_life_and_counts_3_2_1_before_the_lives_left_and_the_last_life_ends_the_match()
    {
        using var rig = LevelRig.Map("DesertPvP", pvp: true);
        rig.Seconds(0.5f);
        Assert.Equal("Free for all - 3 Lives", rig.ObjectiveText);

        // The match starts with 3 lives, so these two downs leave 2 and 1. The last life is
        // handled separately below because it runs no countdown.
        foreach (int left in new[] { 2, 1 })
        {
            double start = rig.Now;
            rig.Holder.Respawn();
            rig.Seconds(4f);
            var texts = rig.TextsSince(start - LevelRig.Dt);
            Assert.Equal(["Respawing in : 3", "Respawing in : 2", "Respawing in : 1", $"Free for all - {left} Life"], texts.Select(t => t.Text));
            for (int i = 0; i < texts.Count; i++) Assert.Equal(start + i + LevelRig.Dt, texts[i].Time, 0.02);
            Assert.Equal(left, rig.Holder.lives);
            Assert.False(rig.Holder.respawning);
        }

        // This down takes the last life: the count reaches 0, but no countdown runs and the line
        // keeps its earlier text.
        rig.Holder.Respawn();
        rig.Seconds(4f);
        Assert.Equal(0, rig.Holder.lives);
        Assert.False(rig.Holder.respawning);
        Assert.Equal("Free for all - 1 Life", rig.ObjectiveText);

        // A down before the result screen: nothing clamps the lives, the countdown runs, the match does not end again.
        rig.Holder.Respawn();
        rig.Seconds(0.1f);
        Assert.Equal((-1, true, "Respawing in : 3"), (rig.Holder.lives, rig.Holder.respawning, rig.ObjectiveText));
        // With the 0.1 s before it this makes 3.1 s, just past the end of the countdown, when the
        // lives line is written again.
        rig.Seconds(3f);
        Assert.Equal("Free for all - -1 Life", rig.ObjectiveText);
    }

    /// <summary>
    /// The rows sit on the edges of the bands: 0-50 and 73-75 ZombiePrefab, 51-60 Decay, 61-70
    /// Musk, 71-72 Distortion, 76-84 Shattered_Prefab. In the warehouse that last band gives
    /// ZombiePrefab too. Over the rolls 0 to 84, ZombiePrefab holds 54 of 85, or 63 in the
    /// warehouse.
    /// </summary>
    [Theory]
    [InlineData(0, "DesertPvP", "ZombiePrefab")]
    [InlineData(50, "DesertPvP", "ZombiePrefab")]
    [InlineData(51, "DesertPvP", "Decay")]
    [InlineData(60, "DesertPvP", "Decay")]
    [InlineData(61, "DesertPvP", "Musk")]
    [InlineData(70, "DesertPvP", "Musk")]
    [InlineData(71, "DesertPvP", "Distortion")]
    [InlineData(72, "DesertPvP", "Distortion")]
    [InlineData(73, "DesertPvP", "ZombiePrefab")]
    [InlineData(75, "DesertPvP", "ZombiePrefab")]
    [InlineData(76, "DesertPvP", "Shattered_Prefab")]
    [InlineData(84, "OfficePvP", "Shattered_Prefab")]
    [InlineData(76, "WarehousePvP", "ZombiePrefab")]
    [InlineData(84, "WarehousePvP", "ZombiePrefab")]
    [InlineData(55, "WarehousePvP", "Decay")]
    public void The_spawn_roll_picks_the_hostile_and_the_warehouse_has_no_shattered(int roll, string map, string hostile)
    {
        Assert.Equal("Spawnables/EnemySubPrefabs/" + hostile, LevelHolder.HostileFor(roll, map));
    }

    [Theory]
    [InlineData("WarehousePvP", false)]
    [InlineData("DesertPvP", true)]
    public void The_master_feeds_a_hostile_2_s_after_waking_then_every_5_to_10_s_at_a_pvp_spawn(string map, bool shatteredAppear)
    {
        // The seed is fixed because the last checks depend on which hostiles the rolls give within
        // this run.
        using var rig = LevelRig.Map(map, pvp: true, seed: 5);
        double woke = rig.Now;
        var seen = new HashSet<GameObject>();
        var times = new List<double>();
        var kinds = new List<string>();
        // Gaps of 5 to 10 s over 250 s give roughly 25 to 50 hostiles, enough for the share and
        // the rare kinds to show.
        for (int second = 0; second < 250; second++)
        {
            for (int f = 0; f < 60; f++)
            {
                // One frame at a time, so a new hostile is examined before it has walked away from
                // its spawn point.
                rig.Seconds(LevelRig.Dt);
                // Add returns false for an object already in the set, so the filter passes each
                // hostile once, on the frame it first appears.
                foreach (var h in rig.Hostiles().Where(seen.Add))
                {
                    times.Add(rig.Now);
                    kinds.Add(h.Name);
                    Assert.Contains(rig.Holder.pvpSpawns, s => Vector3.Distance(s.Position, h.Transform.Position) < 1e-3f);
                    Assert.Equal(Quaternion.Identity, h.Transform.Rotation);
                }
            }
            // Clearing them each second also keeps the count below the level at which the feed
            // pauses, which would stretch the gaps.
            foreach (var h in rig.Hostiles()) rig.Engine.Destroy(h);   // the arena clears them
        }

        Assert.Equal(woke + 2, times[0], 0.05);
        // Pairs each time with the one after it to get the gaps. The 0.05 s allowance is three
        // frames.
        Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 5 - 0.05, 10 + 0.05));
        Assert.True(kinds.Count(k => k == "ZombiePrefab") > kinds.Count / 2);
        Assert.Equal(shatteredAppear, kinds.Contains("Shattered_Prefab"));
    }

    [Fact]
    public void The_feed_stops_while_more_than_6_hostiles_are_counted()
    {
        using var rig = LevelRig.Map("OfficePvP", pvp: true);
        // At the slowest the seventh hostile comes at 2 + 6 × 10 = 62 s, so by 150 s the feed has
        // had ample time to pass the limit if it were going to.
        rig.Seconds(150f);
        // The limit is tested as more than 6, so a count of 6 still lets one more in and the total
        // settles at 7.
        Assert.Equal(7, rig.Hostiles().Count);
        Assert.Equal(7, rig.Holder.current_enemyCount);

        // Brings the count down to 6, which lets the feed resume. The 14 s covers the longest gap
        // of 10 s, and the total must come back to 7, not beyond.
        rig.Engine.Destroy(rig.Hostiles()[0]);
        rig.Seconds(14f);
        Assert.Equal(7, rig.Hostiles().Count);
    }

    [Fact]
    public void The_master_publishes_the_start_time_and_the_match_ends_and_closes_the_room_at_300_s()
    {
        using var rig = LevelRig.Map("WarehousePvP", pvp: true);
        var room = rig.Engine.Net.CurrentRoom!;
        // The holder's own start time and the one published in the room must be the same value, as
        // other clients compute their clock from the published one.
        Assert.Equal(rig.Holder.startTime, (double)room.CustomProperties[RoomKeys.StartTime]);
        Assert.Equal(rig.Engine.Net.Time, rig.Holder.startTime, 0.05);

        rig.Seconds(150f);
        Assert.Equal(rig.Engine.Net.Time - rig.Holder.startTime, rig.Holder.timerIncrementValue, 0.02);
        // Reaches 299.8 s with the room still open; the next 0.3 s crosses 300.
        rig.Seconds(149.8f);
        Assert.True(room.IsOpen);
        rig.Seconds(0.3f);
        Assert.False(room.IsOpen);
    }

    [Fact]
    public void The_timer_text_shows_the_whole_seconds_left_and_keeps_its_text_within_a_second()
    {
        using var rig = LevelRig.Map("WarehousePvP", pvp: true);
        var timer = rig.Engine.CreateObject("Timer").AddComponent<Text>();
        rig.Manager.timer = timer;
        // The waits add up to about 0.2, 41.5 and 241.5 s, so the text is read early, midway and
        // late, but before the match ends at 300.
        foreach (float wait in new[] { 0.2f, 41.3f, 200f })
        {
            rig.Seconds(wait);
            // The cast drops the fraction: 299.8 s left shows as 299.
            int left = (int)(Manager.PvPMatchSeconds - rig.Holder.timerIncrementValue);
            Assert.Equal($"TIMER: {left}", timer.Content);
            var shown = timer.Content;
            rig.Seconds(LevelRig.Dt);
            // Compares references, not letters: within one second the text object must be kept
            // rather than rebuilt. The check is skipped when the extra frame happens to cross into
            // the next second.
            if ((int)(Manager.PvPMatchSeconds - rig.Holder.timerIncrementValue) == left) Assert.Same(shown, timer.Content);
        }
    }

    [Fact]
    public void Other_clients_run_the_match_clock_from_the_masters_start_time_and_one_that_woke_before_it_stays_at_0()
    {
        // Port 0 lets the system choose a free port, so the real number is read from the server
        // after it has started.
        using var server = new RoomServer(new RoomServerOptions { Port = 0 });
        server.Start();
        // Steps one engine by wall clock until the condition holds, because the server's replies
        // arrive in real time. The short sleep leaves the server time to work, and 5 s without
        // success fails the test.
        void Pump(Engine e, Func<bool> until)
        {
            var clock = Stopwatch.StartNew();
            while (!until())
            {
                e.Step(1);
                Thread.Sleep(1);
                Assert.True(clock.Elapsed.TotalSeconds < 5, "timed out on the room server");
            }
        }
        // Returns the callback that Online expects. The waits keep the order: the client must have
        // reached the master state before it creates or joins, and must be in the room before the
        // rig builds its mission.
        Action<Engine> Enter(bool create) => e =>
        {
            e.Net.Settings = new RoomClientSettings { AppId = "breachline-test", AppVersion = "1", Host = "127.0.0.1", Port = server.Port };
            e.Net.Connect();
            Pump(e, () => e.Net.State == ClientState.ConnectedToMaster);
            // No map, as offline: the rigs wake their own map and the player's start loads none.
            if (create) e.Net.CreateRoom("arena", new RoomOptions { MaxPlayers = 10, CustomProperties = new Dictionary<string, object?> { [RoomKeys.Level] = Manager.NoMap } });
            else e.Net.JoinRoom("arena");
            Pump(e, () => e.Net.InRoom);
        };

        // Goes first because its callback creates the room the others join, and it returns only
        // once the room exists.
        using var master = LevelRig.Online(Enter(create: true), seed: 1);
        using var early = LevelRig.Online(Enter(create: false), seed: 2);
        // Woken before the master's map has published a start time, so this client finds none in
        // the room.
        early.Wake("DesertPvP");
        master.Wake("DesertPvP");
        var clock = Stopwatch.StartNew();
        // Both engines must be stepped, one to send the start time and the other to receive it.
        // Once it has reached this client, the server has it as well, so the client that joins
        // next finds it on waking.
        while (!early.Engine.Net.CurrentRoom!.CustomProperties.ContainsKey(RoomKeys.StartTime))
        {
            master.Engine.Step(1);
            early.Engine.Step(1);
            Thread.Sleep(1);
            Assert.True(clock.Elapsed.TotalSeconds < 5, "the start time never reached the room");
        }
        using var late = LevelRig.Online(Enter(create: false), seed: 3);
        late.Wake("DesertPvP");

        Assert.True(master.Engine.Net.IsMasterClient);
        Assert.False(late.Engine.Net.IsMasterClient);
        Assert.NotEqual(0d, master.Holder.startTime);
        Assert.Equal(master.Holder.startTime, late.Holder.startTime);
        // The start time did reach this client's room, as the loop above waited for it, yet its
        // holder still has 0: the value is taken up on waking, not later.
        Assert.Equal(0d, early.Holder.startTime);

        var rigs = new[] { master, early, late };
        var run = Stopwatch.StartNew();
        // Steps the three in turn for 0.3 s of real time, so that their clocks can be compared at
        // nearly the same moment.
        while (run.Elapsed.TotalSeconds < 0.3)
        {
            foreach (var r in rigs) r.Engine.Step(1);
            Thread.Sleep(5);
        }
        Assert.Equal(late.Engine.Net.Time - late.Holder.startTime, late.Holder.timerIncrementValue, 0.05);
        // Wider than the check above because the two engines keep separate estimates of server
        // time and were last stepped at slightly different moments.
        Assert.Equal(master.Holder.timerIncrementValue, late.Holder.timerIncrementValue, 0.1);
        // The lower bound proves that the clock moved, which two clocks both stuck at 0 would also
        // satisfy in the comparison.
        Assert.InRange(late.Holder.timerIncrementValue, 0.2, 5);
        Assert.Equal(0d, early.Holder.timerIncrementValue);
    }

    /// <summary>
    /// Night ambience is reached in two ways: Office plays it with night mode 0, the warehouse
    /// because the row sets night mode to 1. OfficePvP shares Office's level index and still gets
    /// the day sound.
    /// </summary>
    [Theory]
    [InlineData("Desert", false, 0, 0, "Ambience", LevelHolder.DesertObjective, true)]
    [InlineData("Office", false, 1, 0, "AmbienceNight", " ", true)]
    [InlineData("City", false, 2, 0, "Ambience", "", true)]
    [InlineData("DesertPvP", true, 0, 0, "Ambience", "Free for all - 3 Lives", false)]
    [InlineData("OfficePvP", true, 1, 0, "Ambience", "Free for all - 3 Lives", false)]
    [InlineData("WarehousePvP", true, 0, 1, "AmbienceNight", "Free for all - 3 Lives", false)]
    public void The_first_frame_of_the_level_plays_the_ambience_tints_the_fog_and_runs_the_maps_opening(
        string map, bool pvp, int levelindex, int night, string ambience, string objective, bool markerShown)
    {
        using var rig = LevelRig.Map(map, pvp, levelindex, nightmode: night);
        // The sky is replaced before the first frame runs, since the fog takes its colour from
        // _Color2 when the level opens.
        var sky = new Material();
        sky.SetColor("_Color2", new Color(0.2f, 0.4f, 0.6f));
        rig.Engine.Render.Skybox = sky;
        rig.Seconds(0.1f);
        // A player-versus-player map starts by itself within these frames, while a co-op map waits
        // for MovetoLevelStart.
        Assert.Equal(pvp, rig.Holder.Started);
        if (!pvp) rig.Manager.MovetoLevelStart();

        rig.Seconds(0.1f);

        Assert.True(rig.Holder.Started);
        Assert.True(rig.Playing(ambience));
        Assert.False(rig.Playing(ambience == "Ambience" ? "AmbienceNight" : "Ambience"));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), rig.Engine.Render.FogColor);
        Assert.Equal(objective, rig.ObjectiveText);
        Assert.Equal(markerShown, rig.Objective.CurObjective!.ActiveSelf);
        if (map is "Desert" or "Office") Assert.Equal(rig.Holder.firstObjectiveMarker!.Transform.Position, rig.Objective.CurObjective.Transform.Position);

        // Overwrites the line to show that the opening runs once; if it ran again within the next
        // 0.5 s, the text would be replaced.
        rig.Objective.ObjectiveText!.Content = "later";
        rig.Seconds(0.5f);
        Assert.Equal("later", rig.ObjectiveText);
    }

    [Fact]
    public void A_coop_map_hides_the_extraction_aircraft_and_closes_the_arrival_aircraft_which_opens_at_the_start()
    {
        using var rig = LevelRig.Map("Desert", intro: true);
        // Read with no frame stepped since the map woke, so these states are set by the waking
        // itself and not by the level's start.
        Assert.False(rig.Holder.Vtol!.ActiveSelf);
        Assert.False(rig.Holder.Light!.ActiveSelf);
        Assert.True(rig.Holder.VtolAnimIntro!.GetCurrentStateInfo(0).IsName("Closed"));
        Assert.Same(rig.Holder, rig.Manager.levelholder);

        rig.Manager.MovetoLevelStart();
        rig.Seconds(0.1f);
        Assert.True(rig.Holder.VtolAnimIntro.GetCurrentStateInfo(0).IsName("Open"));
    }

    [Fact]
    public void The_city_opens_aboard_the_aircraft_glitches_crashes_and_wakes_the_player_at_the_crash_site()
    {
        using var rig = LevelRig.Map("City", levelindex: 2, intro: true);
        var h = rig.Holder;
        var player = rig.Player;
        // Remembered so that the crash can be seen to give the player back to the same parent.
        var before = player.Transform.Parent;
        rig.Manager.MovetoLevelStart();
        rig.Seconds(LevelRig.Dt);

        Assert.Same(h.VtolParent, player.Transform.Parent);
        Assert.True(h.VtolAnimIntro!.GetCurrentStateInfo(0).IsName("OpenCrash"));
        Assert.False(rig.Objective.CurObjective!.ActiveSelf);
        Assert.False(rig.Manager.offScreenIndicator!.Enabled);

        // With the first frame this makes 3.97 s, and the next step 4.07 s, which places the start
        // of the glitch at about 4 s.
        rig.Seconds(3.95f);
        Assert.False(player.GlitchScreen);
        rig.Seconds(0.1f);
        Assert.True(player.GlitchScreen);

        rig.Seconds(4.8f);   // 8.9 s
        Assert.Same(h.VtolParent, player.Transform.Parent);
        // At 8.97 s the crash has happened: the ride ends, the arrival aircraft gives way to the
        // wreck and the sound plays, all within this 0.1 s.
        rig.Seconds(0.1f);
        Assert.Same(before, player.Transform.Parent);
        Assert.False(h.VtolAnimIntro.GameObject.ActiveSelf);
        Assert.True(h.VtolCrash!.ActiveSelf);
        Assert.True(rig.Playing("heliCrash"));

        rig.Seconds(1f);   // 10 s: at a crash spawn, 1 m up, facing it
        Assert.Contains(h.spawnsCrash, s => Vector3.Distance(s.Position + Vector3.UnitY, player.Transform.Position) < 0.05f);
        Assert.Equal(45f, player.Transform.EulerAngles.Y, 1);
        Assert.False(player.GlitchScreen);

        rig.Seconds(4.8f);
        Assert.False(rig.Objective.CurObjective.ActiveSelf);
        rig.Seconds(0.2f);   // 15 s
        // Nineteen blanks look like an empty line on screen but differ from one, so this proves
        // that the step at 15 s has written its text.
        Assert.Equal(new string(' ', 19), rig.ObjectiveText);
        Assert.True(rig.Objective.CurObjective.ActiveSelf);
        Assert.True(rig.Manager.offScreenIndicator.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Thirty_seconds_into_a_pvp_map_the_advert_allowance_returns_once(bool pvp)
    {
        using var rig = LevelRig.Map(pvp ? "DesertPvP" : "Desert", pvp);
        // Stops 0.1 s short of the 30 s mark, and the next step ends 0.1 s beyond it. The co-op
        // row passes the same mark and must still read false.
        rig.Seconds(29.9f);
        Assert.False(rig.Holder.pvpAd);
        rig.Seconds(0.2f);
        Assert.Equal(pvp, rig.Holder.pvpAd);
    }
}
