/*
 * Plays a list of levels on worker threads and reports the outcomes in list order. Run parses the
 * options, then its workers claim list positions one after another, play the level there through
 * PilotedRun.Play and store the outcome and its text under that position. Trace and TallyDamage
 * are hung on the run as watch callbacks; both look the mission up from the world they are given
 * and do nothing while there is none. The tally travels through a thread-static field, so it has
 * to be set on the thread that plays the level. Totals are counted after the threads are joined.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;

namespace Tarnwick.Bench;

/// <summary>
/// Plays levels headless with the autoplay pilot and prints, per level, whether it ended (and how), the game
/// time it took and the pilot's health left, then the lost and unfinished counts and last <c>levels_ended N</c>,
/// the levels won.
/// Usage: campaign [--levels A-B|A,B,..] [--tdm] [--seed N] [--limit SECONDS] [--jobs N] [--trace] [--damage] [--fresh]
/// Each campaign level is played with the save of a player who has reached it (the levels before it won, the armour
/// grown with those wins as the game grows it); --fresh plays every level from a fresh save instead.
/// With --damage each level's line is followed by the health the pilot entered each module with and the damage
/// it took there, split into soldiers' fire (an attacker is named) and the rest (vehicles' guns and rockets, blasts).
/// Levels run on up to N threads at once (each in its own world); the lines print in level order.
/// </summary>
public static class CampaignBench
{
    public const int TotalLevels = GameManager.LevelsPerChapter * 2;

    /// <summary>
    /// Returns 2 at the first option it cannot use, before a level is played, and 0 once the run is
    /// through, even when levels were lost or crashed; a caller has to read the printed counts for
    /// those. Parsing starts at index 1, so args[0] is passed over.
    /// </summary>
    public static int Run(string[] args)
    {
        int first = 1, last = TotalLevels, seed = 7, mode = 0;
        Tarnwick.Platform.Log.ConsoleLevel = Tarnwick.Platform.LogLevel.Warning;
        float limit = 900f;
        bool trace = false, damage = false, fresh = false;
        int jobs = 1;
        List<int>? pick = null;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--tdm": mode = 1; break;
                // A value that is missing, not a whole number or outside 1 to 64 fails the guard,
                // so the option drops to the default case and ends the run with code 2. The extra
                // i++ steps past the value.
                case "--jobs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var j) && j >= 1 && j <= 64: jobs = j; i++; break;
                case "--trace": trace = true; break;
                case "--damage": damage = true; break;
                case "--fresh": fresh = true; break;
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
        // Trace writes straight to the console while a level plays, so two levels at once would
        // mix their lines; --trace therefore overrides --jobs.
        if (trace) jobs = 1;
        var lines = new string?[pick.Count];
        var results = new PilotedOutcome?[pick.Count];
        // next is the list position to hand out and is raised through Interlocked; printed is the
        // first position whose line has not been written yet and is touched while gate is held.
        int next = 0, printed = 0;
        var gate = new object();
        void Worker()
        {
            while (true)
            {
                // Increment returns the raised value, so taking 1 off gives the position this
                // worker now owns: the first call makes next 1 and yields 0. Past the end of the
                // list the worker leaves.
                int k = Interlocked.Increment(ref next) - 1;
                if (k >= pick.Count) return;
                int level = pick[k];
                var t0 = Stopwatch.StartNew();
                string line;
                try
                {
                    // Renewed per level because a worker thread can play several in turn, and a
                    // kept tally would mix their figures. TallyDamage is handed a world and a
                    // pilot but no tally, and finds it here.
                    t_tally = damage ? new DamageTally() : null;
                    Action<Tarnwick.Platform.World, AutoPilot>? watch = trace ? Trace : null;
                    if (damage) watch += TallyDamage;
                    // Adding the level ties the seed to the level's number, not to its place in
                    // the list or the thread it lands on: with --seed 7, level 12 gets 19 in any
                    // selection.
                    var o = PilotedRun.Play(level, mode, seed + level, limit, watch, fresh: fresh);
                    results[k] = o;
                    string how = !o.Ended ? "not ended" : o.Won ? "ended won" : "ended lost";
                    line = string.Create(CultureInfo.InvariantCulture,
                        $"level {level,3}  {how,-10}  game_time {o.GameSeconds,7:0.0} s  health {o.Health,6:0.0}  kills {o.Kills,3}  modules {(o.Modules.Length == 0 ? "-" : o.Modules),-4}  wall {t0.Elapsed.TotalSeconds,5:0.0} s");
                    if (t_tally is { } tally) line += "\n" + tally.Report();
                }
                catch (Exception e)
                {
                    // An exception leaving a thread's entry method would end the process, so it
                    // becomes this level's line and the worker goes on. If Play threw, results[k]
                    // is still null, which the count at the end reads as crashed.
                    line = $"level {level,3}  crashed  {e.GetType().Name}: {e.Message}";
                }
                lock (gate)
                {
                    lines[k] = line;
                    // Prints the unbroken run of finished lines from printed onward. If position 1
                    // finishes before position 0, its line waits because lines[0] is null; the
                    // worker that finishes 0 then prints both.
                    while (printed < lines.Length && lines[printed] is { } l) { Console.WriteLine(l); printed++; }
                }
            }
        }
        var threads = new Thread[Math.Min(jobs, pick.Count)];
        for (int t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(Worker, 64 * 1024 * 1024) { IsBackground = true, Name = "level " + t };
            threads[t].Start();
        }
        foreach (var t in threads) t.Join();
        for (int k = 0; k < results.Length; k++)
        {
            if (results[k] is not { } o) { crashed++; continue; }
            if (o.Won) ended++;
            else if (o.Ended) lost++;
            else open++;
        }
        Console.WriteLine($"levels_lost {lost}  levels_unfinished {open}  levels_crashed {crashed}");
        Console.WriteLine("levels_ended " + ended);
        return 0;
    }

    /// <summary>The damage one level's pilot took, per module entered.</summary>
    private sealed class DamageTally
    {
        /// <summary>
        /// Modules and Per grow together, one character and one tuple per module entered; Report
        /// pairs them by index.
        /// </summary>
        public readonly System.Text.StringBuilder Modules = new();
        public readonly List<(float entry, float soldiers, float other)> Per = new();
        public readonly Dictionary<string, float> Other = new();
        public char Current = ' ';
        public Tarnwick.Platform.World? Hooked;

        public string Report()
        {
            var sb = new System.Text.StringBuilder("    damage");
            for (int i = 0; i < Per.Count; i++)
                sb.Append(CultureInfo.InvariantCulture, $"  {Modules[i]}: in {Per[i].entry:0} soldiers {Per[i].soldiers:0} other {Per[i].other:0}");
            foreach (var (k, v) in Other.OrderByDescending(kv => kv.Value)) sb.Append(CultureInfo.InvariantCulture, $"  [{k} {v:0}]");
            return sb.ToString();
        }
    }

    /// <summary>
    /// One slot per thread, so levels played side by side keep separate tallies; null when --damage
    /// is off.
    /// </summary>
    [ThreadStatic] private static DamageTally? t_tally;

    private static void TallyDamage(Tarnwick.Platform.World world, AutoPilot pilot)
    {
        var tally = t_tally;
        var parts = Tarnwick.Game.GameState.Of(world).LastMissionScene;
        if (tally is null || parts is null) return;
        // The callback runs repeatedly during a level, and a second subscription would count the
        // same hit twice. The handler captures this tally itself, not the thread's slot, so it
        // goes on adding to the level it was made for.
        if (tally.Hooked != world)
        {
            tally.Hooked = world;
            Tarnwick.Game.Hostiles.bl_DamageDelegate.OnDamageEvent += info =>
            {
                // Damage taken before the first module is entered has no entry to go to and is
                // left out.
                if (tally.Per.Count == 0) return;
                // Per holds value tuples, so last is a copy and the new sum has to be stored back.
                var last = tally.Per[^1];
                if (info.Sender is not null) last.soldiers += info.Damage; else last.other += info.Damage;
                tally.Per[^1] = last;
                if (info.Sender is null)
                {
                    // Which code dealt it: the first game type on the stack below the player's own.
                    string who = "?";
                    // Frames come innermost first. The walk passes over code outside the game's
                    // namespaces, FPSPlayer types, types whose name has both Damage and bl_, and
                    // the angle-bracketed types that hold closures and iterators. It stops at the
                    // first type left; if there is none, the damage is booked under a question
                    // mark.
                    var frames = new StackTrace().GetFrames();
                    foreach (var f in frames)
                    {
                        var t = f.GetMethod()?.DeclaringType;
                        if (t is null || t.Namespace is null || !t.Namespace.StartsWith("Tarnwick.Game", StringComparison.Ordinal)) continue;
                        if (t.Name.StartsWith("FPSPlayer", StringComparison.Ordinal) || t.Name.Contains("Damage") && t.Name.Contains("bl_")) continue;
                        if (t.Name.Contains("<")) continue;
                        who = t.Name; break;
                    }
                    var key = tally.Current + ":" + who;
                    tally.Other[key] = tally.Other.GetValueOrDefault(key) + info.Damage;
                }
            };
        }
        var s = parts.Starter;
        char module = !s.once_called ? ' ' : s.IsGunner ? 'G' : game_starter.IsSniperOn ? 'S' : s.IsAssault ? 'A' : ' ';
        // A space neither opens an entry nor clears Current, so a gap followed by the same module
        // continues its entry, while G, A, G makes three entries.
        if (module != ' ' && module != tally.Current)
        {
            tally.Current = module;
            tally.Modules.Append(module);
            tally.Per.Add((parts.Rig.Player.hitPoints, 0f, 0f));
        }
    }

    /// <summary>
    /// Scratch lists kept between calls. An initializer on a thread-static field would run on one
    /// thread alone, so they are created on first use.
    /// </summary>
    [ThreadStatic] private static List<Tarnwick.Game.Hostiles.EnemyVehicleHealth>? t_v;
    [ThreadStatic] private static List<Tarnwick.Game.Hostiles.AI>? t_ai;
    private static List<Tarnwick.Game.Hostiles.EnemyVehicleHealth> s_vehicles => t_v ??= new();

    /// <summary>With --trace: every five seconds of game time the pilot's state, every twenty the guns it owns.</summary>
    private static void Trace(Tarnwick.Platform.World world, AutoPilot pilot)
    {
        var parts = Tarnwick.Game.GameState.Of(world).LastMissionScene;
        if (parts is null) return;
        // The checks for 600 and 300 further down work because both are multiples of 150: soldiers
        // are listed with every second status line, weapons and vehicles with every fourth.
        if (world.Time.FrameCount % 150 != 0) return;
        if (world.Time.FrameCount % 600 == 0 && parts.Starter.PLayerWeaponScript is { } pw)
        {
            var owned = new System.Text.StringBuilder("  owned:");
            for (int i = 0; i < pw.weaponBehaviors.Length; i++)
                if (pw.weaponBehaviors[i] is { haveWeapon: true } b) owned.Append(' ').Append(i).Append('=').Append(b.Object.Name).Append('/').Append(b.range);
            Console.WriteLine(owned.Append("  current ").Append(pw.currentWeapon));
            var eye = parts.Rig.CameraRig.Transform.Position;
            s_vehicles.Clear();
            Tarnwick.Platform.Scene.FindObjectsOfType(s_vehicles);
            foreach (var v in s_vehicles)
            {
                if (v.destroyed) continue;
                var at = v.Transform.Position;
                var gun = v.Object.GetComponentInChildren<Tarnwick.Game.Hostiles.enemy_weapon_controller>();
                // Looks from the eye to a point one unit above the vehicle's origin and stops 2
                // units short, so that the vehicle itself is less likely to be taken for the
                // obstacle: at distance 50 the ray is 48 long.
                bool clear = !Tarnwick.Platform.Physics.Raycast(eye, Vector3.Normalize(at + Vector3.UnitY - eye), out var hit, Vector3.Distance(eye, at + Vector3.UnitY) - 2f);
                string muzzle = "-";
                foreach (var m in parts.Mounts)
                    if (m is { Manned: true })
                    {
                        var mp = m.MuzzlePosition;
                        var c = v.Object.GetComponent<Tarnwick.Platform.BoxCollider>() is { } box ? v.Transform.TransformPoint(box.Center) : at;
                        int mask = Tarnwick.Game.Layers.Bit(Tarnwick.Game.Layers.World) | Tarnwick.Game.Layers.Bit(Tarnwick.Game.Layers.Breakable);
                        muzzle = Tarnwick.Platform.Physics.Raycast(mp, Vector3.Normalize(c - mp), out var mh, Vector3.Distance(mp, c) - 0.5f, mask, Tarnwick.Platform.QueryTriggerInteraction.Ignore)
                            ? "blocked by " + mh.Transform?.Object.Name + " at " + mh.Distance.ToString("0.0", CultureInfo.InvariantCulture) : "clear";
                        var eh = Tarnwick.Platform.Physics.Raycast(eye, Vector3.Normalize(c - eye), out var eh2, Vector3.Distance(eye, c) - 0.5f, mask, Tarnwick.Platform.QueryTriggerInteraction.Ignore)
                            ? "blocked by " + eh2.Transform?.Object.Name + " at " + eh2.Distance.ToString("0.0", CultureInfo.InvariantCulture) : "clear";
                        muzzle += " / eye " + eh + $" centre y {c.Y:0.0} muzzle y {mp.Y:0.0}";
                    }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  vehicle {v.Object.Name} {v.Type} hp {v.hitPoints:0} at <{at.X:0},{at.Y:0},{at.Z:0}> dist {Vector3.Distance(eye, at):0} firing {gun?.can_fire} clear {clear} {(clear ? "" : hit.Transform?.Object.Name)} muzzle {muzzle}"));
            }
        }
        if (world.Time.FrameCount % 300 == 0)
        {
            var eye0 = parts.Rig.CameraRig.Transform.Position;
            t_ai ??= new();
            t_ai.Clear();
            Tarnwick.Platform.Scene.FindObjectsOfType(t_ai);
            foreach (var ai in t_ai)
            {
                if (!ai.IsActiveAndEnabled || ai.CharacterDamageComponent is not { hitPoints: > 0f } cd || cd.IsCompanion) continue;
                var at = ai.Transform.Position;
                var chest = at + Vector3.UnitY * 1.2f;
                string between = Tarnwick.Platform.Physics.Raycast(eye0, Vector3.Normalize(chest - eye0), out var bh, Vector3.Distance(eye0, chest) - 0.4f, Tarnwick.Game.Layers.Bit(Tarnwick.Game.Layers.World) | Tarnwick.Game.Layers.Bit(Tarnwick.Game.Layers.Breakable), Tarnwick.Platform.QueryTriggerInteraction.Ignore)
                    ? $"{bh.Transform?.Object.Name} at {bh.Distance:0.0} point <{bh.Point.X:0.0},{bh.Point.Y:0.0},{bh.Point.Z:0.0}>" : "nothing";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    between {between}  soldier {ai.Object.Name} at <{at.X:0},{at.Y:0.0},{at.Z:0}> dist {Vector3.Distance(eye0, at):0} visible {ai.targetVisible} attacking {ai.AmAttacking} hunt {ai.huntPlayer} closedIn {ai.closedIn} parent {ai.Transform.Parent?.Object.Name}"));
            }
        }
        var w = parts.Starter.PLayerWeaponScript?.CurrentWeaponBehaviorComponent;
        // The target may be a soldier or a vehicle. A missing component makes its chain null and
        // the next one is tried, ending in 0 when neither is there or no target is held.
        float targetHp = pilot.Target?.GetComponent<Tarnwick.Game.Hostiles.AI>()?.CharacterDamageComponent?.hitPoints
            ?? pilot.Target?.GetComponent<Tarnwick.Game.Hostiles.EnemyVehicleHealth>()?.hitPoints ?? 0f;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  t {world.Time.TimeSinceLevelLoad,6:0.0}  started {parts.Starter.once_called}  feet {parts.Rig.Walker.Feet}  target {pilot.Target?.Name ?? "-"} hp {targetHp:0} hits {pilot.Target?.GetComponent<Tarnwick.Game.Hostiles.AI>()?.CharacterDamageComponent?.hits ?? pilot.Target?.GetComponent<Tarnwick.Game.Hostiles.EnemyVehicleHealth>()?.hits ?? 0} ai {pilot.Target?.GetComponent<Tarnwick.Game.Hostiles.AI>()?.Enabled}  "
            + $"err {pilot.AimError,5:0.0} dist {pilot.TargetDistance,5:0} seen {pilot.TargetVisible}  zoom {parts.Rig.Player.zoomed}  "
            + $"triggers {pilot.Triggers} gren {pilot.Grenades} reloads {pilot.Reloads} switches {pilot.Switches}  mag {w?.bulletsLeft}/{w?.ammo}  hp {parts.Rig.Player.hitPoints:0}  kills {GameManager.soldier_killed}/{GameManager.SoldiersKilledByPlayerTDM}"));
    }

    /// <summary>
    /// Keeps order and repeats as typed: "3,1-2,3" gives 3, 1, 2, 3, and level 3 is played twice.
    /// One bad piece makes the whole result null, and so does a text without pieces, such as a lone
    /// comma.
    /// </summary>
    private static List<int>? ParseLevels(string text)
    {
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-');
            // A leading minus leaves the first end empty, so "-3" does not parse and is refused.
            if (ends.Length > 2 || !int.TryParse(ends[0], out int a) || a < 1 || a > TotalLevels) return null;
            int b = a;
            if (ends.Length == 2 && (!int.TryParse(ends[1], out b) || b < a || b > TotalLevels)) return null;
            for (int l = a; l <= b; l++) list.Add(l);
        }
        return list.Count > 0 ? list : null;
    }
}
