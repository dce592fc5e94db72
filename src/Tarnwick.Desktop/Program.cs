namespace Tarnwick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--probe") return Probe.Run(args[1], int.Parse(args[2]));
        Console.WriteLine("Tarnwick: the engine core is in place; the game window comes next.");
        return 0;
    }
}
