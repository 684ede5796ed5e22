namespace Engine;

/// <summary>Waits while the predicate is true (checked once per frame in the coroutine phase).</summary>
public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}
