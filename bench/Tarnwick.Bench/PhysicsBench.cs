/*
 * Builds seeded scenes, times ray casts and path queries in them, and prints the figures in the
 * invariant culture. For each collider count RayFigures builds terrain and props, casts the same
 * rays through the physics index and a subset of them by brute force, and at one count also times
 * a navigation bake. PathFigures then lays out two flat maps, and PathTimes bakes and queries each
 * through the static Navigation calls, which work on the current world. The random generators are
 * consumed in a fixed order, so an added or removed draw changes everything drawn after it.
 */
using System.Diagnostics;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// Physics figures: rays through the index and by brute force against mission-like scenes of
/// 250, 1,000, 2,000 and 4,000 colliders (the median of five passes, with the spread), path
/// queries between random pairs of points on a mission-like map and on a maze (median and p99,
/// through the public pathfinding API), and bytes allocated per physics step.
/// </summary>
public static class PhysicsBench
{
    private static readonly int[] ColliderCounts = [250, 1000, 2000, 4000];
    /// <summary>
    /// The scene size whose world is also used to time a navigation bake. It has to be one of
    /// ColliderCounts, or that figure is not printed.
    /// </summary>
    private const int BakeColliderCount = 2000;
    private const float MapSize = 256f;
    private const int Rays = 200_000;
    private const int Passes = 5;

