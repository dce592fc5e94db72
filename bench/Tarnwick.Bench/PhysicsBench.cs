using System.Diagnostics;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// Physics figures: rays through the index and by brute force against a mission-like scene,
/// a long path query on a 256×256 grid, and bytes allocated per physics step.
/// </summary>
public static class PhysicsBench
{
    private const int ColliderCount = 2000;
    private const float MapSize = 256f;

    public static int Run(string[] args)
    {
        var rng = new Random(12345);
        var field = MakeTerrain(rng);
        var world = new World(12345).MakeCurrent();
        var shapes = new List<WorldShape>();
        using (world.BeginBuild())
        {
            var ground = new SceneObject("terrain");
            ground.Transform.Position = new Vector3(-MapSize / 2, 0, -MapSize / 2);
            ground.AddComponent<TerrainCollider>(c => c.Field = field);
            for (int i = 1; i < ColliderCount; i++) MissionObject(rng, field, i);
        }
        var physics = PhysicsWorld.For(world);
        physics.OptimizeStatic();
        physics.QueriesHitTriggers = false;
        foreach (var o in world.Objects)
        {
            var c = o.GetComponent<Collider>();
            if (c != null) shapes.Add(c.CurrentShape);
        }

        const int rays = 200_000;
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            float x = (float)(rng.NextDouble() - 0.5) * (MapSize - 20), z = (float)(rng.NextDouble() - 0.5) * (MapSize - 20);
            origins[i] = new Vector3(x, field.SampleHeight(x + MapSize / 2, z + MapSize / 2) + 1.7f, z);
            Vector3 d;
            do d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            while (d.LengthSquared() > 1f || d.LengthSquared() < 1e-4f);
            dirs[i] = Vector3.Normalize(d);
        }

