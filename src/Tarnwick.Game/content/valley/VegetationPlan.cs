/*
 * Scatters an environment's plants and rocks by drawing seeded candidates layer by layer and
 * passing each through Accept, which returns at the first rule that fails. The rules run from
 * slope and density through roads and structures to the mission points, drive lines and sight
 * lines taken from ValleyLayouts. Those last three are cached on first use and shared by all
 * environments, since they depend on neither style nor seed. ValleyNav turns the solid plants into
 * boxes for the walkable grids, so the same style and seed must give the same plants.
 */
using System.Numerics;
using Tarnwick.Game.Content.Models;

namespace Tarnwick.Game.Content.Valley;

/// <summary>One placed plant or rock.</summary>
public readonly record struct PlantInstance(VegetationKind Kind, int Variant, Vector3 Position, float Yaw, float Scale, bool Solid);

/// <summary>
/// Where an environment's vegetation grows. Deterministic, and clear of everything the missions rely
/// on: spawn points, roads, structures, the drive lines of the vehicles and the sight lines from the
/// sniper nests and gunner posts to their targets.
/// </summary>
public static class VegetationPlan
{
    /// <summary>
    /// A line from a shooter's eye to a target, both in world space, heights included.
    /// </summary>
    private sealed class SightLine
    {
        public Vector3 From, To;
    }

    /// <summary>
    /// The default Lazy mode lets one thread build while others wait. That matters because
    /// ValleyNav scatters several environments in parallel, and their first candidates may ask for
    /// these caches at the same time.
    /// </summary>
    private static readonly Lazy<SightLine[]> SightLines = new(BuildSightLines);
    private static readonly Lazy<(Vector2 A, Vector2 B)[]> DriveLines = new(BuildDriveLines);
    /// <summary>
    /// Flattened to ground coordinates, since the clearance around a point is a circle seen from
    /// above.
    /// </summary>
    private static readonly Lazy<Vector2[]> Points = new(() =>
    {
        var list = new List<Vector2>();
        foreach (var p in ValleyLayouts.AllPoints()) list.Add(p.Ground);
        return list.ToArray();
    });

    /// <summary>Typical height of a plant kind at scale 1 (for the sight-line test).</summary>
    public static float TypicalHeight(VegetationKind kind) => kind switch
    {
        VegetationKind.Conifer or VegetationKind.SnowPine => 10.5f,
        VegetationKind.Broadleaf => 7.5f,
        VegetationKind.Palm => 8.5f,
        VegetationKind.BareTree => 8f,
        VegetationKind.Cactus => 3.3f,
        VegetationKind.Bush => 1.6f,
        VegetationKind.DryShrub => 1.2f,
        VegetationKind.Rock or VegetationKind.SnowRock => 1.4f,
        _ => 0.8f,
    };

    /// <summary>Horizontal reach of a plant kind at scale 1.</summary>
    public static float TypicalRadius(VegetationKind kind) => kind switch
    {
        VegetationKind.Conifer or VegetationKind.SnowPine => 2.7f,
        VegetationKind.Broadleaf => 3.2f,
        VegetationKind.Palm => 3.8f,
        VegetationKind.BareTree => 2.2f,
        VegetationKind.Rock or VegetationKind.SnowRock => 1.6f,
        VegetationKind.Bush => 1.4f,
        _ => 0.9f,
    };

