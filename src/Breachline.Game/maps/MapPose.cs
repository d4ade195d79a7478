using System.Numerics;
using Breachline.Platform;

namespace Breachline.Game.Maps;

/// <summary>World poses of grid points and of the shapes of placed models.</summary>
public static class MapPose
{
    /// <summary>The cell a grid point falls in.</summary>
    public static (int Col, int Row) Cell(MapPoint p) => ((int)MathF.Floor(p.Col + 0.5f), (int)MathF.Floor(p.Row + 0.5f));

    /// <summary>
    /// Where a point stands: its given height (above the map's origin), else the walkable surface of its cell
    /// (for a cell that is not walkable, the floor under it).
    /// </summary>
    public static Vector3 Position(MapLayout layout, MapPoint p)
    {
        var (c, r) = Cell(p);
        float y = p.Y ?? (layout.InGrid(c, r) ? layout.SurfaceHeight(p.Storey, c, r) : layout.Map.Storeys[p.Storey].Height);
        return layout.Map.ToWorld(p.Col, p.Row, y);
    }

    public static Quaternion Facing(float degrees) => Rotation.Euler(0f, degrees, 0f);

    /// <summary>World-space bounds of one shape of a model placed at <paramref name="position"/> turned to <paramref name="facing"/>.</summary>
    public static (Vector3 Min, Vector3 Max) ShapeBounds(ModelShape shape, Vector3 position, Quaternion facing)
    {
        var rotation = facing * Rotation.Euler(shape.Rotation);
        var centre = position + Vector3.Transform(shape.Center, facing);
        var half = shape.Size * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = centre + Vector3.Transform(corner, rotation);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}
