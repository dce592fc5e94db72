using System.Collections;
using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Mission;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// Health of an enemy (or companion) soldier: the single entry for all damage to it, the soldier's reaction
/// to being hurt, and its death — a rag-doll that takes over the pose the body is in, or a corpse that
/// replaces a soldier without one. Every death of a counted soldier is reported to the wave controller
/// exactly once, whichever way it dies.
/// </summary>
public sealed class CharacterDamage : Behaviour
{
    public Animator? DeathAnimator;
    /// <summary>False while the soldier is spawn-protected (honoured in team deathmatch only).</summary>
    public bool CanGetDamage = true;
    /// <summary>Shown when the end-of-death routine starts.</summary>
    public SceneObject? DeathParticle;
    /// <summary>Invoked once when the soldier dies.</summary>
    public readonly UIEvent onDie = new();
    public AI? AIComponent;
    public RemoveBody? RemoveBodyComponent;
    public float hitPoints = 100f;
    public float initialHitPoints;
    /// <summary>Impulse factor for the hit body part at a rag-doll death.</summary>
    public float attackForce = 2.75f;
    /// <summary>Pickup of the soldier's gun, dropped when the rag-doll goes limp.</summary>
    public Template? gunItem;
    /// <summary>The gun held in the hand.</summary>
    public Transform? gunObj;
    public SceneObject? gunInst;
    public Vector3 gunItemRotation = new(0f, 180f, 180f);
    /// <summary>The rag-doll's parts; two or more means the soldier has a rag-doll.</summary>
    public readonly List<Rigidbody> bodies = new();
    public bool ragdollActive;
    /// <summary>True while the animated (kinematic) pose is applied.</summary>
    public bool ragdollState;
    /// <summary>Corpse of a soldier without a rag-doll.</summary>
    public Template? deadReplacement;
    public Transform? dead;
    public AudioClip? dieSound;
    /// <summary>The corpse step removes the parent object instead of the soldier's own.</summary>
    public bool notParent;
    public bool removeBody;
    public float bodyStayTime = 5f;
    /// <summary>Lifetime of the dropped gun; 0 or less keeps it.</summary>
    public float gunStayTime = -1f;
    public float sloMoDeathChance;
    public bool sloMoBackstab = true;
    public float sloMoDeathTime = 0.9f;
    public float sloMoBackstabTime = 0.9f;
    public Vector3 attackerPos2;
    public Vector3 attackDir2;
    public Transform? myTransform;
    public bool explosionCheck;
    /// <summary>Layers probed by the corpse's impulse cast (the soldiers' layer, 13).</summary>
    public int raymask = 1 << WeaponBehavior.SoldierLayer;
    public EnemyWaveSystem? WaveSystemScript;
    /// <summary>Fights on the player's side (team deathmatch).</summary>
    public bool IsCompanion;
    /// <summary>Body part pushed at an air-strike death.</summary>
    public Rigidbody? MyHead;
    /// <summary>Renderers swapped while blinking.</summary>
    public MeshRenderer[] MyMesh = [];
    public bool CanBlink;
    public Material? MyOriginalMat, MyBlinkingMat;
    public int Counter;

    /// <summary>The upper body jerks at a hit that does not kill (see <see cref="Content.HitFlinch"/>).</summary>
    public bool FlinchOnHit;

    /// <summary>The death has been counted (or handed to the companion respawn); a soldier dies once.</summary>
    public bool deathReported;

    /// <summary>The last hit that reached the living soldier, as it was passed in (before any rule), and how many did.</summary>
    public int hits;
    public float lastDamage;
    public Transform? lastAttacker;
    public bool lastIsPlayer, lastIsExplosion;

    [ThreadStatic] private static List<Collider>? t_colliders;
    private bool _wentLimp;

    /// <summary>The soldier's body gets the rest of its damage side (head, tracers, the fall) from the kit.</summary>
    protected override void Awake() => Content.SoldierDamageKit.Complete(this);

