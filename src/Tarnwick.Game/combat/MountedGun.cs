using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

/// <summary>
/// The heavy machine gun on its tripod at a machine-gun post. While the player stands at this gun's post with a
/// machine gun drawn, the gun is manned: it turns with the view on its tripod head (with the tripod's pitch
/// limits), the eye sits behind its grips, the hand-held model is put away, and the drawn weapon's shots leave
/// from this gun's muzzle (its ammunition, damage, rate, tracers and sounds stay the drawn weapon's).
/// <para>Each shot kicks the gun and its barrel back (they settle again), shakes the view a little and heats the
/// barrel; the barrel cools with game time. At full heat the gun overheats: it hisses, steams, glows red and will
/// not fire until it has cooled to <see cref="ReleaseHeat"/>.</para>
/// <para>Frame order: the manned state, heat and recoil in the step; the pose and the eye in the camera's late
/// step (<see cref="FollowView"/>), after the look has turned the view.</para>
/// </summary>
public sealed class MountedGun : Behaviour
{
    // ---- configuration (the builder sets the parts) ----

    /// <summary>The layout point the gun stands at: it is manned when this is the drawn post.</summary>
    public Transform? Post;
    public game_starter? Starter;
    /// <summary>Turns about the tripod's vertical axis (yaw).</summary>
    public Transform? Traverse;
    /// <summary>Tilts the gun (pitch), under <see cref="Traverse"/>.</summary>
    public Transform? Elevation;
    /// <summary>The gun body, moved back by the recoil.</summary>
    public Transform? Cradle;
    /// <summary>The barrel, kicked back a little further than the body.</summary>
    public Transform? Barrel;
    public Transform? Muzzle;
    public Transform? Eject;
    /// <summary>The gunner's hands on the grips (shown while manned).</summary>
    public SceneObject? Hands;
    /// <summary>The barrel's own material: its emission shows the heat.</summary>
    public Material? BarrelMaterial;
    public MeshRenderer? Flash;
    public Light? FlashLight;
    public ParticleSystem? Steam;
    public AudioSource? Sound;
    public AudioClip? HissClip;

    /// <summary>Where the eye sits in the gun's tilting frame: behind the grips, a little above the bore.</summary>
    public Vector3 EyeOffset = new(0f, 0.3f, -1.12f);
    /// <summary>The tripod's pitch limits, degrees (down negative).</summary>
    public float MinPitch = -35f, MaxPitch = 45f;
    /// <summary>The tripod holds the gun steadier than hands: the drawn weapon's spread is scaled by this.</summary>
    public float SpreadFactor = 0.3f;
    /// <summary>Share of the hand-held spread growth of a long string that the tripod lets through.</summary>
    public float GrowthShare = 0.15f;
    /// <summary>Heat added per second of continuous fire (spread over the shots by the weapon's rate) and lost per second.</summary>
    public float HeatPerSecondOfFire = 0.42f, CoolPerSecond = 0.2f;
    /// <summary>An overheated gun fires again once its heat has fallen to this mark.</summary>
    public float ReleaseHeat = 0.45f;
    /// <summary>
    /// The post's ammunition boxes: while the gun is manned, the use key takes a belt from them into the drawn
    /// weapon's reserve. A post holds off more vehicles than any carried reserve could bring down (a truck takes some
    /// twenty hits, a tank fifty), and without the boxes a spent gun would leave the module with no way to end.
    /// </summary>
    public bool FedFromPost = true;
    /// <summary>Rounds the post's boxes have given so far.</summary>
    public int RoundsSupplied;
    /// <summary>Recoil: how far one shot pushes the body and the barrel back (metres), the most, and how fast it settles (per second).</summary>
    public float KickPerShot = 0.028f, BarrelKickPerShot = 0.035f, MaxKick = 0.07f, Settle = 14f;

    // ---- state ----

    /// <summary>Barrel heat, 0 (cold) to 1 (overheated).</summary>
    public float Heat;
    public bool Overheated;
    public bool Manned { get; private set; }
    /// <summary>The drawn weapon that fires through this gun while manned.</summary>
    public WeaponBehavior? Weapon { get; private set; }
    public int ShotsFired;
    /// <summary>Shots refused because the barrel was overheated.</summary>
    public int ShotsRefused;
    /// <summary>Current recoil offsets of the body and the barrel (metres back).</summary>
    public float Kick, BarrelKick;
    /// <summary>Yaw and pitch the gun points at (degrees), as last placed.</summary>
    public float Yaw, Pitch;

    private Transform? _rig;
    private CameraControl? _camera;
    private InputControl? _input;
    private SmoothMouseLook? _look;
    private float _savedMinY, _savedMaxY;
    private float _flashAlpha, _steamTimer, _jump, _shownGlow = -1f;
    private Color _flashColor = new(1f, 0.82f, 0.45f, 0f);

    /// <summary>The eye's place for the current pose (world).</summary>
    public Vector3 EyePosition => EyeWithoutJump();

