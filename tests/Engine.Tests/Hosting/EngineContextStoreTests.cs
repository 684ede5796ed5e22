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
        Assert.Equal(0, EngineContext.Current.State<Counter>().value);
        second.context.State<Counter>().value = 5;

        first.Step();
        Assert.Equal(3, EngineContext.Current.State<Counter>().value);
        second.Step();
        Assert.Equal(5, EngineContext.Current.State<Counter>().value);
    }
}
