/*
 * Runs iterator methods as routines that pause at each yield. Start runs a body up to its first
 * wait; from then on RunFrame resumes the routines whose wait is over, and RunFixed those waiting
 * for a physics step. Advance does the stepping and turns each yielded value into the Kind and
 * related fields that Ready tests later. Ending a routine only marks it, and Sweep removes and
 * pools it at the end of RunFrame, so the list never shrinks while it is being walked.
 */
using System.Collections;

namespace Tarnwick.Platform;

/// <summary>Something a routine can wait on (a web request, a scene load...).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>
/// What a routine yields. <c>yield return null</c> or <see cref="NextFrame"/> resumes next frame;
/// <see cref="Seconds"/> waits in scaled game time (never comes due at time scale 0); <see cref="Realtime"/>
/// waits in unscaled time; <see cref="Until"/>/<see cref="While"/> poll a condition each frame;
/// <see cref="FixedStep"/> resumes after the next physics step; yielding an <see cref="IEnumerator"/> runs it
/// to its end first; yielding an <see cref="IAwaitable"/> or a <see cref="RoutineHandle"/> waits for it.
/// Timed and condition waits come from a pool and are read at once: yield them straight away, do not keep them.
/// </summary>
public abstract class Wait
{
    /// <summary>
    /// An internal constructor keeps other assemblies from adding wait types that Advance does not
    /// know.
    /// </summary>
    internal Wait() { }

    /// <summary>
    /// Has no state, so one shared instance serves all routines and may be yielded any number of
    /// times.
    /// </summary>
    public static readonly Wait NextFrame = new FrameWait();
    public static readonly Wait FixedStep = new FixedWait();

    /// <summary>
    /// The time counts from the moment Advance reads the yielded wait, not from this call.
    /// </summary>
    public static Wait Seconds(float seconds) => TimedWait.Rent(seconds, false);
    public static Wait Realtime(float seconds) => TimedWait.Rent(seconds, true);
    public static Wait Until(Func<bool> condition) => ConditionWait.Rent(condition, true);
    public static Wait While(Func<bool> condition) => ConditionWait.Rent(condition, false);

    internal sealed class FrameWait : Wait { }
    internal sealed class FixedWait : Wait { }

    internal sealed class TimedWait : Wait
    {
        /// <summary>
        /// Each thread has its own pool, so no lock is needed. An initialiser would run on one
        /// thread only, hence the creation on first use.
        /// </summary>
        [ThreadStatic] private static Stack<TimedWait>? t_pool;
        public float Duration;
        public bool Real;

        public static TimedWait Rent(float seconds, bool real)
        {
            var pool = t_pool ??= new Stack<TimedWait>();
            var w = pool.Count > 0 ? pool.Pop() : new TimedWait();
            // A pooled instance still holds its last values, so both fields must be set.
            w.Duration = seconds; w.Real = real;
            return w;
        }

        public void Return() => (t_pool ??= new Stack<TimedWait>()).Push(this);
    }

    internal sealed class ConditionWait : Wait
    {
        [ThreadStatic] private static Stack<ConditionWait>? t_pool;
        public Func<bool>? Condition;
        public bool ResumeWhen;

        public static ConditionWait Rent(Func<bool> condition, bool resumeWhen)
        {
            // In a yield statement this throws inside the routine's MoveNext, where Advance logs
            // it and ends the routine.
            ArgumentNullException.ThrowIfNull(condition);
            var pool = t_pool ??= new Stack<ConditionWait>();
            var w = pool.Count > 0 ? pool.Pop() : new ConditionWait();
            w.Condition = condition; w.ResumeWhen = resumeWhen;
            return w;
        }

        /// <summary>
        /// Clearing Condition releases the delegate and also marks the wait as used, which Advance
        /// checks for.
        /// </summary>
        public void Return() { Condition = null; (t_pool ??= new Stack<ConditionWait>()).Push(this); }
    }
}

/// <summary>Identifies a started routine.</summary>
public readonly struct RoutineHandle
{
    internal readonly Routine? Routine;
    /// <summary>
    /// Records which use of the pooled Routine this handle belongs to. If the handle holds 1 and
    /// the object is reused as 2, IsRunning is false although the object is active again.
    /// </summary>
    internal readonly int Generation;
    internal RoutineHandle(Routine r) { Routine = r; Generation = r.Generation; }
    public bool IsRunning => Routine is not null && Routine.Generation == Generation && Routine.Active;
    /// <summary>
    /// Tells only that a routine was started, and stays true after it ends. The default handle
    /// returned by a refused Start is not valid.
    /// </summary>
    public bool IsValid => Routine is not null;
}

