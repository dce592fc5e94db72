using System.Diagnostics;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Valley;

/// <summary>
/// The valley's walkable grids, one pair (soldier, vehicle) per environment, baked from the plan
/// while the mission scene loads: over the play area only, off the main thread. The plan never
/// changes, so the grids are baked once per run and every later load of the scene reuses them.
/// </summary>
public static class ValleyNav
{
    /// <summary>A soldier: the player's step and slope, a body a little slimmer than the player's.</summary>
    public static NavBakeSettings Soldier => new()
    {
        CellSize = 0.5f, SlopeLimit = 46f, StepHeight = 0.45f, AgentRadius = 0.35f, AgentHeight = 1.8f,
        MaxCellsPerSide = 1024, LayerMask = 1 << ValleyBuilder.WorldLayer,
    };

    /// <summary>A humvee or tank: wide, low steps, gentle slopes; metre cells are fine enough for it.</summary>
    public static NavBakeSettings Vehicle => new()
    {
        CellSize = 1f, SlopeLimit = 30f, StepHeight = 0.35f, AgentRadius = 1.7f, AgentHeight = 2.6f,
        MaxCellsPerSide = 1024, LayerMask = 1 << ValleyBuilder.WorldLayer,
    };

    /// <summary>The play area inside the boundary walls, with room above and below for the ground probe.</summary>
    public static Aabb PlayArea
    {
        get
        {
            float e = ValleyTerrain.PlayHalfExtent + 5f;
            return new Aabb(new Vector3(-e, -30f, -e), new Vector3(e, 90f, e));
        }
    }

    private static readonly Lazy<NavGrid[][]> Baked = new(() => BakeAll(EnvironmentStyle.All), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Milliseconds the bake took (0 before it ran).</summary>
    public static double BakeMilliseconds { get; private set; }

    /// <summary>Bakes the grids now if they are not yet (the scene's loading step calls it off the main thread).</summary>
    public static void EnsureBaked() => _ = Baked.Value;

    /// <summary>The grids of one environment, indexed by <see cref="NavAgentKind"/>.</summary>
    public static NavGrid[] ForEnvironment(int index)
    {
        var all = Baked.Value;
        return all[Math.Clamp(index, 0, all.Length - 1)];
    }

    /// <summary>Everything solid of one environment: the shared ground, structures and walls, and its own plants.</summary>
    public static NavGeometry Geometry(EnvironmentStyle style, int index)
    {
        var g = new NavGeometry();
        g.AddTerrain(new HeightField(ValleyTerrain.SampleCount, ValleyTerrain.SampleCount, ValleyTerrain.CellSize, ValleyTerrain.Samples), ValleyTerrain.GridOrigin);
        foreach (var s in MapPlan.Structures)
        {
            var b = ValleySolids.Structure(s);
            g.AddBox(b.Center, b.Rotation, b.Size);
        }
        foreach (var b in ValleySolids.Boundary()) g.AddBox(b.Center, b.Rotation, b.Size);
        foreach (var p in VegetationPlan.Scatter(style, ValleyBuilder.VegetationSeed(index)))
        {
            if (!p.Solid) continue;
            var b = ValleySolids.Plant(p);
            g.AddBox(b.Center, b.Rotation, b.Size);
        }
        return g;
    }

    /// <summary>Bakes both agent sizes for every environment, the environments side by side.</summary>
    public static NavGrid[][] BakeAll(EnvironmentStyle[] styles)
    {
        var sw = Stopwatch.StartNew();
        var result = new NavGrid[styles.Length][];
        var area = PlayArea;
        Parallel.For(0, styles.Length, i =>
        {
            var geometry = Geometry(styles[i], i);
            result[i] = new NavGrid[2];
            result[i][(int)NavAgentKind.Humanoid] = NavGrid.Bake(area, Soldier, geometry);
            result[i][(int)NavAgentKind.Vehicle] = NavGrid.Bake(area, Vehicle, geometry);
        });
        BakeMilliseconds = sw.Elapsed.TotalMilliseconds;
        return result;
    }
}
