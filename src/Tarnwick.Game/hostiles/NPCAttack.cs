using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content.Props;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// The soldier's gun: bursts of shots at the soldier's target. A shot draws a tracer, resolves the first
/// thing on its line (pushing loose bodies, hurting soldiers and props) and flashes the muzzle. The
/// tracers are what hurt the player: a shot whose line reaches him is handed to the soldier's tracer
/// object as a particle collision.
/// </summary>
public sealed class NPCAttack : Behaviour
{
    public float range = 120f;
    /// <summary>Aim scatter in metres at the target, per axis.</summary>
    public float inaccuracy = 0.6f;
    /// <summary>
    /// Distance at which <see cref="inaccuracy"/> is measured: farther off the scatter grows with the distance
    /// (a rifleman's aim wavers by an angle, not by a length), nearer it stays. 0 keeps the same scatter at any
    /// distance.
    /// </summary>
    public float scatterDistance;
    public float fireRate = 0.12f;
    public int burstShots = 3;
    public int randomShots = 3;
    public float force = 2f;
    public float damage = 6f;
    public bool isMeleeAttack;
    public SceneObject? muzzleFlash;
    public AudioClip? firesnd;
    public float fireFxRandPitch = 0.86f;
    /// <summary>Where shots leave the gun; the soldier's eyes when not set.</summary>
    public Transform? muzzle;
    /// <summary>The soldier's tracer object: told of every tracer that reached the player.</summary>
    public SceneObject? tracerObject;
    /// <summary>Layers a shot can strike.</summary>
    public int shotMask = Layers.SoldierSightMask;
    /// <summary>Shots to a magazine (0: never reloads) and the seconds a change takes; nothing fires meanwhile.</summary>
    public int magazine = 30;
    public float reloadTime = 2.2f;
    public AudioClip? reloadsnd;

    // ---- state ----
    public float shootStartTime;
    public bool shooting;
    public bool doneShooting = true;
    public int shotsFired;
    public bool randBurstState;
    public int randShotsAmt;
    public bool mFlashState;
    public bool reloading;

    /// <summary>Counts for tests and the benchmark: shots fired, and shots whose line reached the player.</summary>
    public int totalShots, shotsAtPlayer;

    private int _inMagazine;
    private float _reloadEnds;
    private Transform _my = null!;
    private AI? _ai;
    private AudioSource? _audio;
    // One per thread (worlds may step side by side), emptied after each use so no hit outlives its scene.
    [ThreadStatic] private static RaycastHit[]? t_hits;

    protected override void OnEnable()
    {
        _my = Transform;
        _ai = GetComponent<AI>();
        _audio = GetComponent<AudioSource>();
        shootStartTime = -2f * fireRate;
        _inMagazine = magazine;
        reloading = false;
    }

    /// <summary>One shot of a burst, unless the gun is reloading or still cycling.</summary>
    public void Fire()
    {
        float now = Time.GameTime;
        if (reloading) { shooting = false; return; }
        if (shooting)
        {
            if (now > shootStartTime + fireRate) shooting = false;
            return;
        }
        shootStartTime = now;
        shooting = true;
        doneShooting = false;
        Shoot(now);
    }

    protected override void Update()
    {
        float now = Time.GameTime;
        if (now > shootStartTime + fireRate) shooting = false;
        if (reloading && now >= _reloadEnds)
        {
            reloading = false;
            _inMagazine = magazine;
        }
        if (doneShooting) return;
        if (shotsFired < burstShots + randShotsAmt && TargetStillFought())
        {
            if (!randBurstState)
            {
                randShotsAmt = World.Random.Range(0, randomShots);
                randBurstState = true;
            }
            Fire();
            return;
        }
        shotsFired = 0;
        doneShooting = true;
        randBurstState = false;
    }

    protected override void LateUpdate()
    {
        if (muzzleFlash is null) return;
        if (Time.GameTime - shootStartTime < 0.33f * fireRate)
        {
            if (mFlashState)
            {
                muzzleFlash.SetActive(true);
                muzzleFlash.Transform.LocalRotation = MathX.AngleAxis(World.Random.Range(0f, 360f), Vector3.UnitZ);
                mFlashState = false;
            }
        }
        else if (!mFlashState && muzzleFlash.ActiveSelf) muzzleFlash.SetActive(false);
    }

    protected override void OnDisable()
    {
        muzzleFlash?.SetActive(false);
        doneShooting = true;
        shotsFired = 0;
    }

