/*
 * Carries a weapon from being drawn, through its per-frame state, to reloading and the off-hand
 * strike. InitializeWeapon binds collaborators and sound sources and starts the ready delay. The
 * first half of the frame step then settles zoom, reload interruption, pose and fire mode, and the
 * second half acts on the reload key, the pull-and-release shot and the strike. Reloads run as the
 * routine named "Reload", whose ReloadBody alternates ReloadBegin, a wait and ReloadTransfer. Both
 * halves and the routine share Reloading, bulletsLeft, ammo and sprintReloadState; bulletsToReload
 * equal to bulletsPerClip means a whole-magazine reload, and a smaller value means loading in
 * steps.
 */
using System.Collections;
using Tarnwick.Platform;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Services;

namespace Tarnwick.Game.Combat;

// Ammunition, reloads, readiness, fire on release, the off-hand strike, the fire-mode selector and zoom state.
public sealed partial class WeaponBehavior
{
    /// <summary>
    /// One body serves every reload of this weapon and must be assigned before StartReload, which
    /// dereferences it without a check.
    /// </summary>
    private ReloadBody _reloadBody = null!;

    /// <summary>Arms a weapon that PlayerWeapons has just activated.</summary>
    public void InitializeWeapon()
    {
        FindCollaborators();
        // The sources are taken by position: the first for shots, the second for other weapon
        // sounds, the third as a second voice for automatic fire. A missing source becomes null,
        // so uses of these fields have to allow for null.
        firefx = _rootSources.Length > 0 ? _rootSources[0] : null;
        otherfx = _rootSources.Length > 1 ? _rootSources[1] : null;
        autoFireAsource1 = firefx;
        autoFireAsource2 = _rootSources.Length > 2 ? _rootSources[2] : null;
        if (firefx is not null) { firefx.Clip = fireSnd; firefx.SpatialBlend = 0f; }
        if (autoFireAsource2 is not null) autoFireAsource2.Clip = fireSnd;
        _initialised = true;

        firingPauseMinimumTime = fireRate;
        // Clears a pull left over from the last time the weapon was out. It has to come after
        // otherfx is bound and before the ready sound below, because it stops otherfx.
        CancelWeaponPull(false);
        muzzActive = true;

        // Ammunition counter on the HUD.
        var player = FPSPlayerComponent;
        AmmoText1 = player?.ammoUiObj?.GetComponent<Hud.Weapons.AmmoText>();
        AmmoText2 = player?.ammoUiObjShadow?.GetComponent<Hud.Weapons.AmmoText>();
        player?.hudCanvasObj?.SetActive(true);
        bool showCounter = player is { showAmmo: true } && !unarmed && !IsMeleeWeapon;
        AmmoText1?.Object.Transform.Parent?.Object.SetActive(showCounter);
        AmmoText1?.Object.SetActive(showCounter);
        AmmoText2?.Object.SetActive(showCounter);

        // A weapon without a magazine and with no ammunition left is hidden at once;
        // hiddenForEmpty records that this weapon raised the hide, so that only then does it lower
        // it again.
        if (!unarmed && !doReload && !nonReloadWeapon && ammo <= 0 && FPSWalkerComponent is { } walker) { walker.hideWeapon = true; hiddenForEmpty = true; }

        if (useLight) SetFlashlight(lightOn);
        // The camera zooms to this weapon's field of view.
        if (CameraControlComponent is { } camControl && zoomFOV > 1f) camControl.zoomFov = zoomFOV;

        // The draw sequence is skipped for bare hands, for an empty weapon without a magazine, in
        // the first two seconds of a level, and when no switch is under way. In those cases
        // startTime and readyTimeAmt keep their earlier values.
        bool emptyNoMag = !doReload && ammo <= 0 && !IsMeleeWeapon;
        if (!(unarmed || emptyNoMag || Time.TimeSinceLevelLoad < 2f || !Switching))
        {
            StopRoutine("Reload");
            Reloading = false;
            startTime = Now;
            // The gun jumps to its target angles, so a weapon just drawn does not swing in from
            // the pose it was put away in.
            gunAngles = gunAnglesTarget;
            if (isOffhandThrow)
            {
                // The off-hand flag is used up here, so the shortened or lengthened ready time
                // applies to this one draw; the next ordinary draw gets the full readyTime again,
                // with its sound.
                isOffhandThrow = false;
                readyTimeAmt = readyTime * offhandThrowReadyMod;
            }
            else
            {
                readyTimeAmt = readyTime;
                if (readySnd is not null) otherfx?.PlayOneShot(readySnd, 1f);
                if (PlayerWeaponsComponent is not { offhandThrowActive: true }) Trigger(WeaponAnimatorComponent, "Ready");
            }
            // Replaces whichever ready time was chosen above, the off-hand one included: a
            // readyTime of 1 s becomes 0.2 s in third person.
            if (ThirdPerson) readyTimeAmt = readyTime * 0.2f;
        }
    }

