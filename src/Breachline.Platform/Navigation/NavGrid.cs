using System.Numerics;

namespace Breachline.Platform;

/// <summary>
/// The walkable surface as a heightfield: square columns, each holding the heights at which an agent can
/// stand there (several on multi-level maps), linked to the reachable heights of the eight neighbouring
/// columns. A sample stands for the agent's whole cylinder: it has headroom, keeps its radius clear of
/// solids above step height, and has ground under all of it.
/// </summary>
internal sealed class NavGrid
{
    /// <summary>Neighbour directions: four straight, then four diagonal.</summary>
    public static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    public static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    public readonly float CellSize, OriginX, OriginZ, StepHeight;
    public readonly int Width, Depth;

    /// <summary>Samples of column c are ColumnStart[c] up to ColumnStart[c + 1], lowest first.</summary>
    public readonly int[] ColumnStart;
    public readonly float[] Height;
    public readonly int[] ColumnOf;

    /// <summary>Column coordinates of each sample.</summary>
    public readonly int[] CellX, CellZ;

    /// <summary>Eight neighbour samples per sample (see <see cref="Dx"/>), -1 where the way is closed.</summary>
    public readonly int[] Links;

    /// <summary>Length of each link (across and up), beside <see cref="Links"/>.</summary>
    public readonly float[] LinkCost;

    /// <summary>Side of the square blocks of columns the coarse search works on.</summary>
    public const int ClusterCells = 8;

    /// <summary>
    /// Per sample, its region: the samples of one block of columns that are linked to each other within it.
    /// Regions are the nodes of the coarse search; each is connected inside, so a path of linked regions is walkable.
    /// </summary>
    public readonly int[] RegionOf;

    /// <summary>Per region, the mean of its cell centres.</summary>
    public readonly Vector3[] RegionCentre;

    /// <summary>Neighbouring regions of region r: RegionLinks[RegionStart[r]] up to RegionLinks[RegionStart[r + 1]].</summary>
    public readonly int[] RegionStart, RegionLinks;

    private NavGrid(float cellSize, float originX, float originZ, int width, int depth, float step, int[] columnStart, float[] height)
    {
        CellSize = cellSize;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        StepHeight = step;
        ColumnStart = columnStart;
        Height = height;
        ColumnOf = new int[height.Length];
        CellX = new int[height.Length];
        CellZ = new int[height.Length];
        for (int c = 0; c < width * depth; c++)
            for (int i = columnStart[c]; i < columnStart[c + 1]; i++)
            {
                ColumnOf[i] = c;
                CellX[i] = c % width;
                CellZ[i] = c / width;
            }
        Links = BuildLinks();
        LinkCost = new float[Links.Length];
        for (int i = 0; i < Links.Length; i++)
        {
            int j = Links[i];
            if (j < 0) continue;
            float across = i % 8 < 4 ? cellSize : cellSize * MathF.Sqrt(2f), rise = Height[j] - Height[i / 8];
            LinkCost[i] = MathF.Sqrt(across * across + rise * rise);
        }
        (RegionOf, RegionCentre, RegionStart, RegionLinks) = BuildRegions();
    }

    public int Count => Height.Length;

    public Vector3 CellCentre(int sample)
    {
        int c = ColumnOf[sample];
        return new Vector3(OriginX + (c % Width + 0.5f) * CellSize, Height[sample], OriginZ + (c / Width + 0.5f) * CellSize);
    }

    /// <summary>The point of the sample's cell nearest to <paramref name="near"/>, at the sample's height.</summary>
    public Vector3 PointIn(int sample, Vector3 near)
    {
        int c = ColumnOf[sample];
        float x0 = OriginX + c % Width * CellSize, z0 = OriginZ + c / Width * CellSize;
        return new Vector3(Math.Clamp(near.X, x0, x0 + CellSize), Height[sample], Math.Clamp(near.Z, z0, z0 + CellSize));
    }

    private Vector3 Inside(int sample, Vector3 p)
    {
        const float margin = 1e-3f;
        int c = ColumnOf[sample];
        float x0 = OriginX + c % Width * CellSize, z0 = OriginZ + c / Width * CellSize;
        return new Vector3(Math.Clamp(p.X, x0 + margin, x0 + CellSize - margin), p.Y, Math.Clamp(p.Z, z0 + margin, z0 + CellSize - margin));
    }

    // ---- building ----

