using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarnwick.Desktop;

/// <summary>
/// Finds or starts an X screen for the window tests and the render benchmark. With DISPLAY set to
/// a screen that can take the window, that screen is used; otherwise a private Xvfb is started
/// (and stopped when the process ends).
/// </summary>
public static class VirtualScreen
{
    private static readonly object Gate = new();
    private static Process? s_xvfb;
    private static string? s_display;
    private static string? s_failure;

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why the window tests cannot run here, or null when they can.</summary>
    public static string? UnavailableReason
    {
        get
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            if (!OperatingSystem.IsLinux()) return "window tests need DISPLAY or Xvfb (Linux)";
            return FindXvfb() is null ? "Xvfb not found on PATH and DISPLAY is not set (install the xvfb package)" : null;
        }
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, "Xvfb");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigTerm = 15;

    /// <summary>Makes sure a screen is there; returns its DISPLAY value. Throws with the reason otherwise.</summary>
    public static string Ensure()
    {
        lock (Gate)
        {
            // A private server that has died since is started again.
            if (s_xvfb is { HasExited: true }) { s_xvfb = null; s_display = null; }
            if (s_display is not null) return s_display;
            if (s_failure is not null) throw new InvalidOperationException(s_failure);
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing))
            {
                // A DISPLAY that cannot take the window (a dead or refusing server) is passed over for a private one.
                if (DisplayCheck.WhyNot() is not { } why || FindXvfb() is null) return s_display = existing;
                Console.Error.WriteLine("Tarnwick: " + why + "; starting a private Xvfb instead");
            }
            var xvfb = FindXvfb();
            if (xvfb is null) throw new InvalidOperationException(s_failure = UnavailableReason ?? "Xvfb not found");

            var p = StartServer(xvfb, "");
            if (p is not null)
            {
                s_xvfb = p.Value.Server;
                s_display = p.Value.Display;
                Environment.SetEnvironmentVariable("DISPLAY", s_display); // child processes
                setenv("DISPLAY", s_display, 1);                           // this process's native side
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(s_xvfb);
                return s_display;
            }
            throw new InvalidOperationException(s_failure = "Xvfb would not start");
        }
    }

    /// <summary>
    /// Starts a private Xvfb with extra server arguments (for tests of odd servers); the caller
    /// owns it and ends it with <see cref="Stop"/>. Null when no server could be started.
    /// </summary>
    public static (Process Server, string Display)? StartServer(string extraArguments)
    {
        var xvfb = FindXvfb();
        return xvfb is null ? null : StartServer(xvfb, extraArguments);
    }

    private static (Process Server, string Display)? StartServer(string xvfb, string extraArguments)
    {
        // The server picks a free display number itself and reports it (no race with other
        // test runs starting their own servers at the same time).
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo(xvfb, "-displayfd 1 -noreset -screen 0 1280x720x24 -nolisten tcp " + extraArguments)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || line.Result is null || !int.TryParse(line.Result.Trim(), out int n))
            {
                try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
                continue;
            }
            return (p, $":{n}");
        }
        return null;
    }

    /// <summary>Ends a server politely (it removes its lock and socket), then by force.</summary>
    public static void Stop(Process? server)
    {
        try
        {
            if (server is not { HasExited: false } p) return;
            // A polite stop lets the server remove its lock and socket.
            kill(p.Id, SigTerm);
            if (!p.WaitForExit(3000)) p.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }
}

