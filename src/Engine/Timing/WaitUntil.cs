namespace Engine;

/// <summary>Waits until the predicate is true (checked once per frame in the coroutine phase).</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}
