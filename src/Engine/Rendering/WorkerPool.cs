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
    private int allowedHelpers;
    private int generation;
    // One word a claim reads and advances atomically: the loop's generation (high 22 bits), its index count (21
    // bits) and the next unclaimed index (low 21 bits). A helper that wakes late carries an old generation and can
    // claim nothing; one that claims reads the count and the body of that very loop.
    private long claim;
    private const int IndexBits = 21;
    private const long IndexMask = (1L << IndexBits) - 1;
    private const int GenerationShift = 2 * IndexBits;
    private const long GenerationMask = (1L << (64 - GenerationShift)) - 1;
    /// <summary>The most indices one loop can have.</summary>
    public const int MaxIndexCount = (int)IndexMask;
    private int completed;
    private int joinedHelpers;
    private int sleepers;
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
        ArgumentOutOfRangeException.ThrowIfGreaterThan(indexCount, MaxIndexCount);
        var helpers = Math.Min(Math.Min(workerCount, maxThreads - 1), indexCount - 1);
        if (helpers <= 0)
        {
            for (var i = 0; i < indexCount; i++) body.Execute(i);
            return;
        }
        lock (runLock)
        {
            // The loop's fields first, its claim word and generation last. The previous loop's indices are all
            // done, so nothing reads these fields for it any more.
            var loop = generation + 1;
            work = body;
            allowedHelpers = helpers;
            joinedHelpers = 0;
            completed = 0;
            // Every claim and every finished chunk is an atomic operation on a line all threads share; a few
            // indices per claim keep those from queueing up while still leaving chunks enough to balance.
            chunkSize = Math.Max(1, indexCount / (4 * (helpers + 1)));
            failure = null;
            lastIndexDone.Reset();
            Volatile.Write(ref claim, ClaimWord(loop, indexCount));
            Interlocked.Exchange(ref generation, loop);
            // Helpers still spinning join by themselves; only sleeping ones need the signal.
            if (Volatile.Read(ref sleepers) > 0)
                lock (signal) Monitor.PulseAll(signal);
            Drain(loop);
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

    private static long ClaimWord(int loop, int indexCount) =>
        ((loop & GenerationMask) << GenerationShift) | ((long)indexCount << IndexBits);

    private void Drain(int loop)
    {
        var chunk = Volatile.Read(ref chunkSize);
        while (TryClaim(loop, chunk, out var first, out var indexCount))
        {
            // A claimed index keeps its loop from finishing, so the body read now is that loop's.
            var body = Volatile.Read(ref work)!;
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
    private bool TryClaim(int loop, int chunk, out int first, out int indexCount)
    {
        while (true)
        {
            var current = Volatile.Read(ref claim);
            first = (int)(current & IndexMask);
            indexCount = (int)((current >> IndexBits) & IndexMask);
            if ((current >> GenerationShift & GenerationMask) != (loop & GenerationMask) || first >= indexCount) return false;
            // An index past the count (the last chunk's end) stays in its 21 bits: the count is at most their maximum.
            var next = current + Math.Min(chunk, indexCount - first);
            if (Interlocked.CompareExchange(ref claim, next, current) == current) return true;
        }
    }

    private void WorkerLoop()
    {
        var seen = 0;
        while (true)
        {
            // Look for the next loop for a fifth of a millisecond before sleeping: waking a sleeping thread can take
            // a scheduler tick on a busy machine.
            var spin = new SpinWait();
            var spinUntil = Stopwatch.GetTimestamp() + SpinTicksBeforeSleep;
            while (Volatile.Read(ref generation) == seen && Stopwatch.GetTimestamp() < spinUntil) spin.SpinOnce(sleep1Threshold: -1);
            if (Volatile.Read(ref generation) == seen)
            {
                lock (signal)
                {
                    // Counted with a full fence before looking again, so that a loop started meanwhile either sees
                    // this sleeper and signals, or is seen here.
                    Interlocked.Increment(ref sleepers);
                    while (Volatile.Read(ref generation) == seen) Monitor.Wait(signal);
                    Interlocked.Decrement(ref sleepers);
                }
            }
            var loop = Volatile.Read(ref generation);
            seen = loop;
            // A loop that has all the helpers it wants is left to them.
            if (Interlocked.Increment(ref joinedHelpers) > Volatile.Read(ref allowedHelpers)) continue;
            Drain(loop);
        }
    }
}
