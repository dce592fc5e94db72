using System.Numerics;
using Tarnwick.Game.Content.Valley;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content;

/// <summary>Everything the mission scene's builder made, for tests and tools.</summary>
public sealed class MissionSceneParts
{
    public required ValleyBuild Valley { get; init; }
    public required PlayerRigParts Rig { get; init; }
    public required MissionHudParts Hud { get; init; }
    public required game_starter Starter { get; init; }
    public required EnemyWaveSystem WaveSystem { get; init; }
    public required GameManager GameManager { get; init; }
    public required MovePlayerAndCamera MovePlayerAndCamera { get; init; }
    public required InGameGUI InGameGui { get; init; }
    public required MissionPanelParts Panels { get; init; }
    public required TouchPresence Touch { get; init; }

    /// <summary>The death-replay camera of team deathmatch (inactive until a death).</summary>
    public required SceneObject DeathReplayCamera { get; init; }

    /// <summary>The mounted guns of the Gunner layouts, one per layout.</summary>
    public Combat.MountedGun[] Mounts { get; init; } = [];
}

/// <summary>
/// The mission scene "1", in which every level of both modes is played: the valley with its
/// environments and layouts, the player rig, the mission's controllers and the in-play interface.
/// </summary>
public static class MissionScene
{
    public const string Name = "1";

    /// <summary>The parts of the scene built last (the scene builder runs inside the engine's load).</summary>
    public static MissionSceneParts? Last => GameState.Current.LastMissionScene;

    public static void Register(World world) => world.Scenes.Register(Name, static w => GameState.Of(w).LastMissionScene = Build(w), Prepare);

    /// <summary>Work that can run before the scene is built, off the main thread: the ground grid, the point sets and the walkable grids.</summary>
    public static Task Prepare() => Task.Run(static () =>
    {
        _ = ValleyTerrain.Samples;
        _ = ValleyLayouts.Assault;
        ValleyNav.EnsureBaked();
    });

