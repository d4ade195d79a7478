using System.Numerics;
using Breachline.Game.Allies;
using Breachline.Game.Common;
using Breachline.Game.Hostiles;
using Breachline.Platform;

namespace Breachline.Game.Tests.Allies;

/// <summary>Whole missions with the squad-mate ordered to follow.</summary>
public class AllyMissionTests
{
    private const float WalkSpeed = 3.5f, LeftBehind = 5f, MostSecondsBehind = 4f;

    /// <summary>
    /// The player walks the navigation path from the spawn to the objective at walking pace (kept unharmed);
    /// the squad-mate keeps up, fights on the way and never stands in a doorway.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Ordered_to_follow_it_keeps_up_from_the_spawn_to_the_objective_and_kills_on_the_way(int map)
    {
        using var rig = MissionRig.Create(map, startLevel: true, squadMate: true);
        var p = rig.Player;
        var ally = rig.Context.Ally!;
        if (map == 2)
        {
            // The City opens with the aircraft's crash; afterwards the player stands on the first crash spawn.
            rig.Seconds(20f);
            var holder = rig.Level!;
            var spawn = holder.spawnsCrash.Count > 0 ? holder.spawnsCrash[0] : holder.spawnsPlayer[0];
            p.PlaceAt(spawn.Position + Vector3.UnitY, spawn.Rotation);
            p.TeleportAI(null);
            rig.Seconds(1f);
        }
        rig.Until(() => p.currentGun is { ActiveSelf: true } && !p.IsAction);
        var goal = rig.Context.Objective?.CurObjective?.Transform.Position;
        Assert.NotNull(goal);
        // A first objective at the spawn's door: the walk goes on to the extraction instead.
        if (Vector3.Distance(goal.Value, p.Transform.Position) < 15f && rig.Level?.VtolPos is { } vtol) goal = vtol.Position;
        var path = new NavPath();
        Assert.True(rig.Engine.Navigation.CalculatePath(p.Transform.Position, goal.Value, path), $"no path to the objective at {goal}");
        // Dead hostiles are removed after a while: each is noted as it dies.
        var killed = new HashSet<EnemyHealth>(rig.Engine.FindObjectsOfType<EnemyHealth>().Where(h => h.Dead));
        int killedBefore = killed.Count;
        void NoteKills()
        {
            foreach (var h in rig.Engine.FindObjectsOfType<EnemyHealth>()) if (h.Dead) killed.Add(h);
        }
        int shots = 0;
        ally.Follow();

        float behindFor = 0f, worstBehind = 0f, inDoorFor = 0f, worstInDoor = 0f;
        var corners = path.Corners;
        var at = p.Transform.Position;
        for (int c = 1; c < corners.Count; c++)
        {
            var to = corners[c];
            while (Vector3.Distance(at with { Y = 0 }, to with { Y = 0 }) > 0.05f)
            {
                var flat = (to - at) with { Y = 0 };
                float step = Math.Min(WalkSpeed * MissionRig.Dt, flat.Length());
                at = at + Vector3.Normalize(flat) * step;
                at.Y = to.Y;
                p.PlaceAt(at + Vector3.UnitY, Rotation.LookRotation(flat));
                p.health = 100;
                // A hit turns it to the attacker; the player repeats the follow order, as in play.
                if (ally.currentState != AllyState.IsFollow && !ally.IsDownedOrFlashed) ally.Follow();
                rig.Step();
                NoteKills();
                float d = Vector3.Distance(ally.Transform.Position with { Y = 0 }, at with { Y = 0 });
                behindFor = d > LeftBehind ? behindFor + MissionRig.Dt : 0f;
                worstBehind = Math.Max(worstBehind, behindFor);
                // Standing still in a doorway (crossed either way) blocks the way through.
                var a = ally.Transform.Position;
                bool blocking = ally.AgentSpeed < 0.1f && !ally.IsDownedOrFlashed && (ally.InDoorway(a, Vector3.UnitX) || ally.InDoorway(a, Vector3.UnitZ));
                inDoorFor = blocking ? inDoorFor + MissionRig.Dt : 0f;
                worstInDoor = Math.Max(worstInDoor, inDoorFor);
            }
        }
        // At the objective the fight goes on a while, the player kept standing.
        for (int i = 0; i < 600; i++)
        {
            p.health = 100;
            rig.Step();
            NoteKills();
        }
        shots = ally.ShotsFired;
        int kills = killed.Count - killedBefore;
        Assert.True(worstBehind <= MostSecondsBehind, $"left more than {LeftBehind} m behind for {worstBehind:0.0} s on a {path.Length:0} m walk");
        Assert.True(shots > 0 && kills > 0, $"{shots} shots, {kills} kills on a {path.Length:0} m walk");
        Assert.True(worstInDoor < 1f, $"stood {worstInDoor:0.0} s in a doorway");
    }
}
