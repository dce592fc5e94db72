/*
 * Starts Tarnwick.dll from the test output folder through the dotnet command, waits for it within
 * a time limit and returns its exit code and printed text; a second helper makes a new temporary
 * folder for such a run.
 */
using System.Diagnostics;

namespace Tarnwick.Desktop.Tests;

/// <summary>Runs the built game as its own process, as a player's shell would.</summary>
internal static class GameProcess
{
    public static (int ExitCode, string Output) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarnwick.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null value removes the variable from the environment the child inherits; another value
        // sets or replaces it.
        if (env is not null)
            foreach (var (k, v) in env)
                if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs: a full pipe would block it, and the wait would
        // time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish: " + string.Join(' ', args));
        }
        // Error text follows all of the standard output, so the order in which the two were
        // written is not kept.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static string TempDir(string stem)
    {
        string dir = Path.Combine(Path.GetTempPath(), stem + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
