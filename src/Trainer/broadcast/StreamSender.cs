using System.Net;
using System.Net.Sockets;
using Engine;

namespace Trainer.Broadcast;

/// <summary>
/// Streams pictures to one receiver at a time over TCP. The frame loop only hands over the latest picture; the
/// encoding and the writing happen on a background task, and a picture not yet sent is replaced by a newer one.
/// A receiver that vanishes ends its stream, and the sender waits for the next one.
/// </summary>
public sealed class StreamSender : IDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim pictureWaiting = new(0, 1);
    readonly object gate = new();
    (Color32[] pixels, int width, int height, int quality)? latest;
    volatile bool streaming;

    public StreamSender(int port = StreamProtocol.Port, IPAddress? address = null)
    {
        listener = new TcpListener(address ?? IPAddress.Any, port);
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public IPEndPoint localEndPoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>True while a receiver that sent the handshake is connected.</summary>
    public bool isStreaming => streaming;

    public int framesSent;

    /// <summary>Hands over a picture (rows bottom first); returns at once. Ignored while no receiver is connected.</summary>
    public void SendFrame(Color32[] bottomUpPixels, int width, int height, int quality)
    {
        if (!streaming)
            return;
        lock (gate) latest = (bottomUpPixels, width, height, quality);
        if (pictureWaiting.CurrentCount == 0)
            try { pictureWaiting.Release(); } catch (SemaphoreFullException) { }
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
            using (client)
                await Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        var stream = client.GetStream();
        try
        {
            using var handshakeTimeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            handshakeTimeout.CancelAfter(TimeSpan.FromSeconds(5));
            var handshake = new byte[StreamProtocol.Handshake.Length];
            if (!await StreamProtocol.ReadExactlyOrEndAsync(stream, handshake, handshakeTimeout.Token) || !handshake.AsSpan().SequenceEqual(StreamProtocol.Handshake))
                return;
            streaming = true;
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
                await StreamProtocol.WriteFrameAsync(stream, StreamFrameCodec.EncodeJpeg(picture.pixels, picture.width, picture.height, picture.quality), stop.Token);
                Interlocked.Increment(ref framesSent);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // the receiver went away or the sender is closing; either way this stream is over
        }
        finally
        {
            streaming = false;
            lock (gate) latest = null;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
