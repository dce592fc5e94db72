using System.Numerics;

namespace Tarnwick.Platform.Testing;

/// <summary>
/// A headless world for tests: a fixed seed, a temporary data directory, input injection and frame
/// stepping. Any exception logged on the test's thread while it steps fails the test.
/// </summary>
public sealed partial class TestWorld : IDisposable
{
    private readonly List<LogEntry> _logged = new();
    private readonly Action<LogEntry> _sink;
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public World World { get; }
    public string DataDirectory { get; }
    public IReadOnlyList<LogEntry> Logged => _logged;
    /// <summary>When false, logged exceptions are recorded but do not fail the step (tests of failure paths).</summary>
    public bool FailOnException { get; set; } = true;

    private TestWorld(int seed)
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "tarnwick-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataDirectory);
        World = new World(seed).MakeCurrent();
        World.Scenes.CollectAfterLoad = false;
        World.Store = new PersistentStore(DataDirectory);
        // Tests never go online: only loopback servers answer, and the device reports no connection.
        World.Web = new WebService { LoopbackOnly = true, ReachabilityOverride = NetworkReachability.NotReachable };
        _sink = e => { if (Environment.CurrentManagedThreadId == _thread) lock (_logged) _logged.Add(e); };
        Log.AddSink(_sink);
        Created?.Invoke(this);
    }

    /// <summary>Hook for engine modules that add services to every test world (the store, audio...).</summary>
    public static event Action<TestWorld>? Created;

    public static TestWorld Create(int seed = 1234) => new(seed);

    /// <summary>Closes the store and opens the same data directory again, as a restart of the game would.</summary>
    public PersistentStore ReopenStore()
    {
        World.Shutdown();
        World.Store = new PersistentStore(DataDirectory);
        // Tests never go online: only loopback servers answer, and the device reports no connection.
        World.Web = new WebService { LoopbackOnly = true, ReachabilityOverride = NetworkReachability.NotReachable };
        return World.Store;
    }

    /// <summary>Registers and loads a scene built by <paramref name="build"/>.</summary>
    public TestWorld LoadScene(string name, Action<World> build)
    {
        World.Scenes.Register(name, build);
        World.Scenes.LoadImmediate(name);
        Check();
        return this;
    }

    public TestWorld LoadScene(string name)
    {
        World.Scenes.LoadImmediate(name);
        Check();
        return this;
    }

    /// <summary>Runs code with this world current (building objects outside a frame).</summary>
    public T Build<T>(Func<T> build)
    {
        World.MakeCurrent();
        T result;
        using (World.BeginBuild()) result = build();
        Check();
        return result;
    }

    public void Build(Action build)
    {
        World.MakeCurrent();
        using (World.BeginBuild()) build();
        Check();
    }

    public TestWorld Step(int frames = 1, float dt = 1f / 60f)
    {
        World.MakeCurrent();
        for (int i = 0; i < frames; i++)
        {
            World.Step(dt);
            Check();
        }
        return this;
    }

    /// <summary>Steps until <paramref name="condition"/> holds, failing after <paramref name="maxFrames"/>.</summary>
    public TestWorld StepUntil(Func<bool> condition, int maxFrames = 6000, float dt = 1f / 60f, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return this;
            Step(1, dt);
        }
        if (condition()) return this;
        throw new TimeoutException("condition not met after " + maxFrames + " frames" + (what is null ? "" : ": " + what));
    }

    public TestWorld StepSeconds(float seconds, float dt = 1f / 60f) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / dt)), dt);

    // --- input injection
    public InputState Input => World.Input;
    public TestWorld Key(Key key, bool down) { World.Input.SetKey(key, down); return this; }
    public TestWorld Mouse(MouseButton b, bool down) { World.Input.SetMouseButton(b, down); return this; }
    public TestWorld MouseMove(Vector2 delta) { World.Input.MouseDelta = delta; return this; }

    /// <summary>Presses and releases a finger at a screen point over two frames (a tap).</summary>
    public TestWorld Tap(Vector2 screen, int finger = 0)
    {
        World.Input.AddTouch(finger, TouchPhase.Began, screen);
        Step();
        World.Input.EndTouch(finger);
        Step();
        return this;
    }

    public void Check()
    {
        if (!FailOnException) return;
        LogEntry? bad = null;
        lock (_logged)
            foreach (var e in _logged)
                if (e.Level == LogLevel.Exception) { bad = e; break; }
        if (bad is { } b)
        {
            _logged.Clear();
            throw new InvalidOperationException("exception logged during the frame: " + b.Message, b.Error);
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Disposed?.Invoke(this);
        World.Shutdown();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static event Action<TestWorld>? Disposed;
}
