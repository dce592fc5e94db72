namespace Tarnwick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tarnwick: the engine core is in place; the game window comes next.");
        return 0;
    }
}
