using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>How a query treats trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <c>Physics.QueriesHitTriggers</c>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>One raw query result: proxy id, distance, point and surface normal.</summary>
internal struct RawHit
{
    public int Proxy;
    public float Distance;
    public Vector3 Point;
    public Vector3 Normal;
}

/// <summary>
/// The engine-free core of collision queries: shapes ("proxies") with a layer, a trigger flag and
/// an enabled flag, kept in two bounding-volume hierarchies. Proxies that have not moved for a
/// while live in the static tree (rebuilt rarely); new or moving ones in the dynamic tree
/// (refitted as they move, rebuilt when its membership changes).
/// </summary>
internal sealed class CollisionWorld
{
    private const int StableStepsToSettle = 50;
    private const int RefitsBeforeRebuild = 25;

    internal struct Proxy
    {
        public WorldShape Shape;
        public int Layer;
        public bool Trigger;
        public bool Enabled;
        public bool Alive;
        public bool Pinned; // never settles into the static tree (has a rigid body)
        public bool Valid;  // finite bounds; a shape with NaN or infinite coordinates takes part in nothing
        public byte Tree; // 0 none, 1 static, 2 dynamic, 3 terrain list
        public int Slot;
        public int StableSteps;
        public object? Owner;
    }

    private Proxy[] _proxies = new Proxy[64];
    // Per proxy, packed for the query filters (one read, no touch of the shape):
    // bits 0-4 layer, 5 trigger, 6 enabled, 7 alive, 8-9 tree.
    private int[] _hot = new int[64];
    private int _proxyCount;
    private readonly Stack<int> _free = new();
    private readonly Bvh _static = new();
    // Height fields span the whole map: they are tested before either tree, which lets a ray
    // that strikes the ground early skip everything beyond.
    private readonly List<int> _terrains = new();
    private readonly Bvh _dynamic = new();
    private bool _staticDirty, _dynamicDirty, _dynamicMoved;
    private int _refits;
    private int[] _scratch = new int[64];

    public bool QueriesHitTriggers { get; set; } = true;
    public int ProxyCount => _proxyCount - _free.Count;
    public int StaticCount => _static.Count;
    public int DynamicCount => _dynamic.Count;

    public ref Proxy Get(int id) => ref _proxies[id];
    public object? OwnerOf(int id) => _proxies[id].Owner;

    public int Add(in WorldShape shape, int layer, bool trigger, bool pinned, object? owner)
    {
        int id;
        if (_free.Count > 0) id = _free.Pop();
        else
        {
            if (_proxyCount == _proxies.Length)
            {
                Array.Resize(ref _proxies, _proxies.Length * 2);
                Array.Resize(ref _hot, _proxies.Length);
            }
            id = _proxyCount++;
        }
        bool terrain = shape.Kind == ShapeKind.HeightField;
        _proxies[id] = new Proxy
        {
            Shape = Sanitize(shape, out bool valid), Layer = layer & 31, Trigger = trigger, Enabled = true, Alive = true, Pinned = pinned,
            Tree = terrain ? (byte)3 : (byte)2, Slot = -1, Owner = owner, Valid = valid,
        };
        if (terrain) _terrains.Add(id);
        else _dynamicDirty = true;
        Pack(id);
        return id;
    }

    public void Remove(int id)
    {
        ref var p = ref _proxies[id];
        if (!p.Alive) return;
        if (p.Tree == 1) _staticDirty = true;
        else if (p.Tree == 3) _terrains.Remove(id);
        else _dynamicDirty = true;
        p = default;
        _hot[id] = 0;
        _free.Push(id);
    }

