using System.Numerics;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Game.Sensing;
using Breachline.Game.Session;
using Breachline.Game.Tests.Session;
using Breachline.Platform;

namespace Breachline.Game.Tests.Hostiles;

/// <summary>The experimental sentry: it turns to a player only after watching them unbroken for more than 0.2 s.</summary>
public class SentryTests
{
    /// <summary>
    /// A sentry 10 m ahead of <paramref name="player"/> and 2 m up, facing away from them, its detection box round
    /// both; its detector looks from high above, so only the sentry's own sight line can be cut by a wall.
    /// </summary>
    private static EnemyNEW Sentry(Engine engine, Transform player, LayerMask walls)
    {
        var forward = Vector3.Normalize(player.Forward with { Y = 0f });
        var at = player.Position + forward * 10f + Vector3.UnitY * 2f;
        var sentry = engine.CreateObject("Sentry");
        sentry.Transform.SetPositionAndRotation(at, Rotation.LookRotation(forward));
        var detect = engine.CreateObject("Detect", sentry.Transform).AddComponent<DetectObsParent>();
        var box = engine.CreateObject("Box", sentry.Transform);
        box.Transform.LocalScale = new Vector3(30f, 10f, 30f);
        detect.box1 = box;
        detect.playerLayer = LayerMask.Of(engine.Layers.NameToLayer(Layers.Player));
        detect.enemyHead = at + Vector3.UnitY * 25f;
        var ai = sentry.AddComponent<EnemyNEW>();
        ai.PlayerDetect = detect;
        ai.WallFloorMask = walls;
        ai.RotateSpeed = 2f;
        return ai;
    }

    /// <summary>The sentry, and a 9 m wall between it and the player, raised at first.</summary>
    private static (EnemyNEW Sentry, GameObject Wall) Place(HostileRig rig)
    {
        var ai = Sentry(rig.Engine, rig.Mission.Player.Transform, rig.Mission.Manager.WallFloorOpaqueOnly);
        var wall = rig.WallBetween(rig.PlayerAt, ai.Transform.Position, width: 6f);
        wall.Transform.LocalScale = new Vector3(1f, 3f, 1f);   // high enough to hide the raised sentry
        rig.Mission.Step();
        return (ai, wall);
    }

    private static void Sight(HostileRig rig, GameObject wall, bool clear, float seconds)
    {
        wall.SetActive(!clear);
        rig.Seconds(seconds);
    }

    [Fact]
    public void Glimpses_of_0_2_s_or_less_are_ignored_and_each_break_in_sight_starts_the_count_again()
    {
        using var rig = HostileRig.Arena();
        var (sentry, wall) = Place(rig);
        var facing = sentry.Transform.Rotation;

        Sight(rig, wall, clear: false, 1f);
        Assert.False(sentry.SeePlayer);
        Assert.Equal(0f, sentry.SeeTimer);

        // Three glimpses of 0.15 s, broken by the wall: more than 0.2 s in all, never in one go.
        for (int i = 0; i < 3; i++)
        {
            Sight(rig, wall, clear: true, 0.15f);
            Assert.False(sentry.SeePlayer, $"glimpse {i} was taken for a sighting");
            Assert.InRange(sentry.SeeTimer, 0.1f, 0.2f);
            Sight(rig, wall, clear: false, 0.1f);
            Assert.Equal(0f, sentry.SeeTimer);
        }
        Assert.Equal(facing, sentry.Transform.Rotation);

        // Watched unbroken: it sees the player once past 0.2 s and turns to face them, level.
        Sight(rig, wall, clear: true, 0.3f);
        Assert.True(sentry.SeePlayer);
        Assert.NotEqual(facing, sentry.Transform.Rotation);
        Sight(rig, wall, clear: true, 3f);
        var forward = sentry.Transform.Forward;
        var toPlayer = Vector3.Normalize((rig.PlayerAt - sentry.Transform.Position) with { Y = 0f });
        Assert.True(Vector3.Dot(forward, toPlayer) > 0.99f, $"facing {forward}, the player lies along {toPlayer}");
        Assert.InRange(forward.Y, -0.01f, 0.01f);

        // Out of its box the player is not seen, and the count is gone.
        rig.Mission.Player.PlaceAt(rig.PlayerAt - rig.Forward * 25f + Vector3.UnitY, rig.Mission.Player.Transform.Rotation);
        rig.Seconds(0.5f);
        Assert.False(sentry.SeePlayer);
        Assert.Equal(0f, sentry.SeeTimer);
    }

    /// <summary>In a room only the master's sentry watches and turns; a guest's copy stands as it was placed.</summary>
    [Fact]
    public void In_a_room_only_the_master_client_turns_its_sentry()
    {
        var (h, host, guest) = SharedRoomTests.Room("7793");
        using var _ = h;
        // Each player out on the Desert's landing zone facing east over open ground, with a sentry ahead.
        var sentries = new[] { (host, 45f), (guest, 47f) }.Select(c =>
        {
            var (e, row) = c;
            var player = MissionContext.Of(e).LocalPlayer!;
            var zone = e.FindObjectsOfType<Transform>().First(t => t.GameObject.Name == "LandingZone").Position;
            player.PlaceAt(zone + new Vector3(10f * 1.5f, 1f, -(row - 48f) * 1.5f), Rotation.Euler(0f, 90f, 0f));
            return (Engine: e, Player: player);
        }).ToList();
        h.Step(30);
        var placed = sentries.Select(c =>
        {
            var ai = Sentry(c.Engine, c.Player.Transform, SessionHarness.ManagerOf(c.Engine).WallFloorOpaqueOnly);
            return (Ai: ai, Facing: ai.Transform.Rotation);
        }).ToList();
        h.Step(90);

        var (master, guestCopy) = (placed[0], placed[1]);
        Assert.True(master.Ai.SeePlayer);
        Assert.NotEqual(master.Facing, master.Ai.Transform.Rotation);
        Assert.False(guestCopy.Ai.SeePlayer);
        Assert.Equal(0f, guestCopy.Ai.SeeTimer);
        Assert.Equal(guestCopy.Facing, guestCopy.Ai.Transform.Rotation);
    }
}
