/*
 * Start either takes the server named in the environment or runs the repository's script to start
 * one, then creates a test database on it. The folder reported by the script is kept as the sign
 * that this object started the server, and Dispose stops the server in that case alone.
 */
using System.Diagnostics;
using Backend.Tests;

namespace Bench.Cloud;

/// <summary>
/// A fresh database for a benchmark: on the server <c>BACKEND_POSTGRES</c> names, or on a durable (fsync on) server
/// that scripts/postgres.sh starts and this stops again. Null, with a note on standard error, when neither is possible.
/// </summary>
public sealed class ThrowawayPostgres : IDisposable
{
    const int Connections = 200;
    readonly PostgresTestDatabase database;
    readonly string? startedFolder;

    ThrowawayPostgres(string serverConnection, string? startedFolder)
    {
        database = new PostgresTestDatabase(serverConnection, Connections);
        this.startedFolder = startedFolder;
    }

    public string ConnectionString => database.ConnectionString;

    public static ThrowawayPostgres? Start()
    {
        // An empty variable counts as unset. The null folder marks the server as someone else's,
        // so Dispose leaves it running.
        if (Environment.GetEnvironmentVariable(PostgresTestDatabase.ServerVariable) is { Length: > 0 } given) return new ThrowawayPostgres(given, null);
        var exports = Script("start", "durable").Split('\n').Select(l => l.Trim()).ToArray();
        // A failed script returns an empty string, which splits into a single line, so the count
        // also covers failure.
        if (exports.Length < 2) { Console.Error.WriteLine("PostgreSQL did not start: its figures are left out"); return null; }
        // Takes the value from a shell line: export PGDIR='/tmp/pg' gives /tmp/pg. A missing
        // variable throws.
        string Export(string variable) => exports.First(l => l.StartsWith($"export {variable}=", StringComparison.Ordinal))[$"export {variable}=".Length..].Trim('\'');
        return new ThrowawayPostgres(Export(PostgresTestDatabase.ServerVariable), Export("PGDIR"));
    }

    static string Script(params string[] arguments)
    {
        // Climbs from the program's folder until the solution file marks the repository root.
        // Without one the result is empty, the same as for a failed script.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "UltrasoundTrainer.slnx"))) folder = folder.Parent;
        if (folder is null) return "";
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(folder.FullName, "scripts", "postgres.sh"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // The output is read to its end before waiting, since a script blocked on a full pipe
        // would not exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output : "";
    }

    public void Dispose()
    {
        // The database is disposed first, while its server is still up.
        database.Dispose();
        if (startedFolder is not null) Script("stop", startedFolder);
    }
}