    /// <summary>
    /// The flinch is added once every component the template built exists, so its late step comes after the
    /// pose's and lays the jerk on top of it.
    /// </summary>
    protected override void Start()
    {
        if (FlinchOnHit && GetComponent<Content.HitFlinch>() is null) Object.AddComponent<Content.HitFlinch>();
    }

    protected override void OnEnable()
    {
        WaveSystemScript = Scene.FindWithTag("wavesystem")?.GetComponent<EnemyWaveSystem>() ?? Scene.FindObjectOfType<EnemyWaveSystem>();
        myTransform = Transform;
        RemoveBodyComponent = GetComponent<RemoveBody>();
        if (removeBody && RemoveBodyComponent is not null) RemoveBodyComponent.Enabled = false;
        AIComponent ??= GetComponent<AI>();
        initialHitPoints = hitPoints;
        Object.GetComponentsInChildren(bodies);
    }

    /// <summary>Whether the soldier has a rag-doll (two or more rigid bodies among its parts).</summary>
    public bool HasRagdoll => bodies.Count >= 2;

    /// <summary>The single entry for all damage to the soldier. <paramref name="bodyForce"/> is accepted and not used.</summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion, Rigidbody? hitBody = null, float bodyForce = 0f)
    {
        if (!float.IsFinite(damage)) return;
        if (damage > 0f && hitPoints > 0f)
        {
            hits++;
            lastDamage = damage;
            lastAttacker = attacker;
            lastIsPlayer = isPlayer;
            lastIsExplosion = isExplosion;
        }
        if (GameManager.ModeNum == 1 && !CanGetDamage) return;
        if (IsCompanion && (isPlayer || attacker?.Object.GetComponent<CharacterDamage>() is { IsCompanion: true })) return;

        // Every hit counts double, whatever its source.
        float d = 2f * damage;
        // Without the scope a shot in the sniper module does a quarter.
        if (game_starter.IsSniperOn && AIComponent is not null && attacker?.Object.GetComponent<WeaponBehavior>() is { IsScopeOn: false })
            d *= 0.25f;
        if (hitPoints <= 0f) return;

        var ai = AIComponent;
        if (ai is not null && !ai.damaged && !ai.huntPlayer && initialHitPoints > 0f && hitPoints / initialHitPoints < 0.65f
            && attacker is not null && !isExplosion)
            TurnToAttacker(ai, attacker, isPlayer);

        if (hitPoints - d > 0f)
        {
            var weapon = ai?.PlayerWeaponsComponent?.CurrentWeaponBehaviorComponent;
            if (ai is { playerIsBehind: true } && weapon is not null && (weapon.meleeSwingDelay > 0f || weapon.meleeActive))
            {
                hitPoints -= 32f * d;
                if (sloMoBackstab) StartBulletTime(sloMoBackstabTime);
            }
            else hitPoints -= d;
        }
        else hitPoints = 0f;

        attackDir2 = attackDir;
        attackerPos2 = attackerPos;
        explosionCheck = isExplosion;
        if (ai is not null) ai.attackedTime = Time.GameTime;

        if (hitPoints > 0f) return;
        onDie.Invoke();
        ai?.vocalFx?.Stop();
        if (isPlayer && sloMoDeathChance >= GameRandom.Value) StartBulletTime(sloMoDeathTime);
        if (!HasRagdoll) { CountPlayerKill(isPlayer); Die(); }
        else if (!ragdollActive)
        {
            CountPlayerKill(isPlayer);
            RagDollDie(hitBody, bodyForce);
        }
    }

    private void CountPlayerKill(bool isPlayer)
    {
        if (isPlayer && !deathReported) GameManager.SoldiersKilledByPlayerTDM++;
    }