    public static int Run(string[] args)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (int count in ColliderCounts) RayFigures(count, inv);
        PathFigures(new Random(12345), inv);
        StepAllocation.Run();
        return 0;
    }

    private static void RayFigures(int colliderCount, IFormatProvider inv)
    {
        // The same seed for each size gives the same terrain, and a smaller scene's props are the
        // first props of a larger one. The rays differ between sizes, as they are drawn after the
        // props.
        var rng = new Random(12345);
        var field = MakeTerrain(rng);
        var world = new World(12345).MakeCurrent();
        var shapes = new List<WorldShape>();
        using (world.BeginBuild())
        {
            var ground = new SceneObject("terrain");
            // The field's own coordinates start at its corner. Moving it by half the map centres
            // it on the origin, which is why world positions get MapSize / 2 added before
            // SampleHeight.
            ground.Transform.Position = new Vector3(-MapSize / 2, 0, -MapSize / 2);
            ground.AddComponent<TerrainCollider>(c => c.Field = field);
            // Counting starts at 1 because the terrain is the first collider.
            for (int i = 1; i < colliderCount; i++) MissionObject(rng, field, i);
        }
        var physics = PhysicsWorld.For(world);
        physics.OptimizeStatic();
        physics.QueriesHitTriggers = false;
        foreach (var o in world.Objects)
        {
            var c = o.GetComponent<Collider>();
            // The brute-force pass below walks these shapes directly, without the index.
            if (c != null) shapes.Add(c.CurrentShape);
        }

        var origins = new Vector3[Rays];
        var dirs = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            // Origins stay 10 m inside the map's edge, within 118 m of the centre on each axis,
            // and 1.7 m above the ground.
            float x = (float)(rng.NextDouble() - 0.5) * (MapSize - 20), z = (float)(rng.NextDouble() - 0.5) * (MapSize - 20);
            origins[i] = new Vector3(x, field.SampleHeight(x + MapSize / 2, z + MapSize / 2) + 1.7f, z);
            Vector3 d;
            // Points outside the unit sphere are thrown away so that directions are spread evenly,
            // not bunched towards the cube's corners. Very short vectors go too, as normalising
            // them would be inexact or divide by zero.
            do d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            while (d.LengthSquared() > 1f || d.LengthSquared() < 1e-4f);
            dirs[i] = Vector3.Normalize(d);
        }

        // Warm up (long enough for the optimising compiler), then time rays through the facade.
        int hits = 0;
        // Frequency * 6 / 10 is 0.6 s in stopwatch ticks. The clock is read between rounds of
        // 20,000 rays, so the warm-up can run somewhat longer.
        long warmEnd = Measure.Now() + System.Diagnostics.Stopwatch.Frequency * 6 / 10;
        while (Measure.Now() < warmEnd)
            for (int i = 0; i < 20_000; i++) if (Physics.Raycast(origins[i], dirs[i], out _, 100f, Physics.AllLayers)) hits++;
        var index = new double[Passes];
        for (int pass = 0; pass < Passes; pass++)
        {
            // Reset for each pass, so the hit fraction printed below is that of one pass over the
            // rays, without the warm-up.
            hits = 0;
            long t0 = Measure.Now();
            for (int i = 0; i < Rays; i++) if (Physics.Raycast(origins[i], dirs[i], out _, 100f, Physics.AllLayers)) hits++;
            index[pass] = Rays / (Measure.Milliseconds(t0, Measure.Now()) / 1000.0);
        }

        // Brute force over every shape.
        const int bruteRays = 4_000;
        var shapeArray = shapes.ToArray();
        var brute = new double[3];
        for (int pass = 0; pass < brute.Length; pass++)
        {
            long t0 = Measure.Now();
            for (int i = 0; i < bruteRays; i++)
            {
                // Starts at the length of the indexed rays and shrinks to the nearest hit so far,
                // so later shapes are searched over a shorter distance.
                float best = 100f;
                for (int k = 0; k < shapeArray.Length; k++)
                    if (shapeArray[k].Raycast(origins[i], dirs[i], best, out float t, out _)) best = t;
            }
            brute[pass] = bruteRays / (Measure.Milliseconds(t0, Measure.Now()) / 1000.0);
        }
        double indexRate = Measure.Median(index), bruteRate = Measure.Median(brute);

        string n = colliderCount.ToString(inv);
        Console.WriteLine($"colliders {n}: {physics.ColliderCount} (static index {physics.Index.StaticCount}, terrain outside the trees), {Rays} rays of 100 m, hit fraction {(hits / (double)Rays).ToString("F3", inv)}");
        Console.WriteLine($"rays_per_second_index[{n}]: {indexRate.ToString("F0", inv)} (median of {Passes}; passes {index.Min().ToString("F0", inv)}..{index.Max().ToString("F0", inv)})");
        Console.WriteLine($"rays_per_second_brute[{n}]: {bruteRate.ToString("F0", inv)}");
        Console.WriteLine($"ray_speedup_ratio[{n}]: {(indexRate / bruteRate).ToString("F1", inv)}");
        // Nanoseconds are the inverse of the rate: 2,000,000 rays a second is 500 ns a ray.
        Console.WriteLine($"ns_per_ray[{n}]: {(1e9 / indexRate).ToString("F0", inv)}");

        if (colliderCount == BakeColliderCount)
        {
            long t0 = Measure.Now();
            var grid = NavigationWorld.For(world).Bake();
            double ms = Measure.Milliseconds(t0, Measure.Now());
            Console.WriteLine($"nav_bake_ms: {ms.ToString("F0", inv)} ({grid?.Width}x{grid?.Depth} cells of {grid?.CellSize.ToString("F2", inv)} m, {n} colliders)");
        }
    }

    private static HeightField MakeTerrain(Random rng)
    {
        // 129 samples a side make 128 cells of 2 m, which span the 256 m map. The waves and noise
        // keep heights between about -6.3 and 6.5 m, and Recalculate runs once all samples are
        // set.
        int n = 129;
        var f = new HeightField(n, n, MapSize / (n - 1));
        for (int x = 0; x < n; x++)
        for (int z = 0; z < n; z++)
            f.SetSample(x, z, (float)(Math.Sin(x * 0.11) * 2.5 + Math.Cos(z * 0.07) * 3 + Math.Sin((x + z) * 0.23) * 0.8 + rng.NextDouble() * 0.2));
        f.Recalculate();
        return f;
    }

    private static void MissionObject(Random rng, HeightField field, int i)
    {
        float x = (float)(rng.NextDouble() - 0.5) * MapSize, z = (float)(rng.NextDouble() - 0.5) * MapSize;
        float g = field.SampleHeight(x + MapSize / 2, z + MapSize / 2);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI * 2);
        var o = new SceneObject("prop" + i) { Layer = 1 + rng.Next(8) };
        o.Transform.Rotation = yaw;
        // One draw picks the kind by cumulative bounds: 8% large boxes, 17% low thin ones, 25%
        // crates and barrels, 30% trees and 20% rocks.
        double kind = rng.NextDouble();
        if (kind < 0.25) // buildings, walls and sandbags
        {
            // These are half extents, so a centre at g + h.Y rests the box on the ground and the
            // collider's size is twice h. With h.Y = 2 the box is 4 m tall.
            var h = kind < 0.08
                ? new Vector3(3 + (float)rng.NextDouble() * 6, 2 + (float)rng.NextDouble() * 5, 3 + (float)rng.NextDouble() * 6)
                : new Vector3(2 + (float)rng.NextDouble() * 4, 0.5f + (float)rng.NextDouble(), 0.2f + (float)rng.NextDouble() * 0.3f);
            o.Transform.Position = new Vector3(x, g + h.Y, z);
            o.AddComponent<BoxCollider>(c => c.Size = h * 2);
        }
        else if (kind < 0.5) // crates and barrels
        {
            float s = 0.4f + (float)rng.NextDouble() * 0.6f;
            if (rng.NextDouble() < 0.5)
            {
                o.Transform.Position = new Vector3(x, g + s, z);
                o.AddComponent<BoxCollider>(c => c.Size = new Vector3(s * 2));
            }
            else
            {
                // 0.7 is half the barrel's height of 1.4, which stands it on the ground.
                o.Transform.Position = new Vector3(x, g + 0.7f, z);
                o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.4f; });
            }
        }
        else if (kind < 0.8) // trees
        {
            float hgt = 4 + (float)rng.NextDouble() * 6;
            o.Transform.Position = new Vector3(x, g + hgt / 2, z);
            float r = 0.25f + (float)rng.NextDouble() * 0.3f;
            // The added 2 * r lets the round ends reach past the trunk. With hgt 6 and r 0.3 the
            // capsule is 6.6 m long and runs from 0.3 m below the ground to 6.3 m above it.
            o.AddComponent<CapsuleCollider>(c => { c.Radius = r; c.Height = hgt + 2 * r; });
        }
        else // rocks
        {
            float r = 0.5f + (float)rng.NextDouble() * 2.5f;
            // The centre sits 0.4 of the radius above the ground, so a rock is more than half
            // buried.
            o.Transform.Position = new Vector3(x, g + r * 0.4f, z);
            o.AddComponent<SphereCollider>(c => c.Radius = r);
        }
    }

    // ---- paths ----------------------------------------------------------------------------------

    private const float PathMap = 128f; // metres a side: 256 cells of 0.5 m
    private const int PathPairs = 1000;

    /// <summary>A solid box standing on the ground (a building, wall or crate).</summary>
    private static void Box(float x, float z, float w, float d, float h)
    {
        // x and z give the box's low corner, not its centre, so half the size is added on both
        // axes. Half the height puts its base at y = 0.
        var o = new SceneObject("obstacle");
        o.Transform.Position = new Vector3(x + w / 2, h / 2, z + d / 2);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(w, h, d));
    }

    private static World PathWorld(Action<Random> obstacles, int seed)
    {
        var world = new World(seed).MakeCurrent();
        using (world.BeginBuild())
        {
            var ground = new SceneObject("ground");
            // The slab is 1 m thick, so lowering it by half a metre puts its top at y = 0, where
            // Box stands the obstacles.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(PathMap, 1f, PathMap));
            obstacles(new Random(seed));
        }
        PhysicsWorld.For(world).OptimizeStatic();
        return world;
    }

    private static void PathFigures(Random rng, IFormatProvider inv)
    {
        float h = PathMap / 2;
        // A mission-like map: buildings, wall and sandbag lines, crates.
        var mission = PathWorld(r =>
        {
            for (int k = 0; k < 45; k++) Box(r.NextSingle() * PathMap - h, r.NextSingle() * PathMap - h, 4 + r.NextSingle() * 6, 4 + r.NextSingle() * 6, 4f);
            for (int k = 0; k < 90; k++)
            {
                // Walls are 0.5 m thick and run along X or Z with equal chance, the length going
                // to the chosen axis.
                bool alongX = r.Next(2) == 0;
                float len = 2.5f + r.NextSingle() * 5f;
                Box(r.NextSingle() * PathMap - h, r.NextSingle() * PathMap - h, alongX ? len : 0.5f, alongX ? 0.5f : len, 1.2f);
            }
            for (int k = 0; k < 400; k++) Box(r.NextSingle() * PathMap - h, r.NextSingle() * PathMap - h, 0.5f + r.NextSingle() * 0.5f, 0.5f + r.NextSingle() * 0.5f, 1f);
        }, 21);
        PathTimes("path", mission, rng, inv);

        // A maze: walls across the whole map, each with one narrow gap, alternating sides of travel.
        var maze = PathWorld(r =>
        {
            for (int k = 0; k < 12; k++)
            {
                // Walls stand 9.5 m apart from x = -54 to 50.5. The gap's centre is random between
                // -58 and 58, and the two pieces leave 2.4 m open around it: with gap = 10 they
                // are 72.8 m and 52.8 m long, which with the gap makes 128 m.
                float wx = -h + 10 + k * 9.5f, gap = r.NextSingle() * (PathMap - 12) - h + 6;
                Box(wx, -h, 0.5f, gap - 1.2f + h, 3f);
                Box(wx, gap + 1.2f, 0.5f, h - gap - 1.2f, 3f);
            }
        }, 22);
        PathTimes("path_maze", maze, rng, inv);
    }

    /// <summary>Times one query per random pair of walkable points (the same pairs each run) through the public API.</summary>
    private static void PathTimes(string name, World world, Random rng, IFormatProvider inv)
    {
        // The Navigation calls take no world, so the one to be measured must be current before the
        // bake.
        world.MakeCurrent();
        long b0 = Measure.Now();
        var grid = Navigation.Bake();
        double bakeMs = Measure.Milliseconds(b0, Measure.Now());
        if (grid is null) { Console.WriteLine(name + ": no grid baked"); return; }
        float h = PathMap / 2 - 1;
        var pairs = new List<(Vector3 a, Vector3 b)>(PathPairs);
        while (pairs.Count < PathPairs)
        {
            var a = new Vector3(rng.NextSingle() * 2 * h - h, 0, rng.NextSingle() * 2 * h - h);
            var b = new Vector3(rng.NextSingle() * 2 * h - h, 0, rng.NextSingle() * 2 * h - h);
            // On success each point is replaced by the sampled position within 2 m. If either end
            // finds none the whole pair is drawn again, so the loop ends with exactly PathPairs
            // pairs.
            if (Navigation.SamplePosition(a, 2f, out a) && Navigation.SamplePosition(b, 2f, out b)) pairs.Add((a, b));
        }
        var corners = new List<Vector3>(256);
        // The first 100 pairs run untimed so that compilation does not weigh on the timed queries,
        // which include these pairs again.
        for (int i = 0; i < 100; i++) Navigation.FindPath(pairs[i].a, pairs[i].b, corners);
        var times = new double[pairs.Count];
        int complete = 0, partial = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            long t0 = Measure.Now();
            var status = Navigation.FindPath(pairs[i].a, pairs[i].b, corners);
            times[i] = Measure.Milliseconds(t0, Measure.Now());
            if (status == NavPathStatus.Complete) complete++;
            else if (status == NavPathStatus.Partial) partial++;
        }
        // The maximum below is read as the last element, so the times must be in ascending order
        // by then.
        Array.Sort(times);
        Console.WriteLine($"{name}: {pairs.Count} random pairs on a {grid.Width}x{grid.Depth} grid (baked in {bakeMs.ToString("F0", inv)} ms), {complete} complete, {partial} partial");
        Console.WriteLine($"{name}_ms_median: {Measure.Median(times).ToString("F3", inv)}");
        Console.WriteLine($"{name}_ms_p99: {Measure.Quantile(times, 0.99).ToString("F3", inv)}");
        Console.WriteLine($"{name}_ms_max: {times[^1].ToString("F3", inv)}");
    }
}
