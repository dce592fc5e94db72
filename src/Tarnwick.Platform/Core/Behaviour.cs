using System.Collections;

namespace Tarnwick.Platform;

/// <summary>
/// A component with an enabled flag and the engine's hooks. The order of the hooks:
/// <list type="number">
/// <item><c>Awake</c> once, when the object is first active in the hierarchy (deferred to the end of a
/// build scope, so a template or scene builder can configure fields first);</item>
/// <item><c>OnEnable</c> whenever it becomes enabled and active;</item>
/// <item><c>Start</c> once, before its first frame step and after every creation of that frame;</item>
/// <item>each frame: <c>FixedUpdate</c> (zero or more physics steps), <c>Update</c>, routines and delayed
/// calls, <c>LateUpdate</c>;</item>
/// <item><c>OnDisable</c> whenever it stops being enabled and active; <c>OnDestroy</c> at the end of the frame
/// it was destroyed in.</item>
/// </list>
/// Trigger and contact callbacks arrive from the physics step. An exception thrown by a hook is logged with
/// the object's name and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _live;      // OnEnable has run and OnDisable has not
    internal bool _started;
    internal bool _startQueued;
    internal bool _dying;     // destroy requested this frame
    internal HookMask _hooks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_awakened || _destroyed) return;
            if (value && Object.ActiveInHierarchy) World.EnableBehaviour(this);
            else if (!value && _live) World.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled, on an active object, and not being destroyed.</summary>
    public bool IsActiveAndEnabled => _live && !_dying && !_destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    internal void InvokeHook(World.HookKind kind)
    {
        switch (kind)
        {
            case World.HookKind.Awake: Awake(); break;
            case World.HookKind.OnEnable: OnEnable(); break;
            case World.HookKind.Start: Start(); break;
            case World.HookKind.Update: Update(); break;
            case World.HookKind.FixedUpdate: FixedUpdate(); break;
            case World.HookKind.LateUpdate: LateUpdate(); break;
            case World.HookKind.OnDisable: OnDisable(); break;
            case World.HookKind.OnDestroy: OnDestroy(); break;
        }
    }

    /// <summary>Delivers a trigger callback (physics module); an exception is logged with the object's name.</summary>
    internal void RaiseTrigger(int phase, Collider other)
    {
        try
        {
            if (phase == 0) OnTriggerEnter(other);
            else if (phase == 1) OnTriggerStay(other);
            else OnTriggerExit(other);
        }
        catch (Exception e) { Log.Exception(e, SafeName + " (" + GetType().Name + ").OnTrigger"); }
    }

    /// <summary>Delivers a contact callback (physics module); an exception is logged with the object's name.</summary>
    internal void RaiseCollision(bool enter, Collision collision)
    {
        try
        {
            if (enter) OnCollisionEnter(collision); else OnCollisionExit(collision);
        }
        catch (Exception e) { Log.Exception(e, SafeName + " (" + GetType().Name + ").OnCollision"); }
    }

    internal string SafeName { get { try { return Object.Name; } catch (InvalidOperationException) { return "(detached)"; } } }

    internal override void ResetCloneState()
    {
        _live = false; _started = false; _startQueued = false; _dying = false;
    }

    // --- named delayed calls (scaled game time) ---

    /// <summary>Calls the parameterless method <paramref name="method"/> after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string method, float seconds) => World.Invokes.Schedule(this, method, seconds, -1f);

    public void InvokeRepeating(string method, float seconds, float repeatRate) => World.Invokes.Schedule(this, method, seconds, repeatRate);

    /// <summary>Cancels the pending calls of one method, or every pending call of this behaviour.</summary>
    public void CancelInvoke(string? method = null) => World.Invokes.Cancel(this, method);

    public bool IsInvoking(string? method = null) => World.Invokes.IsPending(this, method);

    // --- resumable routines ---

    /// <summary>Starts a routine; it runs at once up to its first wait. A name lets <see cref="StopRoutine(string)"/> find it.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine, string? name = null) => World.Routines.Start(this, routine, name);

    public void StopRoutine(string name) => World.Routines.Stop(this, name);
    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);
    public void StopAllRoutines() => World.Routines.StopAll(this);
    public bool IsRoutineRunning(string name) => World.Routines.IsRunning(this, name);
}

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
