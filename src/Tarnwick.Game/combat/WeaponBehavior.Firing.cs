/*
 * Turns the trigger state into shots and resolves what each shot hits. TriggerHandling decides
 * when to ask for a shot, and Fire puts the request through its refusals and the fire clock.
 * BeginShot then casts a gun shot at once, or arms a delayed step for a swing or off-hand strike.
 * Each pellet takes a direction from SprayDirection or the mounted gun and becomes a cast or a
 * pooled projectile; casts that land go to HitObject. BeginShot must run before any cast, because
 * it fixes the kind of shot in _shotOffhand and resets hitCount.
 */
using System.Numerics;
using Tarnwick.Platform;
using Tarnwick.Game.Content.Props;
using Tarnwick.Game.Hostiles;
using Tarnwick.Game.Mission;

namespace Tarnwick.Game.Combat;

// Firing and hit resolution: trigger modes, the fire clock, spray, kick, casts and what a hit does.
public sealed partial class WeaponBehavior
{
    /// <summary>
    /// Must be assigned before the first swing or strike, since BeginShot calls Arm on it directly.
    /// </summary>
    private DelayedStep _strikeBody = null!;
    /// <summary>Layer of enemy soldiers.</summary>
    public const int SoldierLayer = Layers.Soldiers;
    /// <summary>Water surfaces: the cast behind water ignores this layer.</summary>
    public const int WaterLayer = Layers.Water;

    /// <summary>Animator of the player model in third-person view (none in this game's rig).</summary>
    public Animator? PlayerModelAnim;

    private bool OffhandActive => meleeActive;

    /// <summary>
    /// The shot being resolved is an off-hand strike. It is fixed when the shot starts: a strike that waits
    /// (0.15 s more while sprinting) can land after <c>meleeActive</c> has run out, and must still be a strike
    /// (reach, damage, melee effects), not a free full-range gun shot.
    /// </summary>
    private bool _shotOffhand;
    /// <summary>
    /// Set only while CastPellets runs. During that time StrikeResolving answers with the kind
    /// fixed at the start of the shot; a HitObject call from elsewhere gets the live meleeActive
    /// instead.
    /// </summary>
    private bool _resolvingShot;
    private bool StrikeResolving => _resolvingShot ? _shotOffhand : meleeActive;

    /// <summary>The spray growth factor of the last pellet (1.2 early in a string, then rising), for the HUD and tests.</summary>
    public float sprayGrowth = 1f;

    // ---------------------------------------------------------------- trigger

    private void TriggerHandling()
    {
        bool fireHeld = FireHeld;
        // Three cases count as released: an ordinary weapon with the trigger up, a fire-on-release
        // weapon until doReleaseFire is set (or while waterFireState is set), and an ordinary
        // weapon whose trigger is held during an off-hand strike. The last keeps the gun from
        // firing in the middle of the strike.
        bool released = (!fireHeld && !fireOnRelease)
            || (fireOnRelease && (!doReleaseFire || waterFireState))
            || (fireHeld && !fireOnRelease && OffhandActive);
        if (released)
        {
            // Once is set by Fire when it raises the zoom, so a zoom that did not come from firing
            // is left alone here.
            if (IsAutoZoomAllowed && Once) ClearAutoZoom();
            if (FPSWalkerComponent is { } walker) walker.sprintActive = true;
            // Letting go re-arms both limited modes: semiState allows the next single shot,
            // burstHold the next burst.
            semiState = false;
            burstHold = false;
            SetRotateScripts(false);
        }
        else if (!semiAuto && !burstFire)
        {
            // Full automatic asks again on every pass while the trigger is held; the fire clock
            // inside Fire sets the actual rate.
            Fire();
        }
        else if (burstFire)
        {
            if (!burstState && !burstHold)
            {
                // burstHold stays set until release, so one long pull gives one burst even after
                // burstState has ended.
                burstState = true;
                if (burstShotsFired < burstShots) burstHold = true;
            }
        }
        else if (!semiState)
        {
            // semiState has to be set after the call, because Fire refuses a semi-automatic weapon
            // that already has it set. It is set even if Fire refused, so each pull makes one
            // request.
            Fire();
            semiState = true;
        }

        // Outside the trigger branches on purpose: a started burst runs to its end after the
        // trigger is let go. BeginShot counts burstShotsFired, so requests the fire clock turns
        // down do not use up the burst. With burstShots 3, passes repeat until three shots have
        // left, and the next pass resets the state.
        if (burstState && burstFire)
        {
            if (!canShoot || Reloading || Switching || Now < startTime + readyTimeAmt)
            {
                burstState = false;
                burstShotsFired = 0;
            }
            // A burst that runs out of cartridges is over: left running, it would wait for shots that can
            // never come and keep the off-hand strike locked out of an empty gun.
            bool empty = doReload ? bulletsLeft <= 0 : ammo <= 0;
            if (burstShotsFired < burstShots && !empty)
            {
                // An interruption above clears burstState and zeroes the count, which still leads
                // into this branch; the test is what stops one more shot.
                if (burstState) Fire();
            }
            else
            {
                burstState = false;
                burstShotsFired = 0;
                if (IsAutoZoomAllowed && Once) ClearAutoZoom();
                if (FPSWalkerComponent is { } walker) walker.sprintActive = true;
                SetRotateScripts(false);
            }
        }

        // Fire stamps shootStartTime with each shot, so shooting stays true through a string whose
        // shots are less than 0.2 s apart.
        if (Now - shootStartTime > 0.2f) shooting = false;
    }

