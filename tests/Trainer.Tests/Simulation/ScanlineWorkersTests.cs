/*
 * Exercises ScanlineWorkers.For across thread and index counts, zero included, and with a body
 * that throws; results are gathered with Interlocked because bodies may run concurrently.
 */
using Trainer.Simulation;

namespace Trainer.Tests.Simulation;

public class ScanlineWorkersTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 5)]
    [InlineData(4, 1)]
    [InlineData(4, 7)]
    [InlineData(16, 1000)]
    public void For_EveryIndexRunsExactlyOnce(int threads, int count)
    {
        var runs = new int[count];

        new ScanlineWorkers(threads).For(count, i => Interlocked.Increment(ref runs[i]));

        Assert.All(runs, n => Assert.Equal(1, n));
    }

    [Fact]
    public void For_BodyThrows_ExceptionReachesTheCallerAndThePoolKeepsWorking()
    {
        var workers = new ScanlineWorkers(4);

        var error = Assert.Throws<InvalidOperationException>(() =>
            workers.For(64, i => { if (i == 17) throw new InvalidOperationException("line 17"); }));
        var sum = 0;
        workers.For(64, i => Interlocked.Add(ref sum, i));

        Assert.Equal("line 17", error.Message);
        // Indices 0 to 63 add up to 2016, so a single nonzero index skipped or repeated after the
        // failure changes the sum.
        Assert.Equal(64 * 63 / 2, sum);
    }
}
