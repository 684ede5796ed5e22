namespace Engine;

/// <summary>A yield value that keeps its coroutine waiting while <see cref="keepWaiting"/> is true, checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}