    private void ClearAutoZoom()
    {
        if (FPSPlayerComponent is { } p) p.zoomed = false;
        Once = false;
    }

    private void SetRotateScripts(bool on)
    {
        foreach (var b in MyRotateScripts) if (b is not null) b.Enabled = on;
    }

    // ---------------------------------------------------------------- Fire()

    /// <summary>Asks for one shot now; every refusal is silent except the dry click under water.</summary>
    public void Fire()
    {
        if (!_initialised) return;
        bool offhand = OffhandActive;
        // An off-hand strike uses no cartridge and no barrel, so ammunition, the semi-automatic
        // lock and overheating do not hold it back.
        if (!offhand)
        {
            if (doReload && bulletsLeft <= 0) return;
            if (!doReload && ammo <= 0) return;
            if (semiAuto && semiState) return;
            // An overheated mounted gun will not fire until its barrel has cooled.
            if (Mounted is { ReadyToFire: false } hot)
            {
                // A held trigger asks again on each pass, so the refusal is limited to one per
                // fireRate of game time.
                if (Time.GameTime >= _nextRefusal) { hot.RefuseShot(); _nextRefusal = Time.GameTime + fireRate; }
                return;
            }
        }

        if (!SaveStore.HasKey("CombinedGameplayTut") && PlayerWeaponsComponent?.StarterScript is { } starter)
            foreach (var hint in starter.sniperShoot) hint?.SetActive(false);

        if (CameraControlComponent is { } cc && (cc.rotating || (disableFiring && cc.thirdPersonActive))) return;

        // Zoom and rotating parts are switched on before the fire clock is checked, so they hold
        // steady between the shots of a held trigger; TriggerHandling switches them off.
        if (IsAutoZoomAllowed && !Once)
        {
            if (FPSPlayerComponent is { } p) p.zoomed = true;
            Once = true;
        }

        SetRotateScripts(true);

        // Under water a strike still goes through, and so does a fireableUnderwater weapon unless
        // the gun is lowered for swimming. Otherwise cantFireState lets the click sound once and
        // is then cleared, and waterFireState makes TriggerHandling treat a fire-on-release weapon
        // as released.
        if (FPSWalkerComponent is { holdingBreath: true } swimmer
            && !offhand && !(fireableUnderwater && !swimmer.lowerGunForSwim))
        {
            if (cantFireState)
            {
                if (noammoSnd is not null) otherfx?.PlayOneShot(noammoSnd, 1f);
                cantFireState = false;
                waterFireState = true;
            }
            return;
        }

        // A reload that fills the whole clip cannot be broken off by a shot. A reload in portions
        // can, once the last portion is finished and bulletsLeft is at least twice
        // bulletsToReload: loading one at a time, two cartridges must be in.
        if (!offhand && (doReload || ammo <= 0))
        {
            if (Reloading)
            {
                if (bulletsToReload == bulletsPerClip) return;
                if (!(bulletsLeft >= 2 * bulletsToReload && LastLoadFinished(Now))) return;
            }
            else if (bulletsToReload < bulletsPerClip && bulletsLeft <= 0) return;
        }

        if (!((canShoot && !Switching) || doReleaseFire || offhand)) return;

        // Fire clock: the audio clock for fast weapons while it advances, else game time.
        double dsp = AudioMixer.DspTime;
        double now;
        if (dsp != oldTime && fireRate < 0.3f)
        {
            now = dsp;
            audioDisabled = false;
        }
        else
        {
            now = Time.GameTime;
            // The two clocks have unrelated values, so times kept on the audio clock mean nothing
            // on game time. They are zeroed once on the change; audioDisabled stops later passes
            // from wiping the new schedule.
            if (!audioDisabled)
            {
                lastFireTime = 0;
                nextFireTime = 0;
                audioDisabled = true;
            }
        }
        time = now;
        // The schedule can accept a shot early, so this sets a floor of 0.8 of fireRate since the
        // last scheduled shot: at fireRate 0.1 that is 0.08 s.
        if (now < lastFireTime + 0.8 * fireRate) return;
        // After a pause the schedule starts again from now; left in the past, nextFireTime would
        // let several shots through in quick succession to catch up.
        if (now > lastFireTime + firingPauseMinimumTime) nextFireTime = now;
        // In slow motion a full fireRate of game time must also pass since the last shot,
        // whichever clock drives the schedule.
        if (Time.TimeScale < 1f && Time.GameTime < shootStartTime + fireRate) return;
        // Accepts the shot up to schedulingTime ahead, which leaves time to queue its sound for
        // the exact moment. With nextFireTime 5.00 and schedulingTime 0.02, a pass after 4.98
        // fires.
        if (!(now > nextFireTime - schedulingTime)) return;

        // The shot.
        firePitch = GameRandom.Range(0.96f, 1f);
        if (offhand)
        {
            if (meleeSnd is not null) firefx?.PlayOneShot(meleeSnd, fireVol);
            silentShots = true;
        }
        else
        {
            // Queuing needs nextFireTime to be on the audio clock and the game at normal speed; in
            // other cases the sound plays at once.
            if (Time.TimeScale == 1f && !audioDisabled) PlayerAltAutoFireSources(nextFireTime);
            else if (fireSnd is not null && firefx is not null)
            {
                firefx.Pitch = firePitch;
                firefx.PlayOneShot(fireSnd, fireVol);
            }
            // Undoes the silence that an off-hand strike set, so the gun gets its own setting back
            // with its next shot.
            silentShots = initialSilentShots;
        }

        // Stores the planned time, not the time of this pass, so uneven frames do not slow the
        // rate. A shot planned for 5.00 but accepted at 4.99 still puts the next at 5.10 when
        // fireRate is 0.1.
        lastFireTime = nextFireTime;
        nextFireTime += fireRate;
        // The shot breaks off a reload in portions, so its progress and times are cleared and the
        // next reload starts from the beginning.
        if (bulletsToReload < bulletsPerClip)
        {
            bulletsReloaded = 0;
            reloadStartTime = reloadEndTime = reloadLastStartTime = -16f;
        }

        // Drops a strike still waiting from an earlier shot. It must come before BeginShot, which
        // may start a routine of this same name.
        StopRoutine("FireOneShot");
        BeginShot();
        StopRoutine("Reload");
        Reloading = false;
        if (otherfx is not null) otherfx.Clip = null;

        bool gunShot = !IsMeleeWeapon && !offhand;
        if (gunShot)
        {
            // Raised after BeginShot has already kicked and cast, so RecoilGrowth works from the
            // number of shots before this one.
            bulletsJustFired++;
            if (Object.ActiveInHierarchy)
            {
                MuzzFlash();
                if (spawnShell) SpawnShell();
            }
            if (ammo != 0 && PlayerWeaponsComponent?.CrossFeedBack is { } fb && fb.IsActiveAndEnabled) fb.PlayFeedbacks();
        }

        // With an object in hand, the shot neither marks the weapon as shooting nor uses up
        // doReleaseFire.
        if (FPSWalkerComponent is not { holdingObject: true })
        {
            shootStartTime = Time.GameTime;
            shooting = true;
            doReleaseFire = false;
        }
    }

