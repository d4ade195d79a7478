using System.Numerics;
using Breachline.Game.Allies;
using Breachline.Game.Maps;
using Breachline.Game.Tests.Maps;
using Breachline.Platform;

namespace Breachline.Game.Tests.Allies;

/// <summary>Following through a wall with one doorway: the squad-mate keeps its distance and out of the opening.</summary>
public class AllyFollowTests
{
    // Two rooms, south and north, joined by one doorway (column 4, row 4).
    private const string TwoRooms = """
        type room
        cell 1.5
        walls height=3 thickness=0.3
        [storey 0]
        |#########
        |#.......#
        |#.......#
        |#.......#
        |####a####
        |#.......#
        |#.......#
        |#.......#
        |#########
        """;

    private const int DoorCol = 4, DoorRow = 4;
    private const float Dt = 1f / 60f, WalkSpeed = 3.5f;

    private sealed class Fixture : IDisposable
    {
        public readonly Engine Engine;
        public readonly AllyAI Ally;
        public readonly GameObject Player;
        private readonly MapDocument _map;

        public Fixture()
        {
            (Engine, _) = MapFixtures.Build(TwoRooms);
            _map = MapFixtures.Parse(TwoRooms);
            Engine.Navigation.Build(GameSetup.Navigation(Engine));
            Engine.Net.OfflineMode = true;
            Player = Engine.CreateObject("Player");
            var go = Engine.Instantiate(Engine.Content.GetTemplate("Allies/AllyPrefab"), Cell(4, 7), Quaternion.Identity);
            Ally = go.GetComponent<AllyAI>()!;
            Ally.player = Player;
            Engine.Step(1, Dt);
        }

        /// <summary>The floor point at the middle of a cell.</summary>
        public Vector3 Cell(float col, float row) => _map.ToWorld(col, row, 0f);

        public Vector3 Door => Cell(DoorCol, DoorRow);

        /// <summary>Inside the doorway's cell (a whole cell, both sides of the wall line).</summary>
        public bool InDoorCell(Vector3 p) => MathF.Abs(p.X - Door.X) < 0.75f && MathF.Abs(p.Z - Door.Z) < 0.75f;

        public Vector3 AllyAt => Ally.Transform.Position;

        /// <summary>
        /// Walks the player in a straight line to <paramref name="to"/> and waits <paramref name="rest"/> s there;
        /// returns the longest stretch the ally spent in the doorway's cell and whether both were ever in it at once.
        /// </summary>
        public (float LongestInDoor, bool Together) Walk(Vector3 to, float rest)
        {
            float inDoor = 0f, longest = 0f;
            bool together = false;
            var from = Player.Transform.Position;
            var flat = (to - from) with { Y = 0f };
            int frames = (int)MathF.Ceiling(flat.Length() / (WalkSpeed * Dt)) + (int)(rest / Dt);
            for (int i = 1; i <= frames; i++)
            {
                float t = MathF.Min(1f, i * WalkSpeed * Dt / MathF.Max(flat.Length(), 1e-4f));
                Player.Transform.SetPositionAndRotation(Vector3.Lerp(from, to, t), Rotation.LookRotation(flat.LengthSquared() > 0f ? flat : Vector3.UnitZ));
                Engine.Step(1, Dt);
                bool allyIn = InDoorCell(AllyAt);
                inDoor = allyIn ? inDoor + Dt : 0f;
                longest = MathF.Max(longest, inDoor);
                together |= allyIn && InDoorCell(Player.Transform.Position);
            }
            return (longest, together);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void The_doorway_probe_tells_the_opening_from_the_rooms_on_either_side()
    {
        using var f = new Fixture();
        var across = Vector3.UnitZ;
        Assert.True(f.Ally.InDoorway(f.Door, across));
        Assert.True(f.Ally.InDoorway(f.Door + new Vector3(0.4f, 0f, 0f), across), "off the middle of the opening");
        Assert.False(f.Ally.InDoorway(f.Door + new Vector3(0f, 0f, 1.6f), across), "a step into the room");
        Assert.False(f.Ally.InDoorway(f.Cell(2, 6), across), "near the room's wall, under its ceiling");
        Assert.False(f.Ally.InDoorway(f.Cell(1, 1), across), "in a corner");
    }

    /// <summary>
    /// The player walks from the south room through the doorway and stops just past it, or a pace or two beyond;
    /// the ally follows through without lingering in the opening and rests out of it, a little over two units behind.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void Following_through_a_doorway_it_rests_out_of_the_opening(float pastWall)
    {
        using var f = new Fixture();
        f.Player.Transform.Position = f.Cell(4, 6);
        f.Ally.Teleport(f.Cell(4, 7));
        f.Ally.IsWatch = false;
        f.Engine.Step(1, Dt);
        var stop = f.Door + new Vector3(0f, 0f, pastWall);
        var (longest, together) = f.Walk(stop, rest: 4f);
        Assert.True(longest < 1f, $"the ally stood {longest:0.00} s in the doorway");
        Assert.False(together, "the ally was in the doorway with the player");
        Assert.False(f.InDoorCell(f.AllyAt), $"the ally rests in the doorway at {f.AllyAt}");
        float d = Vector3.Distance(f.AllyAt with { Y = 0 }, stop with { Y = 0 });
        Assert.InRange(d, 1.5f, AllyAI.FollowDistance + 3.5f);
    }

    /// <summary>
    /// Left standing in the doorway, the ally steps on through once the player closes in behind it (from either
    /// side), so the player never meets it in the opening; without that it would stand its ground, already
    /// within the follow distance.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Resting_in_the_doorway_it_steps_on_when_the_player_comes_up_behind(float side)
    {
        using var f = new Fixture();
        var toward = new Vector3(0f, 0f, -side);
        f.Player.Transform.SetPositionAndRotation(f.Door - toward * 2.5f, Rotation.LookRotation(toward));
        f.Ally.Teleport(f.Door);
        f.Ally.Stop();
        f.Engine.Step(10, Dt);
        Assert.True(f.InDoorCell(f.AllyAt));
        f.Ally.Follow();
        var (longest, _) = f.Walk(f.Player.Transform.Position, rest: 1f);
        Assert.True(longest < 1f, $"the ally stood {longest:0.00} s in the doorway with the player behind it");
        var (_, together) = f.Walk(f.Door + toward * 3f, rest: 3f);
        Assert.False(together, "the player met the ally in the doorway");
        Assert.False(f.InDoorCell(f.AllyAt), $"the ally rests in the doorway at {f.AllyAt}");
    }
}
