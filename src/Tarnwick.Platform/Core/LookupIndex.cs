namespace Tarnwick.Platform;

/// <summary>
/// What the scene look-ups read instead of walking every object: the active live objects of each tag and the
/// live components of each type, both kept in creation order, so a look-up answers what a walk of the objects
/// in creation order would. Creation, a tag change, a change of activity and destruction update it at once.
/// "Untagged" objects are not indexed by tag (nobody looks them up; a look-up of that tag walks the objects).
/// </summary>
internal sealed class LookupIndex
{
    public const string Untagged = "Untagged";

    private readonly Dictionary<string, List<SceneObject>> _tags = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, List<Component>> _types = new();
    /// <summary>For each type asked for: the buckets of every concrete type that is one (interfaces and bases included).</summary>
    private readonly Dictionary<Type, List<List<Component>>> _queries = new();
    private long _serial;

    /// <summary>Creation order of objects and components.</summary>
    public long NextSerial() => ++_serial;

    // ---------------------------------------------------------------- tags

    /// <summary>Puts the object where it belongs now: under its tag while it is alive and active, nowhere otherwise.</summary>
    public void Refresh(SceneObject o)
    {
        string? want = o._activeInHierarchy && o.IsAlive && o.Tag != Untagged ? o.Tag : null;
        var had = o._indexedTag;
        if (want == had) return;
        if (had is not null && _tags.TryGetValue(had, out var old))
        {
            int i = Find(old, o._serial);
            if (i >= 0) old.RemoveAt(i);
        }
        o._indexedTag = want;
        if (want is null) return;
        if (!_tags.TryGetValue(want, out var list)) _tags[want] = list = new List<SceneObject>(4);
        int at = Find(list, o._serial);
        if (at < 0) list.Insert(~at, o);
    }

    /// <summary>The active objects of a tag in creation order, or null when there are none (or the tag is not indexed).</summary>
    public List<SceneObject>? Tagged(string tag) => _tags.TryGetValue(tag, out var l) && l.Count > 0 ? l : null;

    private static int Find(List<SceneObject> list, long serial)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long s = list[mid]._serial;
            if (s == serial) return mid;
            if (s < serial) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    // ---------------------------------------------------------------- types

    public void Add(Component c)
    {
        var t = c.GetType();
        if (!_types.TryGetValue(t, out var bucket))
        {
            _types[t] = bucket = new List<Component>(4);
            foreach (var q in _queries)
                if (q.Key.IsAssignableFrom(t)) q.Value.Add(bucket);
        }
        int at = Find(bucket, c);
        if (at < 0) bucket.Insert(~at, c);
    }

    public void Remove(Component c)
    {
        if (!_types.TryGetValue(c.GetType(), out var bucket)) return;
        int at = Find(bucket, c);
        if (at >= 0) bucket.RemoveAt(at);
    }

    /// <summary>The buckets that hold components assignable to <paramref name="type"/>.</summary>
    public List<List<Component>> BucketsOf(Type type)
    {
        if (_queries.TryGetValue(type, out var buckets)) return buckets;
        buckets = new List<List<Component>>();
        foreach (var pair in _types)
            if (type.IsAssignableFrom(pair.Key)) buckets.Add(pair.Value);
        _queries[type] = buckets;
        return buckets;
    }

    /// <summary>Creation order of components: that of their objects first, then of the components on one object.</summary>
    public static int Compare(Component a, Component b)
    {
        int k = a.Object._serial.CompareTo(b.Object._serial);
        return k != 0 ? k : a._serial.CompareTo(b._serial);
    }

    private static int Find(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var m = list[mid];
            if (ReferenceEquals(m, c)) return mid;
            if (Compare(m, c) < 0) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>How many entries the index holds (tests check that destroyed objects leave it).</summary>
    internal int Count
    {
        get
        {
            int n = 0;
            foreach (var l in _tags.Values) n += l.Count;
            foreach (var l in _types.Values) n += l.Count;
            return n;
        }
    }
}
