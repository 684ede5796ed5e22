using Microsoft.Extensions.Logging;

namespace Backend;

/// <summary>
/// The server's log levels. ASP.NET Core's request lines ("Request starting … ?auth=…") carry the whole query
/// string, and with it every client's ID token, so that category logs only its warnings and errors whatever the
/// level asked for.
/// </summary>
public static class BackendLogging
{
    public const string RequestLinesCategory = "Microsoft.AspNetCore.Hosting.Diagnostics";

    public static ILoggingBuilder Configure(ILoggingBuilder logging, BackendSettings settings)
    {
        var level = Enum.Parse<LogLevel>(settings.LogLevel, ignoreCase: true);
        logging.SetMinimumLevel(level);
        logging.AddFilter(RequestLinesCategory, (LogLevel l) => l >= level && l >= LogLevel.Warning);
        return logging;
    }
}
