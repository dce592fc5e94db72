using System.Numerics;
using Tarnwick.Game.Mission;
using Tarnwick.Platform;

namespace Tarnwick.Game.Hostiles;

/// <summary>
/// A ground vehicle's running gear: it measures how far the vehicle rolls each frame and turns the wheels to
/// match. The crosshair also knows ground vehicles by it.
/// </summary>
public sealed class VehicleController : Behaviour
{
    public Transform[] wheels = [];
    public float wheelRadius = 0.45f;

    /// <summary>Signed distance rolled in the last frame (positive forward), and the speed it gives.</summary>
    public float Travel { get; private set; }
    public float Speed { get; private set; }

    private Vector3 _last;
    private bool _hasLast;

    protected override void OnEnable() => _hasLast = false;

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        if (!_hasLast) { _last = p; _hasLast = true; Travel = 0f; return; }
        var d = p - _last;
        _last = p;
        d.Y = 0f;
        var f = Transform.Forward;
        Travel = d.Length() * (Vector3.Dot(d, f) < 0f ? -1f : 1f);
        float dt = Time.DeltaTime;
        Speed = dt > 0f ? Travel / dt : 0f;
        if (Travel == 0f || wheelRadius <= 0f) return;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Travel / wheelRadius);
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i] is { } w) w.LocalRotation *= spin;
    }
}

/// <summary>
/// The driving AI of a humvee or tank: it drives over the vehicle grid to its chase target and stops there.
/// Without a target set by the spawner it takes the layout's attack point paired with the spawn point it was
/// placed at. Off the grid (a scene without one) it drives straight at the target over the ground.
/// </summary>
public sealed class VehicleDriver : Behaviour
{
    public enum PointSet { Humvee, Tank }

    /// <summary>Where the vehicle drives to (the attack point).</summary>
    public Transform? chaseTarget;
    /// <summary>Which of the layout's attack points the vehicle falls back on.</summary>
    public PointSet points = PointSet.Humvee;
    public float topSpeed = 8f;
    /// <summary>Degrees per second the vehicle turns.</summary>
    public float turnRate = 55f;
    public float stopDistance = 2.5f;
    /// <summary>Height of the vehicle's origin above the ground.</summary>
    public float groundOffset;
    /// <summary>Set once the vehicle stands at its target.</summary>
    public bool arrived;

    /// <summary>
    /// A vehicle standing where a crest or a house hides the player (its gun cannot find him, nor his gun it) closes
    /// in by <see cref="closeIn"/> metres, checking every <see cref="sightCheck"/> seconds; left there, neither side
    /// could ever hit the other and the module would never end.
    /// </summary>
    public float sightCheck = 2f, closeIn = 12f;
    /// <summary>Height above the vehicle's origin the check looks from (over its roof).</summary>
    public float sightHeight = 2.8f;
    /// <summary>Times the vehicle closed in because it could not see the player (for tests).</summary>
    public int closedIn;

    private Transform? _player, _closer;
    private float _nextSight, _stillSince;
    private Vector3 _lastHere;

    private NavAgent? _agent;
    private float _nextPlan;
    private Vector3 _planned;

    protected override void Start()
    {
        _agent = GetComponent<NavAgent>();
        if (_agent is { } a)
        {
            a.Kind = NavAgentKind.Vehicle;
            a.Speed = topSpeed;
            a.AngularSpeed = turnRate;
            a.StoppingDistance = stopDistance;
            a.BaseOffset = groundOffset;
        }
        chaseTarget ??= FromLayout();
    }

    /// <summary>The attack point paired with the nearest spawn point of the drawn Gunner layout.</summary>
    private Transform? FromLayout()
    {
        var g = Scene.FindObjectOfType<game_starter>()?.SelectedGunnerSpawningInfo;
        if (g is null) return null;
        var spawns = points == PointSet.Tank ? g.TankSpawningPoints : g.HumveeSpawningPoints;
        var attacks = points == PointSet.Tank ? g.TankAttackingPoints : g.HumveeAttackingPoints;
        if (attacks.Length == 0) return null;
        var here = Transform.Position;
        int best = Nearest(spawns, here);
        return best >= 0 && best < attacks.Length ? attacks[best] : attacks[Math.Max(0, Nearest(attacks, here))];
    }

