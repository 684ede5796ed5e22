/*
 * Checks that EngineContext keeps one state object per type and context, and that the current
 * context follows the host last created or stepped on the calling thread. Counter is a throwaway
 * state type whose value tells which context answered.
 */
namespace Engine.Tests.Hosting;

public class EngineContextStoreTests
{
    sealed class Counter
    {
        public int value;
    }

    [Fact]
    public void State_IsOnePerTypeAndContext_AndFollowsTheCurrentContext()
    {
        using var first = Host.CreateHeadless();
        EngineContext.Current.State<Counter>().value = 3;
        Assert.Same(first.context.State<Counter>(), EngineContext.Current.State<Counter>());

        using var second = Host.CreateHeadless();
        // Creating the second host made its context current, so a fresh Counter answers instead of
        // the one holding 3.
        Assert.Equal(0, EngineContext.Current.State<Counter>().value);
        second.context.State<Counter>().value = 5;

        first.Step();
        Assert.Equal(3, EngineContext.Current.State<Counter>().value);
        second.Step();
        Assert.Equal(5, EngineContext.Current.State<Counter>().value);
    }

    [Fact]
    public void Current_IsTheContextThisThreadInstalled_AndAThreadWithoutOneStillSeesAContext()
    {
        using var mine = Host.CreateHeadless();
        EngineContext? other = null, seenThere = null;
        var thread = new Thread(() =>
        {
            using var theirs = Host.CreateHeadless();
            other = theirs.context;
            seenThere = EngineContext.Current;
        });
        thread.Start();
        // Waiting for the thread to end guarantees that both captured variables are set before
        // they are compared.
        thread.Join();

        Assert.Same(other, seenThere);
        Assert.Same(mine.context, EngineContext.Current);
        EngineContext? seenByWorker = null;
        var worker = new Thread(() => seenByWorker = EngineContext.Current);
        worker.Start();
        worker.Join();
        // Classes run side by side, so which host was installed last is not known here; only that one was.
        Assert.NotNull(seenByWorker);
    }
}
