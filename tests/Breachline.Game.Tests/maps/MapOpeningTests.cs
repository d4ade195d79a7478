/*
 * Runs offline and hosted missions on the shipped maps through SessionHarness and checks what the
 * level's aircraft, cutscenes, objective marker and extraction do over time. Tests either call
 * Mission, which brings the level past its start, or do the same steps themselves when they must
 * look at the starting room first. Time advances only through the harness: Step runs a fixed
 * number of frames, 60 to the second, and Until runs frames until a condition holds. State is read
 * from the Manager and its LevelHolder, so both must exist before anything else is touched.
 */
using Breachline.Game.Maps;
using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Game.Tests.Session;
using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Tests.Maps;

/// <summary>The maps' openings, objectives and aircraft in whole offline missions on the shipped maps.</summary>
public class MapOpeningTests
{
    /// <summary>An offline mission on <paramref name="map"/>, the level started from the pad and the player placed.</summary>
    private static (SessionHarness, Manager) Mission(int map)
    {
        // The harness is handed back undisposed, because the caller goes on stepping it; each
        // caller takes it over with a using declaration.
        var h = new SessionHarness();
        var e = h.Play(PlayButton.Offline, map: map);
        // Player and level holder appear some frames after Play returns, and the lines below
        // dereference both.
        h.Until(() => SessionHarness.ManagerOf(e) is { player: not null, levelholder: not null });
        var m = SessionHarness.ManagerOf(e);
        // Standing the player on the start room's detector is what starts the level, in place of
        // walking there.
        m.player!.Transform.Position = m.detectPlayerStartRoom!.Transform.Position;
        h.Until(() => m.PlayerOnLevel);
        // These are tests of the openings and the extraction: the map's hostiles are taken away so that
        // nobody is downed while the aircraft comes and goes.
        foreach (var hostile in e.FindObjectsOfType<Breachline.Game.Hostiles.EnemyAI>()) e.Destroy(hostile.GameObject);
        // The squad-mate goes too: its kills of later arrivals would add to the mission's pay.
        m.AllyObject?.SetActive(false);
        return (h, m);
    }

    /// <summary>
    /// Drives the extraction by hand, without objectives or countdown: the aircraft is shown,
    /// watched while it waits, then told to close. GameEnd is expected during the climb, so the
    /// first height check catches the aircraft just off the pad and the second, five seconds later,
    /// well above it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_extraction_aircraft_closes_and_lifts_off_with_the_squad_and_the_mission_ends(int map)
    {
        var (h, m) = Mission(map);
        using var _ = h;
        var holder = m.levelholder!;
        var vtol = holder.Vtol!;
        vtol.SetActive(true);   // as the map's events show it when the extraction is called
        // Pad and ramp positions are taken before the first frame, so the later comparisons show
        // movement caused by the animation.
        var pad = vtol.Transform.Position;
        var ramp = vtol.Transform.Find("ramp")!;
        var lowered = ramp.Position;
        h.Step(2);
        Assert.True(holder.VtolAnim!.GetCurrentStateInfo(0).IsName("Open"));   // landed, ramp coming down for the squad
        h.Step(100);
        Assert.Equal(pad, vtol.Transform.Position);
        Assert.True(System.Numerics.Vector3.Distance(lowered, ramp.Position) < 0.01f, "the ramp is not down");

        holder.CloseVtolDoor();
        h.Step(1);
        Assert.True(holder.VtolAnim.GetCurrentStateInfo(0).IsName("Leave"));
        h.Until(() => m.GameEnd, seconds: 10);
        Assert.True(m.LevelComplete);
        Assert.InRange(vtol.Transform.Position.Y - pad.Y, 0.8f, 3f);   // rising from the pad as the door closes
        // Local height is used because the aircraft is already rising; the ramp's world height
        // would grow even if it stayed open.
        Assert.True(ramp.LocalPosition.Y > 1f, "the ramp did not close");
        h.Step(300);
        Assert.True(vtol.Transform.Position.Y - pad.Y > 10f, "the aircraft did not climb away");
    }

