using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// A* over a <see cref="NavGrid"/> (eight neighbours, no corner cutting, octile heuristic) with
/// line-of-sight smoothing. Every buffer is kept between searches; generation stamps replace
/// clearing, so a search costs only the cells it touches.
/// </summary>
internal sealed class GridPathfinder
{
    private const float Sqrt2 = 1.41421356f;
    private readonly NavGrid _grid;
    private readonly CellState[] _state;
    private int _generation;
    private int _heapCount;
    private readonly ulong _rowMagic;
    private readonly List<int> _cells = new(512);
    private readonly List<int> _turns = new(128);

    public GridPathfinder(NavGrid grid)
    {
        _grid = grid;
        int n = grid.CellCount;
        _state = new CellState[n];
        _rowMagic = ((1UL << 32) + (ulong)grid.Width - 1) / (ulong)grid.Width;
    }

    /// <summary>Row of a cell index without a division (exact for grids up to 2^22 cells).</summary>
    private int RowOf(int n) => (int)(((ulong)n * _rowMagic) >> 32);

    /// <summary>Cells expanded by the last search (for diagnostics and benchmarks).</summary>
    public int LastExpanded { get; private set; }

    public NavPathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        var grid = _grid;
        if (!grid.FindNearestCell(start, grid.CellSize * 2f, grid.StepHeight + 1.5f, out int s))
            return NavPathStatus.Invalid;
        int region = grid.Region[s];
        bool complete = true;
        if (!grid.FindNearestCell(goal, grid.CellSize * 2f, -1f, out int t) || grid.Region[t] != region)
        {
            complete = false;
            t = NearestInRegion(goal, region);
            if (t < 0) t = s;
        }
        if (!Search(s, t)) return NavPathStatus.Invalid;

        _cells.Clear();
        for (int c = t; ; c = _state[c].Parent)
        {
            _cells.Add(c);
            if (c == s) break;
        }
        _cells.Reverse();
        Smooth();

