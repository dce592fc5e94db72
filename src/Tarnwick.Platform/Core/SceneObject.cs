using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// Effective activity is the object's own flag and every parent's. Destruction is deferred to the end of
/// the frame, but a destroyed object reports <see cref="IsAlive"/> false at once and every lookup skips it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _pendingDestroy;
    internal bool _destroyed;
    internal bool _persistent;
    internal bool _registered;
    private int _layer;
    private string _tag = LookupIndex.Untagged;
    internal readonly long _serial;
    /// <summary>The tag under which the world's look-up index holds this object (null: not held).</summary>
    internal string? _indexedTag;

    public World World { get; }
    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            _tag = value ?? LookupIndex.Untagged;
            World.Lookups.Refresh(this);
        }
    }
    public Transform Transform { get; }

    /// <summary>Layer 0–31, used by camera culling and physics masks.</summary>
    public int Layer { get => _layer; set => _layer = Math.Clamp(value, 0, 31); }

    /// <summary>The template this object was made from, if any (cloning re-runs it).</summary>
    public Template? SourceTemplate { get; internal set; }

    /// <summary>Free slot for the scene builder or backend (for example a cached batch key).</summary>
    public object? UserData { get; set; }

    public SceneObject(string name = "Object", SceneObject? parent = null) : this(World.Current, name, parent?.Transform) { }

    public SceneObject(string name, Transform? parent) : this(World.Current, name, parent) { }

    public SceneObject(World world, string name, Transform? parent = null)
    {
        World = world ?? throw new InvalidOperationException("No world is current; create objects while a world is stepping or through World.MakeCurrent");
        Name = name;
        _serial = world.Lookups.NextSerial();
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        world.Lookups.Add(Transform);
        world.Register(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, false);
            _layer = parent.Object._layer;
        }
        else _activeInHierarchy = true;
        world.Lookups.Refresh(this);
    }

    /// <summary>False once <see cref="Destroy(SceneObject,float)"/> has taken it (or will, at the end of this frame).</summary>
    public bool IsAlive => !_pendingDestroy && !_destroyed;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && IsAlive;

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        bool parentActive = Transform.Parent is null || Transform.Parent.Object._activeInHierarchy;
        SetHierarchyActive(parentActive && value);
    }

    internal void OnParentChanged(bool wasActive)
    {
        bool parentActive = Transform.Parent is null || Transform.Parent.Object._activeInHierarchy;
        bool now = parentActive && _activeSelf;
        if (now != wasActive || now != _activeInHierarchy) SetHierarchyActive(now, force: true);
    }

    private void SetHierarchyActive(bool active, bool force = false)
    {
        if (_activeInHierarchy == active && !force) return;
        bool changed = _activeInHierarchy != active;
        _activeInHierarchy = active;
        if (changed) World.Lookups.Refresh(this);
        if (changed && !_destroyed)
        {
            if (active)
            {
                for (int i = 0; i < _components.Count; i++) World.OnComponentActivated(_components[i]);
            }
            else
            {
                for (int i = 0; i < _components.Count; i++) World.OnComponentDeactivated(_components[i]);
            }
        }
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            child.SetHierarchyActive(active && child._activeSelf);
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component, letting <paramref name="configure"/> set it up before its creation step runs.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        World.Lookups.Add(c);
        configure?.Invoke(c);
        if (ActiveInHierarchy) World.OnComponentActivated(c);
        return c;
    }

    internal void AttachClone(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        World.Lookups.Add(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Collects components of this object and its descendants, depth first, into <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!IsAlive || (!includeInactive && !ActiveInHierarchy)) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) results.Add(t);
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i].Object.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the method called <paramref name="method"/> on every behaviour of this object that has one.
    /// No receiver is required. Inactive objects receive nothing.
    /// </summary>
    public void SendMessage(string method, object? arg = null)
    {
        if (!ActiveInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not Behaviour b || b._destroyed) continue;
            var call = Messages.Resolve(b.GetType(), method);
            if (call is null) continue;
            try { call(b, arg); }
            catch (Exception e) { Log.Exception(e, Name + "." + method); }
        }
    }

    /// <summary>Typed form of <see cref="SendMessage(string, object?)"/> that does not box value arguments.</summary>
    public void SendMessage<T>(string method, T arg)
    {
        if (!ActiveInHierarchy) return;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not Behaviour b || b._destroyed) continue;
            var call = Messages.Resolve<T>(b.GetType(), method);
            if (call is null) continue;
            try { call(b, arg); }
            catch (Exception e) { Log.Exception(e, Name + "." + method); }
        }
    }

    /// <summary>Sends the message to this object and every active descendant.</summary>
    public void BroadcastMessage(string method, object? arg = null)
    {
        SendMessage(method, arg);
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i].Object.BroadcastMessage(method, arg);
    }

    /// <summary>Destroys an object (and its children) at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        if (delay > 0f) { obj.World.ScheduleDestroy(obj, delay); return; }
        obj.MarkPendingDestroy();
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component._destroyed) return;
        if (component is Transform) { Destroy(component.Object); return; }
        component._destroyed = true;
        component.Object.World.QueueDestroy(component);
    }

    private void MarkPendingDestroy()
    {
        _pendingDestroy = true;
        World.Lookups.Refresh(this);
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is Behaviour b) b._dying = true;
        }
        var children = Transform._children;
        for (int i = 0; i < children.Count; i++) children[i].Object.MarkPendingDestroy();
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        root._persistent = true;
    }

    public bool IsPersistent => Transform.Root.Object._persistent;

    internal void RunDestroy()
    {
        if (_destroyed) return;
        // Children first lose activity, then every component hears it is destroyed.
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            for (int i = 0; i < _components.Count; i++) World.OnComponentDeactivated(_components[i]);
        }
        var children = Transform._children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].Object.RunDestroy();
        for (int i = 0; i < _components.Count; i++) World.OnComponentDestroyed(_components[i]);
        _destroyed = true;
        _pendingDestroy = true;
        World.Lookups.Refresh(this);
        Transform.DetachForDestroy();
    }

    public override string ToString() => Name;

    // Convenience for builders.
    public SceneObject At(Vector3 position) { Transform.LocalPosition = position; return this; }
}
