using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>Settings of a walkable-grid bake.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Width of a grid cell in metres.</summary>
    public float CellSize { get; set; } = 0.5f;
    /// <summary>Steepest walkable ground, degrees.</summary>
    public float SlopeLimit { get; set; } = 40f;
    /// <summary>Largest height difference between neighbouring cells that an agent steps over.</summary>
    public float StepHeight { get; set; } = 0.45f;
    /// <summary>Clearance kept from obstacles.</summary>
    public float AgentRadius { get; set; } = 0.35f;
    /// <summary>Headroom an agent needs.</summary>
    public float AgentHeight { get; set; } = 1.8f;
    /// <summary>Layers that count as ground and obstacles.</summary>
    public int LayerMask { get; set; } = ~0;
    /// <summary>Upper limit of cells per side; a larger area gets bigger cells.</summary>
    public int MaxCellsPerSide { get; set; } = 512;
}

/// <summary>Answers the two questions a bake asks of the world.</summary>
public interface INavGroundProbe
{
    /// <summary>Highest surface in the column (x, z) between top and bottom.</summary>
    bool ProbeGround(float x, float z, float top, float bottom, out float height, out Vector3 normal);

    /// <summary>Whether an upright agent-sized volume standing at foot is obstructed.</summary>
    bool IsObstructed(Vector3 foot, float radius, float height, float stepHeight);

    /// <summary>Whether the two questions may be asked from several threads at once.</summary>
    bool ThreadSafe => false;
}

public enum NavPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    Complete,
    /// <summary>The goal is unreachable; the path ends at the reachable cell nearest to it.</summary>
    Partial,
    /// <summary>No path: the start is off the grid.</summary>
    Invalid,
}

/// <summary>
/// A walkable grid: one ground height per cell, a walkable flag, and connectivity between
/// neighbours whose heights differ by no more than the step height. Cells are grouped into
/// connected regions at bake time so that an unreachable goal is known without a search.
/// </summary>
public sealed class NavGrid
{
    public Vector3 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    public float StepHeight { get; }
    public float AgentRadius { get; }

    internal readonly float[] Heights;
    internal readonly bool[] Walkable;
    internal readonly int[] Region;
    /// <summary>
    /// Per cell, one bit per neighbour it connects to: 0 east, 1 west, 2 north (+z), 3 south,
    /// 4 north-east, 5 north-west, 6 south-east, 7 south-west (diagonals only when both sides connect).
    /// </summary>
    internal readonly byte[] Links;
    private GridPathfinder? _finder;

    /// <summary>The cluster graph of a large grid (none for small ones, where a plain search is cheap).</summary>
    internal NavClusters? Clusters { get; private set; }

    /// <summary>Grids with more cells than this get a cluster graph when finished.</summary>
    public const int ClusterThreshold = 160 * 160;

    public NavGrid(Vector3 origin, float cellSize, int width, int depth, float stepHeight, float agentRadius = 0.35f)
    {
        if (width < 1 || depth < 1) throw new ArgumentException("a grid needs at least one cell");
        if (!(cellSize > 0f)) throw new ArgumentException("cell size must be positive", nameof(cellSize));
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        StepHeight = stepHeight;
        AgentRadius = agentRadius;
        Heights = new float[width * depth];
        Walkable = new bool[width * depth];
        Region = new int[width * depth];
        Links = new byte[width * depth];
    }

    public int CellCount => Width * Depth;

    /// <summary>Connected region of a cell (0 for a cell that is not walkable).</summary>
    public int RegionOf(int cell) => (uint)cell < (uint)Region.Length ? Region[cell] : 0;

    /// <summary>The region with the most cells (0 when nothing is walkable).</summary>
    public int LargestRegion { get; private set; }

