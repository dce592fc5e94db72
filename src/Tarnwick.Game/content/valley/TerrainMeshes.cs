using System.Numerics;
using Tarnwick.Game.Content.Models;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Valley;

/// <summary>
/// Builds the valley's ground as square chunks of the terrain grid (so the renderer can cull them),
/// two flat triangles per cell coloured by the environment: ground and meadow patches, yards, roads,
/// fields, rock on steep slopes and snow on the peaks.
/// </summary>
public static class TerrainMeshes
{
    public const int ChunkCells = 17;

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
            for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++)
            {
                var p00 = Corner(x, z); var p10 = Corner(x + 1, z); var p01 = Corner(x, z + 1); var p11 = Corner(x + 1, z + 1);
                // Same split as the collider: along the (0,0)–(1,1) diagonal.
                lp.Tri(p00, p01, p11, ColorAt(style, p00, p01, p11));
                lp.Tri(p00, p11, p10, ColorAt(style, p00, p11, p10));
            }
            meshes.Add(lp.ToMesh($"terrain {style.Name} {cx},{cz}"));
        }
        return meshes;
    }

    private static Vector3 Corner(int ix, int iz) =>
        ValleyTerrain.GridOrigin + new Vector3(ix * ValleyTerrain.CellSize, ValleyTerrain.Sample(ix, iz), iz * ValleyTerrain.CellSize);

    /// <summary>Colour of one terrain triangle.</summary>
    public static Color ColorAt(EnvironmentStyle s, Vector3 a, Vector3 b, Vector3 c)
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
            float t = 1f - ValleyTerrain.SmoothStep(half - 0.6f, half + 1.6f, road);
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
