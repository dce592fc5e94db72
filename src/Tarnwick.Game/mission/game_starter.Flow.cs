#pragma warning disable CS8981 // the component names are part of the game's interface
using Tarnwick.Game.Menus;
using Tarnwick.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

// The mission start sequence: creation, enable (draws and opening placement), start (camera, level-start
// advert), the tap that begins play, and the three module placements.
public partial class game_starter
{
    /// <summary>Seconds the first mission holds its opening group before letting it attack.</summary>
    public const float TutorialHoldSeconds = 8f;

    /// <summary>The module this mission opened with (decided at enable).</summary>
    public MissionModule OpeningModule { get; private set; }

    private bool _configurationChecked;

    // ------------------------------------------------------------------ 1. creation

    protected override void Awake()
    {
        if (Scene.FindWithTag("ads_obj") is { } host) ads_obj = host;
        ingameguiScript?.GamePlayCanvas?.SetActive(false);
        if (start_panel is { ActiveInHierarchy: false } panel) panel.SetActive(true);
    }

    // ------------------------------------------------------------------ 2. enable: draws and opening placement

    protected override void OnEnable()
    {
        SaveStore.SetInt(SaveKeys.TutFirstLevel, 1);
        SaveStore.SetInt(SaveKeys.TutSecondLevel, 1);

        DrawEnvironment();
        DrawLayouts();

        // The level must be resolved before the first module is read from it.
        WaveSystem?.EnsureLevelResolved();
        CheckConfigurationOnce();

        var level = WaveSystem?.CurrentLevel;
        OpeningModule = level is null ? MissionModule.None : ModuleChoice.Opening(level);
        // Team deathmatch is fought on foot: the player is armed as for the Assault module and moved to the
        // team's first point when play begins.
        if (GameManager.ModeNum == 1) OpeningModule = MissionModule.Assault;
        switch (OpeningModule)
        {
            case MissionModule.Assault:
                GunnerLookTrackPad?.SetActive(false);
                ZoomButton?.SetActive(true);
                SpawnPlayerForAssault(true);
                break;
            case MissionModule.Sniper:
                GunnerLookTrackPad?.SetActive(true);
                ZoomButton?.SetActive(true);
                SpawnPlayerForSniper(true);
                break;
            case MissionModule.Gunner:
                GunnerLookTrackPad?.SetActive(true);
                ZoomButton?.SetActive(false);
                SpawnPlayerForGunner(true);
                break;
            default:
                Log.Error($"game_starter: level {WaveSystem?.CurrentLevelSelected} shares its greatest module weight; no module opens");
                break;
        }

        GrantOwnedWeapons();
        _heli_work_started = false;
    }

    private void DrawEnvironment()
    {
        if (Environments.Length == 0) return;
        int a = World.Random.Range(0, Environments.Length);
        SelectedEnvironment = a;
        Environments[a]?.SetActive(true);
        if (a >= EnvironmentsSPawningpoints.Length || EnvironmentsSPawningpoints[a] is not { } env)
        {
            Log.Error($"game_starter: environment {a} has no spawn points");
            return;
        }
        SpawningPoints = env.SpawiningPoints;
        Gunners = env.Gunners;
        SniperSpawningPoints = env.SniperSpawningPoints;
        SpawningPointsPlayersTdm = env.SpawiningPointsPlayerTdm;
        SpawningPointsEnemyTdm = env.SpawningPointsEnemyTdm;
        SpawningPointsSniperEnemyTdm = env.SpawningPointsSniperEnemyTdm;
        ExploisionBarrelSpawningPoints = env.ExploisionBarrelSpawningPoints;
        SnipersAllowed = env.ifScniperAllowed;
    }

    private void DrawLayouts()
    {
        if (SpawningInfoAssault.Length > 0)
            SelectedAssaultersSpawningPoints = SpawningInfoAssault[World.Random.Range(0, SpawningInfoAssault.Length)].EnemiesSpawningPoints;
        if (SpawningInfoSniper.Length > 0)
        {
            int f = World.Random.Range(0, SpawningInfoSniper.Length);
            if (MovePLayerAndCameraScript is { } mover) mover.SelectedSniper = f;
            SelectedSniperSpawningInfo = SpawningInfoSniper[f];
        }
        if (SpawningInfoGunner.Length > 0)
        {
            int g = World.Random.Range(0, SpawningInfoGunner.Length);
            if (MovePLayerAndCameraScript is { } mover) mover.SelectedGunner = g;
            SelectedGunnerSpawningInfo = SpawningInfoGunner[g];
        }
    }

