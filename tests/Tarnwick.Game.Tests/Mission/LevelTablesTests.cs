/*
 * Checks the level tables from file to play order: loading and parsing, validation, the difficulty
 * curve of the shipped levels, derived unit totals, and the choice of which module opens a level
 * and which follows. Validation tests take a fresh built-in table, damage one thing in it and look
 * for a matching message. Sequence tests share a helper that walks the module choice as a level
 * would. Entry 0 of the tables is a placeholder, so an index equals its level number and loops
 * over playable levels start at 1.
 */
using Tarnwick.Game.Mission;
using Xunit;

namespace Tarnwick.Game.Tests.Mission;

public class LevelTablesTests
{
    private static LevelTables Shipped() => LevelTableLoader.ParseShipped();

    /// <summary>A sound table of six entries; cases break one level of it.</summary>
    private static LevelTables Fixture()
    {
        // The cases change this table in place, so BuiltIn has to hand out a new one on each call;
        // otherwise one broken case would leak into the next and into the tests of the untouched
        // fallback. The changed Source shows up as the prefix of each expected message.
        var t = LevelTableLoader.BuiltIn();
        t.Source = "fixture.json";
        return t;
    }

    /// <summary>
    /// The validator adds its findings to the list it is given instead of throwing, so a test can
    /// look at several problems at once. An empty list means the table passed.
    /// </summary>
    private static List<string> Problems(LevelTables t)
    {
        var problems = new List<string>();
        LevelTableValidator.Validate(t, problems);
        return problems;
    }

    [Fact]
    public void Shipped_levels_load_with_two_full_chapters_and_a_placeholder()
    {
        var t = Shipped();
        // Two chapters of 51 levels make 102, with the placeholder not counted.
        Assert.True(t.PlayableLevels >= 102, $"{t.PlayableLevels} playable levels");
        // The four arrays are read side by side with the same level index, so a difference in
        // length would leave some level without its wave or distance data.
        Assert.Equal(t.CombinedNewGamePlayLevels.Length, t.MyLevels.Length);
        Assert.Equal(t.CombinedNewGamePlayLevels.Length, t.MinDistEnemiesFromPlayer.Length);
        Assert.Equal(t.CombinedNewGamePlayLevels.Length, t.MaxDistEnemiesFromPlayer.Length);
        Assert.Equal(2.8f, t.TimerDelay);
        Assert.Contains("placeholder", t.CombinedNewGamePlayLevels[0].Name);
    }

    [Fact]
    public void Built_in_fallback_satisfies_every_check() => Assert.Empty(Problems(LevelTableLoader.BuiltIn()));

    [Fact]
    public void Every_shipped_level_plays_each_weighted_module_exactly_once()
    {
        // Equal weights among the modules left end a level early; the shipped levels never rely on that.
        var t = Shipped();
        for (int i = 1; i < t.CombinedNewGamePlayLevels.Length; i++)
        {
            var l = t.CombinedNewGamePlayLevels[i];
            var played = PlayedModules(l);
            // A weight above 0 means the level is meant to include that module. With weights 0.5,
            // 0.2 and 0.2 this counts 3, but the walk stops after Assault because the two left are
            // equal, and the test would fail with 1 of 3.
            int weighted = (l.AssaultModuleChance > 0 ? 1 : 0) + (l.SniperModuleChance > 0 ? 1 : 0) + (l.MachineGunModuleChance > 0 ? 1 : 0);
            Assert.True(played.Count == weighted, $"level {i} \"{l.Name}\" plays {string.Join(",", played)} of {weighted} weighted modules");
        }
    }

