using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// The navigation of one world: its walkable grid (baked from the terrain and static colliders
/// on first need, or on request) and its agents.
/// </summary>
public sealed class NavigationWorld : INavGroundProbe, IWorldSystem
{
    private readonly World _world;
    private NavGrid? _grid;
    internal readonly List<NavAgent> Agents = new();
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

    /// <summary>The grid agents walk on; baked from the scene when first asked for.</summary>
    public NavGrid? Grid
    {
        get
        {
            if (_grid == null && !_baking) Bake();
            return _grid;
        }
        set
        {
            _grid = value;
            foreach (var a in Agents) a.OnGridChanged();
        }
    }

    /// <summary>Whether a grid exists without baking one.</summary>
    public bool HasGrid => _grid != null;

    /// <summary>A new scene brings its own ground: the old grid goes with the old scene.</summary>
    void IWorldSystem.SceneUnloading(World world) => _grid = null;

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
        foreach (var a in Agents) a.OnGridChanged();
        return _grid;
    }

    internal static bool IsNavStatic(Collider c) =>
        !c.IsTrigger && c._body == null && c.Object.GetComponentInParent<NavAgent>() == null;

    // The bake asks its questions from several threads: each keeps its own buffers, and which
    // colliders count as ground and obstacles is worked out once before.
    [ThreadStatic] private static RawHit[]? t_hits;
    [ThreadStatic] private static int[]? t_candidates;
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

    bool INavGroundProbe.ProbeGround(float x, float z, float top, float bottom, out float height, out Vector3 normal)
    {
        var index = PhysicsWorld.For(_world).Index;
        var hits = t_hits ??= new RawHit[16];
        int n = index.RaycastAll(new Vector3(x, top, z), -Vector3.UnitY, top - bottom, _probeMask, QueryTriggerInteraction.Ignore, hits);
        for (int i = 0; i < n; i++)
        {
            if (!_navStatic[hits[i].Proxy]) continue;
            height = hits[i].Point.Y;
            normal = hits[i].Normal;
            return true;
        }
        height = 0f;
        normal = Vector3.UnitY;
        return false;
    }

    bool INavGroundProbe.IsObstructed(Vector3 foot, float radius, float height, float stepHeight)
    {
        var index = PhysicsWorld.For(_world).Index;
        float r = MathF.Max(0.01f, radius);
        var p0 = foot + Vector3.UnitY * (stepHeight + r);
        var p1 = foot + Vector3.UnitY * MathF.Max(stepHeight + r, height - r);
        var body = WorldShape.Capsule(p0, p1, r);
        var candidates = t_candidates ??= new int[32];
        int n = index.OverlapBounds(body.Bounds, _probeMask, ref candidates);
        t_candidates = candidates;
        for (int i = 0; i < n; i++)
        {
            int id = candidates[i];
            if (!_navStatic[id]) continue;
            ref var p = ref index.Get(id);
            if (p.Shape.Kind == ShapeKind.HeightField) continue;
            if (ContactGeneration.Overlap(body, p.Shape)) return true;
        }
        return false;
    }

    /// <summary>Nearest walkable point within maxDistance of a position.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 hit)
    {
        hit = position;
        var g = Grid;
        if (g == null) return false;
        if (!g.FindNearestCell(position, maxDistance, maxDistance, out int cell)) return false;
        hit = g.CellCenter(cell);
        return Vector3.Distance(hit, position) <= maxDistance + g.CellSize;
    }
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
        var g = W.Grid;
        if (g == null) { corners.Clear(); return NavPathStatus.Invalid; }
        return g.FindPath(from, to, corners);
    }
}
