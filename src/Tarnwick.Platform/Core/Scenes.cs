using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>A builder that makes a fresh object tree; <see cref="Scene.Instantiate(Template, Vector3, Quaternion, Transform?)"/> runs it.</summary>
public sealed class Template
{
    public string Name { get; }
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build) { Name = name; _build = build; }

    internal void Build(SceneObject root) => _build(root);
}

/// <summary>A background scene load: progress while preparing, held until activation is allowed.</summary>
public sealed class SceneLoad : IAwaitable
{
    internal SceneLoad(string name) => SceneName = name;
    public string SceneName { get; }
    /// <summary>0 to 0.9 while preparing; 0.9 while held; 1 when the scene is active.</summary>
    public float Progress { get; internal set; }
    /// <summary>While false, a prepared load waits at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    /// <summary>The scene is prepared and waits only for <see cref="AllowActivation"/> (read this, not the progress figure).</summary>
    public bool IsReady { get; internal set; }
    internal Task? Preparation;
    internal int FramesWaited;
}

/// <summary>Scenes are builders registered by name. Loads happen at the end of the frame that asks for them.</summary>
public sealed class SceneManager
{
    private sealed record Entry(Action<World> Build, Func<Task>? Prepare);

    private readonly World _world;
    private readonly Dictionary<string, Entry> _registry = new(StringComparer.Ordinal);
    private string? _pending;
    private SceneLoad? _async;

    internal SceneManager(World world) => _world = world;

    /// <summary>Name of the active scene ("" before the first load).</summary>
    public string ActiveName { get; private set; } = "";

    /// <summary>
    /// Whether a completed load runs a full blocking collection (on by default: the pause falls in the load, not
    /// in play). Test worlds turn it off: the collection stops every thread of the process, and with worlds
    /// stepped side by side each load would stall all the others.
    /// </summary>
    public bool CollectAfterLoad { get; set; } = true;

    /// <summary>How many scene loads have completed.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Registers a scene. <paramref name="prepare"/>, if given, runs off the main thread during a background load.</summary>
    public void Register(string name, Action<World> build, Func<Task>? prepare = null) => _registry[name] = new Entry(build, prepare);

    public bool Exists(string name) => _registry.ContainsKey(name);

    /// <summary>Replaces the active scene at the end of this frame. An unknown name is logged and ignored.</summary>
    public void Load(string name)
    {
        if (!_registry.ContainsKey(name)) { Log.Error("scene \"" + name + "\" is not registered"); return; }
        _pending = name;
    }

    /// <summary>Loads a scene now, outside any frame (start-up and tests).</summary>
    public void LoadImmediate(string name)
    {
        if (!_registry.TryGetValue(name, out var entry)) { Log.Error("scene \"" + name + "\" is not registered"); return; }
        var previous = World.HasCurrent ? World.Current : null;
        _world.MakeCurrent();
        Activate(name, entry);
        if (previous is not null && previous != _world) previous.MakeCurrent();
    }

    public void ReloadCurrent() { if (ActiveName.Length > 0) Load(ActiveName); }

    public SceneLoad? LoadAsync(string name)
    {
        if (!_registry.TryGetValue(name, out var entry)) { Log.Error("scene \"" + name + "\" is not registered"); return null; }
        var op = new SceneLoad(name);
        if (entry.Prepare is not null)
        {
            try { op.Preparation = Task.Run(entry.Prepare); }
            catch (Exception e) { Log.Exception(e, "preparing scene " + name); }
        }
        _async = op;
        return op;
    }

    internal void ProcessPending()
    {
        if (_async is { } op)
        {
            op.FramesWaited++;
            bool prepared = op.Preparation is null ? op.FramesWaited >= 2 : op.Preparation.IsCompleted;
            if (op.Preparation is { IsFaulted: true } t) { Log.Exception(t.Exception!.GetBaseException(), "preparing scene " + op.SceneName); op.Preparation = null; }
            op.Progress = prepared ? 0.9f : MathF.Min(0.85f, op.Progress + 0.05f);
            op.IsReady = prepared;
            if (prepared && op.AllowActivation)
            {
                _async = null;
                _pending = null;
                Activate(op.SceneName, _registry[op.SceneName]);
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
        }
        if (_pending is { } name)
        {
            _pending = null;
            Activate(name, _registry[name]);
        }
    }

    private void Activate(string name, Entry entry)
    {
        _world.UnloadSceneObjects();
        ActiveName = name;
        _world.Time.MarkLevelLoaded();
        using (_world.BeginBuild())
        {
            try { entry.Build(_world); }
            catch (Exception e) { Log.Exception(e, "building scene " + name); }
        }
        LoadCount++;
        // A large scene leaves a large live set: collect now, not in the middle of play.
        if (CollectAfterLoad) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}

/// <summary>Look-ups and instantiation in the current world. Destroyed objects are never returned.</summary>
public static class Scene
{
    private static World W => World.Current;

    /// <summary>The first active object (in creation order) that has the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        if (tag == LookupIndex.Untagged) return FindUntagged(null);
        var tagged = W.Lookups.Tagged(tag);
        return tagged is null ? null : tagged[0];
    }

    /// <summary>Every active object that has the tag, in creation order, into <paramref name="results"/>.</summary>
    public static void FindGameObjectsWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        if (tag == LookupIndex.Untagged) { FindUntagged(results); return; }
        var tagged = W.Lookups.Tagged(tag);
        if (tagged is not null) results.AddRange(tagged);
    }