    /// <summary>
    /// Uses the harness directly and not Mission, since Mission returns with the level already
    /// started and the closed state would be gone. The ramp's local height tells the two states
    /// apart: above 1 is raised, below 0.3 is lowered.
    /// </summary>
    [Fact]
    public void The_desert_arrival_aircraft_waits_closed_and_lowers_its_ramp_at_the_level_start()
    {
        var h = new SessionHarness();
        using var _ = h;
        var e = h.Play(PlayButton.Offline, map: 0);
        h.Until(() => SessionHarness.ManagerOf(e) is { player: not null, levelholder: not null });
        var m = SessionHarness.ManagerOf(e);
        var arrival = m.levelholder!.VtolAnimIntro!;
        var ramp = arrival.Transform.Find("ramp")!;
        h.Step(5);
        Assert.True(arrival.GetCurrentStateInfo(0).IsName("Closed"));
        Assert.True(ramp.LocalPosition.Y > 1f, "the ramp is not up before the start");

        m.player!.Transform.Position = m.detectPlayerStartRoom!.Transform.Position;
        h.Until(() => m.PlayerOnLevel);
        // The state must have changed by the time the level counts as started; the ramp itself
        // then gets two seconds to move.
        Assert.True(arrival.GetCurrentStateInfo(0).IsName("Open"));
        h.Step(120);
        Assert.True(ramp.LocalPosition.Y < 0.3f, "the ramp did not come down");
    }

    /// <summary>
    /// Follows one cutscene through its whole life: hidden before the start, shown in the map's own
    /// state, still for two seconds, moved off by about eight seconds, then hidden for good. The
    /// two maps share the IntroCutscene component and differ in the animation state it must enter.
    /// </summary>
    [Theory]
    [InlineData(4, "CutsceneShip")]
    [InlineData(5, "CutscenePlane")]
    public void The_ship_and_plane_arrival_cutscenes_play_once_at_the_level_start_and_clear_away(int map, string state)
    {
        var h = new SessionHarness();
        using var _ = h;
        var e = h.Play(PlayButton.Offline, map: map);
        h.Until(() => SessionHarness.ManagerOf(e) is { player: not null, levelholder: not null });
        var m = SessionHarness.ManagerOf(e);
        // Inactive children are searched too, so the lookup does not depend on what the level has
        // switched on before the start.
        var cutscene = m.levelholder!.GetComponentInChildren<IntroCutscene>(includeInactive: true)!;
        var shown = cutscene.IntroCutsceneObject!;
        h.Step(5);
        Assert.False(shown.ActiveSelf);   // hidden in the starting room

        m.player!.Transform.Position = m.detectPlayerStartRoom!.Transform.Position;
        h.Until(() => m.PlayerOnLevel);
        h.Step(2);
        Assert.True(shown.ActiveSelf);
        Assert.True(cutscene.Cutscene!.GetCurrentStateInfo(0).IsName(state));
        var from = shown.Transform.Position;
        h.Step(120);
        Assert.Equal(from, shown.Transform.Position);   // holding its place while the squad looks on
        h.Step(360);
        Assert.True(Vector3.Distance(from, shown.Transform.Position) > 10f, "the cutscene object did not move off");
        h.Until(() => !shown.ActiveSelf, seconds: 10);
        // One more second after it hides would reveal a cutscene that starts over; the two play
        // flags must be down as well.
        h.Step(60);
        Assert.False(shown.ActiveSelf);   // played once
        Assert.False(cutscene.PlayPlaneCutscene || cutscene.PlayShipCutscene);
    }

