namespace Tarnwick.Platform;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on a scene object: parameters, the current state and
/// its normalised time, triggers that stay set until a transition consumes them (or
/// <see cref="ResetTrigger"/>). The visible motion is computed by content from the state and
/// time, through <see cref="OnPose"/>, once per frame after the state machine advances. State
/// events are sent to the object as named messages. Re-enabling the animator starts again from
/// the default state.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly AnimatorStateMachine _machine = new();

    public AnimatorController? Controller
    {
        get => _machine.Controller;
        set => _machine.Controller = value;
    }

    /// <summary>Playback speed of every state (1 normal, 0 frozen).</summary>
    public float Speed { get => _machine.Speed; set => _machine.Speed = float.IsFinite(value) ? value : 1f; }

    /// <summary>Advance with real time instead of game time (menus animating during a pause).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Called every frame after the state machine advanced: content turns state and time into a pose.</summary>
    public Action<Animator>? OnPose { get; set; }

    /// <summary>The state machine itself (for pose code that reads the blend).</summary>
    public AnimatorStateMachine Machine => _machine;

    public string CurrentStateName => _machine.Current?.Name ?? "";
    public float NormalizedTime => _machine.NormalizedTime;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) => _machine.CurrentStateInfo;
    public AnimatorStateInfo GetPreviousStateInfo(int layer = 0) => _machine.PreviousStateInfo;
    public bool IsInTransition(int layer = 0) => _machine.IsInTransition;
    public bool IsInState(string name) => _machine.Current?.Name == name;

    public void SetTrigger(string name) => _machine.SetTrigger(name);
    public void ResetTrigger(string name) => _machine.ResetTrigger(name);
    public bool IsTriggerSet(string name) => _machine.IsTriggerSet(name);
    public void SetInteger(string name, int value) => _machine.SetInteger(name, value);
    public int GetInteger(string name) => _machine.GetInteger(name);
    public void SetFloat(string name, float value) => _machine.SetFloat(name, value);
    public float GetFloat(string name) => _machine.GetFloat(name);
    public void SetBool(string name, bool value) => _machine.SetBool(name, value);
    public bool GetBool(string name) => _machine.GetBool(name);
    public bool HasParameter(string name) => _machine.HasParameter(name);

    /// <summary>Jumps to a state at once; false when the controller has no such state.</summary>
    public bool Play(string stateName, float normalizedTime = 0f) => _machine.Play(stateName, normalizedTime);

    /// <summary>Moves to a state, blending the pose from the current one over some seconds.</summary>
    public bool CrossFade(string stateName, float seconds, float normalizedTime = 0f) => _machine.CrossFade(stateName, seconds, normalizedTime);

    /// <summary>Advances by an explicit time (tests and cut-scenes); the pose hook runs too.</summary>
    public void Advance(float seconds)
    {
        _machine.Update(seconds);
        OnPose?.Invoke(this);
    }

    protected override void Awake() => _machine.EventSink = SendEvent;

    protected override void OnEnable() => _machine.Reset();

    protected override void Update()
    {
        float dt = UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        _machine.Update(dt);
        if (OnPose != null)
        {
            try { OnPose(this); }
            catch (Exception e) { Log.Exception(e, SafeName + " (Animator).OnPose"); }
        }
    }

    private void SendEvent(string message) => Object.SendMessage(message);
}
