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
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _openStamp;
    private readonly int[] _closedStamp;
    private int _generation;
    private int[] _heapNode = new int[1024];
    private float[] _heapF = new float[1024];
    private int _heapCount;
    private readonly List<int> _cells = new(512);
    private readonly List<int> _turns = new(128);

    public GridPathfinder(NavGrid grid)
    {
        _grid = grid;
        int n = grid.CellCount;
        _g = new float[n];
        _parent = new int[n];
        _openStamp = new int[n];
        _closedStamp = new int[n];
    }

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
        for (int c = t; ; c = _parent[c])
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

    private int NearestInRegion(Vector3 p, int region)
    {
        var grid = _grid;
        float best = float.MaxValue;
        int bestCell = -1;
        int w = grid.Width;
        float ox = grid.Origin.X, oz = grid.Origin.Z, cs = grid.CellSize;
        for (int i = 0; i < grid.CellCount; i++)
        {
            if (grid.Region[i] != region) continue;
            float cx = ox + (i % w + 0.5f) * cs - p.X, cz = oz + (i / w + 0.5f) * cs - p.Z;
            float d = cx * cx + cz * cz;
            if (d < best) { best = d; bestCell = i; }
        }
        return bestCell;
    }

    private bool Search(int s, int t)
    {
        var grid = _grid;
        int w = grid.Width, depth = grid.Depth;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
            _generation = 1;
        }
        int gen = _generation;
        int tx = t % w, tz = t / w;
        _heapCount = 0;
        _g[s] = 0f;
        _parent[s] = s;
        _openStamp[s] = gen;
        Push(s, Heuristic(s % w, s / w, tx, tz));
        int expanded = 0;
        var walk = grid.Walkable;
        var heights = grid.Heights;
        float step = grid.StepHeight;
        while (_heapCount > 0)
        {
            int n = Pop();
            if (_closedStamp[n] == gen) continue;
            _closedStamp[n] = gen;
            expanded++;
            if (n == t) { LastExpanded = expanded; return true; }
            int nx = n % w, nz = n / w;
            float gn = _g[n];
            float hn = heights[n];
            bool east = nx + 1 < w && Link(walk, heights, hn, n + 1, step);
            bool west = nx > 0 && Link(walk, heights, hn, n - 1, step);
            bool north = nz + 1 < depth && Link(walk, heights, hn, n + w, step);
            bool south = nz > 0 && Link(walk, heights, hn, n - w, step);
            if (east) Relax(n + 1, gn + 1f, nx + 1, nz, tx, tz, n, gen);
            if (west) Relax(n - 1, gn + 1f, nx - 1, nz, tx, tz, n, gen);
            if (north) Relax(n + w, gn + 1f, nx, nz + 1, tx, tz, n, gen);
            if (south) Relax(n - w, gn + 1f, nx, nz - 1, tx, tz, n, gen);
            if (east && north && Link(walk, heights, hn, n + w + 1, step)) Relax(n + w + 1, gn + Sqrt2, nx + 1, nz + 1, tx, tz, n, gen);
            if (west && north && Link(walk, heights, hn, n + w - 1, step)) Relax(n + w - 1, gn + Sqrt2, nx - 1, nz + 1, tx, tz, n, gen);
            if (east && south && Link(walk, heights, hn, n - w + 1, step)) Relax(n - w + 1, gn + Sqrt2, nx + 1, nz - 1, tx, tz, n, gen);
            if (west && south && Link(walk, heights, hn, n - w - 1, step)) Relax(n - w - 1, gn + Sqrt2, nx - 1, nz - 1, tx, tz, n, gen);
        }
        LastExpanded = expanded;
        return false;
    }

    private static bool Link(bool[] walk, float[] heights, float h, int m, float step) =>
        walk[m] && MathF.Abs(heights[m] - h) <= step;

    private void Relax(int m, float cost, int mx, int mz, int tx, int tz, int from, int gen)
    {
        if (_closedStamp[m] == gen) return;
        if (_openStamp[m] == gen && cost >= _g[m]) return;
        _openStamp[m] = gen;
        _g[m] = cost;
        _parent[m] = from;
        Push(m, cost + Heuristic(mx, mz, tx, tz));
    }

    private static float Heuristic(int x, int z, int tx, int tz)
    {
        int dx = Math.Abs(x - tx), dz = Math.Abs(z - tz);
        int mn = Math.Min(dx, dz), mx = Math.Max(dx, dz);
        // A hair above the true octile distance breaks ties toward the goal.
        return (mx + (Sqrt2 - 1f) * mn) * 1.001f;
    }

    private void Push(int node, float f)
    {
        if (_heapCount == _heapNode.Length)
        {
            Array.Resize(ref _heapNode, _heapNode.Length * 2);
            Array.Resize(ref _heapF, _heapF.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapF[p] <= f) break;
            _heapNode[i] = _heapNode[p];
            _heapF[i] = _heapF[p];
            i = p;
        }
        _heapNode[i] = node;
        _heapF[i] = f;
    }

    private int Pop()
    {
        int top = _heapNode[0];
        int last = --_heapCount;
        if (last > 0)
        {
            int node = _heapNode[last];
            float f = _heapF[last];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= last) break;
                if (c + 1 < last && _heapF[c + 1] < _heapF[c]) c++;
                if (_heapF[c] >= f) break;
                _heapNode[i] = _heapNode[c];
                _heapF[i] = _heapF[c];
                i = c;
            }
            _heapNode[i] = node;
            _heapF[i] = f;
        }
        return top;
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
