/*
 * Checks that levels and map layouts fit together before a mission starts, and that a level number
 * leads to the right record once it does. The first class damages one part of a sound set of
 * layouts and levels and looks for the validator's message. The second covers the choice of a
 * record for any level number, and which static game values survive a scene reload. The last runs
 * the validator on the shipped levels and the real valley map.
 */
using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Mission;

public class MissionConfigTests
{
    private static LevelTables Levels() => LevelTableLoader.BuiltIn();

    /// <summary>
    /// Builds sound layouts and levels, lets the caller damage them, and returns the validator's
    /// messages. All of it runs inside a test world, which is disposed on return; the result is
    /// plain text, so it stays usable afterwards. Without an argument nothing is damaged.
    /// </summary>
    private static List<string> Check(Action<MissionLayouts, LevelTables>? breakIt = null)
    {
        using var tw = TestWorld.Create(7);
        return tw.Build(() =>
        {
            var layouts = MissionFixture.Layouts();
            var levels = Levels();
            breakIt?.Invoke(layouts, levels);
            return MissionConfigValidator.Validate(levels, layouts);
        });
    }

    [Fact]
    public void A_sound_configuration_passes() => Assert.Empty(Check());

    [Fact]
    public void The_shipped_levels_fit_a_configuration_with_the_scene_layout_sizes()
    {
        // Sniper layouts of 12 targets, Gunner layouts of 12 soldiers and 3 vehicle pairs per kind.
        using var tw = TestWorld.Create(7);
        var problems = tw.Build(() =>
        {
            var layouts = MissionFixture.Layouts();
            // What matters here is the number of points, not the names. The first layouts of the
            // fixture hold 6 sniper, 8 gunner and 12 assault points, so they are replaced with
            // layouts of the sizes under test.
            layouts.SpawningInfoSniper = [MissionFixture.Sniper("a", 12), MissionFixture.Sniper("b", 12)];
            layouts.SpawningInfoGunner = [MissionFixture.Gunner("a", 12, 3)];
            layouts.SpawningInfoAssault = [MissionFixture.Assault("a", 18)];
            return MissionConfigValidator.Validate(LevelTableLoader.ParseShipped(), layouts);
        });
        Assert.Empty(problems);
    }

