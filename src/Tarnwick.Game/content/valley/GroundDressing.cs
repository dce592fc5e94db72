/*
 * Builds two meshes for each terrain chunk that overlaps the play area, one for flat pieces and
 * one for raised ones. Build clips each chunk to the play area, then lets Patches and Ruts fill
 * the flat mesh and Pebbles and Tufts the raised one, with heights taken from ValleyTerrain and
 * distances to structures and roads from MapPlan. Each mesh builder is seeded from the seed and
 * the chunk's grid position, and its random draws are consumed in sequence, so adding or
 * reordering draws changes what follows in that chunk.
 */
using System.Numerics;
using Tarnwick.Game.Content.Models;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Valley;

/// <summary>
/// The small things on the ground near the player, per terrain chunk of the play area: flat patches
/// of lighter and darker ground, wheel ruts along the roads, pebbles and tufts. Drawn on the small-plant
/// layer (so the camera stops drawing them early) and without colliders. The flat pieces lie a couple
/// of centimetres over the ground and take the baked light like it; pebbles and tufts are too small to need it.
/// </summary>
public static class GroundDressing
{
    /// <summary>One chunk's dressing: the flat pieces (patches, ruts) and the raised ones (pebbles, tufts).</summary>
    public readonly record struct Chunk(Mesh Flat, Mesh Raised);

    /// <summary>
    /// Keeps flat pieces from flickering against the terrain they would otherwise coincide with.
    /// Ruts use 1.4 times this, 3.5 cm, and so lie 1 cm above the patches.
    /// </summary>
    private const float Lift = 0.025f;

    public static List<Chunk> Build(EnvironmentStyle style, int seed)
    {
        var result = new List<Chunk>();
        float size = TerrainMeshes.ChunkCells * ValleyTerrain.CellSize;
        float edge = ValleyTerrain.PlayHalfExtent;
        int perSide = (int)MathF.Ceiling(2f * ValleyTerrain.TerrainHalfExtent / size);
        for (int cz = 0; cz < perSide; cz++)
        for (int cx = 0; cx < perSide; cx++)
        {
            float minX = -ValleyTerrain.TerrainHalfExtent + cx * size, minZ = -ValleyTerrain.TerrainHalfExtent + cz * size;
            // The far edges must be taken before the near ones are clamped. With a play edge of 50
            // and a 40 m chunk starting at -70, the far side is -30 and the near side then becomes
            // -50; clamping first would move the far side to -10.
            float maxX = MathF.Min(minX + size, edge), maxZ = MathF.Min(minZ + size, edge);
            minX = MathF.Max(minX, -edge); minZ = MathF.Max(minZ, -edge);
            // Chunks outside the play area add no entry, so a position in the result is not a grid
            // index.
            if (maxX <= minX || maxZ <= minZ) continue;
            var flat = new LowPoly(seed * 7919 + cz * 131 + cx) { Jitter = 0.05f };
            var raised = new LowPoly(seed * 104729 + cz * 37 + cx) { Jitter = 0.08f };
            float area = (maxX - minX) * (maxZ - minZ);
            // Counts follow the clipped area, which keeps the density even in cut chunks: 1600
            // square metres give 40 patches, 72 pebbles and 35 tufts. They are attempts, as a
            // rejected spot is not retried.
            Patches(flat, style, minX, minZ, maxX, maxZ, (int)(area / 40f));
            Ruts(flat, style, minX, minZ, maxX, maxZ);
            Pebbles(raised, style, minX, minZ, maxX, maxZ, (int)(area / 22f));
            // Tufts come last on the raised builder, so skipping them in snow leaves the pebbles'
            // random draws untouched.
            if (!style.Snowing) Tufts(raised, style, minX, minZ, maxX, maxZ, (int)(area / 45f));
            result.Add(new Chunk(flat.ToMesh($"ground patches {style.Name} {cx},{cz}"), raised.ToMesh($"pebbles {style.Name} {cx},{cz}")));
        }
        return result;
    }

    private static bool Clear(float x, float z, float margin) => MapPlan.NearestStructureDistance(x, z) > margin;

    private static Vector3 OnGround(float x, float z, float lift = Lift) => new(x, ValleyTerrain.Height(x, z) + lift, z);

    /// <summary>Irregular flat discs a shade lighter or darker than the ground under them.</summary>
    private static void Patches(LowPoly lp, EnvironmentStyle s, float minX, float minZ, float maxX, float maxZ, int count)
    {
        for (int k = 0; k < count; k++)
        {
            float x = lp.Range(minX, maxX), z = lp.Range(minZ, maxZ);
            float r = lp.Range(0.5f, 1.6f);
            if (!Clear(x, z, r) || ValleyTerrain.SlopeDegrees(x, z) > 28f) continue;
            var c = OnGround(x, z);
            // The three points share the centre's height, so the colour is asked for a level
            // triangle even on a slope.
            var under = TerrainMeshes.ColorAt(s, c, c + Vector3.UnitX, c + Vector3.UnitZ);
            var tone = lp.Next() < 0.5f ? Color.Lerp(under, s.Road, 0.35f) : Color.Lerp(under, s.Meadow, 0.45f) * lp.Range(0.92f, 1.06f);
            tone = new Color(tone.R, tone.G, tone.B, 1f);
            const int sides = 7;
            var rim = new Vector3[sides];
            float turn = lp.Range(0f, MathF.Tau);
            for (int i = 0; i < sides; i++)
            {
                float a = turn + i * MathF.Tau / sides;
                float rr = r * lp.Range(0.6f, 1.1f);
                float px = x + MathF.Cos(a) * rr, pz = z + MathF.Sin(a) * rr * lp.Range(0.6f, 1f);
                rim[i] = OnGround(px, pz);
            }
            // This corner order makes the edges' cross product point up; the remainder joins the
            // last rim point back to the first.
            for (int i = 0; i < sides; i++) lp.Tri(c, rim[(i + 1) % sides], rim[i], tone);
        }
    }

