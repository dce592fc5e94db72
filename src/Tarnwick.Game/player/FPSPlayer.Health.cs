using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Hud;
using Tarnwick.Game.Menus;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;
using Tarnwick.Platform;

namespace Tarnwick.Game.Player;

/// <summary>
/// The player's health: every hit that reaches the player goes through <see cref="ApplyDamage(float, Transform?, bool)"/>,
/// which scales it, lets a blocking weapon take part of it away, keeps the loadout panel and the companions
/// from hurting, updates the displays, flashes the screen, plays pain, kicks the view and, at less than one
/// hit point, ends the player's life.
/// </summary>
public partial class FPSPlayer
{
    /// <summary>Health display colours: above 40 the configured colour, above 25 yellow, 25 and below red.</summary>
    public static readonly Color HealthYellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color HealthRed = new(1f, 0f, 0f, 1f);

    /// <summary>Damage changes nothing but the feedback.</summary>
    public bool invulnerable;
    /// <summary>A player already below one hit point keeps a negative value.</summary>
    public bool showHpUnderZero = true;
    public bool regenerateHealth;
    public float maxRegenHealth = 100f;
    public float healthRegenDelay = 7f;
    public float healthRegenRate = 25f;
    public float timeLastDamaged;

    /// <summary>The death camera and the death replay camera.</summary>
    public SceneObject? DieCam, MyDeathReplyCam;

    public Image? HealthBar;
    public Text? TextForHealth;
    public HealthText? HealthText, HealthText2;
    public Text? healthUiText;
    public ProgressBar? HealthProgressBar;

    public Color PainColor = Color.White;
    public Color painFadeColor;
    public SceneObject? painFadeObj;
    public PainFade? painFadeComponent;
    /// <summary>Earliest game time of the next pain sound.</summary>
    public float gotHitTimer = -1f;

    public AudioClip? painLittle, painBig, painDrown, die, dieDrown, enterBulletTimeFx, exitBulletTimeFx;
    /// <summary>Plays the feedback sounds.</summary>
    public AudioSource? otherfx;
    /// <summary>View kick divisor.</summary>
    public float painScreenKickAmt = 0.016f;

    public SceneObject? blockParticles;
    public float blockParticlesPos = 0.5f;
    public ParticleSystem? blockParticleSys;
    public bool blockState;
    public float blockAngle;

    public LodoutHandler? LoadOutHandlerScript;
    public GameManager? GameManagerScript;
    public InGameGUI? InGameGuiScript;
    public bl_DamageCallback? DamageCallback;

    /// <summary>The main camera's far plane before a death set it short, put back on respawn.</summary>
    private float _farClipBeforeDeath = -1f;
    private Camera? _deathCamera;
    [ThreadStatic] private static List<ParticleSystem>? t_blockSystems;
    private readonly bl_DamageInfo _damageInfo = new(0f);
    private readonly bl_IndicatorInfo _indicatorInfo = new(Vector3.Zero);

    /// <summary>Hit points at spawn from the saved armour: a missing, broken or non-positive value gives 400.</summary>
    public static float SavedArmour()
    {
        float armour = SaveStore.GetFloat(SaveKeys.PlayerArmour, 400f);
        return float.IsFinite(armour) && armour >= 1f && armour <= 1e6f ? armour : 400f;
    }

    private void StartHealth()
    {
        if (instance is null) instance = this;
        DieCam?.SetActive(false);
        hitPoints = maximumHitPoints = SavedArmour();
        timeLastDamaged = Time.GameTime;
        gotHitTimer = -1f;
        blockState = false;
        if (HealthBar is not null) HealthBar.FillAmount = 1f;
        DamageCallback ??= GetComponent<bl_DamageCallback>();
        DamageCallback?.ResetHealth(maximumHitPoints);
        if (_farClipBeforeDeath > 0f && _deathCamera is not null && _deathCamera.IsAlive) _deathCamera.FarClip = _farClipBeforeDeath;
        _farClipBeforeDeath = -1f;
        UpdateHealthDisplays();
    }

    /// <summary>Restart after a team deathmatch respawn: full hit points, the death cameras off.</summary>
    public void CallStart()
    {
        MyDeathReplyCam?.SetActive(false);
        StartHealth();
    }

    /// <summary>Damage passed as a bare message (blasts): no attacker, not melee.</summary>
    public void ApplyDamage(float damage) => ApplyDamage(damage, null, false);

    /// <summary>Takes a three-element argument list (damage, attacker, melee flag).</summary>
    public void ApplyDamageEmerald(object?[]? arguments)
    {
        if (arguments is not { Length: >= 3 } || arguments[0] is not float damage) return;
        ApplyDamage(damage, arguments[1] as Transform, arguments[2] is true);
    }

