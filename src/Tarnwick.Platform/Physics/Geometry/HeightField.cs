/*
 * Stores terrain as a grid of heights and answers height, normal, ray, sphere sweep and overlap
 * queries in local coordinates. SetSample changes only the heights; Recalculate then rebuilds the
 * cell and block ranges, the overall limits and Version, and must run before queries that skip
 * cells by those ranges. Raycast clips the ray to the field, walks a few cells, then whole blocks,
 * and lets CellCrossing find the exact hit. Sphere queries gather nearby cells and pass their
 * triangles to GeometryMath. GridDda supplies the cells or blocks under a ray, in order of
 * distance.
 */
using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// A regular grid of terrain heights. Sample (x, z) lies at (x × CellSize, height, z × CellSize)
/// relative to the owner's origin; every cell is split into two triangles along its
/// (0,0)–(1,1) diagonal. Cells and 8×8-cell blocks keep their height range so long rays skip
/// empty air quickly.
/// </summary>
public sealed class HeightField
{
    /// <summary>
    /// Side of a block in cells. The block arrays, the block walk and the cell bounds inside a
    /// block are all derived from it.
    /// </summary>
    public const int BlockCells = 4;
    /// <summary>
    /// Number of cells Raycast walks singly before it turns to blocks.
    /// </summary>
    private const int NearCells = 6;

    public int SamplesX { get; }
    public int SamplesZ { get; }
    public int CellsX => SamplesX - 1;
    public int CellsZ => SamplesZ - 1;
    public float CellSize { get; }
    public float SizeX => CellsX * CellSize;
    public float SizeZ => CellsZ * CellSize;
    public float MinHeight { get; private set; }
    public float MaxHeight { get; private set; }

    /// <summary>
    /// Row by row, x running fastest: sample (x, z) is at z * SamplesX + x. The cell and block
    /// arrays use the same order with their own widths.
    /// </summary>
    private readonly float[] _heights;
    private readonly float _invCell;
    private readonly float[] _cellMin, _cellMax;
    private readonly float[] _blockMin, _blockMax;
    private readonly int _blocksX, _blocksZ;

    /// <summary>Raised whenever heights change, so colliders and navigation can refresh.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Copies the given heights, so later changes to the caller's array have no effect here;
    /// without an array the field is flat at 0. Non-finite heights become 0, since a NaN would
    /// spread through the ranges and the crossing tests.
    /// </summary>
    public HeightField(int samplesX, int samplesZ, float cellSize, float[]? heights = null)
    {
        if (samplesX < 2 || samplesZ < 2) throw new ArgumentException("a height field needs at least 2×2 samples");
        if (!(cellSize > 0f) || float.IsInfinity(cellSize)) throw new ArgumentException("cell size must be positive", nameof(cellSize));
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        CellSize = cellSize;
        _invCell = 1f / cellSize;
        _heights = new float[samplesX * samplesZ];
        if (heights != null)
        {
            if (heights.Length != _heights.Length) throw new ArgumentException("height count does not match the sample grid", nameof(heights));
            for (int i = 0; i < heights.Length; i++) _heights[i] = float.IsFinite(heights[i]) ? heights[i] : 0f;
        }
        _cellMin = new float[CellsX * CellsZ];
        _cellMax = new float[CellsX * CellsZ];
        // Rounds up so that a partial block at the far edge is kept: 10 cells give (10 + 3) / 4 =
        // 3 blocks, the last one 2 cells wide.
        _blocksX = (CellsX + BlockCells - 1) / BlockCells;
        _blocksZ = (CellsZ + BlockCells - 1) / BlockCells;
        _blockMin = new float[_blocksX * _blocksZ];
        _blockMax = new float[_blocksX * _blocksZ];
        Recalculate();
    }

    /// <summary>
    /// Indices outside the grid read the nearest edge sample, whereas SetSample ignores them.
    /// </summary>
    public float GetSample(int x, int z) => _heights[Math.Clamp(z, 0, SamplesZ - 1) * SamplesX + Math.Clamp(x, 0, SamplesX - 1)];