    /// <summary>
    /// This weapon hid itself for having nothing left to throw or fire. Nothing else lowers that hide, so
    /// the weapon lifts it again when it gets ammunition or is put away; the inventory's switch does not
    /// let it block the way to another weapon (a player who threw the last grenade gets the gun back).
    /// </summary>
    public bool hiddenForEmpty;

    protected override void OnDisable()
    {
        // Lowers the hide only if this weapon raised it; a hide set for another reason, such as
        // climbing, stays in force.
        if (hiddenForEmpty && FPSWalkerComponent is { } walker) walker.hideWeapon = false;
        hiddenForEmpty = false;
        StopEffects();
    }

    /// <summary>Aborts a bow or grenade pull.</summary>
    public void CancelWeaponPull(bool neutralAnim)
    {
        // With all three flags down, FireOnReleaseStep treats the next press as a new pull, and
        // the zeroed hold timer and multiplier stop an old charge from carrying over into it.
        fireOnReleaseState = false;
        pullAnimState = false;
        releaseAnimState = false;
        fireHoldTimer = 0f;
        fireHoldMult = 0f;
        otherfx?.Stop();
        if (neutralAnim && weaponNumber != 0) Trigger(WeaponAnimatorComponent, "Neutral");
    }

    /// <summary>Starts a reload if one is allowed now (as the reload input would) and says whether it did.</summary>
    public bool CheckForReload()
    {
        // A true result means the routine was started, not that cartridges were moved: ReloadBegin
        // can still give up, for instance while the weapon is hidden.
        if (!ReloadInputAllowed()) return false;
        sprintReloadState = true;
        StartReload();
        return true;
    }

    /// <summary>
    /// Refuses while a reload is already running, with no reserve, with a full magazine, within
    /// fireRate of the last shot, or while fire is held. The automatic reload in the frame step
    /// uses its own conditions and does not pass through here.
    /// </summary>
    private bool ReloadInputAllowed() =>
        !IsRoutineRunning("Reload") && !Reloading && ammo > 0 && doReload && bulletsLeft < bulletsPerClip
        && Now - shootStartTime > fireRate && !FireHeld;

    private void StartReload()
    {
        // The running routine must be stopped before Restart, because both runs would share the
        // one body and its state.
        StopRoutine("Reload");
        StartRoutine(_reloadBody.Restart(), "Reload");
    }

    /// <summary>Does nothing; scoped weapons invoke it by name after zoom frames.</summary>
    public void ChangeParentZoomThings() { }

    /// <summary>The sniper scope overlay comes up while zoomed in the Sniper module.</summary>
    public void DoZoomedThings()
    {
        var starter = PlayerWeaponsComponent?.StarterScript;
        // ZoomState calls this on each zoomed frame; IsScopeOn lets the overlay and the tutorial
        // call happen once per zoom, until DoUnzoomedThings clears it.
        if (starter is null || !game_starter.IsSniperOn || IsScopeOn) return;
        if (!SaveStore.HasKey("CombinedGameplayTut")) starter.OnSniperScopeThings();
        IsScopeOn = true;
        MyScopeImageObj?.SetActive(true);
    }

