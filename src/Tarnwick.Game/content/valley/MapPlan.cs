using System.Numerics;

namespace Tarnwick.Game.Content.Valley;

/// <summary>What a built structure is, for the dressing of each environment.</summary>
public enum StructureKind { House, BigHouse, Barn, Hut, Barracks, Headquarters, Tower, Ruin, Wall, Sandbags, Crates, Shed, Well, Stall, LowWall, Car, Truck, Tent, FuelTank, Woodpile }

/// <summary>A level pad: ground inside is levelled to <see cref="Level"/>, with a soft edge.</summary>
public readonly struct LevelPad
{
    public readonly float CenterX, CenterZ, HalfX, HalfZ, Margin, Level;
    public readonly bool Round;

    public LevelPad(float cx, float cz, float halfX, float halfZ, float margin, bool round)
    {
        CenterX = cx; CenterZ = cz; HalfX = halfX; HalfZ = halfZ; Margin = margin; Round = round;
        Level = ValleyTerrain.RawHeight(cx, cz);
    }

    /// <summary>1 inside, falling to 0 across the margin.</summary>
    public float Weight(float x, float z)
    {
        float dx = MathF.Abs(x - CenterX), dz = MathF.Abs(z - CenterZ);
        float outside;
        if (Round)
        {
            outside = MathF.Sqrt(dx * dx + dz * dz) - HalfX;
        }
        else
        {
            float ox = MathF.Max(dx - HalfX, 0f), oz = MathF.Max(dz - HalfZ, 0f);
            outside = MathF.Sqrt(ox * ox + oz * oz);
        }
        if (outside <= 0f) return 1f;
        if (outside >= Margin) return 0f;
        return 1f - ValleyTerrain.SmoothStep(0f, Margin, outside);
    }
}

/// <summary>A road as a polyline of ground positions (X, Z).</summary>
public sealed class Road
{
    public readonly Vector2[] Points;
    public readonly float HalfWidth;

    public Road(float halfWidth, params Vector2[] points) { HalfWidth = halfWidth; Points = points; }

    /// <summary>Distance from a ground position to the centre line, and the nearest centre-line point.</summary>
    public float Distance(float x, float z, out float nearestX, out float nearestZ)
    {
        float best = float.MaxValue;
        nearestX = x; nearestZ = z;
        var p = new Vector2(x, z);
        for (int i = 0; i + 1 < Points.Length; i++)
        {
            var a = Points[i];
            var ab = Points[i + 1] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            var q = a + ab * t;
            float d = Vector2.DistanceSquared(p, q);
            if (d < best) { best = d; nearestX = q.X; nearestZ = q.Y; }
        }
        return MathF.Sqrt(best);
    }

    public float Distance(float x, float z) => Distance(x, z, out _, out _);
}

