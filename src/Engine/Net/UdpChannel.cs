using System.Net;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// A UDP socket whose received datagrams are handed to <see cref="received"/> on the frame loop. Sending may
/// happen from anywhere; a failed send or receive is logged, never thrown into the frame.
/// </summary>
public sealed class UdpChannel : IDisposable
{
    readonly UdpClient client;
    readonly MainThreadDispatcher dispatcher;
    readonly CancellationTokenSource stop = new();

    /// <param name="port">Local port to listen on; 0 picks a free one.</param>
    /// <param name="address">Local address to bind; loopback unless given.</param>
    public UdpChannel(int port = 0, IPAddress? address = null, bool enableBroadcast = false)
    {
        dispatcher = EngineContext.Current.dispatcher;
        client = new UdpClient(new IPEndPoint(address ?? IPAddress.Loopback, port)) { EnableBroadcast = enableBroadcast };
        _ = Task.Run(ReceiveLoop);
    }

    public IPEndPoint localEndPoint => (IPEndPoint)client.Client.LocalEndPoint!;

    /// <summary>Datagram payload and sender, raised on the frame loop.</summary>
    public event Action<byte[], IPEndPoint>? received;

    public void Send(byte[] datagram, IPEndPoint destination)
    {
        try
        {
            client.Send(datagram, datagram.Length, destination);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Debug.LogWarning($"UDP send to {destination} failed: {e.Message}");
        }
    }

    async Task ReceiveLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            UdpReceiveResult result;
            try
            {
                result = await client.ReceiveAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                dispatcher.Post(() => Debug.LogWarning($"UDP receive on {localEndPoint} failed: {e.Message}"));
                continue;
            }
            var (buffer, sender) = (result.Buffer, result.RemoteEndPoint);
            dispatcher.Post(() => received?.Invoke(buffer, sender));
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        client.Dispose();
    }
}