    /// <summary>Reports, once per scene, every way the configured layouts and level tables could leave a mission stuck.</summary>
    private void CheckConfigurationOnce()
    {
        if (_configurationChecked || WaveSystem is null) return;
        _configurationChecked = true;
        var tables = new LevelTables
        {
            CombinedNewGamePlayLevels = WaveSystem.CombinedNewGamePlayLevels,
            MyLevels = WaveSystem.MyLevels,
            MinDistEnemiesFromPlayer = WaveSystem.MinDistEnemiesFromPlayer,
            MaxDistEnemiesFromPlayer = WaveSystem.MaxDistEnemiesFromPlayer,
            TimerDelay = WaveSystem.TimerDelay,
            Source = "level tables",
        };
        var layouts = Layouts();
        var problems = MissionConfigValidator.Validate(tables, layouts);
        for (int i = 0; i < problems.Count && i < 20; i++) Log.Error("mission configuration: " + problems[i]);
        if (problems.Count > 20) Log.Error($"mission configuration: … and {problems.Count - 20} more problems");

        // Levels whose soldiers could never be placed are not played: the built-in ones take their place.
        var levelProblems = new List<string>();
        MissionConfigValidator.ValidateSpawnReach(tables, layouts, levelProblems);
        if (levelProblems.Count == 0) return;
        foreach (var fallback in new[] { LevelTableLoader.BuiltInCopy(), LevelTableLoader.BuiltIn() })
        {
            levelProblems.Clear();
            MissionConfigValidator.ValidateSpawnReach(fallback, layouts, levelProblems);
            if (levelProblems.Count > 0) continue;
            Log.Error("mission configuration: the level tables cannot be finished in this scene; playing the built-in levels (" + fallback.Source + ")");
            WaveSystem.ReplaceTables(fallback);
            return;
        }
        Log.Error("mission configuration: the built-in levels cannot be finished in this scene either; the level tables stay");
    }

    /// <summary>The configured environments and layouts, as the configuration checks read them.</summary>
    public MissionLayouts Layouts() => new()
    {
        Environments = Environments,
        EnvironmentsSPawningpoints = EnvironmentsSPawningpoints,
        SpawningInfoAssault = SpawningInfoAssault,
        SpawningInfoSniper = SpawningInfoSniper,
        SpawningInfoGunner = SpawningInfoGunner,
        Source = Object.Name,
    };

    // ------------------------------------------------------------------ 3. start

    protected override void Start()
    {
        cam = Camera.Main;
        cam?.GetFrustumPlanes(planes);
        if (GameManager.level_no > 1 && ads_obj is { IsAlive: true } host)
            host.GetComponent<AdManager>()?.ShowInterstitial(INTERSTITIALTYPE.LevelStartInterstitial, false);
        FpsPlayer?.SetActive(false);
    }

    // ------------------------------------------------------------------ 4. tap to start

    /// <summary>Begins play, once; later taps do nothing.</summary>
    public void start_the_game()
    {
        if (once_called) return;
        StartPlay();
        if (start_panel?.GetComponent<BannerHandlerScript>() is { } banner) banner.CanDoCHeck = false;
        once_called = true;
        start_panel?.SetActive(false);
        PlayStartingSound();
        _heli_work_started = true;
    }