internal sealed class Routine : IAwaitable
{
    public Behaviour Owner = null!;
    public string? Name;
    /// <summary>
    /// Bodies nested in one another: the outermost is at index 0 and the running one at Depth - 1.
    /// </summary>
    public readonly IEnumerator?[] Stack = new IEnumerator?[8];
    public int Depth;
    public bool Active;
    public int Generation;
    public WaitKind Kind;
    /// <summary>
    /// Due time on the game clock or the real clock, depending on Kind.
    /// </summary>
    public double Until;
    public Func<bool>? Condition;
    public bool ResumeWhen;
    public IAwaitable? Awaited;
    public RoutineHandle AwaitedRoutine;
    /// <summary>
    /// First frame in which RunFrame may resume the routine; 0 sets no lower limit.
    /// </summary>
    public int ResumeFrame;
    public bool IsDone => !Active;

    public enum WaitKind { Frame, Scaled, Real, Condition, Fixed, Awaitable, Routine }
}

/// <summary>Runs resumable routines for one world. Routines stop when their behaviour's object is deactivated or destroyed.</summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new(256);
    private readonly Stack<Routine> _pool = new();
    /// <summary>
    /// Set by Finish and cleared by Sweep, so frames in which nothing ended skip the clean-up.
    /// </summary>
    private bool _dirty;

    public RoutineScheduler(World world) => _world = world;

    /// <summary>
    /// Includes routines that have ended but have not been swept yet.
    /// </summary>
    public int Count => _routines.Count;

    public RoutineHandle Start(Behaviour owner, IEnumerator body, string? name)
    {
        if (owner._destroyed || owner._dying || !owner.Object.ActiveInHierarchy)
        {
            Log.Warn("routine " + (name ?? body.GetType().Name) + " not started: " + owner.Name + " is inactive");
            return default;
        }
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Owner = owner;
        r.Name = name;
        r.Stack[0] = body;
        r.Depth = 1;
        r.Active = true;
        // Must change before the handle is made, so that handles from an earlier use stop
        // matching.
        r.Generation++;
        // Added before the first step, so the body can already be found and stopped by name while
        // it runs.
        _routines.Add(r);
        var handle = new RoutineHandle(r);
        // A routine runs at once up to its first wait.
        Advance(r);
        return handle;
    }

    public void Stop(Behaviour owner, string name)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            // Finish does not alter the list, so the loop goes on and stops every routine with
            // this name.
            if (r.Active && r.Owner == owner && r.Name == name) Finish(r);
        }
    }

    public void Stop(RoutineHandle h)
    {
        // The check makes a default or outdated handle do nothing instead of ending whichever
        // routine now uses the object.
        if (h.IsRunning) Finish(h.Routine!);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Active && r.Owner == owner) Finish(r);
        }
    }

    public bool IsRunning(Behaviour owner, string name)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Active && r.Owner == owner && r.Name == name) return true;
        }
        return false;
    }

    private void Finish(Routine r)
    {
        // Only marks the routine, because RunFrame or Advance may be working on it at this moment.
        // Advance sees the cleared flag when MoveNext returns.
        r.Active = false;
        for (int i = 0; i < r.Depth; i++) r.Stack[i] = null;
        r.Depth = 0;
        r.Condition = null;
        r.Awaited = null;
        _dirty = true;
    }

    public void RunFrame()
    {
        int frame = _world.Time.FrameCount;
        // The count is taken first, so routines started during this pass are not visited until the
        // next one.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.Active || r.Kind == Routine.WaitKind.Fixed) continue;
            // Timed waits also pass through here, which is why a wait of zero seconds still lasts
            // until a later frame.
            if (r.ResumeFrame > frame) continue;
            if (!Ready(r)) continue;
            Advance(r);
        }
        if (_dirty) Sweep();
    }

    /// <summary>
    /// Looks at neither ResumeFrame nor _dirty; routines that end here stay in the list until the
    /// next RunFrame.
    /// </summary>
    public void RunFixed()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Active && r.Kind == Routine.WaitKind.Fixed) Advance(r);
        }
    }

    private bool Ready(Routine r)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.Frame: return true;
            case Routine.WaitKind.Scaled: return _world.Time.GameTime >= r.Until;
            case Routine.WaitKind.Real: return _world.Time.RealTime >= r.Until;
            case Routine.WaitKind.Condition:
                // A condition that throws ends the routine, and returning false keeps RunFrame
                // from advancing it.
                try { return r.Condition!() == r.ResumeWhen; }
                catch (Exception e) { Log.Exception(e, r.Owner.Name + " routine condition"); Finish(r); return false; }
            case Routine.WaitKind.Awaitable: return r.Awaited!.IsDone;
            // A default handle or one whose routine has ended counts as not running, so the wait
            // is over.
            case Routine.WaitKind.Routine: return !r.AwaitedRoutine.IsRunning;
            default: return true;
        }
    }

    /// <summary>
    /// Loops only when a nested body starts or ends, so both happen without losing a frame. Any
    /// real wait stores its details and returns.
    /// </summary>
    private void Advance(Routine r)
    {
        while (r.Active)
        {
            var top = r.Stack[r.Depth - 1]!;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, r.Owner.Name + " (" + r.Owner.GetType().Name + ") routine " + (r.Name ?? ""));
                Finish(r);
                return;
            }
            // Finish has emptied the stack and set Depth to 0, so the code below must not run.
            if (!r.Active) return; // stopped from inside
            if (!moved)
            {
                r.Stack[--r.Depth] = null;
                if (r.Depth == 0) { Finish(r); return; }
                continue; // resume the parent at once
            }
            var y = top.Current;
            // "Next frame": the frame after this one, or the coming one when started between frames.
            r.ResumeFrame = _world.Time.FrameCount + (_world.Stepping ? 1 : 0);
            switch (y)
            {
                case null:
                case Wait.FrameWait:
                    r.Kind = Routine.WaitKind.Frame; return;
                case Wait.TimedWait t:
                    // Yielding 1.5 seconds at game time 5 sets Until to 6.5.
                    if (t.Real) { r.Kind = Routine.WaitKind.Real; r.Until = _world.Time.RealTime + t.Duration; }
                    else { r.Kind = Routine.WaitKind.Scaled; r.Until = _world.Time.GameTime + t.Duration; }
                    // The duration has been copied out, so the instance can go back for reuse at
                    // once.
                    t.Return();
                    // A wait of zero or less still yields one frame.
                    return;
                // Must stand before the general condition case, which would store a null delegate
                // for Ready to call.
                case Wait.ConditionWait { Condition: null }:
                    Log.Warn(r.Owner.Name + ": a condition wait was kept and yielded again; waits are used once");
                    r.Kind = Routine.WaitKind.Frame; return;
                case Wait.ConditionWait c:
                    r.Kind = Routine.WaitKind.Condition; r.Condition = c.Condition; r.ResumeWhen = c.ResumeWhen;
                    r.ResumeFrame = 0; // a condition is checked the same frame it is next polled
                    c.Return();
                    return;
                case Wait.FixedWait:
                    r.Kind = Routine.WaitKind.Fixed; return;
                case IEnumerator nested:
                    // The limit is eight bodies, counting the outermost. A ninth ends the whole
                    // routine, not just the nested call.
                    if (r.Depth == r.Stack.Length) { Log.Error(r.Owner.Name + ": routines nested too deep"); Finish(r); return; }
                    r.Stack[r.Depth++] = nested;
                    continue;
                case RoutineHandle h:
                    // If the awaited routine comes earlier in the list, this one can resume in the
                    // pass in which that one ends; otherwise it resumes a frame later.
                    r.Kind = Routine.WaitKind.Routine; r.AwaitedRoutine = h; return;
                case IAwaitable a:
                    // With no lower limit, something that is already done can resume the routine
                    // in the same frame if its turn is still to come.
                    r.Kind = Routine.WaitKind.Awaitable; r.Awaited = a; r.ResumeFrame = 0; return;
                default:
                    // Any other value, such as a number, waits one frame.
                    r.Kind = Routine.WaitKind.Frame; return;
            }
        }
    }

    /// <summary>
    /// Moves active routines forward over the gaps and keeps their order. Must not run while the
    /// list is being walked, since indices shift.
    /// </summary>
    private void Sweep()
    {
        int write = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Active) { _routines[write++] = r; continue; }
            // Drops the references so that a pooled routine does not keep its behaviour alive.
            // Generation is kept, as old handles are checked against it.
            r.Owner = null!;
            r.Name = null;
            _pool.Push(r);
        }
        _routines.RemoveRange(write, _routines.Count - write);
        _dirty = false;
    }
}
