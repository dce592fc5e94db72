namespace Tarnwick.Platform;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>Bool true or trigger set.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>A named motion of known length; the visible pose is computed from it by content.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> Transitions = new();
    internal readonly List<(float Time, string Message)> Events = new();

    public string Name { get; }
    /// <summary>Length in seconds at speed 1.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    /// <summary>Playback speed multiplier of this state.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>The keyed motion the animator poses a <see cref="BodyPartMap"/> with while in this state (none: the state moves no part).</summary>
    public BodyClip? Clip { get; set; }
    internal int Index { get; set; }
    internal AnimatorController Owner { get; }

    internal AnimatorState(AnimatorController owner, string name, float length, bool loop)
    {
        Owner = owner;
        Name = name;
        Length = length > 0f && float.IsFinite(length) ? length : 1f;
        Loop = loop;
    }

    /// <summary>Sends <paramref name="message"/> to the object when the state passes this normalised time.</summary>
    public AnimatorState AddEvent(float normalizedTime, string message)
    {
        Events.Add((normalizedTime, message));
        return this;
    }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(Owner, destination);
        Transitions.Add(t);
        Owner.Version++;
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>A change of state, taken when all its conditions hold (and, if asked, after an exit time).</summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> Conditions = new();

    public AnimatorState Destination { get; }
    /// <summary>When set, the transition waits until the source state reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state at which an exit-time transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Seconds over which the pose blends from the old state to the new one.</summary>
    public float Duration { get; set; }
    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; set; }
    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    private readonly AnimatorController _owner;

    internal AnimatorTransition(AnimatorController owner, AnimatorState destination)
    {
        _owner = owner;
        Destination = destination;
    }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        _owner.Version++;
        return this;
    }

    /// <summary>Fires on a trigger (consumed when the transition is taken).</summary>
    public AnimatorTransition OnTrigger(string trigger) => When(trigger, AnimatorConditionMode.If);

    public AnimatorTransition WhenInt(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);

    public AnimatorTransition WhenBool(string parameter, bool value) =>
        When(parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot);

    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition Blend(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }
}

/// <summary>
/// The state graph an <see cref="Animator"/> runs: parameters, states, transitions and
/// transitions from any state. One controller may be shared by many animators.
/// </summary>
public sealed class AnimatorController
{
    internal readonly List<AnimatorState> States = new();
    internal readonly List<AnimatorTransition> AnyStateTransitions = new();
    internal readonly List<(string Name, AnimatorParameterType Type, float Default)> Parameters = new();

    public string Name { get; }
    public AnimatorState? DefaultState { get; set; }
    /// <summary>Bumped by every structural change, so running state machines rebind.</summary>
    internal int Version { get; set; }

    public AnimatorController(string name = "controller") => Name = name;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        for (int i = 0; i < Parameters.Count; i++)
            if (Parameters[i].Name == name) return this;
        Parameters.Add((name, type, defaultValue));
        Version++;
        return this;
    }

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    /// <summary>Adds a state; the first one added becomes the default state.</summary>
    public AnimatorState AddState(string name, float length, bool loop = false)
    {
        var s = new AnimatorState(this, name, length, loop) { Index = States.Count };
        States.Add(s);
        Version++;
        DefaultState ??= s;
        return s;
    }

    /// <summary>Adds a state that plays a body clip, with the clip's length and looping.</summary>
    public AnimatorState AddState(string name, BodyClip clip)
    {
        var s = AddState(name, clip.Length, clip.Loop);
        s.Clip = clip;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return States[i];
        return null;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(this, destination);
        AnyStateTransitions.Add(t);
        Version++;
        return t;
    }

    public IReadOnlyList<AnimatorState> AllStates => States;

    internal readonly List<AnimatorLayer> ExtraLayers = new();

    /// <summary>
    /// Layers above this controller's own states (which are layer 0, over the whole body): each has its own
    /// states and transitions, drives only the parts of its mask and blends over the layers below by its weight.
    /// Parameters are shared: the animator sets them in every layer.
    /// </summary>
    public IReadOnlyList<AnimatorLayer> Layers => ExtraLayers;

    /// <summary>Adds a layer (index 1, 2, ... in the order added).</summary>
    public AnimatorLayer AddLayer(string name, BodyMask mask, float weight = 1f)
    {
        var layer = new AnimatorLayer(name, mask, weight, new AnimatorController(Name + "/" + name));
        ExtraLayers.Add(layer);
        Version++;
        return layer;
    }
}

/// <summary>A layer of an <see cref="AnimatorController"/>: its own state graph, a part mask and a default weight.</summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, BodyMask mask, float weight, AnimatorController graph)
    {
        Name = name;
        Mask = mask;
        Weight = Math.Clamp(float.IsFinite(weight) ? weight : 0f, 0f, 1f);
        Graph = graph;
    }

    public string Name { get; }
    /// <summary>The parts this layer drives.</summary>
    public BodyMask Mask { get; }
    /// <summary>Weight an animator starts with for this layer, 0–1.</summary>
    public float Weight { get; }
    /// <summary>The layer's states and transitions (the first state added is its default).</summary>
    public AnimatorController Graph { get; }

    public AnimatorState AddState(string name, float length, bool loop = false) => Graph.AddState(name, length, loop);
    public AnimatorState AddState(string name, BodyClip clip) => Graph.AddState(name, clip);
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination) => Graph.AddAnyStateTransition(destination);
    public AnimatorState? FindState(string name) => Graph.FindState(name);
}

/// <summary>Where a state machine stands: what the pose hook and game code read.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
        Speed = speed;
    }

    public string Name { get; }
    /// <summary>Time in the state over its length; the integer part counts completed loops.</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }
    /// <summary>Position within the current loop, 0–1 (held at 1 once a one-shot state ends).</summary>
    public float Phase => Loop ? NormalizedTime - MathF.Floor(NormalizedTime) : Math.Clamp(NormalizedTime, 0f, 1f);
    public bool IsName(string name) => Name == name;
}