    private static int Nearest(Transform[] set, Vector3 p)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < set.Length; i++)
        {
            if (set[i] is null) continue;
            float d = Vector3.DistanceSquared(set[i].Position, p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    protected override void Update()
    {
        if (chaseTarget is not { } target || !target.Object.IsAlive) return;
        // Stopped (at the target, or held up on the way for a while): does it still see the player?
        var at = Transform.Position;
        if (Vector3.DistanceSquared(at, _lastHere) > 1f) { _lastHere = at; _stillSince = Time.GameTime; }
        if (arrived || Time.GameTime - _stillSince > 8f) CheckSight();
        if (arrived) return;
        var goal = target.Position;
        var here = Transform.Position;
        float flat = MathF.Sqrt((goal.X - here.X) * (goal.X - here.X) + (goal.Z - here.Z) * (goal.Z - here.Z));
        if (flat <= stopDistance)
        {
            arrived = true;
            if (_agent is { } stop) { stop.ResetPath(); stop.Velocity = Vector3.Zero; }
            return;
        }
        if (_agent is { } a && a.IsOnNavMesh)
        {
            // Plan again when the target has moved or the last plan was lost.
            bool moved = Vector3.DistanceSquared(_planned, goal) > 1f;
            if ((moved || (!a.HasPath && !a.PathPending)) && Time.GameTime >= _nextPlan)
            {
                _planned = goal;
                _nextPlan = Time.GameTime + 1f;
                if (!a.SetDestination(goal)) DriveStraight(goal);
            }
            return;
        }
        DriveStraight(goal);
    }

    private void CheckSight()
    {
        float now = Time.GameTime;
        if (now < _nextSight) return;
        _nextSight = now + sightCheck;
        _player ??= Scene.FindWithTag("Player")?.Transform;
        if (_player is not { } player || !player.Object.IsAlive) return;
        var here = Transform.Position;
        var from = here + Vector3.UnitY * sightHeight;
        var to = player.Position + Vector3.UnitY * 0.5f;
        var d = to - from;
        float len = d.Length();
        if (len < closeIn * 1.5f) return;
        // Hidden when the roof cannot see the player, or its gun (which fires only where it sees) cannot.
        if (!Physics.Raycast(from, d / len, out _, len - 1f, SightMask, QueryTriggerInteraction.Ignore) && !GunBlocked()) return;
        // Hidden: a point closer to the player on the ground becomes the target.
        var flat = new Vector3(to.X - here.X, 0f, to.Z - here.Z);
        if (flat.LengthSquared() < 1e-4f) return;
        var goal = here + Vector3.Normalize(flat) * closeIn;
        if (Physics.Raycast(new Vector3(goal.X, goal.Y + 30f, goal.Z), -Vector3.UnitY, out var ground, 80f, Layers.Bit(Layers.World), QueryTriggerInteraction.Ignore))
            goal.Y = ground.Point.Y;
        _closer ??= new SceneObject(Object.Name + " closer").Transform;
        _closer.Position = goal;
        chaseTarget = _closer;
        arrived = false;
        _stillSince = now;
        _nextPlan = 0f;
        closedIn++;
    }

    private enemy_weapon_controller? _gun;
    private bool _gunLooked;

    private bool GunBlocked()
    {
        if (!_gunLooked) { _gunLooked = true; _gun = GetComponentInChildren<enemy_weapon_controller>(); }
        if (_gun is not { player: not null } g || g.bullet_pos.Length == 0 || g.bullet_pos[0] is not { } muzzle) return false;
        return g.Blocked(muzzle.Position, out _);
    }

    private static readonly int SightMask = Layers.Bit(Layers.World) | Layers.Bit(Layers.Breakable);

    protected override void OnDestroy()
    {
        if (_closer is { } c && c.Object.IsAlive) SceneObject.Destroy(c.Object);
    }

    /// <summary>Off the grid: turns toward the goal and rolls forward over the ground.</summary>
    private void DriveStraight(Vector3 goal)
    {
        float dt = Time.DeltaTime;
        var here = Transform.Position;
        var to = goal - here;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f) return;
        var want = MathX.LookRotation(Vector3.Normalize(to));
        Transform.Rotation = MathX.RotateTowards(Transform.Rotation, want, turnRate * dt);
        // Full speed only when facing the goal.
        float facing = Math.Clamp(Vector3.Dot(Transform.Forward, Vector3.Normalize(to)), 0.2f, 1f);
        var next = here + Transform.Forward * (topSpeed * facing * dt);
        if (Physics.Raycast(new Vector3(next.X, next.Y + 4f, next.Z), -Vector3.UnitY, out var hit, 12f, Layers.Bit(Layers.World)))
            next.Y = hit.Point.Y + groundOffset;
        Transform.Position = next;
    }
}

/// <summary>
/// A turret that turns after the player at a limited rate: the ring turns about the vertical, the barrel
/// raises and lowers within its limits.
/// </summary>
public sealed class VehicleTurret : Behaviour
{
    /// <summary>The barrel's pivot (a child of the turret ring).</summary>
    public Transform? barrel;
    public Transform? target;
    public float yawRate = 35f;
    public float pitchRate = 20f;
    public float minPitch = -8f, maxPitch = 18f;

    private float _pitch;

    protected override void Start() => target ??= Scene.FindWithTag("Player")?.Transform;

    protected override void Update()
    {
        if (target is not { } t || !t.Object.IsAlive) return;
        float dt = Time.DeltaTime;
        var parent = Transform.Parent;
        var local = parent is null ? t.Position - Transform.Position : parent.InverseTransformDirection(t.Position - Transform.Position);
        if (local.X * local.X + local.Z * local.Z < 1e-6f) return;
        float yawWant = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        float yaw = MathX.Wrap180(Transform.LocalEulerAngles.Y);
        yaw = MathX.MoveTowardsAngle(yaw, yawWant, yawRate * dt);
        Transform.LocalRotation = MathX.Euler(0f, yaw, 0f);
        if (barrel is null) return;
        float horizontal = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        float pitchWant = Math.Clamp(-MathF.Atan2(local.Y, horizontal) * MathX.Rad2Deg, -maxPitch, -minPitch);
        _pitch = MathX.MoveTowards(_pitch, pitchWant, pitchRate * dt);
        barrel.LocalRotation = MathX.Euler(_pitch, 0f, 0f);
    }

    /// <summary>Whether the turret points at its target within <paramref name="degrees"/> (horizontally).</summary>
    public bool IsAimed(float degrees)
    {
        if (target is null) return false;
        var to = target.Position - Transform.Position;
        to.Y = 0f;
        var f = Transform.Forward;
        f.Y = 0f;
        return to.LengthSquared() > 1e-6f && f.LengthSquared() > 1e-6f && MathX.Angle(f, to) <= degrees;
    }
}
