using System.Numerics;
using Tarnwick.Game.Content.Models;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Valley;

/// <summary>
/// Builds the valley's ground as square chunks of the terrain grid (so the renderer can cull them),
/// two flat triangles per cell coloured by the environment: ground and meadow patches, yards, roads,
/// fields, rock on steep slopes and snow on the peaks. Chunks over the play area also get a detail
/// mesh, drawn near the camera: each cell cut in <see cref="DetailSplit"/> × <see cref="DetailSplit"/>,
/// the new corners lying on the collider's surface (a few centimetres of tilt inside a cell, none on
/// its edges), every small facet shaded apart and the road edges crisp.
/// </summary>
public static class TerrainMeshes
{
    public const int ChunkCells = 17;

    /// <summary>Cuts per cell side in the detail meshes.</summary>
    public const int DetailSplit = 2;

    /// <summary>How near the camera must be to a chunk's bounds for its detail mesh, metres.</summary>
    public const float DetailDistance = 40f;

    /// <summary>The detail mesh of a chunk (null outside the play area).</summary>
    public static Mesh? BuildDetail(EnvironmentStyle style, int cx, int cz)
    {
        int cells = ValleyTerrain.SampleCount - 1;
        int x0 = cx * ChunkCells, z0 = cz * ChunkCells;
        int x1 = Math.Min(cells, x0 + ChunkCells), z1 = Math.Min(cells, z0 + ChunkCells);
        float cs = ValleyTerrain.CellSize;
        var origin = ValleyTerrain.GridOrigin;
        float minX = origin.X + x0 * cs, maxX = origin.X + x1 * cs, minZ = origin.Z + z0 * cs, maxZ = origin.Z + z1 * cs;
        float edge = ValleyTerrain.PlayHalfExtent + 10f;
        if (maxX < -edge || minX > edge || maxZ < -edge || minZ > edge) return null;

        var lp = new LowPoly(cz * 733 + cx * 31 + 11) { Jitter = 0.06f };
        float step = cs / DetailSplit;
        int nx = (x1 - x0) * DetailSplit, nz = (z1 - z0) * DetailSplit;
        for (int z = 0; z < nz; z++)
        for (int x = 0; x < nx; x++)
        {
            var p00 = DetailCorner(minX, minZ, step, x, z); var p10 = DetailCorner(minX, minZ, step, x + 1, z);
            var p01 = DetailCorner(minX, minZ, step, x, z + 1); var p11 = DetailCorner(minX, minZ, step, x + 1, z + 1);
            lp.Tri(p00, p01, p11, DetailColor(style, p00, p01, p11));
            lp.Tri(p00, p11, p10, DetailColor(style, p00, p11, p10));
        }
        return lp.ToMesh($"terrain detail {style.Name} {cx},{cz}");
    }

    /// <summary>A corner of the detail grid: on the collider's surface, lifted or sunk by up to 4 cm
    /// inside a cell (never on a cell's edge, so neighbouring coarse chunks meet it without gaps).</summary>
    private static Vector3 DetailCorner(float minX, float minZ, float step, int ix, int iz)
    {
        float x = minX + ix * step, z = minZ + iz * step;
        float y = ValleyTerrain.Height(x, z);
        if (ix % DetailSplit != 0 && iz % DetailSplit != 0 && Road(x, z, out _) > 1.5f)
            y += 0.04f * ValleyTerrain.Hash((int)MathF.Round(x * 2f) + 7, (int)MathF.Round(z * 2f) - 3);
        return new Vector3(x, y, z);
    }

    /// <summary>Distance to the nearest road's centre line and that road's half width.</summary>
    private static float Road(float x, float z, out float half)
    {
        float road = float.MaxValue;
        half = 3f;
        for (int i = 0; i < GroundPlan.Roads.Length; i++)
        {
            float d = GroundPlan.Roads[i].Distance(x, z);
            if (d < road) { road = d; half = GroundPlan.Roads[i].HalfWidth; }
        }
        return road - half;
    }