    /// <summary>The only way damage reaches the player.</summary>
    public void ApplyDamage(float damage, Transform? attacker, bool isMeleeAttack)
    {
        if (!float.IsFinite(damage) || damage < 0f) return;
        if (GameManager.ModeNum == 1 && LoadOutHandlerScript is { PlayerCanGetDamage: false }) return;
        var attackerObj = attacker is { IsAlive: true } ? attacker.Object : null;
        if (attackerObj is not null && attackerObj.GetComponent<CharacterDamage>() is { IsCompanion: true }) return;

        float effective = SaveStore.HasKey(SaveKeys.TutFirstLevel) ? damage * 0.5f * 0.5f : damage * 0.25f * 0.5f;
        if (hitPoints < 1f)
        {
            if (!showHpUnderZero) hitPoints = 0f;
            return;
        }

        var weapon = WeaponBehaviorComponent;
        bool blockingWeapon = weapon is { zoomIsBlock: true };
        if (attackerObj is not null && weapon is { zoomIsBlock: true, blockDefenseAmt: > 0f } && zoomed
            && (isMeleeAttack || !weapon.onlyBlockMelee) && weapon.shootStartTime + weapon.fireRate < Time.GameTime)
        {
            var toAttacker = attackerObj.Transform.Position - Transform.Position;
            blockAngle = toAttacker.LengthSquared() > 1e-10f ? Vector3.Dot(Vector3.Normalize(toAttacker), Transform.Forward) : 1f;
            if (blockAngle > weapon.blockCoverage)
            {
                if (weapon.blockSound is not null) otherfx?.PlayOneShot(weapon.blockSound);
                EmitBlockParticles();
                blockState = true;
                effective *= 1f - Math.Clamp(weapon.blockDefenseAmt, 0f, 1f);
            }
        }

        timeLastDamaged = Time.GameTime;
        float before = hitPoints;
        if (!invulnerable) hitPoints -= effective;

        // The relay mirrors what the player actually lost, whoever dealt it (a blast has no attacker), so
        // its health stays the player's; the arrow points at the attacker when there is one.
        // One damage record and one arrow request serve every hit: the listeners read them and keep nothing.
        if ((DamageCallback ??= GetComponent<bl_DamageCallback>()) is { } relay)
        {
            _damageInfo.Damage = before - hitPoints;
            _damageInfo.Sender = attackerObj;
            relay.OnDamage(_damageInfo);
            _damageInfo.Sender = null;
        }
        if (attackerObj is not null)
        {
            _indicatorInfo.Reset(attackerObj.Transform.Position, attackerObj);
            bl_IndicatorUtils.SetIndicator(_indicatorInfo);
            _indicatorInfo.Sender = null;
        }

        UpdateHealthDisplays();
        if (LogController.ShowsDebug) Log.Debug("health");

        if (!blockState)
        {
            painFadeColor = new Color(PainColor.R, PainColor.G, PainColor.B, PainColor.A + GameRandom.Range(0f, 1f) * 0.1f);
            painFadeObj?.SetActive(true);
            painFadeComponent?.FadeIn(painFadeColor, 0.75f);
        }

        float now = Time.GameTime;
        if (now > gotHitTimer)
        {
            bool played = false;
            if (FPSWalkerComponent is { holdingBreath: true })
            {
                if (painDrown is not null) { otherfx?.PlayOneShot(painDrown); played = true; }
            }
            else if (!blockState && painBig is not null && painLittle is not null)
            {
                otherfx?.PlayOneShot(hitPoints < 40f || effective > 30f ? painBig : painLittle);
                played = true;
            }
            if (played) gotHitTimer = now + GameRandom.Range(0.5f, 0.75f);
        }

        if (CameraControlComponent is not { thirdPersonActive: true }) KickView(effective, blockingWeapon);

        if (blockingWeapon)
        {
            if (weapon!.hitCancelsBlock) zoomed = false;
            else blockState = false;
        }

        if (hitPoints < 1f) Object.SendMessage("Die");
    }

    private void EmitBlockParticles()
    {
        if (blockParticles is null) return;
        var cam = CameraControlComponent?.Transform;
        if (cam is not null && CameraControlComponent is not { thirdPersonActive: true })
            blockParticles.Transform.Position = cam.Position + cam.Forward * (blockParticlesPos + (CameraControlComponent?.zoomDistance ?? 0f));
        else if (cam is not null)
            blockParticles.Transform.Position = Transform.Position + cam.Forward * blockParticlesPos + Transform.Up * 0.5f;
        var systems = t_blockSystems ??= new List<ParticleSystem>(4);
        blockParticles.GetComponentsInChildren(systems);
        foreach (var ps in systems) ps.Emit((int)MathF.Round(ps.RateOverTime, MidpointRounding.ToEven));
        systems.Clear(); // a borrowed list keeps nothing of the scene
    }

