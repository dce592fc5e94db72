using System.Runtime.InteropServices;

namespace Tarnwick.Desktop;

/// <summary>
/// Asks, before raylib tries, whether the window can really open. raylib's windowing layer on
/// Linux speaks X11 only (a Wayland desktop reaches it through XWayland) and does not survive a
/// failed start: with no X server, one that refuses the connection, one without OpenGL (GLX) or
/// a missing X or GL library, it crashes the process instead of reporting. So the same
/// libraries are loaded here and the display is opened and asked for GLX, all through
/// <see cref="NativeLibrary"/> so that a missing library is an answer rather than an exception.
/// </summary>
internal static unsafe class DisplayCheck
{
    public const string X11Library = "libX11.so.6";
    public const string GlLibrary = "libGL.so.1";

    /// <summary>Why the window cannot open here, or null when it can (always null off Linux).</summary>
    public static string? WhyNot() =>
        OperatingSystem.IsLinux() ? WhyNot(Environment.GetEnvironmentVariable("DISPLAY"), X11Library, GlLibrary) : null;

    /// <summary>The same, for a given DISPLAY value and library names.</summary>
    public static string? WhyNot(string? display, string x11Library, string glLibrary)
    {
        if (string.IsNullOrEmpty(display))
            return "cannot open the display: DISPLAY is not set (the window needs an X server; run under xvfb-run, or XWayland on a Wayland desktop)";
        if (!NativeLibrary.TryLoad(x11Library, out var x11))
            return $"cannot open the display \"{display}\": the X11 client library ({x11Library}) is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
            return $"cannot open the display \"{display}\": {x11Library} lacks XOpenDisplay";
        if (!NativeLibrary.TryLoad(glLibrary, out _))
            return $"cannot open the display \"{display}\": the OpenGL library ({glLibrary}) is not installed";

        var openDisplay = (delegate* unmanaged<byte*, IntPtr>)open;
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)close;
        var queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query;
        // The DISPLAY value itself, as the windowing layer will read it.
        IntPtr d;
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        fixed (byte* p = name) d = openDisplay(p);
        if (d == IntPtr.Zero)
            return $"cannot open the display \"{display}\": no X server answers there, or it refused the connection";
        try
        {
            int op, ev, err;
            var glx = "GLX\0"u8;
            int has;
            fixed (byte* g = glx) has = queryExtension(d, g, &op, &ev, &err);
            if (has == 0) return $"cannot open the display \"{display}\": its X server has no OpenGL (GLX) support";
        }
        finally
        {
            closeDisplay(d);
        }
        return null;
    }
}

/// <summary>
/// A display lost while the game runs (the X server quits or dies) ends the game with its own
/// message, after the save store is written, instead of the X library's bare exit.
/// </summary>
internal static unsafe class DisplayLoss
{
    public const int ExitCode = 3;
    private static int s_watching;

    /// <summary>Run before the process ends because the display went away (the host writes its saves).</summary>
    public static Action? BeforeExit { get; set; }

    public static void Watch()
    {
        if (Interlocked.Exchange(ref s_watching, 1) != 0) return;
        if (!NativeLibrary.TryLoad(DisplayCheck.X11Library, out var x11) || !NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int>, IntPtr>)set)(&OnLost);
    }

    // The X library's contract: this handler does not return (it would exit the process itself).
    [UnmanagedCallersOnly]
    private static int OnLost(IntPtr display)
    {
        try
        {
            Console.Error.WriteLine("Tarnwick: lost the connection to the display \"" + Environment.GetEnvironmentVariable("DISPLAY") + "\"; the game ends.");
            BeforeExit?.Invoke();
        }
        catch
        {
            // nothing may unwind into native code; the exit below still happens
        }
        Environment.Exit(ExitCode);
        return 0;
    }
}
