using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>One index of a parallel loop; implemented by long-lived objects so a loop allocates nothing.</summary>
internal interface IParallelWork
{
    void Execute(int index);
}

/// <summary>
/// A small set of background threads that run the indices of a loop together with the calling thread.
/// Unlike Parallel.For it allocates nothing per loop, which keeps per-frame rendering garbage-free.
/// One loop runs at a time; the calling thread takes part and returns when every index is done.
/// </summary>
internal sealed class WorkerPool
{
    private readonly Thread[] threads;
    private readonly SemaphoreSlim wake = new(0);
    private readonly ManualResetEventSlim allDone = new(false);
    private readonly Lock runLock = new();
    private IParallelWork? work;
    private int count;
    private int nextIndex;
    private int busyWorkers;
    private Exception? failure;

    public WorkerPool(int workerCount)
    {
        threads = new Thread[Math.Max(0, workerCount)];
        for (var i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(WorkerLoop) { IsBackground = true, Name = $"Render worker {i + 1}" };
            threads[i].Start();
        }
    }

    public static WorkerPool Shared { get; } = new(Math.Clamp(Environment.ProcessorCount - 1, 0, 15));

    public int WorkerCount => threads.Length;

    /// <summary>Runs work.Execute(i) for i in [0, indexCount) on up to maxThreads threads (the caller included).</summary>
    public void Run(int indexCount, IParallelWork body, int maxThreads)
    {
        var helpers = Math.Min(Math.Min(threads.Length, maxThreads - 1), indexCount - 1);
        if (helpers <= 0)
        {
            for (var i = 0; i < indexCount; i++) body.Execute(i);
            return;
        }
        lock (runLock)
        {
            work = body;
            count = indexCount;
            nextIndex = 0;
            busyWorkers = helpers;
            failure = null;
            allDone.Reset();
            wake.Release(helpers);
            try
            {
                Drain(body);
            }
            finally
            {
                allDone.Wait();
                work = null;
            }
            if (failure is not null) ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }

    private void Drain(IParallelWork body)
    {
        int index;
        while ((index = Interlocked.Increment(ref nextIndex) - 1) < count) body.Execute(index);
    }

    private void WorkerLoop()
    {
        while (true)
        {
            wake.Wait();
            try
            {
                Drain(work!);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
            finally
            {
                if (Interlocked.Decrement(ref busyWorkers) == 0) allDone.Set();
            }
        }
    }
}
