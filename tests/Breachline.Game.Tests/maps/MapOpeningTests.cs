using Breachline.Game.Maps;
using Breachline.Game.Menu;
using Breachline.Game.Session;
using Breachline.Game.Tests.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Maps;

/// <summary>The maps' openings, objectives and aircraft in whole offline missions on the shipped maps.</summary>
public class MapOpeningTests
{
    /// <summary>An offline mission on <paramref name="map"/>, the level started from the pad and the player placed.</summary>
    private static (SessionHarness, Manager) Mission(int map)
    {
        var h = new SessionHarness();
        var e = h.Play(PlayButton.Offline, map: map);
        h.Until(() => SessionHarness.ManagerOf(e) is { player: not null, levelholder: not null });
        var m = SessionHarness.ManagerOf(e);
        m.player!.Transform.Position = m.detectPlayerStartRoom!.Transform.Position;
        h.Until(() => m.PlayerOnLevel);
        return (h, m);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_extraction_aircraft_closes_and_lifts_off_with_the_squad_and_the_mission_ends(int map)
    {
        var (h, m) = Mission(map);
        using var _ = h;
        var holder = m.levelholder!;
        var vtol = holder.Vtol!;
        vtol.SetActive(true);   // as the map's events show it when the extraction is called
        var pad = vtol.Transform.Position;
        h.Step(2);
        Assert.True(holder.VtolAnim!.GetCurrentStateInfo(0).IsName("Closed"));
        Assert.Equal(pad, vtol.Transform.Position);

        holder.CloseVtolDoor();
        h.Step(1);
        Assert.True(holder.VtolAnim.GetCurrentStateInfo(0).IsName("Leave"));
        h.Until(() => m.GameEnd, seconds: 10);
        Assert.True(m.LevelComplete);
        Assert.InRange(vtol.Transform.Position.Y - pad.Y, 0.8f, 3f);   // rising from the pad as the door closes
        h.Step(300);
        Assert.True(vtol.Transform.Position.Y - pad.Y > 10f, "the aircraft did not climb away");
    }

    [Fact]
    public void The_desert_arrival_aircraft_opens_at_the_level_start()
    {
        var (h, m) = Mission(0);
        using var _ = h;
        Assert.True(m.levelholder!.VtolAnimIntro!.GetCurrentStateInfo(0).IsName("Open"));
    }

    [Fact]
    public void The_city_opening_flies_the_squad_toward_the_junction_before_the_crash()
    {
        var (h, m) = Mission(2);
        using var _ = h;
        var holder = m.levelholder!;
        var heli = holder.VtolAnimIntro!.GameObject;
        var player = m.player!;
        var start = player.Transform.Position;
        var wreck = holder.VtolCrash!.Transform.Position;
        h.Step(2);
        Assert.Same(holder.VtolParent, player.Transform.Parent);
        Assert.True(holder.VtolAnimIntro.GetCurrentStateInfo(0).IsName("OpenCrash"));

        h.Step(180);   // 3 s: airborne with the squad aboard
        Assert.True(player.Transform.Position.Y - start.Y > 8f, $"the player is at {player.Transform.Position}, started at {start}");
        Assert.True(System.Numerics.Vector3.Distance(player.Transform.Position, holder.VtolParent!.Position) < 2f, $"the player at {player.Transform.Position} fell off the aircraft at {holder.VtolParent.Position}, started at {start}");

        h.Until(() => !heli.ActiveSelf, seconds: 10);   // shot down at 8.9 s, over the junction
        float left = System.Numerics.Vector2.Distance(new(heli.Transform.Position.X, heli.Transform.Position.Z), new(wreck.X, wreck.Z));
        Assert.True(left < 6f, $"the aircraft came down {left:0.0} m from the wreck");
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, 15f)]   // after the crash, when the squad comes to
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
}