/// <summary>A solid box standing on the ground: a building body, a wall run, a stack of crates.</summary>
public readonly struct Structure
{
    public readonly StructureKind Kind;
    public readonly Vector2 Center;     // ground position (X, Z)
    public readonly Vector2 HalfSize;   // half width along local X, half depth along local Z
    public readonly float Height;       // of the solid body above the ground
    public readonly float Yaw;          // degrees, positive turns local +Z toward +X
    public readonly int Storeys;

    /// <summary>Ground height the structure stands on (its lowest corner, so no side floats).</summary>
    public readonly float BaseHeight;

    /// <summary>Height of the highest ground under the footprint (the body reaches down to <see cref="BaseHeight"/>).</summary>
    public readonly float TopGround;

    public Structure(StructureKind kind, float x, float z, float width, float depth, float height, float yaw = 0f, int storeys = 1)
    {
        Kind = kind; Center = new Vector2(x, z); HalfSize = new Vector2(width * 0.5f, depth * 0.5f);
        Height = height; Yaw = yaw; Storeys = storeys;
        float min = ValleyTerrain.Height(x, z), max = min;
        for (int i = 0; i < 4; i++)
        {
            var c = Corner(i);
            float h = ValleyTerrain.Height(c.X, c.Y);
            min = MathF.Min(min, h); max = MathF.Max(max, h);
        }
        BaseHeight = min; TopGround = max;
    }

    /// <summary>Top of the solid body.</summary>
    public float Top => BaseHeight + Height;

    public Vector2 Corner(int i)
    {
        float sx = (i & 1) == 0 ? -1f : 1f, sz = (i & 2) == 0 ? -1f : 1f;
        return Center + Rotate(new Vector2(HalfSize.X * sx, HalfSize.Y * sz), Yaw);
    }

    /// <summary>Distance on the ground from a position to the footprint (0 inside).</summary>
    public float GroundDistance(float x, float z)
    {
        var local = Rotate(new Vector2(x, z) - Center, -Yaw);
        float ox = MathF.Max(MathF.Abs(local.X) - HalfSize.X, 0f);
        float oz = MathF.Max(MathF.Abs(local.Y) - HalfSize.Y, 0f);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    /// <summary>Radius of the circle around the centre that holds the footprint.</summary>
    public float BoundingRadius => HalfSize.Length();

    /// <summary>Whether a ground segment passes within the bounding circle grown by a margin (cheap pre-test).</summary>
    public bool SegmentNear(Vector2 a, Vector2 b, float margin)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(Center - a, ab) / l2, 0f, 1f);
        float r = BoundingRadius + margin;
        return Vector2.DistanceSquared(a + ab * t, Center) <= r * r;
    }

    /// <summary>Whether a segment on the ground crosses the footprint grown by a margin.</summary>
    public bool SegmentHits(Vector2 a, Vector2 b, float margin)
    {
        if (!SegmentNear(a, b, margin)) return false;
        float len = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)(len / 0.5f));
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)steps);
            if (GroundDistance(p.X, p.Y) <= margin) return true;
        }
        return false;
    }

    /// <summary>Rotates a ground vector by a yaw (positive turns +Z toward +X).</summary>
    public static Vector2 Rotate(Vector2 v, float yawDegrees)
    {
        float r = yawDegrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        // local X (right) maps to (c, -s), local Z (forward) maps to (s, c)
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }
}

/// <summary>
/// The fixed plan of the valley: levelled pads, roads and every solid structure. Shared by all
/// environments; only their dressing differs.
/// </summary>
public static class MapPlan
{
    public static Vector2 Village => GroundPlan.Village;
    public static Vector2 CompoundMin => GroundPlan.CompoundMin;
    public static Vector2 CompoundMax => GroundPlan.CompoundMax;
    public const float CompoundWallHeight = 3.2f;
    public const float CompoundWallThickness = 0.7f;

    public static LevelPad[] Pads => GroundPlan.Pads;
    public static Road[] Roads => GroundPlan.Roads;

    public static readonly Structure[] Structures = BuildStructures();

    /// <summary>Distance on the ground to the nearest structure footprint.</summary>
    public static float NearestStructureDistance(float x, float z)
    {
        float best = float.MaxValue;
        var s = Structures;
        for (int i = 0; i < s.Length; i++)
        {
            float d = s[i].GroundDistance(x, z);
            if (d < best) best = d;
        }
        return best;
    }

    public static float NearestRoadDistance(float x, float z)
    {
        float best = float.MaxValue;
        for (int i = 0; i < Roads.Length; i++) best = MathF.Min(best, Roads[i].Distance(x, z));
        return best;
    }

