#pragma warning disable CS8981 // the component names are part of the game's interface
using System.Numerics;
using Tarnwick.Game.Hud;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>
/// Prepares a mission: draws the environment and one layout per module, places and arms the player for
/// the opening module, waits on the tap-to-start panel, then spawns the opening enemies and hands over
/// control. It also re-places the player whenever the level moves on to another module, keeps the
/// crosshair that matches the module and offers the first mission's tutorial hooks.
/// </summary>
/// <remarks>
/// The mission scene's builder fills the configuration fields (all public) inside its build scope, so
/// they are set before the creation step runs.
/// </remarks>
public partial class game_starter : Behaviour
{
    /// <summary>Local position of the first-person object under the rig at every placement.</summary>
    public static readonly Vector3 FpsPlayerLocalPosition = new(0f, 1.355f, 0f);

    // ---- configuration: player rig ----

    /// <summary>Root object of the player rig.</summary>
    public SceneObject? Player;

    /// <summary>The first-person player object under <see cref="Player"/>.</summary>
    public SceneObject? FpsPlayer;

    public MovePlayerAndCamera? MovePLayerAndCameraScript;

    // ---- configuration: collaborators ----
    public EnemyWaveSystem? WaveSystem;
    public InGameGUI? ingameguiScript;

    /// <summary>The advertising host (tagged "ads_obj"), found at creation.</summary>
    public SceneObject? ads_obj;

    // ---- configuration: environments and layouts ----
    public SceneObject?[] Environments = [];
    public Env[] EnvironmentsSPawningpoints = [];
    public AssaultSpawningInfo[] SpawningInfoAssault = [];
    public GunnerSpawningInfo[] SpawningInfoGunner = [];
    public SniperSpawningInfo[] SpawningInfoSniper = [];

    // ---- configuration: crosshairs ----
    public SceneObject?[] AllCrossHairs = [];
    public SceneObject? AssaultCrossHair;
    public SceneObject? SniperCrossHair;
    public SceneObject? GunnerCrossHair;

    // ---- configuration: touch controls ----
    public SceneObject? FireButton;
    public SceneObject? JoyStick;
    public SceneObject? WeaponSwitchButton;
    public SceneObject? PauseButton;
    public SceneObject? ZoomButton;
    public SceneObject? JumpButton;
    public SceneObject? CrouchButton;

    /// <summary>The drag area that aims the sniper rifle and the machine gun.</summary>
    public SceneObject? GunnerLookTrackPad;

    /// <summary>Enemy markers.</summary>
    public SceneObject? HudNavigationCanvas;

    /// <summary>Team deathmatch weapon loadout.</summary>
    public SceneObject? LoadOutPanel;

    // ---- configuration: start screen ----

    /// <summary>The tap-to-start panel.</summary>
    public SceneObject? start_panel;

    /// <summary>The intro cut-scene object.</summary>
    public SceneObject? CutScceneObj;

    /// <summary>Objects switched on when play begins.</summary>
    public SceneObject?[] ThingsToOffOnCutScene = [];

    // ---- configuration: mode switching ----

    /// <summary>Objects shown only in the Assault module.</summary>
    public SceneObject?[] ThingsToOffOnSniperAndGunner = [];

    /// <summary>Objects shown only in team deathmatch.</summary>
    public SceneObject?[] OnTdmMode = [];

    /// <summary>Objects hidden only in team deathmatch.</summary>
    public SceneObject?[] OffOnTdmMode = [];

    /// <summary>Companion template of team deathmatch.</summary>
    public Template? PlayersTdm;

    // ---- configuration: tutorial objects ----
    public SceneObject? TutorialMian;
    public SceneObject? ZoomTut;
    public SceneObject?[] sniperShoot = [];
    public SceneObject?[] ThingsToOffOnAssaultTutorial = [];
    public SceneObject?[] ThingsToOnAssaultTutorial = [];
    public SceneObject?[] ThingsToOffOnStartOfGunnerTut = [];
    public SceneObject?[] ThingsToOnOnStartOfGunnerTut = [];
    public SceneObject?[] ThingsToOffOnStartOfSniperTut = [];
    public SceneObject?[] ThingsToOnOnStartOfSniperTut = [];
    public SceneObject?[] thingsToOnAfterSniperScopeTut = [];
    public SceneObject?[] thingsToOffAfterSniperScopeTut = [];
    public SceneObject?[] ThingsToOnAfterReachingEnemySniperTut = [];
    public SceneObject?[] ThingsToOffAfterReachingEnemyInSniperTut = [];

    // ---- state: copies of the drawn environment ----
    public Transform[] SpawningPoints = [];
    public SceneObject?[] Gunners = [];
    public Transform[] SniperSpawningPoints = [];
    public Transform[] SpawningPointsPlayersTdm = [];
    public Transform[] SpawningPointsEnemyTdm = [];
    public Transform[] SpawningPointsSniperEnemyTdm = [];
    public Transform[] ExploisionBarrelSpawningPoints = [];
    public bool SnipersAllowed;