    /// <summary>Schedules the shot sound on the audio clock, alternating two sources so shots never cut each other off.</summary>
    public void PlayerAltAutoFireSources(double playTime)
    {
        if (fireSnd is null) return;
        if (firefx is not null) firefx.Clip = fireSnd;
        if (autoFireAsource2 is not null) autoFireAsource2.Clip = fireSnd;
        var src = curAutofireAsource ? autoFireAsource1 : autoFireAsource2;
        if (src is not null)
        {
            src.Clip = fireSnd;
            src.Volume = fireVol;
            src.Pitch = firePitch;
            src.PlayScheduled(playTime);
        }
        curAutofireAsource = !curAutofireAsource;
    }

    // ---------------------------------------------------------------- FireOneShot

    /// <summary>
    /// Starts the shot. A gun shot has no wait, so it runs here and now (as the routine's first step would);
    /// a swing or an off-hand strike waits its delay in the named routine "FireOneShot".
    /// </summary>
    private void BeginShot()
    {
        bool offhand = OffhandActive;
        _shotOffhand = offhand;
        float delay = 0f;
        if (offhand && FPSWalkerComponent is { sprintActive: true, moving: true }) delay += 0.15f;
        // HitObject counts flesh hits here to limit their effects, so the limit is per shot and
        // not per pellet.
        hitCount = 0;
        if (IsMeleeWeapon || offhand)
        {
            bool canBackstab = FPSPlayerComponent is { canBackstab: true };
            // swingSide alternates the swings: false gives a left swing and sets it, true gives a
            // right swing and clears it. A possible backstab always takes the right swing. An
            // off-hand strike leaves swingSide alone, so the melee order goes on where it was.
            if ((!swingSide && !canBackstab) || offhand)
            {
                CameraTrigger("CamMeleeSwingLeft", 1.6f);
                if (offhand)
                {
                    Trigger(WeaponAnimatorComponent, "Melee");
                    Trigger(PlayerModelAnim, "OffhandMelee");
                }
                else
                {
                    Trigger(WeaponAnimatorComponent, "MeleeSwingLeft");
                    Trigger(PlayerModelAnim, "SwingLeft");
                    swingSide = true;
                }
            }
            else
            {
                CameraTrigger("CamMeleeSwingRight", 1.7f);
                Trigger(WeaponAnimatorComponent, "MeleeSwingRight");
                Trigger(PlayerModelAnim, "SwingRight");
                swingSide = false;
            }
            delay += offhand ? offhandMeleeDelay : ThirdPerson ? tpMeleeSwingDelay : meleeSwingDelay;
            StartRoutine(_strikeBody.Arm(delay), "FireOneShot");
            return;
        }

        // On the tripod the gun's own recoil replaces the hand-held kick and climb.
        if (Mounted is { } mounted) mounted.OnShot(fireRate);
        else if (useWeaponKick) { WeaponKick(); Trigger(WeaponAnimatorComponent, "Fire"); }
        // One cartridge goes per shot, however many pellets projectileCount casts. Weapons without
        // doReload draw straight from ammo.
        if (doReload) bulletsLeft -= 1; else ammo -= 1;
        if (burstFire) burstShotsFired += 1;
        Trigger(PlayerModelAnim, "Fire");
        CastPellets();
    }

