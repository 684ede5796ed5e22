using System.Diagnostics;

namespace Bench.Harness;

/// <summary>Times an action over repeated runs after a warm-up and returns the median.</summary>
public static class Measure
{
    public static double MedianMicroseconds(Action action, int runs = 31, int warmup = 5, int innerIterations = 1)
    {
        for (var i = 0; i < warmup; i++) action();
        var samples = new double[runs];
        for (var r = 0; r < runs; r++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < innerIterations; i++) action();
            samples[r] = Stopwatch.GetElapsedTime(start).TotalMicroseconds / innerIterations;
        }
        Array.Sort(samples);
        return samples[runs / 2];
    }

    /// <summary>Bytes allocated by the whole process (worker threads included) during one call, after a warm-up call.</summary>
    public static long AllocatedBytes(Action action)
    {
        action();
        var before = GC.GetTotalAllocatedBytes(precise: true);
        action();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }
}