    /// <summary>A soldier hurt below 65 % turns on whoever hurt it, once.</summary>
    private static void TurnToAttacker(AI ai, Transform attacker, bool isPlayer)
    {
        if (isPlayer)
        {
            if (ai.ignoreFriendlyFire) return;
            if (ai.playerObj is { } player) ai.target = player.Transform;
            ai.targetEyeHeight = 0.25f * (ai.FPSWalker?.capsule is CapsuleCollider c ? c.Height : ai.FPSWalker?.standingHeight ?? 1.8f);
            ai.TargetAIComponent = null;
            ai.playerAttacked = true;
            ai.damaged = true;
        }
        else if (attacker.Object.GetComponent<AI>() is { } other && other.factionNum != ai.factionNum)
        {
            ai.target = attacker;
            ai.TargetAIComponent = other;
            ai.targetEyeHeight = other.eyeHeight;
            ai.damaged = true;
        }
    }

    private void StartBulletTime(float duration)
    {
        var player = FPSPlayer.instance;
        if (player is not null && player.Object.ActiveInHierarchy) player.StartRoutine(player.ActivateBulletTime(duration));
    }

    /// <summary>Kills the soldier at once (the air strike); hit points are not consulted.</summary>
    public void DieWithAirStrike()
    {
        if (deathReported) return;
        onDie.Invoke();
        AIComponent?.vocalFx?.Stop();
        var at = Transform.Position;
        if (!HasRagdoll) Die();
        else if (!ragdollActive) RagDollDie(MyHead, 5f);
        WaveSystemScript?.Object.SendMessage("ExplosionEffect", at);
    }

    /// <summary>
    /// Tells the mission once that this soldier is gone: a companion to the team deathmatch respawn, any
    /// other soldier to the wave controller's kill count (which spawns its replacement or ends the module).
    /// </summary>
    private void ReportDeath()
    {
        if (deathReported) return;
        deathReported = true;
        var wave = WaveSystemScript;
        if (wave is null || !wave.IsAlive) return;
        if (IsCompanion) wave.StarterScript?.Object.SendMessage("CompanionDiedTdm");
        else wave.EnemyDiedNew(AIComponent?.IsSniper ?? false);
    }

    private void Unregister()
    {
        var ai = AIComponent;
        if (ai is null) return;
        ai.NPCRegistryComponent?.Unregister(ai);
    }

    /// <summary>The rag-doll death: the soldier's parts go limp from the pose they are in.</summary>
    public void RagDollDie(Rigidbody? hitBody, float bodyForce)
    {
        if (dieSound is not null)
        {
            PlayAudioAtPos.PlayClipAt(dieSound, Transform.Position, 1f, 1f, 1f, 1f, 500f);
            StartRoutine(End(), nameof(End));
        }
        Unregister();
        var ai = AIComponent;
        if (ai?.AnimatorComponent is { } anim) anim.Enabled = false;
        // A body posed through a part map is handed over at the pose it has now.
        GetComponent<BodyPartMap>()?.TakeOver();
        ragdollActive = true;
        if (ai is not null)
        {
            if (ai.NPCAttackComponent is { } attack)
            {
                attack.muzzleFlash?.SetActive(false);
                attack.Enabled = false;
            }
            ai.StopAllRoutines();
            if (ai.agent is { } agent) agent.Enabled = false;
            ai.Enabled = false;
        }
        // The standing capsule of the living soldier would stay upright in the way of shots and walkers.
        if (GetComponent<Collider>() is { AttachedRigidbody: null } standing) standing.Enabled = false;
        StartRoutine(ApplyForce(hitBody, bodyForce));
        if (RemoveBodyComponent is { } rb)
        {
            if (removeBody) { rb.bodyStayTime = bodyStayTime; rb.Enabled = true; }
            else rb.Enabled = false;
        }
        if (ai is not null) ai.AmAttacking = false;
        ReportDeath();
    }

