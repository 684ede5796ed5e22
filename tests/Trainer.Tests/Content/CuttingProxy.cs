using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Trainer.Tests.Content;

/// <summary>
/// A loopback TCP proxy in front of the content server that can cut a response short: one request per
/// connection (it asks the server to close after each), every request head kept in <see cref="requests"/>, and
/// <see cref="cutAfterBytes"/> deciding, per request, after how many response bytes the connection drops.
/// </summary>
public sealed class CuttingProxy : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Uri target;
    public readonly ConcurrentQueue<string> requests = new();

    /// <summary>Given the request number (from 0) and its head: the response bytes to pass before dropping, or null for all.</summary>
    public Func<int, string, long?> cutAfterBytes = (_, _) => null;

    /// <summary>Response bytes per second each connection passes (0: as fast as they come), to keep a download running.</summary>
    public int bytesPerSecond;

    public CuttingProxy(Uri target)
    {
        this.target = target;
        listener.Start();
        _ = Task.Run(Accept);
    }

    public Uri address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    async Task Accept()
    {
        int count = 0;
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            int number = count++;
            _ = Task.Run(() => Serve(client, number));
        }
    }

    async Task Serve(TcpClient client, int number)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                var downstream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await downstream.ReadAsync(one) == 0) return;
                    head.Append((char)one[0]);
                }
                var lines = head.ToString().Split("\r\n").Where(l => l.Length > 0 && !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase));
                var request = string.Join("\r\n", lines) + "\r\nConnection: close\r\n\r\n";
                requests.Enqueue(request);
                long? limit = cutAfterBytes(number, request);
                await server.ConnectAsync(target.Host, target.Port);
                var upstream = server.GetStream();
                await upstream.WriteAsync(Encoding.ASCII.GetBytes(request));
                var buffer = new byte[16384];
                long passed = 0;
                int read;
                while ((read = await upstream.ReadAsync(buffer)) > 0)
                {
                    int send = limit is { } max ? (int)Math.Min(read, max - passed) : read;
                    await downstream.WriteAsync(buffer.AsMemory(0, send));
                    passed += send;
                    if (bytesPerSecond > 0) await Task.Delay(TimeSpan.FromSeconds((double)send / bytesPerSecond));
                    if (limit is { } cut && passed >= cut) return;
                }
            }
            catch (IOException) { }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