    public static NavGrid Build(List<Collider> colliders, NavBuildSettings s)
    {
        var walkable = colliders.Where(c => s.Walkable.Contains(c.GameObject.Layer)).SelectMany(ShapeProbe.Of).ToList();
        var solid = colliders.Where(c => s.Walkable.Contains(c.GameObject.Layer) || s.Obstacles.Contains(c.GameObject.Layer)).SelectMany(ShapeProbe.Of).ToList();

        // The grid covers the walkable colliders.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var shape in walkable)
            {
                var box = shape.Bounds;
                minX = MathF.Min(minX, box.Min.X); minZ = MathF.Min(minZ, box.Min.Z);
                maxX = MathF.Max(maxX, box.Max.X); maxZ = MathF.Max(maxZ, box.Max.Z);
            }
        float cs = s.CellSize;
        if (minX > maxX) return new NavGrid(cs, 0f, 0f, 0, 0, s.StepHeight, [0], []);
        float originX = MathF.Floor(minX / cs) * cs, originZ = MathF.Floor(minZ / cs) * cs;
        int width = (int)MathF.Ceiling((maxX - originX) / cs), depth = (int)MathF.Ceiling((maxZ - originZ) / cs);
        if ((long)width * depth > 64_000_000) throw new InvalidOperationException($"a navigation grid of {width} × {depth} cells is too large; use larger cells");

        var raw = new RawSurface(width, depth, cs, originX, originZ);
        float minUp = MathF.Cos(s.MaxSlope * MathEx.Deg2Rad);
        foreach (var shape in walkable) raw.AddTops(shape, minUp);
        raw.Finish();

        var blocked = FindBlocked(raw, solid, s);
        var keep = FindSupported(raw, blocked, s);

        var columnStart = new int[width * depth + 1];
        var heights = new List<float>();
        for (int col = 0; col < width * depth; col++)
        {
            columnStart[col] = heights.Count;
            for (int i = raw.Start[col]; i < raw.Start[col + 1]; i++)
                if (keep[i]) heights.Add(raw.Y[i]);
        }
        columnStart[width * depth] = heights.Count;
        return new NavGrid(cs, originX, originZ, width, depth, s.StepHeight, columnStart, heights.ToArray());
    }

    /// <summary>Samples whose agent cylinder, from step height to full height, meets a solid.</summary>
    private static bool[] FindBlocked(RawSurface raw, List<ShapeProbe> solid, NavBuildSettings s)
    {
        var blocked = new bool[raw.Y.Length];
        float r = MathF.Max(s.AgentRadius, 1e-3f), halfHeight = (s.AgentHeight - s.StepHeight) * 0.5f;
        foreach (var shape in solid)
        {
            {
                var box = shape.Bounds;
                raw.ColumnRange(box.Min.X - r, box.Max.X + r, box.Min.Z - r, box.Max.Z + r, out int x0, out int x1, out int z0, out int z1);
                var upright = UprightBox.Of(shape);
                for (int iz = z0; iz <= z1; iz++)
                    for (int ix = x0; ix <= x1; ix++)
                    {
                        int col = iz * raw.Width + ix;
                        for (int i = raw.Start[col]; i < raw.Start[col + 1]; i++)
                        {
                            float h = raw.Y[i];
                            if (blocked[i] || box.Max.Y <= h + s.StepHeight || box.Min.Y >= h + s.AgentHeight) continue;
                            float x = raw.CentreX(ix), z = raw.CentreZ(iz);
                            blocked[i] = upright is { } b
                                ? b.Touches(x, z, r)
                                : shape.OverlapsUprightCylinder(new Vector3(x, h + s.StepHeight + halfHeight, z), r, halfHeight);
                        }
                    }
            }
        }
        return blocked;
    }

    /// <summary>
    /// A box turned only about the vertical (walls, crates): its bounds give its height exactly, so whether it
    /// meets an upright cylinder comes down to a circle against a rectangle.
    /// </summary>
    private readonly struct UprightBox(float cx, float cz, float cos, float sin, float hx, float hz)
    {
        public static UprightBox? Of(in ShapeProbe shape) =>
            shape.IsUprightBox(out var centre, out var axisX, out var half) ? new UprightBox(centre.X, centre.Y, axisX.X, axisX.Y, half.X, half.Y) : null;

        public bool Touches(float x, float z, float r)
        {
            // Into the box's frame: its local X runs along (cos, sin), its local Z along (-sin, cos).
            float dx = x - cx, dz = z - cz;
            float u = dx * cos + dz * sin, v = -dx * sin + dz * cos;
            float qu = Math.Clamp(u, -hx, hx) - u, qv = Math.Clamp(v, -hz, hz) - v;
            return qu * qu + qv * qv <= r * r;
        }
    }

