using System.Globalization;
using Tarnwick.Game;
using Tarnwick.Game.Content;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Bench;

/// <summary>
/// The whole simulation of the busiest machine-gun module in the shipped levels, headless: the level that
/// opens at the post with the most units at once (soldiers, trucks, helicopters and tanks), played until the
/// vehicles have reached their attack points and everything fires at the post, then timed frame by frame at
/// the game's fixed step. The player at the post does not fire back and is kept alive, so nothing thins out.
/// Prints <c>name value</c> lines; the goals are <c>sim_ms_per_frame</c> under 4 and <c>bytes_per_frame</c> 0.
/// Usage: gunner [--level N] [--frames N] [--alloc]  (--alloc names the types allocated while timed)
/// </summary>
public static class GunnerBench
{
    private const float Step = 1f / 60f;

    public static int Run(string[] args)
    {
        Log.ConsoleLevel = LogLevel.Warning;
        int level = 0, frames = 3600;
        bool alloc = false;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--level" && i + 1 < args.Length && int.TryParse(args[i + 1], out var l) && l >= 1) { level = l; i++; }
            else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f >= 60 && f <= 100_000) { frames = f; i++; }
            else if (args[i] == "--alloc") alloc = true;
            else { Console.Error.WriteLine("unknown or incomplete option: " + args[i]); return 2; }
        }
        var tables = LevelTableLoader.LoadShipped(p => Console.Error.WriteLine("levels: " + p));
        if (level == 0) level = Busiest(tables);
        if (level < 1 || level >= tables.CombinedNewGamePlayLevels.Length)
        {
            Console.Error.WriteLine("no level opens at the machine-gun post");
            return 2;
        }
        var m = tables.CombinedNewGamePlayLevels[level].MachineGunners;
        Console.WriteLine($"# level {level}: opening {m.NumOfPreSpawnEnemies} soldiers, {m.NumOfPreSpawnHumvees} trucks, {m.NumOfPreSpawnHelies} helicopters, {m.NumOfPreSpawnTanks} tanks");

        var world = new World(7).MakeCurrent();
        world.Scenes.CollectAfterLoad = false;
        world.Store = PersistentStore.InMemory();
        try
        {
            // Past the post's tutorial, so that nobody is held still.
            SaveStore.SetInt(SaveKeys.CombinedGameplayTut, 1);
            PilotedRun.Load(world, level, 0);
            var parts = GameState.Of(world).LastMissionScene ?? throw new InvalidOperationException("the mission scene did not build");
            world.Step(Step);
            parts.Starter.Object.SendMessage("start_the_game");
            var player = parts.Rig.Player;

            // Until the helicopters hover and the ground vehicles have closed in (or a minute has passed).
            for (int i = 0; i < 60 * 60; i++)
            {
                KeepAlive(player);
                world.Step(Step);
                if (i > 60 * 20 && AllArrived()) break;
            }
            // A minute under fire more: the pools of shots, impacts and their effects reach their size.
            for (int i = 0; i < 60 * 60; i++)
            {
                KeepAlive(player);
                world.Step(Step);
            }
            if (!parts.Starter.IsGunner) Console.WriteLine("# note: the level did not open at the post");
            Console.WriteLine($"# started {parts.Starter.once_called} gunner {parts.Starter.IsGunner} player {parts.Rig.FpsPlayer.ActiveInHierarchy} at {parts.Rig.Walker.Feet} hp {player.hitPoints} ended {parts.InGameGui.is_game_ended}");
            var (soldiers, trucks, helis, tanks) = Count();
            Console.WriteLine($"# under fire: {soldiers} soldiers, {trucks} trucks, {helis} helicopters, {tanks} tanks");

            var ms = new double[frames];
            float lost = 0f;
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            using var sampler = alloc ? new SoldiersBench.AllocationSampler() : null;
            long bytesBefore = Measure.AllocatedBytes();
            for (int i = 0; i < frames; i++)
            {
                float hp = player.hitPoints;
                long t0 = Measure.Now();
                world.Step(Step);
                long t1 = Measure.Now();
                ms[i] = Measure.Milliseconds(t0, t1);
                lost += MathF.Max(0f, hp - player.hitPoints);
                KeepAlive(player);
            }
            long bytes = Measure.AllocatedBytes() - bytesBefore;
            sampler?.Print();
            Array.Sort(ms);
            double sum = 0;
            foreach (var v in ms) sum += v;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# health the post lost in {frames} frames: {lost:0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sim_ms_per_frame {sum / frames:F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sim_ms_median {Measure.Quantile(ms, 0.5):F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sim_ms_p99 {Measure.Quantile(ms, 0.99):F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bytes_per_frame {bytes / (double)frames:F1}"));
            return 0;
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>The level opening at the post (its weight the greatest) with the most units placed at once.</summary>
    private static int Busiest(LevelTables tables)
    {
        int best = 0, bestUnits = -1;
        var levels = tables.CombinedNewGamePlayLevels;
        for (int i = 1; i < levels.Length; i++)
        {
            var r = levels[i];
            if (r.MachineGunModuleChance <= r.AssaultModuleChance || r.MachineGunModuleChance <= r.SniperModuleChance) continue;
            var m = r.MachineGunners;
            // A vehicle carries more than a soldier: guns, rockets, a driver on the grid.
            int units = m.NumOfPreSpawnEnemies + 3 * (m.NumOfPreSpawnHumvees + m.NumOfPreSpawnHelies + m.NumOfPreSpawnTanks);
            if (units > bestUnits) { best = i; bestUnits = units; }
        }
        return best;
    }

    // Restored after every frame: no frame's fire can fell it, and the health shown stays within the HUD's cached numbers.
    private static void KeepAlive(FPSPlayer player)
    {
        player.maximumHitPoints = 1000f;
        player.hitPoints = 1000f;
    }

    private static readonly List<EnemyVehicleHealth> s_vehicles = new();

    private static bool AllArrived()
    {
        Scene.FindObjectsOfType(s_vehicles);
        bool arrived = s_vehicles.Count > 0;
        foreach (var v in s_vehicles)
            if (v.GetComponent<HeliController>() is { StartMove: true }) arrived = false;
        s_vehicles.Clear();
        return arrived;
    }

    private static (int Soldiers, int Trucks, int Helis, int Tanks) Count()
    {
        int soldiers = 0, trucks = 0, helis = 0, tanks = 0;
        if (Scene.FindObjectOfType<NPCRegistry>() is { } reg)
            foreach (var ai in reg.Npcs)
                if (ai.IsActiveAndEnabled && ai.CharacterDamageComponent is { IsCompanion: false, hitPoints: > 0f }) soldiers++;
        Scene.FindObjectsOfType(s_vehicles);
        foreach (var v in s_vehicles)
        {
            if (v.destroyed) continue;
            if (v.GetComponent<HeliController>() is not null) helis++;
            else if (v.Object.Name.Contains("Tank", StringComparison.OrdinalIgnoreCase)) tanks++;
            else trucks++;
        }
        s_vehicles.Clear();
        return (soldiers, trucks, helis, tanks);
    }
}