    public static MissionSceneParts Build(World world)
    {
        var touch = new TouchControls();

        var valley = ValleyBuilder.Build();
        // The loading step baked the grids: each environment takes them (and its search state) as
        // the mission switches it on, not when the first soldier asks for a path.
        foreach (var env in valley.Environments)
            if (env.GetComponent<NavSurface>() is { } surface) surface.Eager = true;

        // Controllers first: the wave system resolves the level before the starter places the player.
        var controllers = new SceneObject("Mission") { Tag = "wavesystem" };
        var wave = controllers.AddComponent<EnemyWaveSystem>();
        new SceneObject(Hostiles.NPCRegistry.ObjectName).AddComponent<Hostiles.NPCRegistry>();
        wave.EnemyToSpawn = Soldiers.SoldierKit.AssaultHunter;
        wave.SniperEnemy = Soldiers.SoldierKit.Sniper;
        wave.GunnerEnemy = Soldiers.SoldierKit.Gunner;
        wave.EnemyToSpawnTdm = Soldiers.SoldierKit.Tdm;
        var manager = controllers.AddComponent<GameManager>();
        wave.GameManagerScript = manager;
        manager.WaveSystem = wave;

        var rig = PlayerRig.Build(world, touch);
        rig.Root.SetActive(false);
        wave.Player = rig.FpsPlayer;

        var hud = MissionHud.Build(touch);
        // The interface controller sits beside the game manager, as the end of the mission expects.
        var gui = controllers.AddComponent<InGameGUI>();
        gui.GamePlayCanvas = hud.GamePlayCanvas;
        DamageHud.Install(rig.Player, rig.MainCamera.Transform);
        rig.Player.GameManagerScript = manager;
        rig.Player.InGameGuiScript = gui;
        wave.InGameGuiScript = gui;
        gui.WaveSystem = wave;
        gui.manager_script = manager;
        var panels = MissionPanels.Build(gui, hud.HudCanvas);
        panels.CampaignKills.AddComponent<KillCounter>().Count = MissionPanels.CampaignCount(panels);

        // Touch play shows the thumb controls; mouse play (a captured cursor) hides them and shows the key hints.
        var presence = hud.GamePlayCanvas.AddComponent<TouchPresence>();
        presence.ThumbControls = hud.ThumbControls;
        presence.MouseHints = panels.KeyHints;
        presence.StartPanel = hud.start_panel;

        var starterObj = new SceneObject("game_starter", controllers);
        var move = starterObj.AddComponent<MovePlayerAndCamera>();
        move.CameraObject = rig.CameraRig;
        move.WeaponsObject = rig.Weapons;
        move.LookController = rig.Look;
        var starter = starterObj.AddComponent<game_starter>();
        starter.Player = rig.Root;
        starter.FpsPlayer = rig.FpsPlayer;
        starter.MovePLayerAndCameraScript = move;
        var hints = panels.KeyHints.AddComponent<Hud.PostKeyHints>();
        hints.Label = panels.KeyHints.GetComponentInChildren<Text>();
        hints.Starter = starter;
        starter.WaveSystem = wave;
        starter.ingameguiScript = gui;
        starter.Environments = valley.Environments;
        starter.EnvironmentsSPawningpoints = valley.EnvironmentsSPawningpoints;
        starter.SpawningInfoAssault = valley.SpawningInfoAssault;
        starter.SpawningInfoSniper = valley.SpawningInfoSniper;
        starter.SpawningInfoGunner = valley.SpawningInfoGunner;
        starter.AllCrossHairs = hud.AllCrossHairs;
        starter.AssaultCrossHair = hud.AssaultCrossHair;
        starter.SniperCrossHair = hud.SniperCrossHair;
        starter.GunnerCrossHair = hud.GunnerCrossHair;
        starter.FireButton = hud.FireButton;
        starter.JoyStick = hud.JoyStick;
        starter.WeaponSwitchButton = hud.WeaponSwitchButton;
        starter.PauseButton = hud.PauseButton;
        starter.ZoomButton = hud.ZoomButton;
        starter.JumpButton = hud.JumpButton;
        starter.CrouchButton = hud.CrouchButton;
        starter.GunnerLookTrackPad = hud.GunnerLookTrackPad;
        starter.start_panel = hud.start_panel;
        // The foot look area belongs to the Assault module only.
        starter.ThingsToOffOnSniperAndGunner = new[] { hud.AssaultLookArea, hud.JoyStick, hud.JumpButton, hud.CrouchButton };
        wave.StarterScript = starter;
        wave.SwitcherPanel = SwitchPanelHandler.Build(hud.HudCanvas, null);
        for (int i = 0; i < valley.WaveGunnerPosts.Length && i < valley.WaveGunnerPostPoints.Length; i++)
            GunnerHandler.Install(valley.WaveGunnerPosts[i], wave, valley.WaveGunnerPostPoints[i]);

        var weaponHud = Weapons.MissionWeapons.Install(rig, hud, starter, gui.Object).Hud;
        // The sniper's nest restocks a rifle that runs dry there.
        controllers.AddComponent<NestAmmoCrate>().Weapons = rig.Weapons.GetComponent<Tarnwick.Game.Combat.PlayerWeapons>();
        // A heavy machine gun on its tripod at every Gunner post; the drawn post's is manned in its module.
        var mountList = new List<Combat.MountedGun>(valley.SpawningInfoGunner.Length);
        foreach (var layout in valley.SpawningInfoGunner)
        {
            if (layout.PlayerSpawningPoint is not { } post) continue;
            var mount = Weapons.MountedGunModel.Build(valley.Root, post);
            mount.Starter = starter;
            mountList.Add(mount);
        }
        var mounts = mountList.ToArray();
        Hud.Weapons.HeatGauge.Build(hud.HudCanvas, mounts);
        Vehicles.VehicleTemplates.Install(wave, rig.MainCamera);
        // The lock-on and flame buttons are thumb controls too.
        weaponHud.LockOnButton.Transform.SetParent(hud.ThumbControls.Transform, false);
        weaponHud.FlameToggle.Transform.SetParent(hud.ThumbControls.Transform, false);
        // The loadout panel stays up through a respawn, while the controls canvas waits to come back.
        var loadoutCanvas = GameTheme.Kit.Canvas("LoadOutCanvas", 20);
        weaponHud.LoadOutPanel.Transform.SetParent(loadoutCanvas.Transform, false);
        // While the loadout panel is up the player takes no damage.
        rig.Player.LoadOutHandlerScript = weaponHud.LoadOut;
        gui.AutoSHootScript = rig.Player.Object.GetComponent<Tarnwick.Game.Combat.MakeCrossHairRed>();
        gui.StarterScript = starter;
        gui.Weapons = rig.Weapons;
        AirStrikeKit.InstallMission(wave, gui, rig, hud);
        gui.Cross_hair = hud.AllCrossHairs[0].Transform.Parent?.Object;

        // Team deathmatch: the kill race, the team's board, and the death replay from behind the body.
        wave.IsCombinedGamePlay = GameManager.ModeNum != 1;
        starter.OnTdmMode = new[] { panels.TeamBoard };
        starter.OffOnTdmMode = new[] { panels.CampaignKills };
        starter.PlayerCanvas = hud.GamePlayCanvas;
        starter.PlayersTdm = Soldiers.SoldierKit.Companion;
        var replay = new SceneObject("Death Replay Camera");
        var replayCam = replay.AddComponent<Camera>();
        replayCam.FieldOfView = 60f;
        replayCam.FarClip = 1200f;
        replay.SetActive(false);
        var replayStart = new SceneObject("StartingPointforDeathCam", rig.FpsPlayer);
        replayStart.Transform.LocalPosition = new Vector3(0f, 2.6f, -3.5f);
        manager.MyPlayer = rig.Player;
        manager.PlayerCanvas = hud.GamePlayCanvas;
        rig.Player.MyDeathReplyCam = replay;
        manager.StartingPointforDeathCam = replayStart.Transform;
        manager.PlayerCameraControl = rig.CameraControl;
        manager.StarterScript = starter;
        rig.Look.StarterScript = starter;
        rig.Player.StarterScript = starter;
        rig.Walker.StarterScript = starter;
        TutorialGuide.Install(controllers, starter, rig, presence, hud);

        // The start panel's tap begins play; the title names the level.
        hud.StartButton.OnClick.AddListener(() => starterObj.SendMessage("start_the_game"));
        hud.StartTitle.Content = GameManager.ModeNum == 1 ? "TEAM DEATHMATCH" : "LEVEL " + GameManager.level_no;
        hud.StartSubtitle.Content = GameManager.ModeNum == 1 ? "FIRST TEAM TO " + GameManager.EnemiesTdm + " KILLS WINS" : "CHAPTER " + GameManager.ChapterNum;
        var info = hud.start_panel.AddComponent<StartPanelInfo>();
        info.Subtitle = hud.StartSubtitle;
        info.WaveSystem = wave;
        hud.Pause.OnClick.AddListener(gui.paused_btn_pressed);

        // The loading panel, on a canvas of its own: the mission's exits send it "start_loading".
        Menus.LoadingPanel.Build();

        // The radio commentary and the interface clicks of the main camera.
        var commentary = Hostiles.BattleSounds.AddCommentary(controllers);
        // A death on either side of the kill race is called on the radio.
        wave.VocalAudio = commentary.Object.GetComponent<AudioSource>();
        wave.DeadSound = Hostiles.VoiceLines.Shipped["player_killed_1"];
        Hostiles.BattleSounds.AddInterfaceSounds(rig.MainCamera);
        // The mission's music, and the text tables every label of the game reads.
        Menus.Settings.SettingsScene.AddMissionMusic(controllers);
        foreach (var canvas in new[] { hud.GamePlayCanvas, hud.HudCanvas, hud.StartCanvas }) Menus.Language.Language_Changer_Manager.LocaliseTree(canvas);

        return new MissionSceneParts
        {
            Valley = valley, Rig = rig, Hud = hud, Starter = starter, WaveSystem = wave, GameManager = manager,
            MovePlayerAndCamera = move, InGameGui = gui, Panels = panels, Touch = presence, DeathReplayCamera = replay,
            Mounts = mounts,
        };
    }
}
