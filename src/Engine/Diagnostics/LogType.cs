namespace Engine;

/// <summary>Severity of a log entry, in Unity's order.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
