using System.Diagnostics;
using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>The agent sizes a scene bakes grids for.</summary>
public enum NavAgentKind
{
    /// <summary>People: narrow, step over kerbs, climb steep ground.</summary>
    Humanoid = 0,
    /// <summary>Cars and tanks: wide, low steps, gentle slopes.</summary>
    Vehicle = 1,
}

/// <summary>
/// The navigation of one world: its walkable grids (one per agent kind), its agents and moving
/// obstacles, and the queue of path requests. A scene whose grids were baked while it loaded
/// hands them over with a <see cref="NavSurface"/>; any other scene is baked from its static
/// colliders on first need. Path requests are served within <see cref="PathBudgetMilliseconds"/>
/// a frame: what does not fit waits for the next frame, and its agent keeps to its old path.
/// </summary>
public sealed class NavigationWorld : INavGroundProbe, IWorldSystem
{
    private readonly World _world;
    private NavGrid? _grid;
    internal readonly List<NavAgent> Agents = new();
    internal readonly List<NavObstacle> Obstacles = new();
    private readonly List<NavSurface> _surfaces = new();
    private readonly List<(NavGrid Grid, GridPathfinder Finder)> _finders = new();
    private readonly Queue<NavAgent> _requests = new();
    private long _spentTicks;
    private int _probeMask = ~0;

    private NavigationWorld(World world) => _world = world;

    public static NavigationWorld For(World world)
    {
        var n = world.GetService<NavigationWorld>();
        if (n == null)
        {
            n = new NavigationWorld(world);
            world.SetService(n);
        }
        return n;
    }

    public NavBakeSettings Settings { get; set; } = new();

    /// <summary>
    /// Whether a scene without a <see cref="NavSurface"/> is baked from its colliders on first
    /// need. A scene that brings its own grids turns it off, so nothing is baked on the main thread
    /// while its surface is switched off.
    /// </summary>
    public bool AutoBake { get; set; } = true;

    /// <summary>Time a frame may spend on path requests; the rest wait for the next frame.</summary>
    public float PathBudgetMilliseconds { get; set; } = 1f;

    /// <summary>
    /// When above 0, a frame serves at most this many paths instead of spending a share of time on them: a run
    /// then plays the same way however busy the machine is (headless runs, benches and tests).
    /// </summary>
    public int PathsPerFrame { get; set; }

    /// <summary>Path requests waiting for a later frame.</summary>
    public int PendingRequests => _requests.Count;

    /// <summary>Grid cells the last path search looked at (diagnostics and benchmarks).</summary>
    public int LastPathCellsExpanded { get; private set; }

    /// <summary>Paths computed so far (diagnostics and benchmarks).</summary>
    public int PathsServed { get; private set; }

    /// <summary>The grid humanoid agents walk on; baked from the scene when first asked for.</summary>
    public NavGrid? Grid
    {
        get => GridFor(NavAgentKind.Humanoid);
        set
        {
            _grid = value;
            GridsChanged();
        }
    }

    /// <summary>The grid of an agent kind: the active surface's, else the humanoid grid.</summary>
    public NavGrid? GridFor(NavAgentKind kind)
    {
        for (int i = _surfaces.Count - 1; i >= 0; i--)
        {
            var grids = _surfaces[i].Resolve(this);
            int k = (int)kind;
            if (k < grids.Length && grids[k] != null) return grids[k];
            if (grids.Length > 0 && grids[0] != null) return grids[0];
        }
        if (_grid == null && !_baking && AutoBake && _surfaces.Count == 0) Bake();
        return _grid;
    }

    /// <summary>Whether a grid exists without baking one.</summary>
    public bool HasGrid => _grid != null || _surfaces.Count > 0;

    /// <summary>A new scene brings its own ground: the old grids go with the old scene.</summary>
    void IWorldSystem.SceneUnloading(World world)
    {
        _grid = null;
        _surfaces.Clear();
        _finders.Clear();
        _requests.Clear();
        ClearHash();
        AutoBake = true;
    }

    internal void AddSurface(NavSurface s)
    {
        if (!_surfaces.Contains(s)) _surfaces.Add(s);
        GridsChanged();
    }

    internal void RemoveSurface(NavSurface s)
    {
        if (_surfaces.Remove(s)) GridsChanged();
    }

