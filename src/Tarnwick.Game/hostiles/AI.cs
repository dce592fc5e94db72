using System.Numerics;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Player;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>Which flow a soldier belongs to.</summary>
public enum EnemyType { Compaign, Tdm }

/// <summary>A patrol route: way-points walked in order.</summary>
public sealed class WaypointGroup : Behaviour
{
    public Transform[] wayPoints = [];
}

/// <summary>
/// The brain of every soldier, enemy or companion: puts it on the walkable grid, lets it stand watch or
/// patrol, notices the player by sight or by the sound of his shots, chases and turns toward its target
/// and fires through its <see cref="NPCAttack"/>. The mission steers it through <see cref="huntPlayer"/>,
/// <see cref="IsAllowToAttack"/> and <see cref="PlayerDied"/>.
/// <para>
/// PERF: the soldier's routines (spawn, stand watch, patrol, attack, shot cycle, turning, footsteps) run as
/// one small state machine ticked from <see cref="Update"/>: a 0.3 s think tick plus per-frame timers.
/// Nothing is allocated once a soldier is placed, so forty of them cost no garbage.
/// </para>
/// </summary>
public partial class AI : Behaviour
{
    // ---- configuration (any may be changed per template) ----
    public Material[] bodyColor = [];
    /// <summary>The renderers dressed in the uniform; one material of <see cref="bodyColor"/> is given to all of them.</summary>
    public MeshRenderer[] MyMesh = [];
    public float randomSpawnChance = 1f;
    public float runSpeed = 6f, walkSpeed = 1f;
    public float walkAnimSpeed = 1f, runAnimSpeed = 1f;
    public int factionNum = 1;
    public bool huntPlayer;
    public bool standWatch;
    public WaypointGroup? waypointGroup;
    public int firstWaypoint = 1;
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    public float pickNextDestDist = 2.5f;
    public float shootRange = 15f;
    public float attackRange = 30f;
    public float listenRange = 30f;
    public float sneakRangeMod = 0.4f;
    public float shootAngle = 3f;
    public float delayShootTime = 0.35f;
    public float randShotDelay = 0.75f;
    public float shotDuration;
    public float eyeHeight = 0.4f;
    public AudioClip?[] tauntSnds = [];
    public float tauntDelay = 2f, tauntChance = 0.5f, tauntVol = 0.7f;
    public AudioClip?[] alertSnds = [];
    public float alertVol = 0.7f;
    public float vocalVol = 0.7f, footStepVol = 0.5f, walkStepTime = 1f, runStepTime = 1f;
    public AudioClip?[] footSteps = [];
    public int searchMask;
    public bool IsSniper;
    public EnemyType MyType = EnemyType.Compaign;
    /// <summary>The soldier ignores hits from the player when deciding whom to fight.</summary>
    public bool ignoreFriendlyFire;
    /// <summary>Stops the voice as the soldier fires.</summary>
    public bool cancelTauntOnAttack;
    /// <summary>The point the death camera looks at.</summary>
    public SceneObject? PlayerDeathCamTargetPoint;

    // ---- run-time state ----
    public Transform? target;
    public AI? TargetAIComponent;
    public float targetEyeHeight;
    public bool targetVisible;
    public bool heardPlayer, heardTarget;
    public bool damaged, playerAttacked, playerIsBehind;
    public float attackedTime = -100f;
    public float attackRangeAmt;
    public float timeout;
    public float attackTime;
    public bool attackFinished = true;
    public bool AmAttacking;
    public bool isenemyfound;
    public bool IsAllowToAttack;
    public bool PlayerDied;
    public float spawnTime;
    public float speedAmt;
    /// <summary>Placed by a spawner that counts it.</summary>
    public bool spawned;
    /// <summary>
    /// Seconds an enemy may stand where it cannot see the player at a fixed post before it moves toward him until it
    /// can (0: never). Left behind a crest or a house, neither side could ever hit the other and the module would never end.
    /// </summary>
    public float hiddenLimit = 12f;
    /// <summary>Times the soldier set out toward the player because it had not seen him for <see cref="hiddenLimit"/> (for tests).</summary>
    public int closedIn;

    // ---- references ----
    public SceneObject? playerObj;
    public Transform? playerTransform;
    public FPSRigidBodyWalker? FPSWalker;
    public PlayerWeapons? PlayerWeaponsComponent;
    public NPCAttack? NPCAttackComponent;
    public NPCRegistry? NPCRegistryComponent;
    public NPCSpawner? NPCSpawnerComponent;
    public CharacterDamage? CharacterDamageComponent;
    public NavAgent? agent;
    public Animator? AnimatorComponent;
    public readonly List<Collider> colliders = new();
    public AudioSource? vocalFx;
    public AudioSource? footstepsFx;

