using System.Diagnostics;
using Tarnwick.Desktop.Audio;
using Tarnwick.Desktop.Input;
using Tarnwick.Desktop.Launch;
using Tarnwick.Desktop.Rendering;
using Tarnwick.Desktop.Showcase;
using Tarnwick.Desktop.Text;
using Tarnwick.Desktop.Ui;
using Tarnwick.Platform;
using RL = Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>
/// The running game on the desktop: one window, one world, and the frame loop that feeds input,
/// steps the world, draws the 3D view and the interface, feeds the sound card and presents.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const float FixedFrameStep = 1f / 60f;

    private readonly LaunchOptions _options;
    private readonly float[] _mixBuffer = new float[AudioOutput.TargetLatencyFrames * AudioOutput.Channels];
    private readonly SaveProblemNotice _saveNotice = new();
    private bool _disposed;
    private readonly Game.Player.AutoPilot? _pilot;

    public World World { get; }
    public GameWindow Window { get; }
    public SceneRenderer Renderer { get; }
    /// <summary>The render quality of this run (command line, else saved, else the default).</summary>
    public RenderQuality Quality { get; }
    public TextureCache Textures { get; }
    public FontAtlas Font { get; }
    public InterfacePainter Painter { get; }
    public InputMapper Input { get; }
    public AudioOutput Audio { get; }

    /// <summary>How long the last frame's world step took (the benchmark's simulation cost).</summary>
    public double LastStepMilliseconds { get; private set; }

    /// <summary>The game asked to quit (the loop ends after the frame).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The script's devices in a play run (null in live play).</summary>
    public ScriptedDevices? Script { get; }

    public DesktopHost(LaunchOptions options, bool vsync = true, bool audio = true, PlayScript? play = null)
    {
        _options = options;
        World = new World(options.Seed ?? Environment.TickCount).MakeCurrent();
        // The store first: the saved render quality decides how the window opens. A play run without its
        // own data folder starts from empty saves and leaves the player's alone, so that it plays the same
        // way every time.
        World.Store = options.Play is not null && options.DataDir is null ? PersistentStore.InMemory() : new PersistentStore(options.DataDir);
        Quality = RenderQualitySettings.Resolve(World.Store, options.Quality, Log.Warn);
        Window = new GameWindow(new WindowSettings
        {
            Multisample = RenderQualitySettings.Multisample(Quality),
            Width = options.Width,
            Height = options.Height,
            Windowed = options.Windowed,
            VSync = vsync && !options.IsScriptedRun,
        }, Log.Warn);
        World.ScreenWidth = Window.Width;
        World.ScreenHeight = Window.Height;
        Textures = new TextureCache();
        Renderer = new SceneRenderer(Textures) { Quality = Quality };
        Font = new FontAtlas();
        Painter = new InterfacePainter(Font, Textures);
        if (play is not null) Script = new ScriptedDevices(play, new System.Numerics.Vector2(Window.Width / 2f, Window.Height / 2f));
        Input = new InputMapper(Script ?? (IInputDevices)new RaylibDevices());
        Audio = AudioOutput.Open(Log.Info, audio && !options.IsScriptedRun);
        // With a sound card the card's pace drives the mixer; without one the world mixes by real time.
        World.Audio.DeviceAttached = Audio.Ready;
        var store = World.Store;
        DisplayLoss.BeforeExit = () => store.Flush(); // progress outlives a display that goes away
        // A designer's data files under the data directory come before the shipped ones.
        Game.Content.DataFiles.DataDirectory = World.Store.DataDirectory;
        World.App.Host = new AppHost(this);
        ApplyGameOptions(options);
        if (options.Autoplay) _pilot = new Game.Player.AutoPilot();
        RegisterScenes(World);
    }

    /// <summary>Registers every scene a launch can open (<see cref="LaunchCommandLine.SceneNames"/>).</summary>
    public static void RegisterScenes(World world)
    {
        ShowcaseScene.Register(world);
        Game.Menus.FirstScene.Register(world);
        Game.Menus.MainMenuScene.Register(world);
        Game.Content.MissionScene.Register(world);
        Game.Content.ValleyPreviewScene.Register(world);
        Game.Content.Weapons.WeaponRangeScene.Register(world);
        Game.Content.Soldiers.SoldierLineupScene.Register(world);
        Game.Content.Vehicles.VehicleRangeScene.Register(world);
        Game.Menus.Settings.SettingsScene.Register(world);
    }

    /// <summary>What the engine's application services ask of the desktop.</summary>
    private sealed class AppHost(DesktopHost host) : IApplicationHost
    {
        public RuntimePlatform Platform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
        public void Quit() => host.QuitRequested = true;
        public void OpenUrl(Uri address) => SystemBrowser.Open(address);
        public void ApplyTargetFrameRate(int framesPerSecond) => RL.Raylib.SetTargetFPS(framesPerSecond > 0 ? framesPerSecond : 0);
        public void ApplyNeverSleep(bool neverSleep) { } // a desktop window keeps the screen awake while in use
        public void ApplyOrientation(ScreenOrientation orientation) { } // a desktop window has no orientation
    }

    private static void ApplyGameOptions(LaunchOptions o)
    {
        if (o.Level is { } level)
        {
            Game.Mission.GameManager.level_no = level;
            // The level selection keeps the chapter in step with the level; a launch straight into a level must too.
            Game.Mission.GameManager.ChapterNum = Game.Mission.GameManager.ChapterOfLevel(level);
        }
        if (o.Mode is { } mode) Game.Mission.GameManager.ModeNum = mode == LaunchMode.Tdm ? 1 : 0;
    }

    /// <summary>The scene a launch opens: the one asked for; the mission when only a level is given; else the first scene.</summary>
    public static string FirstSceneName(LaunchOptions options) =>
        options.Scene ?? (options.Level is not null ? Game.Content.MissionScene.Name : Game.Menus.FirstScene.Name);

    /// <summary>
    /// Loads the first scene: the one asked for, the mission when a level is given (at that level), or else the
    /// game's first scene (consent, loading bar), which leads to the main menu.
    /// </summary>
    public bool LoadFirstScene()
    {
        string name = FirstSceneName(_options);
        if (!World.Scenes.Exists(name))
        {
            Log.Error("Unknown scene \"" + name + "\" (the scenes are \"" + string.Join("\", \"", LaunchCommandLine.SceneNames) + "\").");
            return false;
        }
        // First-run values of the saved state, written at every start of the game (only absent keys change).
        Game.Menus.preloadingscene.SeedFirstRunValues();
        if (_options.Level is null && name == Game.Content.MissionScene.Name)
        {
            int frontier = Math.Max(1, SaveStore.GetInt(Game.Menus.SaveKeys.levels_unlocked, 1));
            Game.Mission.GameManager.level_no = frontier;
            Game.Mission.GameManager.ChapterNum = Game.Mission.GameManager.ChapterOfLevel(frontier);
        }
        // The saved volumes and mute switches reach the mixer before the first sound.
        Game.Menus.Settings.AudioSettings.Apply();
        World.Scenes.LoadImmediate(name);
        return true;
    }

    /// <summary>One frame: input, world step, drawing, sound, present. With a path, the frame is also saved as PNG.</summary>
    public bool Frame(float dt, string? screenshotPath = null)
    {
        Window.HandleWindowKeys();
        ApplySettings();
        int w = Window.Width, h = Window.Height;
        World.ScreenWidth = w;
        World.ScreenHeight = h;
        Input.Update(World.Input, h);
        // The pilot's keys and mouse go over the devices' (it plays through the same input state).
        _pilot?.Drive(World);
        // A play run drives its own pointer: the player's real cursor is left free meanwhile.
        if (Input.CaptureChanged && Script is null)
        {
            if (Input.Captured) RL.Raylib.DisableCursor();
            else RL.Raylib.EnableCursor();
        }

        int loads = World.Scenes.LoadCount;
        long stepStart = Stopwatch.GetTimestamp();
        World.Step(dt);
        LastStepMilliseconds = Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds;
        if (World.Scenes.LoadCount != loads) Renderer.ReleaseUnused(World);

        FeedAudio();

        Textures.BeginFrame();
        RL.Raylib.BeginDrawing();
        if (!Renderer.CoversScreen) RL.Raylib.ClearBackground(SceneRenderer.ToRl(World.RenderSettings.SkyHorizon));
        Renderer.Render(World, w, h);
        Painter.Paint(World, w, h);
        _saveNotice.Update(World.Store, dt);
        _saveNotice.Draw(Font, w, h);
        bool saved = true;
        if (screenshotPath is not null) saved = GameWindow.SaveScreenshot(screenshotPath);
        RL.Raylib.EndDrawing();
        return saved;
    }

    private int _displayVersion = -1;
    private Game.Menus.Settings.WindowMode _lastMode;

    // The saved window and input settings take effect as soon as they change (a play or screenshot run keeps
    // its window as the command line made it, so its pictures stay the same).
    private void ApplySettings()
    {
        var ps = Game.Menus.Settings.PlayerSettings.Current;
        Input.PadEnabled = ps.PadEnabled;
        Input.StickDeadZone = ps.PadDeadZone;
        if (_options.IsScriptedRun) return;
        var mode = Window.CurrentMode;
        if (ps.DisplayVersion != _displayVersion)
        {
            // At start a size given on the command line wins over a size never chosen in the settings.
            bool first = _displayVersion < 0;
            _displayVersion = ps.DisplayVersion;
            bool keepSize = first && !SaveStore.HasKey(Game.Menus.SaveKeys.resolution);
            Window.ApplyMode(ps.WindowMode, keepSize ? Window.Width : ps.WindowWidth, keepSize ? Window.Height : ps.WindowHeight);
            mode = Window.CurrentMode;
        }
        else if (mode != _lastMode) ps.NoteWindowMode(mode); // F11 switched it: the settings show what the window does
        _lastMode = mode;
    }

    private void FeedAudio()
    {
        if (!Audio.Ready) return;
        int frames = Math.Min(Audio.FramesWanted, _mixBuffer.Length / AudioOutput.Channels);
        if (frames <= 0) return;
        var span = _mixBuffer.AsSpan(0, frames * AudioOutput.Channels);
        int produced = 0;
        try { produced = World.Audio.Mix(span); }
        catch (Exception e) { Log.Exception(e, "sound mixer"); }
        if (produced < frames) span[(produced * AudioOutput.Channels)..].Clear();
        Audio.Submit(span);
    }

    /// <summary>The interactive loop: runs until the window is closed.</summary>
    public void RunInteractive()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (!Window.CloseRequested && !QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            Frame(dt);
        }
    }

    /// <summary>Renders <paramref name="frames"/> frames at a fixed step and saves the last one.</summary>
    public bool RunScreenshot(string path, int frames)
    {
        for (int i = 0; i < frames - 1; i++) Frame(FixedFrameStep);
        return Frame(FixedFrameStep, path);
    }

    /// <summary>
    /// Replays the play script at the fixed step, saving the frames it names, until it ends or
    /// the window closes. Returns the screenshots that could not be written (empty when all were).
    /// </summary>
    public List<string> RunPlay(Action<string>? saved = null)
    {
        var script = Script ?? throw new InvalidOperationException("not a play run");
        var failed = new List<string>();
        while (!Window.CloseRequested && !QuitRequested && script.BeginFrame())
        {
            if (script.Screenshot is not { } shot)
            {
                Frame(FixedFrameStep);
                continue;
            }
            if (Frame(FixedFrameStep, shot)) saved?.Invoke(shot);
            else failed.Add(shot);
        }
        return failed;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Quitting listeners run and the save store is written out before the window goes.
        try { World.Shutdown(); }
        catch (Exception e) { Log.Exception(e, "shutting down"); }
        Audio.Dispose();
        Painter.Dispose();
        Font.Dispose();
        Renderer.Dispose();
        Textures.Dispose();
        Window.Dispose();
    }
}