    public Vector3 MuzzlePosition => Muzzle?.Position ?? Transform.Position;

    /// <summary>The gun may fire now (not overheated).</summary>
    public bool ReadyToFire => !Overheated;

    /// <summary>Whether a weapon can be worked through a mounted gun (the machine guns).</summary>
    public static bool Fits(WeaponBehavior? w) => w is { mountable: true, unarmed: false, IsMeleeWeapon: false } && w.projectilePoolIndex == 0;

    protected override void Update()
    {
        ManCheck();
        if (Time.TimeScale <= 0f) return;
        if (Manned && FedFromPost && _input is { usePress: true } && Weapon is { } fed && fed.doReload) TakeBelt(fed);
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;

        // The barrel cools with game time: a paused game (no game time) keeps its heat.
        Heat = MathF.Max(0f, Heat - CoolPerSecond * dt);
        if (Overheated && Heat <= ReleaseHeat) Overheated = false;

        float settle = 1f - MathF.Exp(-Settle * dt);
        Kick -= Kick * settle;
        BarrelKick -= BarrelKick * MathF.Min(1f, settle * 1.4f);
        _jump -= _jump * settle;
        if (Cradle is { } c) c.LocalPosition = new Vector3(0f, 0f, -Kick);
        if (Barrel is { } b) b.LocalPosition = new Vector3(0f, 0f, -BarrelKick);

        if (Flash is { } f && _flashAlpha > 0f)
        {
            _flashAlpha = MathF.Max(0f, _flashAlpha - 9f * dt);
            if (f.Material is { } m) m.Color = _flashColor.WithAlpha(_flashAlpha);
            if (_flashAlpha <= 0f) f.Enabled = false;
        }
        if (FlashLight is { Enabled: true } light)
        {
            light.Intensity = MathF.Max(0f, light.Intensity - 90f * dt);
            if (light.Intensity <= 0f) light.Enabled = false;
        }

        ShowHeat();
        if (Overheated && Steam is not null)
        {
            _steamTimer -= dt;
            if (_steamTimer <= 0f)
            {
                _steamTimer = 0.12f;
                Steam.Emit(3);
            }
        }
    }

    /// <summary>Mans the gun while its post is the player's and a machine gun is drawn; lets it go otherwise.</summary>
    private void ManCheck()
    {
        var st = Starter;
        var weapons = st?.PLayerWeaponScript;
        var drawn = weapons?.CurrentWeaponBehaviorComponent;
        bool want = st is { IsGunner: true } && Post is not null && ReferenceEquals(st.SelectedGunnerSpawningInfo?.PlayerSpawningPoint, Post)
                    && Fits(drawn) && drawn!.Object.ActiveInHierarchy && st.FpsPlayer is { ActiveInHierarchy: true };
        if (Manned && (!want || !ReferenceEquals(drawn, Weapon))) Release();
        if (want && !Manned) Take(drawn!, weapons!);
    }

    private void Take(WeaponBehavior w, PlayerWeapons weapons)
    {
        Manned = true;
        Weapon = w;
        w.mount = this;
        w.weaponAnimObj?.SetActive(false);
        _camera = weapons.CameraControlComponent;
        _input = weapons.InputComponent;
        _look = weapons.MouseLookComponent;
        if (_camera is not null) _camera.Mount = this;
        if (_look is not null)
        {
            _savedMinY = _look.minimumY;
            _savedMaxY = _look.maximumY;
            _look.minimumY = MinPitch;
            _look.maximumY = MaxPitch;
        }
        Hands?.SetActive(true);
    }

    private void Release()
    {
        if (Weapon is { } w)
        {
            if (ReferenceEquals(w.mount, this)) w.mount = null;
            if (w.IsAlive) w.weaponAnimObj?.SetActive(true);
        }
        if (_camera is not null && ReferenceEquals(_camera.Mount, this)) _camera.Mount = null;
        if (_look is not null)
        {
            _look.minimumY = _savedMinY;
            _look.maximumY = _savedMaxY;
        }
        Hands?.SetActive(false);
        Manned = false;
        Weapon = null;
        _camera = null;
        _input = null;
        _look = null;
        _rig = null;
    }

    /// <summary>A belt from the post's boxes into the weapon's reserve (up to its most).</summary>
    private void TakeBelt(WeaponBehavior w)
    {
        int add = Math.Min(w.bulletsPerClip, w.maxAmmo - w.ammo);
        if (add <= 0) return;
        w.ammo += add;
        RoundsSupplied += add;
    }

    protected override void OnDisable()
    {
        if (Manned) Release();
    }