    /// <summary>Moves or reshapes a proxy.</summary>
    public void Update(int id, in WorldShape shape)
    {
        ref var p = ref _proxies[id];
        if (!p.Alive) return;
        bool wasValid = p.Valid;
        p.Shape = Sanitize(shape, out p.Valid);
        p.StableSteps = 0;
        if (wasValid != p.Valid) Pack(id);
        if (p.Tree == 3) return;
        if (p.Tree == 1)
        {
            p.Tree = 2;
            p.Slot = -1;
            _staticDirty = true;
            _dynamicDirty = true;
            Pack(id);
        }
        else if (p.Slot >= 0)
        {
            _dynamic.UpdateItem(p.Slot, shape.Bounds, 1u << p.Layer);
            _dynamicMoved = true;
        }
    }

    private void Pack(int id)
    {
        ref var p = ref _proxies[id];
        _hot[id] = !p.Alive ? 0 : (p.Layer & 31) | (p.Trigger ? 32 : 0) | (p.Enabled && p.Valid ? 64 : 0) | 128 | (p.Tree << 8);
    }

    /// <summary>A shape whose coordinates are not all finite is parked as a point at the origin, out of every query.</summary>
    private static WorldShape Sanitize(in WorldShape shape, out bool valid)
    {
        var b = shape.Bounds;
        valid = float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z)
            && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z);
        if (valid) return shape;
        var parked = shape;
        parked.Bounds = new Aabb(Vector3.Zero, Vector3.Zero);
        return parked;
    }

    /// <summary>Whether the proxy can take part in queries and contacts.</summary>
    public bool IsUsable(int id) => (_hot[id] & 0xC0) == 0xC0;

    public void SetFlags(int id, int layer, bool trigger, bool enabled, bool pinned)
    {
        ref var p = ref _proxies[id];
        if (!p.Alive) return;
        layer &= 31;
        if (p.Layer != layer)
        {
            p.Layer = layer;
            if (p.Tree == 1) _staticDirty = true;
            else if (p.Slot >= 0) { _dynamic.UpdateItem(p.Slot, p.Shape.Bounds, 1u << layer); _dynamicMoved = true; }
        }
        p.Trigger = trigger;
        p.Enabled = enabled;
        if (pinned && !p.Pinned && p.Tree == 1)
        {
            p.Tree = 2;
            p.Slot = -1;
            _staticDirty = _dynamicDirty = true;
        }
        p.Pinned = pinned;
        Pack(id);
    }

    /// <summary>Once per physics step: proxies that stayed put long enough settle into the static tree.</summary>
    public void Step()
    {
        // Refitted boxes loosen as things move about: rebuild the moving tree now and then.
        if (_refits >= RefitsBeforeRebuild) _dynamicDirty = true;
        bool settle = false;
        for (int i = 0; i < _proxyCount; i++)
        {
            ref var p = ref _proxies[i];
            if (!p.Alive || p.Tree != 2 || p.Pinned) continue;
            if (++p.StableSteps >= StableStepsToSettle) settle = true;
        }
        if (settle) SettleStatic(StableStepsToSettle);
    }

    /// <summary>Moves every unpinned proxy stable for at least minSteps into the static tree.</summary>
    public void SettleStatic(int minSteps = 0)
    {
        for (int i = 0; i < _proxyCount; i++)
        {
            ref var p = ref _proxies[i];
            if (!p.Alive || p.Tree != 2 || p.Pinned || p.StableSteps < minSteps) continue;
            p.Tree = 1;
            p.Slot = -1;
            _staticDirty = _dynamicDirty = true;
            Pack(i);
        }
        Flush();
    }

    /// <summary>Brings both trees up to date (cheap when nothing changed).</summary>
    public void Flush()
    {
        if (_staticDirty) Rebuild(_static, 1);
        if (_dynamicDirty) Rebuild(_dynamic, 2);
        else if (_dynamicMoved)
        {
            _dynamic.Refit();
            _refits++;
        }
        _staticDirty = _dynamicDirty = _dynamicMoved = false;
    }

    private void Rebuild(Bvh tree, byte which)
    {
        int n = 0;
        for (int i = 0; i < _proxyCount; i++)
            if (_proxies[i].Alive && _proxies[i].Tree == which) n++;
        tree.Reset(n);
        int slot = 0;
        for (int i = 0; i < _proxyCount; i++)
        {
            ref var p = ref _proxies[i];
            if (!p.Alive || p.Tree != which) continue;
            p.Slot = slot;
            tree.SetItem(slot++, i, p.Shape.Bounds, 1u << p.Layer);
        }
        tree.Build();
        if (which == 2) _refits = 0;
    }

    /// <summary>Whether a proxy in tree <paramref name="tree"/> passes a query's filters (from the packed bits).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool Pass(int id, byte tree, int mask, bool triggersHit)
    {
        int h = _hot[id];
        if ((h >> 8) != tree || (h & 0xC0) != 0xC0 || (mask & (1 << (h & 31))) == 0) return false;
        return triggersHit || (h & 32) == 0;
    }

    private bool TriggersHit(QueryTriggerInteraction triggers) =>
        triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    // ---- ray (closest) ----
    private struct ClosestRay : IBvhRayVisitor
    {
        public CollisionWorld World;
        public Vector3 O, D;
        public int Mask;
        public bool TriggersHit;
        public byte Tree;
        public RawHit Hit;
        public bool Found;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public bool Visit(int item, ref float maxDistance)
        {
            if (!World.Pass(item, Tree, Mask, TriggersHit)) return false;
            ref var p = ref World._proxies[item];
            if (p.Shape.Raycast(O, D, maxDistance, out float t, out var n))
            {
                maxDistance = t;
                Hit = new RawHit { Proxy = item, Distance = t, Point = O + D * t, Normal = n };
                Found = true;
            }
            return false;
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, out RawHit hit)
    {
        hit = default;
        if (!Normalize(ref direction) || !(maxDistance > 0f)) return false;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        Flush();
        var v = new ClosestRay { World = this, O = origin, D = direction, Mask = mask, TriggersHit = TriggersHit(triggers), Tree = 1 };
        float max = maxDistance;
        // A ray going down meets the ground soon: the ground first, and the trees only up to it.
        if (direction.Y < -0.1f && _terrains.Count > 0)
        {
            v.Tree = 3;
            for (int i = 0; i < _terrains.Count; i++) v.Visit(_terrains[i], ref max);
            v.Tree = 1;
            _static.Raycast(origin, direction, max, 0f, (uint)mask, ref v);
            if (v.Found) max = v.Hit.Distance;
            v.Tree = 2;
            _dynamic.Raycast(origin, direction, max, 0f, (uint)mask, ref v);
            hit = v.Hit;
            return v.Found;
        }
        // Otherwise the trees first, then the ground up to what they found (a ray that meets an
        // object walks less of the terrain).
        _static.Raycast(origin, direction, max, 0f, (uint)mask, ref v);
        if (v.Found) max = v.Hit.Distance;
        v.Tree = 2;
        _dynamic.Raycast(origin, direction, max, 0f, (uint)mask, ref v);
        if (v.Found) max = v.Hit.Distance;
        else max = maxDistance;
        v.Tree = 3;
        for (int i = 0; i < _terrains.Count; i++) v.Visit(_terrains[i], ref max);
        hit = v.Hit;
        return v.Found;
    }

    // ---- ray / sphere (all) ----
    private struct AllCast : IBvhRayVisitor
    {
        public CollisionWorld World;
        public Vector3 O, D;
        public float Radius;
        public int Mask;
        public bool TriggersHit;
        public byte Tree;
        public RawHit[] Buffer;
        public int Count, Total;

        public bool Visit(int item, ref float maxDistance)
        {
            if (!World.Pass(item, Tree, Mask, TriggersHit)) return false;
            ref var p = ref World._proxies[item];
            RawHit h;
            if (Radius > 0f)
            {
                if (!p.Shape.SphereCast(O, D, Radius, maxDistance, out float t, out var n, out var pt)) return false;
                h = new RawHit { Proxy = item, Distance = t, Point = pt, Normal = n };
            }
            else
            {
                if (!p.Shape.Raycast(O, D, maxDistance, out float t, out var n)) return false;
                h = new RawHit { Proxy = item, Distance = t, Point = O + D * t, Normal = n };
            }
            Total++;
            InsertSorted(Buffer, ref Count, h);
            return false;
        }
    }

    private static void InsertSorted(RawHit[] buffer, ref int count, in RawHit h)
    {
        if (buffer.Length == 0) return;
        int i = count;
        if (count == buffer.Length)
        {
            if (h.Distance >= buffer[count - 1].Distance) return;
            i = count - 1;
        }
        else count++;
        while (i > 0 && buffer[i - 1].Distance > h.Distance)
        {
            buffer[i] = buffer[i - 1];
            i--;
        }
        buffer[i] = h;
    }

    /// <summary>Every hit along the ray, nearest first, into the buffer (the nearest ones when it is too small).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, RawHit[] buffer)
        => CastAll(origin, direction, 0f, maxDistance, mask, triggers, buffer);

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, RawHit[] buffer)
        => CastAll(origin, direction, MathF.Max(radius, 1e-6f), maxDistance, mask, triggers, buffer);

    private int CastAll(Vector3 origin, Vector3 direction, float radius, float maxDistance, int mask, QueryTriggerInteraction triggers, RawHit[] buffer)
    {
        if (!Normalize(ref direction) || !(maxDistance > 0f)) return 0;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        Flush();
        var v = new AllCast { World = this, O = origin, D = direction, Radius = radius, Mask = mask, TriggersHit = TriggersHit(triggers), Tree = 3, Buffer = buffer };
        float max = maxDistance;
        for (int i = 0; i < _terrains.Count; i++) v.Visit(_terrains[i], ref max);
        v.Tree = 1;
        _static.Raycast(origin, direction, maxDistance, radius, (uint)mask, ref v);
        v.Tree = 2;
        _dynamic.Raycast(origin, direction, maxDistance, radius, (uint)mask, ref v);
        return v.Count;
    }

    // ---- sphere cast (closest) ----
    private struct ClosestSphere : IBvhRayVisitor
    {
        public CollisionWorld World;
        public Vector3 O, D;
        public float Radius;
        public int Mask;
        public bool TriggersHit;
        public byte Tree;
        public RawHit Hit;
        public bool Found;

        public bool Visit(int item, ref float maxDistance)
        {
            if (!World.Pass(item, Tree, Mask, TriggersHit)) return false;
            ref var p = ref World._proxies[item];
            if (p.Shape.SphereCast(O, D, Radius, maxDistance, out float t, out var n, out var pt))
            {
                maxDistance = t;
                Hit = new RawHit { Proxy = item, Distance = t, Point = pt, Normal = n };
                Found = true;
            }
            return false;
        }
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, out RawHit hit)
    {
        hit = default;
        if (!Normalize(ref direction) || !(maxDistance > 0f)) return false;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        radius = MathF.Max(radius, 0f);
        Flush();
        var v = new ClosestSphere { World = this, O = origin, D = direction, Radius = radius, Mask = mask, TriggersHit = TriggersHit(triggers), Tree = 3 };
        float max = maxDistance;
        for (int i = 0; i < _terrains.Count; i++) v.Visit(_terrains[i], ref max);
        v.Tree = 1;
        _static.Raycast(origin, direction, max, radius, (uint)mask, ref v);
        if (v.Found) max = v.Hit.Distance;
        v.Tree = 2;
        _dynamic.Raycast(origin, direction, max, radius, (uint)mask, ref v);
        hit = v.Hit;
        return v.Found;
    }

    // ---- overlap ----
    private struct OverlapSphereVisitor : IBvhOverlapVisitor
    {
        public CollisionWorld World;
        public Vector3 C;
        public float R;
        public int Mask;
        public bool TriggersHit;
        public byte Tree;
        public int[] Buffer;
        public int Count, Max;

        public bool Visit(int item)
        {
            if (!World.Pass(item, Tree, Mask, TriggersHit)) return false;
            ref var p = ref World._proxies[item];
            if (!p.Shape.OverlapSphere(C, R)) return false;
            if (Count < Max) Buffer[Count++] = item;
            return Count >= Max;
        }
    }

    /// <summary>Proxies touching a sphere into the buffer; returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, int mask, QueryTriggerInteraction triggers, int[] buffer, int max = -1)
    {
        if (max < 0 || max > buffer.Length) max = buffer.Length;
        if (max == 0 || !(radius >= 0f) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        Flush();
        var box = Aabb.FromCenter(center, new Vector3(radius));
        var v = new OverlapSphereVisitor { World = this, C = center, R = radius, Mask = mask, TriggersHit = TriggersHit(triggers), Tree = 3, Buffer = buffer, Max = max };
        for (int i = 0; i < _terrains.Count && v.Count < max; i++)
            if (_proxies[_terrains[i]].Shape.Bounds.Overlaps(box)) v.Visit(_terrains[i]);
        v.Tree = 1;
        _static.Overlap(box, (uint)mask, ref v);
        if (v.Count < max)
        {
            v.Tree = 2;
            _dynamic.Overlap(box, (uint)mask, ref v);
        }
        return v.Count;
    }

    private struct BoxCollect : IBvhOverlapVisitor
    {
        public CollisionWorld World;
        public int Mask;
        public byte Tree;
        public int[] Buffer;
        public int Count;

        public bool Visit(int item)
        {
            int h = World._hot[item];
            if ((h >> 8) != Tree || (h & 0xC0) != 0xC0 || (Mask & (1 << (h & 31))) == 0) return false;
            if (Count == Buffer.Length) Array.Resize(ref Buffer, Buffer.Length * 2);
            Buffer[Count++] = item;
            return false;
        }
    }

    /// <summary>Proxies whose bounds overlap a box into a caller's buffer (grown as needed); safe from several threads once flushed.</summary>
    public int OverlapBounds(in Aabb box, int mask, ref int[] buffer)
    {
        Flush();
        var v = new BoxCollect { World = this, Mask = mask, Tree = 3, Buffer = buffer };
        for (int i = 0; i < _terrains.Count; i++)
            if (_proxies[_terrains[i]].Shape.Bounds.Overlaps(box)) v.Visit(_terrains[i]);
        v.Tree = 1;
        _static.Overlap(box, (uint)mask, ref v);
        v.Tree = 2;
        _dynamic.Overlap(box, (uint)mask, ref v);
        buffer = v.Buffer;
        return v.Count;
    }

    public int ProxyCapacity => _proxyCount;

    /// <summary>Proxies whose bounds overlap a box (triggers included); the list is valid until the next call.</summary>
    public ReadOnlySpan<int> OverlapBounds(in Aabb box, int mask)
    {
        Flush();
        var v = new BoxCollect { World = this, Mask = mask, Tree = 3, Buffer = _scratch };
        for (int i = 0; i < _terrains.Count; i++)
            if (_proxies[_terrains[i]].Shape.Bounds.Overlaps(box)) v.Visit(_terrains[i]);
        v.Tree = 1;
        _static.Overlap(box, (uint)mask, ref v);
        v.Tree = 2;
        _dynamic.Overlap(box, (uint)mask, ref v);
        _scratch = v.Buffer;
        return new ReadOnlySpan<int>(_scratch, 0, v.Count);
    }

    private static bool Normalize(ref Vector3 d)
    {
        float l = d.Length();
        if (!(l > 1e-9f) || !float.IsFinite(l)) return false;
        d /= l;
        return true;
    }
}
