/*
 * Checks how EnemyWaveSystem places, counts, replaces and commands soldiers in a small world made
 * for each test. Build writes the wanted counts and distance window into level 1 of the built-in
 * tables, wires up spawn points and probes, and returns a Rig. The test then calls a spawn method
 * inside the world's Build and reads the result from the wave system, the probes and the Placed
 * count. Rig.Kill reports a death, removes the soldier and steps the world, so a replacement is
 * there when it returns. Tests that follow an Assault module to its end call DeriveTotals before
 * the spawn.
 */
using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Mission;

/// <summary>
/// The wave system on its own in a headless world: a player, point sets at chosen distances and a bare
/// soldier (a behaviour component, no body), with deaths reported as the damage component reports them.
/// </summary>
public sealed class WaveSpawningTests
{
    /// <summary>Receives the game manager's messages the wave system sends.</summary>
    private sealed class ManagerProbe : Behaviour
    {
        /// <summary>
        /// A count and not a flag, so that a win reported twice would show: the deathmatch test
        /// expects exactly 1.
        /// </summary>
        public int Won;
        public void CallGameWon() => Won++;
    }

    private sealed class GuiProbe : Behaviour
    {
        public int Counts;
        public void UpdateDeathCounts() => Counts++;
    }

    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The rig owns its world, so a using on the rig ends the world with it.
        /// </summary>
        public void Dispose() => Tw.Dispose();

        public TestWorld Tw = null!;
        public EnemyWaveSystem Waves = null!;
        public game_starter Starter = null!;
        public SceneObject Player = null!;
        public ManagerProbe Manager = null!;
        public GuiProbe Gui = null!;
        /// <summary>
        /// Raised by the soldier template each time it builds one, and never lowered. It therefore
        /// includes the dead and the removed, unlike Group, and the difference across a Kill is the
        /// number of replacements.
        /// </summary>
        public int Placed;

        /// <summary>Soldiers of the latest group that still exist.</summary>
        public List<AI> Group()
        {
            // Keeps the order of EnemySpawned, which the test of the hunting half relies on when
            // it compares by index.
            var list = new List<AI>();
            foreach (var s in Waves.EnemySpawned)
                if (s is { IsAlive: true } && s.GetComponent<AI>() is { } ai) list.Add(ai);
            return list;
        }

        /// <summary>One soldier of the latest group dies: its damage component reports it and it is removed.</summary>
        public void Kill(SceneObject soldier)
        {
            // The report comes first, while the soldier's AI can still be read for IsSniper; a
            // soldier without an AI is reported as no sniper. The step afterwards lets the removal
            // and any new soldier take effect before the caller counts.
            Tw.Build(() =>
            {
                Waves.EnemyDiedNew(soldier.GetComponent<AI>()?.IsSniper ?? false);
                SceneObject.Destroy(soldier);
            });
            Tw.Step(1);
        }

