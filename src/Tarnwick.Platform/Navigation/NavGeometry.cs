using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// Ground and obstacles for a bake that runs without a world: a scene's static shapes collected
/// from its plan (terrain, buildings, walls, trees) while the scene is still loading, so the grid
/// can be baked off the main thread before the scene's objects exist. Every shape counts as
/// ground or obstacle; add only solid, static ones.
/// </summary>
public sealed class NavGeometry : INavGroundProbe
{
    private readonly CollisionWorld _index = new();
    private readonly object _lock = new();
    private bool _flushed;

    public int ShapeCount => _index.ProxyCount;

    public void Add(in WorldShape shape)
    {
        lock (_lock)
        {
            _index.Add(shape, 0, trigger: false, pinned: false, owner: null);
            _flushed = false;
        }
    }

    /// <summary>An upright or turned box: its centre, rotation and full size.</summary>
    public void AddBox(Vector3 center, Quaternion rotation, Vector3 size) => Add(WorldShape.Box(center, rotation, size * 0.5f));

    /// <summary>A height field whose sample (0, 0) lies at <paramref name="origin"/>.</summary>
    public void AddTerrain(HeightField field, Vector3 origin) => Add(WorldShape.Terrain(field, origin));

    /// <summary>Bounds of every shape.</summary>
    public Aabb Bounds
    {
        get
        {
            Prepare();
            var b = Aabb.Empty;
            for (int i = 0; i < _index.ProxyCapacity; i++)
                if (_index.IsUsable(i)) b.Encapsulate(_index.Get(i).Shape.Bounds);
            return b;
        }
    }

    /// <summary>Builds the query trees once, before several threads ask their questions.</summary>
    private void Prepare()
    {
        if (_flushed) return;
        lock (_lock)
        {
            if (_flushed) return;
            _index.SettleStatic();
            _flushed = true;
        }
    }

    bool INavGroundProbe.ThreadSafe { get { Prepare(); return true; } }

    bool INavGroundProbe.ProbeGround(float x, float z, float top, float bottom, out float height, out Vector3 normal)
    {
        Prepare();
        return NavProbe.Ground(_index, null, ~0, x, z, top, bottom, out height, out normal);
    }

    bool INavGroundProbe.IsObstructed(Vector3 foot, float radius, float height, float stepHeight)
    {
        Prepare();
        return NavProbe.Obstructed(_index, null, ~0, foot, radius, height, stepHeight);
    }
}

/// <summary>The two questions of a bake asked of a collision index; safe from several threads once it is flushed.</summary>
internal static class NavProbe
{
    [ThreadStatic] private static RawHit[]? t_hits;
    [ThreadStatic] private static int[]? t_candidates;

    /// <summary>Highest surface in the column; <paramref name="counts"/> (by proxy id) filters what is ground, null for all.</summary>
    public static bool Ground(CollisionWorld index, bool[]? counts, int mask, float x, float z, float top, float bottom, out float height, out Vector3 normal)
    {
        var hits = t_hits ??= new RawHit[16];
        int n = index.RaycastAll(new Vector3(x, top, z), -Vector3.UnitY, top - bottom, mask, QueryTriggerInteraction.Ignore, hits);
        for (int i = 0; i < n; i++)
        {
            if (counts != null && !counts[hits[i].Proxy]) continue;
            height = hits[i].Point.Y;
            normal = hits[i].Normal;
            return true;
        }
        height = 0f;
        normal = Vector3.UnitY;
        return false;
    }

    /// <summary>Whether an upright capsule standing at foot, lifted by the step height, touches an obstacle (terrain aside).</summary>
    public static bool Obstructed(CollisionWorld index, bool[]? counts, int mask, Vector3 foot, float radius, float height, float stepHeight)
    {
        float r = MathF.Max(0.01f, radius);
        var p0 = foot + Vector3.UnitY * (stepHeight + r);
        var p1 = foot + Vector3.UnitY * MathF.Max(stepHeight + r, height - r);
        var body = WorldShape.Capsule(p0, p1, r);
        var candidates = t_candidates ??= new int[32];
        int n = index.OverlapBounds(body.Bounds, mask, ref candidates);
        t_candidates = candidates;
        for (int i = 0; i < n; i++)
        {
            int id = candidates[i];
            if (counts != null && !counts[id]) continue;
            ref var p = ref index.Get(id);
            if (p.Shape.Kind == ShapeKind.HeightField) continue;
            if (ContactGeneration.Overlap(body, p.Shape)) return true;
        }
        return false;
    }
}
