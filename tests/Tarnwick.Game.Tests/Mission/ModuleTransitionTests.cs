/*
 * Plays mission modules to their end in a headless world and checks what is placed, when a module
 * counts as over, and which module or win follows. Build rewrites level 1 of the built-in tables
 * with a test's weights and records, gives the wave system templates that count their instances,
 * and hands back a Rig. A test then opens a module by calling the wave system, reports deaths
 * through KillSoldier and KillVehicle, and lets Pause run out the switch timer, reading
 * IsSwitching and Won along the way. Build also writes static fields of GameManager, so a rig
 * relies on no other Build running while it is in use.
 */
using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Mission;

/// <summary>
/// The Gunner and Sniper modules and what follows the end of a module, in a headless world: the wave system
/// with a mission start beside it (not running, so only the placements it is asked for happen), bare
/// soldiers and vehicles, deaths reported as their damage components report them.
/// </summary>
public sealed class ModuleTransitionTests
{
    /// <summary>
    /// Shares the Mission object with the wave system and counts wins instead of flagging them, so
    /// an assertion of exactly 1 also catches a win that is reported twice.
    /// </summary>
    private sealed class ManagerProbe : Behaviour
    {
        public int Won;
        public void CallGameWon() => Won++;
    }

    /// <summary>
    /// Its fields are null until Build has filled them, so a rig is usable only once Build has
    /// returned. A test holds it with a using declaration, because the world lives until Dispose.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public TestWorld Tw = null!;
        public EnemyWaveSystem Waves = null!;
        public game_starter Starter = null!;
        public ManagerProbe Manager = null!;
        public GunnerSpawningInfo Gunner = null!;
        public SniperSpawningInfo Sniper = null!;
        /// <summary>
        /// Raised inside the template callbacks, so they count what has ever been placed and do not
        /// fall when something dies. Use Alive or Vehicles for the survivors.
        /// </summary>
        public int Soldiers, Humvees, Helis, Tanks;

        public void Dispose() => Tw.Dispose();

        /// <summary>
        /// Searches the scene afresh on each call and returns a new list, so a caller may destroy
        /// soldiers while holding an earlier result.
        /// </summary>
        public List<AI> Alive()
        {
            var list = new List<AI>();
            Scene.FindObjectsOfType(list);
            list.RemoveAll(a => !a.IsAlive);
            return list;
        }

        /// <summary>
        /// Needs at least one living soldier, or the index throws. The death is reported before the
        /// object is destroyed, and a frame runs afterwards, so a caller that compares Soldiers
        /// before and after sees any replacement the report brought.
        /// </summary>
        public void KillSoldier()
        {
            var s = Alive()[0];
            Tw.Build(() =>
            {
                Waves.EnemyDiedNew(s.IsSniper);
                SceneObject.Destroy(s.Object);
            });
            Tw.Step(1);
        }

        public void KillAllSoldiers()
        {
            // A death may bring a replacement, so the list is read again on each pass instead of
            // being walked once. The limit of 100 turns endless replacement into a failed
            // assertion later on, not a test that hangs.
            for (int guard = 0; guard < 100 && Alive().Count > 0; guard++) KillSoldier();
        }

        /// <summary>
        /// Finds living tagged objects by the start of their name, so an instance name with
        /// something appended still matches. The name is one of the template names: Humvee, Heli or
        /// Tank.
        /// </summary>
        public List<SceneObject> Vehicles(string name)
        {
            var list = new List<VehicleTag>();
            Scene.FindObjectsOfType(list);
            return list.Where(v => v.IsAlive && v.Object.Name.StartsWith(name, StringComparison.Ordinal)).Select(v => v.Object).ToList();
        }

        /// <summary>One vehicle of the kind is destroyed: it reports itself once and is removed.</summary>
        public void KillVehicle(string name)
        {
            var v = Vehicles(name)[0];
            Tw.Build(() =>
            {
                // The message name is built from the vehicle name, so "Humvee" calls HumveeKilled
                // on the wave system. Renaming a template or one of those handlers breaks the link
                // without a compile error.
                Waves.Object.SendMessage(name + "Killed", 0);
                SceneObject.Destroy(v);
            });
            Tw.Step(1);
        }