    private void StartPlay()
    {
        Time.TimeScale = 1f;
        CutScceneObj?.SetActive(false);

        var ws = WaveSystem;
        if (GameManager.ModeNum == 1) SpawnPlayer();
        else switch (OpeningModule)
        {
            case MissionModule.Assault: ws?.SpawnAssaulterEnemies_CombinedGamePlay(AssaulterPlayerSpawnedPoint, true); break;
            case MissionModule.Sniper: ws?.SpawnSniperEnemies_CombinedGamePlay(); break;
            case MissionModule.Gunner: ws?.SpawnGunnerEnemies_CombinedGamePlay(true); break;
        }

        ingameguiScript?.GamePlayCanvas?.SetActive(true);
        FpsPlayer?.SetActive(true);

        if (SaveStore.HasKey(SaveKeys.CombinedGameplayTut))
        {
            ws?.MakeEneiesAllowAttack();
        }
        else
        {
            SetAll(ThingsToOffOnAssaultTutorial, false);
            SetAll(ThingsToOnAssaultTutorial, true);
            StopAllEnemies();
            Invoke(nameof(AllowEnemies), TutorialHoldSeconds);
        }

        bool tdm = GameManager.ModeNum == 1;
        if (tdm) ws?.StartAllEnemiesHuntPlayer();
        HudNavigationCanvas?.SetActive(!tdm);
        LoadOutPanel?.SetActive(tdm);
        SetAll(OnTdmMode, tdm);
        SetAll(OffOnTdmMode, !tdm);

        SetAll(ThingsToOffOnCutScene, true);
    }

    // ------------------------------------------------------------------ 5–7. module placements

    /// <summary>Places and arms the player for the Assault module; after a module switch also spawns its opening group.</summary>
    public void SpawnPlayerForAssault(bool IsFirst)
    {
        IsSniperOn = false;
        IsGunner = false;
        IsAssault = true;
        SetAll(AllCrossHairs, false);
        AssaultCrossHair?.SetActive(true);
        GunnerLookTrackPad?.SetActive(false);
        ZoomButton?.SetActive(true);

        var points = SelectedAssaultersSpawningPoints;
        if (points.Length > 0)
        {
            var point = points[World.Random.Range(0, points.Length)];
            PutPlayerAt(point);
            // face the layout's fight, turned clear of a house or wall right in front
            if (Player is not null)
                Player.Transform.Rotation = MathX.Euler(0f, StartView.Facing(point.Position, points, MathX.ToEuler(point.Rotation).Y), 0f);
            AssaulterPlayerSpawnedPoint = point;
        }
        else Log.Error("game_starter: the Assault layout has no points; the player stays where he is");

        ResetFpsPlayer();
        Player?.SetActive(true);
        SwitchModuleWeapon(SaveStore.GetInt(SaveKeys.MyWeapon));
        SetAll(ThingsToOffOnSniperAndGunner, true);

        if (!IsFirst) WaveSystem?.SpawnAssaulterEnemies_CombinedGamePlay(AssaulterPlayerSpawnedPoint, true);
    }

    /// <summary>Places the player at the drawn sniper position and turns the view; after a module switch also starts the next sniper wave.</summary>
    public void SpawnPlayerForSniper(bool IsFirst)
    {
        IsSniperOn = true;
        IsGunner = false;
        IsAssault = false;
        SetAll(AllCrossHairs, false);
        SniperCrossHair?.SetActive(true);
        if (ingameguiScript is { AutoShootImage: { } autoShoot } gui) autoShoot.Sprite = gui.OffAutoShootSprite;
        GunnerLookTrackPad?.SetActive(true);
        ZoomButton?.SetActive(true);

        bool tutorial = !SaveStore.HasKey(SaveKeys.CombinedGameplayTut);
        if (tutorial)
        {
            SetAll(ThingsToOffOnStartOfSniperTut, false);
            SetAll(ThingsToOnOnStartOfSniperTut, true);
        }

        if (MovePLayerAndCameraScript is { } mover) mover.SeelctedString = "Sniper";
        MoveToPost(SelectedSniperSpawningInfo?.PlayerSpawningPoint);

        Player?.SetActive(true);
        if (!SaveStore.HasKey(SaveKeys.Second_MyWeapon)) SaveStore.SetInt(SaveKeys.Second_MyWeapon, 4);
        SwitchModuleWeapon(SaveStore.GetInt(SaveKeys.Second_MyWeapon));

        ResetFpsPlayer();
        SetAll(ThingsToOffOnSniperAndGunner, false);

        if (!IsFirst)
        {
            WaveSystem?.PlayAfterSniperSound();
            WaveSystem?.SpawnSniperEnemies_CombinedGamePlay();
        }

        if (tutorial) Invoke(nameof(StopAllowAtckAllEnemies1), 0.1f);
        Invoke(nameof(Go), 0.4f);
    }