    /// <summary>Way-point being walked to (patrol), and the place the soldier guards.</summary>
    public int curWaypoint;
    public Vector3 startPosition;

    /// <summary>What the soldier is doing, for tests and the animator.</summary>
    public SoldierMode Mode => _mode;

    /// <summary>Counted out by the wave controller (removed at spawn or stranded): it never dies later.</summary>
    internal bool countedOut;

    /// <summary>Placed by the wave controller, which counts it until it dies or is counted out.</summary>
    internal bool countedByWaves;

    private SoldierMode _mode = SoldierMode.None;
    private SoldierMode _returnMode;
    private float _nextThink;
    private bool _meshRetry;
    private bool _ignoredPlayer;
    private bool _removeAtStart;
    private bool _alertPlayed;
    private float _nextTaunt;
    private float _nextStep;
    private float _stepInterval = 1f;
    private Vector3 _lastKnown;
    private Vector3 _travelGoal;
    private bool _hasTravelGoal;
    private float _lastSawPlayer;
    private bool _closingIn;
    private Vector3 _closeGoal;
    private float _closeUntil;
    private Mission.game_starter? _starter;
    private bool _starterLooked;

    protected override void Awake()
    {
        // The uniform, drawn once.
        if (bodyColor.Length > 0)
        {
            var m = bodyColor[World.Random.Range(0, bodyColor.Length)];
            for (int i = 0; i < MyMesh.Length; i++) if (MyMesh[i] is not null) MyMesh[i].Material = m;
        }
        PlayerDied = false;
        NPCRegistryComponent ??= Scene.Find("NPC Manager")?.GetComponent<NPCRegistry>();
        NPCRegistryComponent?.Register(this);
        FindPlayer();
        agent ??= GetComponent<NavAgent>();
        NPCAttackComponent ??= GetComponent<NPCAttack>();
        CharacterDamageComponent ??= GetComponent<CharacterDamage>();
        AnimatorComponent ??= GetComponentInChildren<Animator>();
        GetComponentsInChildren(colliders, true);
        attackRangeAmt = attackRange;
        startPosition = Transform.Position;
        // Removal waits for Start: the wave controller is still placing the group this soldier belongs to.
        if (!(World.Random.Range(0f, 1f) <= randomSpawnChance)) _removeAtStart = true;
    }

    protected override void Start()
    {
        if (_removeAtStart) CountOutAndRemove("kept out of the scene by its spawn chance");
    }

    private void FindPlayer()
    {
        var fps = FPSPlayer.instance;
        if (fps is null) return;
        playerObj = fps.Object;
        playerTransform = fps.Transform;
        FPSWalker = fps.FPSWalkerComponent ?? fps.GetComponent<FPSRigidBodyWalker>();
        PlayerWeaponsComponent = playerObj.GetComponentInChildren<PlayerWeapons>(true);
    }

    protected override void OnEnable()
    {
        // The spawn routine: a short wait, then onto the grid.
        _mode = SoldierMode.Spawning;
        _nextThink = Time.GameTime + 0.1f;
        _meshRetry = false;
        _shot = ShotPhase.None;
        attackFinished = true;
    }

    protected override void OnDisable()
    {
        _shot = ShotPhase.None;
        AmAttacking = false;
        _turnUntil = 0f;
    }

    protected override void OnDestroy() => NPCRegistryComponent?.Unregister(this);

    protected override void Update()
    {
        float now = Time.GameTime;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        StepShotCycle(now);
        StepTurn(dt, now);
        StepFootsteps(now);
        if (now < _nextThink || _shot != ShotPhase.None) return;
        _nextThink = now + 0.3f;
        switch (_mode)
        {
            case SoldierMode.Spawning: SpawnStep(now); break;
            case SoldierMode.StandWatch: WatchTick(now, patrol: false); break;
            case SoldierMode.Patrol: WatchTick(now, patrol: true); break;
            case SoldierMode.Attack: AttackTick(now); break;
        }
    }

    // ------------------------------------------------------------------ spawn