    /// <summary>Clear samples with ground within a step under every column the agent's radius covers.</summary>
    private static bool[] FindSupported(RawSurface raw, bool[] blocked, NavBuildSettings s)
    {
        var keep = new bool[raw.Y.Length];
        int reach = (int)MathF.Floor(s.AgentRadius / raw.CellSize);
        var disk = new List<(int X, int Z)>();
        for (int dz = -reach; dz <= reach; dz++)
            for (int dx = -reach; dx <= reach; dx++)
                if ((dx * dx + dz * dz) * raw.CellSize * raw.CellSize <= s.AgentRadius * s.AgentRadius && (dx, dz) != (0, 0))
                    disk.Add((dx, dz));

        for (int iz = 0; iz < raw.Depth; iz++)
            for (int ix = 0; ix < raw.Width; ix++)
            {
                int col = iz * raw.Width + ix;
                for (int i = raw.Start[col]; i < raw.Start[col + 1]; i++)
                {
                    if (blocked[i]) continue;
                    float h = raw.Y[i];
                    bool supported = true;
                    foreach (var (dx, dz) in disk)
                    {
                        int nx = ix + dx, nz = iz + dz;
                        if (nx < 0 || nz < 0 || nx >= raw.Width || nz >= raw.Depth || !raw.HasNear(nz * raw.Width + nx, h, s.StepHeight))
                        {
                            supported = false;
                            break;
                        }
                    }
                    keep[i] = supported;
                }
            }
        return keep;
    }

    private int[] BuildLinks()
    {
        var links = new int[Height.Length * 8];
        Array.Fill(links, -1);
        for (int i = 0; i < Height.Length; i++)
        {
            int x = CellX[i], z = CellZ[i];
            for (int d = 0; d < 4; d++) links[i * 8 + d] = Reachable(x + Dx[d], z + Dz[d], Height[i]);
            for (int d = 4; d < 8; d++)
            {
                // A diagonal step needs both straight steps beside it open: no cutting corners.
                int alongX = Dx[d] > 0 ? 0 : 1, alongZ = Dz[d] > 0 ? 2 : 3;
                if (links[i * 8 + alongX] < 0 || links[i * 8 + alongZ] < 0) continue;
                links[i * 8 + d] = Reachable(x + Dx[d], z + Dz[d], Height[i]);
            }
        }
        return links;
    }

    private (int[] Of, Vector3[] Centre, int[] Start, int[] Links) BuildRegions()
    {
        var of = new int[Height.Length];
        Array.Fill(of, -1);
        var centres = new List<Vector3>();
        var queue = new Queue<int>();
        for (int seed = 0; seed < Height.Length; seed++)
        {
            if (of[seed] >= 0) continue;
            int region = centres.Count, bx = CellX[seed] / ClusterCells, bz = CellZ[seed] / ClusterCells, count = 0;
            Vector3 sum = Vector3.Zero;
            of[seed] = region;
            queue.Enqueue(seed);
            while (queue.Count > 0)
            {
                int n = queue.Dequeue();
                sum += CellCentre(n);
                count++;
                for (int k = n * 8; k < n * 8 + 8; k++)
                {
                    int m = Links[k];
                    if (m < 0 || of[m] >= 0 || CellX[m] / ClusterCells != bx || CellZ[m] / ClusterCells != bz) continue;
                    of[m] = region;
                    queue.Enqueue(m);
                }
            }
            centres.Add(sum / count);
        }

        var pairs = new HashSet<long>();
        for (int n = 0; n < Height.Length; n++)
            for (int k = n * 8; k < n * 8 + 8; k++)
                if (Links[k] >= 0 && of[Links[k]] != of[n]) pairs.Add((long)of[n] << 32 | (uint)of[Links[k]]);
        var sorted = pairs.ToArray();
        Array.Sort(sorted);
        var start = new int[centres.Count + 1];
        var links = new int[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            start[(int)(sorted[i] >> 32) + 1]++;
            links[i] = (int)(sorted[i] & 0xFFFFFFFF);
        }
        for (int r = 0; r < centres.Count; r++) start[r + 1] += start[r];
        return (of, centres.ToArray(), start, links);
    }

    /// <summary>The sample of column (x, z) nearest in height to <paramref name="h"/> and within a step of it, or -1.</summary>
    private int Reachable(int x, int z, float h)
    {
        if (x < 0 || z < 0 || x >= Width || z >= Depth) return -1;
        int col = z * Width + x, best = -1;
        float bestGap = StepHeight;
        for (int j = ColumnStart[col]; j < ColumnStart[col + 1]; j++)
        {
            float gap = MathF.Abs(Height[j] - h);
            if (gap <= bestGap) { bestGap = gap; best = j; }
        }
        return best;
    }

