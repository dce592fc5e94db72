/*
 * Builds a seeded world of 100 rigid bodies over a wavy height field, then reports how many bytes
 * the process allocates per step. The local Frame function is the unit of work: scheduled kicks,
 * one raycast, one world step. It runs 400 times uncounted, then 500 times between two readings of
 * the allocation counter.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>Bytes the process allocates per physics step with 100 bodies kept moving over a terrain.</summary>
internal static class StepAllocation
{
    public static void Run()
    {
        var world = new World(7).MakeCurrent();
        var rng = new Random(7);
        var bodies = new List<Rigidbody>();
        using (world.BeginBuild())
        {
            var ground = new SceneObject("terrain");
            ground.Transform.Position = new Vector3(-40, 0, -40);
            var f = new HeightField(41, 41, 2f);
            for (int x = 0; x < 41; x++) for (int z = 0; z < 41; z++) f.SetSample(x, z, (float)Math.Sin(x * 0.3) * 0.5f);
            f.Recalculate();
            ground.AddComponent<TerrainCollider>(c => c.Field = f);
            for (int i = 0; i < 100; i++)
            {
                var o = new SceneObject("body" + i);
                // Integer division makes i / 10 the row, and each row starts higher: body 57 lands
                // at x 6, y 5, z 0.
                o.Transform.Position = new Vector3((i % 10) * 3f - 15f, 1f + (i / 10) * 0.8f, (i / 10) * 3f - 15f);
                switch (i % 3)
                {
                    case 0: o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f)); break;
                    case 1: o.AddComponent<SphereCollider>(c => c.Radius = 0.3f); break;
                    default: o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.2f; c.Height = 0.8f; }); break;
                }
                bodies.Add(o.AddComponent<Rigidbody>(r => r.Mass = 2f));
            }
        }
        // Allocated once and reused by each raycast, so the array itself stays out of the measured
        // bytes.
        var hits = new RaycastHit[8];
        void Frame(int frame)
        {
            // Keep them moving: kick the slow ones, as blasts and shots would.
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                // The kick follows the frame number, not the speed: body 5 gets it at frames 35,
                // 75 and so on, so two or three bodies are kicked per frame.
                if ((frame + i) % 40 == 0) b.AddForce(new Vector3(0.5f, 4f, -0.3f), ForceMode.VelocityChange);
            }
            Physics.RaycastAll(new Vector3(0, 5, -20), Vector3.UnitZ, hits, 40f);
            world.Step(0.02f);
        }
        for (int i = 0; i < 400; i++) Frame(i);
        long before = Measure.AllocatedBytes();
        const int steps = 500;
        // Numbering continues from the warm-up, which keeps the 40-frame kick cycle unbroken.
        for (int i = 0; i < steps; i++) Frame(400 + i);
        long bytes = Measure.AllocatedBytes() - before;
        int awake = 0;
        foreach (var b in bodies) if (!b.IsSleeping) awake++;
        Console.WriteLine($"step: 100 bodies, {awake} awake at the end");
        Console.WriteLine($"bytes_per_step: {bytes / (double)steps:F1} (whole process)");
    }
}