    private void GridsChanged()
    {
        for (int i = 0; i < Agents.Count; i++) Agents[i].OnGridChanged();
    }

    private bool _baking;

    /// <summary>
    /// Bakes a grid over the bounds of every static solid collider (terrain included), or over
    /// <paramref name="area"/> when given. Colliders of rigid bodies, triggers and agents' own
    /// colliders are no obstacles.
    /// </summary>
    public NavGrid? Bake(Aabb? area = null)
    {
        var physics = PhysicsWorld.For(_world);
        physics.Sync();
        var bounds = area ?? Aabb.Empty;
        if (area == null)
        {
            foreach (var c in physics.AllColliders)
                if (IsNavStatic(c)) bounds.Encapsulate(c._shape.Bounds);
        }
        if (bounds.IsEmpty)
        {
            Log.Warn("navigation: nothing to walk on in this scene; no grid baked");
            return null;
        }
        _baking = true;
        try
        {
            _probeMask = Settings.LayerMask;
            PrepareProbe(physics);
            _grid = NavGrid.Bake(bounds, Settings, this);
        }
        finally { _baking = false; }
        GridsChanged();
        return _grid;
    }

    internal static bool IsNavStatic(Collider c) =>
        !c.IsTrigger && c._body == null && c.Object.GetComponentInParent<NavAgent>() == null && c.Object.GetComponentInParent<NavObstacle>() == null;

    // Which colliders count as ground and obstacles is worked out once before the bake's threads ask.
    private bool[] _navStatic = Array.Empty<bool>();

    bool INavGroundProbe.ThreadSafe => true;

    private void PrepareProbe(PhysicsWorld physics)
    {
        physics.Sync();
        physics.Index.Flush();
        _navStatic = new bool[physics.Index.ProxyCapacity];
        foreach (var c in physics.AllColliders)
            if (c._proxy >= 0 && c._proxy < _navStatic.Length) _navStatic[c._proxy] = IsNavStatic(c);
    }

    bool INavGroundProbe.ProbeGround(float x, float z, float top, float bottom, out float height, out Vector3 normal) =>
        NavProbe.Ground(PhysicsWorld.For(_world).Index, _navStatic, _probeMask, x, z, top, bottom, out height, out normal);

    bool INavGroundProbe.IsObstructed(Vector3 foot, float radius, float height, float stepHeight) =>
        NavProbe.Obstructed(PhysicsWorld.For(_world).Index, _navStatic, _probeMask, foot, radius, height, stepHeight);

    /// <summary>Nearest walkable point within maxDistance of a position.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 hit, NavAgentKind kind = NavAgentKind.Humanoid)
    {
        hit = position;
        var g = GridFor(kind);
        if (g == null) return false;
        if (!g.FindNearestCell(position, maxDistance, maxDistance, out int cell)) return false;
        hit = g.CellCenter(cell);
        return Vector3.Distance(hit, position) <= maxDistance + g.CellSize;
    }

    // ------------------------------------------------------------------ paths

    /// <summary>
    /// A path on a grid with this world's searcher for it (grids may be shared between worlds; the
    /// search state is not).
    /// </summary>
    public NavPathStatus FindPath(NavGrid grid, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        EnsureFrame();
        long t0 = Stopwatch.GetTimestamp();
        var finder = FinderFor(grid);
        var status = finder.FindPath(from, to, corners);
        LastPathCellsExpanded = finder.LastExpanded;
        _spentTicks += Stopwatch.GetTimestamp() - t0;
        PathsServed++;
        _pathsThisFrame++;
        return status;
    }

    internal GridPathfinder FinderFor(NavGrid grid)
    {
        for (int i = 0; i < _finders.Count; i++)
            if (ReferenceEquals(_finders[i].Grid, grid)) return _finders[i].Finder;
        var f = new GridPathfinder(grid);
        _finders.Add((grid, f));
        return f;
    }

    /// <summary>Whether this frame still has time for a path.</summary>
    internal bool BudgetLeft
    {
        get
        {
            EnsureFrame();
            if (PathsPerFrame > 0) return _pathsThisFrame < PathsPerFrame;
            return _spentTicks < (long)(PathBudgetMilliseconds * 0.001 * Stopwatch.Frequency);
        }
    }