    private static Structure[] BuildStructures()
    {
        var list = new List<Structure>();
        float vx = Village.X, vz = Village.Y;
        void House(float rx, float rz, float w, float d, float yaw, int storeys, StructureKind kind = StructureKind.House) =>
            list.Add(new Structure(kind, vx + rx, vz + rz, w, d, storeys * 3.1f, yaw, storeys));

        // Village houses around the square.
        House(-5f, -22f, 9f, 7f, 0f, 1);
        House(12f, -20f, 8f, 8f, 10f, 2);
        House(-22f, -24f, 10f, 7f, -8f, 1);
        House(26f, -8f, 7f, 9f, 25f, 1);
        House(-28f, 12f, 8f, 7f, 90f, 1);
        House(-12f, 24f, 9f, 8f, 15f, 2);
        House(22f, 26f, 8f, 7f, -20f, 1);
        House(-35f, -30f, 7f, 7f, 0f, 1);
        House(35f, -28f, 9f, 7f, 30f, 1);
        House(0f, -40f, 12f, 8f, 0f, 2, StructureKind.BigHouse);
        House(-45f, 5f, 7f, 8f, 0f, 1);
        House(40f, 5f, 8f, 8f, 0f, 2);
        House(-18f, -44f, 7f, 6f, 12f, 1);
        House(16f, -44f, 8f, 6f, -10f, 1);

        // The walled compound.
        float x0 = CompoundMin.X, x1 = CompoundMax.X, z0 = CompoundMin.Y, z1 = CompoundMax.Y;
        float t = CompoundWallThickness, hw = CompoundWallHeight;
        float gateZ = 35f, gateHalf = 4.5f;      // west gate
        float southGateX = 95f, southHalf = 3.5f; // south gate
        void Wall(float ax, float az, float bx, float bz)
        {
            float len = MathF.Sqrt((bx - ax) * (bx - ax) + (bz - az) * (bz - az));
            float yaw = MathF.Atan2(bx - ax, bz - az) * (180f / MathF.PI);
            list.Add(new Structure(StructureKind.Wall, (ax + bx) * 0.5f, (az + bz) * 0.5f, t, len, hw, yaw));
        }
        Wall(x0, z0, x0, gateZ - gateHalf);
        Wall(x0, gateZ + gateHalf, x0, z1);
        Wall(x1, z0, x1, z1);
        Wall(x0 - t * 0.5f, z1, x1 + t * 0.5f, z1);
        Wall(x0 - t * 0.5f, z0, southGateX - southHalf, z0);
        Wall(southGateX + southHalf, z0, x1 + t * 0.5f, z0);

        list.Add(new Structure(StructureKind.Headquarters, 106f, 44f, 16f, 11f, 6.2f, 0f, 2));
        list.Add(new Structure(StructureKind.Barracks, 84f, 20f, 16f, 6f, 3.2f, 0f, 1));
        list.Add(new Structure(StructureKind.Shed, 117f, 22.5f, 8f, 6f, 3f, 0f, 1));
        list.Add(new Structure(StructureKind.Tower, 67.5f, 54.5f, 3f, 3f, 7.5f, 0f, 1));
        list.Add(new Structure(StructureKind.Tower, 122.5f, 15.5f, 3f, 3f, 7.5f, 0f, 1));
        list.Add(new Structure(StructureKind.Crates, 78f, 48f, 2.4f, 2.4f, 1.2f, 12f));
        list.Add(new Structure(StructureKind.Crates, 98f, 27f, 2.4f, 1.2f, 1.2f, -5f));
        list.Add(new Structure(StructureKind.Sandbags, 70f, 42f, 1.2f, 5f, 1.0f, 0f));
        list.Add(new Structure(StructureKind.Sandbags, 95f, 5f, 6f, 1.2f, 1.0f, 0f));

        // Farm in the south-west, a ruin south of the village, a checkpoint on the north road,
        // a radio shack on the ridge.
        list.Add(new Structure(StructureKind.House, -112f, -100f, 10f, 8f, 3.1f, 8f, 1));
        list.Add(new Structure(StructureKind.Barn, -96f, -112f, 12f, 8f, 5f, 8f, 1));
        list.Add(new Structure(StructureKind.Ruin, 52f, -75f, 9f, 7f, 1.8f, 20f, 1));
        list.Add(new Structure(StructureKind.Hut, 24f, 84f, 4f, 4f, 2.8f, 20f, 1));
        list.Add(new Structure(StructureKind.Sandbags, 7f, 84f, 1.2f, 4f, 1.0f, 20f));
        list.Add(new Structure(StructureKind.Hut, -85f, 139f, 5f, 5f, 2.8f, -15f, 1));

        // Village dressing: a well and market stalls on the square, garden walls, burnt-out cars.
        void Prop(StructureKind kind, float rx, float rz, float w, float d, float h, float yaw) =>
            list.Add(new Structure(kind, vx + rx, vz + rz, w, d, h, yaw));
        Prop(StructureKind.Well, 0f, -9f, 2.2f, 2.2f, 1.0f, 0f);
        Prop(StructureKind.Stall, -8f, 14f, 3.2f, 2.2f, 2.4f, 15f);
        Prop(StructureKind.Stall, 7f, -13f, 3.2f, 2.2f, 2.4f, -25f);
        Prop(StructureKind.LowWall, -5f, -30f, 10f, 0.45f, 1.1f, 0f);
        Prop(StructureKind.LowWall, 12f, -30f, 7f, 0.45f, 1.1f, 10f);
        Prop(StructureKind.LowWall, -22f, 20f, 0.45f, 9f, 1.1f, 0f);
        Prop(StructureKind.LowWall, 34f, 31f, 8f, 0.45f, 1.1f, -20f);
        Prop(StructureKind.LowWall, -46f, -28f, 0.45f, 8f, 1.1f, 0f);
        Prop(StructureKind.Car, 20f, 1f, 1.9f, 4.2f, 1.5f, 30f);
        Prop(StructureKind.Car, -30f, -18f, 1.9f, 4.2f, 1.5f, 105f);
        Prop(StructureKind.Woodpile, -28f, -40f, 2.6f, 1.4f, 1.2f, 0f);

        // Compound dressing: tents, a fuel tank and a parked truck.
        list.Add(new Structure(StructureKind.Tent, 103f, 20f, 5f, 4f, 2.6f, 0f));
        list.Add(new Structure(StructureKind.Tent, 88f, 52f, 5f, 4f, 2.6f, 0f));
        list.Add(new Structure(StructureKind.FuelTank, 120f, 32f, 3f, 3f, 3.2f, 0f));
        list.Add(new Structure(StructureKind.Truck, 88f, 31f, 2.4f, 6.2f, 2.8f, 90f));

        // The farm's woodpile and a car left on the north road.
        list.Add(new Structure(StructureKind.Woodpile, -104f, -92f, 3f, 1.5f, 1.3f, 8f));
        list.Add(new Structure(StructureKind.Car, -4f, 66f, 1.9f, 4.2f, 1.5f, 200f));
        return list.ToArray();
    }
}

