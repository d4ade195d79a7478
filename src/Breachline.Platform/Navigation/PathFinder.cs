using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// A* over the samples of a <see cref="NavGrid"/> (eight neighbours, octile heuristic), then string-pulling:
/// the cell path is cut down to the corners a straight walk cannot skip. Search state is kept between
/// calls and reset by generation stamps, so a search allocates nothing once warmed up.
/// </summary>
internal sealed class PathFinder
{
    private static readonly float Diagonal = MathF.Sqrt(2f);

    private readonly NavGrid _grid;
    private readonly float[] _g;
    private readonly int[] _parent, _seen, _closed;
    private int _generation;
    private (float Key, int Node)[] _heap = new (float, int)[256];
    private int _heapCount;
    private readonly List<int> _cells = new();

    public PathFinder(NavGrid grid)
    {
        _grid = grid;
        _g = new float[grid.Count];
        _parent = new int[grid.Count];
        _seen = new int[grid.Count];
        _closed = new int[grid.Count];
    }

    /// <summary>
    /// Corners from <paramref name="from"/> (in sample <paramref name="start"/>) to <paramref name="to"/> (in sample
    /// <paramref name="goal"/>), or, when the goal cannot be reached, to the reachable sample nearest to it.
    /// </summary>
    public NavPathStatus Find(int start, Vector3 from, int goal, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var status = Search(start, goal, out int end);
        Vector3 endPoint = status == NavPathStatus.Complete ? to : _grid.PointIn(end, to);

        _cells.Clear();
        for (int n = end; n != start; n = _parent[n]) _cells.Add(n);
        _cells.Add(start);
        _cells.Reverse();
        Pull(from, endPoint, corners);
        return status;
    }

    private NavPathStatus Search(int start, int goal, out int end)
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _generation = 1;
        }
        int gen = _generation;
        var links = _grid.Links;
        var height = _grid.Height;
        float cs = _grid.CellSize;

        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = start;
        _seen[start] = gen;
        Push(Heuristic(start, goal), start);
        int best = start;
        float bestH = float.MaxValue;

        while (_heapCount > 0)
        {
            int n = Pop();
            if (_closed[n] == gen) continue;
            _closed[n] = gen;
            if (n == goal)
            {
                end = goal;
                return NavPathStatus.Complete;
            }
            float hn = Heuristic(n, goal);
            if (hn < bestH) { bestH = hn; best = n; }

            for (int d = 0; d < 8; d++)
            {
                int m = links[n * 8 + d];
                if (m < 0 || _closed[m] == gen) continue;
                float across = d < 4 ? cs : cs * Diagonal, rise = height[m] - height[n];
                float g = _g[n] + MathF.Sqrt(across * across + rise * rise);
                if (_seen[m] == gen && g >= _g[m]) continue;
                _g[m] = g;
                _parent[m] = n;
                _seen[m] = gen;
                // A hair over the true heuristic breaks the many ties of open ground towards the goal.
                Push(g + Heuristic(m, goal) * 1.001f, m);
            }
        }
        end = best;
        return NavPathStatus.Partial;
    }

    private float Heuristic(int a, int b)
    {
        int ca = _grid.ColumnOf[a], cb = _grid.ColumnOf[b], w = _grid.Width;
        int dx = Math.Abs(ca % w - cb % w), dz = Math.Abs(ca / w - cb / w);
        return _grid.CellSize * (Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz));
    }

    /// <summary>Keeps the cells where the path turns and a straight walk from the last corner no longer reaches.</summary>
    private void Pull(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Add(from);
        int last = _cells.Count - 1;
        int anchor = 0, seen = 0;
        Vector3 anchorPoint = from;
        for (int k = 1; k <= last; k++)
        {
            if (k < last && !Turns(k)) continue;
            Vector3 target = k == last ? to : _grid.CellCentre(_cells[k]);
            if (_grid.Walkable(_cells[anchor], anchorPoint, _cells[k], target))
            {
                seen = k;
                continue;
            }
            int corner = seen > anchor ? seen : anchor + 1;
            anchorPoint = _grid.CellCentre(_cells[corner]);
            corners.Add(anchorPoint);
            anchor = seen = corner;
            k = corner;
        }
        corners.Add(to);
    }

    private bool Turns(int k)
    {
        int a = _grid.ColumnOf[_cells[k - 1]], b = _grid.ColumnOf[_cells[k]], c = _grid.ColumnOf[_cells[k + 1]];
        return b - a != c - b;
    }

    private void Push(float key, int node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heap[parent].Key <= key) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (key, node);
    }

    private int Pop()
    {
        int top = _heap[0].Node;
        var item = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heap[child + 1].Key < _heap[child].Key) child++;
            if (_heap[child].Key >= item.Key) break;
            _heap[i] = _heap[child];
            i = child;
        }
        if (_heapCount > 0) _heap[i] = item;
        return top;
    }
}
