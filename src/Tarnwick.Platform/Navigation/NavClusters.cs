namespace Tarnwick.Platform;

/// <summary>
/// A coarse graph over a large grid that keeps long searches cheap. The grid is cut into square
/// clusters; where two neighbouring clusters connect along their shared edge (a run of cells
/// that connect across it and along it on both sides), a portal node stands on each side. Nodes
/// of one cluster are joined by the length of the shortest path inside that cluster, measured
/// at bake time. A long search runs over these few thousand nodes, and only the cells of each
/// step along the way are then searched, one cluster at a time.
/// </summary>
internal sealed class NavClusters
{
    public const int Size = 32;
    private const float Sqrt2 = 1.41421356f;

    public readonly int CountX, CountZ;
    public readonly int[] NodeCell;
    public readonly int[] NodeCluster;
    /// <summary>Nodes of cluster c: ClusterNodes[ClusterStart[c] .. ClusterStart[c + 1]).</summary>
    public readonly int[] ClusterStart, ClusterNodes;
    /// <summary>Edges of node n: EdgeTo/EdgeCost[EdgeStart[n] .. EdgeStart[n + 1]), costs in cells.</summary>
    public readonly int[] EdgeStart, EdgeTo;
    public readonly float[] EdgeCost;

    public int NodeCount => NodeCell.Length;
    public int ClusterCount => CountX * CountZ;

    public int ClusterOf(int x, int z) => z / Size * CountX + x / Size;

    public void Rect(int cluster, int width, int depth, out int x0, out int z0, out int x1, out int z1)
    {
        int cx = cluster % CountX, cz = cluster / CountX;
        x0 = cx * Size; z0 = cz * Size;
        x1 = Math.Min(width, x0 + Size); z1 = Math.Min(depth, z0 + Size);
    }

    private NavClusters(int countX, int countZ, List<int> cells, List<int> clusters, List<(int From, int To, float Cost)> edges)
    {
        CountX = countX; CountZ = countZ;
        NodeCell = cells.ToArray();
        NodeCluster = clusters.ToArray();
        int n = NodeCell.Length, cc = countX * countZ;
        ClusterStart = new int[cc + 1];
        foreach (int c in NodeCluster) ClusterStart[c + 1]++;
        for (int c = 0; c < cc; c++) ClusterStart[c + 1] += ClusterStart[c];
        ClusterNodes = new int[n];
        var fill = (int[])ClusterStart.Clone();
        for (int i = 0; i < n; i++) ClusterNodes[fill[NodeCluster[i]]++] = i;
        EdgeStart = new int[n + 1];
        foreach (var e in edges) EdgeStart[e.From + 1]++;
        for (int i = 0; i < n; i++) EdgeStart[i + 1] += EdgeStart[i];
        EdgeTo = new int[edges.Count];
        EdgeCost = new float[edges.Count];
        var at = (int[])EdgeStart.Clone();
        foreach (var e in edges)
        {
            int k = at[e.From]++;
            EdgeTo[k] = e.To;
            EdgeCost[k] = e.Cost;
        }
    }

