using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

// The end of a mission: a win goes to the result screen; a death ends a campaign mission, and in team
// deathmatch plays the death replay and then the respawn until the player's side has lost the match.
public partial class GameManager
{
    /// <summary>The player's health and life component.</summary>
    public FPSPlayer? MyPlayer;

    /// <summary>The player's control canvas, hidden during the death replay.</summary>
    public SceneObject? PlayerCanvas;

    /// <summary>Soldiers attacking at the moment of the death.</summary>
    public readonly List<SceneObject> AttackingEnemies = new();

    /// <summary>The soldier the replay camera follows.</summary>
    public SceneObject? SelectedEnemy;

    /// <summary>The death-replay camera object.</summary>
    public SceneObject? Cam;

    /// <summary>Where the replay camera flies to.</summary>
    public Transform? target;

    /// <summary>Where the replay starts: a point behind and above the player's body.</summary>
    public Transform? StartingPointforDeathCam;

    /// <summary>The player's camera controller, switched to third person for the replay.</summary>
    public CameraControl? PlayerCameraControl;

    public game_starter? StarterScript;

    public Vector3 InitalPos, DestPos, startingPos;

    /// <summary>The replay is running.</summary>
    public bool AllowMoveDeathCam;

    /// <summary>How high over the followed soldier's feet the replay camera looks.</summary>
    public const float LookHeight = 2f;

    private InGameGUI? _gui;
    private InGameGUI? Gui => _gui ??= GetComponent<InGameGUI>();

    /// <summary>The mission is over (won or lost): nothing may respawn or replay any more.</summary>
    public bool IsGameOver => Gui is { is_game_ended: true };

    // ------------------------------------------------------------------ win and death

    /// <summary>The level is won.</summary>
    public void CallGameWon() => Gui?.game_is_ended(true);

    /// <summary>The player's health is exhausted.</summary>
    public void CallGameFail()
    {
        var player = MyPlayer ?? FPSPlayer.instance;
        if (player is not null) player.MyLifes -= 1;
        if (IsGameOver)
        {
            // A death after the end changes nothing but the saved first-play key.
            Gui?.game_is_ended(false);
            return;
        }
        if (ModeNum == 0)
        {
            if (player is null || player.MyLifes <= 0)
            {
                WaveSystem?.StopAllEnemies();
                Gui?.game_is_ended(false);
                WaveSystem?.MakeEnemiesDisableAfterGameFail();
            }
            return;
        }

        AttackingEnemies.Clear();
        PlayerCanvas?.SetActive(false);
        time_Fac = 1f / frames;
        if (WaveSystem is not null) AttackingEnemies.AddRange(WaveSystem.GiveAttackingEnemies());
        SelectedEnemy = AttackingEnemies.Count > 0 ? AttackingEnemies[World.Random.Range(0, AttackingEnemies.Count)] : AnySoldier();
        target = SelectedEnemy is null ? null : DeathCamTarget(SelectedEnemy);
        // The replay camera is the player's own; a scene without one keeps whatever was configured here.
        if (player?.MyDeathReplyCam is { } replay) Cam = replay;
        MoveDeathReplayCam();
    }

    /// <summary>With nobody attacking, the replay follows the first soldier of the group still there.</summary>
    private SceneObject? AnySoldier()
    {
        var group = WaveSystem?.EnemySpawned;
        if (group is null) return null;
        for (int i = 0; i < group.Count; i++)
            if (group[i] is { IsAlive: true } s) return s;
        return null;
    }

    /// <summary>The point its behaviour names for the death camera (the head) if it has one, else the soldier.</summary>
    private static Transform DeathCamTarget(SceneObject soldier) =>
        soldier.GetComponent<AI>()?.PlayerDeathCamTargetPoint is { IsAlive: true } point ? point.Transform : soldier.Transform;

    // ------------------------------------------------------------------ death replay

    /// <summary>Starts the replay: the camera flies from behind the player's body towards the chosen soldier.</summary>
    public void MoveDeathReplayCam()
    {
        if (Cam is null)
        {
            // No replay camera in this scene: the respawn follows at once.
            StartRespawn();
            return;
        }
        startingPos = Cam.Transform.Position;
        if (PlayerCameraControl is not null) PlayerCameraControl.thirdPersonActive = true;
        // Only the replay camera draws while it flies; the player's view comes back with the respawn.
        _playerView = PlayerCameraControl?.Object.GetComponent<Camera>();
        if (_playerView is not null) _playerView.Enabled = false;
        Cam.SetActive(true);
        if (StartingPointforDeathCam is not null) Cam.Transform.Position = StartingPointforDeathCam.Position;
        // The camera is not parented to the soldier: it follows the soldier's point each frame, so a soldier
        // destroyed mid-replay leaves the camera where it was.
        InitalPos = Cam.Transform.Position;
        DestPos = target is { Object.IsAlive: true } t ? t.Position : InitalPos + new Vector3(0f, 6f, 0f) - (StartingPointforDeathCam?.Forward ?? Vector3.UnitZ) * 4f;
        AllowMoveDeathCam = true;
    }

    protected override void Update()
    {
        if (!AllowMoveDeathCam || Cam is null) return;
        if (target is { Object.IsAlive: true } t) DestPos = t.Position;
        if (time_Fac <= 1f)
        {
            Cam.Transform.Position = Vector3.Lerp(InitalPos, DestPos, Math.Clamp(time_Fac, 0f, 1f));
            time_Fac += 1f / frames;
        }
        else
        {
            AllowMoveDeathCam = false;
            if (PlayerCameraControl is not null) PlayerCameraControl.thirdPersonActive = false;
            StartRespawn();
        }
        // With no soldier to follow, the camera rises over the fallen body and looks down on it.
        var look = SelectedEnemy is { IsAlive: true } s ? s.Transform.Position + new Vector3(0f, LookHeight, 0f)
            : SelectedEnemy is null && (MyPlayer ?? FPSPlayer.instance) is { } body ? body.Transform.Position
            : DestPos + new Vector3(0f, LookHeight, 0f);
        var to = look - Cam.Transform.Position;
        if (to.LengthSquared() > 1e-6f) Cam.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(to));
    }

    private Camera? _playerView;

    private void StartRespawn()
    {
        Cam?.SetActive(false);
        if (_playerView is not null) _playerView.Enabled = true;
        _playerView = null;
        if (StarterScript is { } starter) starter.StartRoutine(starter.RespawPlayer(), nameof(game_starter.RespawPlayer));
    }

    // The message path itself (call_game_end and its callers) is in GameManager.MessagePath.cs.
}