        /// <summary>Waits out the switch pause in real time.</summary>
        public void Pause() => Tw.StepSeconds(Waves.TimerDelay + 0.1f);
    }

    /// <summary>
    /// Marks vehicles made by the rig's own templates. A wreck named "Humvee Wreck" also begins
    /// with "Humvee", but it carries no tag and so is not counted as a truck left to destroy.
    /// </summary>
    private sealed class VehicleTag : Behaviour;

    /// <summary>The vehicle stands (within the first frame's drive) at the point.</summary>
    private static bool Near(Transform point, SceneObject vehicle) => Vector3.Distance(point.Position, vehicle.Transform.Position) < 1f;

    /// <summary>
    /// The weights a, s and g belong to Assault, Sniper and Gunner, and decide what follows a
    /// module. No module is open on return. By default Assault and Gunner have two opening soldiers
    /// plus one to follow, and Sniper has a single wave of two.
    /// </summary>
    private static Rig Build(float a, float s, float g, AssaultWaveInfo? assault = null, MachineGunWaveInfo? gunner = null,
        int[]? snipers = null, int gunnerPoints = 8, int vehicleSpawns = 3, int sniperPoints = 6, int seed = 7,
        Action<LevelTables>? tablesToo = null)
    {
        var r = new Rig { Tw = TestWorld.Create(seed) };
        // Level 1 matches the index 1 used in the tables below and in the tests that replace
        // MyLevels[1]. These fields are static and outlive a rig, so they are set again here to
        // keep one test's mode and kill count out of the next.
        GameManager.level_no = 1;
        GameManager.ModeNum = 0;
        GameManager.soldier_killed = 0;
        var tables = LevelTableLoader.BuiltIn();
        var level = tables.CombinedNewGamePlayLevels[1];
        level.AssaultModuleChance = a;
        level.SniperModuleChance = s;
        level.MachineGunModuleChance = g;
        level.Assaulters = assault ?? new AssaultWaveInfo { NumOfPreSpawnEnemies = 2, NumOfEnemies = 1 };
        level.MachineGunners = gunner ?? new MachineGunWaveInfo { NumOfPreSpawnEnemies = 2, NumOfEnemies = 1 };
        // Null means the default single wave of two, while an empty array is kept as it is and
        // gives a level without sniper waves.
        level.Snipers = (snipers ?? [2]).Select((n, i) => new SniperWaveInfo { Name = "w" + i, NumOfEnemies = n }).ToArray();
        tables.MinDistEnemiesFromPlayer[1] = 5f;
        tables.MaxDistEnemiesFromPlayer[1] = 0f;
        // Runs after the defaults are written and before the wave system receives the tables, so a
        // test's own changes win.
        tablesToo?.Invoke(tables);
        r.Tw.Build(() =>
        {
            var soldier = new Template("Soldier", o =>
            {
                r.Soldiers++;
                o.AddComponent<AI>(x => x.randomSpawnChance = 1f);
                o.AddComponent<CharacterDamage>();
            });
            // Every vehicle kind gets the tag here; the callback adds its counter and the
            // component that drives or flies it.
            Template Vehicle(string name, Action<SceneObject> more) => new(name, o =>
            {
                o.AddComponent<VehicleTag>();
                more(o);
            });
            r.Gunner = MissionFixture.Gunner("G", gunnerPoints, vehicleSpawns);
            r.Sniper = MissionFixture.Sniper("S", sniperPoints);
            var idle = new SceneObject("starter (not running)");
            // Switched off before the component is added, so the starter is not attached to an
            // active object and does not begin a mission of its own. Its selected points can still
            // be read.
            idle.SetActive(false);
            r.Starter = idle.AddComponent<game_starter>();
            r.Starter.SelectedAssaultersSpawningPoints = MissionFixture.Ring("A", 12, 30f);
            r.Starter.SelectedGunnerSpawningInfo = r.Gunner;
            r.Starter.SelectedSniperSpawningInfo = r.Sniper;
            var mission = new SceneObject("Mission");
            r.Manager = mission.AddComponent<ManagerProbe>();
            r.Waves = mission.AddComponent<EnemyWaveSystem>(w =>
            {
                w.UseTables(tables);
                // One template serves the three soldier roles, so Soldiers is a single total
                // across modules.
                w.EnemyToSpawn = soldier; w.SniperEnemy = soldier; w.GunnerEnemy = soldier;
                w.Humvee = Vehicle("Humvee", o => { r.Humvees++; o.AddComponent<VehicleDriver>(); });
                w.Heli = Vehicle("Heli", o => { r.Helis++; o.AddComponent<HeliController>(); });
                w.Tank = Vehicle("Tank", o => { r.Tanks++; o.AddComponent<VehicleDriver>(); });
                w.StarterScript = r.Starter;
                w.Player = new SceneObject("Player");
            });
            // The starter and the wave system refer to each other, so this half of the link has to
            // wait until the wave system exists.
            r.Starter.WaveSystem = r.Waves;
        });
        r.Tw.Step(2);
        // Turns the level's records into the running totals that deaths count down, so it must
        // follow UseTables. With one opening Humvee in the record, TotalGunnerHumveeInThisLevel
        // reads 1 straight after Build.
        r.Waves.DeriveTotals();
        return r;
    }

    /// <summary>
    /// Enters a module directly instead of through the starter. Any value other than Assault or
    /// Sniper opens Gunner, so passing None would do so too.
    /// </summary>
    private static void Open(Rig r, MissionModule m) => r.Tw.Build(() =>
    {
        switch (m)
        {
            case MissionModule.Assault: r.Waves.SpawnAssaulterEnemies_CombinedGamePlay(r.Starter.SelectedAssaultersSpawningPoints[0], true); break;
            case MissionModule.Sniper: r.Waves.SpawnSniperEnemies_CombinedGamePlay(); break;
            default: r.Waves.SpawnGunnerEnemies_CombinedGamePlay(true); break;
        }
    });

    // ------------------------------------------------------------------ the Gunner module

    [Fact]
    public void Four_soldiers_open_each_of_the_first_six_deaths_brings_one_and_the_tenth_death_ends()
    {
        // Four at the start and six to follow make ten. Deaths 1 to 6 are each replaced, which
        // keeps four alive; deaths 7 to 10 are not, and the tenth empties the field.
        using var r = Build(0, 0, 1, gunner: new MachineGunWaveInfo { NumOfPreSpawnEnemies = 4, NumOfEnemies = 6 });
        Open(r, MissionModule.Gunner);
        r.Tw.Step(1);
        Assert.Equal(4, r.Soldiers);
        for (int death = 1; death <= 10; death++)
        {
            int before = r.Soldiers;
            r.KillSoldier();
            Assert.True(r.Soldiers - before == (death <= 6 ? 1 : 0), $"death {death}: {r.Soldiers - before} placed");
            Assert.Equal(death == 10, r.Waves.IsSwitching);
        }
        Assert.Equal(10, r.Soldiers);
        // Assault and Sniper have weight 0 here, so no module can follow and the end of the pause
        // brings the win.
        r.Pause();
        Assert.Equal(1, r.Manager.Won);
    }

    [Fact]
    public void The_first_humvee_destroyed_brings_a_third_at_spawn_point_0_bound_for_attack_point_0()
    {
        // Two opening trucks and one to follow make a total of three, which the three kills below
        // count down to 0.
        using var r = Build(0, 0, 1, gunner: new MachineGunWaveInfo { NumOfPreSpawnHumvees = 2, NumOfHumvees = 1 });
        Open(r, MissionModule.Gunner);
        r.Tw.Step(1);
        Assert.Equal(2, r.Humvees);
        var opening = r.Vehicles("Humvee");
        // The two opening trucks stand at two different spawn points, each bound for its paired attack point.
        Assert.False(Near(opening[0].Transform, opening[1]));
        foreach (var v in opening)
        {
            // Spawn point i is paired with attack point i. If no spawn point is near, the index is
            // -1 and the next line throws, so a misplaced truck fails the test as well.
            int i = Array.FindIndex(r.Gunner.HumveeSpawningPoints, p => Near(p, v));
            Assert.Same(r.Gunner.HumveeAttackingPoints[i], v.GetComponent<VehicleDriver>()!.chaseTarget);
        }

        r.KillVehicle("Humvee");
        Assert.Equal(3, r.Humvees);
        // One opening truck is gone, so two are alive: the other opening truck and the newcomer.
        // Leaving out the objects noted earlier singles out the third.
        var third = r.Vehicles("Humvee").Single(v => !opening.Contains(v));
        Assert.True(Near(r.Gunner.HumveeSpawningPoints[0], third));
        Assert.Same(r.Gunner.HumveeAttackingPoints[0], third.GetComponent<VehicleDriver>()!.chaseTarget);

        r.KillVehicle("Humvee");
        Assert.Equal(3, r.Humvees); // the cap refuses a fourth
        // Two of three are destroyed and one still stands, so the module must not end yet.
        Assert.False(r.Waves.IsSwitching);
        r.KillVehicle("Humvee");
        Assert.Equal(0, r.Waves.TotalGunnerHumveeInThisLevel);
        Assert.True(r.Waves.IsSwitching);
    }

    [Fact]
    public void With_its_soldiers_dead_the_module_waits_for_the_helicopter()
    {
        using var r = Build(0, 0, 1, gunner: new MachineGunWaveInfo { NumOfPreSpawnEnemies = 2, NumOfPreSpawnHelies = 1 });
        // The flight is checked in the same step as the spawn, before a frame has run, which shows
        // that the spawner itself set StartMove and the goal.
        r.Tw.Build(() =>
        {
            r.Waves.SpawnGunnerEnemies_CombinedGamePlay(true);
            var flight = r.Vehicles("Heli")[0].GetComponent<HeliController>()!;
            Assert.True(flight.StartMove);
            Assert.Contains(flight.EndPOs, r.Gunner.HeliAttackingPoints);
        });
        r.Tw.Step(1);
        r.KillAllSoldiers();
        // InGunnerModule drops with the last soldier while the helicopter still flies, so that
        // flag alone does not mean the module is over. IsSwitching does.
        Assert.False(r.Waves.InGunnerModule);
        Assert.False(r.Waves.IsSwitching);
        // Lets a full switch pause go by to show that no timer is running: the win waits for the
        // helicopter, however long that takes.
        r.Pause();
        Assert.Equal(0, r.Manager.Won);
        r.KillVehicle("Heli");
        Assert.True(r.Waves.IsSwitching);
        r.Pause();
        Assert.Equal(1, r.Manager.Won);
    }

    /// <summary>
    /// The seed feeds the world's random draws. Four of them make it unlikely that a wrong pairing
    /// passes by luck.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Helicopters_keep_the_attack_point_paired_with_their_spawn_point_once_they_fly(int seed)
    {
        using var r = Build(0, 0, 1, gunner: new MachineGunWaveInfo { NumOfPreSpawnHelies = 2 }, seed: seed);
        // The mission's interface knows the starter and its drawn layout, as in the game.
        r.Tw.Build(() =>
        {
            var gui = new SceneObject("gui") { Tag = "ingamegui" };
            gui.AddComponent<InGameGUI>(g => { g.Enabled = false; g.StarterScript = r.Starter; });
        });
        Open(r, MissionModule.Gunner);
        // Their first frame has run: a draw there would have replaced the spawner's point.
        r.Tw.Step(2);
        var helis = r.Vehicles("Heli");
        Assert.Equal(2, helis.Count);
        var goals = new HashSet<Transform>();
        foreach (var h in helis)
        {
            int i = Array.FindIndex(r.Gunner.HeliSpawningPoints, p => Near(p, h));
            var flight = h.GetComponent<HeliController>()!;
            Assert.True(i >= 0 && ReferenceEquals(r.Gunner.HeliAttackingPoints[i], flight.EndPOs), $"{h.Name} flies to a point not paired with its spawn");
            goals.Add(flight.EndPOs!);
        }
        // The opening pair stand at two spawn points, so they hover at two places.
        Assert.Equal(2, goals.Count);
    }

    /// <summary>
    /// Each row must end with opening plus following soldiers placed, whatever the layout. With 5
    /// and 2 on three points, three open and the other four come as deaths free the way, seven in
    /// all. With no vehicle points, the four tanks drop out and one soldier's death ends the
    /// module.
    /// </summary>
    public static TheoryData<string, MachineGunWaveInfo, int, int> Openings => new()
    {
        // case, record, soldier points, vehicle spawn points; then the test kills everything there is
        { "vehicles only: no soldier is placed, the trucks end it", new MachineGunWaveInfo { NumOfPreSpawnHumvees = 2 }, 8, 3 },
        { "one spawn point: the second truck shares it instead of a redraw for ever", new MachineGunWaveInfo { NumOfPreSpawnHumvees = 3, NumOfPreSpawnTanks = 2 }, 8, 1 },
        { "too few soldier points: those there are, the rest one by one", new MachineGunWaveInfo { NumOfPreSpawnEnemies = 5, NumOfEnemies = 2 }, 3, 3 },
        { "soldiers only", new MachineGunWaveInfo { NumOfPreSpawnEnemies = 3 }, 8, 3 },
        { "no spawn points for the tanks: they leave the count", new MachineGunWaveInfo { NumOfPreSpawnEnemies = 1, NumOfPreSpawnTanks = 2, NumOfTanks = 2 }, 8, 0 },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void A_gunner_module_ends_once_everything_placed_has_fallen(string name, MachineGunWaveInfo record, int soldierPoints, int vehicleSpawns)
    {
        using var r = Build(0, 0, 1, gunner: record, gunnerPoints: soldierPoints, vehicleSpawns: vehicleSpawns);
        Open(r, MissionModule.Gunner);
        r.Tw.Step(1);
        Assert.True(r.Soldiers == Math.Min(record.NumOfPreSpawnEnemies, soldierPoints), name);
        // Soldiers fall first, then whichever vehicle kind is left. If nothing is alive and the
        // module still goes on, the assertion on kind fails with the row's name, so a stuck module
        // is reported instead of using up the guard.
        for (int guard = 0; guard < 50 && !r.Waves.IsSwitching; guard++)
        {
            if (r.Alive().Count > 0) { r.KillSoldier(); continue; }
            var kind = new[] { "Humvee", "Heli", "Tank" }.FirstOrDefault(k => r.Vehicles(k).Count > 0);
            Assert.True(kind is not null, name + ": nothing left to kill, yet the module goes on");
            r.KillVehicle(kind!);
        }
        Assert.True(r.Waves.IsSwitching, name);
        Assert.Equal(record.NumOfPreSpawnEnemies + record.NumOfEnemies, r.Soldiers);
        r.Pause();
        Assert.Equal(1, r.Manager.Won);
    }

    [Fact]
    public void A_vehicle_report_outside_the_gunner_module_changes_nothing()
    {
        using var r = Build(1, 0, 0.5f, gunner: new MachineGunWaveInfo { NumOfPreSpawnHumvees = 1 });
        // No module has been opened, so the report arrives while one Humvee is still counted. It
        // must leave that count at 1 and start no switch.
        r.Tw.Build(() => r.Waves.HumveeKilled(0));
        Assert.Equal(1, r.Waves.TotalGunnerHumveeInThisLevel);
        Assert.False(r.Waves.IsSwitching);
    }

    [Fact]
    public void The_post_waves_of_5_and_7_follow_each_other_and_the_last_death_wins()
    {
        // These waves come from MyLevels and not from the combined level, which is why
        // IsCombinedGamePlay is turned off below.
        using var r = Build(1, 0, 0, tablesToo: t => t.MyLevels[1] = new LEVELS
        {
            MachinGunWaves = [new Waves { NumOfEnemiesInWave = 5 }, new Waves { NumOfEnemiesInWave = 7 }],
        });
        r.Tw.Build(() =>
        {
            r.Waves.IsCombinedGamePlay = false;
            r.Waves.MachineGunInstantiated = true;
            // Nine points cover the larger wave of seven, so the later check that seven soldiers
            // stand at seven different positions can hold.
            r.Waves.GunnerEnemyPoints.AddRange(MissionFixture.Line("post", 9, 4f));
            r.Waves.SpawnMachineGunEnemiesNew();
        });
        r.Tw.Step(1);
        Assert.Equal(5, r.Alive().Count);
        Assert.All(r.Alive(), s => Assert.True(s.IsAllowToAttack && s.huntPlayer));
        for (int d = 0; d < 5; d++) r.KillSoldier();
        Assert.Equal(7, r.Alive().Count);
        Assert.Equal(7, r.Alive().Select(s => s.Transform.Position).Distinct().Count());
        // Six of the second wave's seven fall without a win and the seventh brings it. Pause is
        // not called, since here the win follows the last death directly.
        for (int d = 0; d < 6; d++) r.KillSoldier();
        Assert.Equal(0, r.Manager.Won);
        r.KillSoldier();
        Assert.Equal(1, r.Manager.Won);
    }

    [Fact]
    public void Walking_into_the_post_starts_its_waves_at_its_own_points_once()
    {
        using var r = Build(1, 0, 0, tablesToo: t => t.MyLevels[1] = new LEVELS
        {
            MachinGunWaves = [new Waves { NumOfEnemiesInWave = 3 }, new Waves { NumOfEnemiesInWave = 2 }],
        });
        SceneObject post = null!, visitor = null!, hidden = null!;
        Transform[] points = [];
        r.Tw.Build(() =>
        {
            r.Waves.IsCombinedGamePlay = false;
            r.Waves.MachineGunInstantiated = true;
            post = new SceneObject("post");
            // Kept inactive until the handler has its wave system, points and objects to hide, so
            // that it does not run half configured.
            post.SetActive(false);
            points = MissionFixture.Line("post point", 4, 5f, new Vector3(0, 0, 40));
            var handler = GunnerHandler.Install(post, r.Waves, points);
            hidden = new SceneObject("hint");
            handler.ObjsToOnOnGunner = [hidden];
            post.SetActive(true);
            visitor = new SceneObject("Player body") { Tag = "Player" };
            // Starts 20 units off, so the first three frames show that the post stays quiet until
            // someone reaches it. The body is kinematic, so it moves only when the test sets its
            // position.
            visitor.Transform.Position = new Vector3(0, 0, -20);
            visitor.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
            visitor.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        });
        r.Tw.Step(3);
        Assert.True(hidden.ActiveSelf);
        Assert.Empty(r.Alive());
        visitor.Transform.Position = Vector3.Zero;
        r.Tw.Step(3);
        Assert.Equal(3, r.Alive().Count);
        // The soldiers must stand at the points given to Install, which lie around z = 40, away
        // from the post itself.
        Assert.All(r.Alive(), s => Assert.Contains(s.Transform.Position, points.Select(p => p.Position)));
        Assert.False(post.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        // The post has switched itself off and one of its two waves is out; the second is not
        // placed while the first three soldiers live.
        Assert.Equal(1, r.Waves.MachineGunWavesSpawned);
    }

    // ------------------------------------------------------------------ the Sniper module

    public static TheoryData<int[], int> SniperWaves => new()
    {
        // counts of the waves, sniper points of the layout
        { [3, 2], 6 },
        { [1, 1], 6 },
        { [0, 2], 6 },   // a count of 0 still places one; its death moves on
        { [5], 3 },      // a layout short of points: the wave ends with the soldiers it has
        { [2, 1], 0 },   // a layout with no points: each wave is over before it began
        { [], 6 },       // no wave at all: the module ends at once
    };

    /// <summary>
    /// Plays the waves in order, killing exactly the soldiers expected in each, so a wave that
    /// comes early, late or at the wrong size shows up as a wrong count at the top of the next
    /// pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(SniperWaves))]
    public void Each_sniper_wave_follows_the_last_death_of_the_one_before(int[] counts, int points)
    {
        using var r = Build(0, 1, 0, snipers: counts, sniperPoints: points);
        Open(r, MissionModule.Sniper);
        r.Tw.Step(1);
        for (int w = 0; w < counts.Length; w++)
        {
            // A count of 0 still places one, and the layout's points cap the rest: 0 on six points
            // gives 1, 5 on three gives 3, and 2 on none gives 0, in which case the kill loop is
            // skipped.
            int placed = Math.Min(Math.Max(counts[w], 1), points);
            Assert.Equal(placed, r.Alive().Count);
            var at = r.Alive().Select(s => s.Transform.Position).Distinct().Count();
            Assert.Equal(placed, at);
            Assert.All(r.Alive(), s => Assert.Contains(s.Transform.Position, r.Sniper.EnemiesSpawningPoints.Select(p => p.Position)));
            for (int d = 0; d < placed; d++)
            {
                // Checked before each kill, so the module may not end while a soldier of the
                // current wave is alive.
                Assert.False(r.Waves.IsSwitching);
                r.KillSoldier();
            }
        }
        Assert.True(r.Waves.IsSwitching);
        Assert.False(r.Waves.InSniperModule);
        r.Pause();
        Assert.Equal(1, r.Manager.Won);
    }

    // ------------------------------------------------------------------ what follows a module

    public static TheoryData<float, float, float, MissionModule[]> Chains => new()
    {
        // weights A, S, G; the modules played, in order
        { 0.6f, 0.3f, 0.1f, [MissionModule.Assault, MissionModule.Sniper, MissionModule.Gunner] },
        { 0.6f, 0f, 0f, [MissionModule.Assault] },
        { 0.5f, 0.2f, 0.2f, [MissionModule.Assault] },                     // a tie after Assault completes the level
        { 0.1f, 0.2f, 0.7f, [MissionModule.Gunner, MissionModule.Sniper, MissionModule.Assault] },
        { 0.3f, 0.3f, 0.4f, [MissionModule.Gunner] },                      // a tie after Gunner
        { 0.2f, 0.5f, 0.3f, [MissionModule.Sniper, MissionModule.Gunner, MissionModule.Assault] },
        { 0.4f, 0.6f, 0f, [MissionModule.Sniper, MissionModule.Assault] }, // Gunner weight 0 is never played
        { 0.3f, 0.6f, 0.3f, [MissionModule.Sniper] },                      // a tie after Sniper
    };

    /// <summary>
    /// Compares three things: the expected order, the order ModuleChoice computes from the weights,
    /// and the order actually played. Only the first module is opened by hand; the rest must follow
    /// by themselves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void Each_module_end_leads_where_the_start_panel_says(float a, float s, float g, MissionModule[] expected)
    {
        using var r = Build(a, s, g, gunner: new MachineGunWaveInfo { NumOfPreSpawnEnemies = 2, NumOfPreSpawnHumvees = 1 });
        // Room for the three modules; Sequence returns how many it filled, and the slots beyond
        // that are not read.
        Span<MissionModule> shown = stackalloc MissionModule[3];
        int n = ModuleChoice.Sequence(r.Waves.CurrentLevel, shown);
        Assert.Equal(expected, shown[..n].ToArray());

        var played = new List<MissionModule>();
        Open(r, expected[0]);
        r.Tw.Step(1);
        for (int guard = 0; guard < 200 && r.Manager.Won == 0; guard++)
        {
            // InGunnerModule drops once the soldiers are dead, so a living Humvee also counts as
            // Gunner. Between modules the value is None and is not recorded.
            var current = r.Waves.InAssaulterModule ? MissionModule.Assault : r.Waves.InSniperModule ? MissionModule.Sniper
                : r.Waves.InGunnerModule || r.Vehicles("Humvee").Count > 0 ? MissionModule.Gunner : MissionModule.None;
            // Recorded only when it differs from the last entry, so many kills in one module give
            // one entry, while a module that came back later would appear twice and fail the
            // comparison.
            if (current != MissionModule.None && (played.Count == 0 || played[^1] != current)) played.Add(current);
            if (r.Alive().Count > 0) r.KillSoldier();
            else if (r.Vehicles("Humvee").Count > 0) r.KillVehicle("Humvee");
            else r.Pause();
        }
        Assert.Equal(expected, played.ToArray());
        Assert.Equal(1, r.Manager.Won);
        Assert.Empty(r.Alive());
    }

    /// <summary>
    /// After Assault the heavier of the two remaining weights comes next, so 0.3 against 0.1 picks
    /// the line for Sniper or Gunner. With both at 0 there is nowhere to switch to and neither line
    /// is heard.
    /// </summary>
    public static TheoryData<float, float, float, string?, string?> SwitchLines => new()
    {
        // weights A, S, G (opening with Assault); the line at the end of Assault, the line on arrival
        { 0.6f, 0.3f, 0.1f, "before sniper", "after sniper" },
        { 0.6f, 0.1f, 0.3f, "before gunner", "after gunner" },
        { 0.6f, 0f, 0f, null, null },  // the level is complete: no line
    };

    [Theory]
    [MemberData(nameof(SwitchLines))]
    public void A_switch_is_announced_before_the_pause_and_greeted_on_arrival(float a, float s, float g, string? before, string? after)
    {
        // A single soldier makes the first death the end of Assault.
        using var r = Build(a, s, g, assault: new AssaultWaveInfo { NumOfPreSpawnEnemies = 1 });
        AudioSource source = null!;
        r.Tw.Build(() =>
        {
            source = Tarnwick.Game.Hostiles.BattleSounds.AddSource(r.Waves.Object, Tarnwick.Game.Hostiles.BattleSoundGroup.Voice);
            r.Waves.SoundsBeforeSwitchingToSniper = [Clip("before sniper")];
            r.Waves.SoundsAfterSwitchingToSniper = [Clip("after sniper")];
            r.Waves.SoundsBeforeSwitchingToGunner = [Clip("before gunner")];
            r.Waves.SoundsAfterSwitchingToGunner = [Clip("after gunner")];
        });
        List<string> Sounding()
        {
            var voices = new List<(AudioClip Clip, float VolumeScale)>();
            r.Tw.World.Audio.GetSounding(source, voices);
            return voices.ConvertAll(v => v.Clip.Name);
        }
        Open(r, MissionModule.Assault);
        r.Tw.Step(1);
        r.KillSoldier();
        Assert.Equal(before is null ? [] : [before], Sounding());
        // Silences the first line, which lasts five seconds and could still be sounding after the
        // pause, so the second check hears only what arrival starts.
        r.Tw.World.Audio.StopAll();
        r.Pause();
        Assert.Equal(after is null ? [] : [after], Sounding());
    }

    /// <summary>
    /// 40000 samples at 8000 per second on one channel give five seconds, long enough for a line to
    /// be still sounding when a test looks for it just after it starts.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[8000 * 5], 1, 8000);

    [Fact]
    public void The_pause_before_the_next_module_runs_in_real_time_while_the_game_is_paused()
    {
        using var r = Build(0.6f, 0.3f, 0f, assault: new AssaultWaveInfo { NumOfPreSpawnEnemies = 1 });
        Open(r, MissionModule.Assault);
        r.Tw.Step(1);
        r.KillSoldier();
        Assert.True(r.Waves.IsSwitching);
        Assert.Equal(MissionModule.Sniper, r.Waves.NextModule);
        // Stops game time. The switch must still finish, so its timer cannot depend on scaled
        // time.
        r.Tw.World.Time.TimeScale = 0f;
        // Stops 0.2 seconds short of the delay; the 0.4 seconds stepped further down then carry it
        // past the end. The margins leave room for the frame that KillSoldier has already run.
        r.Tw.StepSeconds(r.Waves.TimerDelay - 0.2f);
        Assert.True(r.Waves.IsSwitching, "the pause ended early");
        Assert.Empty(r.Alive());
        r.Tw.StepSeconds(0.4f);
        Assert.False(r.Waves.IsSwitching, "the pause screen held the switch");
        Assert.True(r.Waves.InSniperModule);
        // The default sniper wave of two has been placed although game time stands still.
        Assert.Equal(2, r.Alive().Count);
    }

    /// <summary>
    /// Wrecks burn for the rest of their module and are gone once the next one starts: one left where the next fight's
    /// soldiers and the player must pass stood between them for good (neither could see nor reach the other).
    /// </summary>
    [Fact]
    public void Wrecks_of_a_module_are_cleared_when_the_next_one_starts()
    {
        using var r = Build(0.6f, 0.3f, 0f, assault: new AssaultWaveInfo { NumOfPreSpawnEnemies = 1 });
        Open(r, MissionModule.Assault);
        r.Tw.Step(1);
        // Puts the wreck down directly, since this level has no Gunner module to leave one behind.
        r.Tw.Build(() => Scene.Instantiate(Tarnwick.Game.Content.Vehicles.VehicleTemplates.TruckWreck, new Vector3(4f, 0f, 9f), Quaternion.Identity));
        r.KillSoldier();
        Assert.True(r.Waves.IsSwitching);
        // The end of Assault alone must not clear the wreck; it goes when Sniper starts.
        Assert.NotNull(Scene.Find("Humvee Wreck"));
        r.Pause();
        Assert.True(r.Waves.InSniperModule);
        Assert.Null(Scene.Find("Humvee Wreck"));
    }

    [Fact]
    public void Nothing_is_placed_when_the_mission_ended_during_the_pause()
    {
        using var r = Build(0.6f, 0.3f, 0f, assault: new AssaultWaveInfo { NumOfPreSpawnEnemies = 1 });
        InGameGUI gui = null!;
        r.Tw.Build(() => gui = new SceneObject("HUD").AddComponent<InGameGUI>());
        r.Waves.InGameGuiScript = gui;
        Open(r, MissionModule.Assault);
        r.Tw.Step(1);
        r.KillSoldier();
        Assert.True(r.Waves.IsSwitching);
        // Set after the switch has begun, so the end of the pause has to check the flag again: it
        // may place no snipers and may not count a win either.
        gui.is_game_ended = true; // the player died in the pause
        r.Pause();
        Assert.False(r.Waves.InSniperModule);
        Assert.Empty(r.Alive());
        Assert.Equal(0, r.Manager.Won);
    }

    [Fact]
    public void A_switch_shows_the_panel_which_hides_itself_and_gives_the_crosshair_back()
    {
        using var r = Build(0.6f, 0.3f, 0f, assault: new AssaultWaveInfo { NumOfPreSpawnEnemies = 1 });
        Image cross = null!;
        r.Tw.Build(() =>
        {
            var canvas = new SceneObject("Canvas");
            cross = new SceneObject("Cross", canvas).AddComponent<Image>();
            // The crosshair is handed to the panel so that it can be hidden while the panel shows
            // and restored afterwards.
            r.Waves.SwitcherPanel = SwitchPanelHandler.Build(canvas, cross);
        });
        Open(r, MissionModule.Assault);
        r.Tw.Step(1);
        r.KillSoldier();
        // The end of Assault does not show the panel yet; it appears once the pause is over and
        // the next module begins.
        Assert.False(r.Waves.SwitcherPanel!.ActiveSelf);
        r.Pause();
        Assert.True(r.Waves.SwitcherPanel.ActiveSelf);
        Assert.False(cross.Enabled);
        // The panel closes by itself within three seconds, with no call from the test, and must
        // enable the crosshair again as it does.
        r.Tw.StepSeconds(3f);
        Assert.False(r.Waves.SwitcherPanel.ActiveSelf);
        Assert.True(cross.Enabled);
    }
}