    /// <summary>Builds the graph of a finished grid (links set).</summary>
    public static NavClusters Build(NavGrid grid)
    {
        int w = grid.Width, d = grid.Depth;
        int countX = (w + Size - 1) / Size, countZ = (d + Size - 1) / Size;
        var links = grid.Links;
        var cells = new List<int>();
        var clusters = new List<int>();
        var edges = new List<(int, int, float)>();

        int AddNode(int cell, int cluster)
        {
            cells.Add(cell);
            clusters.Add(cluster);
            return cells.Count - 1;
        }

        void Portals(int aFirst, int bFirst, int along, int count, int clusterA, int clusterB, int crossBit, int alongBit)
        {
            int run = -1;
            for (int k = 0; k <= count; k++)
            {
                bool ok = false;
                if (k < count)
                {
                    int a = aFirst + k * along, b = bFirst + k * along;
                    ok = (links[a] & crossBit) != 0;
                    // A run goes on only while both sides connect along the edge too.
                    if (ok && run >= 0 && ((links[a - along] & alongBit) == 0 || (links[b - along] & alongBit) == 0))
                    {
                        Close(run, k - 1);
                        run = -1;
                    }
                }
                if (ok && run < 0) run = k;
                else if (!ok && run >= 0) { Close(run, k - 1); run = -1; }
            }

            void Close(int r0, int r1)
            {
                int len = r1 - r0 + 1;
                if (len <= 8) Pair((r0 + r1) / 2);
                else { Pair(r0 + 1); Pair(r1 - 1); }
            }

            void Pair(int k)
            {
                int na = AddNode(aFirst + k * along, clusterA), nb = AddNode(bFirst + k * along, clusterB);
                edges.Add((na, nb, 1f));
                edges.Add((nb, na, 1f));
            }
        }

        for (int cz = 0; cz < countZ; cz++)
        for (int cx = 0; cx < countX; cx++)
        {
            int c = cz * countX + cx;
            int z0 = cz * Size, z1 = Math.Min(d, z0 + Size);
            int x0 = cx * Size, x1 = Math.Min(w, x0 + Size);
            if (cx + 1 < countX)
            {
                int xa = x1 - 1; // east edge: cells (xa, z) and (xa + 1, z), running along +z
                Portals(z0 * w + xa, z0 * w + xa + 1, w, z1 - z0, c, c + 1, 1, 4);
            }
            if (cz + 1 < countZ)
            {
                int za = z1 - 1; // north edge: cells (x, za) and (x, za + 1), running along +x
                Portals(za * w + x0, (za + 1) * w + x0, 1, x1 - x0, c, c + countX, 4, 1);
            }
        }

        // Paths inside each cluster between its nodes, the clusters side by side.
        var tmp = new NavClusters(countX, countZ, cells, clusters, new List<(int, int, float)>());
        var perCluster = new List<(int, int, float)>[tmp.ClusterCount];
        Parallel.For(0, tmp.ClusterCount, () => new ClusterDijkstra(), (c, _, dij) =>
        {
            var list = new List<(int, int, float)>();
            int s0 = tmp.ClusterStart[c], s1 = tmp.ClusterStart[c + 1];
            if (s1 - s0 > 1)
            {
                tmp.Rect(c, w, d, out int x0, out int z0, out int x1, out int z1);
                for (int i = s0; i < s1; i++)
                {
                    int from = tmp.ClusterNodes[i];
                    dij.Run(grid, tmp.NodeCell[from], x0, z0, x1, z1);
                    for (int j = s0; j < s1; j++)
                    {
                        if (j == i) continue;
                        int to = tmp.ClusterNodes[j];
                        float cost = dij.DistanceTo(tmp.NodeCell[to], w, x0, z0);
                        if (cost < float.MaxValue) list.Add((from, to, cost));
                    }
                }
            }
            perCluster[c] = list;
            return dij;
        }, _ => { });
        foreach (var l in perCluster) edges.AddRange(l);
        return new NavClusters(countX, countZ, cells, clusters, edges);
    }

    /// <summary>Shortest paths from one cell to every cell of a rectangle, inside it (bake time only).</summary>
    private sealed class ClusterDijkstra
    {
        private readonly float[] _dist = new float[Size * Size];
        private readonly bool[] _done = new bool[Size * Size];
        private readonly PriorityQueue<int, float> _open = new();

        public void Run(NavGrid grid, int source, int x0, int z0, int x1, int z1)
        {
            int w = grid.Width, rw = x1 - x0;
            Array.Fill(_dist, float.MaxValue);
            Array.Clear(_done);
            _open.Clear();
            int sx = source % w - x0, sz = source / w - z0;
            _dist[sz * rw + sx] = 0f;
            _open.Enqueue(sz * rw + sx, 0f);
            var links = grid.Links;
            while (_open.TryDequeue(out int l, out float g))
            {
                if (_done[l]) continue;
                _done[l] = true;
                int lx = l % rw, lz = l / rw;
                int cell = (lz + z0) * w + lx + x0;
                int bits = links[cell];
                for (int k = 0; k < 8; k++)
                {
                    if ((bits & (1 << k)) == 0) continue;
                    int nx = lx + DX[k], nz = lz + DZ[k];
                    if (nx < 0 || nz < 0 || nx >= rw || nz >= z1 - z0) continue;
                    int nl = nz * rw + nx;
                    float ng = g + (k < 4 ? 1f : Sqrt2);
                    if (ng < _dist[nl]) { _dist[nl] = ng; _open.Enqueue(nl, ng); }
                }
            }
        }

        public float DistanceTo(int cell, int w, int x0, int z0)
        {
            int lx = cell % w - x0, lz = cell / w - z0;
            int rw = Math.Min(Size, w - x0);
            return _dist[lz * rw + lx];
        }
    }

    // Link bit order: east, west, north, south, north-east, north-west, south-east, south-west.
    internal static readonly int[] DX = { 1, -1, 0, 0, 1, -1, 1, -1 };
    internal static readonly int[] DZ = { 0, 0, 1, -1, 1, 1, -1, -1 };
}