    /// <summary>
    /// Takes the overlay down. It goes whatever the module: leaving the Sniper module while zoomed would
    /// otherwise leave the scope drawn over the next module.
    /// </summary>
    public void DoUnzoomedThings()
    {
        if (!IsScopeOn) return;
        IsScopeOn = false;
        MyScopeImageObj?.SetActive(false);
    }

    // ---------------------------------------------------------------- frame step, first half

    private void FrameStepFirstHalf()
    {
        // Runs before the hit point check below, so that a dead player's damage indicator and
        // crosshair are still taken down.
        ZoomState();
        var walker = FPSWalkerComponent;
        horizontal = walker?.inputX ?? 0f;
        vertical = walker?.inputY ?? 0f;
        if (Transform.Parent is { } parent) weaponLookDirection = parent.Forward;

        if (!doReload && !nonReloadWeapon && !unarmed && walker is not null)
        {
            if (ammo < 1) { walker.hideWeapon = true; hiddenForEmpty = true; }
            else if (hiddenForEmpty) { walker.hideWeapon = false; hiddenForEmpty = false; }
        }

        // Below one hit point the step ends here: counters, reload watch, pose and fire mode stay
        // as they were.
        if (HitPoints < 1f) return;

        if (AmmoText1 is { } t1) { t1.ammoGui = bulletsLeft; t1.ammoGui2 = ammo; if (!IsMeleeWeapon && !unarmed) t1.showMags = doReload; }
        if (AmmoText2 is { } t2) { t2.ammoGui = bulletsLeft; t2.ammoGui2 = ammo; if (!IsMeleeWeapon && !unarmed) t2.showMags = doReload; }
        if (unarmed) return;

        float now = Now;
        // True for reloadLastTime seconds after the last cartridge went in; InterruptReload ends
        // this window early by moving its start back.
        lastReload = now < reloadLastStartTime + reloadLastTime;
        bool fireHeld = FireHeld;
        bool hidden = HideWeapon;

        // Reload watch of a magazine weapon.
        if (doReload && !OffhandActive && walker is not null)
        {
            // Sprinting breaks off a reload only if the walker really moves, does not allow
            // reloading on the run, has not cancelled the sprint, and fire is not held.
            bool sprintMoving = walker.sprintActive && walker.moving && !walker.sprintReload && !walker.cancelSprint && !fireHeld;
            bool interrupt = sprintMoving || hidden;
            if (!sprintMoving && !hidden)
            {
                bool cartridge = bulletsToReload < bulletsPerClip;
                // Holding fire breaks into a stepwise reload only after at least two loads and
                // once the latest has finished. With bulletsToReload 1 and a clip of 8, that is
                // from the second cartridge on.
                if (fireHeld && cartridge && bulletsReloaded >= 2 * bulletsToReload && LastLoadFinished(now))
                    interrupt = true;
                else if (bulletsLeft < 1 && now - shootStartTime > fireRate && (canShoot || walker.sprintReload)
                         && ammo > 0 && !IsRoutineRunning("Reload") && !Reloading && !Switching && !hidden && now > startTime + readyTimeAmt)
                    StartReload();
            }
            if (interrupt && (IsRoutineRunning("Reload") || Reloading)) InterruptReload();
        }

        // Pose and readiness to shoot.
        if (hidden)
        {
            // Repeated on every hidden frame, so a pull cannot survive the hide; the grenade flags
            // are dropped with it for the same reason.
            CancelWeaponPull(false);
            hideAnimState = true;
            if (PlayerWeaponsComponent is { } pw) { pw.pullGrenadeState = false; pw.grenadeThrownState = false; pw.offhandThrowActive = false; }
            if (walker is { lowerGunForClimb: true })
            {
                if (IronsightsComponent is { } s) s.climbMove = IsMeleeWeapon ? -1.4f : -0.4f;
                canShoot = false;
                sprintState = false;
            }
            else
            {
                LatchSteady(now);
                canShoot = true;
            }
        }
        else
        {
            hideAnimState = false;
            if (IronsightsComponent is { } s) s.climbMove = 0f;
            bool firstGroup = walker is null || (!walker.sprintActive && !walker.prone);
            // Lists the stances that count as steady. Leaving them drops sprintState, so the next
            // steady frame stamps a new recoveryTime through LatchSteady.
            bool steady = firstGroup
                || (Reloading && walker is { sprintReload: false })
                || walker is { crouched: true }
                || (Zoomed && !IsMeleeWeapon)
                || walker is { cancelSprint: true }
                || walker is { jumping: true }
                || walker is { fallingDistance: > 0.75f }
                || (fireHeld && walker is { prone: false });
            if (!steady && walker is not null)
            {
                // With forwardSprintOnly, only forward or backward input counts as moving, so a
                // sideways step is still steady. Prone is the exception: sideways input there
                // counts as crawling.
                bool notMoving = walker.forwardSprintOnly ? vertical == 0f : !walker.moving;
                if (notMoving && !(walker.prone && horizontal != 0f)) steady = true;
            }
            if (steady)
            {
                LatchSteady(now);
                canShoot = true;
                // Back on foot and neither sprinting nor prone, the weapon may again be granted a
                // magazine by an interrupted reload.
                if (firstGroup) sprintReloadState = false;
            }
            else
            {
                sprintState = false;
                canShoot = !(Reloading && walker is { sprintReload: false });
            }
        }

        // Dry-fire click.
        if (fireHeld)
        {
            // cantFireState limits the empty click to one per press: it drops with the click and
            // rises again when fire is released.
            if (canShoot && cantFireState && bulletsLeft <= 0 && doReload && ammo < 1 && !meleeIfNoAmmo && WeaponAnimPast(0.65f))
            {
                if (noammoSnd is not null) otherfx?.PlayOneShot(noammoSnd, 1f);
                shooting = false;
                cantFireState = false;
            }
        }
        else
        {
            waterFireState = false;
            cantFireState = true;
            if (Time.RealTime - oldTimeChecked > 2f)
            {
                oldTime = AudioMixer.DspTime;
                oldTimeChecked = Time.RealTime;
            }
        }

        FireModeSelector();
        // A run of shots is over once no shot has started for fireRate plus 0.2 s; at a fireRate
        // of 0.1 s that is 0.3 s.
        if (now - shootStartTime > fireRate + 0.2f) bulletsJustFired = 0;

        // Sprint animation.
        bool calm = canShoot || hidden || walker is null || walker.crouched || walker.risingFromProne || Reloading || walker.cancelSprint || !walker.moving;
        if (calm)
        {
            if (sprintAnimState)
            {
                Trigger(WeaponAnimatorComponent, "SprintingReverse");
                sprintAnimState = false;
                if (PlayerWeaponsComponent is { } pw) pw.sprintSwitchTime = now;
            }
        }
        else if (!sprintAnimState)
        {
            Trigger(WeaponAnimatorComponent, "Sprinting");
            sprintAnimState = true;
            if (PlayerWeaponsComponent is { } pw) pw.sprintSwitchTime = now;
        }
    }

