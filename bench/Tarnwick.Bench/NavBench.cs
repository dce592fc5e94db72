/*
 * Times the navigation bake, single path queries and a walking crowd, and prints each figure as a
 * name and a value, with context on lines that begin with #. Run bakes first, takes the soldier
 * grid of the first environment and hands that one grid to PathQueries and Crowd, then ends with
 * the ray figures. Both methods build their own world and make it current, and draw their points
 * from fixed seeds, so runs compare like with like. Each repeats its work untimed before it starts
 * measuring.
 */
using System.Diagnostics;
using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// Navigation figures on the real valley: the bake of every environment's grids (off the main
/// thread, as the mission's loading step runs it), path queries between random walkable points
/// across the play area, and a crowd of agents that re-path while they walk.
/// </summary>
public static class NavBench
{
    public static int Run(string[] args)
    {
        // The ground and layouts are made once per run before anything is baked; they are not navigation.
        _ = ValleyTerrain.Samples;
        _ = ValleyLayouts.Assault;

        var sw = Stopwatch.StartNew();
        // The bake runs on a pool thread while this one waits, so the time includes handing the
        // work over. GetResult rethrows a failure of the bake as it was, not wrapped in an
        // AggregateException.
        var grids = Task.Run(() => ValleyNav.BakeAll(EnvironmentStyle.All)).GetAwaiter().GetResult();
        sw.Stop();
        var soldier = grids[0][(int)NavAgentKind.Humanoid];
        var vehicle = grids[0][(int)NavAgentKind.Vehicle];
        Console.WriteLine($"nav_bake_ms {sw.Elapsed.TotalMilliseconds:F0}");
        Console.WriteLine($"# {grids.Length} environments; soldier grid {soldier.Width}x{soldier.Depth} of {soldier.CellSize} m, vehicle grid {vehicle.Width}x{vehicle.Depth} of {vehicle.CellSize} m");

        PathQueries(soldier);
        Crowd(soldier);
        RayBench.Run();
        return 0;
    }

    /// <summary>
    /// Draws cells until one is walkable and, when region is 0 or more, lies in that region. It
    /// does not return if no cell qualifies, so callers must pass a region that has walkable cells.
    /// </summary>
    private static Vector3 RandomWalkable(NavGrid grid, Random rng, int region = -1)
    {
        while (true)
        {
            int x = rng.Next(grid.Width), z = rng.Next(grid.Depth);
            int i = z * grid.Width + x;
            if (!grid.IsWalkable(x, z)) continue;
            if (region >= 0 && grid.RegionOf(i) != region) continue;
            return grid.CellCenter(x, z);
        }
    }

    private static void PathQueries(NavGrid grid)
    {
        var rng = new Random(4242);
        var world = new World(1).MakeCurrent();
        var nav = NavigationWorld.For(world);
        int main = grid.LargestRegion;
        const int pairs = 1000;
        var from = new Vector3[pairs];
        var to = new Vector3[pairs];
        for (int i = 0; i < pairs; i++)
        {
            from[i] = RandomWalkable(grid, rng, main);
            to[i] = RandomWalkable(grid, rng, main);
        }
        // One list serves the warm-up and the timed queries, so its growth does not count in the
        // bytes per query.
        var corners = new List<Vector3>(256);
        for (int i = 0; i < 200; i++) nav.FindPath(grid, from[i], to[i], corners);
        var times = new double[pairs];
        int complete = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pairs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var status = nav.FindPath(grid, from[i], to[i], corners);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (status == NavPathStatus.Complete) complete++;
        }
        long pathBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        // Sorting breaks the link between times and pairs, which is no longer needed. With 1,000
        // pairs the median is then times[500] and the p99 is times[990], with nine slower queries
        // above it.
        Array.Sort(times);
        Console.WriteLine($"# {pairs} pairs in the main walkable region, {complete} complete, {pathBytes / pairs} bytes a query");
        Console.WriteLine($"path_median_ms {times[pairs / 2]:F3}");
        Console.WriteLine($"path_p99_ms {times[pairs * 99 / 100]:F3}");
        Console.WriteLine($"path_max_ms {times[^1]:F3}");
    }

    private static void Crowd(NavGrid grid)
    {
        var rng = new Random(99);
        var world = new World(2).MakeCurrent();
        int main = grid.LargestRegion;
        const int count = 60;
        var agents = new NavAgent[count];
        using (world.BeginBuild())
        {
            var surface = new SceneObject("valley navigation");
            surface.AddComponent<NavSurface>().Grids = new NavGrid?[] { grid };
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject("soldier " + i);
                o.Transform.Position = RandomWalkable(grid, rng, main);
                agents[i] = o.AddComponent<NavAgent>(a => { a.Speed = 6f; a.Acceleration = 60f; a.StoppingDistance = 1f; });
            }
        }
        var targets = new Vector3[64];
        for (int i = 0; i < targets.Length; i++) targets[i] = RandomWalkable(grid, rng, main);
        var nav = NavigationWorld.For(world);
        const float dt = 1f / 60f;
        // The local function below captures this counter, so the re-path schedule runs on from the
        // warm-up into the timed frames.
        int frame = 0;
        void Frame()
        {
            // Each agent re-paths every 2 s (120 frames), the agents spread over the frames.
            for (int i = 0; i < count; i++)
                if ((frame + i * 2) % 120 == 0) agents[i].SetDestination(targets[(frame / 120 + i * 7) % targets.Length]);
            world.Step(dt);
            frame++;
        }
        // Ten simulated seconds untimed: each agent gets five destinations before measuring
        // starts.
        for (int i = 0; i < 600; i++) Frame();
        const int frames = 1800;
        var perFrame = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            perFrame[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        double sum = 0;
        foreach (var t in perFrame) sum += t;
        Array.Sort(perFrame);
        int moving = 0;
        // The squared speed is compared, so 0.25 means faster than 0.5 m/s.
        foreach (var a in agents) if (a.Velocity.LengthSquared() > 0.25f) moving++;
        Console.WriteLine($"# {count} agents re-pathing every 2 s, {nav.PathsServed} paths, {moving} moving at the end");
        Console.WriteLine($"crowd_nav_ms_per_frame {sum / frames:F3}");
        Console.WriteLine($"crowd_nav_ms_p99 {perFrame[frames * 99 / 100]:F3}");
        Console.WriteLine($"crowd_bytes_per_frame {bytes / (double)frames:F1}");
    }
}
