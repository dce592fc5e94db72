using System.Collections.Concurrent;
using System.Reflection;

namespace Tarnwick.Platform;

/// <summary>A subsystem stepped by the world (physics, particles, interface events, audio).</summary>
public interface IWorldSystem
{
    /// <summary>Before the frame's behaviours run (input-driven work such as pointer events).</summary>
    void BeforeUpdate(World world) { }
    /// <summary>After the behaviours' FixedUpdate, once per fixed step.</summary>
    void FixedStep(World world, float dt) { }
    /// <summary>After LateUpdate.</summary>
    void AfterLateUpdate(World world) { }
    /// <summary>When the active scene is about to be replaced.</summary>
    void SceneUnloading(World world) { }
}

/// <summary>
/// Every engine service of one running game: objects, time, input, random, scenes, routines and the
/// subsystems. Static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Scene"/>, ...) resolve to
/// <see cref="Current"/>, the world being stepped, so two tests can run two worlds side by side.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? t_current;
    private static World? s_default;

    /// <summary>The world being stepped on this thread (or the last one made current).</summary>
    public static World Current => t_current ?? s_default ?? throw new InvalidOperationException("No world has been created");

    public static bool HasCurrent => (t_current ?? s_default) is not null;

    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public RandomSource Random { get; }
    public SceneManager Scenes { get; }
    public RenderSettings RenderSettings { get; private set; } = new();
    internal InvokeScheduler Invokes { get; }
    internal LookupIndex Lookups { get; } = new();
    internal RoutineScheduler Routines { get; }

    /// <summary>Size of the window's drawing area in pixels (set by the backend; tests may set it).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    private readonly List<SceneObject> _objects = new(1024);
    private readonly List<Behaviour> _updates = new(1024);
    private readonly List<Behaviour> _fixedUpdates = new(256);
    private readonly List<Behaviour> _lateUpdates = new(256);
    private readonly List<Behaviour> _startQueue = new(256);
    private readonly List<Behaviour> _startBatch = new(256);
    private readonly List<Component> _awakeQueue = new(256);
    private readonly List<SceneObject> _destroyQueue = new(64);
    private readonly List<Component> _componentDestroyQueue = new(16);
    private readonly List<(SceneObject obj, double due)> _delayedDestroys = new(64);
    private readonly List<IWorldSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private int _buildDepth;
    private bool _listsDirty;
    private float _fixedAccumulator;

    /// <summary>True while <see cref="Step"/> runs (a routine started between frames resumes in the very next one).</summary>
    internal bool Stepping { get; private set; }

    public World(int seed = 0)
    {
        Random = new RandomSource(seed);
        Scenes = new SceneManager(this);
        Invokes = new InvokeScheduler(this);
        Routines = new RoutineScheduler(this);
        _ = UI;
        s_default ??= this;
        t_current ??= this;
    }

    private int _nextSerial;

    /// <summary>
    /// A number for a new collider, body or agent, counted per world: the physics orders its contact pairs
    /// and the crowd breaks its ties by it, so a world plays the same whatever other worlds make meanwhile.
    /// </summary>
    internal static int NextSerial() => HasCurrent ? Interlocked.Increment(ref Current._nextSerial) : Interlocked.Increment(ref s_orphanSerial);

    private static int s_orphanSerial;

    /// <summary>Makes this the world the static facades use on this thread.</summary>
    public World MakeCurrent() { t_current = this; s_default = this; return this; }

    // ---------------------------------------------------------------- services and systems

    public void AddSystem(IWorldSystem system) { if (!_systems.Contains(system)) _systems.Add(system); }
    public void RemoveSystem(IWorldSystem system) => _systems.Remove(system);

    /// <summary>Registers a service (physics, audio, store...) the facades can reach.</summary>
    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (service is IWorldSystem s) AddSystem(s);
    }

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    private object? _gameState;

    /// <summary>
    /// The game's own state for this world (its program-wide values and instance registries): made on first
    /// use, so every world starts with fresh values. The game decides the type; one world holds one.
    /// </summary>
    public T GameState<T>() where T : class, new()
    {
        if (_gameState is T state) return state;
        state = new T();
        _gameState = state;
        return state;
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    internal void Register(SceneObject obj)
    {
        obj._registered = true;
        _objects.Add(obj);
    }

    /// <summary>
    /// Defers creation steps (Awake, OnEnable) of objects made inside the scope until it ends, so builders can
    /// configure components first. Scopes nest.
    /// </summary>
    public BuildScope BeginBuild() { _buildDepth++; return new BuildScope(this); }

    public readonly struct BuildScope : IDisposable
    {
        private readonly World _world;
        internal BuildScope(World w) => _world = w;
        public void Dispose() => _world.EndBuild();
    }

    private void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Creation steps run in creation order; components added by an Awake join the end of the queue.
        for (int i = 0; i < _awakeQueue.Count; i++)
        {
            var c = _awakeQueue[i];
            if (c._awakened || c._destroyed || !c.Object.ActiveInHierarchy) continue;
            AwakeNow(c);
        }
        _awakeQueue.Clear();
    }

    internal void OnComponentActivated(Component c)
    {
        if (c._destroyed) return;
        if (!c._awakened)
        {
            if (_buildDepth > 0) { _awakeQueue.Add(c); return; }
            AwakeNow(c);
            return;
        }
        if (c is Behaviour b && b.Enabled && !b._live) EnableBehaviour(b);
    }

    private void AwakeNow(Component c)
    {
        c._awakened = true;
        c.InternalAwake();
        if (c is not Behaviour b) return;
        b._hooks = HookCache.For(b.GetType());
        if ((b._hooks & HookMask.Update) != 0) _updates.Add(b);
        if ((b._hooks & HookMask.FixedUpdate) != 0) _fixedUpdates.Add(b);
        if ((b._hooks & HookMask.LateUpdate) != 0) _lateUpdates.Add(b);
        Call(b, HookKind.Awake);
        if (b.Enabled && b.Object.ActiveInHierarchy && !b._destroyed && !b._live) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        b._live = true;
        Call(b, HookKind.OnEnable);
        if (!b._started && !b._startQueued)
        {
            b._startQueued = true;
            _startQueue.Add(b);
        }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        b._live = false;
        Call(b, HookKind.OnDisable);
    }

    internal void OnComponentDeactivated(Component c)
    {
        if (c is not Behaviour b) return;
        // Routines belong to an active object; deactivating it stops them. Delayed calls stay pending.
        Routines.StopAll(b);
        if (b._live) DisableBehaviour(b);
    }

    internal void OnComponentDestroyed(Component c)
    {
        c._destroyed = true;
        Lookups.Remove(c);
        if (c is Behaviour b)
        {
            b._dying = true;
            Routines.StopAll(b);
            Invokes.Cancel(b, null);
            if (b._live) DisableBehaviour(b);
            if (b._awakened) Call(b, HookKind.OnDestroy);
        }
        if (c._awakened) c.InternalDestroy();
        _listsDirty = true;
    }

    internal void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);
    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);
    internal void ScheduleDestroy(SceneObject obj, float delay) => _delayedDestroys.Add((obj, Time.GameTime + delay));

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds (clamped to 0.1 s).</summary>
    public void Step(float deltaSeconds)
    {
        var previous = t_current;
        t_current = this;
        try
        {
            Stepping = true;
            Time.BeginFrame(deltaSeconds);
            RunStarts();
            for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 0);

            if (Time.TimeScale > 0f)
            {
                _fixedAccumulator += Time.DeltaTime;
                int steps = 0;
                while (_fixedAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < TimeState.MaxFixedStepsPerFrame)
                {
                    _fixedAccumulator -= Time.FixedDeltaTime;
                    steps++;
                    FixedStep();
                }
                if (steps == TimeState.MaxFixedStepsPerFrame) _fixedAccumulator = 0f;
            }

            Time.InUpdate = true;
            RunList(_updates, HookKind.Update);
            Invokes.Run();
            Routines.RunFrame();
            RunList(_lateUpdates, HookKind.LateUpdate);
            for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], 2);
            EndOfFrame();
        }
        finally
        {
            Time.InUpdate = false;
            Stepping = false;
            Input.EndFrame();
            Time.EndFrame();
            t_current = previous ?? this;
        }
    }

    private void FixedStep()
    {
        Time.BeginFixed();
        RunList(_fixedUpdates, HookKind.FixedUpdate);
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].FixedStep(this, Time.FixedDeltaTime); }
            catch (Exception e) { Log.Exception(e, _systems[i].GetType().Name + ".FixedStep"); }
        }
        Routines.RunFixed();
        Time.EndFixed();
    }

    private void SafeSystem(IWorldSystem s, int phase)
    {
        try
        {
            if (phase == 0) s.BeforeUpdate(this); else s.AfterLateUpdate(this);
        }
        catch (Exception e) { Log.Exception(e, s.GetType().Name); }
    }

    /// <summary>Runs Start of every behaviour queued so far (and of those created by those Starts).</summary>
    private void RunStarts()
    {
        for (int pass = 0; pass < 16 && _startQueue.Count > 0; pass++)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                b._startQueued = false;
                if (b._started || b._destroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // queued again when next enabled
                b._started = true;
                Call(b, HookKind.Start);
            }
        }
    }

    private void RunList(List<Behaviour> list, HookKind kind)
    {
        // Behaviours added during the pass are not started yet, so they are skipped this frame.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b._started || !b._live || b._dying || b._destroyed) continue;
            Call(b, kind);
        }
    }

    private void EndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Time.GameTime;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due) = _delayedDestroys[i];
                if (!obj.IsAlive) { _delayedDestroys.RemoveAt(i); continue; }
                if (due <= now) { _delayedDestroys.RemoveAt(i); SceneObject.Destroy(obj); }
            }
        }
        ProcessDestroys();
        Scenes.ProcessPending();
        if (_listsDirty) Compact();
    }

    internal void ProcessDestroys()
    {
        for (int guard = 0; guard < 8 && (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0); guard++)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++)
            {
                var c = _componentDestroyQueue[i];
                if (c.Object._destroyed) continue;
                if (c is Behaviour b && !b._dying)
                {
                    b._dying = true;
                }
                if (c is Behaviour lb && lb._live) { Routines.StopAll(lb); DisableBehaviour(lb); }
                OnComponentDestroyed(c);
                c.Object.RemoveComponent(c);
            }
            _componentDestroyQueue.Clear();
            // Destroying may queue more (an OnDestroy that destroys something else): loop a few times.
            int n = _destroyQueue.Count;
            for (int i = 0; i < n; i++) _destroyQueue[i].RunDestroy();
            _destroyQueue.RemoveRange(0, n);
            _listsDirty = true;
        }
    }

    private void Compact()
    {
        _objects.RemoveAll(static o => o._destroyed);
        _updates.RemoveAll(static b => b._destroyed);
        _fixedUpdates.RemoveAll(static b => b._destroyed);
        _lateUpdates.RemoveAll(static b => b._destroyed);
        _listsDirty = false;
    }

    /// <summary>Destroys every object that does not survive scene loads, at once.</summary>
    internal void UnloadSceneObjects()
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].SceneUnloading(this); }
            catch (Exception e) { Log.Exception(e, _systems[i].GetType().Name + ".SceneUnloading"); }
        }
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.Transform.Parent is null && !o._persistent && !o._destroyed) SceneObject.Destroy(o);
        }
        ProcessDestroys();
        Compact();
        _delayedDestroys.Clear();
        RenderSettings = new RenderSettings();
    }

    // ---------------------------------------------------------------- hook dispatch

    internal enum HookKind { Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy }

    private static void Call(Behaviour b, HookKind kind)
    {
        try
        {
            b.InvokeHook(kind);
        }
        catch (Exception e)
        {
            Log.Exception(e, DescribeForLog(b, kind));
        }
    }

    private static string DescribeForLog(Behaviour b, HookKind kind)
    {
        string name;
        try { name = b.Object.Name; } catch { name = "(detached)"; }
        return name + " (" + b.GetType().Name + ")." + kind;
    }

    private static class HookCache
    {
        private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

        public static HookMask For(Type t) => Cache.GetOrAdd(t, static type =>
        {
            var mask = HookMask.None;
            if (Overrides(type, "Update")) mask |= HookMask.Update;
            if (Overrides(type, "FixedUpdate")) mask |= HookMask.FixedUpdate;
            if (Overrides(type, "LateUpdate")) mask |= HookMask.LateUpdate;
            return mask;
        });

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
    }
}