    /// <summary>
    /// Turns the gun to the view of <paramref name="rig"/> (yaw free, pitch within the tripod's limits) and returns
    /// where the eye belongs: behind the grips. Called by the camera in its late step.
    /// </summary>
    public Vector3 FollowView(Transform rig)
    {
        _rig = rig;
        var f = rig.Forward;
        Yaw = MathX.Rad2Deg * MathF.Atan2(f.X, f.Z);
        Pitch = Math.Clamp(MathX.Rad2Deg * MathF.Asin(Math.Clamp(f.Y, -1f, 1f)), MinPitch, MaxPitch);
        if (Traverse is { } t) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathX.Deg2Rad);
        // A positive turn about the X axis tips the muzzle down.
        if (Elevation is { } e) e.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(Pitch + _jump) * MathX.Deg2Rad);
        return EyeWithoutJump();
    }

    // The eye rides the tripod's turn, not the muzzle's jump (which is the gun's, not the gunner's).
    private Vector3 EyeWithoutJump()
    {
        if (Elevation is not { } e) return Transform.Position;
        var pivot = e.Position;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathX.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Pitch * MathX.Deg2Rad);
        return pivot + Vector3.Transform(EyeOffset, rot);
    }

    /// <summary>
    /// The direction of one shot: from the muzzle toward the point the view rests on (so the shot lands under the
    /// sight at every range), thrown off by <paramref name="sprayX"/>, <paramref name="sprayY"/> in the gun's frame.
    /// </summary>
    public Vector3 ShotDirection(float range, int mask, float sprayX, float sprayY)
    {
        var muzzle = MuzzlePosition;
        Vector3 aimDir;
        if (_rig is { } rig)
        {
            var eye = rig.Position;
            var fwd = rig.Forward;
            var aim = Physics.Raycast(eye, fwd, out var hit, range, mask, QueryTriggerInteraction.Ignore) ? hit.Point : eye + fwd * range;
            var d = aim - muzzle;
            // (a point at the muzzle itself gives no direction: the view's own is taken)
            aimDir = d.LengthSquared() > 4f && Vector3.Dot(d, fwd) > 0f ? Vector3.Normalize(d) : fwd;
        }
        else aimDir = Muzzle?.Forward ?? Transform.Forward;
        var frame = Elevation ?? Transform;
        var dir = aimDir + frame.Right * sprayX + frame.Up * sprayY;
        return dir.LengthSquared() < 1e-12f ? aimDir : Vector3.Normalize(dir);
    }

    /// <summary>The spread of the next shot: the drawn weapon's, steadied by the tripod, a little wider with heat.</summary>
    public float Spread(float baseSpread, float growth) =>
        baseSpread * SpreadFactor * (1f + (growth - 1f) * GrowthShare) * (1f + 0.5f * Heat);

    /// <summary>One shot left the muzzle: heat, recoil, flash and a light shake of the view.</summary>
    public void OnShot(float fireRate)
    {
        ShotsFired++;
        Heat = MathF.Min(1f, Heat + HeatPerSecondOfFire * MathF.Max(0.01f, fireRate));
        if (Heat >= 1f && !Overheated) OverheatNow();
        Kick = MathF.Min(MaxKick, Kick + KickPerShot);
        BarrelKick = MathF.Min(MaxKick * 1.3f, BarrelKick + BarrelKickPerShot);
        _jump = MathF.Min(1.2f, _jump + GameRandom.Range(0.15f, 0.35f));
        if (Flash is { } f)
        {
            _flashAlpha = GameRandom.Range(0.55f, 0.75f);
            f.Enabled = true;
            if (f.Material is { } m) m.Color = _flashColor.WithAlpha(_flashAlpha);
            var e = f.Transform.LocalEulerAngles;
            f.Transform.LocalRotation = MathX.Euler(e.X, e.Y, GameRandom.Range(0f, 360f));
        }
        if (FlashLight is { } light)
        {
            light.Enabled = true;
            light.Intensity = 2.5f;
        }
        if (_camera is { } cc)
        {
            // (added to what the camera already carries, a hit's kick among it; the weapon's step eases it all out)
            var shake = new Vector3(-GameRandom.Range(0.08f, 0.2f), GameRandom.Range(-0.1f, 0.1f), GameRandom.Range(-0.25f, 0.25f));
            var a = cc.CameraAnglesAnim;
            if (MathF.Abs(a.X) < 1.5f && MathF.Abs(a.Z) < 1.5f) cc.CameraAnglesAnim = a + shake;
        }
    }

    /// <summary>A pull of the trigger on an overheated gun.</summary>
    public void RefuseShot() => ShotsRefused++;

    private void OverheatNow()
    {
        Overheated = true;
        _steamTimer = 0f;
        Steam?.Emit(12);
        if (Sound is not null && HissClip is not null) Sound.PlayOneShot(HissClip, 0.8f);
    }

    private void ShowHeat()
    {
        if (BarrelMaterial is not { } m) return;
        // Dull below half heat, then a deepening red glow up to full heat.
        float g = Math.Clamp((Heat - 0.4f) / 0.6f, 0f, 1f);
        g *= g;
        if (MathF.Abs(g - _shownGlow) < 0.01f) return;
        _shownGlow = g;
        m.Emissive = new Color(0.95f * g, 0.22f * g, 0.05f * g, 1f);
    }
}
