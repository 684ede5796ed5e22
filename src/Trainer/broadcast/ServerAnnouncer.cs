/*
 * Sends this device's name as a UDP datagram from the frame loop. OnEnable opens the channel,
 * Update sends once the interval has passed, and OnDisable closes it. An unparsable address leaves
 * the channel null, which keeps Update idle.
 */
using System.Net;
using Engine;

namespace Trainer.Broadcast;

/// <summary>Announces this device's server name to the local network at a fixed interval while enabled.</summary>
public class ServerAnnouncer : MonoBehaviour
{
    public string broadcastAddress = BroadcastNetwork.BroadcastAddress;
    public int port = BroadcastNetwork.AnnouncementPort;
    public int intervalMilliseconds = ServerAnnouncement.IntervalMilliseconds;

    UdpChannel? channel;
    IPEndPoint? destination;
    double nextAnnouncementSeconds;

    void OnEnable()
    {
        if (!IPAddress.TryParse(broadcastAddress, out var address))
        {
            Debug.LogError($"Not announcing this device: \"{broadcastAddress}\" is no IP address (setting {BroadcastNetwork.AddressKey})");
            return;
        }
        destination = new IPEndPoint(address, port);
        channel = new UdpChannel(0, IPAddress.Any, enableBroadcast: true);
        // Due immediately, so the first Update after enabling announces without waiting out an
        // interval.
        nextAnnouncementSeconds = Time.realtimeSinceStartupAsDouble;
    }

    void Update()
    {
        var now = Time.realtimeSinceStartupAsDouble;
        if (channel == null || destination == null || now < nextAnnouncementSeconds)
            return;
        // Counted from now, so a long stall is followed by one datagram, not a burst.
        nextAnnouncementSeconds = now + intervalMilliseconds / 1000.0;
        channel.Send(ServerAnnouncement.Encode(ServerNameManager.GetServerName()), destination);
    }

    void OnDisable()
    {
        channel?.Dispose();
        channel = null;
    }
}
