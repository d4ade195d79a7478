using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Breachline.Platform;

/// <summary>
/// A bounding-volume tree over the shapes of static colliders, built in one go from their tight boxes
/// (no fattening, nothing to update) and only read afterwards. A shape whose collider has moved, been
/// rebuilt or left since the build is skipped: <see cref="Collider.TreeStamp"/> no longer matches.
/// </summary>
internal sealed class StaticTree
{
    private const int LeafSize = 2;

    private struct Node
    {
        public Vector3 Min, Max;
        public int First;   // a leaf's first item; an inner node's left child (the right one follows its subtree)
        public int Count;   // items of a leaf; 0 for an inner node
        public int Right;
    }

    internal struct Entry
    {
        public Vector3 Min, Max;
        public RigidBodyShape Shape;
        public Collider Collider;
        public int Stamp;

        // A box's frame in world space, for rays without going through the shape.
        public bool IsBox;
        public Vector3 Centre, AxisX, AxisY, AxisZ, Half;
    }

    private Node[] _nodes = [];
    private Entry[] _items = [];
    private int _nodeCount;

    public int Count => _items.Length;

    /// <summary>Builds the tree over these shapes, stamping each with <paramref name="stamp"/>.</summary>
    public void Build(List<(RigidBodyShape Shape, Collider Collider)> shapes, int stamp)
    {
        _items = new Entry[shapes.Count];
        for (int i = 0; i < shapes.Count; i++)
        {
            var box = shapes[i].Shape.WorldBoundingBox;
            _items[i] = new Entry { Min = V(box.Min), Max = V(box.Max), Shape = shapes[i].Shape, Collider = shapes[i].Collider, Stamp = stamp };
            if (shapes[i].Shape is ConvexShape { Kind: ConvexKind.Box } convex)
            {
                ref var data = ref convex.RigidBody.Data;
                JQuaternion q = data.Orientation * convex.Rotation;
                ref var e = ref _items[i];
                e.IsBox = true;
                e.Centre = V(data.Position + JVector.Transform(convex.Offset, data.Orientation));
                e.AxisX = V(JVector.Transform(JVector.UnitX, q));
                e.AxisY = V(JVector.Transform(JVector.UnitY, q));
                e.AxisZ = V(JVector.Transform(JVector.UnitZ, q));
                e.Half = V(convex.HalfExtents);
            }
        }
        _nodes = new Node[Math.Max(1, 2 * shapes.Count)];
        _nodeCount = 0;
        if (_items.Length > 0) BuildNode(0, _items.Length);
    }

    private int BuildNode(int first, int count)
    {
        int index = _nodeCount++;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 cmin = min, cmax = max;
        for (int i = first; i < first + count; i++)
        {
            min = Vector3.Min(min, _items[i].Min);
            max = Vector3.Max(max, _items[i].Max);
            var c = (_items[i].Min + _items[i].Max) * 0.5f;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        _nodes[index].Min = min;
        _nodes[index].Max = max;
        if (count <= LeafSize)
        {
            _nodes[index].First = first;
            _nodes[index].Count = count;
            return index;
        }
        // Split at the median of the centres along the widest axis.
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        int half = count / 2;
        var span = _items.AsSpan(first, count);
        span.Sort((a, b) => Centre(a, axis).CompareTo(Centre(b, axis)));
        int left = BuildNode(first, half);
        int right = BuildNode(first + half, count - half);
        _nodes[index].First = left;
        _nodes[index].Right = right;
        _nodes[index].Count = 0;
        return index;
    }

    private static float Centre(in Entry item, int axis) => axis switch
    {
        0 => item.Min.X + item.Max.X,
        1 => item.Min.Y + item.Max.Y,
        _ => item.Min.Z + item.Max.Z,
    };

    /// <summary>Whether the item still stands for its collider as built, and passes the layer mask and the trigger setting.</summary>
    private static bool Accepts(in Entry item, int mask, bool triggers) =>
        item.Collider.TreeStamp == item.Stamp && (mask & (1 << item.Collider.GameObject.Layer)) != 0 && (triggers || !item.Collider.IsTrigger);

    /// <summary>Entry distance of the ray into the box grown by <paramref name="grow"/>, or false when it misses within <paramref name="maxDistance"/>.</summary>
    private static bool Slab(Vector3 min, Vector3 max, float grow, Vector3 origin, Vector3 inverse, float maxDistance, out float enter)
    {
        var t1 = (min - new Vector3(grow) - origin) * inverse;
        var t2 = (max + new Vector3(grow) - origin) * inverse;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        return enter <= exit;
    }

    private static Vector3 Inverse(Vector3 d) =>
        new(1f / (d.X == 0f ? 1e-30f : d.X), 1f / (d.Y == 0f ? 1e-30f : d.Y), 1f / (d.Z == 0f ? 1e-30f : d.Z));

    /// <summary>The nearest accepted shape along a unit ray within <paramref name="maxDistance"/>.</summary>
    public bool RayFirst(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers,
        out RigidBodyShape? hit, out JVector normal, out float distance)
    {
        hit = null;
        normal = default;
        distance = maxDistance;
        if (_nodeCount == 0) return false;
        var inverse = Inverse(direction);
        JVector jo = J(origin), jd = J(direction);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        if (Slab(_nodes[0].Min, _nodes[0].Max, 0f, origin, inverse, distance, out _)) stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref _nodes[stack[--top]];
            if (node.Count > 0)
            {
                for (int i = node.First; i < node.First + node.Count; i++)
                {
                    ref var item = ref _items[i];
                    if (!Slab(item.Min, item.Max, 0f, origin, inverse, distance, out _) || !Accepts(item, mask, triggers)) continue;
                    JVector n;
                    float lambda;
                    bool met = item.IsBox ? RayBox(item, origin, direction, out n, out lambda) : item.Shape.RayCast(jo, jd, out n, out lambda);
                    if (!met || lambda > distance) continue;
                    hit = item.Shape;
                    normal = n;
                    distance = lambda;
                }
                continue;
            }
            // Nearer child last, so it is visited first.
            bool l = Slab(_nodes[node.First].Min, _nodes[node.First].Max, 0f, origin, inverse, distance, out float le);
            bool r = Slab(_nodes[node.Right].Min, _nodes[node.Right].Max, 0f, origin, inverse, distance, out float re);
            if (l && r)
            {
                if (le <= re) { stack[top++] = node.Right; stack[top++] = node.First; }
                else { stack[top++] = node.First; stack[top++] = node.Right; }
            }
            else if (l) stack[top++] = node.First;
            else if (r) stack[top++] = node.Right;
        }
        return hit is not null;
    }

