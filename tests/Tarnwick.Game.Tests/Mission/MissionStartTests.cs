/*
 * Exercises the mission starter and wave system on the hand-built scene: module choice, placement,
 * weapon slots, the start tap, module switches and level data that cannot work as given. Most
 * tests call Start, which builds the scene and runs one frame so that the draws and the opening
 * placement are done, and then act on the starter directly. Tests that need altered tables or
 * templates call MissionScene.Build themselves and step afterwards, since the tables are read when
 * the mission starts. Level, mode and sniper state are static, so a test sets what it needs before
 * the scene starts.
 */
using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;
using Xunit;

namespace Tarnwick.Game.Tests.Mission;

/// <summary>
/// xUnit creates a new instance for every test case, so each case gets its own world and Dispose
/// ends it.
/// </summary>
public class MissionStartTests : IDisposable
{
    private readonly TestWorld _tw = TestWorld.Create(31);

    public void Dispose() => _tw.Dispose();

    /// <summary>
    /// After the single step the opening module has been chosen and the player placed, but no
    /// soldier exists until start_the_game.
    /// </summary>
    private MissionScene Start(float a, float s, float g, bool withAds = true)
    {
        var m = MissionScene.Build(_tw, MissionScene.Tables(a, s, g), withAds);
        _tw.Step();
        return m;
    }