    private void FireOneShotStrike() => CastPellets();

    private void CastPellets()
    {
        _resolvingShot = true;
        // The finally block matters: if a hit handler throws and the flag stayed set,
        // StrikeResolving would keep answering with the kind of this old shot.
        try { CastPelletsOfShot(); }
        finally { _resolvingShot = false; }
    }

    private void CastPelletsOfShot()
    {
        var cam = mainCamTransform;
        if (cam is null) return;
        bool offhand = _shotOffhand;
        bool melee = IsMeleeWeapon || offhand;
        // Only plain casts leave from the mount's muzzle; a weapon that throws pooled projectiles
        // takes the ordinary path below even when mounted.
        if (!melee && projectilePoolIndex == 0 && Mounted is { } mounted)
        {
            CastFromMount(mounted);
            return;
        }
        bool third = ThirdPerson;
        Vector3 camPos = cam.Position;
        Vector3 camFwd = cam.Forward;
        Vector3 playerPos = playerObj?.Transform.Position ?? camPos;
        Vector3 playerUp = playerObj?.Transform.Up ?? Vector3.UnitY;
        Vector3 eye = playerPos + playerUp * 0.8f;
        float camDist = Vector3.Distance(playerPos, camPos);

        for (int p = 0; p < projectileCount; p++)
        {
            direction = SprayDirection();

            // Aim point: where the view ray, started level with the eye, meets the world.
            Vector3 aimDir = camFwd + direction;
            Vector3 aimStart = camPos + camFwd * Vector3.Distance(eye, camPos);
            // When nothing is hit, the point is taken 20 times aimDir from the camera. aimDir is a
            // sum of two directions and is not normalised, so with both pointing the same way the
            // point lies about 40 units out.
            Vector3 aimPoint = Physics.Raycast(aimStart, Norm(aimDir), out var aimHit, range, bulletMask)
                ? aimHit.Point
                : camPos + aimDir * 20f;
            Vector3 look = aimPoint - eye;
            // An aim point on top of the eye gives a zero vector here, where Normalize would give
            // NaN.
            lookDirection = look.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(look);

            // An off-hand strike with a projectile weapon skips the throw and is cast as a strike
            // below.
            if (projectilePoolIndex != 0 && !offhand)
            {
                ThrowProjectile(cam, camDist);
                continue;
            }

            if (!melee)
            {
                // HitObject multiplies its force by this vector as it stands, so its length counts
                // as well as its direction.
                Vector3 push = weaponLookDirection + direction;
                bool hitSomething;
                RaycastHit hit;
                // The camera stands behind the player, so the first cast goes from the eye. A hit
                // nearer than 1.5 is kept, which lets close cover stop the shot. A farther hit is
                // cast again from 0.9 of the camera distance along the view, to land under the
                // sight: a hit at 1.0 stands, one at 6.0 is replaced.
                if (third)
                {
                    hitSomething = Physics.Raycast(eye, lookDirection, out hit, range, bulletMask);
                    if (hitSomething && hit.Distance >= 1.5f)
                    {
                        Vector3 start = camPos + camFwd * 0.9f * camDist;
                        hitSomething = Physics.Raycast(start, Norm(camFwd + direction), out hit, range, bulletMask);
                    }
                    push = lookDirection;
                }
                else
                {
                    Vector3 castDir = DzAiming ? weaponLookDirection + direction : direction;
                    hitSomething = Physics.Raycast(camPos, Norm(castDir), out hit, range, bulletMask);
                }
                if (hitSomething)
                {
                    if (RocketRpg) LaunchRocket(hit);
                    HitObject(hit, push, false);
                    // The pellet goes on through water: a second cast from the surface finds what
                    // lies below. Passing true limits that second hit to push and damage, so
                    // impact effects appear only at the surface.
                    if (hit.Transform is { } ht && ht.Object.CompareTag("Water")
                        && Physics.Raycast(hit.Point, Norm(direction), out var behind, range, liquidMask))
                    {
                        if (Tarnwick.Game.Services.LogController.ShowsDebug) Log.Debug("shot behind water hit " + behind.Transform?.Object.Name);
                        HitObject(behind, push, true);
                    }
                }
                if (useTracers && Object.ActiveInHierarchy) EmitTracers(direction);
                continue;
            }

            // Melee weapon or off-hand strike.
            rangeAmt = offhand ? offhandMeleeRange : range;
            float capsuleRadius = FPSWalkerComponent?.capsuleRadius ?? 0.4f;
            float heightMod = FPSWalkerComponent?.playerHeightMod ?? 0f;
            Vector3 swingDir = third ? camFwd : weaponLookDirection + direction;
            Vector3 swingPush = third ? camFwd : direction;
            // Reach grows with the player's height setting, and in third person by the camera's
            // distance, because the cast starts at the camera. A range of 2 with playerHeightMod
            // 0.5 gives 2 + 2 * 0.5 * 0.5 = 2.5.
            float length = rangeAmt + rangeAmt * heightMod * 0.5f + (third ? CameraControlComponent?.zoomDistance ?? 0f : 0f);
            // A thin sphere (radius 0.12 for a capsule of 0.4) forgives a slightly wide swing. The
            // plain ray is tried only when the sphere finds nothing, and has no height bonus, so a
            // swing lands at most one hit per pass.
            if (Physics.SphereCast(camPos, 0.3f * capsuleRadius, Norm(swingDir), out var strike, length, bulletMask))
                HitObject(strike, swingPush, false);
            else if (Physics.Raycast(camPos, Norm(swingDir), out strike, rangeAmt + (third ? CameraControlComponent?.zoomDistance ?? 0f : 0f), bulletMask))
                HitObject(strike, swingPush, false);
            // A strike hits once, even when the gun in hand fires several pellets per shot.
            if (offhand) break;
        }
    }

