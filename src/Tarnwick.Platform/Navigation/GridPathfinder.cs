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
        LastExpanded = 0;
        if (!Route(s, t)) return NavPathStatus.Invalid;
        _startCell = InCell(start, s);
        _exactGoal = complete && grid.CellOf(goal, out int gx, out int gz) && gz * grid.Width + gx == t;
        _goalCell = _exactGoal ? InCell(goal, t) : default;
        Smooth();

        corners.Add(start);
        if (_viaStartCentre) corners.Add(grid.CellCenter(_turns[0]));
        for (int i = 1; i < _turns.Count - 1; i++) corners.Add(grid.CellCenter(_turns[i]));
        if (complete)
        {
            if (_viaGoalCentre) corners.Add(grid.CellCenter(_turns[^1]));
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

    /// <summary>The cells from s to t into <see cref="_cells"/>: over the cluster graph when the way is long.</summary>
    private bool Route(int s, int t)
    {
        var grid = _grid;
        int w = grid.Width;
        _cells.Clear();
        var hc = grid.Clusters;
        if (hc == null || Octile(s, t) < 2 * NavClusters.Size)
        {
            // Near goals are searched directly (the best path, where portals would bend it); one
            // behind a long wall may flood too far, so the search gives up early and the cluster
            // graph takes over.
            if (Search(s, t, 0, 0, w, grid.Depth, hc == null ? int.MaxValue : 8000)) { AppendChain(s, t); return true; }
            if (hc == null) return false;
        }
        if (Hierarchical(hc, s, t)) return true;
        _cells.Clear();
        if (!Search(s, t, 0, 0, w, grid.Depth, int.MaxValue)) return false;
        AppendChain(s, t);
        return true;
    }


    private float Octile(int a, int b)
    {
        int w = _grid.Width;
        int az = RowOf(a), ax = a - az * w, bz = RowOf(b), bx = b - bz * w;
        return Heuristic(ax, az, bx, bz);
    }

    /// <summary>Appends the searched chain s..t (the last search's parents) to the cells, without repeating a joint.</summary>
    private void AppendChain(int s, int t)
    {
        int from = _cells.Count;
        for (int c = t; ; c = _state[c].Parent)
        {
            _cells.Add(c);
            if (c == s) break;
        }
        _cells.Reverse(from, _cells.Count - from);
        if (from > 0 && _cells[from - 1] == _cells[from]) _cells.RemoveAt(from);
    }

    // ---- the cluster graph ----
    private float[] _nodeG = Array.Empty<float>();
    private int[] _nodeOpen = Array.Empty<int>(), _nodeClosed = Array.Empty<int>(), _nodeParent = Array.Empty<int>();
    private float[] _startCost = Array.Empty<float>(), _goalCost = Array.Empty<float>();
    private int[] _startGen = Array.Empty<int>(), _goalGen = Array.Empty<int>();
    private int _nodeGeneration;
    private readonly PriorityQueue<int, float> _nodeOpenList = new(256);
    private readonly List<int> _route = new(128);

    private bool Hierarchical(NavClusters hc, int s, int t)
    {
        var grid = _grid;
        int w = grid.Width, d = grid.Depth;
        int n = hc.NodeCount;
        if (_nodeG.Length < n + 2)
        {
            _nodeG = new float[n + 2];
            _nodeOpen = new int[n + 2];
            _nodeClosed = new int[n + 2];
            _nodeParent = new int[n + 2];
            _startCost = new float[n];
            _goalCost = new float[n];
            _startGen = new int[n];
            _goalGen = new int[n];
        }
        if (_nodeGeneration > int.MaxValue - 64)
        {
            Array.Clear(_nodeOpen); Array.Clear(_nodeClosed); Array.Clear(_startGen); Array.Clear(_goalGen);
            _nodeGeneration = 0;
        }
        int flags = ++_nodeGeneration;
        int sz = RowOf(s), sx = s - sz * w, tz = RowOf(t), tx = t - tz * w;
        int cs = hc.ClusterOf(sx, sz), ct = hc.ClusterOf(tx, tz);
        hc.Rect(cs, w, d, out int sx0, out int sz0, out int sx1, out int sz1);
        hc.Rect(ct, w, d, out int tx0, out int tz0, out int tx1, out int tz1);
        if (cs == ct && Search(s, t, sx0, sz0, sx1, sz1, int.MaxValue)) { AppendChain(s, t); return true; }

        // The start and the goal join the portals of their clusters at the straight-line
        // distance, a guess that is never too long. Where the guess leads to a portal the start
        // cannot reach inside its cluster (or one that cannot reach the goal inside the goal's),
        // that cluster is flooded once for the true costs and the search runs again: rare, and
        // far cheaper than flooding both clusters every time.
        for (int i = hc.ClusterStart[cs]; i < hc.ClusterStart[cs + 1]; i++)
        {
            int node = hc.ClusterNodes[i];
            _startCost[node] = Octile(s, hc.NodeCell[node]);
            _startGen[node] = flags;
        }
        for (int i = hc.ClusterStart[ct]; i < hc.ClusterStart[ct + 1]; i++)
        {
            int node = hc.ClusterNodes[i];
            _goalCost[node] = Octile(hc.NodeCell[node], t);
            _goalGen[node] = flags;
        }

        int S = n, T = n + 1;
        bool startExact = false, goalExact = false;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (!NodeSearch(hc, s, t, cs, S, T, flags)) return false;
            _route.Clear();
            for (int u = _nodeParent[T]; u != S; u = _nodeParent[u]) _route.Add(u);
            _route.Reverse();
            int first = _route[0], lastNode = _route[^1];
            // The two ends first: where a guess was wrong, strike the portal off and search again.
            _cells.Clear();
            if (!Search(s, hc.NodeCell[first], sx0, sz0, sx1, sz1, int.MaxValue))
            {
                if (startExact) return false;
                ExactCosts(hc, s, cs, sx0, sz0, sx1, sz1, _startCost, _startGen, flags);
                startExact = true;
                continue;
            }
            AppendChain(s, hc.NodeCell[first]);
            if (!Search(hc.NodeCell[lastNode], t, tx0, tz0, tx1, tz1, int.MaxValue))
            {
                if (goalExact) return false;
                ExactCosts(hc, t, ct, tx0, tz0, tx1, tz1, _goalCost, _goalGen, flags);
                goalExact = true;
                continue;
            }
            _tail.Clear();
            for (int c = t; ; c = _state[c].Parent)
            {
                _tail.Add(c);
                if (c == hc.NodeCell[lastNode]) break;
            }

            // Each step between two nodes of one cluster is searched inside that cluster only.
            int prev = hc.NodeCell[first], prevCluster = hc.NodeCluster[first];
            for (int i = 1; i < _route.Count; i++)
            {
                int cell = hc.NodeCell[_route[i]], cluster = hc.NodeCluster[_route[i]];
                if (cell == prev) continue;
                if (cluster != prevCluster) _cells.Add(cell); // a step across the shared edge
                else
                {
                    hc.Rect(cluster, w, d, out int x0, out int z0, out int x1, out int z1);
                    if (!Search(prev, cell, x0, z0, x1, z1, int.MaxValue)) return false;
                    AppendChain(prev, cell);
                }
                prev = cell;
                prevCluster = cluster;
            }
            for (int i = _tail.Count - 1; i >= 0; i--)
                if (_cells[^1] != _tail[i]) _cells.Add(_tail[i]);
            return true;
        }
        return false;
    }

    private readonly List<int> _tail = new(256);

    /// <summary>True costs from a cell to its cluster's portals (links are two-way, so also from them to it).</summary>
    private void ExactCosts(NavClusters hc, int from, int cluster, int x0, int z0, int x1, int z1, float[] cost, int[] gen, int flags)
    {
        Search(from, -1, x0, z0, x1, z1, int.MaxValue);
        for (int i = hc.ClusterStart[cluster]; i < hc.ClusterStart[cluster + 1]; i++)
        {
            int node = hc.ClusterNodes[i], cell = hc.NodeCell[node];
            bool reached = _state[cell].Closed == _generation;
            gen[node] = reached ? flags : 0;
            if (reached) cost[node] = _state[cell].G;
        }
    }

    /// <summary>A* over the cluster graph from S (the start) to T (the goal).</summary>
    private bool NodeSearch(NavClusters hc, int s, int t, int cs, int S, int T, int flags)
    {
        int gen = ++_nodeGeneration;
        var open = _nodeOpenList;
        open.Clear();
        _nodeG[S] = 0f; _nodeOpen[S] = gen; _nodeParent[S] = -1;
        open.Enqueue(S, Octile(s, t));
        while (open.TryDequeue(out int u, out _))
        {
            if (_nodeClosed[u] == gen) continue;
            _nodeClosed[u] = gen;
            if (u == T) return _nodeParent[T] != S;
            float g = _nodeG[u];
            if (u == S)
            {
                for (int i = hc.ClusterStart[cs]; i < hc.ClusterStart[cs + 1]; i++)
                {
                    int node = hc.ClusterNodes[i];
                    if (_startGen[node] == flags) RelaxNode(node, u, g + _startCost[node], t, gen, T);
                }
                continue;
            }
            for (int e = hc.EdgeStart[u]; e < hc.EdgeStart[u + 1]; e++) RelaxNode(hc.EdgeTo[e], u, g + hc.EdgeCost[e], t, gen, T);
            if (_goalGen[u] == flags) RelaxNode(T, u, g + _goalCost[u], t, gen, T);
        }
        return false;
    }

    private void RelaxNode(int m, int from, float cost, int t, int gen, int goalNode)
    {
        if (_nodeClosed[m] == gen) return;
        if (_nodeOpen[m] == gen && cost >= _nodeG[m]) return;
        _nodeOpen[m] = gen;
        _nodeG[m] = cost;
        _nodeParent[m] = from;
        var hc = _grid.Clusters!;
        _nodeOpenList.Enqueue(m, cost + (m == goalNode ? 0f : Octile(hc.NodeCell[m], t)));
    }

    private int _rx0, _rz0, _rw, _rd;
    private bool _flood;

    /// <summary>
    /// A* from s to t over the cells of a rectangle (x0..x1, z0..z1 exclusive), giving up after
    /// maxExpanded cells. With t = -1 it floods the rectangle instead (shortest ways from s).
    /// </summary>
    private bool Search(int s, int t, int x0, int z0, int x1, int z1, int maxExpanded)
    {
        var grid = _grid;
        int w = grid.Width;
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_state);
            _generation = 1;
        }
        int gen = _generation;
        _rx0 = x0; _rz0 = z0; _rw = x1 - x0; _rd = z1 - z0;
        _flood = t < 0;
        int tz = _flood ? 0 : RowOf(t), tx = _flood ? 0 : t - tz * w;
        ClearOpen();
        var state = _state;
        state[s] = new CellState { Open = gen, Closed = 0, G = 0f, Parent = s };
        int sz0 = RowOf(s);
        Push(s, _flood ? 0f : Heuristic(s - sz0 * w, sz0, tx, tz));
        int expanded = 0;
        var links = grid.Links;
        while (_heapCount > 0)
        {
            int n = Pop();
            ref var sn = ref state[n];
            if (sn.Closed == gen) continue;
            sn.Closed = gen;
            expanded++;
            if (n == t) { LastExpanded += expanded; return true; }
            if (expanded > maxExpanded) break;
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
        LastExpanded += expanded;
        return false;
    }

    private void Relax(int m, float cost, int mx, int mz, int tx, int tz, int from, int gen)
    {
        if ((uint)(mx - _rx0) >= (uint)_rw || (uint)(mz - _rz0) >= (uint)_rd) return;
        ref var sm = ref _state[m];
        if (sm.Closed == gen) return;
        if (sm.Open == gen && cost >= sm.G) return;
        sm.Open = gen;
        sm.G = cost;
        sm.Parent = from;
        Push(m, _flood ? cost : cost + Heuristic(mx, mz, tx, tz));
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
    private int[] _entryNode = new int[16384];
    private int[] _entryNext = new int[16384];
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
        if (_turns.Count > 2) Gallop(grid, w);
        // The first and last legs run from the agent's own position and to the exact goal; where
        // such a leg clips a blocked corner, it goes by the centre of the end cell instead.
        _viaStartCentre = _turns.Count > 1 && !Sees(grid, w, 0, 1);
        _viaGoalCentre = _exactGoal && _turns.Count > 1 && !Sees(grid, w, _turns.Count - 2, _turns.Count - 1);
    }

    private bool _viaStartCentre, _viaGoalCentre;

    private void Gallop(NavGrid grid, int w)
    {

        // From each kept turn, the farthest turn it sees: galloping out (1, 2, 4, ... ahead) then
        // halving back, so a long path costs a few sight tests per kept turn rather than one per
        // turn. Every kept segment is tested, so the path stays walkable.
        int write = 1, anchor = 0, last = _turns.Count - 1;
        while (anchor < last)
        {
            int good = anchor + 1, step = 1, bad = -1;
            while (true)
            {
                int probe = Math.Min(last, anchor + step * 2);
                if (probe <= good) break;
                if (Sees(grid, w, anchor, probe)) { good = probe; step *= 2; if (probe == last) break; }
                else { bad = probe; break; }
            }
            if (bad > 0)
            {
                while (bad - good > 1)
                {
                    int mid = (good + bad) / 2;
                    if (Sees(grid, w, anchor, mid)) good = mid; else bad = mid;
                }
            }
            _turns[write++] = _turns[good];
            anchor = good;
        }
        _turns.RemoveRange(write, _turns.Count - write);
    }

    /// <summary>
    /// Sight between two turns. The first turn stands for the agent's own position and the last
    /// (on a complete path) for the exact goal, not their cells' centres: the agent walks from and
    /// to those points, and a line from a centre can miss a corner that the true line clips.
    /// </summary>
    private bool Sees(NavGrid grid, int w, int ia, int ib)
    {
        int a = _turns[ia], b = _turns[ib];
        float ax = a % w + 0.5f, az = a / w + 0.5f, bx = b % w + 0.5f, bz = b / w + 0.5f;
        if (ia == 0) { ax = _startCell.X; az = _startCell.Y; }
        if (ib == _turns.Count - 1 && _exactGoal) { bx = _goalCell.X; bz = _goalCell.Y; }
        return LineOfSight(grid, ax, az, bx, bz);
    }

    private Vector2 _startCell, _goalCell;
    private bool _exactGoal;

    /// <summary>A world position in cell units, kept inside its cell (so a point on an edge stays in the cell it was found in).</summary>
    private Vector2 InCell(Vector3 p, int cell)
    {
        var g = _grid;
        int w = g.Width, cz = cell / w, cx = cell - cz * w;
        float fx = (p.X - g.Origin.X) / g.CellSize, fz = (p.Z - g.Origin.Z) / g.CellSize;
        return new Vector2(Math.Clamp(fx, cx + 0.001f, cx + 0.999f), Math.Clamp(fz, cz + 0.001f, cz + 0.999f));
    }

    /// <summary>Walks the cells a straight line between two cell centres crosses; all must connect.</summary>
    internal static bool LineOfSight(NavGrid grid, int ax, int az, int bx, int bz) =>
        LineOfSight(grid, ax + 0.5f, az + 0.5f, bx + 0.5f, bz + 0.5f);

    /// <summary>The same for a line between two points given in cell units (cell (i, j) spans i..i+1, j..j+1).</summary>
    internal static bool LineOfSight(NavGrid grid, float fax, float faz, float fbx, float fbz)
    {
        int w = grid.Width, d = grid.Depth;
        int ax = (int)MathF.Floor(fax), az = (int)MathF.Floor(faz), bx = (int)MathF.Floor(fbx), bz = (int)MathF.Floor(fbz);
        if ((uint)ax >= (uint)w || (uint)az >= (uint)d || (uint)bx >= (uint)w || (uint)bz >= (uint)d) return false;
        float dx = fbx - fax, dz = fbz - faz;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int prev = az * w + ax;
        if (!grid.Walkable[prev]) return false;
        if (len < 1e-6f || (ax == bx && az == bz)) return true;
        dx /= len; dz /= len;
        var dda = new GridDda(fax, faz, dx, dz, 1f, w, d, 0f, len);
        while (dda.Next(out int i, out int j, out _, out _))
        {
            int c = j * w + i;
            if (c == prev) continue;
            if (!grid.Connected(prev, c)) return false;
            prev = c;
            if (i == bx && j == bz) return true;
        }
        return prev == bz * w + bx;
    }
}
