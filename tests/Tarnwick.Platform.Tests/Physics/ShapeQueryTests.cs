/*
 * Tests WorldShape's ray casts, sphere casts and overlap checks directly on shapes, without a
 * world or any stepping. Make turns a name into a shape, so theories can pass plain strings and
 * share the same geometry. Simple cases compare with distances worked out by hand, while the
 * randomised ones march along the path in small steps and use the first touch as the reference
 * answer. The generators have fixed seeds, so a failing case comes back on the next run.
 */
using System.Numerics;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Platform.Tests.Physics;

public class ShapeQueryTests
{
    /// <summary>
    /// The rotated box has half extents of 1, so its front edge is sqrt(2) from the centre. The
    /// test shifts that ray 0.1 sideways, where the 45 degree face lies 0.1 further back: 10 -
    /// (1.414 - 0.1) = 8.686. The numbers given for terrain-wall are not compared; the test has its
    /// own range for it.
    /// </summary>
    public static TheoryData<string, float, Vector3> RayCases() => new()
    {
        // shape name, expected distance, expected normal (ray from (0,1,-10) along +Z)
        { "sphere", 9f, -Vector3.UnitZ },
        { "box", 9f, -Vector3.UnitZ },
        { "rotated-box", 10f - (MathF.Sqrt(2f) - 0.1f), Vector3.Normalize(new Vector3(-1, 0, -1)) },
        { "capsule-side", 9.5f, -Vector3.UnitZ },
        { "capsule-end", 9f, -Vector3.UnitZ },
        { "terrain-wall", 10f, -Vector3.UnitZ },
    };

    /// <summary>
    /// Box takes half extents: a Z of 1 puts the front face at z = -1, 9 m from a ray starting at
    /// -10. A name without a case of its own yields the terrain instead of failing, so a misspelt
    /// name would silently test the wrong shape.
    /// </summary>
    private static WorldShape Make(string name)
    {
        switch (name)
        {
            case "sphere": return WorldShape.Sphere(new Vector3(0, 1, 0), 1f);
            case "box": return WorldShape.Box(new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(2, 2, 1));
            case "rotated-box":
                return WorldShape.Box(new Vector3(0, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), new Vector3(1, 1, 1));
            case "capsule-side": return WorldShape.Capsule(new Vector3(-2, 1, 0), new Vector3(2, 1, 0), 0.5f);
            case "capsule-end": return WorldShape.Capsule(new Vector3(0, 1, 0), new Vector3(0, 1, 5), 1f);
            default:
            {
                // A flat field at height 0 that rises to 5 m in its last row (z >= 0).
                var f = new HeightField(11, 11, 1f);
                // Rows 6 to 10 are raised, so the whole climb lies in the cell between rows 5 and
                // 6. With the field shifted by -6, that cell runs from z = -1 to 0.
                for (int x = 0; x < 11; x++)
                for (int z = 6; z < 11; z++) f.SetSample(x, z, 5f);
                f.Recalculate();
                return WorldShape.Terrain(f, new Vector3(-5, 0, -6 + 0.0f));
            }
        }
    }

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RayHitsShapeAtExpectedDistanceAndNormal(string shape, float distance, Vector3 normal)
    {
        var s = Make(shape);
        // Off the rotated box's front edge, so one face is hit.
        float x = shape == "rotated-box" ? -0.1f : 0f;
        Assert.True(s.Raycast(new Vector3(x, 1, -10), Vector3.UnitZ, 100f, out float t, out var n), shape);
        if (shape == "terrain-wall")
        {
            // The slope between rows 5 and 6 starts at z = -1 and reaches 1 m height at z = -0.8.
            Assert.InRange(t, 9f, 9.3f);
            // A climb of 5 m over 1 m gives a normal near (0, 1, -5) / sqrt(26), so Z is about
            // -0.98.
            Assert.True(n.Z < -0.5f);
            return;
        }
        Assert.Equal(distance, t, 3);
        Assert.True(Vector3.Distance(normal, n) < 1e-3f, $"{shape}: normal {n}");
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule-side")]
    public void RayStartingInsideIgnoresTheShape(string shape)
    {
        var s = Make(shape);
        // The start is the centre of each shape listed, so the ray could only meet the surface on
        // its way out, and that must not be reported.
        Assert.False(s.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 100f, out _, out _));
    }

