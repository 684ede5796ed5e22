using Engine;

namespace Trainer.Simulation;

/// <summary>
/// Runs a body over the indices 0..count-1 on the engine's shared worker pool, on at most <see cref="ThreadCount"/>
/// threads (the caller included). The slice cut runs on the same threads just before the B-mode pass, so the pass
/// finds them awake and the two never compete for cores; a loop allocates nothing.
/// </summary>
public sealed class ScanlineWorkers(int threadCount)
{
    private readonly BodyWork work = new();

    /// <summary>As wide as the machine.</summary>
    public static ScanlineWorkers Shared { get; } = new(Environment.ProcessorCount);

    public int ThreadCount { get; } = Math.Max(1, threadCount);

    public void For(int count, Action<int> body)
    {
        lock (work)
        {
            work.body = body;
            try
            {
                WorkerPool.Shared.Run(count, work, ThreadCount);
            }
            finally
            {
                work.body = null;
            }
        }
    }

    private sealed class BodyWork : IParallelWork
    {
        public Action<int>? body;

        public void Execute(int index) => body!(index);
    }
}
