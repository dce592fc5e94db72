using System.Numerics;

namespace Tarnwick.Game.Content.Valley;

/// <summary>
/// The one play area every environment shares: a valley about 420 m across with a village in its
/// south-west, a walled compound in the east, hills to the west and south-east and a long ridge
/// along the north edge. Heights are a pure function of the ground position, so the terrain mesh,
/// its collider, the props and the spawn points all agree without any baked data.
/// </summary>
public static class ValleyTerrain
{
    /// <summary>Half extent of the walkable square (metres from the centre).</summary>
    public const float PlayHalfExtent = 215f;

    /// <summary>Half extent of the drawn terrain, mountains included.</summary>
    public const float TerrainHalfExtent = 340f;

    /// <summary>Spacing of the terrain grid, metres. The drawn mesh and the collider use the same grid.</summary>
    public const float CellSize = 4f;

    /// <summary>Samples along each side of the grid.</summary>
    public static readonly int SampleCount = (int)(2f * TerrainHalfExtent / CellSize) + 1;

    /// <summary>World position of sample (0, 0).</summary>
    public static Vector3 GridOrigin => new(-TerrainHalfExtent, 0f, -TerrainHalfExtent);

    private static readonly Lazy<float[]> Grid = new(BuildGrid, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The grid samples, row by row along +X (index = z × SampleCount + x). Do not modify.</summary>
    public static float[] Samples => Grid.Value;

    public static float Sample(int ix, int iz)
    {
        int n = SampleCount;
        ix = Math.Clamp(ix, 0, n - 1); iz = Math.Clamp(iz, 0, n - 1);
        return Grid.Value[iz * n + ix];
    }

    /// <summary>Exact height of the ground shape at a position, metres (before it is sampled on the grid).</summary>
    public static float ExactHeight(float x, float z)
    {
        float raw = RawHeight(x, z);
        return Flatten(x, z, raw);
    }

    /// <summary>
    /// Height of the ground surface at a position, metres: the grid's triangles, each cell split along
    /// its (0,0)–(1,1) diagonal, exactly as the terrain mesh and its collider are built.
    /// </summary>
    public static float Height(float x, float z)
    {
        var grid = Grid.Value;
        int n = SampleCount;
        float gx = (x + TerrainHalfExtent) / CellSize, gz = (z + TerrainHalfExtent) / CellSize;
        int max = n - 1;
        if (gx <= 0f) gx = 0f; else if (gx >= max) gx = max - 0.0001f;
        if (gz <= 0f) gz = 0f; else if (gz >= max) gz = max - 0.0001f;
        int ix = (int)gx, iz = (int)gz;
        float tx = gx - ix, tz = gz - iz;
        int i = iz * n + ix;
        float h00 = grid[i], h10 = grid[i + 1], h01 = grid[i + n], h11 = grid[i + n + 1];
        return tx >= tz
            ? h00 + (h10 - h00) * tx + (h11 - h10) * tz
            : h00 + (h01 - h00) * tz + (h11 - h01) * tx;
    }

    private static float[] BuildGrid()
    {
        int n = SampleCount;
        var grid = new float[n * n];
        Parallel.For(0, n, iz =>
        {
            float z = -TerrainHalfExtent + iz * CellSize;
            for (int ix = 0; ix < n; ix++) grid[iz * n + ix] = ExactHeight(-TerrainHalfExtent + ix * CellSize, z);
        });
        return grid;
    }

    public static float Height(Vector3 p) => Height(p.X, p.Z);

    /// <summary>Position on the ground below (or above) a point.</summary>
    public static Vector3 OnGround(float x, float z) => new(x, Height(x, z), z);

    /// <summary>Unit surface normal from central differences.</summary>
    public static Vector3 Normal(float x, float z, float step = 2f)
    {
        float hx = Height(x + step, z) - Height(x - step, z);
        float hz = Height(x, z + step) - Height(x, z - step);
        return Vector3.Normalize(new Vector3(-hx, 2f * step, -hz));
    }

    /// <summary>Slope of the ground in degrees (0 flat).</summary>
    public static float SlopeDegrees(float x, float z, float step = 2f) =>
        MathF.Acos(Math.Clamp(Normal(x, z, step).Y, -1f, 1f)) * (180f / MathF.PI);

    public static bool InsidePlayArea(float x, float z, float margin = 0f) =>
        MathF.Abs(x) <= PlayHalfExtent - margin && MathF.Abs(z) <= PlayHalfExtent - margin;

    // ------------------------------------------------------------------ shape

    /// <summary>Height before building pads and roads are levelled.</summary>
    public static float RawHeight(float x, float z)
    {
        // Gentle undulation of the valley floor.
        float h = 2.2f * Fbm(x * (1f / 70f), z * (1f / 70f), 3) + 0.6f * Fbm(x * (1f / 17f) + 11f, z * (1f / 17f) - 7f, 2);

        // Hills.
        h += Bump(x, z, -135f, 35f, 55f, 17f);   // west hill
        h += Bump(x, z, -105f, 75f, 30f, 6f);    // west hill shoulder
        h += Bump(x, z, 125f, -125f, 50f, 13f);  // south-east hill
        h += Bump(x, z, 35f, -125f, 28f, 5f);    // southern knoll
        h += Bump(x, z, 192f, 18f, 42f, 15f);    // eastern lookout
        h += Bump(x, z, -170f, -150f, 45f, 9f);  // south-west rise

        // North ridge with a saddle where the road climbs over it.
        float rz = RidgeCentreZ(x);
        float d = MathF.Abs(z - rz);
        float ridge = 24f * Smooth1(d / 40f);
        float saddle = 1f - 0.6f * Smooth1(MathF.Abs(x - 30f) / 32f);
        h += ridge * saddle;

        // Mountains outside the play area.
        float e = SuperEllipse(x, z);
        if (e > 200f)
        {
            float t = (e - 200f) / 110f;
            float rise = 85f * MathF.Pow(MathF.Min(t, 1.6f), 1.6f);
            rise *= 0.75f + 0.45f * (0.5f + 0.5f * Fbm(x * (1f / 55f) + 3.1f, z * (1f / 55f) - 8.4f, 4));
            h += rise;
        }
        return h;
    }

    /// <summary>Z of the ridge crest line at a given X.</summary>
    public static float RidgeCentreZ(float x) => 152f + 9f * MathF.Sin(x / 37f);

    private static float SuperEllipse(float x, float z)
    {
        float ax = MathF.Abs(x), az = MathF.Abs(z);
        float x4 = ax * ax * ax * ax, z4 = az * az * az * az;
        return MathF.Sqrt(MathF.Sqrt(x4 + z4));
    }

    private static float Bump(float x, float z, float cx, float cz, float radius, float height)
    {
        float dx = x - cx, dz = z - cz;
        float t2 = (dx * dx + dz * dz) / (radius * radius);
        if (t2 >= 1f) return 0f;
        float u = 1f - t2;
        return height * u * u;
    }

    /// <summary>Smooth falloff: 1 at 0, 0 at 1 and beyond, zero slope at both ends.</summary>
    private static float Smooth1(float t)
    {
        if (t >= 1f) return 0f;
        float u = 1f - t * t;
        return u * u;
    }

    // ------------------------------------------------------------------ levelling

    private static float Flatten(float x, float z, float h)
    {
        var pads = GroundPlan.Pads;
        for (int i = 0; i < pads.Length; i++)
        {
            ref readonly var p = ref pads[i];
            float w = p.Weight(x, z);
            if (w > 0f) h += (p.Level - h) * w;
        }
        // Roads: level across their width toward the height of the crown line.
        var roads = GroundPlan.Roads;
        for (int r = 0; r < roads.Length; r++)
        {
            float dist = roads[r].Distance(x, z, out var cx, out var cz);
            float w = 1f - SmoothStep(roads[r].HalfWidth, roads[r].HalfWidth + 5f, dist);
            if (w > 0f)
            {
                float crown = RawHeightLevelled(cx, cz);
                h += (crown - h) * w * 0.85f;
            }
        }
        return h;
    }

    /// <summary>Raw height with only the pads applied (the road crown follows the pads).</summary>
    private static float RawHeightLevelled(float x, float z)
    {
        float h = RawHeight(x, z);
        var pads = GroundPlan.Pads;
        for (int i = 0; i < pads.Length; i++)
        {
            ref readonly var p = ref pads[i];
            float w = p.Weight(x, z);
            if (w > 0f) h += (p.Level - h) * w;
        }
        return h;
    }

    public static float SmoothStep(float a, float b, float v)
    {
        float t = Math.Clamp((v - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // ------------------------------------------------------------------ noise

    /// <summary>Fractal value noise in roughly [-1, 1].</summary>
    public static float Fbm(float x, float z, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * ValueNoise(x, z);
            norm += amp;
            x = x * 2.03f + 17.1f;
            z = z * 2.03f - 9.7f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Smooth value noise in [-1, 1].</summary>
    public static float ValueNoise(float x, float z)
    {
        float fx = MathF.Floor(x), fz = MathF.Floor(z);
        int ix = (int)fx, iz = (int)fz;
        float tx = x - fx, tz = z - fz;
        tx = tx * tx * (3f - 2f * tx);
        tz = tz * tz * (3f - 2f * tz);
        float a = Hash(ix, iz), b = Hash(ix + 1, iz), c = Hash(ix, iz + 1), d = Hash(ix + 1, iz + 1);
        float ab = a + (b - a) * tx, cd = c + (d - c) * tx;
        return ab + (cd - ab) * tz;
    }

    /// <summary>Deterministic hash of a lattice point to [-1, 1].</summary>
    public static float Hash(int x, int z)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)z * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}
