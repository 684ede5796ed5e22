/*
 * Serves HTTP to tests from a background loop that starts in the constructor and hands each
 * accepted connection to its own task. That task reads the request head, asks the caller's
 * function for a reply to the path, sends it and closes the connection. Disposing ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Net;

/// <summary>A tiny HTTP server on 127.0.0.1 that answers each connection with a prepared response, possibly cut short.</summary>
sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which url reads back once the listener has started.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();

    public LoopbackServer(Func<string, (string head, byte[] body, int bytesToSend)> respond)
    {
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient connection;
                try { connection = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (OperationCanceledException) { return; }
                catch (SocketException) { return; }
                _ = Task.Run(() => Serve(connection, respond));
            }
        });
    }

    public string url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public static (string, byte[], int) Ok(byte[] body) =>
        ($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n", body, body.Length);

    static async Task Serve(TcpClient connection, Func<string, (string head, byte[] body, int bytesToSend)> respond)
    {
        using (connection)
        {
            var stream = connection.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[4096];
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                var read = await stream.ReadAsync(buffer);
                // The client closed before finishing its request head, so nothing is answered.
                if (read == 0) return;
                request.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
            var path = request.ToString().Split(' ')[1];
            var (head, body, bytesToSend) = respond(path);
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            // Sending fewer bytes than the head's Content-Length and then closing imitates a
            // broken download. The count must lie between 0 and body.Length, or AsMemory throws.
            await stream.WriteAsync(body.AsMemory(0, bytesToSend));
            await stream.FlushAsync();
        }
    }

    public void Dispose()
    {
        // Cancelling ends a pending accept, and the loop treats that as its normal exit.
        stop.Cancel();
        listener.Stop();
    }
}
