/*
 * Steps one state graph through time. Assigning Controller gathers the parameters into numbered
 * slots and resolves each condition to its slot, so Update tests transitions without looking up
 * names; a graph whose Version has moved is bound again at the next Update. Update advances the
 * clocks, sends the events just passed, then tests any-state transitions before those of the
 * current state. Transitions, Play and CrossFade all change state through Enter, which sets up the
 * blend that Animator reads through BlendWeight and the two normalised times. ParametersFrom has
 * to be set before Controller, because binding reads it.
 */
namespace Tarnwick.Platform;

/// <summary>
/// The running side of an <see cref="AnimatorController"/>: parameter values, the current state
/// and its time, the state being blended out. No engine dependency; <see cref="Animator"/>
/// drives one of these per object. Parameters set by name that the controller does not declare
/// are created on first use (a trigger nobody listens for simply stays set until reset).
/// </summary>
public sealed class AnimatorStateMachine
{
    /// <summary>
    /// One float holds every kind of value: bools and triggers are 0 or 1, and integers are exact
    /// only up to 16,777,216 in size.
    /// </summary>
    private struct Param
    {
        public AnimatorParameterType Type;
        public float Value;
    }

    /// <summary>
    /// Maps a name, case-sensitively, to its slot in _params. Slots keep their number until a
    /// different controller is assigned, so resolved conditions survive growth of the array.
    /// </summary>
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private Param[] _params = new Param[8];
    private int _paramCount;
    private AnimatorController? _controller;
    /// <summary>
    /// Seconds into the current state, not wrapped at Length: 5 seconds into a 2-second state gives
    /// a NormalizedTime of 2.5.
    /// </summary>
    private float _time;
    private float _prevTime;
    private float _blendElapsed, _blendDuration;
    /// <summary>
    /// One slot list per transition, flattened in the order of States and then of each state's
    /// Transitions. Update counts through the same order to find its entry.
    /// </summary>
    private int[][] _conditionIndex = Array.Empty<int[]>();
    private int[][] _anyConditionIndex = Array.Empty<int[]>();

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning the same controller again keeps the parameter values apart from triggers;
            // a different one starts with fresh slots and defaults.
            if (!ReferenceEquals(_controller, value))
            {
                _index.Clear();
                _paramCount = 0;
            }
            _controller = value;
            Bind();
            Reset();
        }
    }

    public AnimatorState? Current { get; private set; }
    /// <summary>
    /// Set only while a blend runs; Update clears it once the duration has elapsed.
    /// </summary>
    public AnimatorState? Previous { get; private set; }
    /// <summary>Weight of the current state in the pose: rises from 0 to 1 over a transition's duration.</summary>
    public float BlendWeight => Previous == null ? 1f : _blendDuration <= 0f ? 1f : Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);
    /// <summary>Overall playback speed (multiplies every state's own speed).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Receives the messages of state events as they are passed.</summary>
    public Action<string>? EventSink { get; set; }
    /// <summary>Counts state changes (useful for caches in pose code).</summary>
    public int StateChanges { get; private set; }

    public float NormalizedTime => Current == null ? 0f : _time / Current.Length;
    public float PreviousNormalizedTime => Previous == null ? 0f : _prevTime / Previous.Length;
    /// <summary>Seconds spent in the current state (scaled by speed).</summary>
    public float StateTime => _time;

    public AnimatorStateInfo CurrentStateInfo => Current == null
        ? new AnimatorStateInfo("", 0f, 1f, false, Speed)
        : new AnimatorStateInfo(Current.Name, NormalizedTime, Current.Length, Current.Loop, Speed * Current.Speed);

    public AnimatorStateInfo PreviousStateInfo => Previous == null
        ? new AnimatorStateInfo("", 0f, 1f, false, Speed)
        : new AnimatorStateInfo(Previous.Name, PreviousNormalizedTime, Previous.Length, Previous.Loop, Speed * Previous.Speed);

    public bool IsInTransition => Previous != null && BlendWeight < 1f;

    private int _boundVersion = -1;

    private void Bind()
    {
        var c = _controller;
        if (c == null) return;
        _boundVersion = c.Version;
        // The first declaration of a name fixes its type, so the order matters: shared parameters,
        // then the graph's own, then names found only in conditions. On a rebind, existing names
        // keep their slots and values.
        if (ParametersFrom is { } shared)
            foreach (var p in shared.Parameters) Declare(p.Name, p.Type, p.Default);
        foreach (var p in c.Parameters) Declare(p.Name, p.Type, p.Default);
        // Parameters named by conditions but never declared: a yes/no test is taken as a trigger.
        foreach (var s in c.States)
        foreach (var t in s.Transitions)
            DeclareConditions(t);
        foreach (var t in c.AnyStateTransitions) DeclareConditions(t);
        _anyConditionIndex = new int[c.AnyStateTransitions.Count][];
        for (int i = 0; i < _anyConditionIndex.Length; i++) _anyConditionIndex[i] = Resolve(c.AnyStateTransitions[i]);
        _conditionIndex = new int[CountTransitions(c)][];
        int k = 0;
        foreach (var s in c.States)
        foreach (var t in s.Transitions)
            _conditionIndex[k++] = Resolve(t);
    }

    private static int CountTransitions(AnimatorController c)
    {
        int n = 0;
        foreach (var s in c.States) n += s.Transitions.Count;
        return n;
    }

    private void DeclareConditions(AnimatorTransition t)
    {
        foreach (var cond in t.Conditions)
        {
            if (_index.ContainsKey(cond.Parameter)) continue;
            // The first condition to name an undeclared parameter decides its type. One met first
            // under IfNot becomes a Bool, so taking a transition will not clear it.
            var type = cond.Mode is AnimatorConditionMode.If ? AnimatorParameterType.Trigger
                : cond.Mode is AnimatorConditionMode.IfNot ? AnimatorParameterType.Bool
                : AnimatorParameterType.Float;
            Declare(cond.Parameter, type, 0f);
        }
    }

    private int[] Resolve(AnimatorTransition t)
    {
        var r = new int[t.Conditions.Count];
        for (int i = 0; i < r.Length; i++) r[i] = _index[t.Conditions[i].Parameter];
        return r;
    }

    private int Declare(string name, AnimatorParameterType type, float value)
    {
        // For a known name, type and value are ignored and the existing slot is returned, which
        // lets the setters call this on every use.
        if (_index.TryGetValue(name, out int existing)) return existing;
        if (_paramCount == _params.Length) Array.Resize(ref _params, _params.Length * 2);
        _params[_paramCount] = new Param { Type = type, Value = value };
        _index[name] = _paramCount;
        return _paramCount++;
    }

    /// <summary>Back to the default state at time 0; triggers are cleared, other parameters kept.</summary>
    public void Reset()
    {
        // Fields are set directly rather than through Enter, so StateChanges does not move and no
        // entry events are sent.
        Current = _controller?.DefaultState;
        Previous = null;
        _time = 0f;
        _prevTime = 0f;
        _blendElapsed = _blendDuration = 0f;
        for (int i = 0; i < _paramCount; i++)
            if (_params[i].Type == AnimatorParameterType.Trigger) _params[i].Value = 0f;
    }

    public bool HasParameter(string name) => _index.ContainsKey(name);

    /// <summary>A controller whose parameters this machine declares first, with their types and defaults (a layer shares its animator's).</summary>
    internal AnimatorController? ParametersFrom { get; set; }

    /// <summary>
    /// A name already declared with another type keeps that type: the value becomes 1, but
    /// IsTriggerSet stays false and transitions do not consume it.
    /// </summary>
    public void SetTrigger(string name) => _params[Declare(name, AnimatorParameterType.Trigger, 0f)].Value = 1f;
    public void ResetTrigger(string name)
    {
        if (_index.TryGetValue(name, out int i)) _params[i].Value = 0f;
    }
    public bool IsTriggerSet(string name) => _index.TryGetValue(name, out int i) && _params[i].Type == AnimatorParameterType.Trigger && _params[i].Value != 0f;

    public void SetInteger(string name, int value) => _params[Declare(name, AnimatorParameterType.Int, 0f)].Value = value;
    /// <summary>
    /// Truncates towards zero, so a parameter holding 2.7 reads as 2; an unknown name reads as 0.
    /// </summary>
    public int GetInteger(string name) => _index.TryGetValue(name, out int i) ? (int)_params[i].Value : 0;
    public void SetFloat(string name, float value) => _params[Declare(name, AnimatorParameterType.Float, 0f)].Value = float.IsFinite(value) ? value : 0f;
    public float GetFloat(string name) => _index.TryGetValue(name, out int i) ? _params[i].Value : 0f;
    public void SetBool(string name, bool value) => _params[Declare(name, AnimatorParameterType.Bool, 0f)].Value = value ? 1f : 0f;
    public bool GetBool(string name) => _index.TryGetValue(name, out int i) && _params[i].Value != 0f;

    /// <summary>Jumps to a state by name (no blend). Unknown names are ignored and return false.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s == null) return false;
        Enter(s, normalizedTime, 0f);
        return true;
    }

    /// <summary>Moves to a state, blending the pose from the current one over <paramref name="seconds"/>.</summary>
    public bool CrossFade(string stateName, float seconds, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s == null) return false;
        Enter(s, normalizedTime, MathF.Max(0f, seconds));
        return true;
    }

    /// <summary>Advances time by dt seconds, fires passed events and takes at most one transition.</summary>
    public void Update(float dt)
    {
        var c = _controller;
        var cur = Current;
        if (c == null) return;
        // States, transitions or conditions added since the last bind would leave the slot lists
        // out of step with the graph, so they are rebuilt before any is indexed.
        if (_boundVersion != c.Version)
        {
            Bind();
            // Covers a controller that was assigned before its first state was added.
            if (Current == null) Reset();
            cur = Current;
        }
        if (cur == null) return;
        // The negated test also turns NaN into 0. Transitions are still tested on a zero step.
        if (!(dt > 0f)) dt = 0f;
        float before = NormalizedTime;
        _time += dt * Speed * cur.Speed;
        if (_time < 0f) _time = 0f;
        if (Previous != null)
        {
            _prevTime += dt * Speed * Previous.Speed;
            // The blend runs on plain dt, so neither Speed nor a state's own speed changes how
            // long it takes.
            _blendElapsed += dt;
            if (_blendElapsed >= _blendDuration) Previous = null;
        }
        FireEvents(cur, before, NormalizedTime);

        // The first transition that can be taken wins, in the order added, and ends the update.
        for (int i = 0; i < c.AnyStateTransitions.Count; i++)
        {
            var t = c.AnyStateTransitions[i];
            if (t.Destination == cur && !t.CanTransitionToSelf) continue;
            if (TryTake(t, _anyConditionIndex[i])) return;
        }
        int k = 0;
        foreach (var s in c.States)
        {
            if (s == cur)
            {
                for (int i = 0; i < s.Transitions.Count; i++)
                    if (TryTake(s.Transitions[i], _conditionIndex[k + i])) return;
                return;
            }
            // Skips the entries of the states before the current one: after states with 2 and 3
            // transitions, the next state's lists start at 5.
            k += s.Transitions.Count;
        }
    }

    private bool TryTake(AnimatorTransition t, int[] condIndex)
    {
        // A transition with neither conditions nor an exit time waits for the state to finish
        // (normalised time 1); one with conditions alone may fire at once. An exit time of 2 on a
        // looping state means after two full loops.
        bool needsExit = t.HasExitTime || t.Conditions.Count == 0;
        if (needsExit && NormalizedTime < (t.HasExitTime ? t.ExitTime : 1f)) return false;
        for (int i = 0; i < condIndex.Length; i++)
        {
            ref var p = ref _params[condIndex[i]];
            var cond = t.Conditions[i];
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.If => p.Value != 0f,
                AnimatorConditionMode.IfNot => p.Value == 0f,
                AnimatorConditionMode.Greater => p.Value > cond.Threshold,
                AnimatorConditionMode.Less => p.Value < cond.Threshold,
                AnimatorConditionMode.Equals => p.Type == AnimatorParameterType.Int ? (int)p.Value == (int)cond.Threshold : p.Value == cond.Threshold,
                AnimatorConditionMode.NotEqual => p.Type == AnimatorParameterType.Int ? (int)p.Value != (int)cond.Threshold : p.Value != cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        // Triggers are cleared only after every condition has held, so a failed attempt leaves
        // them waiting for a later update or another transition.
        for (int i = 0; i < condIndex.Length; i++)
        {
            ref var p = ref _params[condIndex[i]];
            if (p.Type == AnimatorParameterType.Trigger) p.Value = 0f;
        }
        Enter(t.Destination, t.Offset, t.Duration);
        return true;
    }

    private void Enter(AnimatorState s, float normalizedTime, float blend)
    {
        // Only one outgoing state is kept: a blend started during another fades from the current
        // state and drops the older one. With no blend time, Previous is cleared and the new state
        // has full weight at once.
        if (blend > 0f && Current != null)
        {
            Previous = Current;
            // Must be copied before _time is overwritten below, so the outgoing state carries on
            // from where it was.
            _prevTime = _time;
            _blendElapsed = 0f;
            _blendDuration = blend;
        }
        else
        {
            Previous = null;
        }
        Current = s;
        _time = MathF.Max(0f, normalizedTime) * s.Length;
        StateChanges++;
        // Events placed at the very start fire on entry.
        FireEvents(s, NormalizedTime - 1e-6f, NormalizedTime);
    }

    private void FireEvents(AnimatorState s, float from, float to)
    {
        // Nothing is sent when time stands still or runs backwards.
        if (s.Events.Count == 0 || EventSink == null || to <= from) return;
        foreach (var (time, message) in s.Events)
        {
            // The span excludes its start and includes its end, so adjoining steps do not send an
            // event twice. In a loop, an event at 0.25 is passed between 1.2 and 1.3 because the
            // floor rises from 0 (0.95) to 1 (1.05). A step spanning several loops sends it once.
            bool crossed = s.Loop
                ? MathF.Floor(to - time) > MathF.Floor(from - time)
                : from < time && to >= time;
            if (crossed) EventSink(message);
        }
    }
}
