/*
 * Routes log calls to the debug log of the current engine context. The public methods pick a
 * severity and turn their arguments into a message, then all end in Write, which adds the frame
 * number. With no context, as before a host exists, Write falls back to standard error.
 */
namespace Engine;

/// <summary>Writes to the debug log of the running host.</summary>
public static class Debug
{
    static void Write(LogType type, object? message, Object? context)
    {
        // The frame number and the log both belong to a context, so the fallback prints only type
        // and text and drops the context object.
        var current = EngineContext.CurrentOrNull;
        var text = message?.ToString() ?? "Null";
        if (current is null)
        {
            Console.Error.WriteLine($"[{type}] {text}");
            return;
        }
        current.log.Write(type, text, context, current.time.frameCount);
    }

    public static void Log(object? message) => Write(LogType.Log, message, null);

    public static void Log(object? message, Object? context) => Write(LogType.Log, message, context);

    /// <summary>
    /// Formatting happens before Write, so a format that doesn't match its arguments throws
    /// FormatException to the caller and nothing is logged.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args), null);

    public static void LogWarning(object? message) => Write(LogType.Warning, message, null);

    public static void LogWarning(object? message, Object? context) => Write(LogType.Warning, message, context);

    public static void LogWarningFormat(string format, params object?[] args) => Write(LogType.Warning, string.Format(format, args), null);

    public static void LogError(object? message) => Write(LogType.Error, message, null);

    public static void LogError(object? message, Object? context) => Write(LogType.Error, message, context);

    public static void LogErrorFormat(string format, params object?[] args) => Write(LogType.Error, string.Format(format, args), null);

    public static void LogException(Exception exception) => Write(LogType.Exception, exception.ToString(), null);

    public static void LogException(Exception exception, Object? context) => Write(LogType.Exception, exception.ToString(), context);

    public static void Assert(bool condition, object? message = null)
    {
        // A failed assertion is only logged; execution continues after the call.
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", null);
    }
}