    private float _nextRefusal;

    /// <summary>The pellets of a shot from a manned mounted gun: from its muzzle toward the point under the sight.</summary>
    private void CastFromMount(MountedGun gun)
    {
        bool selectSingle = fireModeSelectable && semiAuto;
        float growth = WeaponMath.RecoilGrowth(useRecoilIncrease, bulletsJustFired, shotsBeforeRecoil, aimDirRecoilIncrease);
        sprayGrowth = growth;
        // Growth goes into the gun's own Spread here, so the pellets below must not be multiplied
        // by it again, as SprayDirection does for hand-held fire. The crouch reduction does not
        // apply on the mount.
        shotSpreadAmt = gun.Spread(WeaponMath.BaseSpread(shotSpread, Zoomed, false, selectSingle), growth);
        var fx = WeaponEffects.instance;
        for (int p = 0; p < projectileCount; p++)
        {
            float r1 = GameRandom.Value, r2 = GameRandom.Value;
            direction = gun.ShotDirection(range, bulletMask, shotSpreadAmt * (1f - 2f * r1), shotSpreadAmt * (1f - 2f * r2));
            lookDirection = direction;
            var origin = gun.MuzzlePosition;
            if (Physics.Raycast(origin, direction, out var hit, range, bulletMask))
            {
                if (RocketRpg) LaunchRocket(hit);
                HitObject(hit, direction, false);
                if (hit.Transform is { } ht && ht.Object.CompareTag("Water")
                    && Physics.Raycast(hit.Point, direction, out var behind, range, liquidMask))
                    HitObject(behind, direction, true);
            }
            tracerOrigin = origin;
            if (useTracers && fx is not null) fx.BulletTracers(direction, origin, 0.3f, 0f, true, null);
        }
    }