    /// <summary>Kicks the first-person view away by an amount that grows with the damage.</summary>
    private void KickView(float effective, bool blockingWeapon)
    {
        var cam = CameraControlComponent?.Transform;
        if (cam is null) return;
        int kx = KickAngle(GameRandom.Range(100, -100));
        int ky = KickAngle(GameRandom.Range(100, -100));
        var e = cam.LocalEulerAngles;
        var target = MathX.Euler(new Vector3(Positive(e.X) - kx, Positive(e.Y) - ky, Positive(e.Z)));
        float amount = effective / (painScreenKickAmt * 10f);
        if (zoomed && !blockingWeapon) amount /= 3f;
        if (blockState) amount = 0.025f;
        amount = Math.Clamp(float.IsFinite(amount) ? amount : 0f, 0f, 0.15f);
        cam.LocalRotation = Quaternion.Slerp(cam.LocalRotation, target, amount);
        // The camera control keeps the climb and the turn; the horizon stays where it was.
        CameraControlComponent!.TakeKick(cam, e.Z);
    }

    private static float Positive(float degrees) => degrees < 0f ? degrees + 360f : degrees;

    /// <summary>A kick angle from −99 … 100: small values are pushed out to ±50, 0 stays 0.</summary>
    public static int KickAngle(int raw) => raw is >= 1 and <= 49 ? 50 : raw is <= -1 and >= -49 ? -50 : raw;

    /// <summary>Heals by an amount, never past the maximum; a negative amount hurts instead.</summary>
    public void HealPlayer(float healAmt, bool isHungryThirsty = false)
    {
        if (hitPoints < 1f || !float.IsFinite(healAmt)) return;
        float before = hitPoints;
        float raised = hitPoints + healAmt;
        if (raised > maximumHitPoints) hitPoints = maximumHitPoints;
        else if (healAmt >= 0f || isHungryThirsty) hitPoints = raised;
        else { ApplyDamage(-healAmt, null, false); return; }
        if (hitPoints > before) DamageCallback?.OnHeal(hitPoints - before);
        UpdateHealthDisplays();
        if (LogController.ShowsDebug) Log.Debug("health");
    }

    /// <summary>The colour the health reading takes at <paramref name="hp"/> hit points.</summary>
    public static Color HealthColor(float hp, Color normal) => hp > 40f ? normal : hp > 25f ? HealthYellow : HealthRed;

    /// <summary>Health texts, bar, percentage and progress bar follow the hit points.</summary>
    public void UpdateHealthDisplays()
    {
        float shown = MathF.Round(hitPoints, MidpointRounding.ToEven);
        if (HealthText is not null) HealthText.healthGui = shown;
        if (HealthText2 is not null) HealthText2.healthGui = shown;
        if (healthUiText is not null) healthUiText.Color = HealthColor(hitPoints, HealthText?.textColor ?? Color.White);
        float fill = maximumHitPoints > 0f ? Math.Clamp(hitPoints / maximumHitPoints, 0f, 1f) : 0f;
        if (HealthBar is not null) { HealthBar.FillAmount = fill; fill = HealthBar.FillAmount; }
        if (TextForHealth is not null) TextForHealth.Content = HealthText.Percent((int)(fill * 100f));
        HealthProgressBar?.UpdateBar(fill);
    }

    /// <summary>The player's life ends: death camera, death sound, the mission told.</summary>
    public void Die()
    {
        DieCam?.SetActive(true);
        _deathCamera = Camera.Main;
        if (_deathCamera is not null)
        {
            if (_farClipBeforeDeath <= 0f) _farClipBeforeDeath = _deathCamera.FarClip;
            _deathCamera.FarClip = 10f;
        }
        hitPoints = 0f;
        bulletTimeActive = false;
        UpdateHealthDisplays();
        var clip = FPSWalkerComponent is { holdingBreath: true } ? dieDrown : die;
        if (clip is not null) otherfx?.PlayOneShot(clip);
        if (FPSWalkerComponent is { } walker)
        {
            walker.inputX = 0f;
            walker.inputY = 0f;
            walker.cancelSprint = true;
        }
        (GameManagerScript ??= Scene.FindObjectOfType<GameManager>())?.Object.SendMessage("CallGameFail");
    }

    private void RegenerateHealth()
    {
        if (regenerateHealth && hitPoints >= 1f && hitPoints < maxRegenHealth && Time.GameTime - timeLastDamaged > healthRegenDelay)
            HealPlayer(healthRegenRate * Time.DeltaTime);
    }
}