    private int _frameCount = -1;
    private int _pathsThisFrame;

    private void EnsureFrame()
    {
        int frame = _world.Time.FrameCount;
        if (frame == _frameCount) return;
        _frameCount = frame;
        _spentTicks = 0;
        _pathsThisFrame = 0;
    }

    /// <summary>
    /// Asks for a path for an agent: now if nobody waits and this frame has time (the frame's
    /// first path always has), else in turn.
    /// </summary>
    internal void Request(NavAgent agent)
    {
        if (agent._queued) return;
        if (_requests.Count == 0 && (BudgetLeft || _pathsThisFrame == 0))
        {
            agent.ComputePath();
            return;
        }
        agent._queued = true;
        _requests.Enqueue(agent);
    }

    /// <summary>Serves waiting requests until the frame's budget is spent (at least one a frame, so none waits for ever).</summary>
    public void ServeRequests()
    {
        bool first = true;
        while (_requests.Count > 0 && (first || BudgetLeft))
        {
            first = false;
            var a = _requests.Dequeue();
            a._queued = false;
            if (a.IsActiveAndEnabled && a._hasDestination) a.ComputePath();
        }
    }

    void IWorldSystem.BeforeUpdate(World world)
    {
        EnsureFrame();
        ServeRequests();
        BuildHash();
    }

    // ------------------------------------------------------------------ neighbours

    // A spatial hash of agents and obstacles, rebuilt once a frame: each agent looks only at the
    // few buckets around it instead of at every other agent.
    internal const float HashCell = 2f;
    private const int HashBuckets = 1024;
    private readonly int[] _bucketHead = new int[HashBuckets];
    private int[] _entryNext = new int[64];
    private Behaviour?[] _entryOwner = new Behaviour?[64];
    private Vector3[] _entryPos = new Vector3[64];
    private float[] _entryRadius = new float[64];
    private long[] _entryCell = new long[64];
    private int _entryCount;
    internal float LargestRadius { get; private set; }

    private static long Cell(int cx, int cz) => ((long)cx << 32) | (uint)cz;
    private static int Bucket(int cx, int cz) => (int)((uint)(cx * 73856093 ^ cz * 19349663) & (HashBuckets - 1));

    private void BuildHash()
    {
        ClearHash();
        LargestRadius = 0f;
        for (int i = 0; i < Agents.Count; i++)
        {
            var a = Agents[i];
            if (a.Separation) AddEntry(a, a.Transform.Position, a.Radius);
        }
        for (int i = 0; i < Obstacles.Count; i++)
        {
            var o = Obstacles[i];
            AddEntry(o, o.Transform.Position + o.Center, o.Radius);
        }
    }

    /// <summary>Empties the hash; its owners are let go too, or a replaced scene would stay reachable through them.</summary>
    private void ClearHash()
    {
        Array.Fill(_bucketHead, -1);
        Array.Clear(_entryOwner, 0, _entryCount);
        _entryCount = 0;
    }

    private void AddEntry(Behaviour owner, Vector3 p, float radius)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return;
        if (_entryCount == _entryNext.Length)
        {
            int n = _entryCount * 2;
            Array.Resize(ref _entryNext, n);
            Array.Resize(ref _entryOwner, n);
            Array.Resize(ref _entryPos, n);
            Array.Resize(ref _entryRadius, n);
            Array.Resize(ref _entryCell, n);
        }
        int e = _entryCount++;
        int cx = (int)MathF.Floor(p.X / HashCell), cz = (int)MathF.Floor(p.Z / HashCell);
        int b = Bucket(cx, cz);
        _entryCell[e] = Cell(cx, cz);
        _entryOwner[e] = owner;
        _entryPos[e] = p;
        _entryRadius[e] = radius;
        _entryNext[e] = _bucketHead[b];
        _bucketHead[b] = e;
        if (radius > LargestRadius) LargestRadius = radius;
    }

    /// <summary>
    /// Visits every agent and obstacle whose bucket lies within reach of p (a superset of those
    /// within reach); the visitor is a struct so the walk does not allocate.
    /// </summary>
    internal void VisitNear<T>(Vector3 p, float reach, ref T visitor) where T : struct, INeighbourVisitor
    {
        int x0 = (int)MathF.Floor((p.X - reach) / HashCell), x1 = (int)MathF.Floor((p.X + reach) / HashCell);
        int z0 = (int)MathF.Floor((p.Z - reach) / HashCell), z1 = (int)MathF.Floor((p.Z + reach) / HashCell);
        // Beyond a few buckets a side the hash would wrap onto itself: fall back to every entry.
        if (x1 - x0 > 8 || z1 - z0 > 8)
        {
            for (int e = 0; e < _entryCount; e++) visitor.Visit(_entryOwner[e]!, _entryPos[e], _entryRadius[e]);
            return;
        }
        for (int cz = z0; cz <= z1; cz++)
        for (int cx = x0; cx <= x1; cx++)
        {
            int b = Bucket(cx, cz);
            long cell = Cell(cx, cz);
            // Several cells share a bucket: only this cell's entries, so each is visited once.
            for (int e = _bucketHead[b]; e >= 0; e = _entryNext[e])
                if (_entryCell[e] == cell) visitor.Visit(_entryOwner[e]!, _entryPos[e], _entryRadius[e]);
        }
    }
}