    /// <summary>Colour of a small facet: the coarse colour, patchier at short range, the road edge sharp.</summary>
    public static Color DetailColor(EnvironmentStyle s, Vector3 a, Vector3 b, Vector3 c)
    {
        var col = ColorAt(s, a, b, c, crispRoads: true);
        var centre = (a + b + c) / 3f;
        float n3 = ValleyTerrain.Fbm(centre.X * 0.23f + 5.3f, centre.Z * 0.23f - 2.9f, 2);
        float k = 1f + 0.07f * n3;
        return new Color(Math.Clamp(col.R * k, 0f, 1f), Math.Clamp(col.G * k, 0f, 1f), Math.Clamp(col.B * k, 0f, 1f), col.A);
    }

    public static List<Mesh> Build(EnvironmentStyle style)
    {
        int cells = ValleyTerrain.SampleCount - 1;
        int chunks = (cells + ChunkCells - 1) / ChunkCells;
        var meshes = new List<Mesh>(chunks * chunks);
        for (int cz = 0; cz < chunks; cz++)
        for (int cx = 0; cx < chunks; cx++)
        {
            var lp = new LowPoly(cz * 131 + cx * 17 + 5) { Jitter = 0.035f };
            int x0 = cx * ChunkCells, z0 = cz * ChunkCells;
            int x1 = Math.Min(cells, x0 + ChunkCells), z1 = Math.Min(cells, z0 + ChunkCells);
            var xs = Lines(x0, x1);
            var zs = Lines(z0, z1);
            for (int j = 0; j + 1 < zs.Count; j++)
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                var a = (xs[i], zs[j]); var b = (xs[i + 1], zs[j]); var c = (xs[i], zs[j + 1]); var d = (xs[i + 1], zs[j + 1]);
                // Same split as the collider: along the (0,0)–(1,1) diagonal.
                Emit(lp, style, a, c, d, x0, z0, x1, z1);
                Emit(lp, style, a, d, b, x0, z0, x1, z1);
            }
            meshes.Add(lp.ToMesh($"terrain {style.Name} {cx},{cz}"));
        }
        return meshes;
    }

    /// <summary>Beyond this distance from the centre (on either axis) the drawn mountains use every
    /// other grid line: far slopes in larger facets, like the ground near the player, instead of a
    /// dense flicker of small ones. Out of reach of anyone on foot, so the collider keeps the full grid.</summary>
    public const float CoarseBeyond = 230f;

    /// <summary>The grid lines a chunk uses along one axis: all of them inside the coarse limit, every
    /// other one beyond it, and always the chunk's own edges.</summary>
    private static List<int> Lines(int from, int to)
    {
        var lines = new List<int>(to - from + 1);
        for (int i = from; i <= to; i++)
        {
            float at = MathF.Abs(-ValleyTerrain.TerrainHalfExtent + i * ValleyTerrain.CellSize);
            if (i == from || i == to || at <= CoarseBeyond || (i & 1) == 0) lines.Add(i);
        }
        return lines;
    }

    /// <summary>
    /// Emits a triangle of grid corners; an edge lying on the chunk's border and spanning two cells
    /// is cut at its middle sample, so neighbouring chunks meet on the same corners and leave no gap.
    /// </summary>
    private static void Emit(LowPoly lp, EnvironmentStyle style, (int x, int z) a, (int x, int z) b, (int x, int z) c, int x0, int z0, int x1, int z1)
    {
        if (Split(a, b, x0, z0, x1, z1, out var m)) { Emit(lp, style, a, m, c, x0, z0, x1, z1); Emit(lp, style, m, b, c, x0, z0, x1, z1); return; }
        if (Split(b, c, x0, z0, x1, z1, out m)) { Emit(lp, style, b, m, a, x0, z0, x1, z1); Emit(lp, style, m, c, a, x0, z0, x1, z1); return; }
        if (Split(c, a, x0, z0, x1, z1, out m)) { Emit(lp, style, c, m, b, x0, z0, x1, z1); Emit(lp, style, m, a, b, x0, z0, x1, z1); return; }
        var pa = Corner(a.x, a.z); var pb = Corner(b.x, b.z); var pc = Corner(c.x, c.z);
        lp.Tri(pa, pb, pc, ColorAt(style, pa, pb, pc));
    }

    private static bool Split((int x, int z) p, (int x, int z) q, int x0, int z0, int x1, int z1, out (int x, int z) mid)
    {
        mid = default;
        bool alongX = p.z == q.z && (p.z == z0 || p.z == z1) && Math.Abs(p.x - q.x) > 1;
        bool alongZ = p.x == q.x && (p.x == x0 || p.x == x1) && Math.Abs(p.z - q.z) > 1;
        if (!alongX && !alongZ) return false;
        mid = ((p.x + q.x) / 2, (p.z + q.z) / 2);
        return true;
    }

    private static Vector3 Corner(int ix, int iz) =>
        ValleyTerrain.GridOrigin + new Vector3(ix * ValleyTerrain.CellSize, ValleyTerrain.Sample(ix, iz), iz * ValleyTerrain.CellSize);

    /// <summary>Colour of one terrain triangle.</summary>
    public static Color ColorAt(EnvironmentStyle s, Vector3 a, Vector3 b, Vector3 c, bool crispRoads = false)
    {
        var centre = (a + b + c) / 3f;
        float x = centre.X, z = centre.Z, h = centre.Y;
        var n = Vector3.Cross(b - a, c - a);
        float up = n.LengthSquared() > 0 ? MathF.Abs(Vector3.Normalize(n).Y) : 1f;
        float slope = MathF.Acos(Math.Clamp(up, 0f, 1f)) * MathX.Rad2Deg;

        float n1 = 0.5f + 0.5f * ValleyTerrain.Fbm(x * 0.021f + 4.2f, z * 0.021f - 1.3f, 3);
        float n2 = 0.5f + 0.5f * ValleyTerrain.Fbm(x * 0.045f - 8.1f, z * 0.045f + 2.7f, 2);
        var col = Color.Lerp(s.Ground, s.GroundAlt, ValleyTerrain.SmoothStep(0.35f, 0.7f, n1));
        col = Color.Lerp(col, s.Meadow, ValleyTerrain.SmoothStep(0.58f, 0.78f, n2) * 0.8f);

        // Fields around the farm (ploughed stripes), only where the ground is green or sandy.
        float farm = Vector2.Distance(new Vector2(x, z), new Vector2(-118f, -128f));
        if (farm < 34f && slope < 12f)
        {
            int stripe = (int)MathF.Floor((x * 0.8f + z * 0.6f) / 5f);
            var field = (stripe & 1) == 0 ? Color.Lerp(s.Meadow, s.Road, 0.25f) : Color.Lerp(s.GroundAlt, s.Road, 0.45f);
            col = Color.Lerp(col, field, 1f - ValleyTerrain.SmoothStep(26f, 34f, farm));
        }

        // Yards of the village and the compound.
        float yard = 0f;
        var pads = GroundPlan.Pads;
        for (int i = 0; i < pads.Length; i++) yard = MathF.Max(yard, pads[i].Weight(x, z));
        float villageCore = 1f - ValleyTerrain.SmoothStep(30f, 52f, Vector2.Distance(new Vector2(x, z), GroundPlan.Village));
        float inCompound = x > GroundPlan.CompoundMin.X && x < GroundPlan.CompoundMax.X && z > GroundPlan.CompoundMin.Y && z < GroundPlan.CompoundMax.Y ? 1f : 0f;
        col = Color.Lerp(col, s.Yard, MathF.Max(MathF.Max(villageCore * 0.75f, inCompound * 0.9f), yard * 0.25f));

        // Roads.
        float road = float.MaxValue, half = 3f;
        for (int i = 0; i < GroundPlan.Roads.Length; i++)
        {
            float d = GroundPlan.Roads[i].Distance(x, z);
            if (d < road) { road = d; half = GroundPlan.Roads[i].HalfWidth; }
        }
        if (road < half + 1.6f)
        {
            float t = crispRoads
                ? 1f - ValleyTerrain.SmoothStep(half - 0.1f, half + 0.35f, road)
                : 1f - ValleyTerrain.SmoothStep(half - 0.6f, half + 1.6f, road);
            var rc = Color.Lerp(s.Road, s.Road * 0.9f, n2);
            col = Color.Lerp(col, rc, t);
        }

        // Rock on steep ground, snow on high peaks.
        col = Color.Lerp(col, s.Rock, ValleyTerrain.SmoothStep(26f, 40f, slope));
        if (h > s.PeakHeight)
            col = Color.Lerp(col, s.Peak, ValleyTerrain.SmoothStep(s.PeakHeight, s.PeakHeight + 14f, h + n1 * 10f) * (slope < 48f ? 1f : 0.5f));
        return col;
    }
}
