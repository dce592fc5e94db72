namespace Tarnwick.Bench;

internal static class StepAllocation
{
    public static void Run() { }
}
