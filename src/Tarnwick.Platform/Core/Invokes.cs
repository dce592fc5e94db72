/*
 * Schedule resolves a method name to a delegate and stores it with an absolute due time; Run then
 * calls whatever has come due. Callbacks may schedule or cancel while Run walks the list, so new
 * entries wait in a second list and cancelled ones are only marked until the walk ends.
 */
namespace Tarnwick.Platform;

/// <summary>Named delayed calls in scaled game time. At time scale 0 nothing comes due.</summary>
internal sealed class InvokeScheduler
{
    private struct Entry
    {
        public Behaviour Owner;
        public string Method;
        public Action<object> Call;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new(64);
    private bool _running;
    private readonly List<Entry> _added = new(16);

    public InvokeScheduler(World world) => _world = world;

    public void Schedule(Behaviour owner, string method, float seconds, float repeat)
    {
        var call = Messages.ResolveParameterless(owner.GetType(), method);
        if (call is null)
        {
            Log.Warn("Invoke: " + owner.GetType().Name + " has no parameterless method " + method);
            return;
        }
        // A negative delay counts as zero. A call scheduled from inside Run waits for the next Run
        // even with zero delay, so a method that reschedules itself cannot loop within one pass.
        var e = new Entry { Owner = owner, Method = method, Call = call, Due = _world.Time.GameTime + Math.Max(0f, seconds), Repeat = repeat };
        if (_running) _added.Add(e); else _entries.Add(e);
    }

    public void Cancel(Behaviour owner, string? method)
    {
        Span<Entry> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries);
        // Marked, not removed, because Run may be walking this list by index. The span gives
        // access to the stored structs rather than copies.
        for (int i = 0; i < span.Length; i++)
            if (span[i].Owner == owner && (method is null || span[i].Method == method)) span[i].Cancelled = true;
        for (int i = _added.Count - 1; i >= 0; i--)
            if (_added[i].Owner == owner && (method is null || _added[i].Method == method)) _added.RemoveAt(i);
    }

    public bool IsPending(Behaviour owner, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (method is null || e.Method == method)) return true;
        foreach (var e in _added)
            if (e.Owner == owner && (method is null || e.Method == method)) return true;
        return false;
    }

    public void Run()
    {
        if (_entries.Count == 0) return;
        double now = _world.Time.GameTime;
        _running = true;
        try
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Cancelled || e.Due > now) continue;
                if (e.Owner._destroyed) { e.Cancelled = true; _entries[i] = e; continue; }
                // The next due time builds on the last one, not on now, so late frames cause no
                // drift. Due 1.0 with repeat 0.5 at time 2.2 is called once and moves to 1.5;
                // later runs catch up.
                if (e.Repeat > 0f) e.Due += e.Repeat; else e.Cancelled = true;
                // Stored before the call, so a CancelInvoke made inside the callback is not
                // overwritten and a one-shot no longer reports itself as pending.
                _entries[i] = e;
                try { e.Call(e.Owner); }
                catch (Exception ex) { Log.Exception(ex, e.Owner.Name + " (" + e.Owner.GetType().Name + ")." + e.Method); }
            }
        }
        finally { _running = false; }
        _entries.RemoveAll(static e => e.Cancelled);
        if (_added.Count > 0) { _entries.AddRange(_added); _added.Clear(); }
    }
}
