/*
 * Starts the desktop program and turns each outcome into an exit code. The command line is parsed
 * first, then the data folder and the play script are prepared, and only then is the host built
 * and its first scene loaded. The host then runs in one of three modes: a single screenshot, a
 * play script or interactive. Code 2 means an unusable folder, script or scene, 3 a host that
 * could not be built, and 4 a screenshot that was not written.
 */
using Tarnwick.Desktop.Launch;

namespace Tarnwick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parse = LaunchCommandLine.Parse(args);
        // Options is only read past this point; otherwise the parser has already chosen the exit
        // code.
        if (!parse.ShouldRun) return parse.ExitCode;
        var options = parse.Options!;
        if (options.DataDir is { } dir)
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Tarnwick: cannot use the data folder \"{dir}\": {e.Message}");
                return 2;
            }
        }

        PlayScript? play = null;
        if (options.Play is { } playPath)
        {
            var (script, errors) = PlayScript.Load(playPath);
            // Load reports every bad line together, and its script is null whenever there are
            // errors.
            foreach (var e in errors) Console.Error.WriteLine("Tarnwick: " + e);
            if (script is null) return 2;
            play = script;
        }

        DesktopHost host;
        try
        {
            host = new DesktopHost(options, play: play);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Tarnwick: " + e.Message);
            return 3;
        }
        using (host)
        {
            if (!host.LoadFirstScene()) return 2;
            // A screenshot request wins over a play script when both are given.
            if (options.Screenshot is { } shot)
            {
                if (!host.RunScreenshot(shot, options.Frames))
                {
                    Console.Error.WriteLine("Tarnwick: could not write the screenshot to " + shot);
                    return 4;
                }
                Console.WriteLine("Tarnwick: saved " + Path.GetFullPath(shot));
                return 0;
            }
            if (play is not null)
            {
                var failed = host.RunPlay(path => Console.WriteLine("Tarnwick: saved " + Path.GetFullPath(path)));
                foreach (var f in failed) Console.Error.WriteLine("Tarnwick: could not write the screenshot to " + f);
                return failed.Count == 0 ? 0 : 4;
            }
            host.RunInteractive();
        }
        return 0;
    }
}