        corners.Add(start);
        for (int i = 1; i < _turns.Count - 1; i++) corners.Add(grid.CellCenter(_turns[i]));
        if (complete)
        {
            var end = goal;
            if (grid.CellOf(goal, out _, out _)) end.Y = grid.SampleHeight(goal);
            corners.Add(end);
        }
        else
        {
            corners.Add(grid.CellCenter(t));
        }
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>
    /// The cell of a region nearest to p: square rings around p out to a few dozen metres, then
    /// (for a goal far from every cell of the region) the whole grid.
    /// </summary>
    private int NearestInRegion(Vector3 p, int region)
    {
        var grid = _grid;
        int w = grid.Width, d = grid.Depth;
        float ox = grid.Origin.X, oz = grid.Origin.Z, cs = grid.CellSize;
        int cx = (int)MathF.Floor((p.X - ox) / cs), cz = (int)MathF.Floor((p.Z - oz) / cs);
        float best = float.MaxValue;
        int bestCell = -1;
        int maxRing = Math.Min(Math.Max(w, d), (int)(48f / cs) + 1);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            for (int dz = -ring; dz <= ring; dz++)
            {
                int z = cz + dz;
                if ((uint)z >= (uint)d) continue;
                int step = Math.Abs(dz) == ring ? 1 : 2 * ring;
                for (int dx = -ring; dx <= ring; dx += Math.Max(1, step))
                {
                    int x = cx + dx;
                    if ((uint)x >= (uint)w) continue;
                    int i = z * w + x;
                    if (grid.Region[i] != region) continue;
                    float ex = ox + (x + 0.5f) * cs - p.X, ez = oz + (z + 0.5f) * cs - p.Z;
                    float dd = ex * ex + ez * ez;
                    if (dd < best) { best = dd; bestCell = i; }
                }
            }
            // Cells of later rings lie at least ring × cell away.
            if (bestCell >= 0 && ring * cs >= MathF.Sqrt(best)) return bestCell;
        }
        if (bestCell >= 0) return bestCell;
        for (int i = 0; i < grid.CellCount; i++)
        {
            if (grid.Region[i] != region) continue;
            float ex = ox + (i % w + 0.5f) * cs - p.X, ez = oz + (i / w + 0.5f) * cs - p.Z;
            float dd = ex * ex + ez * ez;
            if (dd < best) { best = dd; bestCell = i; }
        }
        return bestCell;
    }

    private struct CellState
    {
        public int Open;
        public int Closed;
        public float G;
        public int Parent;
    }

    private bool Search(int s, int t)
    {
        var grid = _grid;
        int w = grid.Width;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_state);
            _generation = 1;
        }
        int gen = _generation;
        int tz = RowOf(t), tx = t - tz * w;
        ClearOpen();
        var state = _state;
        state[s] = new CellState { Open = gen, Closed = 0, G = 0f, Parent = s };
        int sz0 = RowOf(s);
        Push(s, Heuristic(s - sz0 * w, sz0, tx, tz));
        int expanded = 0;
        var links = grid.Links;
        while (_heapCount > 0)
        {
            int n = Pop();
            ref var sn = ref state[n];
            if (sn.Closed == gen) continue;
            sn.Closed = gen;
            expanded++;
            if (n == t) { LastExpanded = expanded; return true; }
            int nz = RowOf(n), nx = n - nz * w;
            float gn = sn.G;
            int bits = links[n];
            if ((bits & 1) != 0) Relax(n + 1, gn + 1f, nx + 1, nz, tx, tz, n, gen);
            if ((bits & 2) != 0) Relax(n - 1, gn + 1f, nx - 1, nz, tx, tz, n, gen);
            if ((bits & 4) != 0) Relax(n + w, gn + 1f, nx, nz + 1, tx, tz, n, gen);
            if ((bits & 8) != 0) Relax(n - w, gn + 1f, nx, nz - 1, tx, tz, n, gen);
            if ((bits & 16) != 0) Relax(n + w + 1, gn + Sqrt2, nx + 1, nz + 1, tx, tz, n, gen);
            if ((bits & 32) != 0) Relax(n + w - 1, gn + Sqrt2, nx - 1, nz + 1, tx, tz, n, gen);
            if ((bits & 64) != 0) Relax(n - w + 1, gn + Sqrt2, nx + 1, nz - 1, tx, tz, n, gen);
            if ((bits & 128) != 0) Relax(n - w - 1, gn + Sqrt2, nx - 1, nz - 1, tx, tz, n, gen);
        }
        LastExpanded = expanded;
        return false;
    }

    private void Relax(int m, float cost, int mx, int mz, int tx, int tz, int from, int gen)
    {
        ref var sm = ref _state[m];
        if (sm.Closed == gen) return;
        if (sm.Open == gen && cost >= sm.G) return;
        sm.Open = gen;
        sm.G = cost;
        sm.Parent = from;
        Push(m, cost + Heuristic(mx, mz, tx, tz));
    }

    private static float Heuristic(int x, int z, int tx, int tz)
    {
        int dx = Math.Abs(x - tx), dz = Math.Abs(z - tz);
        int mn = Math.Min(dx, dz), mx = Math.Max(dx, dz);
        // A hair above the true octile distance breaks ties toward the goal.
        return (mx + (Sqrt2 - 1f) * mn) * 1.001f;
    }

    // Open list: a ring of buckets of 1/8 cell of estimated total cost. With a consistent
    // heuristic every open entry lies within a few cells of cost above the cheapest one, so a
    // short ring holds them all and push and pop take constant time. Entries in one bucket
    // leave last-in first-out, which favours the deeper (closer to the goal) ones.
    private const int BucketScale = 8;
    private const int BucketCount = 128;
    private readonly int[] _bucketHead = new int[BucketCount];
    private int[] _entryNode = new int[4096];
    private int[] _entryNext = new int[4096];
    private int _entryCount;
    private int _minKey;

    private void ClearOpen()
    {
        Array.Fill(_bucketHead, -1);
        _entryCount = 0;
        _heapCount = 0;
        _minKey = int.MaxValue;
    }

    private void Push(int node, float f)
    {
        int key = (int)(f * BucketScale);
        if (_entryCount == _entryNode.Length)
        {
            Array.Resize(ref _entryNode, _entryNode.Length * 2);
            Array.Resize(ref _entryNext, _entryNext.Length * 2);
        }
        if (_heapCount == 0 || key < _minKey) _minKey = key;
        int e = _entryCount++;
        int b = key & (BucketCount - 1);
        _entryNode[e] = node;
        _entryNext[e] = _bucketHead[b];
        _bucketHead[b] = e;
        _heapCount++;
    }

    private int Pop()
    {
        int b = _minKey & (BucketCount - 1);
        while (_bucketHead[b] < 0)
        {
            _minKey++;
            b = _minKey & (BucketCount - 1);
        }
        int e = _bucketHead[b];
        _bucketHead[b] = _entryNext[e];
        _heapCount--;
        return _entryNode[e];
    }

    /// <summary>Keeps the cells where the path turns, then drops every turn that line of sight skips.</summary>
    private void Smooth()
    {
        var grid = _grid;
        int w = grid.Width;
        _turns.Clear();
        int count = _cells.Count;
        _turns.Add(_cells[0]);
        for (int i = 1; i < count - 1; i++)
        {
            int a = _cells[i - 1], b = _cells[i], c = _cells[i + 1];
            if (b - a != c - b) _turns.Add(b);
        }
        if (count > 1) _turns.Add(_cells[count - 1]);
        if (_turns.Count <= 2) return;

        int write = 1, anchor = 0;
        for (int i = 2; i < _turns.Count; i++)
        {
            int a = _turns[anchor], b = _turns[i];
            if (!LineOfSight(grid, a % w, a / w, b % w, b / w))
            {
                _turns[write++] = _turns[i - 1];
                anchor = i - 1;
            }
        }
        _turns[write++] = _turns[^1];
        _turns.RemoveRange(write, _turns.Count - write);
    }

    /// <summary>Walks the cells a straight line between two cell centres crosses; all must connect.</summary>
    internal static bool LineOfSight(NavGrid grid, int ax, int az, int bx, int bz)
    {
        int w = grid.Width;
        float dx = bx - ax, dz = bz - az;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int prev = az * w + ax;
        if (!grid.Walkable[prev]) return false;
        if (len < 1e-6f) return true;
        dx /= len; dz /= len;
        var dda = new GridDda(ax + 0.5f, az + 0.5f, dx, dz, 1f, w, grid.Depth, 0f, len);
        while (dda.Next(out int i, out int j, out _, out _))
        {
            int c = j * w + i;
            if (c == prev) continue;
            if (!grid.Connected(prev, c)) return false;
            prev = c;
            if (i == bx && j == bz) break;
        }
        return true;
    }
}
