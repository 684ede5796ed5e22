using System.Buffers.Binary;

namespace Trainer.Broadcast;

/// <summary>
/// The view stream over TCP: the receiver opens with the handshake, which carries the pairing code shown on the
/// streaming device; the sender answers with one verdict byte and, when it accepted, writes pictures, each as a
/// 32-bit little-endian byte count followed by that many JPEG bytes.
/// </summary>
public static class StreamProtocol
{
    public const int Port = 47811;
    /// <summary>The port of the viewer page that browsers open.</summary>
    public const int ViewerPort = 47812;
    static readonly byte[] HandshakePrefix = "UTVIEW2 "u8.ToArray();
    public static readonly int HandshakeLength = HandshakePrefix.Length + PairingGate.CodeLength + 1;
    public const byte Accepted = 1, Refused = 0;

    public static byte[] Handshake(string pairingCode) => [.. HandshakePrefix, .. System.Text.Encoding.ASCII.GetBytes(pairingCode), (byte)'\n'];

    /// <summary>The pairing code a handshake carries, or null when the bytes are no handshake.</summary>
    public static string? PairingCodeOf(byte[] handshake)
    {
        if (handshake.Length != HandshakeLength || !handshake.AsSpan(0, HandshakePrefix.Length).SequenceEqual(HandshakePrefix) || handshake[^1] != '\n')
            return null;
        var code = System.Text.Encoding.ASCII.GetString(handshake, HandshakePrefix.Length, PairingGate.CodeLength);
        return PairingGate.IsWellFormed(code) ? code : null;
    }
    /// <summary>A larger declared picture is refused as damaged.</summary>
    public const int MaxFrameBytes = 32 * 1024 * 1024;

    public static async Task WriteFrameAsync(Stream stream, byte[] jpeg, CancellationToken cancel)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, jpeg.Length);
        await stream.WriteAsync(header, cancel);
        await stream.WriteAsync(jpeg, cancel);
        await stream.FlushAsync(cancel);
    }

    /// <summary>The next picture's bytes, or null when the sender closed the stream.</summary>
    public static async Task<byte[]?> ReadFrameAsync(Stream stream, CancellationToken cancel)
    {
        var header = new byte[4];
        if (!await ReadExactlyOrEndAsync(stream, header, cancel))
            return null;
        var length = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (length <= 0 || length > MaxFrameBytes)
            throw new InvalidDataException($"a picture of {length} bytes is outside 1..{MaxFrameBytes}");
        var jpeg = new byte[length];
        return await ReadExactlyOrEndAsync(stream, jpeg, cancel) ? jpeg : null;
    }

    /// <summary>True when the buffer was filled; false when the stream ended first.</summary>
    public static async Task<bool> ReadExactlyOrEndAsync(Stream stream, byte[] buffer, CancellationToken cancel)
    {
        try
        {
            await stream.ReadExactlyAsync(buffer, cancel);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }
}
