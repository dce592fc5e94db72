using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>
/// The player's health and state component on the first-person object: hit points, lives, the zoom
/// flag and the hit-marker time, and the references the weapons and the HUD read. Damage, healing
/// and death are in FPSPlayer.Health.cs, slow motion in FPSPlayer.BulletTime.cs.
/// </summary>
public partial class FPSPlayer : Behaviour
{
    /// <summary>The player component of the current mission.</summary>
    public static FPSPlayer? instance { get => GameState.Current.FPSPlayer; set => GameState.Current.FPSPlayer = value; }

    public float hitPoints = 400f;
    public float maximumHitPoints = 400f;

    /// <summary>Lives of the mission (counted down by the mission's end).</summary>
    public int MyLifes = 1;

    /// <summary>The weapon is raised to the sights; toggled by the zoom input.</summary>
    public bool zoomed;

    /// <summary>Time of the player's last hit on a target (hit marker), and whether its marker was shown.</summary>
    public float hitTime = -10f;
    public bool hitMarkerState;

    /// <summary>Shows the ammunition counter.</summary>
    public bool showAmmo = true;
    public bool canBackstab;

    /// <summary>The ammunition texts, the HUD canvas and the damage indicator's object.</summary>
    public SceneObject? ammoUiObj, ammoUiObjShadow, hudCanvasObj, damageIndicatorObj;

    public FPSRigidBodyWalker? FPSWalkerComponent;
    public CameraControl? CameraControlComponent;
    public game_starter? StarterScript;
    public InputControl? InputComponent;

    protected override void Awake()
    {
        instance = this;
        FPSWalkerComponent ??= GetComponent<FPSRigidBodyWalker>();
        InputComponent ??= GetComponent<InputControl>();
        // Every mission starts with one life.
        SaveStore.SetInt(Menus.SaveKeys.PlayerLives, 1);
        MyLifes = SaveStore.GetInt(Menus.SaveKeys.PlayerLives, 2);
        if (Time.FixedDeltaTime > 0f) initialFixedTime = Time.FixedDeltaTime;
    }

    protected override void Start() => StartHealth();

    protected override void OnDisable() => EndBulletTimeOnDisable();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        StepBulletTime();
        if (Time.TimeScale <= 0f || hitPoints < 1f) return;
        RegenerateHealth();
        if (InputComponent is { zoomPress: true } && ZoomAllowed()) zoomed = !zoomed;
        if (FPSWalkerComponent is { sprintActive: true, moving: true } && zoomed && !(StarterScript?.IsGunner ?? false)) zoomed = false;
    }

    /// <summary>The Gunner module has no zoom (its button is hidden); elsewhere the zoom toggles.</summary>
    private bool ZoomAllowed() => StarterScript is not { IsGunner: true };

    /// <summary>Records a hit of the player's weapon for the hit marker.</summary>
    public void UpdateHitTime()
    {
        hitTime = (float)Time.GameTime;
        hitMarkerState = false;
    }
}
