using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Props;

/// <summary>
/// An explosive barrel (or fuel can): shots wear it down; at 0 it bursts, hurting everything around and
/// setting off neighbours a moment later. It can explode only once.
/// </summary>
public sealed class ExplosiveObject : Behaviour
{
    public float hitPoints = 30f;
    public float explosionRadius = 7f;
    public float explosionDamage = 200f;
    public float explosionForce = 1200f;
    public float chainDelay = 0.2f;
    public bool exploded;
    public SceneObject? model;
    private bool _pending;

    public void ApplyDamage(float damage)
    {
        if (exploded || damage <= 0f) return;
        hitPoints -= damage;
        if (hitPoints <= 0f) Explode();
    }

    /// <summary>Damage from a neighbouring blast: it goes up after <see cref="chainDelay"/>.</summary>
    public void ChainDamage(float damage)
    {
        if (exploded || _pending || damage <= 0f) return;
        hitPoints -= damage;
        if (hitPoints <= 0f)
        {
            _pending = true;
            Invoke(nameof(Explode), chainDelay);
        }
    }

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        hitPoints = 0f;
        model?.SetActive(false);
        Explosion.Detonate(Transform.Position + Vector3.UnitY * 0.5f, explosionRadius, explosionDamage, explosionForce, Transform, true);
        DebrisEffects.Burst(Transform.Position + Vector3.UnitY * 0.5f, new Color(0.5f, 0.12f, 0.08f), 14);
        if (model is null) SceneObject.Destroy(Object, 0.05f);
        else BreakableObject.DisableColliders(Object);
    }
}

/// <summary>A buried mine: explodes when shot or when something steps into its trigger.</summary>
public sealed class MineExplosion : Behaviour
{
    public float explosionRadius = 5f;
    public float explosionDamage = 250f;
    public bool exploded;

    public void ApplyDamage(float damage)
    {
        if (damage > 0f) Explode();
    }

    public void ChainDamage(float damage)
    {
        if (damage > 0f && !exploded && !IsInvoking(nameof(Explode))) Invoke(nameof(Explode), 0.15f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Player") || other.Object.CompareTag("Flesh")) Explode();
    }

    public void Explode()
    {
        if (exploded) return;
        exploded = true;
        Explosion.Detonate(Transform.Position, explosionRadius, explosionDamage, 1000f, Transform, false);
        SceneObject.Destroy(Object, 0.05f);
    }
}

/// <summary>A piece of fruit hanging in a tree: a hit makes it fall.</summary>
public sealed class AppleFall : Behaviour
{
    public bool fallen;
    private float _velocity;

    public void ApplyDamage(float damage)
    {
        if (fallen) return;
        fallen = true;
        if (GetComponent<Rigidbody>() is { } body) { body.IsKinematic = false; body.UseGravity = true; }
    }

    protected override void Update()
    {
        if (!fallen || GetComponent<Rigidbody>() is not null) return;
        // Without a physics body: drop to the ground under it.
        _velocity += 9.81f * Time.DeltaTime;
        var p = Transform.Position;
        float floor = Physics.Raycast(p - Vector3.UnitY * 0.3f, -Vector3.UnitY, out var hit, 50f) ? hit.Point.Y : p.Y - 50f;
        p.Y = MathF.Max(floor + 0.05f, p.Y - _velocity * Time.DeltaTime);
        Transform.Position = p;
        if (p.Y <= floor + 0.05f) { _velocity = 0f; Enabled = false; }
    }
}
