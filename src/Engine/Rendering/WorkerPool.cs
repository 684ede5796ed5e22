using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>One index of a parallel loop; implemented by long-lived objects so a loop allocates nothing.</summary>
public interface IParallelWork
{
    void Execute(int index);
}

/// <summary>
/// A small set of background threads that help the calling thread run the indices of a loop. Unlike Parallel.For
/// it allocates nothing per loop, which keeps per-frame rendering garbage-free. The caller never waits for a
/// helper that has not started yet: indices are claimed one by one, so on a busy machine the caller simply does
/// more of them itself, and it waits only for indices a helper has already claimed. One shared pool serves every
/// parallel pass of a frame, so passes that follow each other find its helpers awake and never compete for cores.
/// </summary>
public sealed class WorkerPool
{
    private readonly Lock runLock = new();
    private readonly object signal = new();
    private readonly ManualResetEventSlim lastIndexDone = new(false);
    // A frame's loops follow each other within a fraction of a millisecond (the slice cut, then the image passes).
    private static readonly long SpinTicksBeforeSleep = Stopwatch.Frequency / 5000;
    private readonly int workerCount;
    private IParallelWork? work;
    private int count;
    private int allowedHelpers;
    private int generation;
    // High 32 bits: the loop's generation; low 32 bits: the next unclaimed index. A helper that wakes late
    // carries an old generation and can claim nothing.
    private long claim;
    private int completed;
    private int joinedHelpers;
    private int chunkSize = 1;
    private Exception? failure;

    public WorkerPool(int workers)
    {
        workerCount = Math.Max(0, workers);
        for (var i = 0; i < workerCount; i++)
        {
            new Thread(WorkerLoop) { IsBackground = true, Name = $"Engine worker {i + 1}" }.Start();
        }
    }

    public static WorkerPool Shared { get; } = new(Math.Clamp(Environment.ProcessorCount - 1, 0, 15));

    /// <summary>Runs body.Execute(i) for every i in [0, indexCount) on up to maxThreads threads (the caller included).</summary>
    public void Run(int indexCount, IParallelWork body, int maxThreads)
    {
        var helpers = Math.Min(Math.Min(workerCount, maxThreads - 1), indexCount - 1);
        if (helpers <= 0)
        {
            for (var i = 0; i < indexCount; i++) body.Execute(i);
            return;
        }
        lock (runLock)
        {
            int loop;
            lock (signal)
            {
                loop = ++generation;
                work = body;
                count = indexCount;
                allowedHelpers = helpers;
                joinedHelpers = 0;
                completed = 0;
                // Every claim and every finished index is an atomic operation on a line all threads share; a few
                // indices per claim keep those from queueing up while still leaving chunks enough to balance.
                chunkSize = Math.Max(1, indexCount / (4 * (helpers + 1)));
                failure = null;
                lastIndexDone.Reset();
                Volatile.Write(ref claim, (long)loop << 32);
                Monitor.PulseAll(signal);
            }
            Drain(loop, body, indexCount);
            // The last indices are a few microseconds away at most: spin for them before sleeping on the event,
            // whose wake-up can take longer than the whole loop.
            var spin = new SpinWait();
            var spinUntil = Stopwatch.GetTimestamp() + SpinTicksBeforeSleep;
            while (Volatile.Read(ref completed) < indexCount && Stopwatch.GetTimestamp() < spinUntil) spin.SpinOnce(sleep1Threshold: -1);
            // The helper that finished the previous loop's last index may signal late, during this loop, so the
            // signal only means "look again"; the count of finished indices decides.
            while (Volatile.Read(ref completed) < indexCount)
            {
                lastIndexDone.Wait();
                lastIndexDone.Reset();
            }
            if (failure is not null) ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    private void Drain(int loop, IParallelWork body, int indexCount)
    {
        var chunk = Volatile.Read(ref chunkSize);
        while (TryClaim(loop, indexCount, chunk, out var first))
        {
            var last = Math.Min(first + chunk, indexCount);
            for (var index = first; index < last; index++)
            {
                try
                {
                    body.Execute(index);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            }
            if (Interlocked.Add(ref completed, last - first) == indexCount) lastIndexDone.Set();
        }
    }

    /// <summary>Claims the next chunk of indices of the loop; false once the loop is over or all are claimed.</summary>
    private bool TryClaim(int loop, int indexCount, int chunk, out int first)
    {
        while (true)
        {
            var current = Volatile.Read(ref claim);
            first = (int)(current & 0xFFFFFFFF);
            if ((int)(current >> 32) != loop || first >= indexCount) return false;
            if (Interlocked.CompareExchange(ref claim, current + chunk, current) == current) return true;
        }
    }

    private void WorkerLoop()
    {
        var seen = 0;
        while (true)
        {
            IParallelWork body;
            int loop, indexCount;
            // Look for the next loop for a fifth of a millisecond before sleeping: waking a sleeping thread can take
            // a scheduler tick on a busy machine.
            var spin = new SpinWait();
            var spinUntil = Stopwatch.GetTimestamp() + SpinTicksBeforeSleep;
            while (Volatile.Read(ref generation) == seen && Stopwatch.GetTimestamp() < spinUntil) spin.SpinOnce(sleep1Threshold: -1);
            lock (signal)
            {
                // Wait for a loop not seen yet that still wants helpers; a full loop is skipped.
                while (generation == seen || joinedHelpers >= allowedHelpers)
                {
                    seen = generation;
                    Monitor.Wait(signal);
                }
                seen = loop = generation;
                body = work!;
                indexCount = count;
                joinedHelpers++;
            }
            Drain(loop, body, indexCount);
        }
    }
}