    private void SpawnStep(float now)
    {
        if (agent is null) { _mode = SoldierMode.Idle; return; }
        agent.Enabled = true;
        agent.Speed = runSpeed;
        agent.Acceleration = 60f;
        if (!agent.IsOnNavMesh)
        {
            if (!_meshRetry)
            {
                // One frame's grace: the grid may arrive with the scene.
                _meshRetry = true;
                _nextThink = now;
                return;
            }
            if (!MoveOntoGrid()) return;
        }
        spawnTime = now;
        _lastSawPlayer = now;
        _closingIn = false;
        _nextStep = now + walkStepTime;
        startPosition = Transform.Position;
        if (huntPlayer && playerTransform is not null)
        {
            factionNum = 2;
            TargetPlayer();
            attackRange = 2048f;
            attackRangeAmt = attackRange;
            _lastKnown = TargetEye();
            speedAmt = runSpeed;
            BeginAttack(SoldierMode.StandWatch);
            TravelToPoint(playerTransform.Position);
            return;
        }
        if (!standWatch && waypointGroup is { } g && firstWaypoint >= 1 && firstWaypoint <= g.wayPoints.Length && g.wayPoints[firstWaypoint - 1] is { } wp)
        {
            curWaypoint = firstWaypoint - 1;
            startPosition = wp.Position;
            speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
            TravelToPoint(wp.Position);
            _mode = SoldierMode.Patrol;
            return;
        }
        speedAmt = walkSpeed;
        _mode = SoldierMode.StandWatch;
    }

    /// <summary>
    /// A soldier placed off the walkable grid is moved to the nearest walkable cell. Where the scene has a
    /// grid but nothing walkable anywhere near, the soldier could never be reached, so the wave controller
    /// counts it out and it leaves; with no grid at all it stays idle where it is.
    /// </summary>
    private bool MoveOntoGrid()
    {
        var grid = NavigationWorld.For(World).GridFor(agent!.Kind);
        if (grid is null) { _mode = SoldierMode.Idle; return false; }
        if (grid.FindNearestCell(Transform.Position, 60f, 30f, out int cell) && agent.Warp(grid.CellCenter(cell)) && agent.IsOnNavMesh)
            return true;
        CountOutAndRemove("stranded off the walkable ground");
        return false;
    }

    private void CountOutAndRemove(string why)
    {
        if (countedOut) return;
        countedOut = true;
        if (Services.LogController.can_show_logs) Log.Info(Object.Name + " leaves the mission: " + why);
        NPCRegistryComponent?.Unregister(this);
        Scene.FindObjectOfType<Mission.EnemyWaveSystem>()?.EnemyCountedOut(this);
        Enabled = false;
        SceneObject.Destroy(Object);
    }

    // ------------------------------------------------------------------ stand watch and patrol

    private void UpdateRange(float now) => attackRangeAmt = now - attackedTime < 6f ? attackRange * 6f : attackRange;

    private void WatchTick(float now, bool patrol)
    {
        if (huntPlayer)
        {
            _mode = SoldierMode.Spawning;
            _meshRetry = false;
            _nextThink = now + 0.1f;
            return;
        }
        UpdateRange(now);
        IgnorePlayerOnce();
        Perceive(now);
        if (targetVisible || heardPlayer || heardTarget)
        {
            if (_closingIn && targetVisible && now - _lastSawPlayer < 0.6f)
            {
                // The place it first sees the player from becomes the one it guards.
                _closingIn = false;
                startPosition = Transform.Position;
                if (patrol) patrol = false;
            }
            BeginAttack(patrol ? SoldierMode.Patrol : SoldierMode.StandWatch);
            return;
        }
        if (HiddenTooLong(now))
        {
            CloseIn(now);
            return;
        }
        if (NPCRegistryComponent?.FindClosestTarget(this) is { } enemy && target is null)
        {
            target = enemy.Transform;
            TargetAIComponent = enemy;
            targetEyeHeight = enemy.eyeHeight;
        }
        if (patrol && waypointGroup is { } g && g.wayPoints.Length > 0)
        {
            var wp = g.wayPoints[Math.Clamp(curWaypoint, 0, g.wayPoints.Length - 1)];
            if (wp is not null && FlatDistance(Transform.Position, wp.Position) < pickNextDestDist)
            {
                bool last = curWaypoint >= g.wayPoints.Length - 1;
                if (g.wayPoints.Length == 1 || (last && patrolOnce))
                {
                    startPosition = wp.Position;
                    _mode = SoldierMode.StandWatch;
                    StopMoving();
                    return;
                }
                PickNextWaypoint(curWaypoint, curWaypoint + 1);
                return;
            }
            if (wp is not null) { speedAmt = walkOnPatrol ? walkSpeed : runSpeed; TravelToPoint(wp.Position); }
            return;
        }
        if (FlatDistance(Transform.Position, startPosition) > pickNextDestDist)
        {
            speedAmt = walkSpeed;
            TravelToPoint(startPosition);
        }
        else StopMoving();
    }

    /// <summary>Steps to the next way-point of the route (back to the first after the last).</summary>
    public void PickNextWaypoint(int currentWaypoint, int curWaypointNumber)
    {
        if (waypointGroup is not { } g || g.wayPoints.Length == 0) return;
        curWaypoint = curWaypointNumber % g.wayPoints.Length;
        if (g.wayPoints[curWaypoint] is { } wp)
        {
            speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
            TravelToPoint(wp.Position);
        }
    }