    private bool TargetStillFought()
    {
        if (_ai?.target is not { } t) return false;
        if (_ai.playerTransform is { } p && t == p) return true;
        return _ai.TargetAIComponent is { Enabled: true };
    }

    private void Shoot(float now)
    {
        var ai = _ai;
        if (ai?.target is not { } target) return;
        var origin = muzzle is not null ? muzzle.Position : _my.Position + Vector3.UnitY * ai.eyeHeight;
        var aim = target.Position + Vector3.UnitY * (ai.targetEyeHeight * 0.6f);
        // A target almost on the muzzle is aimed at from the soldier's chest, so the line still crosses it.
        if (Vector3.DistanceSquared(aim, origin) < 2.5f * 2.5f) origin = _my.Position + Vector3.UnitY * (ai.eyeHeight * 0.7f) - _my.Forward * 0.3f;
        float scatter = ScatterAt(Vector3.Distance(aim, origin));
        var dir = aim - origin
            + new Vector3(World.Random.Range(-scatter, scatter), World.Random.Range(-scatter, scatter), World.Random.Range(-scatter, scatter));
        if (dir.LengthSquared() < 1e-6f) dir = _my.Forward;
        dir = Vector3.Normalize(dir);

        WeaponEffects.instance?.BulletTracers(dir, origin, 0.6f, 0f, false, target);

        var hits = t_hits ??= new RaycastHit[24];
        int n = Physics.RaycastAll(origin, dir, hits, range, shotMask, QueryTriggerInteraction.Ignore);
        int struck = -1;
        for (int i = 0; i < n; i++)
            if (hits[i].Collider is { } c && !ai.IsOwn(c)) { struck = i; break; }
        var first = struck >= 0 ? hits[struck] : default;
        Array.Clear(hits, 0, n);
        if (struck >= 0) Resolve(first, dir, origin, ai);

        if (firesnd is not null && _audio is { Volume: > 0f })
        {
            _audio.Pitch = World.Random.Range(fireFxRandPitch, 1f);
            _audio.PlayOneShot(firesnd);
        }
        shotsFired++;
        totalShots++;
        mFlashState = true;
        // The magazine runs dry: the burst ends and a fresh one goes in.
        if (_inMagazine > magazine) _inMagazine = magazine; // a magazine made smaller meanwhile
        if (magazine > 0 && --_inMagazine <= 0)
        {
            reloading = true;
            _reloadEnds = now + reloadTime;
            shotsFired = 0;
            doneShooting = true;
            randBurstState = false;
            if (reloadsnd is not null && _audio is { Volume: > 0f }) _audio.PlayOneShot(reloadsnd, 0.5f);
        }
    }

    /// <summary>The scatter per axis, in metres, of a shot at a target <paramref name="distance"/> away.</summary>
    public float ScatterAt(float distance)
    {
        if (!(scatterDistance > 0f) || !(distance > scatterDistance) || !float.IsFinite(distance)) return inaccuracy;
        return inaccuracy * distance / scatterDistance;
    }

    private void Resolve(RaycastHit hit, Vector3 dir, Vector3 origin, AI ai)
    {
        var obj = hit.Object;
        if (hit.Rigidbody is { IsKinematic: false } body)
            body.AddForceAtPosition(dir * force / (Time.FixedDeltaTime * 100f), hit.Point, ForceMode.Impulse);
        WeaponEffects.instance?.ImpactEffects(hit.Collider, hit.Point, true, isMeleeAttack, hit.Normal);

        // The player: his tracer hit.
        if (ai.playerTransform is { } player && hit.Transform.IsChildOf(player))
        {
            shotsAtPlayer++;
            tracerObject?.SendMessage("OnParticleCollision", obj);
            return;
        }

        float damageAmt = World.Random.Range(damage, 2f * damage);
        var cd = obj.GetComponent<CharacterDamage>();
        var ld = obj.GetComponent<LocationDamage>();
        if (cd is not null || ld is not null)
        {
            cd?.ApplyDamage(damageAmt, dir, origin, _my, false, false);
            ld?.ApplyDamage(damageAmt, dir, origin, _my, false, false);
            return;
        }
        obj.GetComponent<BreakableObject>()?.ApplyDamage(damageAmt);
        obj.GetComponent<ExplosiveObject>()?.ApplyDamage(damageAmt);
    }
}