    // ---- queries ----

    /// <summary>The sample nearest to <paramref name="p"/> (3D distance to its cell at its height), within <paramref name="maxDistance"/>.</summary>
    public bool Nearest(Vector3 p, float maxDistance, out int sample, out Vector3 point)
    {
        sample = -1;
        point = default;
        if (Count == 0 || !(maxDistance >= 0f)) return false;
        int cx = (int)MathF.Floor((p.X - OriginX) / CellSize), cz = (int)MathF.Floor((p.Z - OriginZ) / CellSize);
        float best = maxDistance;
        int rings = (int)MathF.Min(MathF.Ceiling(maxDistance / CellSize) + 1, Width + Depth + MathF.Abs(cx) + MathF.Abs(cz));
        for (int k = 0; k <= rings; k++)
        {
            // Every cell of ring k lies at least (k - 1) cells away horizontally.
            if ((k - 1) * CellSize > best) break;
            for (int dz = -k; dz <= k; dz++)
            {
                int z = cz + dz;
                if (z < 0 || z >= Depth) continue;
                bool edgeRow = dz == -k || dz == k;
                for (int dx = -k; dx <= k; dx += edgeRow ? 1 : 2 * k)
                {
                    int x = cx + dx;
                    if (x >= 0 && x < Width)
                    {
                        int col = z * Width + x;
                        for (int i = ColumnStart[col]; i < ColumnStart[col + 1]; i++)
                        {
                            Vector3 q = PointIn(i, p);
                            float d = Vector3.Distance(p, q);
                            if (d <= best) { best = d; sample = i; point = q; }
                        }
                    }
                }
            }
        }
        return sample >= 0;
    }

    /// <summary>
    /// Whether an agent can walk the straight line from <paramref name="a"/> (in sample <paramref name="from"/>)
    /// to <paramref name="b"/> (in sample <paramref name="to"/>): every cell it crosses is linked to the last and
    /// lies within a step of the line's height there.
    /// </summary>
    public bool Walkable(int from, Vector3 a, int to, Vector3 b)
    {
        // Points on a cell's edge count as inside their own sample's cell.
        a = Inside(from, a);
        b = Inside(to, b);
        float x0 = (a.X - OriginX) / CellSize, z0 = (a.Z - OriginZ) / CellSize;
        float x1 = (b.X - OriginX) / CellSize, z1 = (b.Z - OriginZ) / CellSize;
        int ix = ColumnOf[from] % Width, iz = ColumnOf[from] / Width;
        int jx = ColumnOf[to] % Width, jz = ColumnOf[to] / Width;
        int stepX = x1 > x0 ? 1 : -1, stepZ = z1 > z0 ? 1 : -1;
        float dx = MathF.Abs(x1 - x0), dz = MathF.Abs(z1 - z0);
        float tMaxX = dx < 1e-9f ? float.PositiveInfinity : (stepX > 0 ? ix + 1 - x0 : x0 - ix) / dx;
        float tMaxZ = dz < 1e-9f ? float.PositiveInfinity : (stepZ > 0 ? iz + 1 - z0 : z0 - iz) / dz;
        float tDeltaX = dx < 1e-9f ? float.PositiveInfinity : 1f / dx, tDeltaZ = dz < 1e-9f ? float.PositiveInfinity : 1f / dz;
        int dirX = stepX > 0 ? 0 : 1, dirZ = stepZ > 0 ? 2 : 3;
        int current = from;
        for (int guard = 0; (ix != jx || iz != jz) && guard < Width + Depth + 2; guard++)
        {
            float t;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: both cells beside it must be open.
                t = tMaxX;
                int viaX = Links[current * 8 + dirX], viaZ = Links[current * 8 + dirZ];
                if (viaX < 0 || viaZ < 0) return false;
                current = Links[viaX * 8 + dirZ];
                ix += stepX; iz += stepZ;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                t = tMaxX;
                current = Links[current * 8 + dirX];
                ix += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                t = tMaxZ;
                current = Links[current * 8 + dirZ];
                iz += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (current < 0 || t > 1f + 1e-4f) return false;
            if (MathF.Abs(a.Y + (b.Y - a.Y) * t - Height[current]) > StepHeight) return false;
        }
        return current == to;
    }

    /// <summary>Surface samples before clearance and support are checked, column by column.</summary>
    private sealed class RawSurface(int width, int depth, float cellSize, float originX, float originZ)
    {
        public readonly int Width = width, Depth = depth;
        public readonly float CellSize = cellSize;
        private readonly List<(int Column, float Y)> _tops = new();
        public int[] Start = [];
        public float[] Y = [];

