namespace Engine;

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogType type, string message, int frame, string? contextName)
{
    public bool isError => type is LogType.Error or LogType.Exception or LogType.Assert;

    public override string ToString() => $"[{type}] {message}";
}