    /// <summary>
    /// The last load of a cartridge-by-cartridge reload has finished. The next load starts exactly when the
    /// last one finishes, in the routine step that follows this frame step; a strict "more than reloadTime
    /// ago" would therefore lose that race on every frame of a steady frame rate and fire could never break
    /// in. The boundary frame counts as finished (half a frame of tolerance), so the frame step wins.
    /// </summary>
    private bool LastLoadFinished(float now) => now >= reloadEndTime + reloadTime - 0.5f * Time.DeltaTime;

    /// <summary>
    /// Stamps recoveryTime only on the first steady frame. Stamping it on each one would keep
    /// moving the moment that recovery is measured from.
    /// </summary>
    private void LatchSteady(float now)
    {
        if (!sprintState) { recoveryTime = now; sprintState = true; }
    }

    private void InterruptReload()
    {
        // Cartridges already loaded stay in the weapon; only the step in progress is lost.
        // Reloading is cleared here because stopping the routine keeps its own code from doing so.
        Reloading = false;
        StopRoutine("Reload");
        if (bulletsToReload < bulletsPerClip)
        {
            // Clearing the count makes the next stepwise reload start without a wait, and the
            // times are moved far back so that no finished load still counts as recent.
            bulletsReloaded = 0;
            reloadStartTime = reloadEndTime = reloadLastStartTime = -16f;
        }
        CameraTrigger("CamIdle", 1f);
        bool magazine = bulletsToReload == bulletsPerClip;
        // A magazine change broken off past its halfway point still counts. With a reloadTime of 2
        // s, stopping at 1.2 s fills the magazine and stopping at 0.8 s does not. Raising
        // sprintReloadState afterwards blocks a second grant until the player is steady on foot.
        if (magazine && Now - reloadStartTime > reloadTime * 0.5f && !sprintReloadState)
        {
            WeaponMath.MagazineReload(ref bulletsLeft, ref ammo, bulletsPerClip);
            sprintReloadState = true;
        }
        else
        {
            if (otherfx is not null) { otherfx.Stop(); otherfx.Clip = null; }
            if (magazine) Trigger(WeaponAnimatorComponent, "Reload");
        }
    }