    /// <summary>Same as <see cref="FindGameObjectsWithTag"/>.</summary>
    public static void FindAllWithTag(string tag, List<SceneObject> results) => FindGameObjectsWithTag(tag, results);

    private static SceneObject? FindUntagged(List<SceneObject>? results)
    {
        var objs = W.Objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var o = objs[i];
            if (!o.ActiveInHierarchy || o.Tag != LookupIndex.Untagged) continue;
            if (results is null) return o;
            results.Add(o);
        }
        return null;
    }

    /// <summary>An active object by name, or by a "root/child/grandchild" path.</summary>
    public static SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/');
        var objs = W.Objects;
        if (slash < 0)
        {
            for (int i = 0; i < objs.Count; i++)
            {
                var o = objs[i];
                if (o.ActiveInHierarchy && o.Name == name) return o;
            }
            return null;
        }
        string root = name[..slash];
        for (int i = 0; i < objs.Count; i++)
        {
            var o = objs[i];
            if (o.Transform.Parent is null && o.ActiveInHierarchy && o.Name == root)
            {
                var t = o.Transform.Find(name[(slash + 1)..]);
                if (t is not null && t.Object.ActiveInHierarchy) return t.Object;
            }
        }
        return null;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> (a class, a base class or an interface), in creation
    /// order, on an active object and enabled; with <paramref name="includeInactive"/>, on any live object.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var buckets = W.Lookups.BucketsOf(typeof(T));
        Component? best = null;
        for (int b = 0; b < buckets.Count; b++)
        {
            var list = buckets[b];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!Matches(c, includeInactive)) continue;
                if (best is null || LookupIndex.Compare(c, best) < 0) best = c;
                break; // a bucket is in creation order: its first match is its earliest
            }
        }
        return best as T;
    }

    /// <summary>Every component of type <typeparamref name="T"/> found as <see cref="FindObjectOfType{T}"/> finds one, in creation order.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        var buckets = W.Lookups.BucketsOf(typeof(T));
        int filled = 0;
        for (int b = 0; b < buckets.Count; b++)
        {
            var list = buckets[b];
            int before = results.Count;
            for (int i = 0; i < list.Count; i++)
                if (Matches(list[i], includeInactive)) results.Add((T)(object)list[i]);
            if (results.Count > before) filled++;
        }
        if (filled > 1) results.Sort(CreationOrder<T>.Comparison);
    }

    private static bool Matches(Component c, bool includeInactive)
    {
        if (c._destroyed) return false;
        var o = c.Object;
        if (!o.IsAlive) return false;
        if (includeInactive) return true;
        return o.ActiveInHierarchy && (c is not Behaviour b || b.Enabled);
    }

    private static class CreationOrder<T>
    {
        public static readonly Comparison<T> Comparison = static (a, b) => LookupIndex.Compare((Component)(object)a!, (Component)(object)b!);
    }

    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var w = W;
        using (w.BeginBuild())
        {
            var root = new SceneObject(w, template.Name, parent);
            root.SourceTemplate = template;
            if (parent is null) { root.Transform.LocalPosition = position; root.Transform.LocalRotation = rotation; }
            else { root.Transform.Position = position; root.Transform.Rotation = rotation; }
            try { template.Build(root); }
            catch (Exception e) { Log.Exception(e, "building template " + template.Name); }
            return root;
        }
    }

    public static SceneObject Instantiate(Template template, Transform? parent = null) =>
        Instantiate(template, parent?.Position ?? Vector3.Zero, parent?.Rotation ?? Quaternion.Identity, parent);

    /// <summary>Clones an object tree. Objects made from a template are rebuilt from it; others are copied
    /// component by component, with references inside the tree pointed at the copies.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (original.SourceTemplate is { } t) return Instantiate(t, position, rotation, parent);
        var w = W;
        using (w.BeginBuild())
        {
            var clone = ObjectCloner.Clone(original, parent);
            if (parent is null) { clone.Transform.LocalPosition = position; clone.Transform.LocalRotation = rotation; }
            else { clone.Transform.Position = position; clone.Transform.Rotation = rotation; }
            return clone;
        }
    }

    public static SceneObject Instantiate(SceneObject original) =>
        Instantiate(original, original.Transform.Position, original.Transform.Rotation, original.Transform.Parent);

    public static void Destroy(SceneObject? obj, float delay = 0f) => SceneObject.Destroy(obj, delay);
}
