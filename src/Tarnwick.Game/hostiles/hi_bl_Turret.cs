using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// A helicopter's chin turret, switched on when the helicopter arrives: it swings its barrel after the target
/// and fires a hitscan shot every <see cref="RateFire"/> seconds; a shot that reaches the player's layers hurts
/// the player by <see cref="damage"/> (or <see cref="rocket_damage"/> for a rocket turret). The visible bullets
/// or rockets come from a pool that grows by one whenever all of them are in flight. The shot's ray passes
/// through the turret's own helicopter.
/// </summary>
public sealed class hi_bl_Turret : Behaviour
{
    public Transform? Target;
    /// <summary>Fires rockets (the helicopter attacks directly).</summary>
    public bool rocket;
    public SceneObject? bullet_sp;
    /// <summary>The barrel that follows the target.</summary>
    public Transform? Canom;
    /// <summary>The muzzle: shots start here, along its forward direction.</summary>
    public Transform? FirePosition;
    /// <summary>Show visible projectiles.</summary>
    public bool spawnBullet = true;
    public Template? bullet;
    public Template? rocketBullet;
    public ParticleSystem? turretFireParticle;
    public float RateFire = 1.2f;
    /// <summary>Kept for the templates; not read.</summary>
    public float FireSpeed = 100f;
    /// <summary>Game time of the next allowed shot.</summary>
    public float NextFire;
    /// <summary>The smoothed aim point.</summary>
    public Vector3 lookAt;
    /// <summary>Kept for the templates; not read.</summary>
    public Transform? root;
    public float damage;
    public float rocket_damage;
    public readonly List<SceneObject> Bullets = new();
    public int count;

    /// <summary>
    /// The turret's spread as a share of the distance, and half the width of the mark a shot must find, as a vehicle's
    /// gun has them (<see cref="enemy_weapon_controller.HitChance"/>): near, every shot on the player lands; farther
    /// off, only the share of the spread the mark covers.
    /// </summary>
    public float scatter = 0.0165f, hitZone = 0.75f;

    /// <summary>Shots fired and shots that reached the player, for tests and the art-check scene.</summary>
    public int shots, playerHits;

    [ThreadStatic] private static RaycastHit[]? t_hits;
    private Transform? _own;

    protected override void Start()
    {
        BulletInitial();
        if (!rocket) NextFire = Time.GameTime + RateFire;
    }

    public void BulletInitial()
    {
        var heli = GetComponentInParent<heli_controller>();
        _own = heli?.Transform ?? Transform.Root;
        rocket = heli is { _AI: heli_controller.Ai_type.direct_attack };
        if (Bullets.Count == 0) SpawnBullet(false);
    }

    protected override void Update()
    {
        if (Target is null || !Target.Object.IsAlive) return;
        CannonPosition(20f);
        FireControll();
    }

    public void CannonPosition(float distance)
    {
        if (Target is null) return;
        var goal = Target.Position;
        if (distance <= 1f) goal.Y = Math.Clamp(4f / MathF.Max(distance, 1e-6f), 1f, 1.8f);
        float t = Math.Clamp(Time.DeltaTime * 20f, 0f, 1f);
        var p = Vector3.Lerp(lookAt, goal, t);
        p.Y -= 0.1f;
        lookAt = p;
        if (Canom is { } c && (lookAt - c.Position).LengthSquared() > 1e-8f) c.LookAt(lookAt);
    }

    public void FireControll()
    {
        float now = Time.GameTime;
        if (!(now > NextFire)) return;
        NextFire = now + RateFire;
        Fire();
    }

    public void Fire()
    {
        shots++;
        turretFireParticle?.Play();
        if (spawnBullet) ShootBullet();
        var muzzle = FirePosition ?? Transform;
        var hits = t_hits ??= new RaycastHit[16];
        int n = Physics.RaycastAll(muzzle.Position, muzzle.Forward, hits);
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            hits[i] = default;
            // The helicopter's own body does not stop its gun.
            if (_own is not null && hit.Transform.IsChildOf(_own)) continue;
            int layer = hit.Object.Layer;
            if ((layer == Layers.PlayerLean || layer == Layers.Player)
                && GameRandom.Value < enemy_weapon_controller.HitChance(Vector3.Distance(muzzle.Position, Target?.Position ?? hit.Point), rocket ? MathF.Max(hitZone, 1.5f) : hitZone, scatter))
            {
                playerHits++;
                hit.Object.SendMessage("ApplyDamage", rocket ? rocket_damage : damage);
            }
            for (int k = i + 1; k < n; k++) hits[k] = default;
            break;
        }
    }

    /// <summary>Sends the next idle pooled projectile from the muzzle toward the target, or a new one when all are busy.</summary>
    public void ShootBullet()
    {
        for (int i = 0; i < Bullets.Count; i++)
        {
            var b = Bullets[i];
            if (!b.IsAlive) { Bullets.RemoveAt(i--); continue; }
            if (b.ActiveSelf) { count++; continue; }
            Place(b);
            b.SetActive(true);
            bullet_sp = b;
            count = 0;
            return;
        }
        SpawnBullet(true);
        count = 0;
    }

    public void SpawnBullet(bool state)
    {
        var template = rocket ? rocketBullet : bullet;
        if (template is null) return;
        var muzzle = FirePosition ?? Transform;
        var b = Scene.Instantiate(template, muzzle.Position, Quaternion.Identity);
        b.SetActive(false);
        ProjectilePool.MarkPooled(b);
        Place(b);
        b.SetActive(state);
        bullet_sp = b;
        Bullets.Add(b);
    }

    private void Place(SceneObject b)
    {
        var muzzle = FirePosition ?? Transform;
        b.Transform.Position = muzzle.Position;
        if (Target is not null && (Target.Position - muzzle.Position).LengthSquared() > 1e-8f) b.Transform.LookAt(Target.Position);
    }

    protected override void OnDestroy()
    {
        // Pooled projectiles left in the world when the helicopter goes.
        for (int i = 0; i < Bullets.Count; i++) if (Bullets[i].IsAlive) SceneObject.Destroy(Bullets[i]);
        Bullets.Clear();
    }
}

/// <summary>A turret's visible bullet: flies straight along its facing and switches itself off 3 s after each launch.</summary>
public sealed class TurretBullet : Behaviour
{
    public float speed = 5f;
    public hi_bl_Turret? parent;

    protected override void OnEnable()
    {
        parent ??= GetComponentInParent<hi_bl_Turret>();
        CancelInvoke(nameof(SwitchOff));
        Invoke(nameof(SwitchOff), 3f);
    }

    public void SwitchOff() => Object.SetActive(false);

    protected override void Update() => Transform.Position += Transform.Forward * (speed * Time.DeltaTime);
}