    /// <summary>Pushes the rag-doll a moment after it went limp (the <paramref name="force"/> is not used).</summary>
    public IEnumerator ApplyForce(Rigidbody? body, float force)
    {
        yield return Wait.Seconds(0.02f);
        if (explosionCheck)
        {
            var dir = BlastDirection(attackerPos2, Transform.Position);
            foreach (var b in bodies)
                if (b.IsAlive) b.AddForce(dir * GameRandom.Range(2.5f, 4.5f), ForceMode.Impulse);
        }
        else if (body is not null && body.IsAlive) body.AddForce(attackForce * attackDir2, ForceMode.Impulse);
    }

    /// <summary>Direction from just below the blast to the soldier; zero when the two points coincide.</summary>
    public static Vector3 BlastDirection(Vector3 attackerPos, Vector3 soldierPos)
    {
        var v = soldierPos - (attackerPos - 2.5f * Vector3.UnitY);
        return v.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
    }

    /// <summary>
    /// The death's effects come on; two seconds on, the enemy marker would go out (the HUD draws no enemy
    /// markers yet, so there is none to switch off).
    /// </summary>
    public IEnumerator End()
    {
        DeathParticle?.SetActive(true);
        yield return Wait.Seconds(2f);
    }

    protected override void Update()
    {
        if (CanBlink) StartBlinkingMe();
        if (!HasRagdoll) return;
        var ai = AIComponent;
        // The first frame after the death; also a soldier killed before it was ever posed (the same frame it
        // came), which would otherwise stand frozen for good.
        if (ragdollActive && (ragdollState || !_wentLimp))
        {
            _wentLimp = true;
            if (ai?.AnimatorComponent is { } anim) anim.Enabled = false;
            var capsule = ai?.FPSWalker?.capsule;
            if (ai is not null && capsule is not null && capsule.Object.ActiveInHierarchy)
                foreach (var c in ai.colliders) Physics.IgnoreCollision(c, capsule);
            foreach (var b in bodies) { b.IsKinematic = false; b.WakeUp(); }
            if (gunObj is not null)
            {
                gunObj.Object.SetActive(false);
                if (gunItem is not null)
                {
                    gunInst = Scene.Instantiate(gunItem, gunObj.Position, gunObj.Rotation);
                    if (ai is not null && gunInst.GetComponent<Collider>() is { } gunCol)
                        foreach (var c in ai.colliders) Physics.IgnoreCollision(c, gunCol);
                    var t = gunInst.Transform;
                    t.Rotate(gunItemRotation);
                    t.Position += Transform.Forward * 0.45f;
                    if (gunStayTime > 0f && gunInst.GetComponent<WeaponPickup>() is { } pickup)
                        pickup.StartRoutine(pickup.DestroyWeapon(gunStayTime));
                }
            }
            ragdollState = false;
        }
        else if (!ragdollActive && !ragdollState)
        {
            foreach (var b in bodies) b.IsKinematic = true;
            GetComponent<BodyPartMap>()?.Release();
            if (ai?.AnimatorComponent is { } anim) anim.Enabled = true;
            if (gunObj is not null)
            {
                gunObj.Object.SetActive(true);
                if (gunInst is not null) { SceneObject.Destroy(gunInst); gunInst = null; }
            }
            ragdollState = true;
        }
    }

    /// <summary>The corpse death of a soldier without a rag-doll: a corpse in the live pose replaces it.</summary>
    public void Die()
    {
        if (dieSound is not null) PlayAudioAtPos.PlayClipAt(dieSound, Transform.Position, 1f, 1f, 1f, 1f, 500f);
        Unregister();
        var ai = AIComponent;
        if (ai is not null)
        {
            if (ai.agent is { IsActiveAndEnabled: true } agent) agent.Stop();
            ai.StopAllRoutines();
            // The behaviour stops with the body, so nothing counts the soldier as a living target meanwhile.
            ai.Enabled = false;
        }
        if (deadReplacement is not null)
        {
            var corpse = Scene.Instantiate(deadReplacement, Transform.Position, Transform.Rotation);
            dead = corpse.Transform;
            var removal = corpse.GetComponent<RemoveBody>();
            CopyTransformsRecurse(Transform, dead);
            var capsule = ai?.FPSWalker?.capsule;
            var colliders = t_colliders ??= new List<Collider>(16);
            corpse.GetComponentsInChildren(colliders);
            if (capsule is not null)
                foreach (var c in colliders) Physics.IgnoreCollision(c, capsule);
            colliders.Clear(); // a borrowed list keeps nothing of the scene
            PushCorpse(corpse);
            if (removal is not null)
            {
                if (removeBody) { removal.bodyStayTime = bodyStayTime; removal.Enabled = true; }
                else removal.Enabled = false;
            }
        }
        ReportDeath();
        SceneObject.Destroy(notParent && Transform.Parent is { } parent ? parent.Object : Object);
    }

