namespace Tarnwick.Platform;

/// <summary>
/// A part of a scene object. Plain components (meshes, colliders' data) have no lifecycle;
/// <see cref="Behaviour"/> adds the enabled flag and the engine's hooks.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object");
    public Transform Transform => Object.Transform;
    public string Name { get => Object.Name; set => Object.Name = value; }
    public string Tag { get => Object.Tag; set => Object.Tag = value; }
    public World World => Object.World;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => _object is not null && !_destroyed && _object.IsAlive;

    internal bool _destroyed;
    internal bool _awakened;
    /// <summary>Creation order (look-ups answer in it).</summary>
    internal long _serial;

    internal void Attach(SceneObject owner)
    {
        _object = owner;
        _serial = owner.World.Lookups.NextSerial();
    }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Object.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => Object.GetComponentsInChildren(results, includeInactive);
    public bool CompareTag(string tag) => Object.CompareTag(tag);

    /// <summary>Called once when the object is first active in the hierarchy (or at once if it already is).</summary>
    internal virtual void InternalAwake() { }
    internal virtual void InternalDestroy() { }

    /// <summary>Shallow copy used by object cloning; engine state is reset by the caller.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._object = null;
        c._destroyed = false;
        c._awakened = false;
        c.ResetCloneState();
        return c;
    }

    /// <summary>Clears per-instance engine state after a shallow copy.</summary>
    internal virtual void ResetCloneState() { }

    public override string ToString() => (_object?.Name ?? "(detached)") + " (" + GetType().Name + ")";
}