    /// <summary>
    /// Each layer gets at most 14 attempts per wanted plant, so a layer with strict rules may end
    /// below its Count. A layer asking for 100 stops at 100 kept or after 1400 attempts.
    /// </summary>
    public static List<PlantInstance> Scatter(EnvironmentStyle style, int seed)
    {
        var result = new List<PlantInstance>(2048);
        for (int layer = 0; layer < style.Vegetation.Length; layer++)
        {
            var v = style.Vegetation[layer];
            int kept = 0;
            int attempts = v.Count * 14;
            for (int i = 0; i < attempts && kept < v.Count; i++)
            {
                // Each attempt has its own key, and each property its own channel number, so no
                // random state carries over from rejected attempts. Seed 2, layer 1, attempt 5
                // gives 200006 + 7919 + 5 = 207930.
                int key = seed * 100003 + layer * 7919 + i;
                // Maps the unit value to plus or minus 328, which reaches past the play area onto
                // the mountains: 0.75 becomes 164.
                float x = (PointSampler.Unit(key, 1) * 2f - 1f) * (ValleyTerrain.TerrainHalfExtent - 12f);
                float z = (PointSampler.Unit(key, 2) * 2f - 1f) * (ValleyTerrain.TerrainHalfExtent - 12f);
                float scale = v.MinScale + (v.MaxScale - v.MinScale) * PointSampler.Unit(key, 3);
                if (!Accept(v, x, z, scale, PointSampler.Unit(key, 4))) continue;
                // The remainder wraps a unit value of exactly 1 back to variant 0 instead of one
                // past the end.
                int variant = (int)(PointSampler.Unit(key, 5) * PropMeshes.Variants) % PropMeshes.Variants;
                float yaw = PointSampler.Unit(key, 6) * 360f;
                // Sink a little so nothing floats on a slope.
                var pos = ValleyTerrain.OnGround(x, z) - new Vector3(0, 0.08f * scale, 0);
                result.Add(new PlantInstance(v.Kind, variant, pos, yaw, scale, v.Solid));
                kept++;
            }
        }
        return result;
    }

    private static bool Accept(in VegetationLayer v, float x, float z, float scale, float chance)
    {
        float slope = ValleyTerrain.SlopeDegrees(x, z);
        if (slope > v.MaxSlope) return false;
        bool tree = v.Kind is VegetationKind.Conifer or VegetationKind.SnowPine or VegetationKind.Broadleaf or VegetationKind.Palm or VegetationKind.BareTree;
        float radius = TypicalRadius(v.Kind) * scale;

        // Density: trees grow in woods (noise patches), thicker on the valley sides; palms by the village.
        float wood = 0.5f + 0.5f * ValleyTerrain.Fbm(x * 0.012f + 30f, z * 0.012f - 12f, 3);
        // Zero up to 120 m from the centre and one from 230 m, measured on the larger axis so that
        // it follows the square shape of the play area.
        float edge = ValleyTerrain.SmoothStep(120f, 230f, MathF.Max(MathF.Abs(x), MathF.Abs(z)));
        // The chance of keeping a candidate. A tree with wood 0.52 at 175 m gets 0.5 × 0.85 + 0.5
        // × 0.35 = 0.6. Palms also count as trees, so their arm must stay ahead of the general
        // tree arm. Values above 1 simply keep the candidate.
        float p = v.Kind switch
        {
            VegetationKind.Palm => 0.15f + 0.85f * (1f - ValleyTerrain.SmoothStep(40f, 110f, Vector2.Distance(new Vector2(x, z), GroundPlan.Village))),
            VegetationKind.Rock or VegetationKind.SnowRock => 0.25f + ValleyTerrain.SmoothStep(8f, 25f, slope),
            _ when tree => ValleyTerrain.SmoothStep(0.42f, 0.62f, wood) * 0.85f + edge * 0.35f,
            VegetationKind.GrassTuft or VegetationKind.Bush or VegetationKind.DryShrub =>
                0.25f + 0.75f * (1f - ValleyTerrain.SmoothStep(60f, 200f, MathF.Sqrt(x * x + z * z))),
            _ => 0.6f,
        };
        if (chance > p) return false;

        // The negative margin widens the play area by 4, to 219 from the centre, so plants just
        // past its edge still obey the mission rules.
        bool inPlay = ValleyTerrain.InsidePlayArea(x, z, -4f);
        // Roads and structures.
        if (MapPlan.NearestRoadDistance(x, z) < 4.5f + (tree ? radius * 0.6f : 0.5f)) return false;
        float clear = tree ? 3.5f + radius * 0.5f : 1.5f;
        if (MapPlan.NearestStructureDistance(x, z) < clear) return false;
        // Nothing grows inside the compound or within 3 m of its rectangle, whatever the kind.
        if (x > GroundPlan.CompoundMin.X - 3f && x < GroundPlan.CompoundMax.X + 3f && z > GroundPlan.CompoundMin.Y - 3f && z < GroundPlan.CompoundMax.Y + 3f) return false;
        if (tree && Vector2.Distance(new Vector2(x, z), GroundPlan.Village) < 40f && v.Kind != VegetationKind.Palm) return false;
        // Beyond that border the point, drive and sight tests are skipped; roads and structures
        // have already been checked.
        if (!inPlay) return true;

        // Spawn points keep a clear circle.
        var pts = Points.Value;
        // At scale 1 a conifer keeps 6.5 + 1.35 = 7.85 m from a point, a solid rock 4.6 m and a
        // plant that is not solid 2 m.
        float keep = tree ? 6.5f + radius * 0.5f : v.Solid ? 3f + radius : 2f;
        var q = new Vector2(x, z);
        for (int i = 0; i < pts.Length; i++)
            if (Vector2.DistanceSquared(pts[i], q) < keep * keep) return false;

        // Plants that are not solid add no box to the navigation geometry, so they may grow across
        // a drive line.
        if (v.Solid)
        {
            foreach (var (a, b) in DriveLines.Value)
                if (SegmentDistance(q, a, b) < 4.5f + radius * 0.5f) return false;
        }

        // Sight lines: nothing tall enough to cut the line near it.
        float top = TypicalHeight(v.Kind) * scale;
        float ground = ValleyTerrain.Height(x, z);
        // The plant's top plus 0.5 must stay under the line where it passes closest. For a line
        // falling from 20 to 10, the height halfway is 15: on ground at 6 a conifer reaches 17 and
        // is rejected, a bush reaches 8.1 and stays.
        foreach (var line in SightLines.Value)
        {
            var a2 = new Vector2(line.From.X, line.From.Z);
            var b2 = new Vector2(line.To.X, line.To.Z);
            float d = SegmentDistance(q, a2, b2, out float t);
            if (d > radius + 1f) continue;
            float lineY = line.From.Y + (line.To.Y - line.From.Y) * t;
            if (ground + top + 0.5f > lineY) return false;
        }
        return true;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b) => SegmentDistance(p, a, b, out _);

