/*
 * Checks level numbering and then loads the registered mission scene at chosen levels to see that
 * the start follows the level record. Open sets the static level and chapter, adds an advertising
 * host, loads the scene and steps it, and hands back a world that the caller must dispose. The
 * remaining tests look for the first shipped level that opens at a sniper or gunner post and check
 * which weapon slot is saved and equipped there. The level has to be set before the load, because
 * the scene starts from it.
 */
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;
using SceneOne = Tarnwick.Game.Content.MissionScene;

namespace Tarnwick.Game.Tests.Mission;

/// <summary>Level numbers, chapters and the mission start of scene "1" across both chapters.</summary>
public sealed class MissionSceneLevelTests
{
    /// <summary>
    /// Chapters are blocks of 51 levels, so 51 closes chapter 1 and 52 is level 1 of chapter 2.
    /// Numbers below 1 are treated as level 1 of chapter 1.
    /// </summary>
    public static TheoryData<int, int, int> Chapters => new()
    {
        // level number, chapter, level inside the chapter
        { 1, 1, 1 },
        { 50, 1, 50 },
        { 51, 1, 51 },
        { 52, 2, 1 },
        { 60, 2, 9 },
        { 102, 2, 51 },
        { 103, 3, 1 },
        { 0, 1, 1 },
        { -4, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Chapters))]
    public void A_level_number_belongs_to_the_chapter_of_its_block_of_51(int level, int chapter, int inChapter)
    {
        Assert.Equal(chapter, GameManager.ChapterOfLevel(level));
        Assert.Equal(inChapter, GameManager.LevelInChapter(level));
        // The pair must lead back to the level, as in (2 - 1) × 51 + 9 = 60. Levels 0 and -4 are
        // left out because they share the pair (1, 1) with level 1.
        if (level >= 1) Assert.Equal(level, (chapter - 1) * GameManager.LevelsPerChapter + inChapter);
    }

    /// <summary>
    /// The world is returned undisposed together with the parts, so the caller wraps it in a using
    /// block.
    /// </summary>
    private static (TestWorld tw, Tarnwick.Game.Content.MissionSceneParts parts, AdManager ads) Open(int level, int seed)
    {
        var tw = TestWorld.Create(seed);
        GameManager.level_no = level;
        GameManager.ChapterNum = GameManager.ChapterOfLevel(level);
        // The advertising host comes from the first scene and survives the load of the mission scene.
        var ads = tw.Build(() =>
        {
            var host = new SceneObject("Advertising") { Tag = "ads_obj" };
            SceneObject.DontDestroyOnLoad(host);
            return host.AddComponent<AdManager>();
        });
        SceneOne.Register(tw.World);
        tw.LoadScene(SceneOne.Name);
        tw.Step(3);
        // Last is static and must be read after the load, once this scene has been built.
        return (tw, SceneOne.Last!, ads);
    }

    public static TheoryData<int, int> LevelStarts => new()
    {
        // level number, level-start interstitials asked for
        { 1, 0 },
        { 2, 1 },
        { 51, 1 },
        { 52, 1 },
        { 77, 1 },
        { 102, 1 },
    };

    [Theory]
    [MemberData(nameof(LevelStarts))]
    public void Scene_one_opens_any_level_of_both_chapters_and_asks_for_the_level_start_advert_from_level_2(int level, int requests)
    {
        // The seed comes from the level, so each row makes its own random draws and repeats them
        // on every run.
        var (tw, parts, ads) = Open(level, level * 13);
        using (tw)
        {
            var st = parts.Starter;
            var record = parts.WaveSystem.CombinedNewGamePlayLevels[level];
            Assert.Same(ads.Object, st.ads_obj);
            Assert.Equal(requests, ads.InterstitialRequests);
            if (requests > 0)
            {
                Assert.Equal(INTERSTITIALTYPE.LevelStartInterstitial, ads.LastInterstitialType);
                Assert.False(ads.LastDateChecker);
            }
            Assert.Equal(level, parts.WaveSystem.CurrentLevelSelected);
            Assert.Equal(ModuleChoice.Opening(record), st.OpeningModule);
            // The total covers soldiers present at the opening plus those still to come; the tank
            // total below adds up the same way.
            Assert.Equal(record.Assaulters.NumOfEnemies + record.Assaulters.NumOfPreSpawnEnemies, parts.WaveSystem.TotalAssaulterEnemiesInThisLevel);
            Assert.Equal(record.MachineGunners.NumOfTanks + record.MachineGunners.NumOfPreSpawnTanks, parts.WaveSystem.TotalGunnerTanksInThisLevel);
            Assert.StartsWith("CHAPTER " + GameManager.ChapterOfLevel(level), parts.Hud.StartSubtitle.Content, StringComparison.Ordinal);

            // Exactly one environment is switched on, and the starter works from its points.
            int active = 0;
            foreach (var e in st.Environments) if (e is { ActiveSelf: true }) active++;
            Assert.Equal(1, active);
            Assert.True(st.Environments[st.SelectedEnvironment]!.ActiveSelf);
            var env = st.EnvironmentsSPawningpoints[st.SelectedEnvironment];
            // Assert.Same demands the very arrays of the drawn environment; equal copies would not
            // pass.
            Assert.Same(env.SpawiningPoints, st.SpawningPoints);
            Assert.Same(env.SpawiningPointsPlayerTdm, st.SpawningPointsPlayersTdm);
            Assert.Same(env.ExploisionBarrelSpawningPoints, st.ExploisionBarrelSpawningPoints);
            Assert.Equal(env.ifScniperAllowed, st.SnipersAllowed);

            // The tap begins play once; a second one (a double click) changes nothing.
            parts.Hud.StartButton.OnClick.Invoke();
            tw.Step();
            var ws = parts.WaveSystem;
            // Spawn counters are taken after the first tap has had a frame to act, so any
            // difference later comes from the second tap.
            var before = (ws.AssaultersEnemiesSpawned, ws.WaveSpawned, ws.GunnerEnemiesSpawned, ws.HumveeesSpawned, ws.HelisSpawned, ws.TanksSpawned);
            Assert.True(st.once_called);
            // The panel is put back as a probe: a start that ran twice would switch it off again,
            // so finding it on afterwards shows that the second tap was ignored.
            parts.Hud.start_panel.SetActive(true);
            parts.Hud.StartButton.OnClick.Invoke();
            tw.Step();
            Assert.Equal(before, (ws.AssaultersEnemiesSpawned, ws.WaveSpawned, ws.GunnerEnemiesSpawned, ws.HumveeesSpawned, ws.HelisSpawned, ws.TanksSpawned));
            Assert.True(parts.Hud.start_panel.ActiveSelf);
            Assert.Equal(requests, ads.InterstitialRequests);
        }
    }

    /// <summary>The first shipped level that opens with the Sniper module and the first that opens with the Gunner module.</summary>
    public static TheoryData<MissionModule, int, string, int> PostOpenings()
    {
        // Searching the shipped table keeps these rows valid when levels are rebalanced. The
        // search begins at 1 because index 0 holds no playable level, and the break leaves one row
        // per module; a module that no level opens with yields no row.
        var levels = LevelTableLoader.ParseShipped().CombinedNewGamePlayLevels;
        var data = new TheoryData<MissionModule, int, string, int>();
        foreach (var (module, key, seeded) in new[] { (MissionModule.Sniper, "Second_MyWeapon", 4), (MissionModule.Gunner, "Gunner_MyWeapon", 7) })
            for (int i = 1; i < levels.Length; i++)
                if (ModuleChoice.Opening(levels[i]) == module) { data.Add(module, i, key, seeded); break; }
        return data;
    }

    [Theory]
    [MemberData(nameof(PostOpenings))]
    public void A_first_post_placement_in_scene_one_seeds_and_equips_its_weapon_slot(MissionModule module, int level, string key, int seeded)
    {
        var (tw, parts, _) = Open(level, level);
        using (tw)
        {
            Assert.Equal(module, parts.Starter.OpeningModule);
            // The default of -1 separates a slot that was never written from a seeded one.
            Assert.Equal(seeded, SaveStore.GetInt(key, -1));
            Assert.Equal(seeded, parts.Starter.PLayerWeaponScript!.currentWeaponEquiped);
        }
    }

    [Theory]
    [MemberData(nameof(PostOpenings))]
    public void A_saved_post_weapon_slot_is_kept_and_equipped(MissionModule module, int level, string key, int seeded)
    {
        // One above the seeded slot (5 for the sniper, 8 for the gunner), so overwriting the saved
        // choice with the seed would show.
        int chosen = seeded + 1;
        var tw = TestWorld.Create(level + 1);
        GameManager.level_no = level;
        using (tw)
        {
            // The choice must be saved between creating the world and loading the scene, which is
            // why this test does not go through Open.
            SaveStore.SetInt(key, chosen);
            SceneOne.Register(tw.World);
            tw.LoadScene(SceneOne.Name);
            tw.Step(3);
            var parts = SceneOne.Last!;
            Assert.Equal(module, parts.Starter.OpeningModule);
            Assert.Equal(chosen, SaveStore.GetInt(key));
            Assert.Equal(chosen, parts.Starter.PLayerWeaponScript!.currentWeaponEquiped);
        }
    }
}
