using System.Net;
using System.Net.Sockets;
using Engine;

namespace Trainer.Broadcast;

/// <summary>
/// Listens for announcements while enabled and keeps the list of announced devices; when a device is added or
/// dropped, the connector rebuilds its buttons on the following frame.
/// </summary>
public class ServerDiscovery : MonoBehaviour
{
    public int port = BroadcastNetwork.AnnouncementPort;
    public BroadcasterConnector? connector;
    public readonly AnnouncedServerList servers = new();

    UdpChannel? channel;
    bool listChanged;

    static long NowMilliseconds => (long)(Time.realtimeSinceStartupAsDouble * 1000.0);

    void OnEnable()
    {
        try
        {
            channel = new UdpChannel(port, IPAddress.Any);
        }
        catch (SocketException e)
        {
            Debug.LogError($"Cannot listen for streaming devices on UDP port {port}: {e.Message}");
            return;
        }
        channel.received += (datagram, sender) => listChanged |= servers.Receive(datagram, sender.Address.ToString(), NowMilliseconds);
    }

    void Update()
    {
        if (listChanged)
            connector?.ServerListChanged(servers.entries);
        listChanged = servers.DropExpired(NowMilliseconds);
    }

    void OnDisable()
    {
        channel?.Dispose();
        channel = null;
    }
}
