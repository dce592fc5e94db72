using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;

namespace Tarnwick.Game.Combat;

/// <summary>
/// Casts through the screen centre every frame: the crosshair turns red over an enemy soldier, a patrol vehicle or
/// a helicopter, and with automatic fire on the drawn weapon fires at them (its own fire clock, magazine
/// and readiness pace the shots). In the Sniper module soldiers and helicopters never turn it red.
/// </summary>
public sealed class MakeCrossHairRed : Behaviour
{
    public game_starter? SatrterScript;
    public Image[] CrossHairs = [];
    public float range = 50000f;
    public Image? CrossHairImage;
    public float screen_width_mid;
    public float screen_height_mid;
    public bool IsAutoShootAllowed;
    public Color color = Color.White;
    public bool IsDone;
    public FPSPlayer? FPSPlayerComponent;

    /// <summary>The crosshair's red, as the HUD art has it.</summary>
    public static readonly Color Red = new(0.95f, 0.12f, 0.1f, 1f);
    /// <summary>Layer 2 is never hit by the crosshair ray.</summary>
    public const int CastMask = Layers.CrosshairMask;

    /// <summary>What the last cast found (tests, the lock-on).</summary>
    public bool enemyUnderCrosshair;

    protected override void Start()
    {
        screen_width_mid = Screen.Width / 2;
        screen_height_mid = Screen.Height / 2;
        FPSPlayerComponent ??= GetComponent<FPSPlayer>();
        SatrterScript ??= Scene.FindObjectOfType<game_starter>();
    }

    protected override void Update()
    {
        if (CrossHairImage is { Enabled: true } main) main.Enabled = false;
        var cam = Camera.Main;
        bool sniper = game_starter.IsSniperOn;
        bool coloured = false;
        bool partsWhite = true;
        enemyUnderCrosshair = false;
        if (cam is not null)
        {
            var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2, Screen.Height / 2));
            if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, range, CastMask) && hit.Transform is { } t)
            {
                var obj = t.Object;
                var root = t.Root.Object;
                if (root.CompareTag("Flesh") || obj.CompareTag("Flesh"))
                {
                    var cd = root.GetComponent<CharacterDamage>() ?? obj.GetComponentInParent<CharacterDamage>();
                    if (cd is { IsCompanion: false, hitPoints: > 0f })
                    {
                        if (!sniper)
                        {
                            SetParts(Red);
                            partsWhite = false;
                            coloured = true;
                            enemyUnderCrosshair = true;
                            SoldierRuleFire();
                        }
                        else
                        {
                            if (!IsDone && SatrterScript is { CanCheckEnemyReaching: true } starter)
                            {
                                starter.CanCheckEnemyReaching = false;
                                IsDone = true;
                            }
                            partsWhite = false; // the parts keep their colour
                        }
                    }
                }
                else if (obj.GetComponentInParent<VehicleController>() is not null)
                {
                    coloured = true;
                    partsWhite = false;
                    enemyUnderCrosshair = true;
                    if (IsAutoShootAllowed && Drawn() is { IsGernade: false } w) w.Fire();
                }
                else if (obj.GetComponentInParent<heli_controller>() is not null)
                {
                    partsWhite = false;
                    if (!sniper)
                    {
                        SetParts(Red);
                        coloured = true;
                        enemyUnderCrosshair = true;
                        SoldierRuleFire();
                    }
                }
            }
        }
        if (partsWhite) SetParts(Color.White);
        color = coloured ? Red : Color.White;
        if (CrossHairImage is not null) SetColor(CrossHairImage.Object);
    }

    private WeaponBehavior? Drawn() => FPSPlayerComponent?.WeaponBehaviorComponent;

    private void SoldierRuleFire()
    {
        if (IsAutoShootAllowed && disable_auto_shoot.disableAuto_shoot && Drawn() is { IsGernade: false } w) w.Fire();
    }

    private void SetParts(Color c)
    {
        foreach (var img in CrossHairs) if (img is not null) img.Color = c;
    }

    /// <summary>Applies <see cref="color"/> to the image of <paramref name="go"/> and of all its descendants.</summary>
    public void SetColor(SceneObject go)
    {
        if (go.GetComponent<Image>() is { } img) img.Color = color;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetColor(t.GetChild(i).Object);
    }
}

/// <summary>The settings toggle of the enemy lock-on ("AutoAim", 1 on, 0 off).</summary>
public sealed class AutoAimHandler : Behaviour
{
    public SceneObject? ON;
    public SceneObject? OFF;
    public static bool AutoAImAllowed { get => GameState.Current.AutoAImAllowed; set => GameState.Current.AutoAImAllowed = value; }

    protected override void OnEnable()
    {
        if (!SaveStore.HasKey("AutoAim")) SaveStore.SetInt("AutoAim", 1);
        Refresh();
    }

    public void AutoAimClicked()
    {
        Camera.Main?.Object.SendMessage("Click");
        SaveStore.SetInt("AutoAim", SaveStore.GetInt("AutoAim", 1) == 1 ? 0 : 1);
        Refresh();
    }

    private void Refresh()
    {
        bool on = SaveStore.GetInt("AutoAim", 1) == 1;
        AutoAImAllowed = on;
        ON?.SetActive(on);
        OFF?.SetActive(!on);
    }
}

/// <summary>While one of these is enabled (a tutorial panel, say), automatic fire at soldiers and helicopters is off.</summary>
public sealed class disable_auto_shoot : Behaviour
{
    public static bool disableAuto_shoot { get => GameState.Current.disableAuto_shoot; set => GameState.Current.disableAuto_shoot = value; }
    protected override void OnEnable() => disableAuto_shoot = false;
    protected override void OnDisable() => disableAuto_shoot = true;
    protected override void OnDestroy() => disableAuto_shoot = true;
}