    /// <summary>
    /// Checks that the player is carried by the aircraft through parenting, and that the flight
    /// ends near the wreck placed in the map, so the swap from flying aircraft to wreck is close in
    /// position.
    /// </summary>
    [Fact]
    public void The_city_opening_flies_the_squad_toward_the_junction_before_the_crash()
    {
        var (h, m) = Mission(2);
        using var _ = h;
        var holder = m.levelholder!;
        var heli = holder.VtolAnimIntro!.GameObject;
        var player = m.player!;
        // Start and wreck positions are read before the flight, as the reference for the climb and
        // for the place of the crash.
        var start = player.Transform.Position;
        var wreck = holder.VtolCrash!.Transform.Position;
        h.Step(2);
        // As a child of VtolParent the player moves with the aircraft; the later two-metre check
        // would fail if that bond were lost in flight.
        Assert.Same(holder.VtolParent, player.Transform.Parent);
        Assert.True(holder.VtolAnimIntro.GetCurrentStateInfo(0).IsName("OpenCrash"));

        h.Step(180);   // 3 s: airborne with the squad aboard
        Assert.True(player.Transform.Position.Y - start.Y > 8f, $"the player is at {player.Transform.Position}, started at {start}");
        Assert.True(System.Numerics.Vector3.Distance(player.Transform.Position, holder.VtolParent!.Position) < 2f, $"the player at {player.Transform.Position} fell off the aircraft at {holder.VtolParent.Position}, started at {start}");

        h.Until(() => !heli.ActiveSelf, seconds: 10);   // shot down at 8.9 s, over the junction
        // Only X and Z are compared, so a difference in height between the hidden aircraft and the
        // wreck does not count.
        float left = System.Numerics.Vector2.Distance(new(heli.Transform.Position.X, heli.Transform.Position.Z), new(wreck.X, wreck.Z));
        Assert.True(left < 6f, $"the aircraft came down {left:0.0} m from the wreck");
    }

    /// <summary>
    /// The delay column is in seconds and is turned into frames: the city's 15 gives 2 + 900 steps,
    /// the other maps' 0 gives just 2. Both the marker in the world and the pointer on the screen
    /// must then be visible.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, 15f)]   // after the crash, when the squad comes to
    [InlineData(4, 0f)]
    [InlineData(5, 0f)]
    public void Every_co_op_map_shows_its_objective_marker_and_pointer_at_the_first_objective(int map, float after)
    {
        var (h, m) = Mission(map);
        using var _ = h;
        h.Step(2 + (int)(after * 60f));
        var objective = m.levelholder!.objective!;
        Assert.True(objective.CurObjective!.ActiveInHierarchy, "the marker is hidden");
        Assert.Equal(m.levelholder.firstObjectiveMarker!.Transform.Position, objective.CurObjective.Transform.Position);
        Assert.True(m.offScreenIndicator is { Enabled: true, pointer: not null });
        h.Step(2);
        Assert.True(m.offScreenIndicator.pointer!.GameObject.ActiveInHierarchy, "the pointer is hidden");
    }

