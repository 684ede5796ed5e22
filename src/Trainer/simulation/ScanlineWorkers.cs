namespace Trainer.Simulation;

/// <summary>
/// A fixed pool of threads that runs one body over the indices 0..count-1 and returns when all are done.
/// Unlike <c>Parallel.For</c> it allocates nothing per call, so a frame of the B-mode pass stays garbage-free.
/// The calling thread works too; with one thread the body runs inline.
/// </summary>
public sealed class ScanlineWorkers : IDisposable
{
    private static readonly Lazy<ScanlineWorkers> shared = new(() => new ScanlineWorkers(Environment.ProcessorCount));

    private readonly Thread[] threads;
    private readonly SemaphoreSlim[] starts;
    private readonly CountdownEvent done = new(1);
    private Action<int>? body;
    private int count;
    private int next;
    private volatile bool disposed;
    private Exception? failure;

    public ScanlineWorkers(int threadCount)
    {
        ThreadCount = Math.Max(1, threadCount);
        threads = new Thread[ThreadCount - 1];
        starts = new SemaphoreSlim[threads.Length];
        for (var i = 0; i < threads.Length; i++)
        {
            var start = starts[i] = new SemaphoreSlim(0);
            threads[i] = new Thread(() => WorkerLoop(start)) { IsBackground = true, Name = "Scanline worker " + i };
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
        this.body = body;
        this.count = count;
        next = -1;
        failure = null;
        done.Reset(threads.Length);
        foreach (var start in starts) start.Release();
        RunShare();
        done.Wait();
        this.body = null;
        if (failure != null) throw new AggregateException(failure);
    }

    private void RunShare()
    {
        int i;
        while ((i = Interlocked.Increment(ref next)) < count) body!(i);
    }

    private void WorkerLoop(SemaphoreSlim start)
    {
        while (true)
        {
            start.Wait();
            if (disposed) return;
            try
            {
                RunShare();
            }
            catch (Exception e)
            {
                failure = e;
                Volatile.Write(ref next, count);
            }
            done.Signal();
        }
    }

    public void Dispose()
    {
        disposed = true;
        foreach (var start in starts) start.Release();
        foreach (var thread in threads) thread.Join();
        foreach (var start in starts) start.Dispose();
        done.Dispose();
    }
}
