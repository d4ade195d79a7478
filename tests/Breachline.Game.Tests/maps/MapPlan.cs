using System.Numerics;
using System.Text;
using Breachline.Game.Common;
using Breachline.Game.Maps;
using Breachline.Platform;

namespace Breachline.Game.Tests.Maps;

/// <summary>
/// A top-down text picture of a built map, storey by storey, sampled from the built colliders (not the
/// grid): two samples per cell across (its middle and its east edge), one per cell down. It is what a
/// designer reads to check a map before it can be rendered.
/// </summary>
internal static class MapPlan
{
    public const string Key =
        "# wall  X breakable  D door  ~ glass  w low wall/sill  = hard cover  + thin cover  " +
        ". roofed floor  , open ground  / stairs  (blank) nothing  S player  P pvp  K crash  J join  * objective";

    public static string Render(MapDocument map, GameObject root)
    {
        var geometry = new BuiltGeometry(root, includeInactive: false);
        var engine = root.Engine;
        int floorLayer = engine.Layers.NameToLayer("Floor"), glassLayer = engine.Layers.NameToLayer("Glass");
        var marks = Marks(map, root);
        var sb = new StringBuilder();
        for (int s = 0; s < map.Storeys.Count; s++)
        {
            var storey = map.Storeys[s];
            sb.AppendLine($"{map.Name}, storey {s} at {storey.Height} m");
            sb.Append("    ");
            for (int c = 0; c < map.Width; c++) sb.Append(c % 10 == 0 ? (c / 10 % 10).ToString() : " ").Append(' ');
            sb.AppendLine();
            for (int r = 0; r < map.Depth; r++)
            {
                sb.Append($"{r,3} ");
                for (int c = 0; c < map.Width; c++)
                    foreach (float dx in (ReadOnlySpan<float>)[0f, 0.5f])
                    {
                        char mark = marks.TryGetValue((s, c, r), out var m) && dx == 0f ? m : '\0';
                        sb.Append(mark != '\0' ? mark : Sample(geometry, map, c + dx, r, storey, TopOf(map, s), floorLayer, glassLayer));
                    }
                sb.AppendLine();
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The most telling thing in a character's patch of the plan (a quarter cell either side, half a cell
    /// up and down): rays cross the patch at head and at knee height, so thin panes and boards show.
    /// </summary>
    /// <summary>Height the floor search starts from: under the storey's ceiling and under the slab of the storey above.</summary>
    private static float TopOf(MapDocument map, int s)
    {
        float top = map.Storeys[s].Height + map.Storeys[s].WallHeight - 0.2f;
        return s + 1 < map.Storeys.Count ? MathF.Min(top, map.Storeys[s + 1].Height - 0.4f) : top;
    }

    private static char Sample(BuiltGeometry g, MapDocument map, float col, float row, Storey storey, float searchFrom, int floorLayer, int glassLayer)
    {
        var top = map.ToWorld(col, row, searchFrom);
        if (g.FloorBelow(top, floorLayer, top.Y - storey.Height + 0.6f) is not { } floor) return ' ';
        char best = '\0';
        foreach (float h in (ReadOnlySpan<float>)[1.6f, 0.8f])
        {
            float y = floor - map.Origin.Y + h;
            var across = map.ToWorld(col - 0.25f, row, y);
            var down = map.ToWorld(col, row - 0.5f, y);
            foreach (var (origin, dir, length) in new[] { (across, Vector3.UnitX, map.CellSize * 0.5f), (down, -Vector3.UnitZ, map.CellSize) })
            {
                var hit = g.Raycast(origin, dir, length, b => b.Layer != floorLayer);
                if (hit is null) continue;
                char c = Describe(hit.Value.Box, h, glassLayer);
                if (Rank(c) > Rank(best)) best = c;
            }
        }
        if (best != '\0') return best;
        var at = top with { Y = floor };
        if (g.Raycast(top, -Vector3.UnitY, top.Y - floor + 0.01f, b => b.Layer == floorLayer)?.Box.Object.Name == "Ramp") return '/';
        bool roofed = g.Raycast(at + new Vector3(0f, 2.3f, 0f), Vector3.UnitY, 3f, b => b.Tag == "Wall" || b.Layer == floorLayer) is not null;
        return roofed ? '.' : ',';
    }

    private static int Rank(char c) => c switch { '#' => 9, 'D' or 'X' => 8, '~' => 7, '=' or '+' => 5, 'w' => 4, _ => 0 };

    private static char Describe(WorldBox hit, float height, int glassLayer)
    {
        if (hit.Layer == glassLayer) return '~';
        if (hit.Object.Name == "Door") return 'D';
        if (hit.Object.Name == "BreakableWall") return 'X';
        return hit.Tag switch
        {
            "Wall" => height > 1f ? '#' : 'w',
            "Penetrable" => '+',
            _ => '=',
        };
    }

    /// <summary>Spawn points and the objective by the cell they stand in.</summary>
    private static Dictionary<(int, int, int), char> Marks(MapDocument map, GameObject root)
    {
        var marks = new Dictionary<(int, int, int), char>();
        var walk = new WalkGrid(new MapLayout(map));
        foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            char mark = t.GameObject.Name.Split(' ')[0] switch
            {
                "PlayerSpawn" => 'S',
                "PvPSpawn" => 'P',
                "CrashSpawn" => 'K',
                "JoinSpawn" => 'J',
                "ObjectiveMarker" => '*',
                _ => '\0',
            };
            if (mark == '\0') continue;
            var cell = walk.CellAt(t.Position - new Vector3(0f, mark == '*' ? 1.5f : 0f, 0f));
            var (c, r) = map.ToCell(t.Position);
            marks[(cell?.Storey ?? 0, c, r)] = mark;
        }
        return marks;
    }
}
