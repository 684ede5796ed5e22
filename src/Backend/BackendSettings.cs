using Microsoft.Extensions.Configuration;

namespace Backend;

/// <summary>
/// Where the server listens and which folders it serves. Read from the "Backend" section of the configuration:
/// the command line (<c>--port 5080 --content content/generated/server</c> or <c>--Backend:Port=5080</c>) and
/// environment variables (<c>Backend__Port=5080</c>).
/// </summary>
public sealed class BackendSettings
{
    public const string SectionName = "Backend";

    /// <summary>Loopback by default: a school opens the server to its network on purpose, never by accident.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>0 lets the system choose a free port (tests, the trainer's embedded server).</summary>
    public int Port { get; set; } = 5080;

    /// <summary>The folder of content kinds the anatomy builder fills (manifests and their files).</summary>
    public string ContentFolder { get; set; } = Path.Combine("content", "generated", "server");

    /// <summary>Lowest level of the server's log lines (Warning keeps an embedded server quiet).</summary>
    public string LogLevel { get; set; } = "Information";

    static readonly Dictionary<string, string> switches = new()
    {
        ["--address"] = $"{SectionName}:{nameof(Address)}",
        ["--port"] = $"{SectionName}:{nameof(Port)}",
        ["--content"] = $"{SectionName}:{nameof(ContentFolder)}",
        ["--log-level"] = $"{SectionName}:{nameof(LogLevel)}",
    };

    public static BackendSettings FromCommandLine(string[] args)
    {
        var configuration = new ConfigurationBuilder()
            .AddEnvironmentVariables()
            .AddCommandLine(args, switches)
            .Build();
        var settings = new BackendSettings();
        configuration.GetSection(SectionName).Bind(settings);
        return settings;
    }
}
