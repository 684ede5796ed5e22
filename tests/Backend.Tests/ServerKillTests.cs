using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;

namespace Backend.Tests;

/// <summary>A server process killed (SIGKILL) in the middle of a burst of writes loses none that it acknowledged.</summary>
public sealed class ServerKillTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("backend-kill-").FullName;
    readonly HttpClient client = new();

    public void Dispose()
    {
        client.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    (Process Process, Uri Address) StartServer()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[]
        {
            typeof(BackendServer).Assembly.Location, "--port", "0", "--data", Path.Combine(folder, "data"),
            "--content", Path.Combine(folder, "content"), "--api-keys", "kill-test-key", "--log-level", "Warning",
        })
            start.ArgumentList.Add(argument);
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var at = line.IndexOf("http://", StringComparison.Ordinal);
            if (at >= 0) return (process, new Uri(line[at..line.IndexOf(' ', at)]));
        }
        throw new InvalidOperationException("The server process ended before it listened.");
    }

    [Fact]
    public async Task Acknowledged_writes_survive_a_kill_during_a_burst()
    {
        var (server, address) = StartServer();
        var signUp = await client.PostAsync(new Uri(address, "identity/v1/accounts:signUp?key=kill-test-key"),
            new StringContent("{\"returnSecureToken\":true}", Encoding.UTF8, "application/json"));
        var session = (await signUp.Content.ReadFromJsonAsync<JsonObject>())!;
        var uid = (string)session["localId"]!;
        var token = Uri.EscapeDataString((string)session["idToken"]!);
        var acknowledged = new ConcurrentBag<string>();
        using var enough = new CancellationTokenSource();

        async Task Writer(int writer)
        {
            for (var n = 0; !enough.IsCancellationRequested; n++)
            {
                var key = $"w{writer}-{n}";
                try
                {
                    var response = await client.PutAsync(new Uri(address, $"database/Results/{uid}/GameResults/{key}.json?auth={token}"),
                        new StringContent($"{{\"score\":{n}}}", Encoding.UTF8, "application/json"));
                    if (response.IsSuccessStatusCode) acknowledged.Add(key);
                    if (acknowledged.Count >= 300) enough.Cancel();
                }
                catch (HttpRequestException) { return; }
            }
        }

        var writers = Enumerable.Range(0, 8).Select(Writer).ToArray();
        while (acknowledged.Count < 150 && !writers.All(w => w.IsCompleted)) await Task.Delay(5);
        server.Kill();
        await server.WaitForExitAsync();
        await Task.WhenAll(writers);
        var kept = acknowledged.ToArray();

        var (restarted, newAddress) = StartServer();
        try
        {
            var stored = JsonNode.Parse(await client.GetStringAsync(new Uri(newAddress, $"database/Results/{uid}/GameResults.json?auth={token}")))!.AsObject();
            Assert.All(kept, key => Assert.True(stored.ContainsKey(key), $"{key} was acknowledged and is gone"));
            Assert.True(kept.Length >= 150);
        }
        finally
        {
            restarted.Kill();
            await restarted.WaitForExitAsync();
        }
    }
}