    /// <summary>
    /// A vector too short to normalise becomes UnitZ, so a cast gets a unit direction and not NaN.
    /// </summary>
    private static Vector3 Norm(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(v);

    private void LaunchRocket(RaycastHit hit)
    {
        // Without a template or launch point only the rocket is left out; the callers still
        // resolve the hit itself.
        if (Rocket is null || RocketSpawnPos is null)
        {
            Log.Warn(Object.Name + ": rocket weapon without a rocket template or launch point");
            return;
        }
        var rocket = TakeRocket();
        rocket.Transform.SetPositionAndRotation(RocketSpawnPos.Transform.Position, Quaternion.Identity);
        var mover = rocket.GetComponent<RocketMovementController>();
        if (mover is not null)
        {
            mover.target = hit.Point;
            mover.target_object = hit.Collider?.Object;
        }
        // Position and target are set before this, so the rocket wakes at its launch point knowing
        // where to go; Launch comes last, on an active object.
        rocket.SetActive(true);
        mover?.Launch();
    }

    // PERF: rockets are pooled, and the scene makes the first while it is built (PrepareEffects), so a
    // launch in play creates nothing.
    private readonly List<SceneObject> _rockets = new(MaxRocketsInFlight);
    private const int MaxRocketsInFlight = 4;

    /// <summary>Makes what this weapon's shots will need before play: the first rocket of a weapon that has a rocket.</summary>
    public void PrepareEffects()
    {
        // The count test makes repeated calls harmless while the pool holds a rocket.
        if (Rocket is not null && _rockets.Count == 0) _rockets.Add(NewRocket());
    }

    /// <summary>
    /// Callers must have checked that Rocket is set. The launch point may be missing, in which case
    /// the weapon's own position is used.
    /// </summary>
    private SceneObject NewRocket()
    {
        var o = Scene.Instantiate(Rocket!, RocketSpawnPos?.Transform.Position ?? Transform.Position, Quaternion.Identity);
        var mover = o.GetComponent<RocketMovementController>();
        if (mover is not null) mover.ReturnsToPool = true;
        // Made inside a scene build, the rocket is created when the build ends and puts itself away then;
        // put away now, it would first be created in the frame of its launch.
        if (mover is null || mover.IsCreated) o.SetActive(false);
        return o;
    }

    /// <summary>A rocket at rest in the pool, a new one while fewer than four fly, or else the oldest in flight.</summary>
    private SceneObject TakeRocket()
    {
        // Destroyed rockets are dropped first so that they do not take up one of the four places.
        // Going backwards keeps the remaining indices right during removal.
        for (int i = _rockets.Count - 1; i >= 0; i--)
            if (!_rockets[i].IsAlive) _rockets.RemoveAt(i);
        for (int i = 0; i < _rockets.Count; i++)
            if (!_rockets[i].ActiveSelf) return _rockets[i];
        if (_rockets.Count < MaxRocketsInFlight)
        {
            var made = NewRocket();
            _rockets.Add(made);
            return made;
        }
        // The reused rocket moves to the end, so further launches go round the pool: from A B C D,
        // A is taken, the list becomes B C D A, and B is next. It is switched off first so that
        // LaunchRocket's SetActive(true) is a real activation.
        var oldest = _rockets[0];
        _rockets.RemoveAt(0);
        _rockets.Add(oldest);
        oldest.SetActive(false);
        return oldest;
    }

    private void ThrowProjectile(Transform cam, float camDist)
    {
        bool third = ThirdPerson;
        float spawnDist = DzAiming ? 0.5f : projSpawnForward;
        Vector3 pos = third ? cam.Position + cam.Forward * 0.9f * camDist : cam.Position + cam.Forward * spawnDist;
        var pool = WeaponObjectPool.instance;
        projectile = pool?.SpawnPooledObj(projectilePoolIndex, pos, cam.Rotation);
        if (projectile is null)
        {
            Log.Warn(Object.Name + ": projectile pool entry " + projectilePoolIndex + " is not configured");
            fireHoldTimer = fireHoldMult = 0f;
            return;
        }
        var col = projectile.GetComponent<Collider>();
        // The projectile appears close to the player, and without this it could strike the
        // player's own capsule as it leaves.
        if (col is not null && FPSWalkerComponent?.capsule is { } capsule) Physics.IgnoreCollision(col, capsule, true);
        projBody = projectile.GetComponent<Rigidbody>();
        if (projectile.GetComponent<GrenadeObject>() is { } gren)
        {
            // Holding the throw burns the fuse down, with 0.2 s always added. A fuseTime of 4 held
            // to 0.75 leaves 4 * 0.25 + 0.2 = 1.2 s; a full hold leaves 0.2 s. Arm comes after
            // these fields are filled in.
            gren.fuseTimeAmt = fuseTime * (1f - fireHoldMult) + 0.2f;
            gren.damage = damage;
            gren.objectPoolIndex = projectilePoolIndex;
            gren.Arm();
        }
        if (projBody is not null)
        {
            // A pooled body can still carry motion from its last flight, which would add to the
            // new impulse.
            projBody.Velocity = Vector3.Zero;
            projBody.AngularVelocity = Vector3.Zero;
            // With pullProjectileForce, the hold sets the strength above a minimum: force 20, hold
            // 0.5 and minimum 5 give 15.
            float impulse = pullProjectileForce ? projectileForce * fireHoldMult + minimumProjForce : projectileForce;
            projectileForceAmt = impulse;
            // Along the pellet's spray direction (not normalised, as the casts are): the spray of a
            // thrown weapon applies in full.
            Vector3 pushDir = third ? cam.Forward : direction;
            projBody.AddForce(pushDir * impulse, ForceMode.Impulse);
            if (projRotUp > 0f || projRotSide > 0f)
            {
                projBody.MaxAngularVelocity = 10f;
                projBody.AddRelativeTorque(Vector3.UnitY * GameRandom.Range(projRotSide, 1.5f * projRotSide), ForceMode.Impulse);
                projBody.AddRelativeTorque(Vector3.UnitX * GameRandom.Range(projRotUp, 1.5f * projRotUp), ForceMode.Impulse);
            }
        }
        // Cleared only now, since the fuse and the impulse above both read fireHoldMult.
        fireHoldTimer = 0f;
        fireHoldMult = 0f;
    }

    // ---------------------------------------------------------------- spray and kick

    /// <summary>The direction of one pellet: the spray in the weapon's frame, not normalised.</summary>
    public Vector3 SprayDirection()
    {
        bool selectSingle = fireModeSelectable && semiAuto;
        float baseSpread = WeaponMath.BaseSpread(shotSpread, Zoomed, IsMeleeWeapon, selectSingle);
        shotSpreadAmt = baseSpread * (FPSWalkerComponent is { crouched: true } ? 0.75f : 1f);
        float g = WeaponMath.RecoilGrowth(useRecoilIncrease, bulletsJustFired, shotsBeforeRecoil, aimDirRecoilIncrease);
        sprayGrowth = g;
        float r1 = GameRandom.Value, r2 = GameRandom.Value;
        // 1 - 2r turns a random 0 to 1 into +1 to -1, so the spray fills a square around the
        // forward axis. With g 1.2, shotSpreadAmt 0.05 and r1 0.25, the sideways part is 1.2 *
        // 0.05 * 0.5 = 0.03 against 1 forward.
        var local = new Vector3(g * shotSpreadAmt * (1f - 2f * r1), g * shotSpreadAmt * (1f - 2f * r2), 1f);
        var frame = ThirdPerson && mainCamTransform is not null ? mainCamTransform : Transform;
        return frame.TransformDirection(local);
    }

    /// <summary>Camera kick and view climb of one shot.</summary>
    public void WeaponKick()
    {
        if (ThirdPerson) return;
        var walker = FPSWalkerComponent;
        // A zoomed or prone gun gets the plain kick values. Any other stance multiplies up and
        // side by 1.75, or 2.75 when moving crouched, and halves the roll: kickUp 2 becomes 3.5 or
        // 5.5. Melee weapons always take the second branch.
        if ((Zoomed || walker is { prone: true }) && !IsMeleeWeapon)
        {
            kickUpAmt = kickUp; kickSideAmt = kickSide; kickRollAmt = kickRoll;
        }
        else
        {
            kickRollAmt = kickRoll * 0.5f;
            bool crouchMove = walker is { crouched: true } && (horizontal != 0f || vertical != 0f);
            float k = crouchMove ? 2.75f : 1.75f;
            kickUpAmt = kickUp * k;
            kickSideAmt = kickSide * k;
        }
        float side = GameRandom.Range(-2f * kickSideAmt, 2f * kickSideAmt);
        // The side kick may go either way, but the upward kick is always between 1.5 and 2 times
        // its amount: 3.5 gives 5.25 to 7.
        float up = GameRandom.Range(1.5f * kickUpAmt, 2f * kickUpAmt);
        bool dz = DzAiming;
        if (!dz)
        {
            float v = GameRandom.Value;
            // Picks a side at random and then at least half the full roll, so the roll is never
            // close to zero. A kickRollAmt of 2 gives 1 to 2 either way, and 1.5 to 3 after the
            // factor below.
            float z = v <= 0.5f ? GameRandom.Range(-kickRollAmt, -0.5f * kickRollAmt) : GameRandom.Range(0.5f * kickRollAmt, kickRollAmt);
            randZkick = 1.5f * z;
        }
        if (mainCamTransform is { } cam)
        {
            var e = cam.LocalEulerAngles;
            kickRotation = MathX.Euler(e.X - up, e.Y - side, e.Z);
            // Only a tenth of the kick turns the view at once: an upward kick of 6 degrees moves
            // it by about 0.6.
            cam.LocalRotation = Quaternion.Slerp(cam.LocalRotation, kickRotation, 0.1f);
            // The kick is handed to the camera control and eases out in the weapon's frame step; the
            // weapon's roll goes to the held model, not the view.
            CameraControlComponent?.TakeKick(cam, e.Z);
        }
        if (useViewClimb && !dz && MouseLookComponent is { } look)
        {
            // Lying prone holds the growth at 0.5 however long the string; otherwise it rises with
            // bulletsJustFired.
            float c = !useRecoilIncrease ? 1f
                : walker is { prone: true } ? 0.5f
                : WeaponMath.RecoilGrowth(true, bulletsJustFired, shotsBeforeRecoil, viewKickIncrease);
            // With up 6 and viewClimbUp 1, the climb is 6 * 0.125 = 0.75 without recoil increase;
            // with it and a growth of 3, the factor 3 / 6 halves that to 0.375.
            if (viewClimbUp > 0f) look.recoilY += (useRecoilIncrease ? c / 6f : 1f) * up * 0.125f * viewClimbUp;
            // viewClimbSide scales the random side kick, while viewClimbRight adds a steady drift
            // to one side.
            if (viewClimbSide > 0f || viewClimbRight > 0f)
                look.recoilX += (useRecoilIncrease ? c * 0.5f : 1f) * (side * 0.25f * viewClimbSide + viewClimbRight);
        }
    }

    // ---------------------------------------------------------------- hits

    /// <summary>Resolves one cast hit: push, damage to whatever receives it, then impact effects and marks.</summary>
    public void HitObject(RaycastHit hit, Vector3 directionArg, bool isSecondCast)
    {
        // Dividing by the step length keeps the push of a single physics step the same at any step
        // rate; at 0.02 s the divisor is 2. Bodies without gravity are not pushed.
        if (hit.Rigidbody is { UseGravity: true } body)
            body.AddForceAtPosition(directionArg * force / (Time.FixedDeltaTime * 100f), hit.Point);

        bool offhand = StrikeResolving;
        damageAmt = offhand ? offhandMeleeDamage : damage;
        var col = hit.Collider;
        var obj = col?.Object;
        if (obj is null) return;

        // Vehicles take a random amount from the range 10 to 15 in place of damageAmt, whatever
        // layer they are on. A hit on a part goes to the vehicle it belongs to.
        if ((obj.GetComponent<EnemyVehicleHealth>() ?? obj.GetComponent<VehiclePart>()?.Vehicle) is { } vehicle) vehicle.ApplyDamage(GameRandom.Range(10, 15));
        if (obj.GetComponent<hi_EnemyVehicleHealth>() is { } heli) heli.ApplyDamage(GameRandom.Range(10, 15));

        var camPos = mainCamTransform?.Position ?? Vector3.Zero;
        switch (obj.Layer)
        {
            case SoldierLayer:
                // Damage and the hit time both depend on an enabled AI, so a soldier whose AI is
                // off gives no hit feedback.
                if (obj.GetComponent<CharacterDamage>() is { } cd && cd.AIComponent is { Enabled: true })
                {
                    cd.ApplyDamage(damageAmt, directionArg, camPos, Transform, true, false, null, 0f);
                    FPSPlayerComponent?.UpdateHitTime();
                }
                if (obj.GetComponent<LocationDamage>() is { } ld && ld.AIComponent is { Enabled: true })
                {
                    ld.ApplyDamage(damageAmt, directionArg, camPos, Transform, true, false);
                    FPSPlayerComponent?.UpdateHitTime();
                }
                break;
            case Layers.Breakable:
                if (obj.GetComponent<BreakableObject>() is { } breakable1)
                {
                    breakable1.ApplyDamage(damageAmt);
                    FPSPlayerComponent?.UpdateHitTime();
                }
                break;
            case Layers.World:
                if (obj.GetComponent<AppleFall>() is { } apple)
                {
                    apple.ApplyDamage(damageAmt);
                    FPSPlayerComponent?.UpdateHitTime();
                }
                // Only the first matching receiver of these three takes the damage, so an object
                // that is both breakable and explosive is treated as breakable.
                if (obj.GetComponent<BreakableObject>() is { } breakable) { breakable.ApplyDamage(damageAmt); FPSPlayerComponent?.UpdateHitTime(); }
                else if (obj.GetComponent<ExplosiveObject>() is { } explosive) { explosive.ApplyDamage(damageAmt); FPSPlayerComponent?.UpdateHitTime(); }
                else if (obj.GetComponent<MineExplosion>() is { } mine) { mine.ApplyDamage(damageAmt); FPSPlayerComponent?.UpdateHitTime(); }
                break;
        }

        // By now push and damage are done; a second cast and a flame weapon leave out only the
        // effects and marks.
        if (isSecondCast || isFlameThrougher) return;
        var fx = WeaponEffects.instance;
        bool meleeFlag = IsMeleeWeapon || offhand;
        if (col!.Object.CompareTag("Flesh"))
        {
            hitCount++;
            // A shot with eight pellets in flesh shows three effects at most, though each pellet
            // still does its damage. The effect is placed 0.2 back toward the camera from the hit
            // point.
            if (hitCount <= 3)
            {
                var camFwd = mainCamTransform?.Forward ?? Vector3.UnitZ;
                fx?.ImpactEffects(col, hit.Point - camFwd * 0.2f, false, meleeFlag, hit.Normal);
            }
        }
        else
        {
            fx?.ImpactEffects(col, hit.Point, false, meleeFlag, hit.Normal);
            // A trigger collider has no solid surface to carry a mark, so it gets the impact
            // effect alone.
            if (!col.IsTrigger) fx?.BulletMarks(hit, meleeFlag);
        }
    }
}
