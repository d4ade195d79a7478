using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// Paths over a <see cref="NavGrid"/> in three passes: A* over regions (linked blocks of cells) picks a
/// corridor; A* over the cells of that corridor (eight neighbours, octile heuristic) finds the way;
/// string-pulling cuts it down to the corners a straight walk cannot skip. Each region is connected inside
/// and linked to the next, so the cell search never fails where the region search succeeded. Search state
/// is kept between calls and reset by generation stamps: a search allocates nothing.
/// </summary>
internal sealed class PathFinder
{
    private static readonly float Diagonal = MathF.Sqrt(2f);

    private readonly NavGrid _grid;
    private readonly float[] _g, _regionG;
    private readonly int[] _parent, _seen, _closed, _regionParent, _regionSeen, _regionClosed, _allowed;
    private int _generation;
    private readonly MinHeap _heap;
    private readonly List<int> _cells, _corridor;

    public PathFinder(NavGrid grid)
    {
        _grid = grid;
        int n = grid.Count, regions = grid.RegionCentre.Length;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _regionG = new float[regions];
        _regionParent = new int[regions];
        _regionSeen = new int[regions];
        _regionClosed = new int[regions];
        _allowed = new int[regions];
        // Sized up front for an eighth of the grid, many times what a search across a whole level holds, so
        // a search longer than any before grows nothing (a larger one still grows them, once).
        int room = Math.Max(256, n / 8);
        _heap = new MinHeap(room);
        _cells = new List<int>(room);
        _corridor = new List<int>(regions);
    }

    /// <summary>
    /// Corners from <paramref name="from"/> (in sample <paramref name="start"/>) to <paramref name="to"/> (in sample
    /// <paramref name="goal"/>), or, when the goal cannot be reached, to the reachable sample nearest to it.
    /// </summary>
    public NavPathStatus Find(int start, Vector3 from, int goal, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        NextGeneration();
        MarkCorridor(_grid.RegionOf[start], _grid.RegionOf[goal]);
        var status = SearchCells(start, goal, out int end);
        Vector3 endPoint = status == NavPathStatus.Complete ? to : _grid.PointIn(end, to);

        _cells.Clear();
        for (int n = end; n != start; n = _parent[n]) _cells.Add(n);
        _cells.Add(start);
        _cells.Reverse();
        Pull(from, endPoint, corners);
        return status;
    }

    private void NextGeneration()
    {
        if (++_generation < int.MaxValue) return;
        foreach (var stamps in new[] { _seen, _closed, _regionSeen, _regionClosed, _allowed }) Array.Clear(stamps);
        _generation = 1;
    }

    /// <summary>A* over regions; the regions of the path found (or of the way towards the region nearest the goal) become the corridor.</summary>
    private void MarkCorridor(int start, int goal)
    {
        int gen = _generation;
        var centre = _grid.RegionCentre;
        var starts = _grid.RegionStart;
        var links = _grid.RegionLinks;
        _heap.Clear();
        _regionG[start] = 0f;
        _regionParent[start] = start;
        _regionSeen[start] = gen;
        _heap.Push(Flat(centre[start], centre[goal]), start);
        int end = start;
        float nearest = float.MaxValue;
        while (_heap.Count > 0)
        {
            int r = _heap.Pop();
            if (_regionClosed[r] == gen) continue;
            _regionClosed[r] = gen;
            float h = Flat(centre[r], centre[goal]);
            if (h < nearest) { nearest = h; end = r; }
            if (r == goal) break;
            for (int k = starts[r]; k < starts[r + 1]; k++)
            {
                int q = links[k];
                if (_regionClosed[q] == gen) continue;
                float g = _regionG[r] + Vector3.Distance(centre[r], centre[q]);
                if (_regionSeen[q] == gen && g >= _regionG[q]) continue;
                _regionG[q] = g;
                _regionParent[q] = r;
                _regionSeen[q] = gen;
                _heap.Push(g + Flat(centre[q], centre[goal]), q);
            }
        }

        _corridor.Clear();
        for (int r = end; ; r = _regionParent[r])
        {
            _corridor.Add(r);
            if (r == start) break;
        }
        foreach (int r in _corridor) _allowed[r] = gen;
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    private NavPathStatus SearchCells(int start, int goal, out int end)
    {
        int gen = _generation;
        var links = _grid.Links;
        var costs = _grid.LinkCost;
        var regionOf = _grid.RegionOf;

        _heap.Clear();
        _g[start] = 0f;
        _parent[start] = start;
        _seen[start] = gen;
        _heap.Push(Heuristic(start, goal), start);
        end = start;
        float nearest = float.MaxValue;

        while (_heap.Count > 0)
        {
            int n = _heap.Pop();
            if (_closed[n] == gen) continue;
            _closed[n] = gen;
            if (n == goal)
            {
                end = goal;
                return NavPathStatus.Complete;
            }
            float hn = Heuristic(n, goal);
            if (hn < nearest) { nearest = hn; end = n; }

            float gn = _g[n];
            for (int k = n * 8, last = k + 8; k < last; k++)
            {
                int m = links[k];
                if (m < 0 || _closed[m] == gen || _allowed[regionOf[m]] != gen) continue;
                float g = gn + costs[k];
                if (_seen[m] == gen && g >= _g[m]) continue;
                _g[m] = g;
                _parent[m] = n;
                _seen[m] = gen;
                // A hair over the true heuristic breaks the many ties of open ground towards the goal.
                _heap.Push(g + Heuristic(m, goal) * 1.001f, m);
            }
        }
        return NavPathStatus.Partial;
    }

    private float Heuristic(int a, int b)
    {
        int dx = Math.Abs(_grid.CellX[a] - _grid.CellX[b]), dz = Math.Abs(_grid.CellZ[a] - _grid.CellZ[b]);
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

    /// <summary>Binary min-heap of nodes by key; a node may sit in it more than once (the stale copies are skipped).</summary>
    private sealed class MinHeap(int capacity)
    {
        private (float Key, int Node)[] _items = new (float, int)[capacity];

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public void Push(float key, int node)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            int i = Count++;
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (_items[parent].Key <= key) break;
                _items[i] = _items[parent];
                i = parent;
            }
            _items[i] = (key, node);
        }

        public int Pop()
        {
            int top = _items[0].Node;
            var item = _items[--Count];
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= Count) break;
                if (child + 1 < Count && _items[child + 1].Key < _items[child].Key) child++;
                if (_items[child].Key >= item.Key) break;
                _items[i] = _items[child];
                i = child;
            }
            if (Count > 0) _items[i] = item;
            return top;
        }
    }
}
