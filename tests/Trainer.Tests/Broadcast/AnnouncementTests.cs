/*
 * Pins down the announcement datagram byte by byte and the ageing of the list built from it,
 * without any network. A datagram is the byte 0x5D, a little-endian 32-bit byte count, then the
 * name in big-endian UTF-16. The list takes the current time as an argument in milliseconds, so
 * expiry is tested with plain numbers.
 */
using Trainer.Broadcast;

namespace Trainer.Tests.Broadcast;

public class AnnouncementTests
{
    [Fact]
    public void FiveCharacterName_IsAnnouncedAs15Bytes()
    {
        // Five characters take 10 bytes, and the marker and count add 1 + 4, making 15.
        Assert.Equal(new byte[] { 0x5D, 10, 0, 0, 0, 0, (byte)'H', 0, (byte)'o', 0, (byte)'s', 0, (byte)'t', 0, (byte)'A' },
            ServerAnnouncement.Encode("HostA"));
    }

    [Theory]
    [InlineData("HostA")]
    [InlineData("")]
    [InlineData("Ultraschall-Gerät 3")]
    [InlineData("超音波")]
    public void EncodedName_DecodesToItself(string name) => Assert.Equal(name, ServerAnnouncement.TryDecodeName(ServerAnnouncement.Encode(name)));

    /// <summary>
    /// Surplus bytes are ignored, but a count beyond the data gives null, as do the counts -1 and
    /// int.MaxValue. An odd count of 3 gives an empty name, not null.
    /// </summary>
    public static TheoryData<byte[], string?> Datagrams => new()
    {
        { new byte[] { 0x5D, 4, 0, 0, 0, 0, (byte)'O', 0, (byte)'K' }, "OK" },
        { new byte[] { 0x5D, 4, 0, 0, 0, 0, (byte)'O', 0, (byte)'K', 0xFF }, "OK" },
        { new byte[] { 0x5D, 6, 0, 0, 0, 0, (byte)'O', 0, (byte)'K' }, null },
        { new byte[] { 0x5D, 3, 0, 0, 0, 0, (byte)'O', 0, (byte)'K' }, "" },
        { new byte[] { 0x5D, 0xFF, 0xFF, 0xFF, 0xFF, 0, (byte)'O' }, null },
        { new byte[] { 0x5D, 0xFF, 0xFF, 0xFF, 0x7F, 0, (byte)'O' }, null },
        { new byte[] { 0x5C, 2, 0, 0, 0, 0, (byte)'O' }, null },
        { new byte[] { 0x5D }, null },
        { new byte[] { 0x5D, 2, 0, 0 }, null },
    };

    [Theory]
    [MemberData(nameof(Datagrams))]
    public void Datagram_DecodesToItsNameOrNothing(byte[] datagram, string? name) => Assert.Equal(name, ServerAnnouncement.TryDecodeName(datagram));

    [Theory]
    [InlineData(0, new byte[] { 0, 0, 0, 0 })]
    [InlineData(10, new byte[] { 10, 0, 0, 0 })]
    [InlineData(0x01020304, new byte[] { 4, 3, 2, 1 })]
    [InlineData(-2, new byte[] { 0xFE, 0xFF, 0xFF, 0xFF })]
    public void Int32_IsLittleEndianBothWays(int value, byte[] bytes)
    {
        Assert.Equal(bytes, HelperUtils.ToByteArray(value));
        // The extra leading byte shows that reading starts at the given offset.
        Assert.Equal(value, HelperUtils.ToInt([0xAA, .. bytes], 1));
    }

    [Fact]
    public void Text_IsUtf16BigEndian() => Assert.Equal(new byte[] { 0, (byte)'A', 0x30, 0x42 }, HelperUtils.ToByteArray("A\u3042"));

    [Fact]
    public void List_RenewsKnownAddresses_AndDropsSilentOnesAfterTheTimeout()
    {
        var list = new AnnouncedServerList();
        Assert.True(list.Receive(ServerAnnouncement.Encode("One"), "10.0.0.1", 0));
        Assert.True(list.Receive(ServerAnnouncement.Encode("Two"), "10.0.0.2", 1_000));
        // A known address returns false because the list gains no entry, yet its time moves on to
        // 10,000.
        Assert.False(list.Receive(ServerAnnouncement.Encode("One"), "10.0.0.1", 10_000));
        // The count of 127 has no name bytes behind it, so the address is not listed.
        Assert.False(list.Receive(new byte[] { 0x5D, 0x7F, 0, 0, 0 }, "10.0.0.3", 10_000));
        Assert.False(list.Receive(ServerAnnouncement.SingleServer, "10.0.0.4", 10_000));
        // "Two" is 14,000 ms old here and stays; at 16,001 it is 15,001 ms old and goes, while the
        // renewed "One" is only 6,001.
        Assert.False(list.DropExpired(15_000));
        Assert.Equal(new[] { "One", "Two" }, list.entries.Select(e => e.name));

        Assert.True(list.DropExpired(16_001));
        Assert.Equal(new[] { "One" }, list.entries.Select(e => e.name));
        Assert.Equal(10_000, list.entries[0].lastAnnouncementMilliseconds);
        Assert.True(list.DropExpired(25_001));
        Assert.Empty(list.entries);
    }
}