/// <summary>
/// The levelled pads and roads that shape the ground. Kept apart from the structures so the
/// height cache can be built without waiting on anything that itself needs heights.
/// </summary>
public static class GroundPlan
{
    public static readonly Vector2 Village = new(-25f, -45f);
    public static readonly Vector2 CompoundMin = new(63f, 11f);
    public static readonly Vector2 CompoundMax = new(127f, 59f);

    /// <summary>The fixed firing positions: sniper nests (yaw 270, 220, 180) and gunner posts (yaw 90, 0, 180).</summary>
    public static readonly Vector2[] SniperNests = { new(184f, 19f), new(150f, 143f), new(-60f, 145f) };
    public static readonly Vector2[] GunnerPosts = { new(-150f, -5f), new(30f, -135f), new(-40f, 121f) };

    private static LevelPad[] BuildPads()
    {
        var list = new List<LevelPad>(Fixed);
        foreach (var p in SniperNests) list.Add(new LevelPad(p.X, p.Y, 3.5f, 3.5f, 7f, round: true));
        foreach (var p in GunnerPosts) list.Add(new LevelPad(p.X, p.Y, 4f, 4f, 8f, round: true));
        return list.ToArray();
    }

    private static readonly LevelPad[] Fixed =
    {
        new(Village.X, Village.Y, 58f, 58f, 26f, round: true),
        new((CompoundMin.X + CompoundMax.X) * 0.5f, (CompoundMin.Y + CompoundMax.Y) * 0.5f, 38f, 30f, 14f, round: false),
        new(-105f, -105f, 18f, 16f, 12f, round: false),   // farm
        new(52f, -75f, 10f, 10f, 10f, round: false),      // ruin
        new(16f, 86f, 10f, 8f, 10f, round: false),        // checkpoint
        new(-85f, 139f, 4.5f, 4.5f, 9f, round: false),    // radio shack on the ridge
    };

    public static readonly LevelPad[] Pads = BuildPads();


    public static readonly Road[] Roads =
    {
        new(3.5f, new(-230f, -125f), new(-120f, -82f), new(-60f, -55f), Village, new(20f, -20f), new(52f, 12f), new(60f, 35f), new(74f, 35f)),
        new(3.2f, Village, new(-15f, 10f), new(5f, 60f), new(14f, 90f), new(27f, 120f), new(31f, 160f), new(33f, 240f)),
        new(3.2f, new(95f, 13f), new(95f, 4f), new(100f, -30f), new(72f, -90f), new(42f, -160f), new(30f, -240f)),
    };

}
