using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work handed to the frame loop from other threads (completed web requests, for example). Any thread may
/// <see cref="Post"/>; the host runs the queued actions on its own thread in the coroutine phase of the next frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public int pendingCount => queue.Count;

    /// <summary>Runs what was queued before this call; actions queued meanwhile wait for the next frame.</summary>
    internal void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