    /// <summary>
    /// The last two rows share the greatest weight between two modules; a tie opens neither, which
    /// is the None case.
    /// </summary>
    public static TheoryData<float, float, float, MissionModule> Openings => new()
    {
        { 0.5f, 0.3f, 0.2f, MissionModule.Assault },
        { 0.2f, 0.2f, 0.6f, MissionModule.Gunner },
        { 0.1f, 0.7f, 0.2f, MissionModule.Sniper },
        { 0.4f, 0.4f, 0.2f, MissionModule.None },
        { 0.2f, 0.4f, 0.4f, MissionModule.None },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_heaviest_module_opens_and_a_shared_greatest_weight_places_nobody(float a, float s, float g, MissionModule opening)
    {
        var m = Start(a, s, g);
        var st = m.Starter;
        Assert.Equal(opening, st.OpeningModule);
        Assert.Equal(opening == MissionModule.Assault, st.IsAssault);
        Assert.Equal(opening == MissionModule.Sniper, game_starter.IsSniperOn);
        Assert.Equal(opening == MissionModule.Gunner, st.IsGunner);
        // With None no placement runs, so nothing has set the crosshairs and they are not checked.
        if (opening != MissionModule.None)
        {
            Assert.Equal(opening == MissionModule.Assault, m.AssaultCross.ActiveSelf);
            Assert.Equal(opening == MissionModule.Sniper, m.SniperCross.ActiveSelf);
            Assert.Equal(opening == MissionModule.Gunner, m.GunnerCross.ActiveSelf);
        }

        var pos = m.Player.Transform.Position;
        switch (opening)
        {
            case MissionModule.Assault:
                // Assault has no separate player post: the start point is one of the chosen
                // layout's own enemy points.
                Assert.Contains(st.AssaulterPlayerSpawnedPoint!, st.SelectedAssaultersSpawningPoints);
                Assert.Equal(st.AssaulterPlayerSpawnedPoint!.Position, pos);
                // Assault keeps the joystick and zoom without the track pad; the sniper swaps the
                // joystick for the track pad, and the gunner loses zoom as well.
                Assert.False(m.TrackPad.ActiveSelf); Assert.True(m.Zoom.ActiveSelf); Assert.True(m.AssaultOnly.ActiveSelf);
                break;
            case MissionModule.Sniper:
                Assert.Equal(st.SelectedSniperSpawningInfo!.PlayerSpawningPoint!.Position, pos);
                Assert.True(m.TrackPad.ActiveSelf); Assert.True(m.Zoom.ActiveSelf); Assert.False(m.AssaultOnly.ActiveSelf);
                break;
            case MissionModule.Gunner:
                Assert.Equal(st.SelectedGunnerSpawningInfo!.PlayerSpawningPoint!.Position, pos);
                Assert.True(m.TrackPad.ActiveSelf); Assert.False(m.Zoom.ActiveSelf); Assert.False(m.AssaultOnly.ActiveSelf);
                break;
            default:
                Assert.Equal(Vector3.Zero, pos);
                break;
        }
        if (opening != MissionModule.None) Assert.Equal(game_starter.FpsPlayerLocalPosition, m.FpsPlayer.Transform.LocalPosition);

        st.start_the_game();
        // These are the opening groups from MissionScene.Tables: 3 assaulters, a first sniper wave
        // of 2 and 4 gunner soldiers. With None the tap brings in nobody.
        int expected = opening switch { MissionModule.Assault => 3, MissionModule.Sniper => 2, MissionModule.Gunner => 4, _ => 0 };
        Assert.Equal(expected, m.SoldiersPlaced);
        // The template callback and the wave system's own list must agree, so no soldier is placed
        // without being tracked.
        Assert.Equal(expected, m.Waves.EnemySpawned.Count);
    }

    [Fact]
    public void Enable_draws_one_environment_copies_its_points_and_stores_the_tutorial_keys()
    {
        var m = Start(1f, 0f, 0f);
        int active = 0;
        foreach (var e in m.Environments) if (e.ActiveSelf) active++;
        Assert.Equal(1, active);
        var st = m.Starter;
        Assert.True(m.Environments[st.SelectedEnvironment].ActiveSelf);
        Assert.Equal(st.EnvironmentsSPawningpoints[st.SelectedEnvironment].SpawiningPoints, st.SpawningPoints);
        Assert.Equal(st.EnvironmentsSPawningpoints[st.SelectedEnvironment].ifScniperAllowed, st.SnipersAllowed);
        Assert.Equal(1, SaveStore.GetInt("TutFirstLevel"));
        Assert.Equal(1, SaveStore.GetInt("TutSecondLevel"));
        Assert.False(game_starter._heli_work_started);
        Assert.DoesNotContain(_tw.Logged, e => e.Message.StartsWith("mission configuration:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_that_could_leave_a_mission_stuck_is_reported_when_it_starts()
    {
        var t = MissionScene.Tables(1f, 0f, 0f);
        // A wave of 40 cannot fit the fixture's sniper layouts of 6 points. It sits in level 3
        // while level 1 is played, so the start-up check has to go through the whole table.
        t.CombinedNewGamePlayLevels[3].Snipers = [new SniperWaveInfo { NumOfEnemies = 40 }];
        MissionScene.Build(_tw, t);
        _tw.Step();
        Assert.Contains(_tw.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("sniper wave 0 asks for 40 soldiers", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_environment_and_layout_gets_drawn_over_many_missions()
    {
        var envs = new HashSet<int>();
        var snipers = new HashSet<int>();
        var gunners = new HashSet<int>();
        // With three equally likely choices, forty draws would miss a given one with a chance of
        // about (2/3)^40, or 1 in 11 million. The seeds are fixed, so the outcome is the same on
        // every run.
        for (int seed = 0; seed < 40; seed++)
        {
            using var tw = TestWorld.Create(seed);
            var m = MissionScene.Build(tw, MissionScene.Tables(1f, 0f, 0f));
            tw.Step();
            envs.Add(m.Starter.SelectedEnvironment);
            // Assault carries the whole weight here, so this also shows that the sniper and gunner
            // layouts are drawn when neither module opens.
            snipers.Add(m.Mover.SelectedSniper);
            gunners.Add(m.Mover.SelectedGunner);
        }
        Assert.Equal(3, envs.Count);
        Assert.Equal(3, snipers.Count);
        Assert.Equal(3, gunners.Count);
    }

    public static TheoryData<int, int> LevelStartAdverts => new() { { 1, 0 }, { 2, 1 }, { 37, 1 } };

    [Theory]
    [MemberData(nameof(LevelStartAdverts))]
    public void The_level_start_interstitial_is_asked_for_from_level_2(int level, int requests)
    {
        // Set before Start, because the request is made while the mission starts and not at the
        // tap.
        GameManager.level_no = level;
        var m = Start(1f, 0f, 0f);
        Assert.Equal(requests, m.Ads!.InterstitialRequests);
        if (requests > 0)
        {
            Assert.Equal(INTERSTITIALTYPE.LevelStartInterstitial, m.Ads.LastInterstitialType);
            Assert.False(m.Ads.LastDateChecker);
        }
    }

    [Fact]
    public void Without_an_advertising_host_the_mission_starts_all_the_same()
    {
        // Level 4 would normally ask for an advert, so the start really does meet the missing
        // host.
        GameManager.level_no = 4;
        var m = Start(1f, 0f, 0f, withAds: false);
        Assert.Null(m.Starter.ads_obj);
        m.Starter.start_the_game();
        Assert.True(m.Starter.once_called);
    }

    [Fact]
    public void Before_the_tap_nothing_is_controllable_and_the_start_panel_waits()
    {
        var m = Start(1f, 0f, 0f);
        Assert.False(m.FpsPlayer.ActiveSelf);
        Assert.False(m.PlayCanvas.ActiveSelf);
        Assert.True(m.StartPanel.ActiveSelf);
        Assert.Equal(0, m.SoldiersPlaced);
        // Assert.Same shows that the current level is the table's own record, so edits to the
        // table reach the running mission.
        Assert.Same(m.Waves.CombinedNewGamePlayLevels[1], m.Waves.CurrentLevel);
    }

    [Fact]
    public void The_tap_starts_play_once_and_a_second_tap_does_nothing()
    {
        var m = Start(1f, 0f, 0f);
        // Time is stopped first, so the 1 checked below can only have been set by the tap.
        _tw.World.Time.TimeScale = 0f;
        m.Starter.start_the_game();
        Assert.Equal(1f, _tw.World.Time.TimeScale);
        Assert.True(m.FpsPlayer.ActiveSelf);
        Assert.True(m.PlayCanvas.ActiveSelf);
        Assert.False(m.StartPanel.ActiveSelf);
        Assert.False(m.CutScene.ActiveSelf);
        Assert.False(m.StartPanel.GetComponent<BannerHandlerScript>()!.CanDoCHeck);
        Assert.True(game_starter._heli_work_started);
        int placed = m.SoldiersPlaced;

        // Switching the panel back on makes a repeated start visible, since the first tap switches
        // it off.
        m.StartPanel.SetActive(true);
        m.Starter.start_the_game();
        _tw.Step();
        Assert.Equal(placed, m.SoldiersPlaced);
        // Still the opening group of 3: the second tap and the extra frame add nothing to the
        // counter.
        Assert.Equal(3, m.Waves.AssaultersEnemiesSpawned);
        Assert.True(m.StartPanel.ActiveSelf);
    }

    [Fact]
    public void The_tap_plays_one_starting_voice_line_on_the_starter_source()
    {
        var m = Start(1f, 0f, 0f);
        _tw.Build(() =>
        {
            // The source goes on the starter's own object, and in a Build call because the scene
            // is already up.
            m.Starter.Object.AddComponent<AudioSource>();
            m.Starter.StartingSounds = [new AudioClip("go go go", new float[48000]), new AudioClip("move out", new float[48000])];
        });
        Assert.Equal(0, _tw.World.Audio.ActiveVoices);
        m.Starter.start_the_game();
        Assert.Equal(1, _tw.World.Audio.ActiveVoices);
        m.Starter.start_the_game();
        // No frame passes between the two taps, so a second line would raise the count to 2.
        Assert.Equal(1, _tw.World.Audio.ActiveVoices);
    }

    public static TheoryData<bool> TutorialDone => new() { false, true };

    [Theory]
    [MemberData(nameof(TutorialDone))]
    public void The_first_mission_holds_its_opening_group_for_eight_seconds(bool tutorialDone)
    {
        // The saved key marks the tutorial as done and has to be in place before the scene starts.
        if (tutorialDone) SaveStore.SetInt("CombinedGameplayTut", 1);
        var m = Start(1f, 0f, 0f);
        m.Starter.start_the_game();
        // A pending AllowEnemies call is what holds the group back. With the tutorial already done
        // it is never scheduled, so the same check expects false.
        Assert.Equal(!tutorialDone, m.Starter.IsInvoking(nameof(game_starter.AllowEnemies)));
        Assert.Equal(!tutorialDone, m.TutorialHint.ActiveSelf);
        // Checking at 7.9 and again at about 8.1 seconds brackets the eight-second delay without
        // relying on the exact frame it ends in.
        _tw.StepSeconds(7.9f);
        Assert.Equal(!tutorialDone, m.Starter.IsInvoking(nameof(game_starter.AllowEnemies)));
        _tw.StepSeconds(0.2f);
        Assert.False(m.Starter.IsInvoking(nameof(game_starter.AllowEnemies)));
    }

    /// <summary>
    /// The yaw depends on the layout index. Indices outside the known three, such as Sniper 3 and
    /// Gunner 7, fall back to 90; Gunner 0 is 90 in its own right.
    /// </summary>
    public static TheoryData<string, int, float> Yaws => new()
    {
        { "Sniper", 0, 270f }, { "Sniper", 1, 220f }, { "Sniper", 2, 180f }, { "Sniper", 3, 90f },
        { "Gunner", 0, 90f }, { "Gunner", 1, 0f }, { "Gunner", 2, 180f }, { "Gunner", 7, 90f },
    };

    [Theory]
    [MemberData(nameof(Yaws))]
    public void A_fixed_post_turns_the_view_to_its_layout_yaw(string module, int layout, float yaw)
    {
        var m = Start(1f, 0f, 0f);
        var st = m.Starter;
        Transform post;
        if (module == "Sniper")
        {
            // The post is turned to 40, a yaw no row expects, so the view yaw taken from the index
            // can be told apart from the rotation taken from the post.
            st.SelectedSniperSpawningInfo = MissionFixture.SniperInWorld(_tw, "extra", 40f);
            m.Mover.SelectedSniper = layout;
            st.SpawnPlayerForSniper(true);
            post = st.SelectedSniperSpawningInfo.PlayerSpawningPoint!;
        }
        else
        {
            st.SelectedGunnerSpawningInfo = MissionFixture.GunnerInWorld(_tw, "extra", 40f);
            m.Mover.SelectedGunner = layout;
            st.SpawnPlayerForGunner(true);
            post = st.SelectedGunnerSpawningInfo.PlayerSpawningPoint!;
        }
        Assert.Equal(module, m.Mover.SeelctedString);
        Assert.Equal(yaw, m.Mover.LastYaw);
        Assert.Equal(0f, m.Mover.LastPitch);
        Assert.Equal(post.Position, m.Player.Transform.Position);
        // For unit quaternions a dot product above 0.9999 means the two rotations differ by less
        // than about 1.6 degrees, which leaves room for rounding.
        Assert.True(Quaternion.Dot(post.Rotation, m.Camera.Transform.Rotation) > 0.9999f);
        Assert.True(Quaternion.Dot(post.Rotation, m.Weapons.Transform.Rotation) > 0.9999f);
    }

    public static TheoryData<string, string, int> FirstPlacementSeeds => new()
    {
        { "Sniper", "Second_MyWeapon", 4 },
        { "Gunner", "Gunner_MyWeapon", 7 },
    };

    [Theory]
    [MemberData(nameof(FirstPlacementSeeds))]
    public void The_first_post_placement_seeds_its_weapon_slot_and_keeps_a_chosen_one(string module, string key, int seeded)
    {
        // The mission opens in Assault so that no post has been used yet and the key is still
        // missing.
        var m = Start(1f, 0f, 0f);
        Assert.False(SaveStore.HasKey(key));
        Place(m, module);
        Assert.Equal(seeded, SaveStore.GetInt(key));

        // The second placement meets a slot that differs from the seed, so seeding again would be
        // noticed.
        SaveStore.SetInt(key, seeded + 1);
        Place(m, module);
        Assert.Equal(seeded + 1, SaveStore.GetInt(key));
    }

    public static TheoryData<string, int> EquippedSlots => new() { { "Assault", 0 }, { "Sniper", 4 }, { "Gunner", 7 } };

    [Theory]
    [MemberData(nameof(EquippedSlots))]
    public void Each_placement_equips_the_slot_its_module_starts_with(string module, int slot)
    {
        var m = Start(0f, 0f, 1f);
        var weapons = _tw.Build(() => m.Player.AddComponent<Tarnwick.Game.Combat.PlayerWeapons>());
        // The bare rig has no weapon script, so one is attached after the start. Slot -1 matches
        // no row, which means the value checked must come from the placement below.
        m.Starter.PLayerWeaponScript = weapons;
        weapons.currentWeaponEquiped = -1;
        if (module == "Assault") m.Starter.SpawnPlayerForAssault(true); else Place(m, module);
        Assert.Equal(slot, weapons.currentWeaponEquiped);
    }

    /// <summary>
    /// Any name other than "Sniper" goes to the gunner, so callers must deal with "Assault" before
    /// calling this.
    /// </summary>
    private static void Place(MissionScene m, string module)
    {
        if (module == "Sniper") m.Starter.SpawnPlayerForSniper(true); else m.Starter.SpawnPlayerForGunner(true);
    }

    [Fact]
    public void A_sniper_placement_in_the_first_mission_withdraws_the_attack_and_releases_the_look()
    {
        // The weights add up to 1.1; only the greatest one decides, so the sniper opens.
        var m = Start(0.1f, 0.8f, 0.2f);
        // Both calls are scheduled by the opening placement, one frame earlier. Go has run by half
        // a second, while the other call is not followed any further.
        Assert.True(m.Starter.IsInvoking(nameof(game_starter.StopAllowAtckAllEnemies1)));
        Assert.True(m.Starter.IsInvoking(nameof(game_starter.Go)));
        _tw.StepSeconds(0.5f);
        Assert.False(m.Starter.IsInvoking(nameof(game_starter.Go)));
    }

    [Fact]
    public void A_module_switch_places_the_player_and_spawns_that_module()
    {
        var m = Start(0.6f, 0.3f, 0.1f);
        m.Starter.start_the_game();
        Assert.Equal(3, m.SoldiersPlaced);

        // Passing false brings in the module's enemies at once: the first sniper wave adds 2 to
        // the 3 assaulters, making 5.
        m.Starter.SpawnPlayerForSniper(false);
        Assert.Equal(5, m.SoldiersPlaced);
        Assert.True(m.Waves.InSniperModule);
        Assert.Equal(1, m.Waves.WaveSpawned);
        Assert.True(m.SniperCross.ActiveSelf);
        Assert.False(m.AssaultCross.ActiveSelf);

        m.Starter.SpawnPlayerForGunner(false);
        // The gunner's opening group of 4 joins the 5 already counted. Earlier soldiers stay in
        // the count because it only ever grows.
        Assert.Equal(9, m.SoldiersPlaced);
        Assert.True(m.Waves.IsMachineGunModuleDone);
        Assert.True(m.Starter.IsGunner);
        Assert.False(game_starter.IsSniperOn);
    }

    [Fact]
    public void A_layout_short_of_points_places_what_it_holds_instead_of_redrawing_for_ever()
    {
        var t = MissionScene.Tables(0.1f, 0.9f, 0.2f);
        // Nine soldiers are asked for, while each fixture sniper layout has six points.
        t.CombinedNewGamePlayLevels[1].Snipers = [new SniperWaveInfo { NumOfEnemies = 9 }];
        var m = MissionScene.Build(_tw, t);
        _tw.Step();
        m.Starter.start_the_game();
        Assert.Equal(6, m.SoldiersPlaced);
        // The wave total drops to the number actually placed, so it does not count three soldiers
        // who never appeared.
        Assert.Equal(6, m.Waves.TotalSniperEnemiesInThisWave);
        Assert.Contains(_tw.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("9 points asked for but the layout holds 6", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(100000f, 0f)] // no point of any layout is that far: nobody would be placed
    [InlineData(0f, 0.5f)]    // only the player's own start point is that near
    public void Levels_whose_soldiers_could_never_be_placed_give_way_to_the_built_in_levels(float min, float max)
    {
        var t = MissionScene.Tables(0.5f, 0.3f, 0.2f);
        // The limits are set for every playable level. Neighbours on the 45-radius assault ring
        // stand about 23.3 apart (2 × 45 × sin 15°), so a maximum of 0.5 reaches no second point.
        for (int i = 1; i < t.MinDistEnemiesFromPlayer.Length; i++) { t.MinDistEnemiesFromPlayer[i] = min; t.MaxDistEnemiesFromPlayer[i] = max; }
        var m = MissionScene.Build(_tw, t);
        _tw.Step();
        Assert.Contains(_tw.Logged, e => e.Level == LogLevel.Error && e.Message.Contains("playing the built-in levels", StringComparison.Ordinal));
        // The refused table must be replaced as a whole, and its distance limits with it, as the
        // minimum checked next shows.
        Assert.NotSame(t.CombinedNewGamePlayLevels, m.Waves.CombinedNewGamePlayLevels);
        int level = m.Waves.CurrentLevelSelected;
        Assert.NotEqual(min, m.Waves.MinDistEnemiesFromPlayer[level]);
        m.Starter.start_the_game();
        Assert.True(m.SoldiersPlaced > 0);
    }

    [Fact]
    public void Two_opening_humvees_with_a_single_spawn_point_do_not_hang()
    {
        // The weight of 0.9 makes the gunner the opening module.
        var t = MissionScene.Tables(0.1f, 0.2f, 0.9f);
        t.CombinedNewGamePlayLevels[1].MachineGunners.NumOfPreSpawnHumvees = 2;
        var m = MissionScene.Build(_tw, t);
        int placed = 0;
        // The template has to be assigned before the step, when the mission starts; the layout can
        // be cut only after it, once one has been drawn.
        m.Waves.Humvee = new Template("Humvee", _ => placed++);
        _tw.Step();
        var g = m.Starter.SelectedGunnerSpawningInfo!;
        // Spawning and attacking points are paired by index, so both arrays are cut to the same
        // length.
        g.HumveeSpawningPoints = g.HumveeSpawningPoints[..1];
        g.HumveeAttackingPoints = g.HumveeAttackingPoints[..1];
        m.Starter.start_the_game();
        Assert.Equal(2, m.Waves.HumveeesSpawned);
        // Both humvees arrive from the one remaining point, so a point may be used again when
        // there are too few.
        Assert.Equal(2, placed);
    }

    /// <summary>
    /// A record passes if something can be on the field at the opening: a unit placed at the start,
    /// or soldiers to come. Humvees to come are not enough by themselves, as the last row shows.
    /// </summary>
    public static TheoryData<int, int, int, int, int, bool> GunnerOpenings => new()
    {
        // soldiers at the start, soldiers to come, humvees at the start, humvees to come, helicopters at the start, accepted
        { 4, 6, 0, 0, 0, true },
        { 0, 3, 0, 0, 0, true },
        { 2, 0, 1, 1, 1, true },
        { 0, 0, 1, 0, 0, true },   // vehicles alone open the module
        { 0, 0, 1, 2, 1, true },
        { 0, 0, 0, 0, 0, false },
        { 0, 0, 0, 2, 0, false },
    };

    [Theory]
    [MemberData(nameof(GunnerOpenings))]
    public void A_gunner_record_the_checks_accept_opens_with_units_on_the_field(int preSoldiers, int soldiers, int preHumvees, int humvees, int preHelis, bool accepted)
    {
        var t = MissionScene.Tables(0.1f, 0.2f, 0.9f);
        t.CombinedNewGamePlayLevels[1].MachineGunners = new MachineGunWaveInfo
        {
            NumOfPreSpawnEnemies = preSoldiers, NumOfEnemies = soldiers,
            NumOfPreSpawnHumvees = preHumvees, NumOfHumvees = humvees, NumOfPreSpawnHelies = preHelis,
        };
        var problems = new List<string>();
        // The validator adds its findings to the list, so an empty list means the record was
        // accepted.
        LevelTableValidator.Validate(t, problems);
        Assert.Equal(accepted, problems.Count == 0);

        int vehicles = 0;
        var m = MissionScene.Build(_tw, t);
        m.Waves.Humvee = new Template("Humvee", _ => vehicles++);
        m.Waves.Heli = new Template("Heli", _ => vehicles++);
        _tw.Step();
        m.Starter.start_the_game();
        // This covers the row with 0 opening soldiers and 3 to come as well: some of those must be
        // brought forward when the module opens.
        if (accepted) Assert.True(m.SoldiersPlaced + vehicles > 0, "the Gunner module opened with nothing to fight");
        Assert.Equal(accepted ? preHumvees : 0, m.Waves.HumveeesSpawned);
        // A record with vehicles only must not gain soldiers.
        if (accepted && preSoldiers + soldiers == 0) Assert.Equal(0, m.SoldiersPlaced);
    }

    [Fact]
    public void Team_deathmatch_placement_puts_the_team_at_its_points_and_opens_with_four_enemies()
    {
        // The mode is static and has to be set before the scene starts.
        GameManager.ModeNum = 1;
        var m = Start(1f, 0f, 0f);
        int companions = 0;
        m.Starter.PlayersTdm = new Template("Companion", _ => companions++);
        m.Waves.EnemyToSpawnTdm = new Template("Enemy", _ => { });
        m.Starter.SpawnPlayer();
        Assert.Equal(m.Starter.SpawningPointsPlayersTdm[0].Position, m.Player.Transform.Position);
        Assert.Equal(0, m.Starter.PlayerSpawnedPoint);
        // The team line has four points: the player takes point 0 and the companions take the
        // other three.
        Assert.Equal(3, companions);
        Assert.Equal(4, m.Waves.TotalEnemiesSpawned);
        Assert.Equal(4, m.Waves.EnemySpawned.Count);
        // A set drops repeats, so equal counts prove that no enemy point is listed twice.
        var distinct = new HashSet<Transform>(m.Waves.FilteredPoints);
        Assert.Equal(m.Waves.FilteredPoints.Count, distinct.Count);
    }

    [Fact]
    public void Wave_flow_placement_puts_the_player_at_a_wave_point_and_starts_the_first_foot_wave()
    {
        var m = Start(1f, 0f, 0f);
        // Turning the combined flow off makes SpawnPlayer use the plain wave tables, MyLevels, in
        // place of the module records.
        m.Waves.IsCombinedGamePlay = false;
        m.Starter.SpawnPlayer();
        var st = m.Starter;
        Assert.Equal(st.SpawningPoints[st.PlayerSpawnedPoint].Position, m.Player.Transform.Position);
        Assert.Equal(1, m.Waves.WaveSpawned);
        int expected = m.Waves.MyLevels[1].NumOfWaves[0].NumOfEnemiesInWave;
        // Whether snipers join depends on the environment drawn: Forest forbids them, so the
        // expected number has to follow that draw.
        if (st.SnipersAllowed) expected += m.Waves.MyLevels[1].NumOfWaves[0].NumOfSniperEnemies;
        Assert.Equal(expected, m.Waves.TotalEnemiesSpawned);
    }

    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData("yes", "no", true, false)]
    [InlineData("no", "yes", false, true)]
    public void The_audio_flags_follow_the_saved_mute_switches(string? music, string? sound, bool musicMute, bool soundMute)
    {
        // A null row leaves the key unsaved, which must read as not muted.
        if (music is not null) SaveStore.SetString("Music", music);
        if (sound is not null) SaveStore.SetString("Sound", sound);
        _tw.Build(() => new SceneObject("audio flags").AddComponent<GameManager1>());
        Assert.Equal((musicMute, soundMute), (GameManager1.isMusicMute, GameManager1.isSoundMute));
    }

    [Fact]
    public void Crosshair_operations_follow_the_module()
    {
        // Opening as the gunner gives the starter a module to return to; switching on again brings
        // back that crosshair alone.
        var m = Start(0f, 0f, 1f);
        m.Starter.OffCrossHairs();
        Assert.False(m.GunnerCross.ActiveSelf || m.SniperCross.ActiveSelf || m.AssaultCross.ActiveSelf);
        m.Starter.OnCrossHairs();
        Assert.True(m.GunnerCross.ActiveSelf);
        Assert.False(m.SniperCross.ActiveSelf || m.AssaultCross.ActiveSelf);
    }

    [Fact]
    public void The_shipped_levels_open_the_mission_at_every_level_number()
    {
        // Level 102 ends chapter 2, so the range runs two levels into chapter 3. Each level gets
        // its own world, seeded with its number.
        for (int level = 1; level <= 104; level += 1)
        {
            using var tw = TestWorld.Create(level);
            GameManager.level_no = level;
            var m = MissionScene.Build(tw, LevelTableLoader.ParseShipped());
            tw.Step();
            Assert.NotEqual(MissionModule.None, m.Starter.OpeningModule);
            m.Starter.start_the_game();
            Assert.True(m.SoldiersPlaced > 0, $"level {level} placed no enemy");
        }
    }
}

/// <summary>
/// Covers array_start_pos by itself, without the mission scene: it moves the tagged player when the
/// marker is built and spawns escorts on request.
/// </summary>
public class LevelStartMarkerTests
{
    [Fact]
    public void The_marker_puts_the_player_at_the_start_and_brings_escorts_one_per_frame()
    {
        using var tw = TestWorld.Create(2);
        int escorts = 0;
        var marker = tw.Build(() =>
        {
            // The marker is given no reference to the player, so an object with the Player tag
            // must exist before the marker is added.
            new SceneObject("Player") { Tag = "Player" };
            var start = MissionFixture.Point("start", new Vector3(5, 1, 9));
            return new SceneObject("marker").AddComponent<array_start_pos>(c =>
            {
                c.player_start_pos = start;
                c.is_escape_mission = true;
                c.gentle_man = new Template("escort", _ => escorts++);
                c.gentle_man_pos_escape_mission = MissionFixture.Line("escort", 2, 3f);
                // Three escorts are asked for but only two points are given, so the count and not
                // the number of points decides how many come.
                c.spwan_gentle_man_escape_mission = 3;
            });
        });
        Assert.Equal(new Vector3(5, 1, 9), Scene.FindWithTag("Player")!.Transform.Position);
        tw.Step(3);
        // Frames alone bring nobody; spawning begins with the call to spawn_gentle_man.
        Assert.Equal(0, escorts);
        marker.spawn_gentle_man();
        tw.Step();
        Assert.Equal(1, escorts);
        tw.Step(5);
        // Five more frames could have brought five more escorts, so stopping at 3 shows that the
        // requested count is the limit.
        Assert.Equal(3, escorts);
    }
}
