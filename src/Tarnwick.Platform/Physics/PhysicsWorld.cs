/*
 * Keeps the colliders and rigid bodies of one world registered in a spatial index, answers ray,
 * sphere and overlap queries against it, and starts the fixed simulation step. Components enter
 * and leave through the Add and Remove methods, which also tie colliders to the nearest registered
 * body above them. Later changes to transforms, layers or flags only raise versions and dirty
 * marks; Sync turns these into index updates, so the queries call it before reading the index.
 * Queries therefore change state and share scratch buffers, and two threads must not query the
 * same world at once.
 */
using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// The physics of one world: every enabled collider in a two-tree index, the rigid bodies, the
/// ignored pairs and layer pairs, and the fixed-step simulation with its trigger and contact
/// callbacks. Created on demand (<see cref="For"/>) and registered as a world service.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem
{
    /// <summary>
    /// One-entry cache per thread: repeated calls to For with the same world skip the service
    /// lookup. Both fields are written together, so t_last belongs to t_lastWorld.
    /// </summary>
    [ThreadStatic] private static World? t_lastWorld;
    [ThreadStatic] private static PhysicsWorld? t_last;

    private readonly World _world;
    internal readonly CollisionWorld Index = new();
    private readonly List<Collider> _colliders = new(256);
    private readonly List<Rigidbody> _bodies = new(64);
    private readonly HashSet<long> _ignoredPairs = new();
    /// <summary>
    /// Bit b of entry a is set while layers a and b collide. Writers change both entries of a pair,
    /// so the matrix stays symmetric and a reader may test either side.
    /// </summary>
    private readonly uint[] _layerCollides = new uint[32];
    private int _syncedGlobalVersion = int.MinValue;
    /// <summary>
    /// Forces the next Sync to run even when no transform changed, as after a flag change or a new
    /// collider.
    /// </summary>
    private bool _needsSync = true;
    private RawHit[] _rawHits = new RawHit[64];
    private int[] _rawIds = new int[64];
    private readonly List<Collider> _scratchColliders = new(16);

    private PhysicsWorld(World world)
    {
        _world = world;
        // All 32 bits set: each layer starts out colliding with all layers, itself included.
        for (int i = 0; i < 32; i++) _layerCollides[i] = ~0u;
    }

    /// <summary>The physics of a world, created and registered on first use.</summary>
    public static PhysicsWorld For(World world)
    {
        if (ReferenceEquals(world, t_lastWorld) && t_last != null) return t_last;
        var p = world.GetService<PhysicsWorld>();
        if (p == null)
        {
            p = new PhysicsWorld(world);
            world.SetService(p);
        }
        t_lastWorld = world;
        t_last = p;
        return p;
    }

    internal static PhysicsWorld Current => For(World.Current);

    public World World => _world;

    /// <summary>Acceleration applied to every body that uses gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether queries that do not say otherwise report trigger colliders.</summary>
    public bool QueriesHitTriggers
    {
        get => Index.QueriesHitTriggers;
        set => Index.QueriesHitTriggers = value;
    }

    /// <summary>Solver passes per step (more is stiffer and slower).</summary>
    public int SolverIterations { get; set; } = 10;

    public int ColliderCount => _colliders.Count;
    internal List<Collider> AllColliders => _colliders;

    /// <summary>Whether a shape overlaps any solid collider that is not a rigid body's or an agent's (navigation bakes).</summary>
    internal bool OverlapsStatic(in WorldShape shape, int mask)
    {
        // The index narrows the search by bounding box, then the exact shape test decides. Height
        // fields are skipped, so terrain never makes this return true.
        Sync();
        var candidates = Index.OverlapBounds(shape.Bounds, mask);
        for (int i = 0; i < candidates.Length; i++)
        {
            var c = (Collider)Index.OwnerOf(candidates[i])!;
            if (c._shape.Kind == ShapeKind.HeightField || !NavigationWorld.IsNavStatic(c)) continue;
            if (ContactGeneration.Overlap(shape, c._shape)) return true;
        }
        return false;
    }
    public int BodyCount => _bodies.Count;

    // ------------------------------------------------------------------ membership

    internal void AddCollider(Collider c)
    {
        // The back reference marks membership: adding twice does nothing, and RemoveCollider
        // ignores a collider that belongs to another world.
        if (c._physics == this) return;
        c._physics = this;
        // Finds only bodies already registered here. If the body arrives later, AddBody claims the
        // collider instead, so either order of registration works.
        c._body = FindBody(c);
        c._lastParent = c.Transform.Parent;
        c._shape = c.ComputeShape();
        // Recording the version the shape was built from lets Sync skip this collider until its
        // transform changes again.
        c._poseVersion = c.Transform.Version;
        c._shapeDirty = false;
        c._layer = c.Object.Layer;
        c._flagsDirty = false;
        c._mobile = c._body != null;
        c._proxy = Index.Add(c._shape, c._layer, c.IsTrigger, c._body != null, c);
        c._listIndex = _colliders.Count;
        _colliders.Add(c);
        if (c._body != null)
        {
            c._body._colliders.Add(c);
            c._body._massDirty = true;
            c._body.WakeUp();
        }
        _needsSync = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c._physics != this) return;
        // Pairs are ended first, while the collider still has its proxy, body and world.
        EndPairsOf(c);
        // Copied now because the bodies nearby are woken only at the end, once the collider is
        // fully detached.
        var bounds = c._shape.Bounds;
        Index.Remove(c._proxy);
        int i = c._listIndex;
        int last = _colliders.Count - 1;
        // Removes in constant time by moving the last entry into the gap. With five colliders,
        // removing index 1 moves the one at 4 to 1, sets its _listIndex to 1 and drops slot 4.
        // List order is therefore not stable.
        if (i >= 0 && i <= last && ReferenceEquals(_colliders[i], c))
        {
            _colliders[i] = _colliders[last];
            _colliders[i]._listIndex = i;
            _colliders.RemoveAt(last);
        }
        if (c._body != null)
        {
            c._body._colliders.Remove(c);
            c._body._massDirty = true;
        }
        c._physics = null;
        c._proxy = -1;
        c._listIndex = -1;
        c._body = null;
        // A sleeping body that rested on this collider has lost its support and must be simulated
        // again.
        WakeBodiesIn(bounds);
    }

    internal void AddBody(Rigidbody b)
    {
        if (b._physics == this) return;
        // Must be set before the search below, since FindBody passes over bodies that are not
        // registered with this world.
        b._physics = this;
        b._index = _bodies.Count;
        _bodies.Add(b);
        // Colliders below it (up to a deeper body) now move with it.
        b.Object.GetComponentsInChildren(_scratchColliders, false);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (c._physics != this) continue;
            var owner = FindBody(c);
            // A collider under a deeper registered body finds that one first and stays with it.
            // One that belonged to a body higher up is taken over by AttachToBody.
            if (owner != b) continue;
            AttachToBody(c, b);
        }
        b._massDirty = true;
        b.EnsureMass();
        ReadPose(b);
        b._sleeping = false;
        b._sleepTimer = 0f;
    }

    internal void RemoveBody(Rigidbody b)
    {
        // Clearing _physics below makes FindBody pass over this body, so its colliders fall to the
        // next registered body up the chain, or to none.
        if (b._physics != this) return;
        int i = b._index, last = _bodies.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(_bodies[i], b))
        {
            _bodies[i] = _bodies[last];
            _bodies[i]._index = i;
            _bodies.RemoveAt(last);
        }
        b._physics = null;
        b._index = -1;
        _scratchColliders.Clear();
        // Works on a copy because the body's own list is emptied before its colliders are handed
        // on. AddBody uses the same scratch list, so neither may run inside the other's loop.
        _scratchColliders.AddRange(b._colliders);
        b._colliders.Clear();
        foreach (var c in _scratchColliders)
        {
            // Cleared first so that AttachToBody sees no former body to detach from. A collider
            // left without a body keeps _mobile true and so stays flagged as moving in the index.
            c._body = null;
            var other = FindBody(c);
            if (other != null) AttachToBody(c, other);
            else Index.SetFlags(c._proxy, c._layer, c.IsTrigger, true, c._mobile);
        }
        RemoveJointsOf(b);
    }

    private void AttachToBody(Collider c, Rigidbody b)
    {
        // Keeps both sides of the link in step: the collider's _body and the body's collider list.
        // Old and new body are both marked, since each one's mass depends on its colliders.
        if (c._body == b) return;
        c._body?._colliders.Remove(c);
        if (c._body != null) c._body._massDirty = true;
        c._body = b;
        b._colliders.Add(c);
        b._massDirty = true;
        c._mobile = true;
        Index.SetFlags(c._proxy, c._layer, c.IsTrigger, true, true);
    }

    internal void OnColliderFlagsChanged(Collider c)
    {
        // Only marks the change; the index receives the new flags at the next Sync, so several
        // changes in a row cost one update.
        c._flagsDirty = true;
        _needsSync = true;
    }

    internal void OnBodyKindChanged(Rigidbody b)
    {
        b._massDirty = true;
        _needsSync = true;
    }

    /// <summary>Nearest enabled rigid body up the collider's parent chain.</summary>
    private Rigidbody? FindBody(Collider c)
    {
        // Starts at the collider's own object, so a body beside the collider wins over one on a
        // parent.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<Rigidbody>();
            if (rb != null && rb._physics == this) return rb;
        }
        return null;
    }

    private void WakeBodiesIn(in Aabb bounds)
    {
        // The margin of 0.1 catches bodies that rest against the bounds without quite overlapping
        // them. One sitting 0.05 above a removed floor is still woken.
        var b = bounds.Inflated(0.1f);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body._sleeping) continue;
            for (int k = 0; k < body._colliders.Count; k++)
                if (body._colliders[k]._shape.Bounds.Overlaps(b)) { body.WakeUp(); break; }
        }
    }

    // ------------------------------------------------------------------ following transforms

    /// <summary>Brings every collider's world shape up to date with its transform.</summary>
    internal void Sync()
    {
        int global = Transform.GlobalVersion;
        // The cheap exit for the common case: no transform changed anywhere and nothing is marked.
        // Otherwise the whole list is walked, and each collider's own version decides whether its
        // shape is rebuilt.
        if (global == _syncedGlobalVersion && !_needsSync) return;
        _needsSync = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var t = c.Transform;
            bool terrainChanged = c is TerrainCollider tc && tc.FieldChanged;
            if (t.Version != c._poseVersion || c._shapeDirty || terrainChanged)
            {
                // A stored version of -1 does not count as a move, so such a collider gets its new
                // shape without being made mobile.
                bool moved = t.Version != c._poseVersion && c._poseVersion != -1;
                c._shape = c.ComputeShape();
                c._poseVersion = t.Version;
                c._shapeDirty = false;
                Index.Update(c._proxy, c._shape);
                if (moved && !c._mobile)
                {
                    // Something that moved once will likely move again: it stays in the dynamic tree
                    // rather than settling into the static one (whose rebuild costs more).
                    c._mobile = true;
                    c._flagsDirty = true;
                }
                // The body it moves with changes only when it is moved to another parent.
                var parent = t.Parent;
                var owner = c._body;
                if (!ReferenceEquals(parent, c._lastParent))
                {
                    c._lastParent = parent;
                    owner = FindBody(c);
                }
                if (owner != c._body)
                {
                    // AttachToBody also takes the collider off its former body. With no new owner,
                    // that is done here and the dirty flag passes the change to the index below.
                    if (owner != null) AttachToBody(c, owner);
                    else
                    {
                        c._body?._colliders.Remove(c);
                        if (c._body != null) c._body._massDirty = true;
                        c._body = null;
                        c._flagsDirty = true;
                    }
                }
            }
            int layer = c.Object.Layer;
            // Runs after the pose part so that flags marked dirty there reach the index in this
            // same pass.
            if (layer != c._layer || c._flagsDirty)
            {
                c._layer = layer;
                c._flagsDirty = false;
                Index.SetFlags(c._proxy, layer, c.IsTrigger, true, c._body != null || c._mobile);
            }
        }
        // Read again rather than reusing the value from the start, so version changes made during
        // this pass do not cause another one.
        _syncedGlobalVersion = Transform.GlobalVersion;
    }

    // ------------------------------------------------------------------ ignoring

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || ReferenceEquals(a, b)) return;
        // The smaller id goes in the upper half, so argument order does not matter: ids 7 and 3
        // give 3 * 2^32 + 7 either way.
        long key = PairKey(a, b);
        if (ignore)
        {
            // Add returns false for a pair already ignored, so a current contact is ended only
            // when the pair is first ignored.
            if (_ignoredPairs.Add(key)) EndPair(key);
        }
        else _ignoredPairs.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => a != null && b != null && _ignoredPairs.Contains(PairKey(a, b));

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // Out-of-range layers are pulled to the nearest valid one: 40 becomes 31 and -1 becomes 0.
        // Unclamped, the array access would throw.
        layerA = Math.Clamp(layerA, 0, 31);
        layerB = Math.Clamp(layerB, 0, 31);
        if (ignore)
        {
            // Ignoring layers 3 and 5 clears bit 5 of entry 3 and bit 3 of entry 5.
            _layerCollides[layerA] &= ~(1u << layerB);
            _layerCollides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollides[layerA] |= 1u << layerB;
            _layerCollides[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (_layerCollides[Math.Clamp(layerA, 0, 31)] & (1u << Math.Clamp(layerB, 0, 31))) == 0;

    /// <summary>
    /// Uses the layers stored at the last Sync and looks at one side only, which the symmetric
    /// matrix permits. The count test avoids building and hashing a key when no pair is ignored.
    /// </summary>
    internal bool PairAllowed(Collider a, Collider b) =>
        (_layerCollides[a._layer] & (1u << b._layer)) != 0 && (_ignoredPairs.Count == 0 || !_ignoredPairs.Contains(PairKey(a, b)));

    // ------------------------------------------------------------------ queries

    private Collider ColliderOf(int proxy) => (Collider)Index.OwnerOf(proxy)!;

    private RaycastHit ToHit(in RawHit h) => new(ColliderOf(h.Proxy), h.Point, h.Normal, h.Distance);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // Without this, the ray would test colliders where they stood at the last sync.
        Sync();
        if (Index.Raycast(origin, direction, maxDistance, layerMask, triggers, out var raw))
        {
            hit = ToHit(raw);
            return true;
        }
        hit = default;
        return false;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (results == null || results.Length == 0) return 0;
        Sync();
        // The raw array is exactly as long as the caller's, so its length limits the hits and the
        // copy below cannot overrun results.
        var raw = RawBuffer(results.Length);
        int n = Index.RaycastAll(origin, direction, maxDistance, layerMask, triggers, raw);
        for (int i = 0; i < n; i++) results[i] = ToHit(raw[i]);
        return n;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        Sync();
        if (Index.SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, out var raw))
        {
            hit = ToHit(raw);
            return true;
        }
        hit = default;
        return false;
    }

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (results == null || results.Length == 0) return 0;
        Sync();
        var raw = RawBuffer(results.Length);
        int n = Index.SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers, raw);
        for (int i = 0; i < n; i++) results[i] = ToHit(raw[i]);
        return n;
    }

    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        if (results == null || results.Length == 0) return 0;
        Sync();
        // This buffer only grows; it may be longer than results, so the limit is passed
        // separately.
        if (_rawIds.Length < results.Length) _rawIds = new int[results.Length];
        int n = Index.OverlapSphere(center, radius, layerMask, triggers, _rawIds, results.Length);
        for (int i = 0; i < n; i++) results[i] = ColliderOf(_rawIds[i]);
        return n;
    }

    /// <summary>Colliders touching any shape (box, capsule, sphere) into the caller's array.</summary>
    public int OverlapShape(in WorldShape shape, Collider[] results, int layerMask, QueryTriggerInteraction triggers)
    {
        if (results == null || results.Length == 0) return 0;
        Sync();
        var b = shape.Bounds;
        // One NaN or infinite component makes the whole sum non-finite, so a single test covers
        // all six values. Such a shape reports no overlaps.
        if (!float.IsFinite(b.Min.X + b.Min.Y + b.Min.Z + b.Max.X + b.Max.Y + b.Max.Z)) return 0;
        // Passed by ref so the index can replace the buffer with a larger one. These are
        // bounding-box candidates, often more than the final result.
        int n = Index.OverlapBounds(b, layerMask, ref _shapeCandidates);
        // The bounds query takes no trigger setting, so it is resolved here: Collide reports
        // triggers, UseGlobal follows QueriesHitTriggers, and other values leave them out.
        bool triggersHit = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        int count = 0;
        for (int i = 0; i < n && count < results.Length; i++)
        {
            var c = ColliderOf(_shapeCandidates[i]);
            if (c.IsTrigger && !triggersHit) continue;
            if (ContactGeneration.Overlap(shape, c._shape)) results[count++] = c;
        }
        return count;
    }

    private int[] _shapeCandidates = new int[64];

    public bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        Sync();
        // One slot is enough, as only the existence of a hit matters; the id written there is not
        // read.
        return Index.OverlapSphere(center, radius, layerMask, triggers, _oneId) > 0;
    }

    private readonly int[] _oneId = new int[1];

    private RawHit[] RawBuffer(int length)
    {
        // Keeps one array per requested length, because callers need an exact size. Requests for
        // 16, 32 and 16 again allocate twice. Contents are overwritten by the next query of that
        // length, so hits must be converted before then.
        if (_rawHits.Length != length)
        {
            if (_rawHitsBySize.TryGetValue(length, out var existing)) _rawHits = existing;
            else
            {
                _rawHits = new RawHit[length];
                _rawHitsBySize[length] = _rawHits;
            }
        }
        return _rawHits;
    }

    private readonly Dictionary<int, RawHit[]> _rawHitsBySize = new();

    /// <summary>Moves colliders that have stood still into the static index at once (after a scene is built).</summary>
    public void OptimizeStatic()
    {
        // Pending moves are applied first, so colliders settle with their current shapes and
        // flags.
        Sync();
        Index.SettleStatic();
    }

    // ------------------------------------------------------------------ world hooks

    void IWorldSystem.BeforeUpdate(World world) => FlushPendingExits();

    void IWorldSystem.FixedStep(World world, float dt)
    {
        // Exits still pending are delivered before the step, so they are not mixed with what the
        // new step produces.
        FlushPendingExits();
        Simulate(dt);
    }

    void IWorldSystem.AfterLateUpdate(World world) { }

    void IWorldSystem.SceneUnloading(World world) => ForgetContacts();
}