    /// <summary>A unit ray against a box in its world frame, as the box shape's own ray test: a ray starting inside or on it misses.</summary>
    private static bool RayBox(in Entry box, Vector3 origin, Vector3 direction, out JVector normal, out float lambda)
    {
        normal = default;
        lambda = 0f;
        var rel = origin - box.Centre;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            var a = i == 0 ? box.AxisX : i == 1 ? box.AxisY : box.AxisZ;
            float h = i == 0 ? box.Half.X : i == 1 ? box.Half.Y : box.Half.Z;
            float oi = Vector3.Dot(rel, a), di = Vector3.Dot(direction, a);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-h - oi) * inv, t2 = (h - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; axis = i; sign = di > 0f ? -1f : 1f; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (axis < 0 || enter < ConvexShape.SurfaceEpsilon) return false;
        normal = J((axis == 0 ? box.AxisX : axis == 1 ? box.AxisY : box.AxisZ) * sign);
        lambda = enter;
        return true;
    }

    /// <summary>
    /// Accepted items whose box, grown by <paramref name="grow"/>, the unit ray meets within
    /// <paramref name="maxDistance"/>: the candidates of a ray (grow 0) or of a swept sphere.
    /// </summary>
    public void AlongRay(Vector3 origin, Vector3 direction, float maxDistance, float grow, int mask, bool triggers, List<int> found)
    {
        if (_nodeCount == 0) return;
        var inverse = Inverse(direction);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref _nodes[stack[--top]];
            if (!Slab(node.Min, node.Max, grow, origin, inverse, maxDistance, out _)) continue;
            if (node.Count == 0)
            {
                stack[top++] = node.Right;
                stack[top++] = node.First;
                continue;
            }
            for (int i = node.First; i < node.First + node.Count; i++)
            {
                ref var item = ref _items[i];
                if (Slab(item.Min, item.Max, grow, origin, inverse, maxDistance, out _) && Accepts(item, mask, triggers)) found.Add(i);
            }
        }
    }

    /// <summary>Accepted items whose box overlaps the given one.</summary>
    public void Overlapping(Vector3 min, Vector3 max, int mask, bool triggers, List<int> found)
    {
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref _nodes[stack[--top]];
            if (!Touches(node.Min, node.Max, min, max)) continue;
            if (node.Count == 0)
            {
                stack[top++] = node.Right;
                stack[top++] = node.First;
                continue;
            }
            for (int i = node.First; i < node.First + node.Count; i++)
            {
                ref var item = ref _items[i];
                if (Touches(item.Min, item.Max, min, max) && Accepts(item, mask, triggers)) found.Add(i);
            }
        }
    }

    public ref Entry this[int index] => ref _items[index];

    private static bool Touches(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    private static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
}
