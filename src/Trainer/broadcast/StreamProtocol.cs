using System.Buffers.Binary;

namespace Trainer.Broadcast;

/// <summary>
/// The view stream over TCP: the receiver opens with the handshake, then the sender writes pictures, each as a
/// 32-bit little-endian byte count followed by that many JPEG bytes.
/// </summary>
public static class StreamProtocol
{
    public const int Port = 47811;
    public static readonly byte[] Handshake = "UTVIEW1\n"u8.ToArray();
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
