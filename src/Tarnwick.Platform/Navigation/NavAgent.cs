using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Walks its object over the world's walkable grid of its <see cref="Kind"/>: set a destination
/// and it follows a smoothed path at <see cref="Speed"/>, speeding up and braking at
/// <see cref="Acceleration"/>, turning at <see cref="AngularSpeed"/>, stopping within
/// <see cref="StoppingDistance"/>, and keeping its distance from other agents and from moving
/// obstacles. A path that does not fit in the frame's path budget arrives a frame or two later
/// (<see cref="PathPending"/>); until then the agent keeps to the path it had. An agent placed
/// where nothing is walkable is not on the grid (<see cref="IsOnNavMesh"/> false) and does not
/// move until warped onto it.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private List<Vector3> _corners = new(64);
    private List<Vector3> _incoming = new(64);
    private int _next;
    private NavigationWorld? _nav;
    private bool _onMesh;
    private bool _checkedMesh;
    private Vector3 _destination;
    internal bool _hasDestination;
    internal bool _queued;
    private NavPathStatus _status = NavPathStatus.Invalid;
    private Vector3 _velocity;
    private const float StuckFirst = 0.6f;
    private float _stuckTime, _stuckLimit = StuckFirst;
    private bool _grounded; // set once the agent has been put on the ground after enabling or warping

    /// <summary>Top speed in metres per second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>Metres per second squared, for speeding up and braking.</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>Degrees per second the agent turns toward where it walks.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>The agent stops this close to its destination.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Slow down before the destination (otherwise arrive at full speed).</summary>
    public bool AutoBraking { get; set; } = true;
    public float Radius { get; set; } = 0.35f;
    public float Height { get; set; } = 2f;
    /// <summary>Height of the object's origin above the ground it walks on.</summary>
    public float BaseOffset { get; set; }
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Keep apart from other agents.</summary>
    public bool Separation { get; set; } = true;
    /// <summary>Which of the scene's grids the agent walks on.</summary>
    public NavAgentKind Kind { get; set; } = NavAgentKind.Humanoid;
    /// <summary>Stops (true) or resumes (false) movement along the path without losing it.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Destination => _destination;
    public bool HasPath => _status != NavPathStatus.Invalid && _corners.Count > 1;
    /// <summary>A path was asked for and waits its turn; meanwhile the agent keeps to its old path.</summary>
    public bool PathPending => _queued;
    public NavPathStatus PathStatus => _status;
    /// <summary>The path's corners (read them afresh: a new path comes in another list).</summary>
    public IReadOnlyList<Vector3> Corners => _corners;
    public Vector3 Velocity { get => _velocity; set => _velocity = value; }
    public Vector3 SteeringTarget => HasPath && _next < _corners.Count ? _corners[_next] : Transform.Position;

    /// <summary>Whether the agent stands on the walkable grid.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            if (!_checkedMesh) CheckOnMesh();
            return _onMesh && IsActiveAndEnabled;
        }
    }

    /// <summary>Distance left along the path (infinite when there is none).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return _hasDestination ? float.PositiveInfinity : 0f;
            var p = Transform.Position;
            float d = 0f;
            var prev = new Vector3(p.X, 0, p.Z);
            for (int i = _next; i < _corners.Count; i++)
            {
                var c = new Vector3(_corners[i].X, 0, _corners[i].Z);
                d += Vector3.Distance(prev, c);
                prev = c;
            }
            return d;
        }
    }

    private NavigationWorld Nav => _nav ??= NavigationWorld.For(World);
    private NavGrid? Grid => Nav.GridFor(Kind);

    /// <summary>
    /// Plans a path to a point: at once when this frame's path budget allows, otherwise in turn
    /// (<see cref="PathPending"/>) while the agent keeps to its old path. False when the agent is
    /// off the grid or no part of the way exists.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        // The grid first: a scene baked on this first need tells its agents to plan again, and
        // this one is about to.
        var grid = Grid;
        _destination = target;
        _hasDestination = true;
        if (grid == null || !IsOnNavMesh)
        {
            _corners.Clear();
            _status = NavPathStatus.Invalid;
            return false;
        }
        Nav.Request(this);
        return _queued || _status != NavPathStatus.Invalid;
    }

    /// <summary>Computes the path to the destination now and switches to it.</summary>
    internal void ComputePath()
    {
        var grid = Grid;
        if (grid == null || !IsOnNavMesh)
        {
            _corners.Clear();
            _status = NavPathStatus.Invalid;
            return;
        }
        var status = Nav.FindPath(grid, Transform.Position - Vector3.UnitY * BaseOffset, _destination, _incoming);
        (_corners, _incoming) = (_incoming, _corners);
        _status = status;
        _next = 1;
        if (_status == NavPathStatus.Invalid) _corners.Clear();
    }

    /// <summary>Forgets the path; the agent slows to a stop.</summary>
    public void ResetPath()
    {
        _queued = false;
        _corners.Clear();
        _status = NavPathStatus.Invalid;
        _hasDestination = false;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Moves the agent at once to the walkable point nearest a position; false when none is near.</summary>
    public bool Warp(Vector3 position)
    {
        var grid = Grid;
        _velocity = Vector3.Zero;
        ResetPath();
        if (grid == null || !grid.FindNearestCell(position, MathF.Max(1f, Radius * 3f), grid.StepHeight + 5f, out int cell))
        {
            Transform.Position = position;
            _onMesh = false;
            _checkedMesh = true;
            return false;
        }
        var ground = grid.CellOf(position, out int cx, out int cz) && cz * grid.Width + cx == cell
            ? new Vector3(position.X, grid.SampleHeight(position), position.Z)
            : grid.CellCenter(cell);
        Transform.Position = ground + Vector3.UnitY * BaseOffset;
        _onMesh = true;
        _checkedMesh = true;
        _grounded = true;
        return true;
    }

    /// <summary>Moves by an offset over the grid (stopping at its edges).</summary>
    public void Move(Vector3 offset)
    {
        var grid = Grid;
        if (grid == null || !IsOnNavMesh) return;
        Transform.Position = Step(grid, Transform.Position, offset);
    }

    internal void OnGridChanged()
    {
        _checkedMesh = false;
        if (_hasDestination && IsActiveAndEnabled) SetDestination(_destination);
    }

    private void CheckOnMesh()
    {
        _checkedMesh = true;
        var grid = Grid;
        if (grid == null) { _onMesh = false; return; }
        var p = Transform.Position - Vector3.UnitY * BaseOffset;
        _onMesh = grid.FindNearestCell(p, grid.CellSize * 1.5f, grid.StepHeight + 1f, out _);
    }

    protected override void OnEnable()
    {
        _nav = NavigationWorld.For(World);
        _nav.Agents.Add(this);
        _checkedMesh = false;
        _grounded = false;
        _velocity = Vector3.Zero;
    }

    protected override void OnDisable()
    {
        _nav?.Agents.Remove(this);
        _velocity = Vector3.Zero;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (!(dt > 0f)) return;
        var grid = Grid;
        if (grid == null || !IsOnNavMesh) return;
        var pos = Transform.Position;
        if (!_grounded && UpdatePosition)
        {
            // An agent placed a little above or below the ground stands on it.
            _grounded = true;
            var foot = pos - Vector3.UnitY * BaseOffset;
            if (grid.CellOf(foot, out int gx, out int gz) && grid.IsWalkable(gx, gz))
            {
                pos.Y = grid.SampleHeight(foot) + BaseOffset;
                Transform.Position = pos;
            }
        }

        // Where to go: the next corner, skipping those already reached.
        var desired = Vector3.Zero;
        if (HasPath && !IsStopped)
        {
            while (_next < _corners.Count - 1 && FlatDistance(pos, _corners[_next]) < MathF.Max(0.1f, grid.CellSize * 0.5f)) _next++;
            float remaining = RemainingDistance;
            float stop = MathF.Max(StoppingDistance, 0.05f);
            if (remaining > stop)
            {
                var to = _corners[_next] - pos;
                to.Y = 0f;
                float len = to.Length();
                if (len > 1e-5f)
                {
                    float speed = Speed;
                    if (AutoBraking && _next == _corners.Count - 1)
                        speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(0f, remaining - stop)) + 0.05f);
                    desired = to / len * speed;
                }
            }
        }

        var overlap = Vector3.Zero;
        if (Separation) desired = Separate(pos, desired, out overlap);

        // Accelerate toward the wanted velocity.
        var dv = desired - _velocity;
        float maxDv = MathF.Max(Acceleration, 0.01f) * dt;
        float dvl = dv.Length();
        _velocity = dvl > maxDv ? _velocity + dv * (maxDv / dvl) : desired;
        if (_velocity.LengthSquared() < 1e-8f) _velocity = Vector3.Zero;

        if (UpdatePosition && (_velocity != Vector3.Zero || overlap != Vector3.Zero))
        {
            var next = Step(grid, pos, _velocity * dt + overlap);
            Transform.Position = next;
            // Pushed off its line (by others, or sliding along an edge) an agent can end up against a
            // corner its path clears: when it hardly moves for a while, it plans again from where it is.
            float wanted = desired.Length() * dt, moved = FlatDistance(pos, next);
            // (Held up in a crowd, it asks less and less often: the new path would be the same.)
            if (HasPath && !IsStopped && wanted > 0.01f && moved < wanted * 0.25f) _stuckTime += dt;
            else { _stuckTime = 0f; _stuckLimit = StuckFirst; }
            if (_stuckTime > _stuckLimit && _hasDestination && !_queued)
            {
                _stuckTime = 0f;
                _stuckLimit = MathF.Min(_stuckLimit * 2f, 5f);
                Nav.Request(this);
            }
        }
        if (UpdateRotation)
        {
            var look = HasPath && !IsStopped && desired.LengthSquared() > 1e-6f ? desired : _velocity;
            look.Y = 0f;
            if (look.LengthSquared() > 1e-6f)
            {
                var want = MathX.LookRotation(Vector3.Normalize(look));
                Transform.Rotation = MathX.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
            }
        }
    }

    /// <summary>Moves over connected walkable cells, sliding along edges; follows the ground height.</summary>
    private Vector3 Step(NavGrid grid, Vector3 from, Vector3 delta)
    {
        var ground = from - Vector3.UnitY * BaseOffset;
        if (!grid.CellOf(ground, out int fx, out int fz) || !grid.IsWalkable(fx, fz))
        {
            if (!grid.FindNearestCell(ground, grid.CellSize * 2f, -1f, out int c)) return from;
            fx = c % grid.Width;
            fz = c / grid.Width;
        }
        var target = ground + new Vector3(delta.X, 0f, delta.Z);
        if (!CanEnter(grid, fx, fz, target))
        {
            var alongX = ground + new Vector3(delta.X, 0f, 0f);
            var alongZ = ground + new Vector3(0f, 0f, delta.Z);
            if (MathF.Abs(delta.X) >= MathF.Abs(delta.Z) && CanEnter(grid, fx, fz, alongX)) target = alongX;
            else if (CanEnter(grid, fx, fz, alongZ)) target = alongZ;
            else if (CanEnter(grid, fx, fz, alongX)) target = alongX;
            else return from;
        }
        target.Y = grid.SampleHeight(target);
        return target + Vector3.UnitY * BaseOffset;
    }

    private static bool CanEnter(NavGrid grid, int fx, int fz, Vector3 p)
    {
        if (!grid.CellOf(p, out int x, out int z) || !grid.IsWalkable(x, z)) return false;
        if (x == fx && z == fz) return true;
        if (Math.Abs(x - fx) > 1 || Math.Abs(z - fz) > 1) return grid.LineWalkable(grid.CellCenter(fx, fz), p);
        int a = fz * grid.Width + fx, b = z * grid.Width + x;
        if (!grid.Connected(a, b)) return false;
        // A diagonal step needs both sides open.
        if (x != fx && z != fz)
            return grid.Connected(a, fz * grid.Width + x) && grid.Connected(a, z * grid.Width + fx);
        return true;
    }

    /// <summary>
    /// Keeps clear of other agents: no walking into a neighbour that is too close (the wanted
    /// velocity slides past it instead), and a push apart that grows as they overlap.
    /// </summary>
    private Vector3 Separate(Vector3 pos, Vector3 desired, out Vector3 overlap)
    {
        var nav = Nav;
        var v = new SeparationVisitor { Self = this, Pos = pos, Desired = desired, Strength = MathF.Max(Speed, 1f) * 2f };
        nav.VisitNear(pos, (Radius + nav.LargestRadius) * 1.25f, ref v);
        overlap = v.Overlap;
        return v.Desired + v.Push;
    }

    private struct SeparationVisitor : INeighbourVisitor
    {
        public NavAgent Self;
        public Vector3 Pos, Desired, Push, Overlap;
        public float Strength;

        public void Visit(Behaviour owner, Vector3 position, float radius)
        {
            if (ReferenceEquals(owner, Self)) return;
            // An obstacle never gives way, so the agent keeps a full body's width from it.
            bool obstacle = owner is NavObstacle;
            if (!obstacle && !((NavAgent)owner).Separation) return;
            var d = Pos - position;
            d.Y = 0f;
            float want = (Self.Radius + radius) * (obstacle ? 1.1f : 1.25f);
            float dist2 = d.LengthSquared();
            if (dist2 >= want * want) return;
            float dist = MathF.Sqrt(dist2);
            var dir = dist > 1e-4f ? d / dist : new Vector3(MathF.Cos(Self.Id), 0f, MathF.Sin(Self.Id));
            float toward = Vector3.Dot(Desired, dir);
            if (toward < 0f)
            {
                // Walking into it: the speed that would close in turns to go round it instead,
                // on the side the agent already leans to (a fixed side when it comes head on).
                Desired -= dir * toward;
                var side = new Vector3(-dir.Z, 0f, dir.X);
                float lean = Vector3.Dot(side, Desired);
                if (MathF.Abs(lean) < 1e-3f) lean = (Self.Id & 1) == 0 ? 1f : -1f;
                Desired += side * (lean > 0f ? -toward : toward);
            }
            Push += dir * ((want - dist) / want * Strength * (obstacle ? 2f : 1f));
            // Bodies that already overlap are moved apart outright (each agent takes its half; an
            // obstacle does not move, so the agent takes it all).
            float touch = (Self.Radius + radius) * 0.9f;
            if (dist < touch) Overlap += dir * ((touch - dist) * (obstacle ? 1f : 0.5f));
        }
    }

    private readonly int Id = World.NextSerial();

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
