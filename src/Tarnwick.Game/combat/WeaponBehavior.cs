/*
 * Holds the state one weapon keeps between frames and decides, frame by frame, which of its steps
 * may run. Awake builds the reusable reload and strike steps, and Start brings the configured
 * counters into range before play. FindCollaborators copies references from the PlayerWeapons
 * parent, and the small private properties read the rig through them, falling back to a neutral
 * answer where a part is absent. Update then passes through its gates into the frame steps, with
 * the trigger handled after ammunition and effects, and LateUpdate adds the view-model roll. The
 * parts of the class share these fields directly, so the order of the calls in Update decides
 * which values each step sees.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Game.Hud.Weapons;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;

namespace Tarnwick.Game.Combat;

/// <summary>
/// One player weapon: its configuration and the run-time state of firing and hit resolution
/// (<c>WeaponBehavior.Firing.cs</c>), ammunition, reload and zoom (<c>WeaponBehavior.Ammo.cs</c>) and its
/// muzzle flash, smoke, tracers, shells, view-model motion, shading and flashlight
/// (<c>WeaponBehavior.Effects.cs</c>). Exactly one weapon object below the weapon root is active: the
/// drawn one; only it steps.
/// <para>Frame order: zoom and ammunition state, effects fade, reload input, fire on release, off-hand
/// strike, then the trigger; the roll of the view-model follows in the late step.</para>
/// </summary>
public sealed partial class WeaponBehavior : Behaviour
{
    // ---- ownership (used by PlayerWeapons) ----
    public bool haveWeapon;
    public bool cycleSelect = true;
    public bool droppable = true;
    public bool addsToTotalWeaps = true;
    public bool dropWillDupe;
    public int weaponNumber;
    public SceneObject? weaponDropObj;
    public Template? weaponDropTemplate;
    public bool verticalWeapon;
    /// <summary>The reload camera animation of a pistol ("CamReloadPistol").</summary>
    public bool PistolSprintAnim;
    public float zoomFOV = 45f;
    /// <summary>Display name (HUD, switch panel).</summary>
    public string displayName = "";

    // ---- firing configuration and state ----
    public bool unarmed;
    public bool IsGernade;
    public bool isFlameThrougher;
    /// <summary>
    /// A WeaponDamageOverrider on the same object writes its own number back here after at most
    /// updateEveryNFrames of its updates (30 by default), so a value set by other code lasts only
    /// until then.
    /// </summary>
    public int damage = 10;
    public float damageAmt;
    public int force = 200;
    public float range = 100f;
    public float rangeAmt;
    public float fireRate = 0.097f;
    public int projectileCount = 1;
    /// <summary>
    /// Index into WeaponObjectPool.entries. The pool returns null for 0, for negative numbers and
    /// for indices past its end, so the default of 0 yields no pooled projectile and leaves the
    /// weapon as hitscan.
    /// </summary>
    public int projectilePoolIndex;
    public float projSpawnForward = 0.5f;
    public SceneObject? projectile;
    public Rigidbody? projBody;
    public float projectileForce;
    public bool pullProjectileForce;
    public float minimumProjForce = 1.5f;
    public float projectileForceAmt;
    public float projRotUp;
    public float projRotSide;
    public float fuseTime = 2f;
    public float fireHoldTimer;
    public float fireHoldMult;
    public bool semiAuto;
    public bool semiState;
    public bool burstFire;
    public bool burstAndAuto;
    public bool fireModeSelectable;
    public int burstShots = 3;
    public bool burstState;
    public bool burstHold;
    public int burstShotsFired;
    public float shotSpread;
    public float shotSpreadAmt;
    public bool useRecoilIncrease;
    /// <summary>
    /// Threshold for WeaponMath.RecoilGrowth. With 4 here and a divisor of 2, a count of 4 still
    /// gives the flat 1.2, while 5 gives 2^0.6, about 1.52, and 6 gives 3^0.6, about 1.93.
    /// </summary>
    public int shotsBeforeRecoil = 4;
    /// <summary>
    /// Divides the exponent of the spray growth, so a larger number makes the spray grow more
    /// slowly. Zero would turn the growth infinite as soon as the threshold is passed.
    /// </summary>
    public float aimDirRecoilIncrease = 2f;
    public float viewKickIncrease = 1.75f;
    public int bulletsJustFired;
    public bool useWeaponKick = true;
    public float kickUp = 7f;
    public float kickSide = 2f;
    public float kickRoll = 15f;
    public float kickUpAmt;
    public float kickSideAmt;
    public float kickRollAmt = 20f;
    public float randZkick;
    public Quaternion kickRotation = Quaternion.Identity;
    public bool useViewClimb;
    public float viewClimbUp = 1f;
    public float viewClimbSide = 1f;
    public float viewClimbRight = 0.75f;
    public int bulletMask = Layers.PlayerShotMask;
    public int liquidMask;
    public int hitCount;
    /// <summary>
    /// Any value other than 0 turns the weapon into a melee weapon through IsMeleeWeapon, so this
    /// is a mode switch as well as a delay.
    /// </summary>
    public float meleeSwingDelay;
    public float tpMeleeSwingDelay = 1f;
    public bool swingSide;
    public bool meleeActive;
    public float offhandMeleeDelay = 0.15f;
    public float offhandMeleeRange = 1.5f;
    public float offhandMeleeDamage = 100f;
    public bool RocketRpg;
    public Template? Rocket;
    public SceneObject? RocketSpawnPos;
    public Behaviour[] MyRotateScripts = [];
    public bool disableFiring;
    public bool fireableUnderwater = true;
    public bool canShoot = true;
    public bool shooting;
    public float shootStartTime = -16f;
    public bool cantFireState;
    public bool waterFireState;
    public AudioClip? fireSnd;
    public AudioClip? meleeSnd;
    public AudioClip? noammoSnd;
    public AudioClip? readySnd;
    public AudioClip? reloadSnd;
    public AudioClip? reloadLastSnd;
    public AudioClip? pullSnd;
    public float fireVol = 0.9f;
    public float firePitch;
    public AudioSource? firefx;
    public AudioSource? otherfx;
    public AudioSource? autoFireAsource1;
    public AudioSource? autoFireAsource2;
    public bool curAutofireAsource;
    public double nextFireTime;
    public double lastFireTime;
    public double time;
    public double schedulingTime = 0.1;
    public double firingPauseMinimumTime = 0.05;
    public double oldTime;
    public float oldTimeChecked;
    public bool audioDisabled;
    public bool silentShots;
    public bool initialSilentShots;
    public Vector3 direction;
    public Vector3 lookDirection;
    public Vector3 weaponLookDirection = Vector3.UnitZ;
    public bool useTracers = true;

    /// <summary>A machine gun: at a machine-gun post it is worked through the post's mounted gun.</summary>
    public bool mountable;
    /// <summary>The mounted gun this weapon fires through while the post is manned (set by the gun).</summary>
    public MountedGun? mount;
    /// <summary>
    /// Checked afresh on each read: the post must be manned and its gun must point back at this
    /// very weapon. A leftover mount reference therefore counts as null once the post is left or
    /// the gun works with another weapon.
    /// </summary>
    private MountedGun? Mounted => mount is { Manned: true } m && ReferenceEquals(m.Weapon, this) ? m : null;

    // ---- ammunition, reload, readiness, zoom ----
    public int ammo = 150;
    public int maxAmmo = 9999;
    public int bulletsLeft;
    public int bulletsPerClip = 30;
    public int bulletsToReload = 50;
    public int bulletsNeeded;
    public int bulletsReloaded;
    public bool doReload = true;
    public bool nonReloadWeapon;
    public float reloadTime = 1.75f;
    public float reloadLastTime = 1.2f;
    public float reloadStartTime;
    public float reloadEndTime;
    public float reloadLastStartTime;
    public bool reloadState;
    public bool sprintReloadState;
    public bool lastReload;
    public float readyTime = 0.6f;
    public float offhandThrowReadyMod = 0.4f;
    public float readyTimeAmt;
    public float startTime;
    public bool isOffhandThrow;
    public bool fireOnRelease;
    public bool fireOnReleaseState;
    public bool pullAnimState;
    public bool releaseAnimState;
    public bool doReleaseFire;
    public float pullTime = 0.5f;
    public float releaseTime = 0.5f;
    public float pullTimer = 0.5f;
    public float releaseTimer = 0.5f;
    public float maxHoldTime = 3f;
    public bool doCamPullAnim1, doCamPullAnim2, doCamReleaseAnim1, doCamReleaseAnim2;
    public float CamPullAnim1speed = 1f, CamPullAnim2speed = 1f, CamReleaseAnim1speed = 1f, CamReleaseAnim2speed = 1f;
    public bool offhandMeleeAttack;
    public bool meleeIfNoAmmo;
    public bool allowDownwardMelee = true;
    public float meleeAttackTime = 0.3f;
    public float lastMeleeTime;
    public bool meleeBlendState;
    public int GiveThisAmmoOnWatchAd = 10;
    public bool fireModeState;
    public bool sprintState;
    public bool sprintAnimState;
    public bool hideAnimState;
    public float recoveryTime;
    public float horizontal;
    public float vertical;
    public bool IsAutoZoomAllowed;
    public bool Once;
    public SceneObject[] MyScopes = [];
    public SceneObject[] MyScopeThings = [];
    public SceneObject? MyScopedParent;
    public SceneObject? MyUnScopedParent;
    public SceneObject? ZoomedCrossHair;
    public bool showZoomedCrosshair;
    public bool showAimingCrosshair = true;
    public SceneObject? MyScopeImageObj;
    public bool IsScopeOn;
    public AmmoText? AmmoText1;
    public AmmoText? AmmoText2;

    // ---- collaborators (found when drawn) ----
    public SceneObject? playerObj;
    public SceneObject? weaponObj;
    public Transform? mainCamTransform;
    public Camera? mainCamera;
    public FPSPlayer? FPSPlayerComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public Ironsights? IronsightsComponent;
    public CameraControl? CameraControlComponent;
    public InputControl? InputComponent;
    public SmoothMouseLook? MouseLookComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public Animator? WeaponAnimatorComponent;
    public Animator? CameraAnimatorComponent;
    /// <summary>The weapon model's own animator (the object below the weapon that carries the model).</summary>
    public SceneObject? weaponAnimObj;

    /// <summary>
    /// While this is false, Update and LateUpdate return at once, so no frame step runs on a weapon
    /// that is not set up.
    /// </summary>
    private bool _initialised;
    private AudioSource[] _rootSources = [];


    /// <summary>
    /// Both step objects exist before Start and before any frame step, and the strike step is bound
    /// to this weapon's FireOneShotStrike.
    /// </summary>
    protected override void Awake()
    {
        _reloadBody = new ReloadBody(this);
        _strikeBody = new DelayedStep(FireOneShotStrike);
    }

    protected override void Start()
    {
        // First start of the weapon object: counters clamped, masks derived, effects prepared.
        foreach (var o in MyScopeThings) o?.SetActive(false);
        // Runs after the loop that hides the scope objects, so a crosshair that is also listed in
        // MyScopeThings ends up visible.
        if (showZoomedCrosshair) ZoomedCrossHair?.SetActive(true);
        // A melee weapon begins with a full count whatever was configured. Other weapons are
        // clamped: with a magazine of 30, 45 becomes 30 and -3 becomes 0. The inner Math.Max
        // matters because Math.Clamp throws when its upper bound lies below its lower one, as a
        // negative magazine size would cause.
        if (IsMeleeWeapon) bulletsLeft = bulletsPerClip;
        else bulletsLeft = Math.Clamp(bulletsLeft, 0, Math.Max(0, bulletsPerClip));
        ammo = Math.Clamp(ammo, 0, Math.Max(0, maxAmmo));
        // One load step may not exceed the magazine: the field defaults of 50 per step and 30 per
        // magazine give 30.
        bulletsToReload = Math.Clamp(bulletsToReload, 0, Math.Max(0, bulletsPerClip));
        // Despite its name, this is the bullet mask with the water layer taken out. It is computed
        // from bulletMask as it stands now, so a later change to that mask does not carry over by
        // itself.
        liquidMask = Layers.Without(bulletMask, Layers.Water);
        shootStartTime = -1f;
        shotSpreadAmt = shotSpread;
        // Keeps the configured setting, so it can still be read after silentShots changes during
        // play.
        initialSilentShots = silentShots;
        StartEffects();
    }

    /// <summary>A melee weapon swings instead of shooting.</summary>
    public bool IsMeleeWeapon => meleeSwingDelay != 0f;

    /// <summary>Finds the rig around the weapon; safe to call more than once.</summary>
    internal void FindCollaborators()
    {
        // Only this reference and the weapon animator survive a repeated call; most others are
        // assigned again from pw and become null if no PlayerWeapons is found above the weapon.
        PlayerWeaponsComponent ??= GetComponentInParent<PlayerWeapons>();
        var pw = PlayerWeaponsComponent;
        mainCamTransform = pw?.mainCamTransform ?? Camera.Main?.Transform;
        mainCamera = mainCamTransform?.Object.GetComponent<Camera>();
        CameraControlComponent = pw?.CameraControlComponent;
        // Uses CameraControlComponent as a fallback, so the line that assigns it has to come
        // first.
        playerObj = pw?.playerObj ?? CameraControlComponent?.playerObj;
        weaponObj = pw?.Object;
        FPSPlayerComponent = pw?.FPSPlayerComponent;
        FPSWalkerComponent = pw?.FPSWalkerComponent;
        IronsightsComponent = pw?.IronsightsComponent;
        InputComponent = pw?.InputComponent;
        MouseLookComponent = pw?.MouseLookComponent;
        CameraAnimatorComponent = pw?.CameraAnimatorComponent;
        // An animator that is already set wins, then the one on weaponAnimObj, then one found
        // among the children. The child search also covers a weaponAnimObj that carries no
        // Animator.
        WeaponAnimatorComponent ??= weaponAnimObj?.GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        // Keeps the previous array when there is no new one, so the field does not turn null.
        _rootSources = pw?.aSources ?? _rootSources;
    }

    // ---- small reads of the rig, null-safe ----
    private float Now => Time.GameTime;
    private bool FireHeld => InputComponent is { } i && i.fireHold;
    private bool Zoomed => FPSPlayerComponent is { } p && p.zoomed;
    private bool ThirdPerson => CameraControlComponent is { } c && c.thirdPersonActive;
    private bool DzAiming => MouseLookComponent is { } m && m.dzAiming;
    /// <summary>
    /// The flag lives on the Ironsights component, not on the weapon, so whatever else reads it
    /// there sees the same state. Without that component a write is dropped and the next read is
    /// still false.
    /// </summary>
    private bool Reloading
    {
        get => IronsightsComponent is { } s && s.reloading;
        set { if (IronsightsComponent is { } s) s.reloading = value; }
    }
    private bool Switching => PlayerWeaponsComponent is { } pw && pw.switching;
    private bool HideWeapon => FPSWalkerComponent is { } w && w.hideWeapon;
    /// <summary>
    /// The comparison is strict: with startTime 10 and readyTimeAmt 0.6 the weapon becomes ready
    /// only after 10.6.
    /// </summary>
    private bool Ready => Now > startTime + readyTimeAmt;
    /// <summary>
    /// Without a player component the answer is 100, so the hit-point gate in Update lets the
    /// weapon go on working.
    /// </summary>
    private float HitPoints => FPSPlayerComponent?.hitPoints ?? 100f;

    private void Trigger(Animator? animator, string trigger)
    {
        // A trigger for an inactive animator is dropped, not kept for later.
        if (animator is not null && animator.Object.ActiveInHierarchy) animator.SetTrigger(trigger);
    }

    private void CameraTrigger(string trigger, float speed)
    {
        if (CameraAnimatorComponent is not { } cam) return;
        // The speed belongs to the whole camera animator and is not restored here, so it stays in
        // force until something sets it again.
        cam.Speed = speed;
        cam.SetTrigger(trigger);
    }

    /// <summary>
    /// Past <paramref name="fraction"/> of the weapon animation's current state (the selector and the dry
    /// click wait for a shot or a reload to play out). A looping pose (idle, sprint) has no end to wait for.
    /// </summary>
    private bool WeaponAnimPast(float fraction)
    {
        // With no active animator there is nothing to wait for, and answering false would hold the
        // caller back indefinitely.
        if (WeaponAnimatorComponent is not { } a || !a.Object.ActiveInHierarchy) return true;
        var info = a.GetCurrentStateInfo();
        // For a fraction of 0.8, a one-off state at 0.75 gives false and at 0.85 gives true. A
        // state without length counts as finished.
        return info.Loop || info.Length <= 0f || info.NormalizedTime > fraction;
    }

    protected override void Update()
    {
        if (Time.TimeScale <= 0f || !_initialised) return;
        FrameStepFirstHalf();
        // The first half has already run by now, so its state keeps advancing for an unarmed or
        // dead player, while effects, trigger, shells and barrel smoke stop.
        if (unarmed || HitPoints <= 0f) return;
        EffectsFrameStep();
        FrameStepSecondHalf();
        TriggerHandling();
        UpdatePendingShell();
        UpdateBarrelSmoke();
    }

    protected override void LateUpdate()
    {
        // Hit points are not tested here, unlike in Update, so the roll goes on after they reach
        // zero.
        if (Time.TimeScale <= 0f || !_initialised || unarmed) return;
        ViewModelRoll();
    }
}
