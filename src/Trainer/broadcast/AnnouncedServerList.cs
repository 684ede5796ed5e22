namespace Trainer.Broadcast;

/// <summary>
/// The receiver's list of announced streaming devices, in the order they were first heard. Time is passed in by
/// the caller (milliseconds on any steady clock), so the list itself keeps no clock.
/// </summary>
public sealed class AnnouncedServerList
{
    /// <summary>A device silent for longer than this is dropped.</summary>
    public const int DefaultTimeoutMilliseconds = 3 * ServerAnnouncement.IntervalMilliseconds;

    readonly List<AnnouncedServer> list = [];

    public int timeoutMilliseconds = DefaultTimeoutMilliseconds;

    public IReadOnlyList<AnnouncedServer> entries => list;

    /// <summary>Takes in a datagram from <paramref name="address"/>; true when it added an entry.</summary>
    public bool Receive(byte[] datagram, string address, long nowMilliseconds)
    {
        if (!ServerAnnouncement.IsAnnouncement(datagram))
            return false;
        var known = list.Find(e => e.address == address);
        if (known != null)
        {
            known.lastAnnouncementMilliseconds = nowMilliseconds;
            return false;
        }
        var name = ServerAnnouncement.TryDecodeName(datagram);
        if (name == null)
            return false;
        list.Add(new AnnouncedServer(address, name, nowMilliseconds));
        return true;
    }

    /// <summary>Drops every entry silent for longer than the time-out; true when one was dropped.</summary>
    public bool DropExpired(long nowMilliseconds) =>
        list.RemoveAll(e => nowMilliseconds - e.lastAnnouncementMilliseconds > timeoutMilliseconds) > 0;
}
