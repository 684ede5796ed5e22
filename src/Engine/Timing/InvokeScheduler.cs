/*
 * Keeps a list of pending method calls, each with a due time on the scaled clock. Schedule
 * resolves the name to a method and adds an entry, and Tick calls the due ones. Cancel only marks
 * entries, which Tick removes after its loop, so called methods may schedule or cancel freely.
 */
using System.Reflection;

namespace Engine;

/// <summary>Delayed and repeated calls of behaviour methods by name, run in the coroutine phase on scaled time.</summary>
internal sealed class InvokeScheduler(EngineContext context)
{
    sealed class Entry
    {
        public required MonoBehaviour owner;
        public required string methodName;
        public required MethodInfo method;
        public double dueSeconds;
        /// <summary>
        /// Zero or less means the call happens once.
        /// </summary>
        public float repeatSeconds;
        public bool cancelled;
    }

    readonly List<Entry> entries = new();

    public void Schedule(MonoBehaviour owner, string methodName, float delaySeconds, float repeatSeconds)
    {
        var method = LifecycleMethods.FindInvokable(owner.GetType(), methodName);
        if (method is null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        entries.Add(new Entry
        {
            owner = owner,
            methodName = methodName,
            method = method,
            dueSeconds = context.time.timeSeconds + Math.Max(0f, delaySeconds),
            repeatSeconds = repeatSeconds,
        });
    }

    /// <summary>
    /// A null name cancels all of the owner's calls; a given name cancels every entry scheduled
    /// under it.
    /// </summary>
    public void Cancel(MonoBehaviour owner, string? methodName)
    {
        foreach (var entry in entries)
            if (ReferenceEquals(entry.owner, owner) && (methodName is null || entry.methodName == methodName)) entry.cancelled = true;
    }

    public bool IsInvoking(MonoBehaviour owner, string? methodName)
    {
        foreach (var entry in entries)
            if (!entry.cancelled && ReferenceEquals(entry.owner, owner) && (methodName is null || entry.methodName == methodName)) return true;
        return false;
    }

    /// <summary>Calls every entry that is due; repeating ones are rescheduled, calls scheduled meanwhile wait for the next frame.</summary>
    public void Tick()
    {
        var now = context.time.timeSeconds + TimeState.toleranceSeconds;
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            if (entry.owner.isDestroyed) entry.cancelled = true;
            if (entry.cancelled || entry.dueSeconds > now) continue;
            // Counting from the due time, not from now, avoids drift: due at 1.0, repeating every
            // 0.5 and run at 1.1, it is next due at 1.5. An entry that is behind catches up by one
            // call per Tick. Updating before the call lets the method cancel its own repetition.
            if (entry.repeatSeconds > 0f) entry.dueSeconds += entry.repeatSeconds;
            else entry.cancelled = true;
            Lifecycle.Call(entry.owner, entry.method);
        }
        entries.RemoveAll(e => e.cancelled);
    }
}
