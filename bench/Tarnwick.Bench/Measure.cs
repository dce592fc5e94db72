using System.Diagnostics;

namespace Tarnwick.Bench;

/// <summary>
/// The benches' measuring tools, kept out of what they measure: time from raw timestamps (no
/// stopwatch object is made inside a measured window) and allocations counted for the whole
/// process (work the engine hands to other threads counts too), read just outside the window.
/// </summary>
internal static class Measure
{
    /// <summary>Bytes allocated so far by every thread of the process.</summary>
    public static long AllocatedBytes() => GC.GetTotalAllocatedBytes(precise: true);

    public static long Now() => Stopwatch.GetTimestamp();

    public static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Value at quantile <paramref name="q"/> (0–1) of sorted samples.</summary>
    public static double Quantile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    public static double Median(double[] samples)
    {
        var copy = (double[])samples.Clone();
        Array.Sort(copy);
        int n = copy.Length;
        return n == 0 ? double.NaN : n % 2 == 1 ? copy[n / 2] : (copy[n / 2 - 1] + copy[n / 2]) * 0.5;
    }
}
