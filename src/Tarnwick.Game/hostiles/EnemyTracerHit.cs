using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// On the particle system that draws a soldier's tracers: a tracer that strikes the player (or the
/// collider that stands for him while he leans) hurts him. The soldier's gun reports each struck object
/// through <see cref="OnParticleCollision"/>.
/// </summary>
public sealed class EnemyTracerHit : Behaviour
{
    /// <summary>Reported to the player as the attacker.</summary>
    public Transform? myTransform;
    /// <summary>The last rolled damage.</summary>
    public float damageAmt;
    /// <summary>Base damage per tracer hit.</summary>
    public float damage = 1f;

    /// <summary>
    /// A tracer struck <paramref name="other"/>: the rolled amount, between <see cref="damage"/> and twice it,
    /// is applied twice in succession, so one tracer hit costs two applications.
    /// </summary>
    public void OnParticleCollision(SceneObject? other)
    {
        if (other is null || !other.IsAlive) return;
        damageAmt = GameRandom.Range(damage, 2f * damage);
        var player = other.GetComponent<FPSPlayer>();
        var lean = other.GetComponent<LeanColliderDamage>();
        for (int i = 0; i < 2; i++)
        {
            player?.ApplyDamage(damageAmt, myTransform, false);
            lean?.ApplyDamage(damageAmt);
        }
    }
}