    public void SetSample(int x, int z, float h)
    {
        // The cast to uint turns a negative index into a huge one, so one comparison covers both
        // ends.
        if ((uint)x >= (uint)SamplesX || (uint)z >= (uint)SamplesZ) return;
        _heights[z * SamplesX + x] = float.IsFinite(h) ? h : 0f;
    }

    /// <summary>Call after a batch of <see cref="SetSample"/> calls.</summary>
    public void Recalculate()
    {
        // Cells come first, from their four corners, because the blocks are then built from the
        // cell ranges. Both triangles are flat, so the corners bound the whole surface of a cell.
        float gmin = float.MaxValue, gmax = float.MinValue;
        for (int j = 0; j < CellsZ; j++)
        for (int i = 0; i < CellsX; i++)
        {
            float a = _heights[j * SamplesX + i], b = _heights[j * SamplesX + i + 1];
            float c = _heights[(j + 1) * SamplesX + i], d = _heights[(j + 1) * SamplesX + i + 1];
            float mn = MathF.Min(MathF.Min(a, b), MathF.Min(c, d));
            float mx = MathF.Max(MathF.Max(a, b), MathF.Max(c, d));
            _cellMin[j * CellsX + i] = mn;
            _cellMax[j * CellsX + i] = mx;
            if (mn < gmin) gmin = mn;
            if (mx > gmax) gmax = mx;
        }
        for (int bj = 0; bj < _blocksZ; bj++)
        for (int bi = 0; bi < _blocksX; bi++)
        {
            float mn = float.MaxValue, mx = float.MinValue;
            // The last block in a row or column may be short, so its end is held to the grid.
            int i1 = Math.Min(CellsX, (bi + 1) * BlockCells), j1 = Math.Min(CellsZ, (bj + 1) * BlockCells);
            for (int j = bj * BlockCells; j < j1; j++)
            for (int i = bi * BlockCells; i < i1; i++)
            {
                mn = MathF.Min(mn, _cellMin[j * CellsX + i]);
                mx = MathF.Max(mx, _cellMax[j * CellsX + i]);
            }
            _blockMin[bj * _blocksX + bi] = mn;
            _blockMax[bj * _blocksX + bi] = mx;
        }
        MinHeight = gmin;
        MaxHeight = gmax;
        // The constructor also passes through here, so a new field starts at version 1. SetSample
        // alone leaves the number as it was.
        Version++;
    }

    /// <summary>Local bounds (origin at sample 0,0 with height 0).</summary>
    public Aabb LocalBounds => new(new Vector3(0f, MinHeight, 0f), new Vector3(SizeX, MaxHeight, SizeZ));

    public bool ContainsXZ(float lx, float lz) => lx >= 0f && lz >= 0f && lx <= SizeX && lz <= SizeZ;

    /// <summary>Interpolated height at a local position (clamped to the edge outside the grid).</summary>
    public float SampleHeight(float lx, float lz)
    {
        float fx = Math.Clamp(lx / CellSize, 0f, CellsX);
        float fz = Math.Clamp(lz / CellSize, 0f, CellsZ);
        // On the far edge fx equals CellsX, which is no cell; the last cell is used with u = 1
        // instead.
        int i = Math.Min((int)fx, CellsX - 1);
        int j = Math.Min((int)fz, CellsZ - 1);
        float u = fx - i, v = fz - j;
        float h00 = _heights[j * SamplesX + i], h10 = _heights[j * SamplesX + i + 1];
        float h01 = _heights[(j + 1) * SamplesX + i], h11 = _heights[(j + 1) * SamplesX + i + 1];
        // Walks from h00 along the two sides of the triangle that holds the point, so both
        // formulas agree on the diagonal. With h00 = 1, h10 = 3, h11 = 4, u = 0.5 and v = 0.25 the
        // height is 1 + 0.5 × 2 + 0.25 × 1 = 2.25.
        return u >= v
            ? h00 + u * (h10 - h00) + v * (h11 - h10)
            : h00 + v * (h01 - h00) + u * (h11 - h01);
    }