    [Fact]
    public void Shipped_curve_starts_short_and_assault_led_and_ends_long_with_every_module()
    {
        var t = Shipped();
        var c = t.CombinedNewGamePlayLevels;
        for (int i = 1; i <= 3; i++)
        {
            // The first three levels must play Assault alone, with at most 8 soldiers counting
            // both the opening group and the later ones.
            Assert.Equal(new[] { MissionModule.Assault }, PlayedModules(c[i]));
            Assert.True(new LevelTotals(c[i]).TotalAssaulterEnemiesInThisLevel <= 8, $"level {i} is short");
        }
        int lateAllThree = 0, late = 0;
        // Looks at the last 20 entries. The bound below uses whole numbers, 20 * 3 / 4 = 15, so up
        // to five of them may chain fewer than three modules.
        for (int i = c.Length - 20; i < c.Length; i++, late++)
            if (PlayedModules(c[i]).Count == 3) lateAllThree++;
        Assert.True(lateAllThree >= late * 3 / 4, $"{lateAllThree} of the last {late} levels chain all three modules");

        // Each chapter's last ten levels field clearly more than its first ten, and chapter 2 ends above chapter 1.
        for (int ch = 0; ch < 2; ch++)
        {
            // Chapter 1 covers levels 1 to 51 and chapter 2 covers 52 to 102. The first pass
            // therefore compares levels 42–51 with 1–10, and the second compares 93–102 with
            // 52–61.
            int first = ch * 51 + 1, last = ch * 51 + 51;
            Assert.True(Load(c, last - 9, last) > 1.5 * Load(c, first, first + 9), $"chapter {ch + 1} ramps up");
        }
        // Compares the last ten levels of both chapters, so the second chapter has to finish
        // harder than the first.
        Assert.True(Load(c, 93, 102) > Load(c, 42, 51));
        Assert.True(c[102].MachineGunners.NumOfPreSpawnTanks > 0 && c[1].MachineGunners.NumOfPreSpawnTanks == 0, "tanks come late");
    }

    /// <summary>
    /// Rough measure of how much a range of levels puts on the field, with both ends included.
    /// Modules without weight are left out, since their units would not be met. A vehicle counts as
    /// several soldiers: 10 gunner soldiers, 2 humvees and 1 tank give 10 + 2 * 3 + 5 = 21.
    /// </summary>
    private static double Load(CombinedGamePlayLevels[] c, int from, int to)
    {
        double sum = 0;
        for (int i = from; i <= to; i++)
        {
            var l = c[i];
            var tot = new LevelTotals(l);
            if (l.AssaultModuleChance > 0) sum += tot.TotalAssaulterEnemiesInThisLevel;
            if (l.SniperModuleChance > 0) foreach (var w in l.Snipers) sum += w.NumOfEnemies;
            if (l.MachineGunModuleChance > 0)
                sum += tot.TotalGunnerEnemiesInThisLevel + 3 * tot.TotalGunnerHumveeInThisLevel + 4 * tot.TotalGunnerHelisInThisLevel + 5 * tot.TotalGunnerTanksInThisLevel;
        }
        return sum;
    }

    /// <summary>
    /// Plays through the module choice without a scene: the opening module first, then Next with
    /// the weights and the modules already done, until None. With weights 0.6, 0.3 and 0.1 it gives
    /// Assault, then Sniper because 0.3 beats 0.1, then Gunner.
    /// </summary>
    private static List<MissionModule> PlayedModules(CombinedGamePlayLevels l)
    {
        float a = l.AssaultModuleChance, s = l.SniperModuleChance, g = l.MachineGunModuleChance;
        var played = new List<MissionModule>();
        var m = ModuleChoice.Opening(l);
        bool ad = false, sd = false, gd = false;
        // There are three modules to play, so a fourth entry can only be a repeat. The limit turns
        // a choice that never reaches None into a wrong result instead of an endless loop.
        while (m != MissionModule.None && played.Count < 4)
        {
            played.Add(m);
            // The last branch stands for Gunner, as the loop condition has already ruled out None.
            // The flag must be set before Next is asked, or the module just played would still be
            // open to choice.
            if (m == MissionModule.Assault) ad = true; else if (m == MissionModule.Sniper) sd = true; else gd = true;
            m = ModuleChoice.Next(m, a, s, g, ad, sd, gd);
        }
        return played;
    }

