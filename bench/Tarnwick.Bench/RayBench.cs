/*
 * Builds one seeded world of valley terrain and boxes, then times the same 100,000 rays against it
 * under two layer masks. Run makes the world current, optimises the static index and draws the
 * rays, and the private Measure method casts them through the Physics calls. The difference
 * between the two printed figures shows what the terrain costs a ray.
 */
using System.Diagnostics;
using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// Ray figures on the valley's terrain with 2,000 colliders: the rays of soldiers' sight and of
/// bullets (eye height, 100 m, any direction), the median time of one ray through the facade,
/// with every layer and with a mask that leaves the terrain out.
/// </summary>
internal static class RayBench
{
    public static void Run()
    {
        var world = new World(77).MakeCurrent();
        var rng = new Random(77);
        const int colliders = 2000;
        using (world.BeginBuild())
        {
            // Layer 0 is kept for the terrain and the props use 1 to 8, so that a mask can drop
            // the terrain alone.
            var ground = new SceneObject("terrain") { Layer = 0 };
            ground.Transform.Position = ValleyTerrain.GridOrigin;
            ground.AddComponent<TerrainCollider>(c => c.Field = new HeightField(ValleyTerrain.SampleCount, ValleyTerrain.SampleCount, ValleyTerrain.CellSize, ValleyTerrain.Samples));
            for (int i = 1; i < colliders; i++)
            {
                float x = (float)(rng.NextDouble() - 0.5) * 400f, z = (float)(rng.NextDouble() - 0.5) * 400f;
                float g = ValleyTerrain.Height(x, z);
                var o = new SceneObject("prop" + i) { Layer = 1 + rng.Next(8) };
                o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 6.28f);
                var size = new Vector3(0.5f + (float)rng.NextDouble() * 6f, 0.5f + (float)rng.NextDouble() * 5f, 0.5f + (float)rng.NextDouble() * 6f);
                // Here size is the full size, so half its height above the ground stands the box
                // on its base.
                o.Transform.Position = new Vector3(x, g + size.Y * 0.5f, z);
                o.AddComponent<BoxCollider>(c => c.Size = size);
            }
        }
        var physics = PhysicsWorld.For(world);
        physics.OptimizeStatic();
        physics.QueriesHitTriggers = false;

        const int rays = 100_000;
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            float x = (float)(rng.NextDouble() - 0.5) * 400f, z = (float)(rng.NextDouble() - 0.5) * 400f;
            origins[i] = new Vector3(x, ValleyTerrain.Height(x, z) + 1.7f, z);
            Vector3 d;
            // Y runs from -0.75 to 0.25, so more rays point down than up. The loop rejects vectors
            // longer than 1 and those too short to normalise well.
            do d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() - 0.75f, (float)rng.NextDouble() * 2 - 1);
            while (d.LengthSquared() > 1f || d.LengthSquared() < 1e-4f);
            dirs[i] = Vector3.Normalize(d);
        }
        Measure("ray_median_ns", origins, dirs, Physics.AllLayers);
        // & ~1 clears bit 0, the terrain's layer, and leaves the other bits as they were.
        Measure("ray_no_terrain_median_ns", origins, dirs, Physics.AllLayers & ~1);
    }

    private static void Measure(string name, Vector3[] origins, Vector3[] dirs, int mask)
    {
        int hits = 0;
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500)
            for (int i = 0; i < 10_000; i++) if (Physics.Raycast(origins[i], dirs[i], out _, 100f, mask)) hits++;
        // Batches of 100 rays: the median batch, per ray; the best of five passes, as other work
        // on a shared machine only ever slows a pass down.
        const int batch = 100;
        // Batch 3 covers rays 300 to 399. Rays left over from a division by 100 would not be cast,
        // and 100,000 leaves none.
        int batches = origins.Length / batch;
        var times = new double[batches];
        double best = double.MaxValue;
        for (int pass = 0; pass < 5; pass++)
        {
            hits = 0;
            for (int b = 0; b < batches; b++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = b * batch; i < (b + 1) * batch; i++) if (Physics.Raycast(origins[i], dirs[i], out _, 100f, mask)) hits++;
                // Divided by the batch size, so each entry is the mean time of a ray in that
                // batch, and reading the clock is spread over 100 rays.
                times[b] = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / batch;
            }
            // The order can be lost here because the next pass overwrites all entries.
            Array.Sort(times);
            best = Math.Min(best, times[batches / 2]);
        }
        Console.WriteLine($"# {origins.Length} rays of 100 m from eye height, mask {mask:X}, hit fraction {hits / (double)origins.Length:F3}");
        Console.WriteLine($"{name} {best:F0}");
    }
}