    /// <summary>Upward unit normal of the triangle under a local position.</summary>
    public Vector3 SampleNormal(float lx, float lz)
    {
        float fx = Math.Clamp(lx / CellSize, 0f, CellsX);
        float fz = Math.Clamp(lz / CellSize, 0f, CellsZ);
        int i = Math.Min((int)fx, CellsX - 1);
        int j = Math.Min((int)fz, CellsZ - 1);
        float u = fx - i, v = fz - j;
        float h00 = _heights[j * SamplesX + i], h10 = _heights[j * SamplesX + i + 1];
        float h01 = _heights[(j + 1) * SamplesX + i], h11 = _heights[(j + 1) * SamplesX + i + 1];
        float dhdx, dhdz;
        // Each triangle is a plane with one slope per axis, read from its side parallel to that
        // axis. The normal is therefore constant in a triangle and jumps at its edges.
        if (u >= v) { dhdx = (h10 - h00) / CellSize; dhdz = (h11 - h10) / CellSize; }
        else { dhdz = (h01 - h00) / CellSize; dhdx = (h11 - h01) / CellSize; }
        return Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
    }

    /// <summary>The two triangles of cell (i, j) in local coordinates (upward winding: a, c, b).</summary>
    internal void GetCellTriangles(int i, int j, out Vector3 v00, out Vector3 v10, out Vector3 v01, out Vector3 v11)
    {
        // Gives the four corners; callers form the triangles as (v00, v11, v10) and (v00, v01,
        // v11), an order whose cross product points up.
        float x0 = i * CellSize, z0 = j * CellSize, x1 = x0 + CellSize, z1 = z0 + CellSize;
        v00 = new Vector3(x0, _heights[j * SamplesX + i], z0);
        v10 = new Vector3(x1, _heights[j * SamplesX + i + 1], z0);
        v01 = new Vector3(x0, _heights[(j + 1) * SamplesX + i], z1);
        v11 = new Vector3(x1, _heights[(j + 1) * SamplesX + i + 1], z1);
    }

    internal float CellMax(int i, int j) => _cellMax[j * CellsX + i];
    internal float CellMin(int i, int j) => _cellMin[j * CellsX + i];

