using System.Diagnostics;

namespace Mirefen.Bench;

/// <summary>Small timing helpers shared by the benchmarks: best-of-N wall time and allocated bytes.</summary>
public static class Measure
{
    /// <summary>Runs <paramref name="body"/> <paramref name="rounds"/> times and returns the best time in seconds.</summary>
    public static double BestSeconds(int rounds, Action body)
    {
        var best = double.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            body();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>Managed bytes allocated on this thread while <paramref name="body"/> runs.</summary>
    public static long AllocatedBytes(Action body)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        body();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// How long a frame benchmark runs before it measures allocation: long enough for the runtime to have
    /// recompiled the frame's code at its optimised tier, which some of it meets with a one-time allocation.
    /// </summary>
    public static readonly TimeSpan TierWarmUp = TimeSpan.FromSeconds(2);

    public static string Ratio(double ours, double peer) => peer <= 0 ? "n/a" : (ours / peer).ToString("0.00");
}
