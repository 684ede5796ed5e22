using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Backend;
using Bench.Harness;

namespace Bench.Cloud;

/// <summary>
/// The embedded server under a burst of writes: <see cref="Clients"/> signed-in clients on loopback, each PUTting its
/// share of <see cref="Writes"/> game results one after another, for SQLite and for PostgreSQL (fsync on; the server
/// from <c>BACKEND_POSTGRES</c>, or a throwaway one from scripts/postgres.sh). Afterwards every acknowledged write is
/// read back; one missing is a lost write. The baseline is the same burst refused by the access rules (HTTP, routing
/// and token checks, no storage).
/// </summary>
public sealed class CloudWritesBenchmark : IBenchmark
{
    const int Clients = 500;
    const int Writes = 100_000;
    const string ApiKey = "bench-key";

    public string Name => "cloud.writes";

    public IEnumerable<Figure> Run()
    {
        foreach (var figure in RunOn(BackendSettings.SqliteStorage, "")) yield return figure;
        using var postgres = ThrowawayPostgres.Start();
        if (postgres is null) yield break;
        foreach (var figure in RunOn(BackendSettings.PostgresStorage, postgres.ConnectionString)) yield return figure;
    }

    IEnumerable<Figure> RunOn(string storage, string connection)
    {
        var folder = Directory.CreateTempSubdirectory("cloud-bench-").FullName;
        try
        {
            var result = Burst(new BackendSettings
            {
                Port = 0,
                DataFolder = Path.Combine(folder, "data"),
                ContentFolder = Path.Combine(folder, "content"),
                ApiKeys = ApiKey,
                Storage = storage,
                PostgresConnection = connection,
                LogLevel = "Warning",
            }).GetAwaiter().GetResult();
            var label = $"{Name} {storage} ({Clients} clients, {Writes} PUTs";
            return
            [
                new($"{label}), baseline refused PUTs", result.Written.PerSecond, result.Refused.PerSecond, "writes/s"),
                new($"{label}) p50 latency, baseline refused", result.Written.Percentile(0.5), result.Refused.Percentile(0.5), "ms"),
                new($"{label}) p99 latency, baseline refused", result.Written.Percentile(0.99), result.Refused.Percentile(0.99), "ms"),
                new($"{label}) lost writes of {result.Acknowledged} acknowledged, baseline none", result.Lost, 0, "writes"),
                new($"{label}) writes failed or answered with an error (not acknowledged), baseline none", Writes - result.Acknowledged, 0, "writes"),
            ];
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    sealed record BurstResult(Timing Written, Timing Refused, int Acknowledged, int Lost);

    static async Task<BurstResult> Burst(BackendSettings settings)
    {
        await using var server = await BackendServer.StartAsync(settings);
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromMinutes(5) };
        var users = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => SignUp(client)));
        var written = await Time(client, users, (user, n) => $"database/Results/{user.Uid}/GameResults/w{n}.json?auth={user.Token}");
        // A record no user owns: refused after the token check, before any storage.
        var refused = await Time(client, users, (user, n) => $"database/Results/nobody/GameResults/w{n}.json?auth={user.Token}");
        var lost = 0;
        foreach (var group in written.Acknowledged.GroupBy(a => a.Client))
        {
            var user = users[group.Key];
            var stored = JsonNode.Parse(await client.GetStringAsync($"database/Results/{user.Uid}/GameResults.json?auth={user.Token}")) as JsonObject;
            lost += group.Count(a => stored is null || !stored.ContainsKey(a.Key));
        }
        return new BurstResult(written.Timing, refused.Timing, written.Acknowledged.Count, lost);
    }

    static async Task<(string Uid, string Token)> SignUp(HttpClient client)
    {
        var response = await client.PostAsync($"identity/v1/accounts:signUp?key={ApiKey}", new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json"));
        var session = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        return ((string)session["localId"]!, Uri.EscapeDataString((string)session["idToken"]!));
    }

    /// <summary>Every client PUTs its share in turn; the latencies of all requests and the acknowledged (client, key) pairs.</summary>
    static async Task<(Timing Timing, List<(int Client, string Key)> Acknowledged)> Time(
        HttpClient client, (string Uid, string Token)[] users, Func<(string Uid, string Token), int, string> address)
    {
        var latencies = new double[Writes];
        var acknowledged = new ConcurrentBag<(int, string)>();
        var next = -1;
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(users.Select((user, index) => Task.Run(async () =>
        {
            for (var n = Interlocked.Increment(ref next); n < Writes; n = Interlocked.Increment(ref next))
            {
                var start = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await client.PutAsync(address(user, n), new StringContent($"{{\"score\":{n % 100},\"passed\":true}}", Encoding.UTF8, "application/json"));
                    if (response.IsSuccessStatusCode) acknowledged.Add((index, $"w{n}"));
                }
                catch (HttpRequestException)
                {
                    // A connection the server dropped is a failed write, counted with the errors; the burst goes on.
                }
                latencies[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        })));
        return (new Timing(latencies, wall.Elapsed), [.. acknowledged]);
    }

    sealed class Timing(double[] latenciesMs, TimeSpan wall)
    {
        readonly double[] sorted = [.. latenciesMs.Order()];

        public double PerSecond => latenciesMs.Length / wall.TotalSeconds;

        public double Percentile(double fraction) => sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
    }
}