        // Warm up (long enough for the optimising compiler), then time rays through the facade.
        int hits = 0;
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 600)
            for (int i = 0; i < 20_000; i++) if (Physics.Raycast(origins[i], dirs[i], out _, 100f, Physics.AllLayers)) hits++;
        // Best of five passes: other work on a shared machine only ever slows a pass down.
        double indexSeconds = double.MaxValue;
        var sw = new Stopwatch();
        for (int pass = 0; pass < 5; pass++)
        {
            hits = 0;
            sw.Restart();
            for (int i = 0; i < rays; i++) if (Physics.Raycast(origins[i], dirs[i], out _, 100f, Physics.AllLayers)) hits++;
            sw.Stop();
            indexSeconds = Math.Min(indexSeconds, sw.Elapsed.TotalSeconds);
        }

        // Brute force over every shape.
        int bruteRays = 4_000;
        var shapeArray = shapes.ToArray();
        double bruteSeconds = double.MaxValue;
        for (int pass = 0; pass < 3; pass++)
        {
            sw.Restart();
            for (int i = 0; i < bruteRays; i++)
            {
                float best = 100f;
                for (int k = 0; k < shapeArray.Length; k++)
                    if (shapeArray[k].Raycast(origins[i], dirs[i], best, out float t, out _)) best = t;
            }
            sw.Stop();
            bruteSeconds = Math.Min(bruteSeconds, sw.Elapsed.TotalSeconds);
        }
        double bruteRate = bruteRays / bruteSeconds;
        double indexRate = rays / indexSeconds;

        Console.WriteLine($"colliders: {physics.ColliderCount} (static index {physics.Index.StaticCount}, terrain outside the trees), rays: {rays} of 100 m, hit fraction {hits / (double)rays:F3}");
        Console.WriteLine($"rays_per_second_index: {indexRate:F0}");
        Console.WriteLine($"rays_per_second_brute: {bruteRate:F0}");
        Console.WriteLine($"ray_speedup_ratio: {indexRate / bruteRate:F1}");
        Console.WriteLine($"ns_per_ray: {indexSeconds * 1e9 / rays:F0}");

        var bake = Stopwatch.StartNew();
        var grid = NavigationWorld.For(world).Bake();
        bake.Stop();
        Console.WriteLine($"nav_bake_ms: {bake.Elapsed.TotalMilliseconds:F0} ({grid?.Width}x{grid?.Depth} cells of {grid?.CellSize:F2} m)");

        PathFigures(rng);
        StepAllocation.Run();
        return 0;
    }

    private static HeightField MakeTerrain(Random rng)
    {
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
        double kind = rng.NextDouble();
        if (kind < 0.25) // buildings, walls and sandbags
        {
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
                o.Transform.Position = new Vector3(x, g + 0.7f, z);
                o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.4f; });
            }
        }
        else if (kind < 0.8) // trees
        {
            float hgt = 4 + (float)rng.NextDouble() * 6;
            o.Transform.Position = new Vector3(x, g + hgt / 2, z);
            float r = 0.25f + (float)rng.NextDouble() * 0.3f;
            o.AddComponent<CapsuleCollider>(c => { c.Radius = r; c.Height = hgt + 2 * r; });
        }
        else // rocks
        {
            float r = 0.5f + (float)rng.NextDouble() * 2.5f;
            o.Transform.Position = new Vector3(x, g + r * 0.4f, z);
            o.AddComponent<SphereCollider>(c => c.Radius = r);
        }
    }

    private static void PathFigures(Random rng)
    {
        const int size = 256;
        // A mission-like map: buildings, wall and sandbag lines, trees and crates.
        var mission = OpenGrid(size);
        for (int k = 0; k < 45; k++) Block(mission, rng.Next(size), rng.Next(size), rng.Next(8, 21), rng.Next(8, 21));
        for (int k = 0; k < 90; k++)
        {
            bool alongX = rng.Next(2) == 0;
            int len = rng.Next(5, 16);
            Block(mission, rng.Next(size), rng.Next(size), alongX ? len : 1, alongX ? 1 : len);
        }
        for (int k = 0; k < 400; k++) Block(mission, rng.Next(size), rng.Next(size), rng.Next(1, 3), rng.Next(1, 3));
        ClearCorners(mission, size);
        mission.Finish();
        double ms = TimePath(mission, size, out var status, out int corners);
        Console.WriteLine($"path: {status}, {corners} corners, {mission.LastExpanded} cells expanded");
        Console.WriteLine($"path_ms: {ms:F3}");

        // A harder maze: twelve walls across the whole map, each with one narrow gap.
        var maze = OpenGrid(size);
        for (int k = 0; k < 12; k++)
        {
            int wx = 20 + k * 18, gap = rng.Next(10, size - 10);
            for (int z = 0; z < size; z++)
                if (Math.Abs(z - gap) > 2) maze.SetCell(wx, z, false, 0f);
        }
        ClearCorners(maze, size);
        maze.Finish();
        ms = TimePath(maze, size, out status, out corners);
        Console.WriteLine($"path_maze_ms: {ms:F3} ({status}, {maze.LastExpanded} cells expanded)");
    }

    private static NavGrid OpenGrid(int size)
    {
        var grid = new NavGrid(new Vector3(-size / 2f, 0, -size / 2f), 1f, size, size, 0.5f);
        for (int z = 0; z < size; z++)
        for (int x = 0; x < size; x++)
            grid.SetCell(x, z, true, 0f);
        return grid;
    }

    private static void Block(NavGrid grid, int x0, int z0, int w, int d)
    {
        for (int z = z0; z < z0 + d; z++)
        for (int x = x0; x < x0 + w; x++)
            grid.SetCell(x, z, false, 0f);
    }

    private static void ClearCorners(NavGrid grid, int size)
    {
        for (int z = 0; z < 4; z++)
        for (int x = 0; x < 4; x++)
        {
            grid.SetCell(x, z, true, 0f);
            grid.SetCell(size - 1 - x, size - 1 - z, true, 0f);
        }
    }

    private static double TimePath(NavGrid grid, int size, out NavPathStatus status, out int cornerCount)
    {
        var corners = new List<Vector3>(64);
        var a = grid.CellCenter(1, 1);
        var b = grid.CellCenter(size - 2, size - 2);
        for (int i = 0; i < 20; i++) grid.FindPath(a, b, corners);
        const int runs = 200;
        var sw = Stopwatch.StartNew();
        status = NavPathStatus.Invalid;
        for (int i = 0; i < runs; i++) status = grid.FindPath(a, b, corners);
        sw.Stop();
        cornerCount = corners.Count;
        return sw.Elapsed.TotalMilliseconds / runs;
    }
}
