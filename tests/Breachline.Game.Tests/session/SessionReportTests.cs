/*
 * Compares snapshots made by SessionReport.Of with the state of live engines. The offline test
 * takes three in turn: before the level starts, after a walk, a burst and set tallies, and after
 * hostiles are added and the squad-mate is hidden, so each stage builds on the one before. Log
 * counts come from a LogTally attached to the engine's log and handed to each report, while the
 * menu and room tests pass none. The room test reads one report per device, since host and guest
 * describe the same room differently.
 */
using System.Numerics;
using Breachline.Game.Allies;
using Breachline.Game.Hostiles;
using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Session;

/// <summary>The session report read from a real mission: before and after the level starts, and in a shared room.</summary>
public class SessionReportTests
{
    /// <summary>
    /// Input is held by pressing once, stepping the frames and then releasing. The last step runs
    /// the engine with the input already released, so the next report does not read a player still
    /// walking or firing.
    /// </summary>
    private static void Hold(MissionRig rig, int frames, Action press, Action release)
    {
        press();
        rig.Step(frames);
        release();
        rig.Step();
    }

    [Fact]
    public void An_offline_mission_reports_the_map_the_player_the_gun_and_the_tallies_as_play_goes_on()
    {
        using var rig = MissionRig.Create(map: 1);
        var engine = rig.Engine;
        // Attached before play begins and passed to all three reports. The count of one expected
        // later therefore also fails if the mission itself logs a second warning.
        var log = LogTally.Attach(engine.Log);
        var profile = Profile.Of(engine);
        (profile.Money, profile.Gold) = (1234, 5);

        var before = SessionReport.Of(engine, log);
        Assert.Equal(["Mission", "Office"], before.Scenes);
        Assert.Equal(new SessionReport.MapState(1, "Office", true), before.Map);
        Assert.False(before.LevelStarted || before.PlayerOnLevel);
        // The name is taken from the report itself, so the comparison pins the other four values
        // and accepts any offline room name.
        Assert.Equal(new SessionReport.RoomState(true, before.Room.Name, 1, true, "InRoom"), before.Room);
        Assert.Equal(new SessionReport.ProfileState(1234, 5), before.Profile);
        var p0 = before.Player!;
        Assert.Equal((100, false, "M4", 0, 30, 30), (p0.Health, p0.Downed, p0.Gun, p0.GunIndex, p0.Magazine, p0.MagazineSize));
        Assert.True(p0.Reserve > 0);
        Assert.Equal(2, p0.Gadgets["GrenadeAmount"]);

        // The level starts and the gun comes out; then walk, and fire a burst.
        rig.StartLevel();
        // Read after StartLevel because the start moves the player to a spawn. Measured from the
        // first report, that move would pass for walking.
        var landed = SessionReport.Of(engine, log).Player!.Position;
        Hold(rig, 60, () => rig.Input.SetAxis(TouchInput.Vertical, 1f), () => rig.Input.SetAxis(TouchInput.Vertical, 0f));
        Hold(rig, 30, () => rig.Input.PressButton(TouchInput.Fire1), () => rig.Input.ReleaseButton(TouchInput.Fire1));
        var manager = rig.Manager;
        (manager.EnemiesKilled, manager.playersKilled) = (3, 1);
        engine.Log.Warning("a warning the report counts");

        var after = SessionReport.Of(engine, log);
        Assert.True(after.LevelStarted && after.PlayerOnLevel);
        Assert.True(Vector3.Distance(V(landed), V(after.Player!.Position)) > 0.5f, "the walk moved the player");
        // The magazine held 30, so 29 or less proves that a shot was fired, and 1 or more that the
        // burst did not empty it.
        Assert.InRange(after.Player.Magazine, 1, 29);
        Assert.Equal(after.Player.Magazine, (int)rig.Gun!.currentammo);
        Assert.False(string.IsNullOrEmpty(after.Objective));
        Assert.Equal(new SessionReport.KillTally(3, 1), after.Kills);
        Assert.Equal(new SessionReport.LogCount(1, 0), after.Log);
        Assert.Equal(engine.Time.FrameCount, after.Frames);

        // Hostiles and the squad-mate are counted wherever they are, dead or alive, shown or not.
        var hostiles = after.Hostiles;
        for (int i = 0; i < 3; i++) engine.CreateObject($"Hostile {i}").AddComponent<EnemyHealth>();
        engine.FindObjectsOfType<EnemyHealth>()[0].GetDamage(500f);
        // The mission scene's own squad-mate, or a stand-in where the rig has none.
        var mate = engine.FindObjectOfType<AllyAI>(includeInactive: true)?.GameObject ?? engine.CreateObject("Squad-mate");
        if (mate.GetComponent<AllyAI>() is null) mate.AddComponent<AllyAI>();
        mate.Transform.Position = new Vector3(1, 2, 3);
        mate.SetActive(false);
        var counted = SessionReport.Of(engine, log);
        // From 4 alive and 0 dead, for example, three additions and one kill must give 6 and 1. No
        // frame runs between the two reports, so the mission cannot shift the counts.
        Assert.Equal(new SessionReport.HostileCount(hostiles.Alive + 2, hostiles.Dead + 1), counted.Hostiles);
        // A hidden squad-mate is still reported, with null for health instead of 0.
        Assert.Equal((false, (float?)null), (counted.SquadMate!.Active, counted.SquadMate.Health));
        Assert.Equal([1f, 2f, 3f], counted.SquadMate.Position);

        // The JSON reads back to the same report.
        var json = counted.ToJson();
        // The texts are compared because the report holds arrays such as Position, which .NET
        // compares by reference, not by content.
        Assert.Equal(json, SessionReport.FromJson(json).ToJson());
        Assert.Contains("\"objective\": \"" + counted.Objective + "\"", json); // text as written, not escaped
    }

    private static Vector3 V(float[] a) => new(a[0], a[1], a[2]);

    [Fact]
    public void The_menu_reports_no_mission_and_zeros()
    {
        using var engine = GameSetup.CreateEngine(new EngineOptions { ContentRoot = ContentPaths.FindContentRoot(), ThrowExceptions = true });
        engine.Scenes.LoadSceneNow(0);
        engine.Step(2);
        var r = SessionReport.Of(engine);
        Assert.Equal(("Menu", null, null, false), (r.ActiveScene, r.Map, r.Player, r.LevelStarted));
        Assert.Equal((new SessionReport.KillTally(), new SessionReport.LogCount(), (string?)null), (r.Kills, r.Log, r.SquadMate?.ToString()));
        Assert.Equal(SessionReport.CurrentVersion, r.Version);
    }

    [Fact]
    public void A_shared_room_reports_its_code_its_players_and_who_is_master()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "4321", map: 2);
        h.Until(() => host.Net.InRoom && SessionHarness.ManagerOf(host).player is not null);
        var guest = h.Play(PlayButton.JoinRoom, "4321");
        // Each engine keeps its own view of the room, so the count of two is awaited on both
        // before either report is read.
        h.Until(() => guest.Net.InRoom && SessionHarness.ManagerOf(guest) is { levelholder: not null }
            && guest.Net.CurrentRoom!.PlayerCount == 2 && host.Net.CurrentRoom!.PlayerCount == 2);

        Assert.Equal(new SessionReport.RoomState(false, "4321", 2, true, "InRoom"), SessionReport.Of(host).Room);
        Assert.Equal(new SessionReport.RoomState(false, "4321", 2, false, "InRoom"), SessionReport.Of(guest).Room);
        Assert.Equal(2, SessionReport.Of(guest).Map!.Index); // the guest takes the room's map
    }
}
