using System.Diagnostics;
using System.Globalization;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;

namespace Tarnwick.Bench;

/// <summary>
/// Plays levels headless with the autoplay pilot and prints, per level, whether it ended (and how), the game
/// time it took and the pilot's health left, then the lost and unfinished counts and last <c>levels_ended N</c>,
/// the levels won.
/// Usage: campaign [--levels A-B|A,B,..] [--tdm] [--seed N] [--limit SECONDS]
/// </summary>
public static class CampaignBench
{
    public const int TotalLevels = GameManager.LevelsPerChapter * 2;

    public static int Run(string[] args)
    {
        int first = 1, last = TotalLevels, seed = 7, mode = 0;
        Tarnwick.Platform.Log.ConsoleLevel = Tarnwick.Platform.LogLevel.Warning;
        float limit = 900f;
        bool trace = false;
        List<int>? pick = null;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--tdm": mode = 1; break;
                case "--trace": trace = true; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s): seed = s; i++; break;
                case "--limit" when i + 1 < args.Length && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var l) && float.IsFinite(l) && l > 0f:
                    limit = l; i++; break;
                case "--levels" when i + 1 < args.Length:
                    pick = ParseLevels(args[++i]);
                    if (pick is null) { Console.Error.WriteLine("--levels wants A-B or A,B,... between 1 and " + TotalLevels); return 2; }
                    break;
                default:
                    Console.Error.WriteLine("unknown or incomplete option: " + args[i]);
                    return 2;
            }
        }
        pick ??= Enumerable.Range(first, last - first + 1).ToList();

        // A level counts as ended when its result says won: a loss is the pilot failing it, not finishing it.
        int ended = 0, lost = 0, open = 0, crashed = 0;
        var wall = Stopwatch.StartNew();
        foreach (int level in pick)
        {
            var t0 = wall.Elapsed;
            PilotedOutcome o;
            try { o = PilotedRun.Play(level, mode, seed + level, limit, trace ? Trace : null); }
            catch (Exception e)
            {
                Console.WriteLine($"level {level,3}  crashed  {e.GetType().Name}: {e.Message}");
                crashed++;
                continue;
            }
            if (o.Won) ended++;
            else if (o.Ended) lost++;
            else open++;
            string how = !o.Ended ? "not ended" : o.Won ? "ended won" : "ended lost";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level,3}  {how,-10}  game_time {o.GameSeconds,7:0.0} s  health {o.Health,6:0.0}  kills {o.Kills,3}  modules {(o.Modules.Length == 0 ? "-" : o.Modules),-4}  wall {(wall.Elapsed - t0).TotalSeconds,5:0.0} s"));
        }
        Console.WriteLine($"levels_lost {lost}  levels_unfinished {open}  levels_crashed {crashed}");
        Console.WriteLine("levels_ended " + ended);
        return 0;
    }

    /// <summary>With --trace: every five seconds of game time the pilot's state, every twenty the guns it owns.</summary>
    private static void Trace(Tarnwick.Platform.World world, AutoPilot pilot)
    {
        var parts = Tarnwick.Game.GameState.Of(world).LastMissionScene;
        if (parts is null) return;
        if (world.Time.FrameCount % 150 != 0) return;
        if (world.Time.FrameCount % 600 == 0 && parts.Starter.PLayerWeaponScript is { } pw)
        {
            var owned = new System.Text.StringBuilder("  owned:");
            for (int i = 0; i < pw.weaponBehaviors.Length; i++)
                if (pw.weaponBehaviors[i] is { haveWeapon: true } b) owned.Append(' ').Append(i).Append('=').Append(b.Object.Name).Append('/').Append(b.range);
            Console.WriteLine(owned.Append("  current ").Append(pw.currentWeapon));
        }
        var w = parts.Starter.PLayerWeaponScript?.CurrentWeaponBehaviorComponent;
        float targetHp = pilot.Target?.GetComponent<Tarnwick.Game.Hostiles.AI>()?.CharacterDamageComponent?.hitPoints
            ?? pilot.Target?.GetComponent<Tarnwick.Game.Hostiles.EnemyVehicleHealth>()?.hitPoints ?? 0f;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  t {world.Time.TimeSinceLevelLoad,6:0.0}  started {parts.Starter.once_called}  feet {parts.Rig.Walker.Feet}  target {pilot.Target?.Name ?? "-"} hp {targetHp:0} hits {pilot.Target?.GetComponent<Tarnwick.Game.Hostiles.AI>()?.CharacterDamageComponent?.hits ?? pilot.Target?.GetComponent<Tarnwick.Game.Hostiles.EnemyVehicleHealth>()?.hits ?? 0} ai {pilot.Target?.GetComponent<Tarnwick.Game.Hostiles.AI>()?.Enabled}  "
            + $"err {pilot.AimError,5:0.0} dist {pilot.TargetDistance,5:0} seen {pilot.TargetVisible}  zoom {parts.Rig.Player.zoomed}  "
            + $"triggers {pilot.Triggers} gren {pilot.Grenades} reloads {pilot.Reloads} switches {pilot.Switches}  mag {w?.bulletsLeft}/{w?.ammo}  hp {parts.Rig.Player.hitPoints:0}  kills {GameManager.soldier_killed}/{GameManager.SoldiersKilledByPlayerTDM}"));
    }

    private static List<int>? ParseLevels(string text)
    {
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            if (ends.Length > 2 || !int.TryParse(ends[0], out int a) || a < 1 || a > TotalLevels) return null;
            int b = a;
            if (ends.Length == 2 && (!int.TryParse(ends[1], out b) || b < a || b > TotalLevels)) return null;
            for (int l = a; l <= b; l++) list.Add(l);
        }
        return list.Count > 0 ? list : null;
    }
}
