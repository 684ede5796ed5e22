namespace Trainer.Broadcast;

/// <summary>One streaming device a receiver has heard: its address, its name and when it last announced itself.</summary>
public sealed class AnnouncedServer(string address, string name, long lastAnnouncementMilliseconds)
{
    public readonly string address = address;
    public readonly string name = name;
    public long lastAnnouncementMilliseconds = lastAnnouncementMilliseconds;
}
