using System.Collections;

namespace Engine;

/// <summary>A running routine of a behaviour; yield it from another routine to wait until it finishes.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour? owner;
    internal readonly IEnumerator routine;
    internal readonly Stack<IEnumerator> stack = new();
    internal CoroutineWait wait;
    internal double resumeAtSeconds;
    internal object? waitTarget;
    internal int lastStepFrame = -1;
    internal string? methodName;
    internal List<Coroutine>? waiters;

    internal Coroutine(MonoBehaviour? owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
        stack.Push(routine);
    }

    public bool isDone => wait == CoroutineWait.Finished;
}
