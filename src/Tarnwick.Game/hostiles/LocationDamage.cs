using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// A body part of a soldier (head, chest, limbs of its rag-doll): the hit location. The player's shots are
/// scaled by the part's multiplier; a killing shot on a head part counts a head shot.
/// </summary>
public sealed class LocationDamage : Behaviour
{
    /// <summary>The soldier's behaviour component (its damage component is reached through it).</summary>
    public AI? AIComponent;
    public float damageMultiplier = 1f;
    /// <summary>Passed on as the body force.</summary>
    public float damageForce = 2.75f;
    /// <summary>A part with this clip set is a head.</summary>
    public AudioClip? headShot;
    /// <summary>Whether this part carries the head mark even without a clip (a soldier whose sounds did not load).</summary>
    public bool isHead;
    /// <summary>A head shot has been counted on this part.</summary>
    public bool headShotState;
    public float sloMoKillChance;
    public float sloMoTime = 0.9f;
    public Transform? myTransform;
    public Rigidbody? thisRigidBody;

    public bool IsHead => headShot is not null || isHead;

    protected override void Awake() => AIComponent ??= GetComponentInParent<AI>();

    protected override void OnEnable()
    {
        headShotState = false;
        myTransform = Transform;
        thisRigidBody = GetComponent<Rigidbody>();
    }

    private CharacterDamage? Damage => AIComponent?.CharacterDamageComponent ?? AIComponent?.Object.GetComponent<CharacterDamage>();

    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion)
    {
        var ai = AIComponent;
        var cd = Damage;
        if (ai is null || cd is null) return;
        if (!isPlayer)
        {
            cd.ApplyDamage(damage, attackDir, attackerPos, attacker, false, isExplosion, thisRigidBody, damageForce);
            return;
        }
        cd.ApplyDamage(damage * damageMultiplier, attackDir, attackerPos, attacker, true, isExplosion, thisRigidBody, damageForce);
        if (!IsHead || headShotState || cd.hitPoints > 0f || isExplosion) return;

        GameManager.head_shot_count++;
        var player = ai.FPSWalker?.Object.GetComponent<FPSPlayer>() ?? FPSPlayer.instance;
        player?.InGameGuiScript?.Object.SendMessage("PlayHeadShot");
        if (headShot is not null) PlayAudioAtPos.PlayClipAt(headShot, Transform.Position, 0.6f, 0f, 1f, 1f, 500f);
        if (player is not null && sloMoKillChance >= GameRandom.Value && player.Object.ActiveInHierarchy)
            player.StartRoutine(player.ActivateBulletTime(sloMoTime));
        headShotState = true;
    }

    /// <summary>A living soldier's part stops colliding with the parts of dead soldiers it touches.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        if (AIComponent is not { Enabled: true }) return;
        var other = collision.Collider;
        if (other?.Object.GetComponent<LocationDamage>() is { AIComponent: { Enabled: false } } && (collision.ThisCollider ?? GetComponent<Collider>()) is { } own)
            Physics.IgnoreCollision(other, own);
    }
}
