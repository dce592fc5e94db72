using Tarnwick.Game.Combat;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// The soldier's behaviour component. This form carries the state that the weapons, the wave controller
/// and the soldier's health read and write; the brain itself (perception, patrol, attack) is built on it.
/// </summary>
public class AI : Behaviour
{
    public bool damaged;
    public float attackedTime;
    public bool huntPlayer, IsAllowToAttack, PlayerDied, AmAttacking, IsSniper, isenemyfound;

    /// <summary>Side of the soldier: soldiers of another faction are enemies.</summary>
    public int factionNum = 1;
    public float eyeHeight = 0.4f;
    public bool ignoreFriendlyFire;
    public bool playerAttacked;
    public bool playerIsBehind;
    public bool spawned;

    /// <summary>What the soldier fights, and its eye height.</summary>
    public Transform? target;
    public float targetEyeHeight;
    public AI? TargetAIComponent;

    public SceneObject? playerObj;
    public FPSRigidBodyWalker? FPSWalker;
    public PlayerWeapons? PlayerWeaponsComponent;
    public readonly List<Collider> colliders = new();
    public Animator? AnimatorComponent;
    public NPCRegistry? NPCRegistryComponent;
    public NavAgent? agent;
    public NPCAttack? NPCAttackComponent;
    public AudioSource? vocalFx;
    public CharacterDamage? CharacterDamageComponent;
}

/// <summary>The soldier's gun; this form holds the muzzle flash that a death switches off.</summary>
public class NPCAttack : Behaviour
{
    public SceneObject? muzzleFlash;
}
