namespace Engine;

/// <summary>
/// The debug log of a context: every entry is kept (up to <see cref="capacity"/>, oldest dropped first) so tests can
/// read it, and echoed to a writer according to the echo settings.
/// </summary>
public sealed class DebugLog
{
    readonly List<LogEntry> entries = new();
    readonly object gate = new();

    public int capacity = 10_000;

    /// <summary>Writer for ordinary entries; null keeps them silent.</summary>
    public TextWriter? echo;

    /// <summary>Writer for warnings, errors and exceptions; null keeps them silent.</summary>
    public TextWriter? errorEcho;

    /// <summary>Entries less severe than this (in the order Log, Warning, Error) are not echoed.</summary>
    public LogType echoMinimum = LogType.Log;

    public event Action<LogEntry>? logged;

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate) return entries.ToArray();
        }
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    public bool Contains(string fragment, LogType? type = null)
    {
        lock (gate) return entries.Any(e => (type is null || e.type == type) && e.message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Write(LogType type, string message, Object? context, int frame)
    {
        var entry = new LogEntry(type, message, frame, context is null ? null : SafeName(context));
        lock (gate)
        {
            if (entries.Count >= capacity) entries.RemoveRange(0, Math.Max(1, capacity / 2));
            entries.Add(entry);
        }
        if (Severity(type) >= Severity(echoMinimum))
        {
            var writer = type == LogType.Log ? echo : errorEcho;
            writer?.WriteLine(entry.ToString());
        }
        logged?.Invoke(entry);
    }

    static int Severity(LogType type) => type switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    static string SafeName(Object context) => context is Component { gameObjectOwner: null } ? context.GetType().Name : context.name;
}