internal interface INeighbourVisitor
{
    void Visit(Behaviour owner, Vector3 position, float radius);
}

/// <summary>
/// Hands a scene's pre-baked grids to the navigation while its object is active (an environment
/// of the scene switched on brings its own grids; switched off, they go).
/// </summary>
public sealed class NavSurface : Behaviour
{
    /// <summary>Grids indexed by <see cref="NavAgentKind"/>; a missing kind uses the humanoid grid.</summary>
    public NavGrid?[] Grids { get; set; } = Array.Empty<NavGrid?>();

    /// <summary>
    /// Where the grids come from, asked when something first needs them (a scene that only looks
    /// at its ground never asks; a bake that is still running is waited for here).
    /// </summary>
    public Func<NavGrid?[]>? Source { get; set; }

    private bool _resolved;

    internal NavGrid?[] Resolve(NavigationWorld nav)
    {
        if (_resolved) return Grids;
        _resolved = true;
        if (Grids.Length == 0 && Source != null)
        {
            try { Grids = Source() ?? Array.Empty<NavGrid?>(); }
            catch (Exception e) { Log.Exception(e, "navigation surface " + Object.Name); }
        }
        // The search state of a large grid is megabytes: made with the grids, not in the frame
        // the first soldier asks for a path.
        foreach (var g in Grids) if (g != null) nav.FinderFor(g);
        return Grids;
    }

    /// <summary>Resolve the grids (and make their search state) as the surface comes on, rather than on first need.</summary>
    public bool Eager { get; set; }

    protected override void OnEnable()
    {
        var nav = NavigationWorld.For(World);
        if (Eager) Resolve(nav);
        nav.AddSurface(this);
    }

    protected override void OnDisable() => NavigationWorld.For(World).RemoveSurface(this);
}

/// <summary>
/// A moving thing agents keep clear of (a vehicle, the player): not baked into the grid, but
/// steered around like a neighbour that never gives way.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>Offset of the obstacle's centre from its object's position.</summary>
    public Vector3 Center { get; set; }

    protected override void OnEnable() => NavigationWorld.For(World).Obstacles.Add(this);
    protected override void OnDisable() => NavigationWorld.For(World).Obstacles.Remove(this);
}

/// <summary>Static access to the navigation of the world being stepped.</summary>
public static class Navigation
{
    private static NavigationWorld W => NavigationWorld.For(World.Current);

    public static NavGrid? Grid { get => W.Grid; set => W.Grid = value; }
    public static NavBakeSettings Settings { get => W.Settings; set => W.Settings = value; }
    public static NavGrid? Bake(Aabb? area = null) => W.Bake(area);
    public static bool SamplePosition(Vector3 position, float maxDistance, out Vector3 hit) => W.SamplePosition(position, maxDistance, out hit);

    /// <summary>A path between two points into <paramref name="corners"/>.</summary>
    public static NavPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        var w = W;
        var g = w.Grid;
        if (g == null) { corners.Clear(); return NavPathStatus.Invalid; }
        return w.FindPath(g, from, to, corners);
    }
}
