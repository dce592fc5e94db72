using Tarnwick.Desktop.Launch;

namespace Tarnwick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parse = LaunchCommandLine.Parse(args);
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

        DesktopHost host;
        try
        {
            host = new DesktopHost(options);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Tarnwick: " + e.Message);
            return 3;
        }
        using (host)
        {
            if (!host.LoadFirstScene()) return 2;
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
            host.RunInteractive();
        }
        return 0;
    }
}
