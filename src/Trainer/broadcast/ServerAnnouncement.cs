namespace Trainer.Broadcast;

/// <summary>
/// The datagram a streaming device sends so that receivers can list it by name: the marker byte "]", the name's
/// byte count (signed 32-bit little-endian) and the name in UTF-16 big-endian. A lone marker byte announces the
/// only server of a network.
/// </summary>
public static class ServerAnnouncement
{
    public const byte Marker = 0x5D;
    public const int HeaderLength = 5;
    /// <summary>How often a streaming device repeats its announcement.</summary>
    public const int IntervalMilliseconds = 5000;

    public static readonly byte[] SingleServer = [Marker];

    public static byte[] Encode(string name)
    {
        var nameBytes = HelperUtils.ToByteArray(name);
        var datagram = new byte[HeaderLength + nameBytes.Length];
        datagram[0] = Marker;
        HelperUtils.ToByteArray(nameBytes.Length).CopyTo(datagram, 1);
        nameBytes.CopyTo(datagram, HeaderLength);
        return datagram;
    }

    /// <summary>True for a datagram of at least the header's length that starts with the marker.</summary>
    public static bool IsAnnouncement(byte[] datagram) => datagram.Length >= HeaderLength && datagram[0] == Marker;

    /// <summary>
    /// The announced name, or null when the datagram is no announcement or its declared length is negative or
    /// runs past its end. A name of odd byte length decodes as empty.
    /// </summary>
    public static string? TryDecodeName(byte[] datagram)
    {
        if (!IsAnnouncement(datagram))
            return null;
        var length = HelperUtils.ToInt(datagram, 1);
        if (length < 0 || length > datagram.Length - HeaderLength)
            return null;
        return HelperUtils.GetString(datagram, length, HeaderLength);
    }
}
