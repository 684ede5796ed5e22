namespace Engine;

/// <summary>Receives the body of a web request. Its methods other than the results run on a worker thread.</summary>
public abstract class DownloadHandler(long maxBytes)
{
    /// <summary>Longest body accepted (bytes); a longer one fails the request and nothing of it is kept.</summary>
    public long maxBytes = maxBytes;

    /// <summary>Reads the whole body; throws when it cannot be stored.</summary>
    internal abstract Task ReceiveAsync(Stream body, Action<long> onBytes, CancellationToken cancellation);

    /// <summary>Makes a fully received body available (for a file: moves it into place). Runs on the worker thread.</summary>
    internal virtual void Commit() { }

    /// <summary>Discards whatever was received after a failure. Runs on the worker thread.</summary>
    internal virtual void Discard() { }

    /// <summary>
    /// Takes the start of an error response's body (at most <see cref="UnityWebRequest.MaxErrorBodyBytes"/>). Kept by
    /// handlers that hold their body in memory, as <see cref="data"/>; a file handler leaves its file untouched.
    /// </summary>
    internal virtual void KeepErrorBody(byte[] body) { }

    public virtual byte[] data => Array.Empty<byte>();

    public virtual string text => System.Text.Encoding.UTF8.GetString(data);

    public bool isDone { get; internal set; }

    public string? error { get; internal set; }
}