    private void FireModeSelector()
    {
        bool pressed = InputComponent is { } i && (i.fireModePress || i.xboxDpadUpPress);
        // Releasing the button re-arms the selector, so holding it changes the mode once. A press
        // that arrives while the weapon is busy leaves it armed, and takes effect if still held
        // when the weapon is free.
        if (!pressed) { fireModeState = true; return; }
        if (!fireModeState || !canShoot || Reloading || !WeaponAnimPast(0.65f)) return;
        burstState = false;
        burstShotsFired = 0;
        doReleaseFire = false;
        if (!fireModeSelectable) return;
        bool multiPellet = projectileCount > 1;
        // With burstAndAuto the order is single, burst, automatic, then single again. Without it,
        // presses switch semiAuto on and off and leave burstFire alone.
        if (semiAuto)
        {
            // Out of single shot (to burst or automatic): the flash fades at the rapid-fire rate.
            semiAuto = false;
            if (burstAndAuto && !burstFire) burstFire = true;
            muzzleFlashReduction = multiPellet ? 2f : 6.5f;
        }
        else if (burstAndAuto && burstFire)
        {
            burstFire = false;
        }
        else
        {
            semiAuto = true;
            muzzleFlashReduction = multiPellet ? 2f : 3.5f;
        }
        fireModeState = false;
        if (noammoSnd is not null) otherfx?.PlayOneShot(noammoSnd, 1f);
    }

    private void ZoomState()
    {
        var player = FPSPlayerComponent;
        var starter = PlayerWeaponsComponent?.StarterScript;
        bool gunner = starter is { IsGunner: true };
        // A dead player gets neither branch below, so the scope and crosshair are not switched
        // back on by the zoom state.
        if (player is not null && WeaponMath.RoundHitPoints(player.hitPoints) <= 0)
        {
            player.damageIndicatorObj?.Transform.Parent?.Object.SetActive(false);
            if (!gunner) starter?.OffCrossHairs();
            return;
        }
        if (Zoomed)
        {
            if (!gunner) starter?.OffCrossHairs();
            DoZoomedThings();
            if (MyScopes.Length > 0)
            {
                // Written on each zoomed frame, and set to 1.5 when unzoomed, so a value set
                // elsewhere does not last while a scoped weapon is out. In the gunner module
                // SmoothMouseLook multiplies it by 1.5, giving 0.75 zoomed and 2.25 unzoomed.
                GameManager.SensitivityNew = 0.5f;
                if (!IsInvoking(nameof(ChangeParentZoomThings))) Invoke(nameof(ChangeParentZoomThings), 0.5f);
            }
            foreach (var o in MyScopeThings) o?.SetActive(true);
        }
        else
        {
            starter?.OnCrossHairs();
            DoUnzoomedThings();
            if (MyScopes.Length > 0)
            {
                GameManager.SensitivityNew = 1.5f;
                if (MyUnScopedParent is not null)
                    foreach (var scope in MyScopes)
                        if (scope is not null && scope.Transform.Parent != MyUnScopedParent.Transform)
                            scope.Transform.SetParent(MyUnScopedParent.Transform, false);
            }
            foreach (var o in MyScopeThings) o?.SetActive(false);
        }
    }

