namespace Tarnwick.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Tarnwick.Bench core|physics|render|weapons");
        return args.Length == 0 ? 1 : 0;
    }
}
