using System.Numerics;

namespace Tarnwick.Game.Content.Valley;

/// <summary>A spawn or placement point: a ground position and the yaw a unit placed there faces.</summary>
public readonly record struct MapPoint(Vector3 Position, float Yaw)
{
    public static MapPoint OnGround(float x, float z, float yaw) => new(ValleyTerrain.OnGround(x, z), yaw);

    /// <summary>Point above the ground (helicopters).</summary>
    public static MapPoint InAir(float x, float z, float height, float yaw) =>
        new(ValleyTerrain.OnGround(x, z) + new Vector3(0f, height, 0f), yaw);

    public Vector2 Ground => new(Position.X, Position.Z);
}

/// <summary>Tests of ground positions shared by the point sampler and the vegetation scatter.</summary>
public static class Ground
{
    /// <summary>Steepest slope a soldier or the player is placed on.</summary>
    public const float MaxSpawnSlope = 24f;

    /// <summary>Whether a unit can stand here: inside the area, not too steep, clear of structures.</summary>
    public static bool IsStandable(float x, float z, float clearance = 1.2f, float margin = 6f)
    {
        if (!ValleyTerrain.InsidePlayArea(x, z, margin)) return false;
        if (ValleyTerrain.SlopeDegrees(x, z) > MaxSpawnSlope) return false;
        return MapPlan.NearestStructureDistance(x, z) > clearance;
    }

    /// <summary>Line of sight above the terrain and clear of structure bodies.</summary>
    public static bool LineOfSight(Vector3 from, Vector3 to, float clearance = 0.3f)
    {
        float len = Vector3.Distance(from, to);
        int steps = Math.Max(2, (int)(len / 1.5f));
        var s = MapPlan.Structures;
        Span<bool> near = stackalloc bool[s.Length];
        var a2 = new Vector2(from.X, from.Z);
        var b2 = new Vector2(to.X, to.Z);
        for (int k = 0; k < s.Length; k++) near[k] = s[k].SegmentNear(a2, b2, 0.1f);
        for (int i = 1; i < steps; i++)
        {
            var p = Vector3.Lerp(from, to, i / (float)steps);
            if (p.Y < ValleyTerrain.Height(p.X, p.Z) + clearance) return false;
            for (int k = 0; k < s.Length; k++)
            {
                if (!near[k] || s[k].GroundDistance(p.X, p.Z) > 0.05f) continue;
                // Roofs rise above the solid body of a house.
                float roof = s[k].Kind is StructureKind.Wall or StructureKind.Sandbags or StructureKind.Crates or StructureKind.Ruin ? 0f : 2.2f;
                if (p.Y <= s[k].Top + roof) return false;
            }
        }
        return true;
    }

    /// <summary>Whether a vehicle can drive straight from a to b: walkable all along, clear of structures.</summary>
    public static bool DrivableLine(Vector2 a, Vector2 b, float halfWidth = 2.5f)
    {
        float len = Vector2.Distance(a, b);
        int steps = Math.Max(2, (int)(len / 2f));
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)steps);
            if (!ValleyTerrain.InsidePlayArea(p.X, p.Y, 4f)) return false;
            if (ValleyTerrain.SlopeDegrees(p.X, p.Y, 2f) > 20f) return false;
        }
        var s = MapPlan.Structures;
        for (int k = 0; k < s.Length; k++)
            if (s[k].SegmentHits(a, b, halfWidth)) return false;
        return true;
    }
}

/// <summary>
/// Deterministic scatter of points inside a region: candidates come from a fixed hash sequence,
/// are kept when standable and far enough from the points already kept.
/// </summary>
public static class PointSampler
{
    public delegate bool Accept(Vector3 groundPoint);

    public static List<Vector3> Scatter(int seed, int count, float minSpacing, Func<int, Vector2> candidate, Accept accept, int attempts = 4000)
    {
        var kept = new List<Vector3>(count);
        for (int i = 0; i < attempts && kept.Count < count; i++)
        {
            var c = candidate(seed * 7919 + i);
            var p = ValleyTerrain.OnGround(c.X, c.Y);
            if (!accept(p)) continue;
            bool far = true;
            for (int k = 0; k < kept.Count; k++)
                if (Vector2.DistanceSquared(new Vector2(kept[k].X, kept[k].Z), c) < minSpacing * minSpacing) { far = false; break; }
            if (far) kept.Add(p);
        }
        return kept;
    }

    /// <summary>Uniform candidate in a rectangle.</summary>
    public static Func<int, Vector2> InRect(float minX, float minZ, float maxX, float maxZ) => i =>
        new Vector2(minX + (maxX - minX) * Unit(i, 1), minZ + (maxZ - minZ) * Unit(i, 2));

    /// <summary>Uniform candidate in a disc.</summary>
    public static Func<int, Vector2> InDisc(Vector2 centre, float radius) => i =>
    {
        float r = radius * MathF.Sqrt(Unit(i, 1));
        float a = Unit(i, 2) * MathF.Tau;
        return centre + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    };

    /// <summary>Candidate in a sector in front of an origin: yaw ± half-angle, between two distances.</summary>
    public static Func<int, Vector2> InSector(Vector2 origin, float yaw, float halfAngle, float minDist, float maxDist, bool uniformArea = true) => i =>
    {
        float a = (yaw + (Unit(i, 1) * 2f - 1f) * halfAngle) * (MathF.PI / 180f);
        float u = Unit(i, 2);
        float d = minDist + (maxDist - minDist) * (uniformArea ? MathF.Sqrt(u) : u);
        return origin + new Vector2(MathF.Sin(a) * d, MathF.Cos(a) * d);
    };

    /// <summary>Hash of (i, channel) to [0, 1).</summary>
    public static float Unit(int i, int channel)
    {
        unchecked
        {
            uint h = (uint)i * 2654435761u ^ (uint)channel * 2246822519u;
            h ^= h >> 15; h *= 2246822519u; h ^= h >> 13; h *= 3266489917u; h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Yaw (degrees) that faces from a ground position toward another.</summary>
    public static float YawTowards(Vector2 from, Vector2 to)
    {
        var d = to - from;
        return d.LengthSquared() < 1e-6f ? 0f : Wrap360(MathF.Atan2(d.X, d.Y) * (180f / MathF.PI));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }
}
