using Engine;

namespace Trainer.Broadcast;

/// <summary>
/// Where announcements and streams travel on the local network. The defaults serve a classroom; the settings
/// store can move them (another broadcast address or other ports, when a network needs it).
/// </summary>
public static class BroadcastNetwork
{
    /// <summary>The port receivers listen on for announcements.</summary>
    public const int AnnouncementPort = 47810;
    public const string BroadcastAddress = "255.255.255.255";

    public const string AddressKey = "BROADCAST_ADDRESS";
    public const string AnnouncementPortKey = "BROADCAST_PORT";
    public const string StreamPortKey = "BROADCAST_STREAM_PORT";
    public const string ViewerPortKey = "BROADCAST_VIEWER_PORT";

    public static string address => PlayerPrefs.GetString(AddressKey, BroadcastAddress);
    public static int announcementPort => PlayerPrefs.GetInt(AnnouncementPortKey, AnnouncementPort);
    public static int streamPort => PlayerPrefs.GetInt(StreamPortKey, StreamProtocol.Port);
    /// <summary>The viewer page's port; 0 serves no page.</summary>
    public static int viewerPort => PlayerPrefs.GetInt(ViewerPortKey, StreamProtocol.ViewerPort);
}