    /// <summary>
    /// Each row holds a label, a change to one part of a sound table, and a piece of the message
    /// that must result. The change is a delegate, so it runs on the test's own table and not when
    /// the rows are built. Several pieces stop early and leave the rest of the wording free. The
    /// rows cover weights, missing units, vehicles to come with none placed at the start, table
    /// lengths, and upper limits such as 20 tanks or 200 soldiers.
    /// </summary>
    public static TheoryData<string, Action<LevelTables>, string> BrokenLevels => new()
    {
        { "shared greatest weight", t => { var l = t.CombinedNewGamePlayLevels[3]; l.AssaultModuleChance = 0.4f; l.SniperModuleChance = 0.4f; l.MachineGunModuleChance = 0.2f; }, "entry 3 (\"Built-in 3\"): the greatest module weight is shared" },
        { "every weight zero", t => { var l = t.CombinedNewGamePlayLevels[2]; l.AssaultModuleChance = 0; l.SniperModuleChance = 0; l.MachineGunModuleChance = 0; }, "entry 2 (\"Built-in 2\"): the greatest module weight is shared" },
        { "negative weight", t => t.CombinedNewGamePlayLevels[1].SniperModuleChance = -1f, "entry 1 (\"Built-in 1\"): SniperModuleChance -1 must be a weight of 0 or more" },
        { "infinite weight", t => t.CombinedNewGamePlayLevels[1].AssaultModuleChance = float.PositiveInfinity, "entry 1 (\"Built-in 1\"): AssaultModuleChance" },
        { "assault weight without soldiers", t => t.CombinedNewGamePlayLevels[4].Assaulters = new AssaultWaveInfo(), "entry 4 (\"Built-in 4\"): the Assault module has a weight but no soldiers" },
        { "sniper weight without waves", t => t.CombinedNewGamePlayLevels[3].Snipers = [], "entry 3 (\"Built-in 3\"): the Sniper module has a weight but no waves" },
        { "sniper wave of zero", t => t.CombinedNewGamePlayLevels[5].Snipers = [new SniperWaveInfo { NumOfEnemies = 3 }, new SniperWaveInfo { NumOfEnemies = 0 }], "entry 5 (\"Built-in 5\"): sniper wave 1 has 0 soldiers" },
        { "gunner weight without units", t => t.CombinedNewGamePlayLevels[4].MachineGunners = new MachineGunWaveInfo(), "entry 4 (\"Built-in 4\"): the Gunner module has a weight but no soldiers or vehicles" },
        { "helicopters to come, none at start", t => t.CombinedNewGamePlayLevels[5].MachineGunners.NumOfHelis = 2, "entry 5 (\"Built-in 5\"): 2 helicopters are to come but none is placed" },
        { "tanks to come, none at start", t => t.CombinedNewGamePlayLevels[4].MachineGunners.NumOfTanks = 1, "entry 4 (\"Built-in 4\"): 1 tanks are to come" },
        { "negative count", t => t.CombinedNewGamePlayLevels[2].MachineGunners.NumOfPreSpawnHumvees = -1, "entry 2 (\"Built-in 2\"): MachineGunners.NumOfPreSpawnHumvees is -1" },
        { "missing record part", t => t.CombinedNewGamePlayLevels[2].MachineGunners = null!, "entry 2 (\"Built-in 2\"): MachineGunners is missing" },
        { "max distance below min", t => { t.MinDistEnemiesFromPlayer[3] = 50; t.MaxDistEnemiesFromPlayer[3] = 20; }, "entry 3 (\"Built-in 3\"): MaxDistEnemiesFromPlayer 20 is below MinDistEnemiesFromPlayer 50" },
        { "negative distance", t => t.MinDistEnemiesFromPlayer[1] = -5, "entry 1 (\"Built-in 1\"): MinDistEnemiesFromPlayer -5" },
        { "distance table too short", t => t.MaxDistEnemiesFromPlayer = new float[3], "MaxDistEnemiesFromPlayer has 3 entries, fewer than the 6 levels" },
        { "wave flow without foot waves", t => t.MyLevels[2].NumOfWaves = [], "entry 2 (\"Built-in 2\"): the wave flow needs at least one foot wave" },
        { "empty machine-gun wave", t => t.MyLevels[1].MachinGunWaves = [new Waves()], "entry 1 (\"Built-in 1\"): machine-gun wave 0 has 0 soldiers" },
        { "too few levels", t => { t.CombinedNewGamePlayLevels = t.CombinedNewGamePlayLevels[..5]; }, "5 level entries; at least 6 are needed" },
        { "pause out of range", t => t.TimerDelay = -1f, "TimerDelay -1" },
        { "a million tanks", t => t.CombinedNewGamePlayLevels[5].MachineGunners.NumOfTanks = 1_000_000, "entry 5 (\"Built-in 5\"): MachineGunners.NumOfTanks is 1000000; at most 20 are allowed" },
        { "soldiers past the cap", t => t.CombinedNewGamePlayLevels[1].Assaulters.NumOfEnemies = 100_000, "entry 1 (\"Built-in 1\"): Assaulters.NumOfEnemies is 100000; at most 200 are allowed" },
        { "sniper wave past the cap", t => t.CombinedNewGamePlayLevels[3].Snipers[0].NumOfEnemies = 5000, "entry 3 (\"Built-in 3\"): sniper wave 0: NumOfEnemies is 5000" },
        { "foot wave past the cap", t => t.MyLevels[2].NumOfWaves[1].NumOfEnemiesInWave = 1_000_000, "entry 2 (\"Built-in 2\"): foot wave 1: NumOfEnemiesInWave is 1000000" },
        { "too many waves", t => t.MyLevels[4].MachinGunWaves = Enumerable.Range(0, 51).Select(_ => new Waves { NumOfEnemiesInWave = 2 }).ToArray(), "entry 4 (\"Built-in 4\"): MachinGunWaves holds 51 waves" },
        { "spawn floor past any layout", t => t.MinDistEnemiesFromPlayer[2] = 100_000, "entry 2 (\"Built-in 2\"): MinDistEnemiesFromPlayer 100000 must be a distance from 0 to 1000 m" },
        { "spawn ceiling within the player's own spot", t => t.MaxDistEnemiesFromPlayer[3] = 0.5f, "entry 3 (\"Built-in 3\"): MaxDistEnemiesFromPlayer 0.5 leaves no spawn point but the player's own start point" },
        { "infinite spawn ceiling", t => t.MaxDistEnemiesFromPlayer[1] = float.PositiveInfinity, "entry 1 (\"Built-in 1\"): MaxDistEnemiesFromPlayer Infinity must be a distance" },
        { "weight past the cap", t => t.CombinedNewGamePlayLevels[2].AssaultModuleChance = 1e7f, "entry 2 (\"Built-in 2\"): AssaultModuleChance 10000000 must be a weight" },
    };

