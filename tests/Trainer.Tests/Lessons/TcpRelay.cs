using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Trainer.Tests.Lessons;

/// <summary>
/// A loopback TCP relay in front of a server whose connections a test can cut, as a lost network does, and whose
/// door it can close for a while (connections made meanwhile are dropped at once).
/// </summary>
public sealed class TcpRelay : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly int targetPort;
    readonly ConcurrentDictionary<TcpClient, TcpClient> open = new();

    /// <summary>While false every new connection is closed as soon as it arrives.</summary>
    public volatile bool accepting = true;

    public TcpRelay(Uri target)
    {
        targetPort = target.Port;
        listener.Start();
        _ = Task.Run(Accept);
    }

    public Uri address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    /// <summary>Closes every connection passing through now.</summary>
    public void CutAll()
    {
        foreach (var (client, server) in open)
        {
            open.TryRemove(client, out _);
            client.Close();
            server.Close();
        }
    }

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            if (!accepting) { client.Close(); continue; }
            _ = Task.Run(() => Relay(client));
        }
    }

    async Task Relay(TcpClient client)
    {
        var server = new TcpClient();
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, targetPort);
            open[client] = server;
            var up = client.GetStream().CopyToAsync(server.GetStream(), stop.Token);
            var down = server.GetStream().CopyToAsync(client.GetStream(), stop.Token);
            await Task.WhenAny(up, down);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { }
        finally
        {
            open.TryRemove(client, out _);
            client.Close();
            server.Close();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        CutAll();
    }
}
