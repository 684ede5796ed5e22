/*
 * Runs the built server as separate processes and talks to it over HTTP, so that a kill is a real
 * one and data has to come back from storage. StartServer launches a process and learns its
 * address from its output, SignUp obtains a user and token, and Stop kills the process and waits
 * for it. The abstract base holds the burst test, and each subclass supplies the storage switches,
 * so the test runs once per storage. The PostgreSQL subclass adds a test with two processes on one
 * database.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Identity;

namespace Backend.Tests;

/// <summary>
/// Server processes started from the command line: one killed (SIGKILL) in the middle of a burst of writes loses none
/// that it acknowledged. Run for each storage.
/// </summary>
public abstract class ServerKillTests : IDisposable
{
    protected const string ApiKey = "kill-test-key";
    /// <summary>
    /// Holds the data and content folders of the processes a test starts. Starting again with the
    /// same dataFolder name gives the new process the old one's data.
    /// </summary>
    protected readonly string folder = Directory.CreateTempSubdirectory("backend-kill-").FullName;
    protected readonly HttpClient client = new();

    /// <summary>The storage switches every server process of the test gets.</summary>
    protected abstract string[] StorageArguments { get; }

    /// <summary>
    /// Server processes have to be stopped by the test itself before this deletes the folder they
    /// work in.
    /// </summary>
    public virtual void Dispose()
    {
        client.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Returns once the server has printed its address. Port 0 lets the system pick a free port, so
    /// a restarted server usually has another address and callers must use the one returned.
    /// </summary>
    protected (Process Process, Uri Address) StartServer(string dataFolder = "data", params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[]
        {
            typeof(BackendServer).Assembly.Location, "--port", "0", "--data", Path.Combine(folder, dataFolder),
            "--content", Path.Combine(folder, "content"), "--api-keys", ApiKey, "--log-level", "Warning",
        }.Concat(StorageArguments).Concat(extra))
            start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        // Errors are read and dropped: an undrained pipe would fill up and block the server on its
        // next write to it.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var at = line.IndexOf("http://", StringComparison.Ordinal);
            if (at >= 0) return (process, new Uri(line[at..line.IndexOf(' ', at)]));
        }
        throw new InvalidOperationException("The server process ended before it listened.");
    }

    protected static async Task Stop(Process server)
    {
        // On Unix this is SIGKILL, so the server gets no chance to flush or shut down in order.
        // Waiting for the exit makes sure it has gone before a restart or the folder's deletion.
        server.Kill();
        await server.WaitForExitAsync();
    }

    protected async Task<(string Uid, string Token)> SignUp(Uri address)
    {
        var signUp = await client.PostAsync(new Uri(address, $"identity/v1/accounts:signUp?key={ApiKey}"),
            new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json"));
        var session = (await signUp.Content.ReadFromJsonAsync<JsonObject>())!;
        // The token is escaped here because callers paste it straight into a query string.
        return ((string)session["localId"]!, Uri.EscapeDataString((string)session["idToken"]!));
    }

    [Fact]
    public async Task Acknowledged_writes_survive_a_kill_during_a_burst()
    {
        var (server, address) = StartServer();
        var (uid, token) = await SignUp(address);
        var acknowledged = new ConcurrentBag<string>();
        using var enough = new CancellationTokenSource();

        async Task Writer(int writer)
        {
            for (var n = 0; !enough.IsCancellationRequested; n++)
            {
                // The writer's number is part of the key, as in w3-17, so parallel writers do not
                // overwrite each other.
                var key = $"w{writer}-{n}";
                try
                {
                    var response = await client.PutAsync(new Uri(address, $"database/Results/{uid}/GameResults/{key}.json?auth={token}"),
                        new StringContent($"{{\"score\":{n}}}", Encoding.UTF8, "application/json"));
                    // Recorded only after a success answer. A write cut off by the kill is left
                    // out, whether or not it reached storage.
                    if (response.IsSuccessStatusCode) acknowledged.Add(key);
                    // Bounds the burst: the kill is due at 150 acknowledgements, and writers stop
                    // by themselves at 300 if it comes late.
                    if (acknowledged.Count >= 300) enough.Cancel();
                }
                catch (HttpRequestException) { return; }
            }
        }

        // Eight writers run at once while the loop below polls for 150 acknowledgements. It also
        // ends when all writers have finished, so an early failure cannot leave it waiting
        // forever.
        var writers = Enumerable.Range(0, 8).Select(Writer).ToArray();
        while (acknowledged.Count < 150 && !writers.All(w => w.IsCompleted)) await Task.Delay(5);
        await Stop(server);
        // Writers end when their request fails on the dead server. Only then is the list of
        // acknowledged keys complete.
        await Task.WhenAll(writers);
        var kept = acknowledged.ToArray();

        var (restarted, newAddress) = StartServer();
        try
        {
            // Uses the token issued by the killed process, so the restarted one has to honour it
            // as well as hold the data.
            var stored = JsonNode.Parse(await client.GetStringAsync(new Uri(newAddress, $"database/Results/{uid}/GameResults.json?auth={token}")))!.AsObject();
            Assert.All(kept, key => Assert.True(stored.ContainsKey(key), $"{key} was acknowledged and is gone"));
            // Without this minimum, a burst that acknowledged nothing would pass the check above.
            Assert.True(kept.Length >= 150);
        }
        finally
        {
            await Stop(restarted);
        }
    }
}

public sealed class ServerKillTestsOnSqlite : ServerKillTests
{
    protected override string[] StorageArguments => ["--storage", BackendSettings.SqliteStorage];
}

[Trait(PostgresTestDatabase.Trait, PostgresTestDatabase.TraitValue)]
public sealed class ServerKillTestsOnPostgres : ServerKillTests
{
    /// <summary>
    /// Creating the database needs the server variable to be set; otherwise constructing the test
    /// class throws and its tests fail.
    /// </summary>
    readonly PostgresTestDatabase database = new();

    protected override string[] StorageArguments => ["--storage", BackendSettings.PostgresStorage, "--postgres", database.ConnectionString];

    public override void Dispose()
    {
        // The base cleans up first, and the database is dropped last.
        base.Dispose();
        database.Dispose();
    }

    /// <summary>Two processes with their own data folders, one database and the same keys: each reads what the other wrote and honours its sign-ins.</summary>
    [Fact]
    public async Task Two_server_processes_sharing_one_database_read_each_others_writes()
    {
        // Both processes get the same signing key, which lets the second accept a token the first
        // issued. With separate data folders, the records can pass between them only through the
        // database.
        var signingKey = SecretFile.Base64Url(RandomNumberGenerator.GetBytes(32));
        var (first, firstAddress) = StartServer("data-1", "--token-signing-key", signingKey);
        var (second, secondAddress) = StartServer("data-2", "--token-signing-key", signingKey);
        try
        {
            var (uid, token) = await SignUp(firstAddress);
            var path = $"database/Results/{uid}/OverallScore.json?auth={token}";
            var put = await client.PutAsync(new Uri(firstAddress, path), new StringContent("{\"overallScore\":0.75}", Encoding.UTF8, "application/json"));
            Assert.True(put.IsSuccessStatusCode);
            Assert.Equal(0.75, (double)JsonNode.Parse(await client.GetStringAsync(new Uri(secondAddress, path)))!["overallScore"]!);

            // The opposite direction: written through the second process and read through the
            // first, using the key returned by the push.
            var pushed = await client.PostAsync(new Uri(secondAddress, $"database/Results/{uid}/GameResults.json?auth={token}"),
                new StringContent("{\"score\":85}", Encoding.UTF8, "application/json"));
            var key = (string)(await pushed.Content.ReadFromJsonAsync<JsonObject>())!["name"]!;
            var games = JsonNode.Parse(await client.GetStringAsync(new Uri(firstAddress, $"database/Results/{uid}/GameResults.json?auth={token}")))!;
            Assert.Equal(85, (int)games[key]!["score"]!);
        }
        finally
        {
            await Stop(first);
            await Stop(second);
        }
    }
}
