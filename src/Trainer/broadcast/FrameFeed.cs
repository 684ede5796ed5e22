namespace Trainer.Broadcast;

/// <summary>
/// The latest encoded picture of the stream, numbered, for any number of viewers: each waits for a picture newer
/// than the one it sent last, so a slow viewer skips pictures instead of falling behind.
/// </summary>
public sealed class FrameFeed
{
    readonly object gate = new();
    byte[]? latest;
    long sequence;
    TaskCompletionSource published = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Publish(byte[] picture)
    {
        TaskCompletionSource waiting;
        lock (gate)
        {
            latest = picture;
            sequence++;
            waiting = published;
            published = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        waiting.TrySetResult();
    }

    /// <summary>The latest picture once its number exceeds <paramref name="seen"/>.</summary>
    public async Task<(byte[] picture, long sequence)> NextAfterAsync(long seen, CancellationToken cancel)
    {
        while (true)
        {
            Task next;
            lock (gate)
            {
                if (latest != null && sequence > seen)
                    return (latest, sequence);
                next = published.Task;
            }
            await next.WaitAsync(cancel);
        }
    }
}