    /// <summary>Places the player at the drawn machine-gun post and turns the view; after a module switch also opens the module.</summary>
    public void SpawnPlayerForGunner(bool IsFirst)
    {
        SetAll(AllCrossHairs, false);
        GunnerCrossHair?.SetActive(true);
        if (MovePLayerAndCameraScript is { } mover) mover.SeelctedString = "Gunner";
        GunnerLookTrackPad?.SetActive(true);
        ZoomButton?.SetActive(false);

        bool tutorial = !SaveStore.HasKey(SaveKeys.CombinedGameplayTut);
        if (tutorial)
        {
            SetAll(ThingsToOffOnStartOfGunnerTut, false);
            SetAll(ThingsToOnOnStartOfGunnerTut, true);
            ResetGunnerLookTutorial();
        }

        MoveToPost(SelectedGunnerSpawningInfo?.PlayerSpawningPoint);
        Player?.SetActive(true);

        if (!SaveStore.HasKey(SaveKeys.Gunner_MyWeapon)) SaveStore.SetInt(SaveKeys.Gunner_MyWeapon, 7);
        SwitchModuleWeapon(SaveStore.GetInt(SaveKeys.Gunner_MyWeapon));

        ResetFpsPlayer();
        SetAll(ThingsToOffOnSniperAndGunner, false);
        IsSniperOn = false;
        IsGunner = true;
        IsAssault = false;

        if (!IsFirst)
        {
            WaveSystem?.PlayAfterGunnerSound();
            WaveSystem?.SpawnGunnerEnemies_CombinedGamePlay(true);
            if (tutorial) Invoke(nameof(StopAllEnemies), 0.1f);
        }
    }

    /// <summary>Moves the rig to a fixed post and turns the view (camera yaw 90, pitch 0 unless the layout says otherwise).</summary>
    private void MoveToPost(Transform? post)
    {
        if (post is null)
        {
            Log.Error("game_starter: the drawn layout has no player position; the player stays where he is");
            return;
        }
        if (Player is not null) Player.Transform.Position = post.Position;
        MovePLayerAndCameraScript?.MovePlayerNew(post.Position, post.Rotation, 90f, 0f);
    }

    /// <summary>Delayed call after a sniper placement: the look controller may run its one-time step again.</summary>
    public void Go() => ReleaseLookOnce();

    // ------------------------------------------------------------------ 10. wave flow and team deathmatch placement

    /// <summary>
    /// Places the player for the wave flow (a random point of the environment, then the first foot wave) or,
    /// in team deathmatch, at the team's first point with three companions at the next ones.
    /// </summary>
    public void SpawnPlayer()
    {
        if (GameManager.ModeNum != 0)
        {
            var team = SpawningPointsPlayersTdm;
            if (team.Length > 0 && team[0] is { } own) PutPlayerAt(own);
            PlayerSpawnedPoint = 0;
            if (PlayersTdm is not null)
                for (int i = 1; i <= 3 && i < team.Length; i++)
                    if (team[i] is { } p) Scene.Instantiate(PlayersTdm, p.Position, p.Rotation);
            Player?.SetActive(true);
            WaveSystem?.SpawnEnemyNewTdm();
            return;
        }
        if (SpawningPoints.Length == 0)
        {
            Log.Error("game_starter: the environment has no wave-flow points");
            return;
        }
        int a = World.Random.Range(0, SpawningPoints.Length);
        var point = SpawningPoints[a];
        PutPlayerAt(point);
        PlayerSpawnedPoint = a;
        Player?.SetActive(true);
        WaveSystem?.CheckDistanceAndSpawnEnemyNew(point);
    }

    // ---- calls into the player rig, implemented by the rig's half of this class ----

    /// <summary>Equips the weapon slot a module starts with.</summary>
    partial void SwitchModuleWeapon(int slot);

    /// <summary>Marks the rig's weapons whose gift key ("n" + "weapon") is saved as owned.</summary>
    partial void GrantOwnedWeapons();

    /// <summary>Clears the look controller's gunner tutorial step.</summary>
    partial void ResetGunnerLookTutorial();

    /// <summary>Lets the look controller run its one-time step again.</summary>
    partial void ReleaseLookOnce();

    /// <summary>Plays one of the starting voice lines.</summary>
    partial void PlayStartingSound();
}