    [Fact]
    public void RayStopsAtMaxDistance()
    {
        var s = Make("box");
        // The face is 9 m away, so the two limits bracket it by 0.1 on either side.
        Assert.False(s.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, 8.9f, out _, out _));
        Assert.True(s.Raycast(new Vector3(0, 1, -10), Vector3.UnitZ, 9.1f, out _, out _));
    }

    [Fact]
    public void TerrainIsHitFromAboveOnly()
    {
        var f = new HeightField(5, 5, 2f);
        var s = WorldShape.Terrain(f, new Vector3(0, 0, 0));
        Assert.True(s.Raycast(new Vector3(3, 10, 3), -Vector3.UnitY, 100f, out float t, out var n));
        Assert.Equal(10f, t, 4);
        Assert.Equal(1f, n.Y, 4);
        // The same column from 1 m below, looking up: the ray crosses the surface from underneath,
        // which must not count as a hit.
        Assert.False(s.Raycast(new Vector3(3, -1, 3), Vector3.UnitY, 100f, out _, out _));
    }

    [Fact]
    public void TerrainRayMatchesDenseMarching()
    {
        var rng = new Random(7);
        var f = new HeightField(40, 33, 1.5f);
        // The waves and noise add up to less than 2 + 3 + 1 = 6, and rays start at 6 or higher, so
        // none begins under the surface. Some do start outside the field's edges.
        for (int x = 0; x < 40; x++)
        for (int z = 0; z < 33; z++) f.SetSample(x, z, (float)(Math.Sin(x * 0.4) * 2 + Math.Cos(z * 0.3) * 3 + rng.NextDouble()));
        f.Recalculate();
        var origin = new Vector3(-10, 0, 5);
        var s = WorldShape.Terrain(f, origin);
        for (int k = 0; k < 300; k++)
        {
            var o = new Vector3((float)rng.NextDouble() * 70 - 15, 6f + (float)rng.NextDouble() * 4, (float)rng.NextDouble() * 60 - 5);
            var d = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2 - 1, -(float)rng.NextDouble() * 0.5f, (float)rng.NextDouble() * 2 - 1));
            bool hit = s.Raycast(o, d, 80f, out float t, out _);
            // March in small steps: first point under the surface reached from above it
            // (terrain is a surface: a ray entering under its edge passes beneath).
            float marched = -1;
            // Starts false because a ray may begin off the field. It turns true only at a sample
            // over the field and above the surface, and leaving the field clears it again.
            bool above = false;
            for (float m = 0; m <= 80f; m += 0.01f)
            {
                var p = o + d * m - origin;
                if (!f.ContainsXZ(p.X, p.Z)) { above = false; continue; }
                bool under = p.Y <= f.SampleHeight(p.X, p.Z);
                if (under && above) { marched = m; break; }
                above = !under;
            }
            // The comparison binds tighter than ==, so this reads (marched >= 0) == hit; -1 stands
            // for a march that found nothing.
            Assert.True(marched >= 0 == hit, $"ray {k} {o} {d}: marched {marched} hit {hit} {t}");
            if (hit) Assert.InRange(t, marched - 0.05f, marched + 0.02f);
        }
    }

    public static TheoryData<string> SweepShapes() => new() { "sphere", "box", "rotated-box", "capsule-side", "capsule-end" };

    [Theory]
    [MemberData(nameof(SweepShapes))]
    public void SphereCastMatchesMarchedOverlap(string shape)
    {
        var s = Make(shape);
        // The name's length gives the same seed on every run, whereas .NET string hash codes vary
        // between processes.
        var rng = new Random(shape.Length * 31);
        for (int k = 0; k < 200; k++)
        {
            var o = new Vector3((float)rng.NextDouble() * 8 - 4, (float)rng.NextDouble() * 8 - 3, -8f);
            // Targets lie within 2 m of (0, 1, 0) on each axis, so the casts pass through or near
            // the shapes and yield both hits and misses.
            var target = new Vector3((float)rng.NextDouble() * 4 - 2, (float)rng.NextDouble() * 4 - 1, (float)rng.NextDouble() * 4 - 2);
            var d = Vector3.Normalize(target - o);
            float r = 0.1f + (float)rng.NextDouble() * 0.8f;
            if (s.OverlapSphere(o, r)) continue;
            bool hit = s.SphereCast(o, d, r, 30f, out float t, out var n, out var point);
            float marched = -1;
            for (float m = 0; m <= 30f; m += 0.002f)
                if (s.OverlapSphere(o + d * m, r)) { marched = m; break; }
            Assert.Equal(marched >= 0, hit);
            if (!hit) continue;
            // The march overshoots the true touch by up to one 0.002 step, so t is normally just
            // below marched.
            Assert.InRange(t, marched - 0.01f, marched + 0.003f);
            // The contact point lies on the surface, one radius from the sphere's centre.
            Assert.InRange(Vector3.Distance(point, o + d * t), r - 0.01f, r + 0.01f);
            // The normal must face back along the cast. The small allowance covers grazing
            // touches, where the two are almost perpendicular.
            Assert.True(Vector3.Dot(n, d) < 0.01f);
        }
    }

    [Fact]
    public void OverlapSphereOfTerrainCountsPointsBelowTheSurface()
    {
        var f = new HeightField(3, 3, 1f);
        var s = WorldShape.Terrain(f, Vector3.Zero);
        // This sphere is 3 m down with a radius of 0.5, far from touching the surface, yet it
        // overlaps because the ground counts as solid. Above the surface only the radius matters:
        // 0.4 reaches it and 0.6 does not. The last point, at x = 5, is outside the 2 m wide
        // field.
        Assert.True(s.OverlapSphere(new Vector3(1, -3, 1), 0.5f));
        Assert.True(s.OverlapSphere(new Vector3(1, 0.4f, 1), 0.5f));
        Assert.False(s.OverlapSphere(new Vector3(1, 0.6f, 1), 0.5f));
        Assert.False(s.OverlapSphere(new Vector3(5, 0f, 1), 0.5f));
    }
}