    /// <summary>
    /// In each change the first argument is the layouts and the second the levels. A group must fit
    /// every layout it could meet: with posts of 5 and 3 points, a wave of 4 is refused because of
    /// post 1. Humvee spawn and attack points are cut together, so the message is about too few
    /// points and not about arrays of different length. The same goes for the two environment
    /// arrays in the first row.
    /// </summary>
    public static TheoryData<string, Action<MissionLayouts, LevelTables>, string> Broken => new()
    {
        { "no environments", (l, _) => { l.Environments = []; l.EnvironmentsSPawningpoints = []; }, "Environments is empty" },
        { "environment arrays differ", (l, _) => l.EnvironmentsSPawningpoints = [l.EnvironmentsSPawningpoints[0]], "Environments has 2 entries but EnvironmentsSPawningpoints has 1" },
        { "three team points", (l, _) => l.EnvironmentsSPawningpoints[1].SpawiningPointsPlayerTdm = l.EnvironmentsSPawningpoints[1].SpawiningPointsPlayerTdm[..3], "environment 1 (\"Forest\"): SpawiningPointsPlayerTdm holds 3 points; at least 4 are needed" },
        { "too few enemy points for the team deathmatch opening", (l, _) => l.EnvironmentsSPawningpoints[1].SpawningPointsEnemyTdm = l.EnvironmentsSPawningpoints[1].SpawningPointsEnemyTdm[..3], "environment 1 (\"Forest\"): SpawningPointsEnemyTdm holds 3 points; at least 4" },
        { "no wave-flow posts", (l, _) => l.EnvironmentsSPawningpoints[0].Gunners = [], "environment 0 (\"Desert\"): Gunners is empty" },
        { "snipers allowed without points", (l, _) => l.EnvironmentsSPawningpoints[0].SniperSpawningPoints = [], "environment 0 (\"Desert\"): SniperSpawningPoints is empty" },
        { "missing point", (l, _) => l.EnvironmentsSPawningpoints[0].SpawiningPoints[2] = null!, "SpawiningPoints entry 2 is missing" },
        { "no assault layouts", (l, _) => l.SpawningInfoAssault = [], "SpawningInfoAssault is empty but levels play the Assault module" },
        { "no sniper layouts", (l, _) => l.SpawningInfoSniper = [], "SpawningInfoSniper is empty" },
        { "empty assault layout", (l, _) => l.SpawningInfoAssault[1].EnemiesSpawningPoints = [], "Assault layout 1 (\"Compound\"): EnemiesSpawningPoints is empty" },
        { "sniper layout without a nest", (l, _) => l.SpawningInfoSniper[2].PlayerSpawningPoint = null, "Sniper layout 2 (\"Ridge\"): PlayerSpawningPoint is missing" },
        { "sniper wave larger than a layout", (l, t) => t.CombinedNewGamePlayLevels[3].Snipers = [new SniperWaveInfo { NumOfEnemies = 7 }], "entry 3 (\"Built-in 3\"): sniper wave 0 asks for 7 soldiers but Sniper layout 0 (\"East\") holds 6 points" },
        { "gunner opening larger than a layout", (l, t) => t.CombinedNewGamePlayLevels[4].MachineGunners.NumOfPreSpawnEnemies = 9, "entry 4 (\"Built-in 4\"): the Gunner opening group asks for 9 soldiers but Gunner layout 0 (\"West\") holds 8 points" },
        { "spawn and attack arrays differ", (l, _) => l.SpawningInfoGunner[1].HeliAttackingPoints = l.SpawningInfoGunner[1].HeliAttackingPoints[..2], "Gunner layout 1 (\"South\"): HeliSpawningPoints has 3 points but HeliAttackingPoints has 2" },
        { "tank attack points missing", (l, _) => l.SpawningInfoGunner[0].TankAttackingPoints = [], "TankSpawningPoints has 3 points but TankAttackingPoints has 0" },
        { "two opening humvees need two points", (l, t) => { t.CombinedNewGamePlayLevels[5].MachineGunners.NumOfPreSpawnHumvees = 2; l.SpawningInfoGunner[2].HumveeSpawningPoints = l.SpawningInfoGunner[2].HumveeSpawningPoints[..1]; l.SpawningInfoGunner[2].HumveeAttackingPoints = l.SpawningInfoGunner[2].HumveeAttackingPoints[..1]; }, "entry 5 (\"Built-in 5\"): 2 humvees (2 at the start) need at least 2 spawn points but Gunner layout 2 (\"Ridge\") holds 1" },
        { "a humvee with no point", (l, _) => { l.SpawningInfoGunner[0].HumveeSpawningPoints = []; l.SpawningInfoGunner[0].HumveeAttackingPoints = []; }, "1 humvees (1 at the start) need at least 1 spawn points but Gunner layout 0 (\"West\") holds 0" },
        { "assault opening larger than a layout", (l, t) => t.CombinedNewGamePlayLevels[2].Assaulters.NumOfPreSpawnEnemies = 13, "entry 2 (\"Built-in 2\"): the Assault opening group asks for 13 soldiers but Assault layout 0 (\"Village\") holds 12 points" },
        { "machine-gun wave larger than a post", (l, t) => l.WaveGunnerPostPoints = [MissionFixture.Line("post", 5, 4f), MissionFixture.Line("post b", 3, 4f)], "entry 1 (\"Built-in 1\"): machine-gun wave 0 asks for 4 soldiers but wave-flow post 1 holds 3 points" },
        { "assault window that no point reaches", (l, t) => { t.MinDistEnemiesFromPlayer[2] = 100; t.MaxDistEnemiesFromPlayer[2] = 120; }, "entry 2 (\"Built-in 2\"): a player starting at point 0 of Assault layout 0 (\"Village\") has no spawn point between 100 and 120 m" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_configuration_that_could_not_end_a_mission_is_refused(string _, Action<MissionLayouts, LevelTables> breakIt, string expected)
    {
        var problems = Check(breakIt);
        // Looks for the expected piece among all messages, since one change may lead to several,
        // for example one for each level that uses the damaged layout.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_distance_ceiling_far_points_still_count()
    {
        // A farthest distance of 0 stands for no limit. Taken literally, a window from 80 to 0 m
        // would hold no point; without a limit, the points on the far side of the ring, up to 90 m
        // away, satisfy the minimum of 80.
        var problems = Check((_, t) => { t.MinDistEnemiesFromPlayer[2] = 80; t.MaxDistEnemiesFromPlayer[2] = 0; });
        Assert.Empty(problems); // the ring of radius 45 spans 90 m
    }
}

/// <summary>
/// Covers how a level number becomes a table index, first as a plain function and then through the
/// component in a running world.
/// </summary>
public class LevelResolutionTests
{
    /// <summary>
    /// Index 0 is the placeholder, so with 12 records the numbers 1 to 11 stand for themselves and
    /// anything below 1 becomes 1. From 12 upwards the level is drawn from records - 5 to records -
    /// 2, here 7 to 10. The last record, 11, is reached by its own number but is not part of the
    /// draw.
    /// </summary>
    public static TheoryData<int, int, int[]> Cases => new()
    {
        // level number, records, possible results
        { 7, 12, new[] { 7 } },
        { 1, 12, new[] { 1 } },
        { 11, 12, new[] { 11 } },
        { 12, 12, new[] { 7, 8, 9, 10 } },
        { 40, 12, new[] { 7, 8, 9, 10 } },
        { 0, 12, new[] { 1 } },
        { -3, 12, new[] { 1 } },
        { 103, 103, new[] { 98, 99, 100, 101 } },
        { 6, 6, new[] { 1, 2, 3, 4 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Level_number_resolves_to_its_record_or_to_one_of_the_last_but_one(int levelNo, int records, int[] possible)
    {
        var rnd = new RandomSource(3);
        var seen = new HashSet<int>();
        // The draw is random, so it is repeated until each possible result has practically had to
        // appear: missing one of four in 400 tries has a chance of 0.75 to the power of 400. The
        // fixed seed makes the run repeatable.
        for (int i = 0; i < 400; i++) seen.Add(EnemyWaveSystem.ResolveLevel(levelNo, records, rnd));
        // Compares the whole sets, so a result outside the list fails the test just as a missing
        // one does. Sorting removes the order in which they were drawn.
        Assert.Equal(possible.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Fact]
    public void Enabling_the_wave_system_resolves_the_level_and_start_derives_the_totals_without_changing_level_no()
    {
        using var tw = TestWorld.Create(11);
        // The level number must be set before the component is added, because enabling the
        // component is what resolves it. 500 lies beyond the table and so forces the random draw.
        GameManager.level_no = 500;
        var ews = tw.Build(() => new SceneObject("EnemyWaveSystem").AddComponent<EnemyWaveSystem>());
        // The totals are derived at start, so the world has to step once before they are read.
        tw.Step();
        Assert.InRange(ews.CurrentLevelSelected, ews.CombinedNewGamePlayLevels.Length - 5, ews.CombinedNewGamePlayLevels.Length - 2);
        // The drawn record goes into CurrentLevelSelected alone; the player's own level number
        // stays at 500.
        Assert.Equal(500, GameManager.level_no);
        var record = ews.CombinedNewGamePlayLevels[ews.CurrentLevelSelected];
        Assert.Equal(record.Assaulters.NumOfEnemies + record.Assaulters.NumOfPreSpawnEnemies, ews.TotalAssaulterEnemiesInThisLevel);
        Assert.Equal(record.MachineGunners.NumOfHelis + record.MachineGunners.NumOfPreSpawnHelies, ews.TotalGunnerHelisInThisLevel);
    }

    [Fact]
    public void Program_values_survive_a_reload_of_the_mission_scene_and_the_counters_are_reset()
    {
        using var tw = TestWorld.Create(5);
        // The builder runs on the first load and again on the reload, so the second pass gets new
        // components, while the static values carry over unless a component resets them.
        tw.World.Scenes.Register("1", _ =>
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            new SceneObject("EnemyWaveSystem").AddComponent<EnemyWaveSystem>();
        });
        GameManager.level_no = 9; GameManager.ModeNum = 1; GameManager.MapSelected = 2; GameManager.ChapterNum = 2;
        tw.LoadScene("1").Step();
        // These are changed after the first load, so that the zeros and the sensitivity of 2 seen
        // later can only come from the reload.
        GameManager.soldier_killed = 12; GameManager.head_shot_count = 4; GameManager.player_killed = 2; GameManager.SensitivityNew = 5f;
        tw.World.Scenes.ReloadCurrent();
        tw.Step(3);
        Assert.Equal((9, 1, 2, 2), (GameManager.level_no, GameManager.ModeNum, GameManager.MapSelected, GameManager.ChapterNum));
        Assert.Equal((0, 0, 0, 2f), (GameManager.soldier_killed, GameManager.head_shot_count, GameManager.player_killed, GameManager.SensitivityNew));
        // The new component resolves the level again from the surviving number. 9 stands for
        // itself as long as the table has more than nine records.
        Assert.Equal(9, Scene.FindObjectOfType<EnemyWaveSystem>()!.CurrentLevelSelected);
    }
}

/// <summary>
/// Joins the real map with the real levels, where the tests above use fixture layouts; a change to
/// either can make this one fail.
/// </summary>
public class ShippedMissionConfigTests
{
    [Fact]
    public void Shipped_levels_fit_every_layout_and_wave_flow_post_of_the_valley()
    {
        using var tw = TestWorld.Create(7);
        var build = tw.Build(() => Tarnwick.Game.Content.Valley.ValleyBuilder.Build());
        var layouts = build.ToLayouts();
        // The wave-flow posts are set separately from the converted layouts, so that machine-gun
        // waves are checked against the posts of this map.
        layouts.WaveGunnerPostPoints = build.WaveGunnerPostPoints;
        var problems = MissionConfigValidator.Validate(LevelTableLoader.ParseShipped(), layouts);
        // On failure the message lists each problem on its own line, which names the levels and
        // layouts to correct.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
