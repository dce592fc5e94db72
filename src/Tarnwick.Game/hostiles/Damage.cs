using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>What an impact carries: its effect, who fired it and how hard it hits.</summary>
public abstract class DamageBase : Behaviour
{
    /// <summary>The impact effect, shown by <see cref="Damage.show_explosion"/>.</summary>
    public Template? Effect;
    public SceneObject? Owner;
    public int Damage = 20;
    /// <summary>Kept for the templates; not read.</summary>
    public string[] TargetTag = ["Enemy"];
}

/// <summary>Declared for weapon templates; it has no behaviour.</summary>
public sealed class WeaponBase : Behaviour
{
    public SceneObject? Owner;
    public Transform? Target;
    public string[] TargetTag = ["Enemy"];
    public bool RigidbodyProjectile;
    public Vector3 TorqueSpeedAxis;
    public SceneObject? TorqueObject;
}

/// <summary>
/// A rocket's impact: on contact (or when its fuse runs out) it damages what it strikes, or, explosive, every
/// damageable object in its radius, and pushes loose bodies away; a rocket striking an enemy helicopter sends
/// it "explode". A pooled rocket switches off instead of being destroyed.
/// </summary>
public sealed class Damage : DamageBase
{
    /// <summary>Kept for the templates; not read.</summary>
    public bool should_show_effect;
    public bool Explosive;
    public float ExplosionRadius = 20f;
    public float ExplosionForce = 1000f;
    /// <summary>Act on impact; otherwise when <see cref="TimeActive"/> has run out.</summary>
    public bool HitedActive = true;
    public float TimeActive;
    public float timetemp;
    /// <summary>Kept for the templates; not read.</summary>
    public bool is_rocket;
    /// <summary>Set by the pool that owns it.</summary>
    public bool ReturnsToPool;

    // Scratch for one blast at a time, per thread (worlds may step side by side); emptied after use.
    [ThreadStatic] private static Collider[]? t_overlap;
    [ThreadStatic] private static List<SceneObject>? t_soldiers;
    private bool _spent;

    protected override void Start()
    {
        if (Owner is { IsAlive: true } owner && owner.GetComponent<Collider>() is not null) timetemp = Time.GameTime;
    }

    protected override void OnEnable() => _spent = false;

    protected override void Update()
    {
        if (!HitedActive && Time.GameTime >= timetemp + TimeActive) Active();
    }

    /// <summary>Acts once: the blast (when explosive), then the rocket is gone.</summary>
    public void Active()
    {
        if (_spent) return;
        _spent = true;
        if (Explosive) ExplosionDamage();
        if (ReturnsToPool) Object.SetActive(false);
        else SceneObject.Destroy(Object);
    }

    public void ExplosionDamage()
    {
        var at = Transform.Position;
        var overlap = t_overlap ??= new Collider[128];
        int n = Physics.OverlapSphere(at, ExplosionRadius, overlap);
        for (int i = 0; i < n; i++)
        {
            var c = overlap[i];
            overlap[i] = null!;
            if (c is null || !c.Object.IsAlive) continue;
            c.Object.GetComponent<DamageManager>()?.ApplyDamage(Damage);
            c.AttachedRigidbody?.AddExplosionForce(ExplosionForce, at, ExplosionRadius, 3f);
        }
    }

    /// <summary>Damage to one struck object, when it can take it.</summary>
    public void NormalDamage(Collision collision) => collision.Object?.GetComponent<DamageManager>()?.ApplyDamage(Damage);

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Object;
        if (other is null) return;
        if (HitedActive && !other.CompareTag("Particle") && !other.CompareTag(Object.Tag))
        {
            if (!Explosive) NormalDamage(collision);
            Active();
        }
        if (other.CompareTag("Enemy")) other.SendMessage("explode");
        if (other.CompareTag("wall") || other.CompareTag("blocker")) should_show_effect = true;
        if (other.CompareTag("building_blocker")) Active();
        if (Damage >= 81)
        {
            var soldiers = t_soldiers ??= new List<SceneObject>(32);
            Scene.FindGameObjectsWithTag("enemy_soldier", soldiers);
            var at = Transform.Position;
            for (int i = 0; i < soldiers.Count; i++) soldiers[i].SendMessage("explode", at);
            soldiers.Clear();
        }
    }

    /// <summary>
    /// Shows the impact effect where the rocket is, for 3 s. A pooled rocket keeps its effect and shows it
    /// again at its next impact, so a gun firing all battle long makes its effects only once.
    /// </summary>
    public void show_explosion()
    {
        if (Effect is null) return;
        if (!ReturnsToPool)
        {
            var fx = Scene.Instantiate(Effect, Transform.Position, Transform.Rotation);
            SceneObject.Destroy(fx, EffectSeconds);
            return;
        }
        if (_effect is { IsAlive: true } kept && !kept.ActiveSelf)
        {
            kept.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            kept.SetActive(true);
            return;
        }
        // The first impact, or the last one's effect still showing: a new one, kept from now on.
        var made = Scene.Instantiate(Effect, Transform.Position, Transform.Rotation);
        (made.GetComponent<PooledEffect>() ?? made.AddComponent<PooledEffect>()).lifetime = EffectSeconds;
        if (_effect is { IsAlive: true } busy) SceneObject.Destroy(busy, EffectSeconds);
        _effect = made;
    }

    public const float EffectSeconds = 3f;
    private SceneObject? _effect;

    protected override void OnDestroy()
    {
        if (_effect is { IsAlive: true } fx) SceneObject.Destroy(fx, EffectSeconds);
    }
}

/// <summary>A reused impact effect: it switches itself off a while after each showing.</summary>
public sealed class PooledEffect : Behaviour
{
    public float lifetime = Damage.EffectSeconds;

    protected override void OnEnable()
    {
        CancelInvoke(nameof(Off));
        Invoke(nameof(Off), lifetime);
    }

    public void Off() => Object.SetActive(false);
}

/// <summary>An object that rockets can wear down: it plays a hit sound per hit and at 0 HP leaves its effect and goes.</summary>
public sealed class DamageManager : Behaviour
{
    /// <summary>The scene's object named "parent", which takes the death effect as a child.</summary>
    public SceneObject? parent;
    public AudioClip[] HitSound = [];
    public Template? Effect;
    public int HP = 100;

    private AudioSource? _audio;

    protected override void Start() => parent = Scene.Find("parent");

    public void ApplyDamage(int damage)
    {
        if (HP < 0) return;
        if (HitSound.Length > 0 && HitSound[GameRandom.Range(0, HitSound.Length)] is { } clip)
        {
            _audio ??= GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
            _audio.SpatialBlend = 1f;
            _audio.PlayOneShot(clip);
        }
        HP -= damage;
        if (HP <= 0) Dead();
    }

    public void Dead()
    {
        if (Effect is not null)
        {
            var fx = Scene.Instantiate(Effect, Transform.Position, Transform.Rotation);
            if (parent is { IsAlive: true } p) fx.Transform.SetParent(p.Transform, true);
        }
        SceneObject.Destroy(Object);
    }
}
