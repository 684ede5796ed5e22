using System.Net;
using System.Net.Sockets;
using Engine;
using Trainer.Platform.Web;

namespace Trainer.Broadcast;

/// <summary>
/// Streams this device's view to the receivers that give the pairing code: trainers over TCP and, when a viewer
/// port is given, browsers through the viewer page. The frame loop only hands over the latest picture; encoding
/// and writing happen on background tasks, and a picture not yet encoded is replaced by a newer one. A receiver
/// that vanishes ends only its own stream.
/// </summary>
public sealed class StreamSender : IDisposable
{
    static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(5);

    readonly TcpListener listener;
    readonly LocalWebHost? viewerPage;
    readonly PairingGate pairing;
    readonly FrameFeed feed = new();
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim pictureWaiting = new(0, 1);
    readonly object gate = new();
    (Color32[] pixels, int width, int height, int quality)? latest;
    int viewers;

    /// <param name="viewerPort">Port of the viewer page; null serves none.</param>
    public StreamSender(int port = StreamProtocol.Port, IPAddress? address = null, int? viewerPort = null, PairingGate? pairing = null,
        string deviceName = "")
    {
        this.pairing = pairing ?? PairingGate.WithNewCode();
        address ??= IPAddress.Any;
        listener = new TcpListener(address, port);
        listener.Start();
        try
        {
            if (viewerPort is { } webPort)
            {
                viewerPage = new LocalWebHost(address, webPort);
                ViewerPage.Map(viewerPage, this, deviceName);
                viewerPage.StartAsync().GetAwaiter().GetResult();
            }
        }
        catch
        {
            listener.Stop();
            throw;
        }
        _ = Task.Run(AcceptLoop);
        _ = Task.Run(EncodeLoop);
    }

    public IPEndPoint localEndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>The viewer page's port, or 0 when none is served.</summary>
    public int viewerPort => viewerPage?.port ?? 0;

    /// <summary>The code a receiver must give; shown on this device.</summary>
    public string pairingCode => pairing.code;

    /// <summary>True while at least one paired receiver is connected.</summary>
    public bool isStreaming => Volatile.Read(ref viewers) > 0;

    public int viewerCount => Volatile.Read(ref viewers);

    /// <summary>Receivers refused so far for a wrong pairing code.</summary>
    public int refusedAttempts => Volatile.Read(ref pairing.refusedAttempts);

    public int framesSent;

    /// <summary>Hands over a picture (rows bottom first); returns at once. Ignored while no receiver is connected.</summary>
    public void SendFrame(Color32[] bottomUpPixels, int width, int height, int quality)
    {
        if (!isStreaming)
            return;
        lock (gate) latest = (bottomUpPixels, width, height, quality);
        if (pictureWaiting.CurrentCount == 0)
            try { pictureWaiting.Release(); } catch (SemaphoreFullException) { }
    }

    internal Task<bool> AdmitAsync(string? code, CancellationToken cancel) => pairing.AdmitAsync(code, cancel);

    internal CancellationToken stopping => stop.Token;

    /// <summary>Writes every new picture to one paired receiver until it goes away or the sender stops.</summary>
    internal async Task StreamToAsync(Func<byte[], CancellationToken, Task> write, CancellationToken cancel)
    {
        Interlocked.Increment(ref viewers);
        try
        {
            long seen = 0;
            while (!cancel.IsCancellationRequested)
            {
                (var picture, seen) = await feed.NextAfterAsync(seen, cancel);
                await write(picture, cancel);
                Interlocked.Increment(ref framesSent);
            }
        }
        finally
        {
            Interlocked.Decrement(ref viewers);
        }
    }

    async Task EncodeLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await pictureWaiting.WaitAsync(stop.Token);
                (Color32[] pixels, int width, int height, int quality) picture;
                lock (gate)
                {
                    if (latest is not { } next)
                        continue;
                    picture = next;
                    latest = null;
                }
                feed.Publish(StreamFrameCodec.EncodeJpeg(picture.pixels, picture.width, picture.height, picture.quality));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                using var handshakeTimeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                handshakeTimeout.CancelAfter(HandshakeTimeout);
                var handshake = new byte[StreamProtocol.HandshakeLength];
                if (!await StreamProtocol.ReadExactlyOrEndAsync(stream, handshake, handshakeTimeout.Token))
                    return;
                var admitted = StreamProtocol.PairingCodeOf(handshake) is { } code && await AdmitAsync(code, stop.Token);
                await stream.WriteAsync(new[] { admitted ? StreamProtocol.Accepted : StreamProtocol.Refused }, stop.Token);
                if (admitted)
                    await StreamToAsync((picture, cancel) => StreamProtocol.WriteFrameAsync(stream, picture, cancel), stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the receiver went away or the sender is closing; either way this stream is over
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        viewerPage?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
    }
}
