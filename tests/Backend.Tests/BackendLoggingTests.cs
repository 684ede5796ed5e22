/*
 * Checks which log lines get past the logging that BackendLogging.Configure sets up. The test adds
 * a provider that keeps formatted lines in memory, writes under the request category and a storage
 * category, and searches the kept lines once the factory is disposed.
 */
using Microsoft.Extensions.Logging;

namespace Backend.Tests;

/// <summary>Request lines, which carry ID tokens in their query strings, never reach the log below a warning.</summary>
public sealed class BackendLoggingTests
{
    sealed class Capture : ILoggerProvider
    {
        public readonly List<string> lines = [];
        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
        public void Dispose() { }

        sealed class Logger(Capture capture, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            /// <summary>
            /// Accepts all levels, so the filters of the logging under test alone decide what is
            /// captured.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// The message goes last in the stored line, which is what lets the test match with
            /// EndsWith whatever the category and level before it.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                capture.lines.Add($"{category} {logLevel}: {formatter(state, exception)}");
        }
    }

    [Theory]
    [InlineData("Trace")]
    [InlineData("Information")]
    [InlineData("Warning")]
    public void Request_lines_are_dropped_and_the_servers_own_lines_follow_the_level(string level)
    {
        var capture = new Capture();
        using (var factory = LoggerFactory.Create(logging => BackendLogging.Configure(logging, new BackendSettings { LogLevel = level }).AddProvider(capture)))
        {
            factory.CreateLogger(BackendLogging.RequestLinesCategory).LogInformation("Request starting GET /database/Chats.json?auth=secret-token");
            factory.CreateLogger(BackendLogging.RequestLinesCategory).LogWarning("a slow request");
            factory.CreateLogger("Backend.Storage").LogInformation("storage opened");
        }
        Assert.DoesNotContain(capture.lines, line => line.Contains("secret-token"));
        Assert.Contains(capture.lines, line => line.EndsWith("a slow request"));
        // For Trace and Information the left side is true, so the storage line must be present;
        // for Warning it is false, so the Information line must be absent.
        Assert.Equal(level != "Warning", capture.lines.Any(line => line.EndsWith("storage opened")));
    }
}