    /// <summary>
    /// Clamping t makes points beyond an end measure to that end: from (15, 0) to the segment (0,
    /// 0)–(10, 0), t is 1 and the distance 5. A segment of almost no length uses its start, which
    /// avoids dividing by zero.
    /// </summary>
    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        t = l2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Targets sit at 0.6 or 0.8 above the ground, lower than the 1.2 and 1.5 the layouts tested,
    /// so plants leave more of a target visible than its upper part. Helicopter attack points
    /// already carry their height and get no offset.
    /// </summary>
    private static SightLine[] BuildSightLines()
    {
        var lines = new List<SightLine>();
        void Add(MapPoint from, Vector3 to) =>
            lines.Add(new SightLine { From = from.Position + Vector3.UnitY * ValleyLayouts.EyeHeight, To = to });
        foreach (var s in ValleyLayouts.Sniper)
            foreach (var e in s.Enemies) Add(s.Player, e.Position + Vector3.UnitY * 0.6f);
        foreach (var g in ValleyLayouts.Gunner)
        {
            foreach (var e in g.Enemies) Add(g.Player, e.Position + Vector3.UnitY * 0.6f);
            foreach (var e in g.HumveeAttacks) Add(g.Player, e.Position + Vector3.UnitY * 0.8f);
            foreach (var e in g.TankAttacks) Add(g.Player, e.Position + Vector3.UnitY * 0.8f);
            foreach (var e in g.HeliAttacks) Add(g.Player, e.Position);
        }
        foreach (var g in ValleyLayouts.WaveGunnerPosts)
            foreach (var e in g.Enemies) Add(g.Post, e.Position + Vector3.UnitY * 0.6f);
        return lines.ToArray();
    }

    /// <summary>
    /// Pairs spawn i with attack i, the order GroundPairs wrote them in. Helicopters fly, so they
    /// add no drive line.
    /// </summary>
    private static (Vector2, Vector2)[] BuildDriveLines()
    {
        var list = new List<(Vector2, Vector2)>();
        foreach (var g in ValleyLayouts.Gunner)
        {
            for (int i = 0; i < g.HumveeSpawns.Length; i++) list.Add((g.HumveeSpawns[i].Ground, g.HumveeAttacks[i].Ground));
            for (int i = 0; i < g.TankSpawns.Length; i++) list.Add((g.TankSpawns[i].Ground, g.TankAttacks[i].Ground));
        }
        return list.ToArray();
    }
}
