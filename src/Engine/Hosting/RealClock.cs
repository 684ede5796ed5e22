/*
 * Measures seconds since construction with Stopwatch's monotonic counter, so changing the system
 * time doesn't shift frames.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>Wall-clock time since the host started.</summary>
public sealed class RealClock : IClock
{
    readonly long startTimestamp = Stopwatch.GetTimestamp();

    public double now => Stopwatch.GetElapsedTime(startTimestamp).TotalSeconds;

    public double BeginFrame() => now;
}