    /// <summary>Two darker wheel tracks along every road, in short strips that follow the ground.</summary>
    private static void Ruts(LowPoly lp, EnvironmentStyle s, float minX, float minZ, float maxX, float maxZ)
    {
        var rut = Color.Lerp(s.Road, s.Trim, 0.3f) * 0.85f;
        rut = new Color(rut.R, rut.G, rut.B, 1f);
        foreach (var road in MapPlan.Roads)
        {
            var pts = road.Points;
            // Distance of each track from the centre line: a half width of 1.5 gives 0.675, and
            // from 2 upward it stays at 0.9.
            float gauge = MathF.Min(0.9f, road.HalfWidth * 0.45f);
            for (int i = 0; i + 1 < pts.Length; i++)
            {
                var a = pts[i]; var b = pts[i + 1];
                float len = Vector2.Distance(a, b);
                // Guards the division below against repeated road points.
                if (len < 0.01f) continue;
                var dir = (b - a) / len;
                var side = new Vector2(-dir.Y, dir.X);
                const float step = 1.5f;
                for (float t = 0f; t < len; t += step)
                {
                    var p0 = a + dir * t; var p1 = a + dir * MathF.Min(len, t + step);
                    var mid = (p0 + p1) * 0.5f;
                    // A strip belongs wholly to the chunk holding its midpoint. The lower bound is
                    // inclusive and the upper exclusive, so a strip centred on a shared border is
                    // drawn once, not twice.
                    if (mid.X < minX || mid.X >= maxX || mid.Y < minZ || mid.Y >= maxZ) continue;
                    for (int w = -1; w <= 1; w += 2)
                    {
                        var o = side * (gauge * w);
                        var h = side * 0.17f;
                        var q0 = p0 + o - h; var q1 = p0 + o + h; var q2 = p1 + o + h; var q3 = p1 + o - h;
                        lp.Quad(OnGround(q0.X, q0.Y, Lift * 1.4f), OnGround(q1.X, q1.Y, Lift * 1.4f), OnGround(q2.X, q2.Y, Lift * 1.4f), OnGround(q3.X, q3.Y, Lift * 1.4f), rut);
                    }
                }
            }
        }
    }

    /// <summary>Little three-sided stones, half sunk.</summary>
    private static void Pebbles(LowPoly lp, EnvironmentStyle s, float minX, float minZ, float maxX, float maxZ, int count)
    {
        for (int k = 0; k < count; k++)
        {
            float x = lp.Range(minX, maxX), z = lp.Range(minZ, maxZ);
            if (!Clear(x, z, 0.3f)) continue;
            float r = lp.Range(0.06f, 0.2f) * (lp.Next() < 0.1f ? 2f : 1f);
            // Sinks the base by a fifth of the radius, which hides the missing underside: a 0.1 m
            // stone starts 2 cm down and its tip ends 4 to 9 cm above the ground.
            var baseP = OnGround(x, z, -r * 0.2f);
            var top = baseP + new Vector3(lp.Range(-0.3f, 0.3f) * r, r * lp.Range(0.6f, 1.1f), lp.Range(-0.3f, 0.3f) * r);
            float turn = lp.Range(0f, MathF.Tau);
            var col = Color.Lerp(s.Rock, s.Road, lp.Range(0f, 0.5f));
            col = new Color(col.R, col.G, col.B, 1f);
            var c0 = baseP + new Vector3(MathF.Cos(turn) * r, 0f, MathF.Sin(turn) * r);
            var c1 = baseP + new Vector3(MathF.Cos(turn + 2.1f) * r, 0f, MathF.Sin(turn + 2.1f) * r);
            var c2 = baseP + new Vector3(MathF.Cos(turn + 4.2f) * r, 0f, MathF.Sin(turn + 4.2f) * r);
            lp.Tri(c0, top, c1, col);
            lp.Tri(c1, top, c2, col);
            lp.Tri(c2, top, c0, col);
        }
    }

    /// <summary>Small tufts of three blades, off the roads.</summary>
    private static void Tufts(LowPoly lp, EnvironmentStyle s, float minX, float minZ, float maxX, float maxZ, int count)
    {
        var green = Color.Lerp(s.Meadow, s.Foliage, 0.5f);
        for (int k = 0; k < count; k++)
        {
            float x = lp.Range(minX, maxX), z = lp.Range(minZ, maxZ);
            if (!Clear(x, z, 0.5f) || MapPlan.NearestRoadDistance(x, z) < 4f) continue;
            var baseP = OnGround(x, z, -0.02f);
            float h = lp.Range(0.12f, 0.3f);
            var col = Color.Lerp(green, s.Ground, lp.Range(0f, 0.4f));
            col = new Color(col.R, col.G, col.B, 1f);
            for (int b = 0; b < 3; b++)
            {
                float a = lp.Range(0f, MathF.Tau);
                var lean = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                var side = new Vector3(-lean.Z, 0f, lean.X) * 0.035f;
                // The tip leans out by 0.35 of the height, so a 0.2 m blade ends 7 cm to the side.
                // Both faces are drawn because a single flat blade can be seen from either side.
                lp.TwoSidedTri(baseP - side, baseP + side, baseP + lean * h * 0.35f + Vector3.UnitY * h, col);
            }
        }
    }
}