    // ---------------------------------------------------------------- frame step, second half

    private void FrameStepSecondHalf()
    {
        if (InputComponent is { reloadPress: true } && ReloadInputAllowed())
        {
            sprintReloadState = true;
            StartReload();
        }
        // The pull is handled before the strike, so that the strike's test of fireHoldMult sees a
        // pull begun in this same frame.
        FireOnReleaseStep();
        OffhandStrikeStep();
    }

    private void FireOnReleaseStep()
    {
        var pw = PlayerWeaponsComponent;
        if (!fireOnRelease || ammo <= 0 || OffhandActive) return;
        if (CameraControlComponent is { rotating: true } || pw is { displayingGrenade: true } || FPSWalkerComponent is { holdingObject: true } || HideWeapon) return;

        float now = Now;
        bool isGrenadeWeapon = pw is not null && pw.grenadeWeapon == weaponNumber;
        bool input = (FireHeld && pw is not { offhandThrowActive: true }) || (isGrenadeWeapon && pw is { pullGrenadeState: true });
        // A new pull has to wait until the previous release has run its releaseTime, and a full
        // fireRate has passed since the last shot.
        bool pulling = input && now - shootStartTime > fireRate && now - releaseTimer > releaseTime;
        if (pulling)
        {
            if (fireHoldTimer < maxHoldTime)
            {
                fireHoldTimer += Time.DeltaTime;
                // The charge grows linearly and stops at 1: with a maxHoldTime of 2 s, holding for
                // 0.5 s gives 0.25.
                fireHoldMult = Math.Min(1f, fireHoldTimer / maxHoldTime);
            }
            if (!pullAnimState && !releaseAnimState)
            {
                Trigger(WeaponAnimatorComponent, "Pull");
                if (doCamPullAnim1) CameraTrigger("CamMeleeSwingRight", CamPullAnim1speed);
                if (doCamPullAnim2) CameraTrigger("CamSwitch", CamPullAnim2speed);
                if (pullSnd is not null) otherfx?.PlayOneShot(pullSnd, 1f);
                pullTimer = now;
                // The three flags mark the stages still to come: fireOnReleaseState and
                // pullAnimState fall when the release animation starts, releaseAnimState when the
                // shot is let go.
                pullAnimState = releaseAnimState = fireOnReleaseState = true;
                doReleaseFire = false;
            }
        }
        // pulling was worked out above, so letting go of the grenade key starts the release on the
        // next frame rather than this one.
        if (pw is { offhandThrowActive: true, pullGrenadeState: true } && InputComponent is { grenadeHold: false })
            pw.pullGrenadeState = false;

        if (!pulling && fireOnReleaseState)
        {
            // A short tap still plays the whole pull. With a pullTime of 0.5 s and a releaseTime
            // of 0.3 s, a tap at 0 s starts the release just after 0.5 s and sets doReleaseFire
            // just after 0.8 s.
            if (now > pullTimer + pullTime && Ready)
            {
                pullAnimState = false;
                releaseTimer = now;
                if (!(doReload && Reloading))
                {
                    Trigger(WeaponAnimatorComponent, "Fire");
                    if (doCamReleaseAnim1) CameraTrigger("CamMeleeSwingRight", CamReleaseAnim1speed);
                    if (doCamReleaseAnim2) CameraTrigger("CamSwitch", CamReleaseAnim2speed);
                }
                fireOnReleaseState = false;
            }
        }
        if (!pulling && !fireOnReleaseState && !pullAnimState && now - releaseTimer > releaseTime && releaseAnimState)
        {
            if (!(doReload && Reloading))
            {
                doReleaseFire = true;
                otherfx?.Stop();
            }
            releaseAnimState = false;
            if (isGrenadeWeapon && pw is { offhandThrowActive: true }) pw.grenadeThrownState = true;
        }
    }