        /// <summary>
        /// Searches the whole scene and not only the latest group, so soldiers from an earlier
        /// group are found too. It throws when nobody is left alive.
        /// </summary>
        public SceneObject AnyAlive()
        {
            var list = new List<AI>();
            Scene.FindObjectsOfType(list);
            return list.First(a => a.IsAlive).Object;
        }
    }

    /// <summary>
    /// The distance is from the world origin, and Build gives the player no other position, so it
    /// is also the distance to the player. Angles are in radians: 0 lies on the +Z axis, a quarter
    /// turn on +X.
    /// </summary>
    private static Transform Point(string name, float distance, float angle = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(MathF.Sin(angle) * distance, 0f, MathF.Cos(angle) * distance);
        return o.Transform;
    }

    /// <summary>
    /// Spreads n points evenly round the origin: 4 points stand at 0, a quarter, a half and three
    /// quarters of a turn. With n = 0 the loop does not run and the result is an empty array.
    /// </summary>
    private static Transform[] Ring(int n, float distance)
    {
        var pts = new Transform[n];
        for (int i = 0; i < n; i++) pts[i] = Point("p" + i, distance, MathF.Tau * i / n);
        return pts;
    }

    /// <summary>
    /// Here pre is the size of the opening group and more the number still to come, so 3 and 5 make
    /// a module of eight. A max of 0 means that the window has no far end.
    /// </summary>
    private static Rig Build(int pre, int more, Transform[]? assault = null, float min = 10f, float max = 0f,
        Action<Rig>? configure = null, int mode = 0, bool combined = true, float spawnChance = 1f)
    {
        var r = new Rig { Tw = TestWorld.Create(7) };
        GameManager.level_no = 1;
        GameManager.ModeNum = mode;
        var tables = LevelTableLoader.BuiltIn();
        var level = tables.CombinedNewGamePlayLevels[1];
        // The changes go to index 1 because level_no is 1; a test that wants another level has to
        // move both together.
        level.Assaulters = new AssaultWaveInfo { NumOfPreSpawnEnemies = pre, NumOfEnemies = more };
        tables.MinDistEnemiesFromPlayer[1] = min;
        tables.MaxDistEnemiesFromPlayer[1] = max;
        r.Tw.Build(() =>
        {
            var soldier = new Template("Soldier", o =>
            {
                r.Placed++;
                o.AddComponent<AI>(a => a.randomSpawnChance = spawnChance);
                o.AddComponent<CharacterDamage>();
            });
            r.Player = new SceneObject("Player");
            var idle = new SceneObject("starter (not running)");
            // Switched off before the starter is added, so the component only holds the spawn
            // point sets for the wave system and does not run a mission of its own.
            idle.SetActive(false);
            r.Starter = idle.AddComponent<game_starter>();
            r.Starter.SelectedAssaultersSpawningPoints = assault ?? Ring(12, 30f);
            var mission = new SceneObject("Mission");
            r.Manager = mission.AddComponent<ManagerProbe>();
            r.Gui = new SceneObject("HUD").AddComponent<GuiProbe>();
            r.Waves = mission.AddComponent<EnemyWaveSystem>(w =>
            {
                w.UseTables(tables);
                w.IsCombinedGamePlay = combined;
                // One template fills all four roles, so Placed counts every soldier whichever kind
                // the wave system asks for.
                w.EnemyToSpawn = soldier; w.SniperEnemy = soldier; w.GunnerEnemy = soldier; w.EnemyToSpawnTdm = soldier;
                w.StarterScript = r.Starter;
                w.Player = r.Player;
            });
            r.Waves.InGameGuiScript = null;
            // Runs last, after the defaults are wired and before the first step, so a test can
            // replace points, tables or references while nothing has used them yet.
            configure?.Invoke(r);
        });
        r.Tw.Step(2);
        return r;
    }

    // ------------------------------------------------------------------ the Assault module

    public static TheoryData<int, int, int> AssaultRecords => new()
    {
        // candidates in range, soldiers at the start, deaths that still bring a soldier
        { 12, 3, 5 },
        { 2, 2, 6 },   // the opening group is larger than its candidates: it takes both, the rest come one by one
        { 1, 1, 7 },
    };

    /// <summary>
    /// In each row the opening group and the replacing deaths add up to eight. With 12 candidates
    /// three soldiers open, deaths 1 to 5 each bring one more, and deaths 6 to 8 bring none. With
    /// one candidate a single soldier opens and deaths 1 to 7 are replaced. The module must stay
    /// open through the seventh death and close on the eighth.
    /// </summary>
    [Theory]
    [MemberData(nameof(AssaultRecords))]
    public void Assault_record_of_3_and_5_places_eight_soldiers_and_ends_with_the_eighth_death(int candidates, int opening, int replacing)
    {
        using var r = Build(3, 5, Ring(candidates, 30f));
        r.Waves.DeriveTotals();
        r.Tw.Build(() => r.Waves.SpawnAssaulterEnemies_CombinedGamePlay(r.Player.Transform, true));
        r.Tw.Step(1);
        Assert.Equal(opening, r.Placed);
        Assert.Equal(opening, r.Waves.AssaultersEnemiesSpawned);
        Assert.True(r.Waves.InAssaulterModule);

        for (int death = 1; death <= 8; death++)
        {
            int before = r.Placed;
            r.Kill(r.AnyAlive());
            int expectNew = death <= replacing ? 1 : 0;
            Assert.True(before + expectNew == r.Placed, $"death {death}: expected {expectNew} new soldier(s), got {r.Placed - before}");
            Assert.Equal(death < 8, r.Waves.InAssaulterModule);
        }
        Assert.Equal(8, r.Placed);
        Assert.True(r.Waves.AssaulterModuleOver);
        Assert.Equal(8, GameManager.soldier_killed);
    }

    public static TheoryData<float, float, float, bool> Windows => new()
    {
        // min, max, distance, kept
        { 20f, 0f, 19.9f, false },
        { 20f, 0f, 20f, true },
        { 20f, 0f, 500f, true },
        { 20f, 60f, 19.9f, false },
        { 20f, 60f, 20f, true },
        { 20f, 60f, 60f, true },
        { 20f, 60f, 60.1f, false },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_distance_window_keeps_both_ends(float min, float max, float distance, bool kept)
    {
        using var r = Build(1, 0, min: min, max: max);
        Transform[] pts = [];
        r.Tw.Build(() => pts = [Point("test", distance)]);
        // The filter's result is read from this list, so it is emptied first and a count of 1 can
        // only mean the test point.
        r.Waves.SlectedPoints.Clear();
        r.Waves.FilterByDistance(pts, r.Player.Transform, 1);
        Assert.Equal(kept, r.Waves.SlectedPoints.Count == 1);
    }

    [Fact]
    public void A_replacement_with_no_point_in_the_window_comes_from_the_point_nearest_the_window()
    {
        // The window is 20–60 m; every point is nearer than that, the one at 15 m is the nearest to it.
        Transform[] pts = [];
        using var r = Build(1, 2, min: 20f, max: 60f, configure: rr =>
        {
            // The points miss the near edge of 20 m by 15, 5 and 10 m, so the second one wins.
            // Their different angles put them in different places, so comparing positions tells
            // which was used.
            pts = [Point("a", 5f), Point("b", 15f, 1f), Point("c", 10f, 2f)];
            rr.Starter.SelectedAssaultersSpawningPoints = pts;
        });
        r.Waves.DeriveTotals();
        r.Tw.Build(() => r.Waves.SpawnAssaulterEnemies_CombinedGamePlay(r.Player.Transform, true));
        r.Tw.Step(1);
        Assert.Equal(1, r.Placed);
        Assert.Equal(pts[1].Position, r.Waves.EnemySpawned[0].Transform.Position);
        r.Kill(r.AnyAlive());
        Assert.Equal(2, r.Placed);
        Assert.Equal(pts[1].Position, r.Waves.EnemySpawned[0].Transform.Position);
    }

    public static TheoryData<int, int, int> Draws => new()
    {
        // candidates, asked for, placed
        { 0, 3, 0 },
        { 2, 5, 2 },
        { 5, 5, 5 },
        { 9, 4, 4 },
        { 3, 0, 1 },
    };

    /// <summary>
    /// The number placed is the smaller of the two, except in the last row: asking for 0 from three
    /// candidates still draws one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void Drawing_distinct_points_takes_all_when_short_and_nothing_from_nothing(int candidates, int n, int placed)
    {
        using var r = Build(1, 0);
        r.Tw.Build(() =>
        {
            r.Waves.SlectedPoints.Clear();
            r.Waves.FilteredPoints.Clear();
            r.Waves.SlectedPoints.AddRange(Ring(candidates, 30f));
        });
        var drawn = r.Waves.DrawDistinct(n);
        Assert.Equal(placed, drawn.Count);
        // Equal counts with and without duplicates mean that no point was drawn twice.
        Assert.Equal(placed, drawn.Distinct().Count());
    }

    [Fact]
    public void An_opening_with_no_point_at_all_ends_the_module_instead_of_waiting_for_ever()
    {
        // An empty array and not null: null would make Build fall back to its ring of 12 points.
        // With nobody placed there is no death that could move the module on, so it has to close
        // within the spawn call itself, and no step is run before the checks.
        using var r = Build(3, 5, assault: []);
        r.Waves.DeriveTotals();
        r.Tw.Build(() => r.Waves.SpawnAssaulterEnemies_CombinedGamePlay(r.Player.Transform, true));
        Assert.Equal(0, r.Placed);
        Assert.False(r.Waves.InAssaulterModule);
        Assert.True(r.Waves.AssaulterModuleOver);
    }

    [Fact]
    public void Soldiers_kept_out_by_their_spawn_chance_leave_the_count_without_a_kill()
    {
        using var r = Build(3, 1, spawnChance: 0f);
        r.Waves.DeriveTotals();
        r.Tw.Build(() => r.Waves.SpawnAssaulterEnemies_CombinedGamePlay(r.Player.Transform, true));
        // Several steps, because the opening three have to remove themselves before their
        // replacement is placed, and that one then has to go as well.
        r.Tw.Step(3);
        // Three removed at once, the fourth (their replacement) too: the module ends with nobody to fight.
        Assert.Equal(4, r.Placed);
        Assert.Equal(4, r.Waves.SoldiersCountedOut);
        Assert.False(r.Waves.InAssaulterModule);
        Assert.Equal(0, GameManager.soldier_killed);
    }

    // ------------------------------------------------------------------ group orders

    public static TheoryData<int, int[]> HuntingHalves => new() { { 5, [0, 1, 2] }, { 4, [0, 1] }, { 1, [0] } };

    /// <summary>
    /// The number of hunters is (n + 1) / 2 in whole numbers: 5 gives 3, 4 gives 2 and 1 gives 1,
    /// so a lone soldier hunts. The ring has as many points as soldiers, so nobody is left out for
    /// want of a place.
    /// </summary>
    [Theory]
    [MemberData(nameof(HuntingHalves))]
    public void The_hunting_half_is_the_first_half_of_the_group_rounded_up(int soldiers, int[] hunters)
    {
        using var r = Build(soldiers, 0, Ring(soldiers, 30f));
        r.Tw.Build(() => r.Waves.SpawnAssaulterEnemies_CombinedGamePlay(r.Player.Transform, true));
        r.Waves.StartAllEnemiesHuntPlayer();
        var group = r.Group();
        Assert.Equal(soldiers, group.Count);
        for (int i = 0; i < soldiers; i++) Assert.Equal(hunters.Contains(i), group[i].huntPlayer);
    }

    /// <summary>
    /// The orders are given in one run, and each check builds on the state the order before it
    /// left. The two stops differ: StopAllEnemiesAllowAtack takes away only the attack and leaves
    /// the hunt on, while StopAllEnemies ends both.
    /// </summary>
    [Fact]
    public void Orders_freeze_release_and_silence_the_latest_group()
    {
        using var r = Build(3, 0, Ring(3, 30f));
        r.Tw.Build(() => r.Waves.SpawnAssaulterEnemies_CombinedGamePlay(r.Player.Transform, true));
        var g = r.Group();
        r.Waves.MakeEneiesAllowAttack();
        Assert.All(g, a => Assert.True(a.IsAllowToAttack && a.huntPlayer));
        r.Waves.StopAllEnemiesAllowAtack();
        Assert.All(g, a => Assert.True(!a.IsAllowToAttack && a.huntPlayer));
        r.Waves.StopAllEnemies();
        Assert.All(g, a => Assert.True(!a.IsAllowToAttack && !a.huntPlayer));
        r.Waves.StartAllEnemies();
        Assert.All(g, a => Assert.True(a.IsAllowToAttack));
        // A soldier destroyed meanwhile is skipped.
        r.Kill(g[0].Object);
        // Only this soldier is marked, so a single result shows that the others are filtered out
        // and that the destroyed one, still in the test's own list, does no harm.
        g[1].AmAttacking = true;
        Assert.Single(r.Waves.GiveAttackingEnemies());
        r.Waves.MakeEnemiesDisableAfterGameFail();
        Assert.All(r.Group(), a => Assert.True(!a.Enabled && a.PlayerDied));
    }

    // ------------------------------------------------------------------ team deathmatch and the wave flow

    [Fact]
    public void Team_deathmatch_respawns_each_kill_and_the_fortieth_kill_wins()
    {
        using var r = Build(1, 0, mode: 1, combined: false, configure: rr =>
        {
            rr.Starter.SpawningPointsEnemyTdm = Ring(6, 60f);
            rr.Starter.SpawningPointsSniperEnemyTdm = Ring(2, 120f);
            rr.Waves.InGameGuiScript = null;
        });
        // With no manager script set, the win is read from the ManagerProbe, which sits on the
        // same object as the wave system.
        r.Waves.GameManagerScript = null;
        r.Tw.Build(r.Waves.SpawnEnemyNewTdm);
        Assert.Equal(4, r.Waves.TotalEnemiesSpawned);
        // Four soldiers stand at the start and kills 1 to 39 are each made good, so four still
        // stand before the fortieth. That kill brings nobody and wins with three left alive.
        for (int kill = 1; kill <= 40; kill++)
        {
            int before = r.Placed;
            r.Kill(r.Waves.EnemySpawned.Last(s => s.IsAlive));
            Assert.Equal(kill == 40 ? 0 : 1, r.Placed - before);
            Assert.Equal(kill == 40, r.Waves.TdmWon);
            if (kill < 40)
            {
                // The respawned soldier is the last entry in the list. It comes in already hunting
                // and allowed to attack.
                var fresh = r.Waves.EnemySpawned[^1].GetComponent<AI>()!;
                Assert.True(fresh.huntPlayer && fresh.IsAllowToAttack);
                var guard = fresh.GetComponent<CharacterDamage>()!;
                Assert.True(guard.CanBlink && !guard.CanGetDamage, "a respawned soldier is protected while it blinks");
                Assert.Equal(4, r.Waves.TotalEnemiesSpawned);
            }
        }
        Assert.Equal(1, r.Manager.Won);
        Assert.Equal(40, GameManager.soldier_killed);
    }

    [Fact]
    public void The_wave_flow_releases_later_waves_at_once_and_opens_the_gun_post_after_the_last()
    {
        SceneObject post = null!;
        using var r = Build(1, 0, combined: false, min: 0f, configure: rr =>
        {
            rr.Starter.SpawningPoints = Ring(8, 30f);
            post = new SceneObject("post");
            post.SetActive(false);
            rr.Starter.Gunners = [post];
            // Written after UseTables has run, into the wave system's own view of level 1: a wave
            // of two, then a wave of three.
            rr.Waves.MyLevels[1].NumOfWaves = [new Waves { NumOfEnemiesInWave = 2 }, new Waves { NumOfEnemiesInWave = 3 }];
        });
        r.Tw.Build(() => r.Waves.CheckDistanceAndSpawnEnemyNew(r.Player.Transform));
        // The first wave is placed but held back; only the later one is expected to come in
        // attacking and hunting.
        Assert.All(r.Group(), a => Assert.False(a.IsAllowToAttack));
        // Loops over a copy, because the death that ends the wave makes the wave system spawn the
        // next one into this same list, and changing a list during foreach throws.
        foreach (var s in r.Waves.EnemySpawned.ToArray()) r.Kill(s);
        Assert.Equal(2, r.Waves.WaveSpawned);
        Assert.Equal(3, r.Group().Count);
        Assert.All(r.Group(), a => Assert.True(a.IsAllowToAttack && a.huntPlayer));
        Assert.False(post.ActiveSelf);
        // Killing the three of the second wave leaves no wave to come, which is what switches the
        // gun post on.
        foreach (var s in r.Waves.EnemySpawned.ToArray()) r.Kill(s);
        Assert.True(r.Waves.MachineGunInstantiated);
        Assert.True(post.ActiveSelf);
    }
}
