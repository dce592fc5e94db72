using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// Health of an enemy (or companion) soldier. The player's weapons call <see cref="ApplyDamage"/>; this
/// first form applies the damage and reports the death, the full hit-location, rag-doll and reward rules
/// come with the soldiers.
/// </summary>
public sealed class CharacterDamage : Behaviour
{
    public float hitPoints = 100f;
    public float initialHitPoints = 100f;
    public AI? AIComponent;
    /// <summary>A companion of the player in team deathmatch: never coloured red, never shot automatically.</summary>
    public bool IsCompanion;
    public bool dead;
    /// <summary>The death has been counted (or must never be, for a soldier riding in a vehicle); a soldier dies once.</summary>
    public bool deathReported;

    /// <summary>The last hit, for the soldier's reaction and for tests.</summary>
    public float lastDamage;
    public Vector3 lastAttackDir;
    public Vector3 lastAttackerPos;
    public Transform? lastAttacker;
    public bool lastIsPlayer, lastIsExplosion;
    public int hits;

    protected override void Awake()
    {
        AIComponent ??= GetComponent<AI>();
        initialHitPoints = hitPoints;
    }

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion, Rigidbody? hitBody = null, float bodyForce = 0f)
    {
        if (dead || damage <= 0f) return;
        hits++;
        lastDamage = damage;
        lastAttackDir = attackDir;
        lastAttackerPos = attackerPos;
        lastAttacker = attacker;
        lastIsPlayer = isPlayer;
        lastIsExplosion = isExplosion;
        hitPoints -= damage;
        if (AIComponent is { } ai) { ai.damaged = true; ai.attackedTime = Time.GameTime; }
        if (hitPoints <= 0f) Die();
    }

    private void Die()
    {
        dead = true;
        hitPoints = 0f;
        if (AIComponent is { } ai) ai.Enabled = false;
        Object.SendMessage("OnSoldierDied");
    }
}

/// <summary>A body part of a soldier: forwards hits to its <see cref="CharacterDamage"/> with its multiplier.</summary>
public sealed class LocationDamage : Behaviour
{
    public float damageMultiplier = 1f;
    public bool headShot;
    public CharacterDamage? CharacterDamageComponent;
    public AI? AIComponent;

    protected override void Awake()
    {
        CharacterDamageComponent ??= GetComponentInParent<CharacterDamage>();
        AIComponent ??= GetComponentInParent<AI>();
    }

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion)
        => CharacterDamageComponent?.ApplyDamage(damage * damageMultiplier, attackDir, attackerPos, attacker, isPlayer, isExplosion);
}

/// <summary>The soldier's behaviour component; this first form carries the state the weapons read and write.</summary>
public class AI : Behaviour
{
    public bool damaged;
    public float attackedTime;
    public bool huntPlayer, IsAllowToAttack, PlayerDied, AmAttacking, IsSniper, isenemyfound;
}