    /// <summary>
    /// Walks the extraction chain by placing the player in its trigger volumes: the objective event
    /// shows the aircraft and starts the countdown, and the boarding event counts the player. Only
    /// map 0 waits out the countdown to the finish screen; the others stop once boarding is proved.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    public void Reaching_the_last_objective_calls_the_extraction_aircraft_whose_countdown_ends_the_mission(int map, bool toTheEnd)
    {
        var (h, m) = Mission(map);
        using var _ = h;
        var holder = m.levelholder!;
        var objective = holder.objective!;
        h.Step(2 + (map == 2 ? 15 * 60 : 0));   // the city's squad comes to after the crash
        Assert.False(holder.Vtol!.ActiveSelf);

        var reached = holder.Transform.Find("Placed/Extraction")!.GetComponent<LevelEvent>()!;
        // The player is put one metre above the trigger's position, and the event has to fire from
        // that placement alone.
        m.player!.PlaceAt(reached.Transform.Position + Vector3.UnitY, Quaternion.Identity);
        h.Until(() => holder.Vtol.ActiveSelf, seconds: 3);
        Assert.True(reached.EventTriggered);
        h.Until(() => objective.ObjectiveText!.Content == LevelHolder.ExtractionText + 50, seconds: 3);
        Assert.Equal(holder.VtolPos!.Position, objective.CurObjective!.Transform.Position);

        // Walking through again changes nothing: the countdown neither restarts nor runs twice as fast.
        int before = holder.countdown;
        // Moving away and back makes the player enter the trigger a second time.
        m.player.PlaceAt(holder.spawnsPlayer[0].Position + Vector3.UnitY, Quaternion.Identity);
        h.Step(10);
        m.player.PlaceAt(reached.Transform.Position + Vector3.UnitY, Quaternion.Identity);
        h.Step(110);   // two seconds in all
        // The 10 and 110 frames make two seconds. From 50 the countdown may stand at 47 to 49; a
        // restart would bring it back to about 50, and a doubled one would take off four and reach
        // 46.
        Assert.InRange(holder.countdown, before - 3, before - 1);
        // Aboard the aircraft the player counts as boarded, once.
        var boarding = holder.Vtol.Transform.Find("Boarding")!.GetComponent<LevelEvent>()!;
        m.player.PlaceAt(boarding.Transform.Position + Vector3.UnitY * 1.2f, Quaternion.Identity);
        h.Until(() => m.playersInVtol == 1, seconds: 2);
        Assert.False(objective.CurObjective.ActiveSelf);
        if (!toTheEnd) return;

        h.Until(() => m.GameEnd, seconds: 30);
        Assert.True(m.LevelComplete);
        Assert.True(holder.VtolAnim!.GetCurrentStateInfo(0).IsName("Leave"));
        h.Until(() => m.LevelFinishScreen!.ActiveSelf, seconds: 4);
        // Still one after the whole countdown aboard, so staying in the boarding volume has not
        // counted the player again.
        Assert.Equal(1, m.playersInVtol);
        Assert.Equal(130, m.moneyEarned);   // the mission's 100 and 30 for the one aboard
    }

    /// <summary>
    /// Host and guest run as two engines in one harness. The guest alone reaches the objective, and
    /// the aircraft must appear in both engines, which shows that the event crosses the network.
    /// </summary>
    [Fact]
    public void One_player_reaching_the_last_objective_calls_the_extraction_on_every_device()
    {
        using var h = new SessionHarness();
        var host = h.Play(PlayButton.CreateRoom, "3131", map: 0);
        h.Until(() => SessionHarness.ManagerOf(host) is { player: not null, levelholder: not null });
        var guest = h.Play(PlayButton.JoinRoom, "3131");
        // The guest must be in the room with its level loaded before the host starts, because the
        // start is then awaited on both sides.
        h.Until(() => guest.Net.InRoom && SessionHarness.ManagerOf(guest) is { levelholder: not null });
        var hm = SessionHarness.ManagerOf(host);
        var gm = SessionHarness.ManagerOf(guest);
        // The key is held for exactly one frame and released, so the host sees a single press.
        host.Input.PressKey(KeyCode.L);
        h.Step(1);
        host.Input.ReleaseKey(KeyCode.L);
        h.Until(() => hm.PlayerOnLevel && gm.PlayerOnLevel);

        var mine = OwnPlayer(guest);
        mine.PlaceAt(gm.levelholder!.Transform.Find("Placed/Extraction")!.Position + Vector3.UnitY, Quaternion.Identity);
        h.Until(() => hm.levelholder!.Vtol!.ActiveSelf && gm.levelholder.Vtol!.ActiveSelf, seconds: 5);
        // The host's text is checked although the guest set off the event, so the countdown has to
        // run there too.
        h.Until(() => hm.levelholder!.objective!.ObjectiveText!.Content == LevelHolder.ExtractionText + 50, seconds: 3);
        Assert.Equal(0, host.Net.DroppedMessages + guest.Net.DroppedMessages);
    }

    /// <summary>The player an instance controls.</summary>
    private static Breachline.Game.Players.Player OwnPlayer(Engine e) =>
        MissionContext.Of(e).LocalPlayer ?? SessionHarness.ManagerOf(e).player!;
}
