using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Trainer.Simulation;

/// <summary>
/// A fixed pool of threads that helps the calling thread run one body over the indices 0..count-1. Unlike
/// <c>Parallel.For</c> it allocates nothing per call, so a frame of the B-mode pass stays garbage-free. Indices
/// are claimed one by one and the caller waits only for indices a helper has already claimed, never for a helper
/// that has not woken yet: on a busy machine the caller simply runs more of them itself.
/// </summary>
public sealed class ScanlineWorkers : IDisposable
{
    private static readonly Lazy<ScanlineWorkers> shared = new(() => new ScanlineWorkers(Environment.ProcessorCount));

    private static readonly long AfterLoopTicks = Stopwatch.Frequency / 5000;
    private static readonly long AfterWakeTicks = Stopwatch.Frequency * 3 / 1000;

    private readonly Thread[] threads;
    private readonly Lock runLock = new();
    private readonly object signal = new();
    private readonly ManualResetEventSlim lastIndexDone = new(false);
    private Action<int>? body;
    private int count;
    private int generation;
    // High 32 bits: the loop's generation; low 32 bits: the next unclaimed index. A helper that wakes late carries
    // an old generation and claims nothing.
    private long claim;
    private int completed;
    private int wakeCalls;
    private bool disposed;
    private Exception? failure;

    public ScanlineWorkers(int threadCount)
    {
        ThreadCount = Math.Max(1, threadCount);
        threads = new Thread[ThreadCount - 1];
        for (var i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(WorkerLoop) { IsBackground = true, Name = "Scanline worker " + (i + 1) };
            threads[i].Start();
        }
    }

    /// <summary>One pool for the process, as wide as the machine.</summary>
    public static ScanlineWorkers Shared => shared.Value;

    public int ThreadCount { get; }

    public void For(int count, Action<int> body)
    {
        if (threads.Length == 0 || count < 2)
        {
            for (var i = 0; i < count; i++) body(i);
            return;
        }
        lock (runLock)
        {
            int loop;
            lock (signal)
            {
                loop = ++generation;
                this.body = body;
                this.count = count;
                completed = 0;
                failure = null;
                lastIndexDone.Reset();
                Volatile.Write(ref claim, (long)loop << 32);
                Monitor.PulseAll(signal);
            }
            Drain(loop, body, count);
            if (Volatile.Read(ref completed) < count) lastIndexDone.Wait();
            if (failure != null) ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    private bool TryClaim(int loop, int indexCount, out int index)
    {
        while (true)
        {
            var current = Volatile.Read(ref claim);
            index = (int)current;
            if ((int)(current >> 32) != loop || index >= indexCount) return false;
            if (Interlocked.CompareExchange(ref claim, current + 1, current) == current) return true;
        }
    }

    private void Drain(int loop, Action<int> work, int indexCount)
    {
        while (TryClaim(loop, indexCount, out var index))
        {
            try
            {
                work(index);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
            if (Interlocked.Increment(ref completed) == indexCount) lastIndexDone.Set();
        }
    }

    /// <summary>
    /// Wakes the helpers ahead of a loop that is about to come (while the caller prepares its input), so the
    /// loop does not wait for threads to be scheduled; they stay awake a short while and then sleep again.
    /// </summary>
    public void Wake()
    {
        if (threads.Length == 0) return;
        lock (signal)
        {
            wakeCalls++;
            Monitor.PulseAll(signal);
        }
    }

    private void WorkerLoop()
    {
        var seen = 0;
        var wakesSeen = 0;
        var awakeFor = AfterLoopTicks;
        while (true)
        {
            int loop, indexCount;
            Action<int> work;
            // Stay awake a little while for the next loop: on a busy machine a sleeping thread can take a
            // scheduler tick to run again.
            var spinner = new SpinWait();
            var awakeUntil = Stopwatch.GetTimestamp() + awakeFor;
            while (Volatile.Read(ref generation) == seen && Stopwatch.GetTimestamp() < awakeUntil) spinner.SpinOnce(-1);
            lock (signal)
            {
                while (generation == seen && wakeCalls == wakesSeen && !disposed) Monitor.Wait(signal);
                if (disposed) return;
                if (generation == seen)
                {
                    wakesSeen = wakeCalls;
                    awakeFor = AfterWakeTicks;
                    continue;
                }
                wakesSeen = wakeCalls;
                awakeFor = AfterLoopTicks;
                seen = loop = generation;
                work = body!;
                indexCount = count;
            }
            Drain(loop, work, indexCount);
        }
    }

    public void Dispose()
    {
        lock (signal)
        {
            disposed = true;
            Monitor.PulseAll(signal);
        }
        foreach (var thread in threads) thread.Join();
        lastIndexDone.Dispose();
    }
}
