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
    /// <summary>
    /// Aim scatter per axis, in metres at <see cref="inaccuracyRange"/>. The scatter is an angle: a target
    /// nearer than that is hit more tightly, one farther off more loosely.
    /// </summary>
    public float inaccuracy = 0.6f;
    public float inaccuracyRange = 25f;
    /// <summary>
    /// Scatter added, in metres per metre-per-second of the target's speed across the line of fire: a target
    /// that crosses the soldier's sight is harder to hit than one standing still.
    /// </summary>
    public float crossingScatter = 0.1f;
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
    // The target as the soldier's eye follows it: where it was last seen and how fast it moves.
    private Transform? _tracked;
    private Vector3 _trackedAt, _trackedVelocity;
    private float _trackedTime;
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
        _tracked = null;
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
        if (_ai?.target is { } t) Track(t, now);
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
        Track(target, now);
        var aim = target.Position + Vector3.UnitY * (ai.targetEyeHeight * 0.6f);
        // A target almost on the muzzle is aimed at from the soldier's chest, so the line still crosses it.
        if (Vector3.DistanceSquared(aim, origin) < 2.5f * 2.5f) origin = _my.Position + Vector3.UnitY * (ai.eyeHeight * 0.7f) - _my.Forward * 0.3f;
        var dir = aim - origin;
        float spread = Spread(dir.Length(), Crossing(dir));
        dir += new Vector3(World.Random.Range(-spread, spread), World.Random.Range(-spread, spread), World.Random.Range(-spread, spread));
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

    /// <summary>
    /// The scatter per axis, in metres, at a target <paramref name="distance"/> away that moves across the line
    /// of fire at <paramref name="crossingSpeed"/> metres per second.
    /// </summary>
    public float Spread(float distance, float crossingSpeed = 0f)
    {
        float spread = 0f;
        if (inaccuracy > 0f && float.IsFinite(inaccuracy))
            spread = inaccuracyRange > 0f && float.IsFinite(inaccuracyRange) ? inaccuracy * MathF.Max(distance, 0f) / inaccuracyRange : inaccuracy;
        if (crossingScatter > 0f && float.IsFinite(crossingScatter) && crossingSpeed > 0f && float.IsFinite(crossingSpeed))
            spread += crossingScatter * crossingSpeed;
        return spread;
    }

    /// <summary>The tracked target's speed across the line <paramref name="line"/> (from the muzzle to it).</summary>
    private float Crossing(Vector3 line)
    {
        float len = line.Length();
        if (len < 1e-4f) return 0f;
        var u = line / len;
        var across = _trackedVelocity - u * Vector3.Dot(_trackedVelocity, u);
        return across.Length();
    }

    /// <summary>
    /// Follows the target's motion, every frame and at every shot: its velocity is eased over about a fifth of a
    /// second, taken afresh for a new target and after a jump (a respawn or a warp).
    /// </summary>
    private void Track(Transform target, float now)
    {
        var at = target.Position;
        float dt = now - _trackedTime;
        if (!ReferenceEquals(_tracked, target) || Vector3.DistanceSquared(at, _trackedAt) > 10f * 10f || dt > 1f)
        {
            _tracked = target;
            _trackedAt = at;
            _trackedVelocity = Vector3.Zero;
            _trackedTime = now;
            return;
        }
        if (dt <= 0f) return;
        var v = (at - _trackedAt) / dt;
        _trackedVelocity += (v - _trackedVelocity) * (1f - MathF.Exp(-dt / 0.2f));
        _trackedAt = at;
        _trackedTime = now;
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
