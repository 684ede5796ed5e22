namespace Trainer.Broadcast;

/// <summary>Where announcements travel on the local network.</summary>
public static class BroadcastNetwork
{
    /// <summary>The port receivers listen on for announcements.</summary>
    public const int AnnouncementPort = 47810;
    public const string BroadcastAddress = "255.255.255.255";
}