    /// <summary>Index of the environment drawn for this mission (−1 before the draw).</summary>
    public int SelectedEnvironment = -1;

    // ---- state: drawn layouts and placement ----
    public Transform[] SelectedAssaultersSpawningPoints = [];
    public SniperSpawningInfo? SelectedSniperSpawningInfo;
    public GunnerSpawningInfo? SelectedGunnerSpawningInfo;

    /// <summary>Where the player was put for the Assault module; the centre of its spawn filter.</summary>
    public Transform? AssaulterPlayerSpawnedPoint;

    /// <summary>Index of the point last used for the player in the wave flow or a respawn.</summary>
    public int PlayerSpawnedPoint;

    public bool IsAssault;
    public bool IsGunner;

    /// <summary>True while the player is in the Sniper module.</summary>
    public static bool IsSniperOn { get => GameState.Current.IsSniperOn; set => GameState.Current.IsSniperOn = value; }

    /// <summary>False from mission enable until the player taps to start, then true.</summary>
    public static bool _heli_work_started { get => GameState.Current._heli_work_started; set => GameState.Current._heli_work_started = value; }

    /// <summary>The tap-to-start step has run.</summary>
    public bool once_called;

    /// <summary>Sniper tutorial: waiting for the crosshair to reach an enemy.</summary>
    public bool CanCheckEnemyReaching;

    /// <summary>The main camera and its six view-frustum planes, taken at start.</summary>
    public Camera? cam;
    public readonly Plane[] planes = new Plane[6];

    // ------------------------------------------------------------------ crosshairs

    /// <summary>Hides every existing crosshair.</summary>
    public void OffCrossHairs() => SetAll(AllCrossHairs, false);

    /// <summary>Shows the crosshair of the module the player is in.</summary>
    public void OnCrossHairs()
    {
        if (IsGunner) GunnerCrossHair?.SetActive(true);
        if (IsAssault) AssaultCrossHair?.SetActive(true);
        if (IsSniperOn) SniperCrossHair?.SetActive(true);
    }

    // ------------------------------------------------------------------ enemy group hooks

    /// <summary>Lets the latest enemy group attack and hunt.</summary>
    public void AllowEnemies() => WaveSystem?.MakeEneiesAllowAttack();

    /// <summary>The look controller's first tutorial drag releases the latest group.</summary>
    public void MakeEnemiesTtackAfrrAssaultTut() => WaveSystem?.MakeEneiesAllowAttack();

    /// <summary>Freezes the latest enemy group.</summary>
    public void StopAllEnemies() => WaveSystem?.StopAllEnemies();

    /// <summary>Withdraws only the latest group's permission to attack.</summary>
    public void StopAllowAtckAllEnemies1() => WaveSystem?.StopAllEnemiesAllowAtack();

    // ------------------------------------------------------------------ tutorial hooks

    /// <summary>First scope zoom of the sniper tutorial.</summary>
    public void OnSniperScopeThings()
    {
        CanCheckEnemyReaching = true;
        SetAll(thingsToOnAfterSniperScopeTut, true);
        SetAll(thingsToOffAfterSniperScopeTut, false);
    }

    /// <summary>The crosshair has reached an enemy in the sniper tutorial.</summary>
    public void OnSniperEnemyReachingThings()
    {
        SetAll(ThingsToOnAfterReachingEnemySniperTut, true);
        SetAll(ThingsToOffAfterReachingEnemyInSniperTut, false);
    }

    /// <summary>The weapon-switch control restores every control and hides the tutorial frame.</summary>
    public void WeaponSitched()
    {
        JoyStick?.SetActive(true);
        WeaponSwitchButton?.SetActive(true);
        PauseButton?.SetActive(true);
        ZoomButton?.SetActive(true);
        JumpButton?.SetActive(true);
        CrouchButton?.SetActive(true);
        TutorialMian?.SetActive(false);
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Switches every existing object of an array; missing entries are skipped.</summary>
    protected static void SetAll(SceneObject?[]? objects, bool active)
    {
        if (objects is null) return;
        for (int i = 0; i < objects.Length; i++)
            if (objects[i] is { IsAlive: true } o) o.SetActive(active);
    }

    /// <summary>Moves the rig root to a point's position and rotation.</summary>
    protected void PutPlayerAt(Transform point)
    {
        if (Player is null) return;
        Player.Transform.Position = point.Position;
        Player.Transform.Rotation = point.Rotation;
    }

    protected void ResetFpsPlayer()
    {
        if (FpsPlayer is not null) FpsPlayer.Transform.LocalPosition = FpsPlayerLocalPosition;
    }
}
