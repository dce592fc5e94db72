/*
 * Keeps one game window open for all tests of the "window" collection and runs their work on the
 * thread that owns it. Run queues a body, blocks the test until the body has finished, and passes
 * its result or exception back. Open creates the game on first use, inside the first queued body.
 * Dispose closes the window on that same thread before the queue ends. XInput adds mouse events
 * from outside through its own X connection, so they reach the game as real input.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Tarnwick.Desktop.Launch;
using Xunit;

namespace Tarnwick.Desktop.Tests;

/// <summary>
/// One game window for the in-process window tests, owned by a dedicated thread (the GL context
/// belongs to the thread that made it); tests hand it work and wait.
/// </summary>
public sealed class WindowSession : IDisposable
{
    /// <summary>
    /// The way onto the window thread: actions run one at a time, in the order they were added.
    /// </summary>
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private DesktopHost? _host;
    private Exception? _openError;
    private string? _dataDir;

    public WindowSession()
    {
        // A background thread cannot keep the test process alive if a body hangs.
        _thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        _thread.Start();
    }

    private void Loop()
    {
        // Ends once CompleteAdding has been called and the queue is empty.
        foreach (var action in _work.GetConsumingEnumerable()) action();
    }

    /// <summary>Runs <paramref name="body"/> on the window thread with the open game (opened on first use).</summary>
    internal T Run<T>(Func<DesktopHost, T> body)
    {
        // Both locals are written on the window thread and read here after the event is set. Do
        // not call Run from inside a body: the new action would wait behind the one that is
        // waiting for it.
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                result = body(Open());
            }
            catch (Exception e)
            {
                error = e;
            }
            finally
            {
                // Set even after a failure, or the test would sit out the full timeout.
                done.Set();
            }
        });
        if (!done.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("the window thread did not answer");
        // Wrapped so that the window thread's exception, with its own stack trace, stays available
        // as the inner one.
        if (error is not null) throw new InvalidOperationException("window test failed: " + error.Message, error);
        return result;
    }

    /// <summary>
    /// Call this on the window thread. A failed opening is remembered and thrown again, so later
    /// tests fail at once instead of trying anew.
    /// </summary>
    private DesktopHost Open()
    {
        if (_host is not null) return _host;
        if (_openError is not null) throw _openError;
        try
        {
            // The X screen must exist before the host opens a window on it.
            VirtualScreen.Ensure();
            _dataDir = Path.Combine(Path.GetTempPath(), "tarnwick-window-" + Guid.NewGuid().ToString("N")[..8]);
            var options = new LaunchOptions { Scene = "showcase", Seed = 1, Windowed = true, Width = 1280, Height = 720, DataDir = _dataDir };
            _host = new DesktopHost(options, vsync: false, audio: false);
            if (!_host.LoadFirstScene()) throw new InvalidOperationException("showcase scene missing");
            return _host;
        }
        catch (Exception e)
        {
            _openError = e;
            throw;
        }
    }

    public void Dispose()
    {
        // Queued like any other work, because the GL context has to be released on its own thread.
        // It must be added before CompleteAdding, after which the queue refuses more.
        _work.Add(() => { _host?.Dispose(); _host = null; });
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(20));
        // Deleted after the join, when the game has normally let go of its files.
        try { if (_dataDir is not null && Directory.Exists(_dataDir)) Directory.Delete(_dataDir, true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Classes marked with this collection share one session and do not run in parallel with other
/// tests, which could otherwise disturb focus, pointer and window size.
/// </summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowSession>
{
}

/// <summary>Mouse events injected into the X server, as a user's hand would make them.</summary>
internal static class XInput
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    /// <summary>
    /// Screen -1 means the one the pointer is on, and a delay of 0 sends the event at once.
    /// </summary>
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    private static IntPtr s_display;

    /// <summary>
    /// Opened on first use and then kept. A null name makes Xlib read the DISPLAY variable, so the
    /// screen must have been set up by then.
    /// </summary>
    private static IntPtr Display
    {
        get
        {
            if (s_display == IntPtr.Zero) s_display = XOpenDisplay(IntPtr.Zero);
            if (s_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display for input injection");
            return s_display;
        }
    }

    public static void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(Display, -1, x, y, 0);
        // Waits until the server has handled the event, so the game can find it in its next
        // frames; 0 keeps queued events.
        XSync(Display, 0);
    }

    public static void Button(uint button, bool down)
    {
        XTestFakeButtonEvent(Display, button, down ? 1 : 0, 0);
        XSync(Display, 0);
    }
}