    /// <summary>Ray in local coordinates; hits only from above (terrain is one-sided).</summary>
    /// <remarks>
    /// Along a straight line the surface height is linear inside each triangle, so the ray's
    /// height above the surface is a piecewise-linear function of distance with breaks at cell
    /// edges and diagonals. The walk tracks that function cell by cell (its value at a cell's
    /// exit is the next cell's entry value) and the first fall to zero is the exact hit.
    /// </remarks>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        // Clip to the field's box (with a little headroom, so a ray meets flat ground inside the
        // walked range rather than on its edge). A ray that starts under the surface never
        // crosses it from above, so it reports nothing, as it should.
        float invX = MathF.Abs(d.X) > 1e-12f ? 1f / d.X : 0f;
        float invY = MathF.Abs(d.Y) > 1e-12f ? 1f / d.Y : 0f;
        float invZ = MathF.Abs(d.Z) > 1e-12f ? 1f / d.Z : 0f;
        float t0 = 0f, t1 = maxT;
        if (!ClipAxis(o.X, invX, 0f, SizeX, ref t0, ref t1)) return false;
        if (!ClipAxis(o.Y, invY, MinHeight - 0.01f, MaxHeight + 0.01f, ref t0, ref t1)) return false;
        if (!ClipAxis(o.Z, invZ, 0f, SizeZ, ref t0, ref t1)) return false;
        float blockSize = CellSize * BlockCells;
        // A zero inverse marks an axis the ray does not move along; ClipAxis and GridDda both read
        // it that way.
        float invCell = _invCell, invBlock = invCell / BlockCells;
        // haveF says that fPrev holds the ray's height above the surface at the entry of the next
        // cell. It must be cleared whenever a cell or block is skipped, or a stale height would be
        // used.
        bool haveF = false;
        float fPrev = 0f;
        // PERF: most rays (sight lines and shots from a man's height) meet the ground within a
        // few cells, so the first cells are walked directly, without the block level; only a ray
        // still in the air after them goes on block by block.
        {
            var near = new GridDda(o.X, o.Z, d.X, d.Z, invX, invZ, CellSize, invCell, t0, t1, 0, 0, CellsX - 1, CellsZ - 1);
            int walked = 0;
            float tLast = t0;
            while (walked < NearCells && near.Next(out int ci, out int cj, out float cIn, out float cOut))
            {
                walked++;
                // The start cell is clamped to the grid, so rounding can put its exit just before
                // its entry; the span is then taken as empty.
                if (cOut < cIn) cOut = cIn;
                tLast = cOut;
                float y0 = o.Y + d.Y * cIn, y1 = o.Y + d.Y * cOut;
                // The ray is straight, so its lower end bounds the whole span. If that clears the
                // cell's top, no crossing is possible.
                if (MathF.Min(y0, y1) > _cellMax[cj * CellsX + ci] + 1e-4f) { haveF = false; continue; }
                if (CellCrossing(ci, cj, o, d, cIn, cOut, ref haveF, ref fPrev, out t, out normal)) return t <= maxT;
            }
            // Fewer than NearCells cells means that the walk ran out of grid or range, and tLast
            // at t1 means the range is used up. Otherwise the block walk resumes at tLast.
            if (walked < NearCells || tLast >= t1) return false;
            t0 = tLast;
            haveF = false;
        }
        var blocks = new GridDda(o.X, o.Z, d.X, d.Z, invX, invZ, blockSize, invBlock, t0, t1, 0, 0, _blocksX - 1, _blocksZ - 1);
        while (blocks.Next(out int bi, out int bj, out float bIn, out float bOut))
        {
            float ya = o.Y + d.Y * bIn, yb = o.Y + d.Y * bOut;
            // Blocks wholly under the ray are skipped, and so are those wholly above it, since a
            // ray below the lowest point cannot come down through the surface.
            if (MathF.Min(ya, yb) > _blockMax[bj * _blocksX + bi] || MathF.Max(ya, yb) < _blockMin[bj * _blocksX + bi] - 1e-3f)
            {
                haveF = false;
                continue;
            }
            int ci0 = bi * BlockCells, cj0 = bj * BlockCells;
            int ci1 = Math.Min(CellsX, ci0 + BlockCells) - 1, cj1 = Math.Min(CellsZ, cj0 + BlockCells) - 1;
            // The cell walk is limited to this block and to the ray's span over it, so each block
            // is searched before the next one is fetched.
            var cells = new GridDda(o.X, o.Z, d.X, d.Z, invX, invZ, CellSize, invCell, bIn, bOut, ci0, cj0, ci1, cj1);
            while (cells.Next(out int ci, out int cj, out float cIn, out float cOut))
            {
                if (cOut < cIn) cOut = cIn;
                float y0 = o.Y + d.Y * cIn, y1 = o.Y + d.Y * cOut;
                if (MathF.Min(y0, y1) > _cellMax[cj * CellsX + ci] + 1e-4f) { haveF = false; continue; }
                if (CellCrossing(ci, cj, o, d, cIn, cOut, ref haveF, ref fPrev, out t, out normal)) return t <= maxT;
            }
        }
        return false;
    }

    /// <summary>
    /// Cuts [t0, t1] to the part where the coordinate lies between lo and hi, returning false when
    /// nothing is left. With o = 5, inv = -1, lo = 0 and hi = 4 the limits come out as 5 and 1 and
    /// are swapped to 1 and 5.
    /// </summary>
    private static bool ClipAxis(float o, float inv, float lo, float hi, ref float t0, ref float t1)
    {
        if (inv == 0f) return o >= lo && o <= hi;
        float a = (lo - o) * inv, b = (hi - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Height of the ray above the surface of cell (i, j) at distance tt (cell-local triangle formula).</summary>
    private float Above(int i, int j, Vector3 o, Vector3 d, float tt)
    {
        float x = o.X + d.X * tt, z = o.Z + d.Z * tt;
        // The cell is fixed by the caller, so a point that rounding puts just outside it is pulled
        // back to its edge and not read from a neighbour.
        float u = Math.Clamp(x * _invCell - i, 0f, 1f), v = Math.Clamp(z * _invCell - j, 0f, 1f);
        int k = j * SamplesX + i;
        float h00 = _heights[k], h10 = _heights[k + 1], h01 = _heights[k + SamplesX], h11 = _heights[k + SamplesX + 1];
        float h = u >= v ? h00 + u * (h10 - h00) + v * (h11 - h10) : h00 + v * (h01 - h00) + u * (h11 - h01);
        return o.Y + d.Y * tt - h;
    }

    /// <summary>
    /// Finds where the ray's height above the surface falls from positive to zero or less within
    /// one cell. It hands the exit height on through fPrev, so neighbours share one value at their
    /// border and rounding cannot open a gap between them.
    /// </summary>
    private bool CellCrossing(int i, int j, Vector3 o, Vector3 d, float tIn, float tOut, ref bool haveF, ref float fPrev,
        out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        float fIn = haveF ? fPrev : Above(i, j, o, d, tIn);
        float fOut = Above(i, j, o, d, tOut);
        // The diagonal u = v splits the cell: the surface's slope along the ray changes there.
        float gIn = (o.X + d.X * tIn - o.Z - d.Z * tIn) * _invCell - i + j;
        // gIn and gOut are u - v at the two ends; opposite signs mean that the ray changes
        // triangle on the way.
        float gOut = (o.X + d.X * tOut - o.Z - d.Z * tOut) * _invCell - i + j;
        float tD = tOut, fD = fOut;
        bool split = (gIn > 0f && gOut < 0f) || (gIn < 0f && gOut > 0f);
        if (split)
        {
            // u - v is linear in distance, so its zero is found by proportion: gIn = 0.5 and gOut
            // = -0.25 over 3 to 4.5 give 3 + 2/3 × 1.5 = 4.
            tD = tIn + gIn / (gIn - gOut) * (tOut - tIn);
            fD = Above(i, j, o, d, tD);
        }
        haveF = true;
        fPrev = fOut;
        // Requiring a positive start leaves out rays coming up from below. Without a split, tD and
        // fD are the exit values, so this covers the whole cell. Heights 0.6 and -0.2 at distances
        // 2 and 4 give a hit at 2 + 0.75 × 2 = 3.5.
        if (fIn > 0f && fD <= 0f)
        {
            t = tIn + fIn / (fIn - fD) * (tD - tIn);
        }
        else if (split && fD > 0f && fOut <= 0f)
        {
            t = tD + fD / (fD - fOut) * (tOut - tD);
        }
        else return false;
        var p = o + d * t;
        normal = SampleNormalInCell(i, j, p.X, p.Z);
        return true;
    }

    /// <summary>
    /// Works like SampleNormal but keeps to the cell that was hit, because a hit on a border could
    /// round into the neighbour and return its slope.
    /// </summary>
    private Vector3 SampleNormalInCell(int i, int j, float lx, float lz)
    {
        float u = Math.Clamp(lx / CellSize - i, 0f, 1f), v = Math.Clamp(lz / CellSize - j, 0f, 1f);
        int k = j * SamplesX + i;
        float h00 = _heights[k], h10 = _heights[k + 1], h01 = _heights[k + SamplesX], h11 = _heights[k + SamplesX + 1];
        float dhdx, dhdz;
        if (u >= v) { dhdx = (h10 - h00) / CellSize; dhdz = (h11 - h10) / CellSize; }
        else { dhdz = (h01 - h00) / CellSize; dhdx = (h11 - h01) / CellSize; }
        return Vector3.Normalize(new Vector3(-dhdx, 1f, -dhdz));
    }

    /// <summary>
    /// Takes the nearest of the far planes, at most maxT. It does not check that the ray meets the
    /// box, so SphereCast does that first and then compares the result with the entry distance.
    /// </summary>
    private static float ExitDistance(in Aabb b, Vector3 o, Vector3 d, float maxT)
    {
        float t1 = maxT;
        for (int k = 0; k < 3; k++)
        {
            float dk = d[k];
            if (MathF.Abs(dk) < 1e-12f) continue;
            float a = (b.Min[k] - o[k]) / dk, c = (b.Max[k] - o[k]) / dk;
            float far = MathF.Max(a, c);
            if (far < t1) t1 = far;
        }
        return t1;
    }

    /// <summary>A sphere swept in local coordinates; returns the first contact.</summary>
    public bool SphereCast(Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal)
    {
        // A miss leaves t at float.MaxValue; the starting value also lets the first contact found
        // win.
        t = float.MaxValue;
        normal = Vector3.UnitY;
        var bounds = LocalBounds.Inflated(r);
        if (!bounds.RayIntersects(o, d, maxT, out float t0)) return false;
        float t1 = ExitDistance(bounds, o, d, maxT);
        if (t1 < t0) return false;
        // A sphere that already touches or lies under the surface reports no contact, in line with
        // the ray routines.
        if (OverlapSphere(o, r)) return false;
        // Number of cells the radius reaches on either side of the centre's cell: r = 1.5 with 1
        // wide cells gives 2, so a 5 × 5 patch is tried at each step.
        int k = (int)MathF.Ceiling(r / CellSize);
        bool found = false;
        var cells = new GridDda(o.X, o.Z, d.X, d.Z, CellSize, CellsX, CellsZ, t0, t1);
        while (cells.Next(out int ci, out int cj, out float cIn, out float cOut))
        {
            // A contact in a later cell can still be earlier, because each step looks at cells all
            // around the centre. The walk goes on past the best hit by the sphere's width and one
            // cell before it stops.
            if (found && cIn > t + 2f * r + CellSize) break;
            float ylo = MathF.Min(o.Y + d.Y * cIn, o.Y + d.Y * cOut) - r;
            for (int jj = Math.Max(0, cj - k); jj <= Math.Min(CellsZ - 1, cj + k); jj++)
            for (int ii = Math.Max(0, ci - k); ii <= Math.Min(CellsX - 1, ci + k); ii++)
            {
                // Leaves out cells whose top is more than r below the sphere's lowest point on
                // this span.
                if (ylo > _cellMax[jj * CellsX + ii] + r) continue;
                GetCellTriangles(ii, jj, out var v00, out var v10, out var v01, out var v11);
                // The sweep covers the full range and not just this span, so a triangle may be
                // tried again from a neighbouring step; the comparison keeps the nearest contact
                // whatever the order.
                if (GeometryMath.SweepSphereTriangle(o, d, r, maxT, v00, v11, v10, out float ta, out var na) && ta < t)
                { t = ta; normal = na; found = true; }
                if (GeometryMath.SweepSphereTriangle(o, d, r, maxT, v00, v01, v11, out float tb, out var nb) && tb < t)
                { t = tb; normal = nb; found = true; }
            }
        }
        return found;
    }

    /// <summary>Whether a sphere (local coordinates) touches the surface or lies below it.</summary>
    public bool OverlapSphere(Vector3 c, float r)
    {
        if (c.X + r < 0f || c.Z + r < 0f || c.X - r > SizeX || c.Z - r > SizeZ) return false;
        if (c.Y - r > MaxHeight) return false;
        // The triangle search measures distance to the surface only, so a centre deep underground
        // must be caught here by its height.
        if (ContainsXZ(c.X, c.Z) && c.Y <= SampleHeight(c.X, c.Z)) return true;
        return ClosestSurfacePoint(c, r, out _, out _);
    }

    /// <summary>
    /// Closest surface point within distance r of p (local coordinates). Returns false when the
    /// surface is farther than r.
    /// </summary>
    public bool ClosestSurfacePoint(Vector3 p, float r, out Vector3 closest, out float distSq)
    {
        closest = default;
        distSq = float.MaxValue;
        // Cells under the square of half-width r around p, cut to the grid: p.X = 5.3, r = 1 and 1
        // wide cells give 4 to 6. If the square misses the grid the range is empty and the result
        // is false.
        int i0 = Math.Max(0, (int)MathF.Floor((p.X - r) / CellSize));
        int i1 = Math.Min(CellsX - 1, (int)MathF.Floor((p.X + r) / CellSize));
        int j0 = Math.Max(0, (int)MathF.Floor((p.Z - r) / CellSize));
        int j1 = Math.Min(CellsZ - 1, (int)MathF.Floor((p.Z + r) / CellSize));
        float r2 = r * r;
        bool found = false;
        for (int j = j0; j <= j1; j++)
        for (int i = i0; i <= i1; i++)
        {
            if (p.Y - r > _cellMax[j * CellsX + i]) continue;
            GetCellTriangles(i, j, out var v00, out var v10, out var v01, out var v11);
            var qa = GeometryMath.ClosestPointTriangle(p, v00, v11, v10);
            float da = Vector3.DistanceSquared(p, qa);
            // A surface exactly r away still counts, and on equal distances the first one found
            // stays.
            if (da <= r2 && da < distSq) { distSq = da; closest = qa; found = true; }
            var qb = GeometryMath.ClosestPointTriangle(p, v00, v01, v11);
            float db = Vector3.DistanceSquared(p, qb);
            if (db <= r2 && db < distSq) { distSq = db; closest = qb; found = true; }
        }
        return found;
    }
}

/// <summary>Walks the cells of a square grid (in the XZ plane) that a ray passes over.</summary>
internal struct GridDda
{
    /// <summary>
    /// Current cell. Next changes it together with the distances below, so a copy of the struct
    /// walks on separately from that point.
    /// </summary>
    private int _i, _j;
    private readonly int _stepI, _stepJ;
    /// <summary>
    /// Ray distances at which the next cell border is crossed on each axis; the deltas are the
    /// distance between two borders. They are measured from o and not from tStart, so callers can
    /// use them directly on the ray.
    /// </summary>
    private float _tMaxI, _tMaxJ;
    private readonly float _tDeltaI, _tDeltaJ;
    private float _t;
    private readonly float _tEnd;
    private readonly int _minI, _minJ, _maxI, _maxJ;

    public GridDda(float ox, float oz, float dx, float dz, float cell, int countI, int countJ, float tStart, float tEnd)
        : this(ox, oz, dx, dz, cell, countI, countJ, tStart, tEnd, 0, 0, countI - 1, countJ - 1) { }

    /// <summary>From precomputed inverse direction components (0 for an axis the ray does not move along).</summary>
    public GridDda(float ox, float oz, float dx, float dz, float invDx, float invDz, float cell, float invCell, float tStart, float tEnd,
        int minI, int minJ, int maxI, int maxJ)
    {
        _minI = minI; _minJ = minJ; _maxI = maxI; _maxJ = maxJ;
        float px = ox + dx * tStart, pz = oz + dz * tStart;
        // The start may round to just outside the allowed cells, so it is clamped, or the walk
        // would end before it began.
        _i = Math.Clamp((int)MathF.Floor(px * invCell), minI, maxI);
        _j = Math.Clamp((int)MathF.Floor(pz * invCell), minJ, maxJ);
        _t = tStart;
        _tEnd = tEnd;
        // Moving up, the next border is the cell's far side; moving down, it is the near side.
        // With ox = 0.25, dx = 0.5 and 1 wide cells the first crossing is at 0.75 × 2 = 1.5 and
        // later ones follow every 2.
        if (invDx > 0f) { _stepI = 1; _tMaxI = ((_i + 1) * cell - ox) * invDx; _tDeltaI = cell * invDx; }
        else if (invDx < 0f) { _stepI = -1; _tMaxI = (_i * cell - ox) * invDx; _tDeltaI = -cell * invDx; }
        else { _stepI = 0; _tMaxI = float.MaxValue; _tDeltaI = float.MaxValue; }
        if (invDz > 0f) { _stepJ = 1; _tMaxJ = ((_j + 1) * cell - oz) * invDz; _tDeltaJ = cell * invDz; }
        else if (invDz < 0f) { _stepJ = -1; _tMaxJ = (_j * cell - oz) * invDz; _tDeltaJ = -cell * invDz; }
        else { _stepJ = 0; _tMaxJ = float.MaxValue; _tDeltaJ = float.MaxValue; }
    }

    /// <summary>
    /// Does the same set-up from the plain direction, dividing by it, and treats components within
    /// 1e-12 of zero as no movement.
    /// </summary>
    public GridDda(float ox, float oz, float dx, float dz, float cell, int countI, int countJ, float tStart, float tEnd,
        int minI, int minJ, int maxI, int maxJ)
    {
        _minI = minI; _minJ = minJ; _maxI = maxI; _maxJ = maxJ;
        float px = ox + dx * tStart, pz = oz + dz * tStart;
        _i = Math.Clamp((int)MathF.Floor(px / cell), minI, maxI);
        _j = Math.Clamp((int)MathF.Floor(pz / cell), minJ, maxJ);
        _t = tStart;
        _tEnd = tEnd;
        if (dx > 1e-12f) { _stepI = 1; _tMaxI = ((_i + 1) * cell - ox) / dx; _tDeltaI = cell / dx; }
        else if (dx < -1e-12f) { _stepI = -1; _tMaxI = (_i * cell - ox) / dx; _tDeltaI = -cell / dx; }
        else { _stepI = 0; _tMaxI = float.MaxValue; _tDeltaI = float.MaxValue; }
        if (dz > 1e-12f) { _stepJ = 1; _tMaxJ = ((_j + 1) * cell - oz) / dz; _tDeltaJ = cell / dz; }
        else if (dz < -1e-12f) { _stepJ = -1; _tMaxJ = (_j * cell - oz) / dz; _tDeltaJ = -cell / dz; }
        else { _stepJ = 0; _tMaxJ = float.MaxValue; _tDeltaJ = float.MaxValue; }
        // The counts play no part here; the limits come from the min and max arguments.
        _ = countI; _ = countJ;
    }

    /// <summary>
    /// Returns the current cell with its entry and exit distance, then moves on, so the state is
    /// one cell ahead of what the caller holds. It returns false once the walk passes tEnd or
    /// leaves the allowed cells.
    /// </summary>
    public bool Next(out int i, out int j, out float tIn, out float tOut)
    {
        i = _i; j = _j; tIn = _t;
        if (_t > _tEnd || _i < _minI || _j < _minJ || _i > _maxI || _j > _maxJ) { tOut = _t; return false; }
        // The nearer border decides which axis steps. On a tie the second axis goes first, and the
        // cell between has a span of zero length.
        if (_tMaxI < _tMaxJ)
        {
            tOut = MathF.Min(_tMaxI, _tEnd);
            // The unclamped crossing is kept while tOut is held to _tEnd, so the next call sees
            // that the range is over.
            _t = _tMaxI;
            _tMaxI += _tDeltaI;
            _i += _stepI;
        }
        else
        {
            tOut = MathF.Min(_tMaxJ, _tEnd);
            _t = _tMaxJ;
            _tMaxJ += _tDeltaJ;
            _j += _stepJ;
        }
        // A ray with no movement in the plane stays over one cell, which gets the whole span; this
        // stops the next call from returning it again when _tEnd is smaller.
        if (_stepI == 0 && _stepJ == 0) _t = float.MaxValue;
        return true;
    }
}