    private void IgnorePlayerOnce()
    {
        if (_ignoredPlayer || FPSWalker?.capsule is not { } capsule) return;
        _ignoredPlayer = true;
        for (int i = 0; i < colliders.Count; i++) Physics.IgnoreCollision(colliders[i], capsule);
    }

    // ------------------------------------------------------------------ movement and animation

    /// <summary>Walks (or runs, at <see cref="speedAmt"/>) toward a point on the grid.</summary>
    public void TravelToPoint(Vector3 position)
    {
        if (agent is null || !agent.IsActiveAndEnabled) return;
        agent.Speed = speedAmt;
        agent.IsStopped = false;
        // PERF: a new path only when the goal has moved; a hunter re-aims every tick.
        if (!_hasTravelGoal || Vector3.DistanceSquared(_travelGoal, position) > 1f || !(agent.HasPath || agent.PathPending))
        {
            agent.SetDestination(position);
            _travelGoal = position;
            _hasTravelGoal = true;
        }
        SetSpeed(speedAmt);
    }

    /// <summary>Runs to a position, or walks to it.</summary>
    public void GoToPosition(Vector3 position, bool runToPos)
    {
        speedAmt = runToPos ? runSpeed : walkSpeed;
        TravelToPoint(position);
    }

    private void StopMoving()
    {
        if (agent is { IsActiveAndEnabled: true }) agent.IsStopped = true;
        SetSpeed(0f);
    }

    /// <summary>Chooses the animation state and footstep pace for a speed.</summary>
    public void SetSpeed(float speed)
    {
        var anim = AnimatorComponent;
        if (speed > walkSpeed)
        {
            if (agent is null || agent.HasPath || agent.PathPending) anim?.SetInteger("AnimState", 2);
            _stepInterval = runStepTime;
            if (anim is not null) anim.Speed = runAnimSpeed;
        }
        else if (speed > 0f)
        {
            anim?.SetInteger("AnimState", 1);
            _stepInterval = walkStepTime;
            if (anim is not null) anim.Speed = walkAnimSpeed;
        }
        else if (Time.GameTime > attackTime)
        {
            anim?.SetInteger("AnimState", 0);
            if (anim is not null) anim.Speed = 1f;
        }
    }

    private void StepFootsteps(float now)
    {
        if (now < _nextStep) return;
        _nextStep = now + MathF.Max(0.2f, _stepInterval);
        if (agent is null || agent.Velocity.LengthSquared() < 0.25f) return;
        if (footstepsFx is null || footSteps.Length == 0) return;
        var clip = footSteps[World.Random.Range(0, footSteps.Length)];
        if (clip is not null) footstepsFx.PlayOneShot(clip, footStepVol);
    }

    // Turning toward a point: a soldier about to fire faces its target itself instead of its path.
    private Vector3 _turnTo;
    private float _turnSpeed;
    private float _turnUntil;

    /// <summary>Turns toward a point at <paramref name="rotationSpeed"/> for up to <paramref name="turnTimer"/> seconds.</summary>
    public void RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking = true)
    {
        _turnTo = position;
        _turnSpeed = rotationSpeed;
        _turnUntil = Time.GameTime + turnTimer;
    }

    private void StepTurn(float dt, float now)
    {
        bool turning = now < _turnUntil;
        if (agent is not null) agent.UpdateRotation = !turning;
        if (!turning) return;
        var to = _turnTo - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-4f) return;
        var want = MathX.LookRotation(Vector3.Normalize(to));
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, Math.Clamp(_turnSpeed * dt * 0.5f, 0f, 1f));
    }

    /// <summary>Degrees between the soldier's facing and the flat direction to a point.</summary>
    internal float YawOffTo(Vector3 point)
    {
        var to = point - Transform.Position;
        to.Y = 0f;
        var f = Transform.Forward;
        f.Y = 0f;
        if (to.LengthSquared() < 1e-6f || f.LengthSquared() < 1e-6f) return 0f;
        float c = Math.Clamp(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(f)), -1f, 1f);
        return MathF.Acos(c) * (180f / MathF.PI);
    }

    internal static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // ------------------------------------------------------------------ kit operations

    /// <summary>Companions ordered by the player: not used by this game's soldiers.</summary>
    public void CommandNPC() { }

    /// <summary>Moves the soldier to another side.</summary>
    public void ChangeFaction(int factionChange)
    {
        factionNum = factionChange;
        target = null;
        TargetAIComponent = null;
    }
}

/// <summary>The soldier's current routine.</summary>
public enum SoldierMode { None, Spawning, Idle, StandWatch, Patrol, Attack }
