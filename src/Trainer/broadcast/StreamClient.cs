using System.Net;
using System.Net.Sockets;
using Engine;

namespace Trainer.Broadcast;

/// <summary>
/// Receives the view of one announced device: connects to its address, sends the handshake with the pairing code
/// shown on that device and raises <see cref="pictureReceived"/> on the frame loop for every decoded picture.
/// </summary>
public sealed class StreamClient : IStreamReceiver, IDisposable
{
    readonly Func<IReadOnlyList<AnnouncedServer>> servers;
    readonly MainThreadDispatcher dispatcher = EngineContext.Current.dispatcher;
    CancellationTokenSource? connection;

    public int port = StreamProtocol.Port;
    /// <summary>The code shown on the streaming device; the device refuses any other.</summary>
    public string pairingCode = "";

    public StreamClient(Func<IReadOnlyList<AnnouncedServer>> servers) => this.servers = servers;

    public event Action<Texture2D>? pictureReceived;

    /// <summary>What the receiver should tell its user about the connection, on the frame loop.</summary>
    public event Action<string>? statusChanged;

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
        if (!PairingGate.IsWellFormed(pairingCode))
        {
            statusChanged?.Invoke($"Enter the {PairingGate.CodeLength}-digit pairing code shown on the device");
            return;
        }
        var handshake = StreamProtocol.Handshake(pairingCode);
        statusChanged?.Invoke($"Connecting to {address}…");
        _ = Task.Run(() => Receive(new IPEndPoint(address, senderPort), handshake, cancel));
    }

    async Task Receive(IPEndPoint sender, byte[] handshake, CancellationToken cancel)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(sender, cancel);
            var stream = client.GetStream();
            await stream.WriteAsync(handshake, cancel);
            var verdict = new byte[1];
            if (!await StreamProtocol.ReadExactlyOrEndAsync(stream, verdict, cancel) || verdict[0] != StreamProtocol.Accepted)
            {
                Report("The device refused the pairing code", cancel);
                return;
            }
            Report("Receiving the device's view", cancel);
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
            Report("The device stopped streaming", cancel);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidDataException)
        {
            dispatcher.Post(() => Debug.LogWarning($"Stream from {sender} ended: {e.Message}"));
            Report($"The stream ended: {e.Message}", cancel);
        }
    }

    void Report(string status, CancellationToken cancel) => dispatcher.Post(() =>
    {
        if (!cancel.IsCancellationRequested)
            statusChanged?.Invoke(status);
    });

    public void Dispose() => connection?.Cancel();
}
