/*
 * Compares the level tables with a scene's spawn layouts and collects one text message per
 * mismatch, so a single run can list many problems. MissionLayouts carries the scene data, and the
 * static validator keeps no state: one list of problems is handed down through the helpers, which
 * only append to it. Validate first examines the scene data alone, then the spawn distances, then
 * the demands of the levels from index 1 on against the layouts their modules may draw. The first
 * pass reports null layouts, and the later passes skip them so that they are not reported again.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>
/// The mission scene's configuration as the checks see it: the environments and the three modules'
/// layouts (normally <c>game_starter</c>'s configuration arrays).
/// </summary>
public sealed class MissionLayouts
{
    public SceneObject?[] Environments = [];
    /// <summary>
    /// Matched with Environments by index: entry 2 here holds the spawn points of environment 2.
    /// The two arrays must therefore have the same length and be reordered together.
    /// </summary>
    public Env[] EnvironmentsSPawningpoints = [];
    /// <summary>
    /// The three module arrays may stay empty as long as no level gives the matching module a
    /// chance above zero.
    /// </summary>
    public AssaultSpawningInfo[] SpawningInfoAssault = [];
    public SniperSpawningInfo[] SpawningInfoSniper = [];
    public GunnerSpawningInfo[] SpawningInfoGunner = [];

    /// <summary>The enemy points of each wave-flow machine-gun post (optional: checked when given).</summary>
    public Transform[][] WaveGunnerPostPoints = [];

    /// <summary>Name used in messages (the scene).</summary>
    public string Source = "mission scene";
}

/// <summary>
/// Checks the level tables against the scene's layouts: every invariant of the environments and point
/// sets, and every combination that would leave a mission with no way to end (a draw that can never
/// find enough distinct points, a counter that could never reach zero).
/// </summary>
public static class MissionConfigValidator
{
    /// <summary>Team deathmatch places the player and three companions.</summary>
    public const int TdmTeamPoints = 4;

    /// <summary>The opening group of team deathmatch takes four distinct enemy points (three with a sniper).</summary>
    public const int TdmEnemyPoints = 4;

    /// <summary>
    /// Runs the other overload on a fresh list and returns it; an empty list means that no check
    /// found a problem.
    /// </summary>
    public static List<string> Validate(LevelTables tables, MissionLayouts layouts)
    {
        var problems = new List<string>();
        Validate(tables, layouts, problems);
        return problems;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, so the results of several validators can
    /// be gathered in one list. Both tables and layouts must be non-null, while the arrays inside
    /// them may be null and are then treated as empty.
    /// </summary>
    public static void Validate(LevelTables tables, MissionLayouts layouts, List<string> problems)
    {
        string src = layouts.Source;
        var levels = tables.CombinedNewGamePlayLevels ?? [];

        // Records which modules at least one level can play. An empty layout array is a problem
        // only for those modules.
        bool anyAssault = false, anySniper = false, anyGunner = false;
        // Entry 0 is left out here and in the other level loops, so nothing stored at index 0 is
        // checked. Null levels are skipped without a message.
        for (int i = 1; i < levels.Length; i++)
        {
            var l = levels[i];
            if (l is null) continue;
            anyAssault |= l.AssaultModuleChance > 0;
            anySniper |= l.SniperModuleChance > 0;
            anyGunner |= l.MachineGunModuleChance > 0;
        }

        CheckEnvironments(layouts, src, problems);

        var assault = layouts.SpawningInfoAssault ?? [];
        var sniper = layouts.SpawningInfoSniper ?? [];
        var gunner = layouts.SpawningInfoGunner ?? [];
        if (anyAssault && assault.Length == 0) problems.Add($"{src}: SpawningInfoAssault is empty but levels play the Assault module");
        if (anySniper && sniper.Length == 0) problems.Add($"{src}: SpawningInfoSniper is empty but levels play the Sniper module");
        if (anyGunner && gunner.Length == 0) problems.Add($"{src}: SpawningInfoGunner is empty but levels play the Gunner module");

        for (int k = 0; k < assault.Length; k++)
        {
            var a = assault[k];
            // The prefix is built before the null test, so it reads the name with a
            // null-conditional access. A null layout is then still reported with its index, only
            // without a name.
            string at = $"{src}: Assault layout {k}{Label(a?.Name)}: ";
            if (a is null) { problems.Add(at + "missing"); continue; }
            Points(a.EnemiesSpawningPoints, "EnemiesSpawningPoints", at, problems, required: true);
        }
        for (int k = 0; k < sniper.Length; k++)
        {
            var s = sniper[k];
            string at = $"{src}: Sniper layout {k}{Label(s?.Name)}: ";
            if (s is null) { problems.Add(at + "missing"); continue; }
            if (s.PlayerSpawningPoint is null) problems.Add(at + "PlayerSpawningPoint is missing");
            Points(s.EnemiesSpawningPoints, "EnemiesSpawningPoints", at, problems, required: true);
        }
        for (int k = 0; k < gunner.Length; k++)
        {
            var g = gunner[k];
            string at = $"{src}: Gunner layout {k}{Label(g?.Name)}: ";
            if (g is null) { problems.Add(at + "missing"); continue; }
            if (g.PlayerSpawningPoint is null) problems.Add(at + "PlayerSpawningPoint is missing");
            Points(g.EnemiesSpawningPoints, "EnemiesSpawningPoints", at, problems, required: true);
            Pair(g.HumveeSpawningPoints, g.HumveeAttackingPoints, "Humvee", at, problems);
            Pair(g.HeliSpawningPoints, g.HeliAttackingPoints, "Heli", at, problems);
            Pair(g.TankSpawningPoints, g.TankAttackingPoints, "Tank", at, problems);
        }

        // Runs as part of Validate, so a caller that also calls ValidateSpawnReach with the same
        // list gets its messages twice.
        ValidateSpawnReach(tables, layouts, problems);

        // Level by level against every layout that may be drawn for it.
        for (int i = 1; i < levels.Length; i++)
        {
            var l = levels[i];
            if (l is null) continue;
            string at = LevelTableValidator.Where(tables.Source, i, l);

            if (l.AssaultModuleChance > 0 && l.Assaulters is { } opening)
                for (int k = 0; k < assault.Length; k++)
                {
                    // Counts only the non-null points, because a missing entry cannot take a
                    // soldier. With 6 entries, one of them null, an opening group of 6 is reported
                    // as having 5 points.
                    int have = Count(assault[k]?.EnemiesSpawningPoints);
                    if (assault[k] is not null && have < opening.NumOfPreSpawnEnemies)
                        problems.Add(at + $"the Assault opening group asks for {opening.NumOfPreSpawnEnemies} soldiers but Assault layout {k}{Label(assault[k].Name)} holds {have} points");
                }

            // These waves come from MyLevels, a separate table that may be shorter than levels,
            // hence the index test. The check does not depend on any module chance.
            if (tables.MyLevels is { } flow && i < flow.Length && flow[i]?.MachinGunWaves is { } mgWaves)
                for (int w = 0; w < mgWaves.Length; w++)
                {
                    int need = mgWaves[w]?.NumOfEnemiesInWave ?? 0;
                    var posts = layouts.WaveGunnerPostPoints ?? [];
                    for (int k = 0; k < posts.Length; k++)
                    {
                        // A null post counts as 0 points and is reported whenever the wave needs a
                        // soldier, unlike null layouts, which are skipped. If no posts are given,
                        // the loop does not run.
                        int have = Count(posts[k]);
                        if (have < need)
                            problems.Add(at + $"machine-gun wave {w} asks for {need} soldiers but wave-flow post {k} holds {have} points");
                    }
                }

            if (l.SniperModuleChance > 0 && l.Snipers is { } waves)
                for (int w = 0; w < waves.Length; w++)
                {
                    // A null wave needs 0 soldiers, so it passes against any layout. Each wave is
                    // compared on its own with the points of the layout; the sizes of the waves
                    // are not added up.
                    int need = waves[w]?.NumOfEnemies ?? 0;
                    for (int k = 0; k < sniper.Length; k++)
                    {
                        int have = Count(sniper[k]?.EnemiesSpawningPoints);
                        if (sniper[k] is not null && have < need)
                            problems.Add(at + $"sniper wave {w} asks for {need} soldiers but Sniper layout {k}{Label(sniper[k]!.Name)} holds {have} points");
                    }
                }

            if (l.MachineGunModuleChance > 0 && l.MachineGunners is { } m)
                for (int k = 0; k < gunner.Length; k++)
                {
                    var g = gunner[k];
                    if (g is null) continue;
                    string lay = $"Gunner layout {k}{Label(g.Name)}";
                    int soldiers = Count(g.EnemiesSpawningPoints);
                    if (soldiers < m.NumOfPreSpawnEnemies)
                        problems.Add(at + $"the Gunner opening group asks for {m.NumOfPreSpawnEnemies} soldiers but {lay} holds {soldiers} points");
                    // Only the spawn points are counted here. That each one has an attacking point
                    // was checked earlier by Pair.
                    Vehicles(m.NumOfPreSpawnHumvees, m.NumOfHumvees, g.HumveeSpawningPoints, "humvees", lay, at, problems);
                    Vehicles(m.NumOfPreSpawnHelies, m.NumOfHelis, g.HeliSpawningPoints, "helicopters", lay, at, problems);
                    Vehicles(m.NumOfPreSpawnTanks, m.NumOfTanks, g.TankSpawningPoints, "tanks", lay, at, problems);
                }
        }
    }

    private static void CheckEnvironments(MissionLayouts layouts, string src, List<string> problems)
    {
        var objects = layouts.Environments ?? [];
        var envs = layouts.EnvironmentsSPawningpoints ?? [];
        if (objects.Length == 0) problems.Add($"{src}: Environments is empty; at least one environment is needed");
        // A difference in length is reported but does not end the checks; both arrays are still
        // walked to their own ends.
        if (objects.Length != envs.Length)
            problems.Add($"{src}: Environments has {objects.Length} entries but EnvironmentsSPawningpoints has {envs.Length}");
        for (int e = 0; e < objects.Length; e++)
            if (objects[e] is null) problems.Add($"{src}: environment {e} has no scene object");
        for (int e = 0; e < envs.Length; e++)
        {
            var env = envs[e];
            // The object array may be shorter than envs, so the name is read only when the index
            // exists in both.
            string at = $"{src}: environment {e}{Label(e < objects.Length ? objects[e]?.Name : null)}: ";
            if (env is null) { problems.Add(at + "its spawn points are missing"); continue; }
            Points(env.SpawiningPoints, "SpawiningPoints", at, problems, required: true);
            if (env.Gunners is null || env.Gunners.Length == 0) problems.Add(at + "Gunners is empty; the wave flow opens one of its machine-gun posts");
            else for (int i = 0; i < env.Gunners.Length; i++) if (env.Gunners[i] is null) problems.Add(at + $"Gunners entry {i} is missing");
            Points(env.SpawiningPointsPlayerTdm, "SpawiningPointsPlayerTdm", at, problems, required: true, least: TdmTeamPoints);
            // A sniper takes one of the four enemy places, so an environment that allows one needs
            // 3 ordinary enemy points, and any other needs 4.
            int enemyNeed = env.ifScniperAllowed ? TdmEnemyPoints - 1 : TdmEnemyPoints;
            Points(env.SpawningPointsEnemyTdm, "SpawningPointsEnemyTdm", at, problems, required: true, least: enemyNeed);
            // Both sniper sets are compulsory only where a sniper is allowed. Elsewhere they may
            // be empty, but null entries inside them are still reported.
            Points(env.SniperSpawningPoints, "SniperSpawningPoints", at, problems, required: env.ifScniperAllowed);
            Points(env.SpawningPointsSniperEnemyTdm, "SpawningPointsSniperEnemyTdm", at, problems, required: env.ifScniperAllowed);
            Points(env.ExploisionBarrelSpawningPoints, "ExploisionBarrelSpawningPoints", at, problems, required: false);
        }
    }

    /// <summary>
    /// The levels whose spawn-distance window no Assault layout can meet: such a level places no soldier,
    /// or only one on the player's own start point, and its Assault module could never end.
    /// </summary>
    public static void ValidateSpawnReach(LevelTables tables, MissionLayouts layouts, List<string> problems)
    {
        var levels = tables.CombinedNewGamePlayLevels ?? [];
        var assault = layouts.SpawningInfoAssault ?? [];
        var mins = tables.MinDistEnemiesFromPlayer ?? [];
        var maxs = tables.MaxDistEnemiesFromPlayer ?? [];
        // Stops at the shortest of the three arrays, since a level without both distances has no
        // window to test. Such levels get no message here.
        for (int i = 1; i < levels.Length && i < mins.Length && i < maxs.Length; i++)
        {
            var l = levels[i];
            if (l is null || !(l.AssaultModuleChance > 0)) continue;
            string at = LevelTableValidator.Where(tables.Source, i, l);
            for (int k = 0; k < assault.Length; k++)
                if (assault[k] is { } a) AssaultReach(a, k, mins[i], maxs[i], at, problems);
        }
    }

    /// <summary>A spawn point this close to the player's start point is that start point: a soldier placed there stands on the player.</summary>
    public const float OwnPointRadius = 1f;

    /// <summary>
    /// From every start point of the layout at least one other point must pass the level's distance filter;
    /// the start point itself (distance 0) does not count, or a window such as 0…0.5 m would pass while the
    /// only soldier it places stands on the player.
    /// </summary>
    private static void AssaultReach(AssaultSpawningInfo a, int k, float min, float max, string at, List<string> problems)
    {
        var pts = a.EnemiesSpawningPoints;
        if (pts is null) return;
        // Tries each non-null point as the player's start. A layout with a single point fails,
        // because it has no other point to offer, while an empty one passes here and is reported
        // by Points.
        for (int s = 0; s < pts.Length; s++)
        {
            if (pts[s] is null) continue;
            Vector3 start = pts[s].Position;
            bool any = false;
            for (int j = 0; j < pts.Length && !any; j++)
            {
                if (pts[j] is null || j == s) continue;
                float d = Vector3.Distance(start, pts[j].Position);
                // A max of 0 means no upper limit. With min 10 and max 0, a point 45 m away
                // passes; with min 10 and max 30 it does not. The radius test comes on top of the
                // window, so a different entry lying within 1 m of the start does not count
                // either, even when min is 0.
                any = d > OwnPointRadius && (max != 0f ? d >= min && d <= max : d >= min);
            }
            if (!any)
            {
                problems.Add(at + $"a player starting at point {s} of Assault layout {k}{Label(a.Name)} has no spawn point between {LevelTableValidator.Fmt(min)} and {(max == 0f ? "any" : LevelTableValidator.Fmt(max))} m but its own start point, so the Assault module could not end");
                // One failing start point is enough to condemn the layout for this level, so the
                // search ends here and gives at most one message per level and layout.
                return;
            }
        }
    }

    private static void Vehicles(int opening, int later, Transform[]? spawns, string kind, string layout, string at, List<string> problems)
    {
        // A level without vehicles of this kind needs no points for them, so an empty set is
        // accepted.
        if (opening + later <= 0) return;
        int have = Count(spawns);
        // The opening vehicles after the first redraw until they differ from the first point.
        int need = opening >= 2 ? 2 : 1;
        if (have < need)
            problems.Add(at + $"{opening + later} {kind} ({opening} at the start) need at least {need} spawn points but {layout} holds {have}");
    }

    private static void Pair(Transform[]? spawns, Transform[]? attacks, string kind, string at, List<string> problems)
    {
        // A null array counts as length 0, so a kind of vehicle that the layout leaves out on both
        // sides passes. Whether a level needs that kind is decided in Vehicles.
        int s = spawns?.Length ?? 0, a = attacks?.Length ?? 0;
        if (s != a) problems.Add(at + $"{kind}SpawningPoints has {s} points but {kind}AttackingPoints has {a}; they are paired by index");
        Points(spawns, kind + "SpawningPoints", at, problems, required: false);
        Points(attacks, kind + "AttackingPoints", at, problems, required: false);
    }

    /// <summary>
    /// Reports a set that is too short and, separately, each null entry. The value of least matters
    /// only when required is true.
    /// </summary>
    private static void Points(Transform[]? points, string name, string at, List<string> problems, bool required, int least = 1)
    {
        int n = points?.Length ?? 0;
        // Compares the full length, null entries included: 4 entries with one null satisfy a least
        // of 4, and the null is reported by the loop below.
        if (required && n < least)
            problems.Add(at + (least == 1 ? $"{name} is empty" : $"{name} holds {n} points; at least {least} are needed"));
        for (int i = 0; i < n; i++)
            if (points![i] is null) problems.Add(at + $"{name} entry {i} is missing");
    }

    /// <summary>
    /// Gives the number of usable points, which the level checks compare with what a level asks
    /// for. Null arrays and null entries add nothing.
    /// </summary>
    private static int Count(Transform[]? points)
    {
        if (points is null) return 0;
        int n = 0;
        for (int i = 0; i < points.Length; i++) if (points[i] is not null) n++;
        return n;
    }

    /// <summary>
    /// Starts with its own space so that callers can append it directly to an index: "layout 2"
    /// becomes layout 2 ("Yard"), or stays unchanged when there is no name.
    /// </summary>
    private static string Label(string? name) => string.IsNullOrEmpty(name) ? "" : $" (\"{name}\")";
}
