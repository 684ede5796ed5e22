namespace Engine;

/// <summary>
/// The debug log of a context: every entry is kept (up to <see cref="capacity"/>, oldest dropped first) so tests can
/// read it, and echoed to a writer according to the echo settings. Warnings and errors written while no error
/// writer is set (a damaged settings file found while the host is being built) are echoed once one is set.
/// </summary>
public sealed class DebugLog
{
    readonly List<LogEntry> entries = new();
    readonly List<LogEntry> unechoedProblems = new();
    readonly object gate = new();
    TextWriter? errorWriter;

    public int capacity = 10_000;

    /// <summary>Writer for ordinary entries; null keeps them silent.</summary>
    public TextWriter? echo;

    /// <summary>Writer for warnings, errors and exceptions; null keeps them silent until a writer is set.</summary>
    public TextWriter? errorEcho
    {
        get => errorWriter;
        set
        {
            LogEntry[] waiting;
            lock (gate)
            {
                errorWriter = value;
                if (value is null) return;
                waiting = unechoedProblems.ToArray();
                unechoedProblems.Clear();
            }
            foreach (var entry in waiting)
                if (Severity(entry.type) >= Severity(echoMinimum)) value.WriteLine(entry.ToString());
        }
    }

    /// <summary>How many problems are kept for a writer that is not set yet; older ones are dropped.</summary>
    const int unechoedProblemCapacity = 100;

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
            var writer = type == LogType.Log ? echo : ErrorWriterOrKeep(entry);
            writer?.WriteLine(entry.ToString());
        }
        logged?.Invoke(entry);
    }

    TextWriter? ErrorWriterOrKeep(LogEntry entry)
    {
        lock (gate)
        {
            if (errorWriter is not null) return errorWriter;
            if (unechoedProblems.Count >= unechoedProblemCapacity) unechoedProblems.RemoveAt(0);
            unechoedProblems.Add(entry);
            return null;
        }
    }

    static int Severity(LogType type) => type switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };

    static string SafeName(Object context) => context is Component { gameObjectOwner: null } ? context.GetType().Name : context.name;
}
