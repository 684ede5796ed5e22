namespace Engine;

/// <summary>
/// An advisory lock shared by the processes (and threads) that read, change and rewrite one file: held as an
/// exclusive open of a lock file beside it ("settings.json.lock"), which the system releases when a process dies.
/// Re-entrant on one thread, so a locked update may call code that locks the same file again. A lock that stays
/// taken longer than the wait throws an <see cref="IOException"/>, which callers treat as a failed read or write.
/// </summary>
public sealed class FileLock : IDisposable
{
    public const string suffix = ".lock";

    public static readonly TimeSpan defaultWait = TimeSpan.FromSeconds(2);

    sealed class Holder
    {
        public readonly object gate = new();
        public FileStream? stream;
        public int depth;
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Holder> holders = new(StringComparer.Ordinal);

    readonly Holder holder;
    bool released;

    FileLock(Holder holder) => this.holder = holder;

    /// <summary>Takes the lock of <paramref name="path"/>, waiting up to <paramref name="wait"/> (<see cref="defaultWait"/>) for others to release it.</summary>
    public static FileLock Acquire(string path, TimeSpan? wait = null)
    {
        var lockPath = Path.GetFullPath(path) + suffix;
        var limit = wait ?? defaultWait;
        var holder = holders.GetOrAdd(lockPath, _ => new Holder());
        var started = System.Diagnostics.Stopwatch.StartNew();
        if (!Monitor.TryEnter(holder.gate, limit)) throw Busy(path, limit);
        try
        {
            if (holder.depth == 0) holder.stream = OpenExclusive(path, lockPath, limit - started.Elapsed, limit);
            holder.depth++;
            return new FileLock(holder);
        }
        catch
        {
            Monitor.Exit(holder.gate);
            throw;
        }
    }

    static FileStream OpenExclusive(string path, string lockPath, TimeSpan remaining, TimeSpan limit)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
        var deadline = DateTime.UtcNow + remaining;
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(Random.Shared.Next(2, 12));
            }
            catch (IOException e)
            {
                throw new IOException($"{Busy(path, limit).Message} ({e.Message})", e);
            }
        }
    }

    static IOException Busy(string path, TimeSpan wait) =>
        new($"another process kept {Path.GetFileName(path)} locked for more than {wait.TotalSeconds:0.#} s");

    public void Dispose()
    {
        if (released) return;
        released = true;
        if (--holder.depth == 0)
        {
            holder.stream!.Dispose();
            holder.stream = null;
        }
        Monitor.Exit(holder.gate);
    }
}
