/*
 * Assembles a small mission by hand for tests that need to reach into its parts. Tables prepares
 * level 1 with known enemy counts, and Build creates the objects inside the given world, wires the
 * wave system and the starter to each other and returns the handles. A test then steps the world
 * so that the starter can make its draws, and calls start_the_game to bring enemies in.
 * SoldiersPlaced counts them through the template callback.
 */
using System.Numerics;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Tarnwick.Platform;
using Tarnwick.Platform.Testing;

namespace Tarnwick.Game.Tests.Mission;

/// <summary>A headless mission scene: the start controller, the wave system, a bare player rig and a few layouts.</summary>
internal sealed class MissionScene
{
    public game_starter Starter = null!;
    public EnemyWaveSystem Waves = null!;
    public MovePlayerAndCamera Mover = null!;
    public InGameGUI Gui = null!;
    /// <summary>
    /// Stays null when Build is called with withAds false.
    /// </summary>
    public AdManager? Ads;
    public SceneObject Player = null!, FpsPlayer = null!, Camera = null!, Weapons = null!;
    public SceneObject StartPanel = null!, CutScene = null!, TrackPad = null!, Zoom = null!, PlayCanvas = null!;
    public SceneObject AssaultCross = null!, SniperCross = null!, GunnerCross = null!;
    public SceneObject[] Environments = [];
    public SceneObject AssaultOnly = null!, TutorialHint = null!;
    /// <summary>
    /// One soldier template serves the assault, sniper and gunner slots, so this is a running total
    /// over the modules and not a count per module.
    /// </summary>
    public int SoldiersPlaced;

    /// <summary>The campaign table: placeholder, then level 1 with the given weights, then four plain levels.</summary>
    public static LevelTables Tables(float a, float s, float g)
    {
        var t = LevelTableLoader.BuiltIn();
        // Only level 1 is changed. Its opening groups differ in size (3 for assault, 2 for the
        // first sniper wave, 4 for the gunner), so the number of soldiers placed shows which
        // module opened. The weights need not add up to 1.
        var l = t.CombinedNewGamePlayLevels[1];
        l.AssaultModuleChance = a; l.SniperModuleChance = s; l.MachineGunModuleChance = g;
        l.Assaulters = new AssaultWaveInfo { NumOfPreSpawnEnemies = 3, NumOfEnemies = 5 };
        l.Snipers = [new SniperWaveInfo { NumOfEnemies = 2 }, new SniperWaveInfo { NumOfEnemies = 3 }];
        l.MachineGunners = new MachineGunWaveInfo { NumOfPreSpawnEnemies = 4, NumOfEnemies = 6 };
        return t;
    }

    /// <summary>
    /// Returns before any frame has run; step the world once before reading what the starter chose.
    /// </summary>
    public static MissionScene Build(TestWorld tw, LevelTables tables, bool withAds = true)
    {
        var m = new MissionScene();
        tw.Build(() =>
        {
            var soldier = new Template("Soldier", _ => m.SoldiersPlaced++);
            if (withAds)
            {
                var host = new SceneObject("Advertising") { Tag = "ads_obj" };
                m.Ads = host.AddComponent<AdManager>();
            }
            var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cameraObject.AddComponent<Camera>();

            m.Player = new SceneObject("Player");
            m.FpsPlayer = new SceneObject("FPS Player", m.Player);
            m.Camera = new SceneObject("Camera", m.FpsPlayer);
            m.Weapons = new SceneObject("Weapons", m.Camera);
            m.Mover = m.Player.AddComponent<MovePlayerAndCamera>(c => { c.CameraObject = m.Camera; c.WeaponsObject = m.Weapons; });

            var hud = new SceneObject("HUD");
            m.PlayCanvas = new SceneObject("Play canvas", hud);
            m.Gui = hud.AddComponent<InGameGUI>(c => c.GamePlayCanvas = m.PlayCanvas);
            m.StartPanel = new SceneObject("Start panel", hud);
            // Off from the beginning, so a test that later finds the panel on knows that the
            // mission start switched it on.
            m.StartPanel.SetActive(false);
            m.StartPanel.AddComponent<BannerHandlerScript>();
            m.CutScene = new SceneObject("Cut scene");
            m.TrackPad = new SceneObject("Track pad", hud);
            m.Zoom = new SceneObject("Zoom", hud);
            m.AssaultCross = new SceneObject("Assault cross", hud);
            m.SniperCross = new SceneObject("Sniper cross", hud);
            m.GunnerCross = new SceneObject("Gunner cross", hud);
            m.AssaultOnly = new SceneObject("Joystick", hud);
            m.TutorialHint = new SceneObject("Look hint", hud);
            m.TutorialHint.SetActive(false);

            var layouts = MissionFixture.Layouts();
            m.Environments = [new SceneObject("Desert"), new SceneObject("Forest"), new SceneObject("Snow")];
            // With every environment off, the one found on after the start must be the one that
            // was drawn.
            foreach (var e in m.Environments) e.SetActive(false);

            m.Waves = new SceneObject("EnemyWaveSystem").AddComponent<EnemyWaveSystem>(c =>
            {
                c.UseTables(tables);
                c.EnemyToSpawn = soldier; c.SniperEnemy = soldier; c.GunnerEnemy = soldier;
            });
            m.Starter = new SceneObject("game_starter").AddComponent<game_starter>(c =>
            {
                c.Player = m.Player; c.FpsPlayer = m.FpsPlayer; c.MovePLayerAndCameraScript = m.Mover;
                c.WaveSystem = m.Waves; c.ingameguiScript = m.Gui;
                c.Environments = m.Environments;
                // The fixture supplies two point sets, so a third is added to keep this array
                // level with the three environments.
                c.EnvironmentsSPawningpoints = [layouts.EnvironmentsSPawningpoints[0], layouts.EnvironmentsSPawningpoints[1], MissionFixture.Env("Snow")];
                c.SpawningInfoAssault = layouts.SpawningInfoAssault;
                c.SpawningInfoSniper = layouts.SpawningInfoSniper;
                c.SpawningInfoGunner = layouts.SpawningInfoGunner;
                // The null entry puts a gap in the array, which code that walks the crosshairs has
                // to skip.
                c.AllCrossHairs = [m.AssaultCross, m.SniperCross, null, m.GunnerCross];
                c.AssaultCrossHair = m.AssaultCross; c.SniperCrossHair = m.SniperCross; c.GunnerCrossHair = m.GunnerCross;
                c.GunnerLookTrackPad = m.TrackPad; c.ZoomButton = m.Zoom;
                c.start_panel = m.StartPanel; c.CutScceneObj = m.CutScene;
                c.ThingsToOffOnSniperAndGunner = [m.AssaultOnly, null];
                c.ThingsToOnAssaultTutorial = [m.TutorialHint];
            });
            // Starter and wave system refer to each other; the wave system is created first, so
            // its half of the link can be set only now.
            m.Waves.StarterScript = m.Starter;
        });
        return m;
    }
}