    private void OffhandStrikeStep()
    {
        float now = Now;
        // The strike's end is timed before the early returns below, so it also finishes while the
        // weapon is hidden or the camera is turning.
        if (meleeActive && now > lastMeleeTime + meleeAttackTime)
        {
            meleeActive = false;
            if (bulletsToReload < bulletsPerClip) meleeBlendState = false;
        }
        if (!offhandMeleeAttack) return;
        if (FPSWalkerComponent is { holdingObject: true } || HideWeapon || CameraControlComponent is { rotating: true }) return;
        // Look angles are positive upward, so this blocks a strike when looking steeply down: -75
        // degrees is refused, -60 is allowed.
        if (!allowDownwardMelee && MouseLookComponent is { } look && look.inputY <= -70f) return;

        var input = InputComponent;
        // With meleeIfNoAmmo, pressing fire also strikes, but only when both magazine and reserve
        // are empty.
        bool trigger = input is { meleePress: true }
            || (meleeIfNoAmmo && !IsMeleeWeapon && ammo == 0 && bulletsLeft == 0 && input is { firePress: true });
        if (!trigger || meleeActive) return;
        var pw = PlayerWeaponsComponent;
        bool crawling = FPSWalkerComponent is { prone: true, moving: true };
        if (!(now - shootStartTime > fireRate && now - lastMeleeTime > meleeAttackTime && pw is not { offhandThrowActive: true }
              && fireHoldMult == 0f && Ready && !crawling && !burstState)) return;

        meleeActive = true;
        lastMeleeTime = now;
        meleeBlendState = true;
        lastFireTime = 0;
        nextFireTime = 0;
        // The strike cancels a reload outright and, unlike InterruptReload, never grants a
        // magazine that was more than half changed.
        StopRoutine("Reload");
        Reloading = false;
        if (otherfx is not null) otherfx.Clip = null;
        if (pw?.ads_obj?.GetComponent<AdManager>() is { } ads && ads.IsRewardedVideiLoaded_Victory())
        {
            // The weapon number is stored before the panel opens, so the offer knows which weapon
            // asked. The strike goes ahead whether or not the panel is shown.
            pw.CalledFromWeaponNumber = weaponNumber;
            pw.PanelForGetAmmo?.SetActive(true);
        }
        Fire();
    }

    // ---------------------------------------------------------------- the "Reload" routine

    /// <returns>false when the reload gives up; else the wait before the transfer.</returns>
    private bool ReloadBegin(out float wait)
    {
        wait = 0f;
        if (OffhandActive || HideWeapon) return false;
        muzzleFlashParticles?.Stop();
        var walker = FPSWalkerComponent;
        if (Time.TimeSinceLevelLoad < 2f) return false;
        // Refuses only at a real run, with input beyond 0.75 on either axis, unless the sprint is
        // cancelled or reloading while sprinting is allowed.
        if (walker is { sprintActive: true } && (MathF.Abs(walker.inputX) > 0.75f || MathF.Abs(walker.inputY) > 0.75f)
            && !walker.cancelSprint && !walker.sprintReload) return false;
        if (ammo <= 0) return false;

        if (FPSPlayerComponent is { } p) p.zoomed = false;
        bool magazine = bulletsToReload == bulletsPerClip;
        if (magazine)
        {
            if (reloadSnd is not null && otherfx is not null) { otherfx.Clip = reloadSnd; otherfx.Volume = 1f; otherfx.Pitch = 1f; otherfx.Play(); }
            CameraTrigger(PistolSprintAnim ? "CamReloadPistol" : weaponNumber is 5 or 6 or 7 ? "CamReloadAK47" : "CamReloadMP5", 1f);
            Trigger(WeaponAnimatorComponent, "Reload");
        }
        Reloading = true;
        reloadStartTime = Now;
        burstState = false;
        burstShotsFired = 0;
        // A magazine always waits the full reloadTime. In a stepwise reload the first load goes in
        // at once, since bulletsReloaded is still 0, and each later one waits.
        if (magazine || bulletsReloaded > 0) wait = reloadTime;
        return true;
    }

