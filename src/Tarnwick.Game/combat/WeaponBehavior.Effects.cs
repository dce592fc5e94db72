/*
 * Starts, advances and ends the visual side of a weapon: flash, light, smoke, tracers, shell
 * cases, model roll, sun shading and flashlight. StartEffects caches the renderers, base colours
 * and rest pose that the later steps work from, so it has to run first. MuzzFlash, EmitTracers and
 * SpawnShell begin the effects of a shot. The step methods then carry them on over time through
 * shared fields such as _muzzleAlpha, barrelSmokeActive and _shellDueTime. StopEffects cancels
 * what is still pending when the weapon is put away.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

// Muzzle flash and light, smoke, tracers, shell cases, view-model angles and roll, shading, flashlight.
public sealed partial class WeaponBehavior
{
    public Transform? muzzleFlash;
    public ParticleSystem? muzzleFlashParticles;
    public AudioSource? muzzleFlashAudio;
    public float muzzleFlashReduction = 6.5f;
    public Color muzzleFlashColor = new(1f, 1f, 1f, 0f);
    public SceneObject? muzzleLightObj;
    public float muzzleLightDelay = 0.1f;
    /// <summary>
    /// Intensity lost per second once muzzleLightDelay is over. With the defaults a light set to 8
    /// burns for 0.1 s, then fades in 8 / 100 = 0.08 s.
    /// </summary>
    public float muzzleLightReduction = 100f;
    public MeshRenderer? FPmuzzleRenderer;
    public MeshRenderer? TPmuzzleRenderer;
    public MeshRenderer? muzzleRendererComponent;
    public Light? muzzleLightComponent;
    public MeshRenderer? muzzleSmokeComponent;
    public Transform? thirdPersonSmokePos;
    public bool muzzActive = true;
    public bool useBarrelSmoke = true;
    public int barrelSmokeShots;
    public float smokeForward = 0.15f;
    public ParticleSystem? barrelSmokeParticles;
    public Vector3 barrelSmokeOffset;
    /// <summary>
    /// Seconds of smoke after the fixed 0.45 s wait in UpdateBarrelSmoke, so the default ends it
    /// 0.8 s after it was triggered.
    /// </summary>
    public float barrelSmokeDuration = 0.35f;
    public bool barrelSmokeActive;
    public bool useMuzzleSmoke = true;
    public ParticleSystem? muzzleSmokeParticles;
    public Vector3 muzzleSmokeOffset;
    public Color muzzleSmokeColor = new(1f, 1f, 1f, 1f);
    public float muzzleSmokeAlpha = 0.25f;
    public Vector3 tracerOffset;
    public float tracerDist;
    public float tracerSwimDist;
    public float tracerDistTp;
    public Vector3 tracerOrigin;
    public bool spawnShell;
    public int shellRBPoolIndex;
    public Transform? shellEjectPosition;
    public Transform? shellEjectPositionZoom;
    public Transform? shellEjectPositionTP;
    /// <summary>
    /// The X part also decides in EjectShell how a case is scaled and pushed in third person, so
    /// changing the size can change its flight too.
    /// </summary>
    public Vector3 shellScale = Vector3.One;
    public float shellEjectDelay;
    public float shellForce = 0.2f;
    public float shellUp = 0.75f;
    public float shellSide = 1f;
    public float shellForward = 0.1f;
    public float shellRotateUp = 0.25f;
    public float shellRotateSide = 0.25f;
    public int shellDuration = 5;
    public Vector3 gunAngles;
    public Vector3 gunAnglesTarget;
    /// <summary>
    /// Velocity state of the damping in EffectsFrameStep. It must survive between frames, or the
    /// angles would start from rest each time.
    /// </summary>
    public Vector3 gunAngleVel;
    public float weapRollAmt = 1f;
    public float weapRollAmtSmoothed;
    public float rollAngleVel;
    public float blockRoll = 30f;
    public float backstabRoll = 30f;
    public float rollSwayAmt = 30f;
    public float strafeRoll = 0.5f;
    public float strafeSmoothed;
    public float rollRot;
    public float rollNeutralAngle;
    public float initialRollAngle;
    public SceneObject? weaponMesh;
    public Vector3 initialWeaponMeshScale = Vector3.One;
    public Vector3 weaponMeshInitalPos;
    public bool thirdpersonState;
    public bool shadeWeapon;
    /// <summary>
    /// Stops the periodic sun test, so shaded keeps the value it was last given. Shading still
    /// clears it when shadeWeapon is off or there is no sun object.
    /// </summary>
    public bool manualShadingMode;
    public bool shaded;
    public Transform? sunLightObj;
    public Color shadeColor = new(0.55f, 0.55f, 0.6f, 1f);
    public Vector3 litPos;
    public MeshRenderer? ignoreMeshShading;
    public MeshRenderer[] meshRenderers = [];

    /// <summary>
    /// Local position of this weapon's object under the weapon root while aiming: the one that puts its sight
    /// line on the camera's axis, so the sights sit on the screen centre at any field of view. Used when
    /// <see cref="hasAimPosition"/>; weapons without sights are brought in to the sights component's default.
    /// </summary>
    public Vector3 aimPosition;
    public bool hasAimPosition;

    /// <summary>The top of the front sight (or the scope's objective), for checks of the aim.</summary>
    public Transform? frontSight;
    public Material[] tempWeapMaterials = [];
    public readonly List<Material> materialList = new();
    public float updateInterval = 0.25f;
    public float lastUpdate;
    /// <summary>
    /// The tint reached so far on the way to white or the shade colour; it multiplies the base
    /// colours and is never read back from the materials.
    /// </summary>
    public Color smoothedColor = Color.White;
    public bool useLight;
    public bool lightOn;
    public bool flipLightFacing;
    public bool useZoomSwitch;
    public Transform? lightBaseObj;
    public MeshRenderer? lightConeMesh;
    public Light? spot;
    public Light? point;

    private readonly List<MeshRenderer> _rendererScratch = new();
    /// <summary>
    /// Runs parallel to materialList: entry i is the untinted colour of material i, so both lists
    /// must be filled and cleared together.
    /// </summary>
    private readonly List<Color> _materialBaseColors = new();
    /// <summary>
    /// Above zero while a flash is fading. It is the source of both the tint's alpha and the moment
    /// the renderer is switched off.
    /// </summary>
    private float _muzzleAlpha;
    private float _barrelSmokeStart = -1f;
    /// <summary>
    /// Time at which the delayed shell case is due; a negative value means none is pending.
    /// </summary>
    private float _shellDueTime = -1f;

    /// <summary>
    /// Needs the mesh in its rest pose, because the scale, position and roll read here are what the
    /// later steps return to. Run while the model is shrunk for third person, it would record 0.001
    /// as the normal scale.
    /// </summary>
    private void StartEffects()
    {
        if (muzzleFlash is not null)
        {
            FPmuzzleRenderer = muzzleFlash.Object.GetComponent<MeshRenderer>();
            if (FPmuzzleRenderer is not null)
            {
                FPmuzzleRenderer.Enabled = false;
                FPmuzzleRenderer.Material?.SetColor("_TintColor", muzzleFlashColor);
            }
        }
        if (TPmuzzleRenderer is not null) TPmuzzleRenderer.Enabled = false;
        // MuzzFlash and the fade work on this renderer alone, so it has to follow the lookup
        // above.
        muzzleRendererComponent = FPmuzzleRenderer;
        muzzleLightComponent = muzzleLightObj?.GetComponent<Light>();
        if (muzzleLightComponent is not null) muzzleLightComponent.Enabled = false;
        muzzleSmokeComponent = muzzleSmokeParticles?.Object.GetComponent<MeshRenderer>();
        // Replaces any configured value with alpha lost per second. A flash starting at 0.5 lasts
        // 0.25 s with several projectiles (2), about 0.14 s for semi-automatic (3.5) and about
        // 0.08 s otherwise (6.5).
        muzzleFlashReduction = projectileCount > 1 ? 2f : semiAuto ? 3.5f : 6.5f;

        materialList.Clear();
        _materialBaseColors.Clear();
        if (weaponMesh is not null)
        {
            weaponMesh.GetComponentsInChildren(_rendererScratch, true);
            foreach (var r in _rendererScratch)
            {
                // the flash, the light cone and any renderer excluded by configuration keep their own colour
                if (r == ignoreMeshShading || r == FPmuzzleRenderer || r == lightConeMesh) continue;
                // A material shared by several renderers is entered once, so it is tinted once.
                // Its colour is read before Shading changes it; a tinted colour taken here would
                // become the new base.
                if (r.Material is { } m && !materialList.Contains(m)) { materialList.Add(m); _materialBaseColors.Add(m.Color); }
            }
            // A copy of the whole scratch list, so it also holds the renderers that were left out
            // of the shading above.
            meshRenderers = _rendererScratch.ToArray();
            initialWeaponMeshScale = weaponMesh.Transform.LocalScale;
            weaponMeshInitalPos = weaponMesh.Transform.LocalPosition;
            initialRollAngle = weaponMesh.Transform.LocalEulerAngles.Z;
        }
    }

    /// <summary>
    /// Finds where smoke appears: the third-person point first, then a mounted gun's muzzle, then a
    /// point built from the camera. The last case needs mainCamTransform, which both callers check
    /// beforehand. While zoomed the X and Y offsets are dropped, which keeps the smoke on the line
    /// of sight.
    /// </summary>
    private Vector3 SmokePoint(Vector3 offset)
    {
        if (ThirdPerson && thirdPersonSmokePos is not null) return thirdPersonSmokePos.Position;
        if (Mounted is { } gun) return gun.MuzzlePosition;
        var cam = mainCamTransform!;
        var p = cam.Position;
        if (!Zoomed) p += cam.Right * offset.X + cam.Up * offset.Y;
        return p + cam.Forward * smokeForward + weaponLookDirection * offset.Z;
    }

    /// <summary>The flash, light and smoke of one gun shot.</summary>
    private void MuzzFlash()
    {
        // Without a flash transform or a camera the shot gets no light or smoke either, not just
        // no flash.
        if (muzzleFlash is null || mainCamTransform is null) return;
        bool underWater = FPSWalkerComponent is { holdingBreath: true };
        var flashColor = muzzleFlashColor;
        if (!underWater)
        {
            if (muzzleLightComponent is not null && !ThirdPerson)
            {
                muzzleLightComponent.Enabled = true;
                muzzleLightComponent.Intensity = 8f;
            }
            // through a scope the puff would sit on the centre of the lens
            if (useMuzzleSmoke && muzzleSmokeParticles is not null && !LookingThroughScope)
            {
                muzzleSmokeComponent?.Material?.SetColor("_TintColor", muzzleSmokeColor.WithAlpha(muzzleSmokeAlpha));
                muzzleSmokeParticles.Transform.Position = SmokePoint(muzzleSmokeOffset);
                // The emission rate serves as a particle count for this one call. Halves round to
                // the even number, so 2.5 gives 2 and 3.5 gives 4.
                muzzleSmokeParticles.Emit((int)MathF.Round(muzzleSmokeParticles.RateOverTime, MidpointRounding.ToEven));
            }
            // The test of barrelSmokeActive keeps further shots from moving the start time, so the
            // wait counts from the first shot that reached barrelSmokeShots.
            if (barrelSmokeParticles is not null && useBarrelSmoke && bulletsJustFired >= barrelSmokeShots && !barrelSmokeActive)
            {
                barrelSmokeActive = true;
                _barrelSmokeStart = Now;
            }
        }
        else if (PlayerWeaponsComponent is { } pw) flashColor = pw.waterMuzzleFlashColor;

        // Each shot restarts the fade from a fresh alpha, even if the previous flash has not gone
        // out yet.
        _muzzleAlpha = GameRandom.Range(0.4f, 0.5f);
        muzzleRendererComponent?.Material?.SetColor("_TintColor", flashColor.WithAlpha(_muzzleAlpha));
        // Particles already running are left alone, so held fire keeps one continuous effect; the
        // fade step stops them after the trigger is released.
        if (muzzleFlashParticles is not null && !muzzleFlashParticles.IsPlaying) muzzleFlashParticles.Play();
        if (muzzleRendererComponent is not null)
        {
            muzzleRendererComponent.Enabled = true;
            var local = muzzleFlash.LocalEulerAngles;
            // Only the roll is random, so successive flashes differ while still pointing the same
            // way.
            muzzleFlash.LocalRotation = MathX.Euler(local.X, local.Y, GameRandom.Range(0f, 360f));
        }
    }

    /// <summary>
    /// The player looks through this weapon's scope: zoomed in first person with a scope model mounted. The
    /// eye is then at the eyepiece, so the rifle and its flash are out of the picture; the overlays are the
    /// zoom step's (the Sniper module's <see cref="MyScopeImageObj"/>, the weapon's <see cref="MyScopeThings"/>).
    /// </summary>
    public bool LookingThroughScope => Zoomed && MyScopes.Length > 0 && !ThirdPerson;

    private void ScopeView()
    {
        bool through = LookingThroughScope;
        // ActiveSelf equal to through means the model is in the wrong state: shown while looking
        // through the scope, or hidden while not. SetActive is therefore called only on a change.
        if (weaponMesh is { } model && model.ActiveSelf == through) model.SetActive(!through);
    }

    /// <summary>
    /// A weapon put away shows its model again for its next draw, and what it showed only while zoomed goes:
    /// the switch ends the zoom, but the weapon may be gone before its own step sees that.
    /// </summary>
    private void EndScopeView()
    {
        if (weaponMesh is { } model && !model.ActiveSelf) model.SetActive(true);
        if (MyScopes.Length > 0) foreach (var o in MyScopeThings) o?.SetActive(false);
    }

    private void EffectsFrameStep()
    {
        ScopeView();
        float dt = Time.DeltaTime;
        // Flash fade.
        if (muzzleRendererComponent is { } flash)
        {
            if (_muzzleAlpha > 0f)
            {
                _muzzleAlpha = MathF.Max(0f, _muzzleAlpha - muzzleFlashReduction * dt);
                // The tint is read back and only its alpha changed, so the colour chosen by
                // MuzzFlash, such as the underwater one, lasts through the fade.
                var c = flash.Material?.GetColor("_TintColor") ?? muzzleFlashColor;
                flash.Material?.SetColor("_TintColor", c.WithAlpha(_muzzleAlpha));
            }
            // Tested separately from the fade above, so the frame that reaches zero also hides the
            // flash. It keeps running afterwards, which lets the particles stop on a later frame
            // when fire is released.
            if (_muzzleAlpha <= 0f)
            {
                if (flash.Enabled) flash.Enabled = false;
                if (muzzleFlashParticles is { IsPlaying: true } && !FireHeld) muzzleFlashParticles.Stop();
            }
        }
        if (muzzleLightComponent is { Enabled: true } light)
        {
            // A switch to third person puts the light out at once instead of letting it fade.
            if (ThirdPerson) light.Enabled = false;
            else if (Now - shootStartTime > muzzleLightDelay)
            {
                light.Intensity -= muzzleLightReduction * dt;
                if (light.Intensity <= 0f) { light.Intensity = 0f; light.Enabled = false; }
            }
        }
        if (muzzleFlashAudio is not null && muzzleFlashParticles is not null)
        {
            // The sound follows the particles' state in both directions, so starting or stopping
            // the particles is enough to control it.
            if (muzzleFlashParticles.IsPlaying && !muzzleFlashAudio.IsPlaying) muzzleFlashAudio.Play();
            else if (!muzzleFlashParticles.IsPlaying && muzzleFlashAudio.IsPlaying) muzzleFlashAudio.Stop();
        }

        // The camera recovers from the shot kick.
        if (CameraControlComponent is { } cc && cc.CameraAnglesAnim != Vector3.Zero)
        {
            var a = cc.CameraAnglesAnim;
            // At 60 frames a second this is 12 / 60 = 0.2, so a fifth of the remaining kick goes
            // each frame. The clamp keeps a frame longer than 1/12 s from overshooting past zero.
            float ease = Math.Clamp(12f * dt, 0f, 1f);
            a -= a * ease;
            // Easing by a fraction would never quite arrive, so anything shorter than 0.01 snaps
            // to zero, which also ends this block's work until the next kick.
            cc.CameraAnglesAnim = a.LengthSquared() < 1e-4f ? Vector3.Zero : a;
        }

        // View-model angles follow their targets, critically damped over 0.14 s.
        float animY = IronsightsComponent?.animOffsetTargY ?? 0f;
        gunAngles.X = MathX.SmoothDampAngle(gunAngles.X, gunAnglesTarget.X, ref gunAngleVel.X, 0.14f, dt);
        gunAngles.Y = MathX.SmoothDampAngle(gunAngles.Y, gunAnglesTarget.Y + animY, ref gunAngleVel.Y, 0.14f, dt);
        gunAngles.Z = MathX.SmoothDampAngle(gunAngles.Z, gunAnglesTarget.Z, ref gunAngleVel.Z, 0.14f, dt);
        Transform.LocalEulerAngles = gunAngles;

        // Third-person view shrinks the model.
        if (weaponMesh is not null)
        {
            bool third = ThirdPerson;
            // The scale is written only when the view changes. It is separate from the active
            // flag, which ScopeView controls, so neither undoes the other.
            if (third != thirdpersonState)
            {
                thirdpersonState = third;
                weaponMesh.Transform.LocalScale = third ? new Vector3(0.001f) : initialWeaponMeshScale;
                if (third) readyTimeAmt = readyTime * 0.2f;
            }
        }

        Shading(dt);
        Flashlight();
    }

    /// <summary>
    /// Emits on each call between 0.45 s and 0.45 s plus barrelSmokeDuration after the trigger. The
    /// conditions that end it are looked at only after the wait, so a sprint begun and finished
    /// within the wait does not cancel the smoke.
    /// </summary>
    private void UpdateBarrelSmoke()
    {
        if (!barrelSmokeActive) return;
        float now = Now;
        float t = now - _barrelSmokeStart;
        if (t < 0.45f) return; // the smoke curls out a moment after the string of shots
        // An off-hand strike, a sprint or a quick throw ends it; so does the end of its time.
        bool ended = OffhandActive || (FPSWalkerComponent is { sprintActive: true, moving: true }) || PlayerWeaponsComponent is { offhandThrowActive: true };
        if (ended || t > 0.45f + barrelSmokeDuration || barrelSmokeParticles is null || mainCamTransform is null)
        {
            barrelSmokeActive = false;
            return;
        }
        // Smoke is held back while shots are still coming, but the time window keeps running and
        // is not extended.
        if (FireHeld && now - shootStartTime < 0.1f && !Reloading) return;
        barrelSmokeParticles.Transform.Position = SmokePoint(barrelSmokeOffset);
        barrelSmokeParticles.Emit((int)MathF.Round(barrelSmokeParticles.RateOverTime, MidpointRounding.ToEven));
    }

    /// <summary>
    /// A weapon put away drops what its effects still had pending, as its routines would end with it: no
    /// shell case pops out when it is drawn again, and its barrel smoke is over.
    /// </summary>
    private void StopEffects()
    {
        EndScopeView();
        _shellDueTime = -1f;
        barrelSmokeActive = false;
    }

    /// <summary>The tracer of one pellet.</summary>
    private void EmitTracers(Vector3 tracerDirection)
    {
        var fx = WeaponEffects.instance;
        if (fx is null || mainCamTransform is null) return;
        if (ThirdPerson && thirdPersonSmokePos is not null)
        {
            tracerOrigin = thirdPersonSmokePos.Position;
            // Third person aims along lookDirection and passes zero as the swim distance, where
            // first person uses weaponLookDirection and tracerSwimDist.
            fx.BulletTracers(lookDirection + tracerDirection, tracerOrigin, tracerDistTp, 0f, true, null);
            return;
        }
        var cam = mainCamTransform;
        var origin = cam.Position;
        // Zooming removes only the sideways offset; unlike in SmokePoint, the vertical one stays.
        if (!Zoomed) origin += cam.Right * tracerOffset.X;
        origin += cam.Up * tracerOffset.Y + cam.Forward * smokeForward + weaponLookDirection * tracerOffset.Z;
        tracerOrigin = origin;
        fx.BulletTracers(weaponLookDirection + tracerDirection, origin, tracerDist, tracerSwimDist, true, null);
    }

    /// <summary>Ejects one shell case (after the weapon's eject delay).</summary>
    private void SpawnShell()
    {
        if (RocketRpg) return;
        // There is room for one pending case. With a delay of 0.3 s, calls at 1.0 and 1.1 leave a
        // single case due at 1.4.
        if (shellEjectDelay > 0f) { _shellDueTime = Now + shellEjectDelay; return; }
        EjectShell();
    }

    private void UpdatePendingShell()
    {
        if (_shellDueTime < 0f || Now < _shellDueTime) return;
        // Cleared before ejecting, so one request gives one case and the next call returns early.
        _shellDueTime = -1f;
        EjectShell();
    }

    /// <summary>
    /// Takes a case from the pool, places it, and pushes it out. The ejection point is the mounted
    /// gun's port, then the third-person point, then the zoomed point unless DzAiming is set, then
    /// the normal one. With no pool, point or pooled object, no case appears.
    /// </summary>
    private void EjectShell()
    {
        var pool = WeaponObjectPool.instance;
        bool third = ThirdPerson;
        var mounted = Mounted;
        var eject = mounted?.Eject is { } port ? port
            : third && shellEjectPositionTP is not null ? shellEjectPositionTP
            : shellEjectPositionZoom is not null && Zoomed && !DzAiming ? shellEjectPositionZoom
            : shellEjectPosition;
        if (pool is null || eject is null) return;
        var shellObj = pool.SpawnPooledObj(shellRBPoolIndex, eject.Position, eject.Rotation);
        if (shellObj is null) return;
        var scale = shellScale;
        // In third person a case with X scale 4 shrinks to 2.6, while one with 1 grows to 1.5.
        if (third) scale *= shellScale.X > 3f ? 0.65f : 1.5f;
        shellObj.Transform.LocalScale = scale;
        var shell = shellObj.GetComponent<ShellEjection>();
        var body = shellObj.GetComponent<Rigidbody>();
        shell?.ResetShell(this, body, shellRBPoolIndex);
        // a case does not ride with a model that is hidden behind the scope
        if (shellEjectPosition?.Parent is { } parent && parent.Object.ActiveInHierarchy)
        {
            shellObj.SetActive(false);
            shellObj.Transform.SetParent(parent, true);
            shellObj.SetActive(true);
        }
        // With GameRandom.Value between 0 and 1, the default settings give 0.7 to 1.1 sideways,
        // 0.45 to 0.825 up and 0.04 to 0.06 forward, so cases scatter but mostly leave to the
        // side.
        var dir = new Vector3(
            shellSide * (0.7f + 0.4f * GameRandom.Value),
            shellUp * (0.6f + 0.5f * GameRandom.Value),
            shellForward * (0.4f + 0.2f * GameRandom.Value));
        // In first person the direction is taken in the weapon's own axes, so turning the ejection
        // point there changes the case's rotation but not where it flies.
        Vector3 world = third || mounted is not null ? eject.TransformDirection(dir) : Transform.TransformDirection(dir);
        float f = shellForce * (third && shellScale.X < 3f ? 1.5f : 1f);
        if (body is not null)
        {
            // A pooled body may still carry motion from its last use; clearing it leaves the
            // impulse below as the only source of speed.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.MaxAngularVelocity = 1000f;
            body.AddForce(world * f, ForceMode.Impulse);
        }
        shell?.InitializeShell();
    }

    /// <summary>
    /// Adds up the sources of roll and turns the mesh by the difference from its present angle. It
    /// also uses up the kick that Shading adds to randZkickSmoothed.
    /// </summary>
    private void ViewModelRoll()
    {
        if (weaponMesh is null) return;
        float dt = Time.DeltaTime;
        float now = Now;
        float target = 0f;
        // Until fireRate has passed since the last shot the target stays zero, so firing brings
        // the weapon out of its backstab or block roll. Backstab wins when both apply.
        if (now - shootStartTime > fireRate)
        {
            if (FPSPlayerComponent is { canBackstab: true }) target = backstabRoll;
            else if (IronsightsComponent is { zoomIsBlock: true } && Zoomed) target = blockRoll;
        }
        weapRollAmtSmoothed = MathX.SmoothDamp(weapRollAmtSmoothed, target, ref rollAngleVel, 0.1f, dt);
        strafeSmoothed = MathX.Lerp(strafeSmoothed, horizontal, 7f * dt);
        var sights = IronsightsComponent;
        // For example, a settled block roll of 30 with full strafe (1 × 0.5), a rest angle of 0
        // and no sway, offset or kick gives 29.5.
        rollRot = initialRollAngle + weapRollAmtSmoothed + (sights?.sideSway ?? 0f) * rollSwayAmt + (sights?.rollOffset ?? 0f)
                  - strafeSmoothed * strafeRoll - randZkickSmoothed;
        var mesh = weaponMesh.Transform;
        float current = mesh.LocalEulerAngles.Z;
        // Wrapping avoids a needless full turn: a wanted angle of -5 against a current 355 differs
        // by -360, which becomes 0.
        float delta = WeaponMath.WrapAngle(rollRot - current);
        if (MathF.Abs(delta) > 1e-4f)
        {
            // Turning about the muzzle keeps the muzzle in place but shifts the mesh's position,
            // which the step below corrects.
            var pivot = muzzleFlash?.Position ?? mesh.Position;
            mesh.RotateAround(pivot, mesh.Forward, delta);
        }
        // Only while aiming, and not when the zoom is a block, the mesh drifts back to its rest
        // position by at most 0.05 units a second.
        if (Zoomed && IronsightsComponent is not { zoomIsBlock: true })
            mesh.LocalPosition = MathX.MoveTowards(mesh.LocalPosition, weaponMeshInitalPos, 0.05f * dt);

        randZkickSmoothed = MathX.Lerp(randZkickSmoothed, 0f, 8f * dt);
    }

    // the roll kick of the last shot, eased out over a few frames
    private float randZkickSmoothed;
    /// <summary>
    /// The randZkick value already added; Shading treats a different value as a new kick.
    /// </summary>
    private float _lastKickZ;

    private void Shading(float dt)
    {
        // Comes before the early return so that a weapon with no materials to shade still gets its
        // roll kick. A tenth of the kick is added to whatever remains of the last one.
        if (randZkick != _lastKickZ) { randZkickSmoothed += randZkick * 0.1f; _lastKickZ = randZkick; }
        if (materialList.Count == 0) return;
        var target = Color.White;
        // The weapon's own sun object takes precedence over the one on the player's weapons
        // component.
        if (shadeWeapon && (sunLightObj ?? PlayerWeaponsComponent?.sunLightObj) is { } sun && mainCamTransform is { } cam)
        {
            float realNow = Now;
            if (!manualShadingMode && realNow - lastUpdate > updateInterval)
            {
                lastUpdate = realNow;
                litPos = cam.Position - cam.Up * 0.25f;
                // Looks from just below the camera against the sun's forward direction for 500
                // units; anything hit in bulletMask counts as shade. The result is kept for
                // updateInterval seconds, which saves a cast per frame.
                shaded = Physics.Linecast(litPos, litPos - sun.Forward * 500f, out _, bulletMask);
            }
            if (shaded) target = PlayerWeaponsComponent?.shadeColor ?? shadeColor;
        }
        else shaded = false;
        if (shaded && smoothedColor.R <= target.R) return;
        float k = Math.Clamp(5f * dt, 0f, 1f);
        // At 60 frames a second k is about 0.083, so going from white towards a red of 0.55 the
        // first step gives about 0.96.
        var next = smoothedColor + (target - smoothedColor) * k;
        if (next == smoothedColor) return;
        smoothedColor = next;
        // Computed from the stored base colours each time, so repeated tinting does not build up
        // and darken the materials.
        for (int i = 0; i < materialList.Count; i++) materialList[i].Color = _materialBaseColors[i] * smoothedColor;
    }

    private void Flashlight()
    {
        if (!useLight) return;
        // The spot is placed even while the light is off, so it is already in position when
        // switched on.
        if (spot is not null && mainCamTransform is { } cam)
        {
            if (ThirdPerson && playerObj is not null)
            {
                var pt = playerObj.Transform;
                // In third person the light sits 1.2 behind the player object and 0.5 up and to
                // the right, facing the way the object faces.
                spot.Transform.Position = pt.Position - pt.Forward * 1.2f + pt.Up * 0.5f + pt.Right * 0.5f;
                spot.Transform.Rotation = pt.Rotation;
            }
            else
            {
                spot.Transform.Position = cam.Position;
                var rot = (lightBaseObj ?? cam).Rotation;
                // The half turn about Y suits a light base whose forward axis points backwards; it
                // applies to the camera's rotation as well when there is no base.
                spot.Transform.Rotation = flipLightFacing ? rot * MathX.AngleAxis(180f, Vector3.UnitY) : rot;
            }
        }
        var input = InputComponent;
        bool zoomToggle = useZoomSwitch && input is { zoomPress: true };
        // Both inputs share one condition, so pressing them in the same frame toggles the light
        // once rather than twice.
        if (input is { flashlightPress: true } || zoomToggle)
        {
            if (noammoSnd is not null) otherfx?.PlayOneShot(noammoSnd, 1f);
            SetFlashlight(!lightOn);
        }
    }

    /// <summary>Switches the flashlight's cone, spot and point light together.</summary>
    public void SetFlashlight(bool on)
    {
        // Flashlight toggles by inverting this field, so changes should go through this method to
        // keep it in step with the lights.
        lightOn = on;
        if (lightConeMesh is not null) lightConeMesh.Enabled = on;
        if (spot is not null) spot.Enabled = on;
        if (point is not null) point.Enabled = on;
    }
}