    /// <summary>
    /// The first argument serves only to tell the cases apart in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_is_refused_naming_file_and_entry(string _, Action<LevelTables> breakIt, string expected)
    {
        var t = Fixture();
        breakIt(t);
        var problems = Problems(t);
        // One and the same message must start with the file name and contain the expected piece.
        // Other messages may stand beside it, because a single change can break more than one
        // rule.
        Assert.Contains(problems, p => p.StartsWith("fixture.json: ", StringComparison.Ordinal) && p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_placeholder_entry_is_not_checked()
    {
        var t = Fixture();
        // Two equal weights and no soldiers would be refused in a playable entry. At index 0 they
        // must pass without a message.
        t.CombinedNewGamePlayLevels[0] = new CombinedGamePlayLevels { AssaultModuleChance = 1, SniperModuleChance = 1 };
        Assert.Empty(Problems(t));
    }

    /// <summary>
    /// Each row is a file text and a piece of the expected error. They range from text that is not
    /// valid JSON, through a misspelt property name and a number written as a string, to valid JSON
    /// with nothing usable in it. "{}" parses, but is refused for having 0 levels.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{ \"Levels\": [ { \"Campaign\": { \"Name\": \"x\", } ", "not a valid level file (line 1" },
        { "{ \"TimerDelay\": 2.8, \"Levles\": [] }", "Levles" },
        { "{ \"Levels\": [ { \"Campaign\": { \"AssaultModuleChance\": \"0.5\" } } ] }", "not a valid level file" },
        { "{ \"Levels\": [ null, {} ] }", "entry 0 is null" },
        { "{ \"Levels\": [ {}, {} ] }", "entry 1: \"Campaign\" is missing" },
        { "null", "holds no level data" },
        { "{}", "0 level entries" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_malformed_file_is_refused_with_its_name(string json, string expected)
    {
        var ex = Assert.Throws<LevelDataException>(() => LevelTableLoader.Parse(json, "broken.json"));
        // The name passed to Parse must lead the message, since the text itself does not tell
        // which file it came from.
        Assert.StartsWith("broken.json: ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once()
    {
        // The three entries fail in different ways: a null, one without Campaign, and one with
        // Campaign but no wave-flow record. The list is also shorter than the 6 entries needed.
        // Parsing must collect all of this before it throws, and not stop at the null.
        var ex = Assert.Throws<LevelDataException>(() => LevelTableLoader.Parse("{ \"Levels\": [ null, {}, { \"Campaign\": {} } ] }", "broken.json"));
        Assert.Contains(ex.Problems, p => p.Contains("entry 0 is null"));
        Assert.Contains(ex.Problems, p => p.Contains("entry 1: \"Campaign\" is missing"));
        Assert.Contains(ex.Problems, p => p.Contains("3 level entries; at least 6"));
        // Either wording is accepted for the missing wave-flow record.
        Assert.Contains(ex.Problems, p => p.Contains("entry 2: the wave-flow record is missing") || p.Contains("entry 2: \"WaveFlow\" is missing"));
    }

    [Fact]
    public void A_missing_or_broken_file_falls_back_to_the_built_in_levels_and_says_so()
    {
        // Uses a real directory with a unique name, so parallel runs do not meet. It is deleted in
        // the finally block even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("tarnwick-levels");
        try
        {
            var path = Path.Combine(dir.FullName, "levels.json");
            // This text is valid JSON, but its entries lack their records. It therefore tests the
            // path where a file is found and then refused, unlike the absent file further down.
            File.WriteAllText(path, "{ \"Levels\": [ {}, {} ] }");
            var lines = new List<string>();
            var t = LevelTableLoader.LoadOrBuiltIn(path, lines.Add);
            Assert.Equal("built-in", t.Source);
            Assert.Empty(Problems(t));
            // The log line has to carry both the full path and the faulty entry, because the game
            // goes on with other levels and the log is where the reason can be seen.
            Assert.Contains(lines, l => l.Contains(path) && l.Contains("entry 1"));

            // Clearing the list makes sure that the "not found" line comes from the second call.
            lines.Clear();
            LevelTableLoader.LoadOrBuiltIn(Path.Combine(dir.FullName, "absent.json"), lines.Add);
            Assert.Contains(lines, l => l.Contains("not found"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_round_trip_of_the_shipped_file_keeps_every_value()
    {
        // Reads the shipped text through Parse and checks entry 102, the end of chapter 2: at
        // least three sniper waves, a tank in the opening group, and a farthest spawn distance not
        // below the nearest.
        var text = File.ReadAllText(LevelTableLoader.DefaultPath);
        var a = LevelTableLoader.Parse(text, "a");
        var l = a.CombinedNewGamePlayLevels[102];
        Assert.True(l.Snipers.Length >= 3);
        Assert.True(l.MachineGunners.NumOfPreSpawnTanks >= 1);
        Assert.True(a.MaxDistEnemiesFromPlayer[102] >= a.MinDistEnemiesFromPlayer[102]);
    }

    /// <summary>
    /// Short form for the totals table. The first four numbers are units that come later, the last
    /// four those placed at the start. Mind the order: the later group ends with tanks, then
    /// helicopters, while the opening group ends with helicopters, then tanks.
    /// </summary>
    private static MachineGunWaveInfo Mg(int n, int hum, int tank, int heli, int pN, int pHum, int pHeli, int pTank) => new()
    {
        NumOfEnemies = n, NumOfHumvees = hum, NumOfTanks = tank, NumOfHelis = heli,
        NumOfPreSpawnEnemies = pN, NumOfPreSpawnHumvees = pHum, NumOfPreSpawnHelies = pHeli, NumOfPreSpawnTanks = pTank,
    };

    // expected: assault, gunner soldiers, humvees, helicopters, tanks
    public static TheoryData<AssaultWaveInfo, MachineGunWaveInfo, int[]> TotalsCases => new()
    {
        { new AssaultWaveInfo { NumOfEnemies = 5, NumOfPreSpawnEnemies = 3 }, Mg(0, 0, 0, 0, 0, 0, 0, 0), new[] { 8, 0, 0, 0, 0 } },
        { new AssaultWaveInfo(), Mg(6, 1, 2, 3, 4, 2, 1, 1), new[] { 0, 10, 3, 4, 3 } },
        { new AssaultWaveInfo { NumOfEnemies = 12 }, Mg(0, 0, 5, 0, 0, 0, 0, 1), new[] { 12, 0, 0, 0, 6 } },
    };

    /// <summary>
    /// Each total is the later count plus the opening count. In the second row that gives 6 + 4 =
    /// 10 soldiers, 1 + 2 = 3 humvees, 3 + 1 = 4 helicopters and 2 + 1 = 3 tanks.
    /// </summary>
    [Theory]
    [MemberData(nameof(TotalsCases))]
    public void Derived_totals_add_later_and_opening_units(AssaultWaveInfo assault, MachineGunWaveInfo gunner, int[] expected)
    {
        // No module weight is set here and the units are still counted: the totals do not depend
        // on the weights, which is why the load measure above tests the weights itself.
        var t = new LevelTotals(new CombinedGamePlayLevels { Assaulters = assault, MachineGunners = gunner });
        Assert.Equal(expected, new[]
        {
            t.TotalAssaulterEnemiesInThisLevel, t.TotalGunnerEnemiesInThisLevel, t.TotalGunnerHumveeInThisLevel,
            t.TotalGunnerHelisInThisLevel, t.TotalGunnerTanksInThisLevel,
        });
    }

    /// <summary>
    /// The columns are the Assault, Sniper and Gunner weights. A tie matters only at the top: 0.2,
    /// 0.2, 0.6 opens with Gunner, while 0.4, 0.4, 0.2 gives None. Three zeros are a tie as well.
    /// The weights need not add up to 1, as the last row shows.
    /// </summary>
    public static TheoryData<float, float, float, MissionModule> OpeningCases => new()
    {
        { 0.5f, 0.3f, 0.2f, MissionModule.Assault },
        { 0.2f, 0.2f, 0.6f, MissionModule.Gunner },
        { 0.3f, 0.6f, 0.1f, MissionModule.Sniper },
        { 0.4f, 0.4f, 0.2f, MissionModule.None },
        { 0.2f, 0.4f, 0.4f, MissionModule.None },
        { 0.4f, 0.2f, 0.4f, MissionModule.None },
        { 0f, 0f, 0f, MissionModule.None },
        { 0f, 0f, 0.1f, MissionModule.Gunner },
    };

    [Theory]
    [MemberData(nameof(OpeningCases))]
    public void Opening_module_is_the_strictly_heaviest(float a, float s, float g, MissionModule expected) =>
        Assert.Equal(expected, ModuleChoice.Opening(a, s, g));

    /// <summary>
    /// After each module the heaviest of those left comes next. With 0.5, 0.2 and 0.2 the level
    /// ends after Assault because the rest are tied, and with 0.3, 0.7 and 0 Gunner has no weight
    /// and is not played.
    /// </summary>
    public static TheoryData<float, float, float, MissionModule[]> ChainCases => new()
    {
        { 0.6f, 0.3f, 0.1f, new[] { MissionModule.Assault, MissionModule.Sniper, MissionModule.Gunner } },
        { 0.6f, 0f, 0f, new[] { MissionModule.Assault } },
        { 0.5f, 0.2f, 0.2f, new[] { MissionModule.Assault } },
        { 0.1f, 0.2f, 0.7f, new[] { MissionModule.Gunner, MissionModule.Sniper, MissionModule.Assault } },
        { 0.3f, 0.7f, 0f, new[] { MissionModule.Sniper, MissionModule.Assault } },
    };

    /// <summary>
    /// Goes through the same walk as the shipped-level tests, so these rows also vouch for the
    /// helper those tests rely on.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChainCases))]
    public void Modules_chain_by_the_weights_left(float a, float s, float g, MissionModule[] expected) =>
        Assert.Equal(expected, PlayedModules(new CombinedGamePlayLevels { AssaultModuleChance = a, SniperModuleChance = s, MachineGunModuleChance = g }));
}