    /// <returns>true when another load step follows.</returns>
    private bool ReloadTransfer()
    {
        // Taken before the load changes bulletsLeft, because the test for the last load compares
        // the step with what was missing beforehand.
        bulletsNeeded = bulletsPerClip - bulletsLeft;
        int needed = bulletsNeeded;
        if (bulletsToReload == bulletsPerClip)
        {
            Reloading = false;
            WeaponMath.MagazineReload(ref bulletsLeft, ref ammo, bulletsPerClip);
            return false;
        }
        // A load of nothing would never fill the magazine: the smallest load is one cartridge.
        int k = Math.Max(1, bulletsToReload);
        WeaponMath.CartridgeLoad(ref bulletsLeft, ref ammo, ref bulletsReloaded, bulletsPerClip, k);
        // The closing pass after a filled magazine: nothing was missing, so the count is cleared
        // and the routine ends.
        if (needed <= 0)
        {
            Reloading = false;
            bulletsReloaded = 0;
            return false;
        }
        Trigger(WeaponAnimatorComponent, "Reload");
        CameraTrigger("CamReloadSingle", 1f);
        AudioClip? snd;
        // More loads follow if this one could not fill the gap and reserve remains. With 5 of 8
        // loaded and steps of 1, the gaps are 3, 2 and 1, so the third load is the last and gets
        // the closing sound.
        if (k < needed && ammo > 0)
        {
            snd = reloadSnd;
        }
        else
        {
            snd = reloadLastSnd ?? reloadSnd;
            Trigger(WeaponAnimatorComponent, "Neutral");
            reloadLastStartTime = Now;
            Reloading = false;
        }
        if (snd is not null && otherfx is not null)
        {
            float ts = Time.TimeScale;
            // The pitch follows the time scale, with up to 5 percent variation: at half speed it
            // lies between 0.475 and 0.5.
            otherfx.Pitch = GameRandom.Range(0.95f * ts, ts);
            otherfx.PlayOneShot(snd, 1f);
        }
        reloadEndTime = Now;
        return true;
    }

    /// <summary>The "Reload" routine body, reused from reload to reload (one load step per pass).</summary>
    private sealed class ReloadBody(WeaponBehavior weapon) : IEnumerator
    {
        private int _state;
        public object? Current { get; private set; }
        public ReloadBody Restart() { _state = 0; return this; }

        public bool MoveNext()
        {
            // Passes without a wait are run within one call, as after the first cartridge. The
            // bound ends the routine after 64 of them, so a reloadTime of 0 cannot hang the frame.
            for (int guard = 0; guard < 64; guard++)
            {
                if (_state == 0)
                {
                    if (!weapon.ReloadBegin(out float wait)) return false;
                    // Set before the wait is handed out, so the call that resumes after it goes
                    // straight to the transfer instead of beginning the load again.
                    _state = 1;
                    if (wait > 0f) { Current = Wait.Seconds(wait); return true; }
                }
                if (!weapon.ReloadTransfer()) { _state = 2; return false; }
                _state = 0; // the next load starts over, as a fresh run of the routine would
            }
            return false;
        }

        public void Reset() => _state = 0;
    }
}
