using System.Net;
using System.Net.Sockets;
using Engine;

namespace Trainer.Broadcast;

/// <summary>
/// Receives the view of one announced device: connects to its address, sends the handshake and raises
/// <see cref="pictureReceived"/> on the frame loop for every decoded picture.
/// </summary>
public sealed class StreamClient : IStreamReceiver, IDisposable
{
    readonly Func<IReadOnlyList<AnnouncedServer>> servers;
    readonly MainThreadDispatcher dispatcher = EngineContext.Current.dispatcher;
    CancellationTokenSource? connection;

    public int port = StreamProtocol.Port;

    public StreamClient(Func<IReadOnlyList<AnnouncedServer>> servers) => this.servers = servers;

    public event Action<Texture2D>? pictureReceived;

    public void SelectServer(int index)
    {
        var list = servers();
        if (index < 0 || index >= list.Count)
        {
            Debug.LogWarning($"No streaming device at place {index} of {list.Count}");
            return;
        }
        Connect(IPAddress.Parse(list[index].address), port);
    }

    /// <summary>Drops any stream being received and starts receiving from the given sender.</summary>
    public void Connect(IPAddress address, int senderPort)
    {
        connection?.Cancel();
        connection = new CancellationTokenSource();
        var cancel = connection.Token;
        _ = Task.Run(() => Receive(new IPEndPoint(address, senderPort), cancel));
    }

    async Task Receive(IPEndPoint sender, CancellationToken cancel)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(sender, cancel);
            var stream = client.GetStream();
            await stream.WriteAsync(StreamProtocol.Handshake, cancel);
            while (await StreamProtocol.ReadFrameAsync(stream, cancel) is { } jpeg)
            {
                dispatcher.Post(() =>
                {
                    if (cancel.IsCancellationRequested)
                        return;
                    if (StreamFrameCodec.DecodeJpeg(jpeg, out var error) is { } picture)
                        pictureReceived?.Invoke(picture);
                    else
                        Debug.LogWarning($"Stream from {sender}: unreadable picture ({error})");
                });
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidDataException)
        {
            dispatcher.Post(() => Debug.LogWarning($"Stream from {sender} ended: {e.Message}"));
        }
    }

    public void Dispose() => connection?.Cancel();
}
