using Engine;

namespace Engine.Tests.Rendering;

public class WorkerPoolTests
{
    /// <summary>
    /// Loops back to back, of every size and width, as a frame's passes follow each other: helpers still busy
    /// with one loop, or waking late from it, must never run an index of the next one, nor one twice.
    /// </summary>
    [Fact]
    public void Run_ManyLoopsBackToBack_EveryIndexOnceInItsOwnLoop()
    {
        var pool = new WorkerPool(7);
        var sizes = new[] { 1, 2, 3, 8, 17, 64, 200 };
        var widths = new[] { 1, 2, 4, 8, 16 };
        CountingWork? previous = null;

        for (var round = 0; round < 3000; round++)
        {
            var size = sizes[round % sizes.Length];
            var work = new CountingWork(size);
            pool.Run(size, work, widths[round / sizes.Length % widths.Length]);
            Assert.True(work.AllOnce(), $"round {round}: an index ran twice or never");
            Assert.True(previous?.AllOnce() ?? true, $"round {round}: an index of the loop before ran again");
            previous = work;
        }
    }

    [Fact]
    public void Run_HelpersAsleepBetweenLoops_StillJoinAndFinish()
    {
        var pool = new WorkerPool(3);

        for (var round = 0; round < 5; round++)
        {
            // Longer than the helpers spin before sleeping.
            Thread.Sleep(5);
            var work = new CountingWork(40);
            pool.Run(40, work, 4);
            Assert.True(work.AllOnce());
        }
    }

    private sealed class CountingWork(int size) : IParallelWork
    {
        private readonly int[] runs = new int[size];

        public void Execute(int index)
        {
            Thread.SpinWait(50);
            Interlocked.Increment(ref runs[index]);
        }

        public bool AllOnce() => runs.All(n => n == 1);
    }
}
