using System.Numerics;
using Breachline.Game.Maps;
using Breachline.Platform;

namespace Breachline.Game.Tests.Maps;

/// <summary>One box collider of a built scene in world space.</summary>
internal sealed record WorldBox(BoxCollider Collider, Vector3 Centre, Quaternion Rotation, Vector3 Half)
{
    public GameObject Object => Collider.GameObject;
    public string Tag => Object.Tag;
    public int Layer => Object.Layer;
    public bool IsTrigger => Collider.IsTrigger;

    /// <summary>Moves with physics (door leaves, loose props).</summary>
    public bool IsDynamic => Object.GetComponentInParent<Rigidbody>(includeInactive: true) is { IsKinematic: false };

    private Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - Centre, Quaternion.Conjugate(Rotation));

    public bool Contains(Vector3 p, float margin = 0f)
    {
        var l = Vector3.Abs(ToLocal(p));
        return l.X <= Half.X + margin && l.Y <= Half.Y + margin && l.Z <= Half.Z + margin;
    }

    /// <summary>Distance along a ray to where it enters the box, or null.</summary>
    public float? Raycast(Vector3 origin, Vector3 direction, float maxDistance)
    {
        var o = ToLocal(origin);
        var d = Vector3.Transform(direction, Quaternion.Conjugate(Rotation));
        float tMin = 0f, tMax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], h = Half[axis];
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < -h || oa > h) return null;
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin;
    }
}

/// <summary>
/// The box colliders under a built map root (the hostiles it places are bodies and its traps hazards, not geometry), with the
/// overlap and ray questions the map tests ask.
/// </summary>
internal sealed class BuiltGeometry
{
    public BuiltGeometry(GameObject root, bool includeInactive = true)
    {
        Root = root;
        Boxes = root.GetComponentsInChildren<BoxCollider>(includeInactive)
            .Where(b => b.GetComponentInParent<Breachline.Game.Gadgets.TripWireTrap>(true) is null)
            .Where(b => b.GetComponentInParent<Breachline.Game.Hostiles.EnemyAI>(true) is null)
            .Select(b => new WorldBox(b, b.Transform.TransformPoint(b.Center), b.Transform.Rotation, b.Size * b.Transform.LossyScale * 0.5f))
            .ToList();
    }

    public GameObject Root { get; }
    public List<WorldBox> Boxes { get; }

    public IEnumerable<WorldBox> Solids => Boxes.Where(b => !b.IsTrigger);

    /// <summary>
    /// Solid static boxes a standing body of the given size would intersect with its feet at <paramref name="foot"/>;
    /// anything lower than a step is stood on, not walked into.
    /// </summary>
    public IEnumerable<WorldBox> Intrusions(Vector3 foot, float radius = 0.3f, float height = 1.8f, bool includeDynamic = false)
    {
        foreach (var b in Solids)
        {
            if (!includeDynamic && b.IsDynamic) continue;
            for (float y = MapLayout.StepHeight + radius; y <= height - radius + 1e-3f; y += radius)
                if (b.Contains(foot + new Vector3(0f, y, 0f), radius * 0.9f))
                {
                    yield return b;
                    break;
                }
        }
    }

    /// <summary>The nearest solid box a ray meets that passes <paramref name="filter"/>.</summary>
    public (WorldBox Box, float Distance)? Raycast(Vector3 origin, Vector3 direction, float maxDistance, Func<WorldBox, bool>? filter = null)
    {
        (WorldBox, float)? best = null;
        foreach (var b in Solids)
        {
            if (filter is not null && !filter(b)) continue;
            if (b.Raycast(origin, direction, maxDistance) is { } t && (best is null || t < best.Value.Item2)) best = (b, t);
        }
        return best;
    }

    /// <summary>Height of the floor (a solid on layer "Floor") under a point, searching down from it.</summary>
    public float? FloorBelow(Vector3 point, int floorLayer, float depth = 3f) =>
        Raycast(point, -Vector3.UnitY, depth, b => b.Layer == floorLayer) is { } hit ? point.Y - hit.Distance : null;

    /// <summary>True when nothing opaque lies on the segment between two points (glass and triggers let sight through).</summary>
    public bool CanSee(Vector3 from, Vector3 to, int glassLayer)
    {
        var d = to - from;
        float length = d.Length();
        return Raycast(from, d / length, length, b => b.Layer != glassLayer) is null;
    }
}
