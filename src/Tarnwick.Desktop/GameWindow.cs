using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarnwick.Desktop;

/// <summary>How the window opens.</summary>
internal sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Windowed { get; init; }
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    /// <summary>Four-sample anti-aliasing (asked of the driver before the window opens).</summary>
    public bool Multisample { get; init; }
    public string Title { get; init; } = "Tarnwick";
}

/// <summary>
/// The native window: resizable, vsync, F11 toggles full screen (unless kept windowed), Esc
/// does not close it (the game uses Esc for its pause). raylib logs go to the game's log at
/// warning level and above.
/// </summary>
internal sealed unsafe class GameWindow : IDisposable
{
    private static Action<string>? s_log;
    private readonly WindowSettings _settings;
    private bool _open;

    public GameWindow(WindowSettings settings, Action<string>? log = null)
    {
        _settings = settings;
        s_log = log;
        // raylib does not survive a failed start of its windowing layer: refuse early with the reason.
        if (DisplayCheck.WhyNot() is { } reason) throw new InvalidOperationException(reason);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        _open = true;
        if (OperatingSystem.IsLinux()) DisplayLoss.Watch();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool Resized => Raylib.IsWindowResized();
    public bool Focused => Raylib.IsWindowFocused();

    /// <summary>Window keys handled before the game sees input: F11 full screen.</summary>
    public void HandleWindowKeys()
    {
        if (!_settings.Windowed && Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
    }

    private int _windowedWidth, _windowedHeight;

    public void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            // Back to the size the window had before (the player may have resized it).
            Raylib.SetWindowSize(_windowedWidth > 0 ? _windowedWidth : _settings.Width, _windowedHeight > 0 ? _windowedHeight : _settings.Height);
        }
        else
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
    }

    /// <summary>
    /// Shows the window as the settings ask: windowed at a size (kept inside the monitor), full screen at the
    /// monitor's size, or a borderless window over the monitor. Nothing changes when kept windowed from the
    /// command line, except the size.
    /// </summary>
    public void ApplyMode(Game.Menus.Settings.WindowMode mode, int width, int height)
    {
        if (_settings.Windowed) mode = Game.Menus.Settings.WindowMode.Windowed;
        bool full = Raylib.IsWindowFullscreen();
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // Leave the mode the window is in before taking another.
        if (full && mode != Game.Menus.Settings.WindowMode.FullScreen) ToggleFullscreen();
        if (borderless && mode != Game.Menus.Settings.WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        switch (mode)
        {
            case Game.Menus.Settings.WindowMode.FullScreen:
                if (!Raylib.IsWindowFullscreen()) ToggleFullscreen();
                break;
            case Game.Menus.Settings.WindowMode.Borderless:
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                break;
            default:
                int w = mw > 0 ? Math.Min(width, mw) : width, h = mh > 0 ? Math.Min(height, mh) : height;
                if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
                break;
        }
    }

    /// <summary>The mode the window is in now.</summary>
    public Game.Menus.Settings.WindowMode CurrentMode =>
        Raylib.IsWindowFullscreen() ? Game.Menus.Settings.WindowMode.FullScreen
        : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? Game.Menus.Settings.WindowMode.Borderless
        : Game.Menus.Settings.WindowMode.Windowed;

    /// <summary>Reads the frame just drawn (call before <c>EndDrawing</c>) and writes it as PNG.</summary>
    public static bool SaveScreenshot(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            s_log?.Invoke("screenshot: cannot create the folder for " + path + " (" + e.Message + ")");
            return false;
        }
        Rlgl.DrawRenderBatchActive(); // what is still batched belongs in the picture
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            (s_log ?? Console.Error.WriteLine)("raylib: " + message);
        }
        catch
        {
            // never let a log line unwind into native code
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}