        public float CentreX(int ix) => originX + (ix + 0.5f) * CellSize;
        public float CentreZ(int iz) => originZ + (iz + 0.5f) * CellSize;

        /// <summary>Columns whose centres lie in the rectangle, clipped to the grid (empty when outside).</summary>
        public void ColumnRange(float minX, float maxX, float minZ, float maxZ, out int x0, out int x1, out int z0, out int z1)
        {
            x0 = Math.Max(0, (int)MathF.Ceiling((minX - originX) / CellSize - 0.5f));
            x1 = Math.Min(Width - 1, (int)MathF.Floor((maxX - originX) / CellSize - 0.5f));
            z0 = Math.Max(0, (int)MathF.Ceiling((minZ - originZ) / CellSize - 0.5f));
            z1 = Math.Min(Depth - 1, (int)MathF.Floor((maxZ - originZ) / CellSize - 0.5f));
        }

        /// <summary>Where vertical lines through the column centres first meet the shape from above, if the face there is walkable.</summary>
        public void AddTops(in ShapeProbe shape, float minUp)
        {
            var box = shape.Bounds;
            ColumnRange(box.Min.X, box.Max.X, box.Min.Z, box.Max.Z, out int x0, out int x1, out int z0, out int z1);
            if (shape.IsTriangle(out var a, out var b, out var c))
            {
                var n = Vector3.Cross(b - a, c - a);
                float len = n.Length();
                if (len < 1e-12f || n.Y / len < minUp) return;
                for (int iz = z0; iz <= z1; iz++)
                    for (int ix = x0; ix <= x1; ix++)
                        if (HeightOnTriangle(CentreX(ix), CentreZ(iz), a, b, c, out float y)) _tops.Add((iz * Width + ix, y));
                return;
            }
            if (UprightBox.Of(shape) is { } upright)
            {
                // A flat top: every column over the box stands at its top face.
                for (int iz = z0; iz <= z1; iz++)
                    for (int ix = x0; ix <= x1; ix++)
                        if (upright.Touches(CentreX(ix), CentreZ(iz), 0f)) _tops.Add((iz * Width + ix, box.Max.Y));
                return;
            }
            float top = box.Max.Y + 1f, reach = box.Max.Y - box.Min.Y + 2f;
            for (int iz = z0; iz <= z1; iz++)
                for (int ix = x0; ix <= x1; ix++)
                {
                    if (shape.RayDown(new Vector3(CentreX(ix), top, CentreZ(iz)), reach, out float lambda, out var normal) && normal.Y >= minUp)
                        _tops.Add((iz * Width + ix, top - lambda));
                }
        }

        private static bool HeightOnTriangle(float x, float z, Vector3 a, Vector3 b, Vector3 c, out float y)
        {
            y = 0f;
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            if (MathF.Abs(d) < 1e-12f) return false;
            float u = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float v = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            float w = 1f - u - v;
            if (u < 0f || v < 0f || w < 0f) return false;
            y = u * a.Y + v * b.Y + w * c.Y;
            return true;
        }

        /// <summary>Groups the tops by column, lowest first, merging tops that lie within 5 cm (the higher stays).</summary>
        public void Finish()
        {
            // Bucket the tops by column, then order and merge each (short) column.
            int columns = Width * Depth;
            var bucket = new int[columns + 1];
            foreach (var (column, _) in _tops) bucket[column + 1]++;
            for (int c = 0; c < columns; c++) bucket[c + 1] += bucket[c];
            var sorted = new float[_tops.Count];
            var fill = (int[])bucket.Clone();
            foreach (var (column, y) in _tops) sorted[fill[column]++] = y;

            var start = new int[columns + 1];
            int count = 0;
            for (int c = 0; c < columns; c++)
            {
                start[c] = count;
                var span = sorted.AsSpan(bucket[c], bucket[c + 1] - bucket[c]);
                span.Sort();
                foreach (float y in span)
                {
                    if (count > start[c] && y - sorted[count - 1] < 0.05f) sorted[count - 1] = y;
                    else sorted[count++] = y;
                }
            }
            start[columns] = count;
            Start = start;
            Y = sorted.AsSpan(0, count).ToArray();
            _tops.Clear();
        }

        /// <summary>Whether the column has ground within <paramref name="step"/> of height <paramref name="h"/>.</summary>
        public bool HasNear(int col, float h, float step)
        {
            for (int i = Start[col]; i < Start[col + 1]; i++)
                if (MathF.Abs(Y[i] - h) <= step) return true;
            return false;
        }
    }
}
