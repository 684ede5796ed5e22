/*
 * Plays the phone's part in tests over a real WebSocket, sending JSON texts and reading the
 * replies. ConnectAsync comes first, since it returns the client with its socket open; the sending
 * methods all end in the byte overload, and PairAsync sends and then waits for one reply. Each
 * network call has a time limit, so a silent server fails a test instead of hanging it.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Trainer.Tests.Tracking;

/// <summary>A phone page's side of the probe WebSocket, for tests: sends messages and reads the trainer's replies.</summary>
public sealed class PhoneClient : IAsyncDisposable
{
    readonly ClientWebSocket socket = new();
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static async Task<PhoneClient> ConnectAsync(Uri page)
    {
        var client = new PhoneClient();
        using var timeout = new CancellationTokenSource(Patience);
        // Authority holds host and port, so a port chosen by the system carries over.
        await client.socket.ConnectAsync(new Uri($"ws://{page.Authority}/probe"), timeout.Token);
        return client;
    }

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendAsync(byte[] bytes, WebSocketMessageType type)
    {
        using var timeout = new CancellationTokenSource(Patience);
        // The true marks the end of the message, so each call sends one whole message.
        await socket.SendAsync(bytes, type, true, timeout.Token);
    }

    /// <summary>
    /// The names in the anonymous object become the JSON keys exactly as written.
    /// </summary>
    public Task OrientationAsync(double alpha, double beta, double gamma) =>
        SendAsync(JsonSerializer.Serialize(new { type = "orientation", alpha, beta, gamma }));

    public Task DragAsync(double dx, double dy) => SendAsync(JsonSerializer.Serialize(new { type = "drag", dx, dy }));

    /// <summary>Offers the code and returns the reply's type ("paired" or "refused").</summary>
    public async Task<string> PairAsync(string code)
    {
        await SendAsync(JsonSerializer.Serialize(new { type = "pair", code }));
        return await ReplyTypeAsync();
    }

    public async Task<string> ReplyTypeAsync()
    {
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(Patience);
        var result = await socket.ReceiveAsync(buffer, timeout.Token);
        // A close message carries no JSON to parse, so it gets an answer of its own.
        if (result.MessageType == WebSocketMessageType.Close) return "closed";
        using var json = JsonDocument.Parse(Encoding.UTF8.GetString(buffer, 0, result.Count));
        return json.RootElement.GetProperty("type").GetString()!;
    }

    /// <summary>
    /// A second call does no harm: the socket is no longer open, so the closing handshake is
    /// skipped.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            if (socket.State == WebSocketState.Open) await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        socket.Dispose();
    }
}