    /// <summary>Sets one cell (used by bakes and by tests that draw a grid by hand).</summary>
    public void SetCell(int x, int z, bool walkable, float height)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return;
        Walkable[z * Width + x] = walkable;
        Heights[z * Width + x] = float.IsFinite(height) ? height : 0f;
    }

    public bool IsWalkable(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth && Walkable[z * Width + x];
    public float HeightAt(int x, int z) => Heights[Math.Clamp(z, 0, Depth - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, Heights[z * Width + x], Origin.Z + (z + 0.5f) * CellSize);

    public Vector3 CellCenter(int index) => CellCenter(index % Width, index / Width);

    public bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        return (uint)x < (uint)Width && (uint)z < (uint)Depth;
    }

    /// <summary>Whether two neighbouring cells connect (both walkable, step small enough).</summary>
    internal bool Connected(int a, int b) =>
        Walkable[a] && Walkable[b] && MathF.Abs(Heights[a] - Heights[b]) <= StepHeight;

    /// <summary>Labels connected regions; call after editing cells.</summary>
    public void Finish()
    {
        for (int z = 0; z < Depth; z++)
        for (int x = 0; x < Width; x++)
        {
            int c = z * Width + x;
            int bits = 0;
            if (Walkable[c])
            {
                bool e = x + 1 < Width && Connected(c, c + 1);
                bool wv = x > 0 && Connected(c, c - 1);
                bool n = z + 1 < Depth && Connected(c, c + Width);
                bool so = z > 0 && Connected(c, c - Width);
                if (e) bits |= 1;
                if (wv) bits |= 2;
                if (n) bits |= 4;
                if (so) bits |= 8;
                if (e && n && Connected(c, c + Width + 1) && Connected(c + 1, c + Width + 1) && Connected(c + Width, c + Width + 1)) bits |= 16;
                if (wv && n && Connected(c, c + Width - 1) && Connected(c - 1, c + Width - 1) && Connected(c + Width, c + Width - 1)) bits |= 32;
                if (e && so && Connected(c, c - Width + 1) && Connected(c + 1, c - Width + 1) && Connected(c - Width, c - Width + 1)) bits |= 64;
                if (wv && so && Connected(c, c - Width - 1) && Connected(c - 1, c - Width - 1) && Connected(c - Width, c - Width - 1)) bits |= 128;
            }
            Links[c] = (byte)bits;
        }
        Array.Fill(Region, 0);
        var queue = new int[CellCount];
        int label = 0;
        for (int start = 0; start < CellCount; start++)
        {
            if (!Walkable[start] || Region[start] != 0) continue;
            label++;
            int head = 0, tail = 0;
            queue[tail++] = start;
            Region[start] = label;
            while (head < tail)
            {
                int c = queue[head++];
                int cx = c % Width, cz = c / Width;
                for (int k = 0; k < 4; k++)
                {
                    int nx = cx + (k == 0 ? 1 : k == 1 ? -1 : 0), nz = cz + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth) continue;
                    int n = nz * Width + nx;
                    if (Region[n] != 0 || !Connected(c, n)) continue;
                    Region[n] = label;
                    queue[tail++] = n;
                }
            }
        }
        var sizes = new int[label + 1];
        for (int i = 0; i < CellCount; i++) sizes[Region[i]]++;
        LargestRegion = 0;
        for (int r = 1; r <= label; r++) if (sizes[r] > (LargestRegion == 0 ? 0 : sizes[LargestRegion])) LargestRegion = r;
        Clusters = CellCount > ClusterThreshold ? NavClusters.Build(this) : null;
        _finder = null;
    }

    /// <summary>
    /// Nearest walkable cell to p within maxDistance horizontally whose ground lies within
    /// maxHeightGap of p's height (any height when negative).
    /// </summary>
    public bool FindNearestCell(Vector3 p, float maxDistance, float maxHeightGap, out int cell)
    {
        cell = -1;
        int cx = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        int cz = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        int rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        float best = float.MaxValue;
        for (int ring = 0; ring <= rings; ring++)
        {
            for (int dz = -ring; dz <= ring; dz++)
            for (int dx = -ring; dx <= ring; dx++)
            {
                if (Math.Abs(dx) != ring && Math.Abs(dz) != ring) continue;
                int x = cx + dx, z = cz + dz;
                if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) continue;
                int i = z * Width + x;
                if (!Walkable[i]) continue;
                if (maxHeightGap >= 0f && MathF.Abs(Heights[i] - p.Y) > maxHeightGap) continue;
                var c = CellCenter(x, z);
                float d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                if (d < best && d <= (maxDistance + CellSize) * (maxDistance + CellSize)) { best = d; cell = i; }
            }
            // A nearer cell cannot appear in a farther ring once one is found in this ring and the next.
            if (cell >= 0 && ring * CellSize > MathF.Sqrt(best) + CellSize) break;
        }
        return cell >= 0;
    }

    /// <summary>Ground height under p, interpolated between walkable neighbours of its cell.</summary>
    public float SampleHeight(Vector3 p)
    {
        float fx = (p.X - Origin.X) / CellSize - 0.5f, fz = (p.Z - Origin.Z) / CellSize - 0.5f;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float u = fx - x0, v = fz - z0;
        CellOf(p, out int cx, out int cz);
        cx = Math.Clamp(cx, 0, Width - 1);
        cz = Math.Clamp(cz, 0, Depth - 1);
        float own = Heights[cz * Width + cx];
        float h00 = Neighbour(x0, z0, own), h10 = Neighbour(x0 + 1, z0, own);
        float h01 = Neighbour(x0, z0 + 1, own), h11 = Neighbour(x0 + 1, z0 + 1, own);
        return (h00 * (1 - u) + h10 * u) * (1 - v) + (h01 * (1 - u) + h11 * u) * v;
    }

    private float Neighbour(int x, int z, float own)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return own;
        int i = z * Width + x;
        if (!Walkable[i] || MathF.Abs(Heights[i] - own) > StepHeight) return own;
        return Heights[i];
    }

    /// <summary>
    /// Finds a path from start to goal, smoothed by line of sight, into <paramref name="corners"/>
    /// (cleared first; the first corner is the start position, the last the goal or the
    /// reachable point nearest to it). Reuses its buffers: no allocation in the steady state.
    /// </summary>
    internal int LastExpanded => _finder?.LastExpanded ?? 0;

    public NavPathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        _finder ??= new GridPathfinder(this);
        return _finder.FindPath(start, goal, corners);
    }

    /// <summary>Whether an agent walks straight from a to b over walkable, connected cells.</summary>
    public bool LineWalkable(Vector3 a, Vector3 b)
    {
        if (!CellOf(a, out _, out _) || !CellOf(b, out _, out _)) return false;
        return GridPathfinder.LineOfSight(this, (a.X - Origin.X) / CellSize, (a.Z - Origin.Z) / CellSize, (b.X - Origin.X) / CellSize, (b.Z - Origin.Z) / CellSize);
    }

    /// <summary>
    /// Bakes a grid over <paramref name="area"/> (its XZ extent; its Y range bounds the ground
    /// probe). Cells whose ground is missing, too steep or obstructed are not walkable.
    /// </summary>
    public static NavGrid Bake(Aabb area, NavBakeSettings settings, INavGroundProbe probe)
    {
        float cell = MathF.Max(0.05f, settings.CellSize);
        var size = area.Size;
        int maxSide = Math.Max(8, settings.MaxCellsPerSide);
        float longest = MathF.Max(size.X, size.Z);
        if (longest / cell > maxSide) cell = longest / maxSide;
        int w = Math.Max(1, (int)MathF.Ceiling(size.X / cell));
        int d = Math.Max(1, (int)MathF.Ceiling(size.Z / cell));
        var grid = new NavGrid(new Vector3(area.Min.X, 0f, area.Min.Z), cell, w, d, settings.StepHeight, settings.AgentRadius);
        float cosLimit = MathF.Cos(Math.Clamp(settings.SlopeLimit, 0f, 89.9f) * MathF.PI / 180f);
        float top = area.Max.Y + 1f, bottom = area.Min.Y - 1f;
        void Row(int z)
        {
            for (int x = 0; x < w; x++)
            {
                float px = area.Min.X + (x + 0.5f) * cell, pz = area.Min.Z + (z + 0.5f) * cell;
                bool ok = probe.ProbeGround(px, pz, top, bottom, out float h, out var n);
                if (ok && n.Y < cosLimit) ok = false;
                if (ok && probe.IsObstructed(new Vector3(px, h, pz), settings.AgentRadius, settings.AgentHeight, settings.StepHeight)) ok = false;
                grid.SetCell(x, z, ok, ok ? h : area.Min.Y);
            }
        }
        if (probe.ThreadSafe && w * d >= 4096) Parallel.For(0, d, Row);
        else for (int z = 0; z < d; z++) Row(z);
        grid.Finish();
        return grid;
    }
}