    [ThreadStatic] private static List<Rigidbody>? t_corpseBodies;

    private void PushCorpse(SceneObject corpse)
    {
        if (Physics.SphereCast(attackerPos2, 0.2f, attackDir2, out var hit, 750f, raymask) && hit.Rigidbody is { } struck && attackDir2.X != 0f)
        {
            struck.AddForce(10f * attackDir2, ForceMode.Impulse);
            return;
        }
        var bodies = t_corpseBodies ??= new List<Rigidbody>(16);
        corpse.GetComponentsInChildren(bodies);
        var pos = Transform.Position;
        foreach (var b in bodies)
        {
            if (explosionCheck) b.AddForce(BlastDirection(attackerPos2, pos) * GameRandom.Range(4.5f, 7.5f), ForceMode.Impulse);
            else if (b.Object.Name == "Chest")
            {
                var v = pos - attackerPos2;
                if (v.LengthSquared() > 1e-10f) b.AddForce(10f * Vector3.Normalize(v), ForceMode.Impulse);
            }
        }
    }

    /// <summary>Copies world pose from <paramref name="src"/> onto <paramref name="dst"/>, and on down through children of the same name.</summary>
    public static void CopyTransformsRecurse(Transform src, Transform dst)
    {
        dst.SetPositionAndRotation(src.Position, src.Rotation);
        for (int i = 0; i < dst.ChildCount; i++)
        {
            var child = dst.GetChild(i);
            for (int j = 0; j < src.ChildCount; j++)
            {
                var namesake = src.GetChild(j);
                if (namesake.Object.Name == child.Object.Name) { CopyTransformsRecurse(namesake, child); break; }
            }
        }
    }

    /// <summary>
    /// One step of the spawn protection: the two materials alternate each frame for 301 frames, then the
    /// soldier can be hurt again. A soldier without blink materials is protected just as long, unblinking:
    /// protection that never ran out would leave a team deathmatch enemy that no one can kill.
    /// </summary>
    public void StartBlinkingMe()
    {
        if (!CanBlink) return;
        if (MyMesh.Length == 0 && MyOriginalMat is null && AIComponent is { MyMesh.Length: > 0 } ai && ai.MyMesh[0] is { } first)
        {
            // A soldier whose template set no blink materials blinks its uniform white.
            MyMesh = ai.MyMesh;
            MyOriginalMat = first.Material;
            MyBlinkingMat = SpawnBlink;
        }
        bool show = MyMesh.Length > 0 && MyOriginalMat is not null && MyBlinkingMat is not null;
        if (Counter <= 300)
        {
            var mat = (Counter & 1) == 1 ? MyOriginalMat : MyBlinkingMat;
            Counter++;
            if (show) foreach (var r in MyMesh) if (r is not null) r.Material = mat;
        }
        else
        {
            CanBlink = false;
            if (show) foreach (var r in MyMesh) if (r is not null) r.Material = MyOriginalMat;
            Counter = 0;
            CanGetDamage = true;
        }
    }

    private static readonly Material SpawnBlink = new("spawn protection", new Color(0.95f, 0.95f, 0.9f)) { Unlit = true };
}
