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

    /// <summary>The server's own files: the SQLite database, generated keys. Owner-only where they hold secrets.</summary>
    public string DataFolder { get; set; } = "backend-data";

    /// <summary>Where the tree is kept: "sqlite" (one file in the data folder) or "postgresql" (shared by several server processes).</summary>
    public string Storage { get; set; } = SqliteStorage;

    public const string SqliteStorage = "sqlite";
    public const string PostgresStorage = "postgresql";

    /// <summary>
    /// The Npgsql connection string when <see cref="Storage"/> is "postgresql" ("Host=db;Username=trainer;Database=trainer").
    /// Give a password through the environment (<c>Backend__PostgresConnection</c> or PGPASSWORD), not the command line.
    /// Every process sharing one database needs the same <see cref="TokenSigningKey"/> and <see cref="ApiKeys"/>.
    /// </summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>
    /// Web API keys a client must pass as <c>key</c> to the identity calls (comma-separated on the command line).
    /// Empty: one is generated into the data folder on first run and kept there.
    /// </summary>
    public string ApiKeys { get; set; } = "";

    /// <summary>Base64 HMAC-SHA256 key that signs ID tokens. Empty: one is generated into the data folder on first run.</summary>
    public string TokenSigningKey { get; set; } = "";

    public int IdTokenLifetimeSeconds { get; set; } = 3600;

    /// <summary>PBKDF2 rounds for new password hashes (each hash records its own count).</summary>
    public int PasswordHashIterations { get; set; } = 600_000;

    public int RefreshTokenLifetimeDays { get; set; } = 30;

    /// <summary>A JSON access-rules file; empty uses the built-in defaults (database/default-rules.json).</summary>
    public string RulesFile { get; set; } = "";

    public int MaxBodyBytes { get; set; } = 1 << 20;

    public int MaxJsonDepth { get; set; } = 32;

    /// <summary>Lowest level of the server's log lines (Warning keeps an embedded server quiet).</summary>
    public string LogLevel { get; set; } = "Information";

    static readonly Dictionary<string, string> switches = new()
    {
        ["--address"] = $"{SectionName}:{nameof(Address)}",
        ["--port"] = $"{SectionName}:{nameof(Port)}",
        ["--content"] = $"{SectionName}:{nameof(ContentFolder)}",
        ["--data"] = $"{SectionName}:{nameof(DataFolder)}",
        ["--api-keys"] = $"{SectionName}:{nameof(ApiKeys)}",
        ["--storage"] = $"{SectionName}:{nameof(Storage)}",
        ["--postgres"] = $"{SectionName}:{nameof(PostgresConnection)}",
        ["--token-signing-key"] = $"{SectionName}:{nameof(TokenSigningKey)}",
        ["--rules"] = $"{SectionName}:{nameof(RulesFile)}",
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
