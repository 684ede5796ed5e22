/*
 * Builds PNG streams in memory without checking what the caller passes. Build compresses the rows
 * exactly as given, so for a valid image each must already start with its filter byte, and hands
 * the result to BuildWithImageData. That lays out the signature and then the chunks in order, with
 * Chunk adding length and checksum around the data.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Tests.Rendering;

/// <summary>Writes PNG files byte by byte from already-filtered rows, to feed the decoder exact fixtures.</summary>
static class PngFile
{
    public static byte[] Build(int width, int height, byte colorType, byte bitDepth, byte[][] filteredRows,
        params (string type, byte[] data)[] extraChunks)
    {
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this scope must end
        // before compressed is read.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            foreach (var row in filteredRows) zlib.Write(row);
        }
        return BuildWithImageData(width, height, colorType, bitDepth, compressed.ToArray(), extraChunks);
    }

    /// <summary>A file whose IDAT holds exactly the given bytes (valid checksums over whatever they are).</summary>
    public static byte[] BuildWithImageData(int width, int height, byte colorType, byte bitDepth, byte[] imageData,
        params (string type, byte[] data)[] extraChunks)
    {
        using var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The last three bytes stay zero: deflate, the standard filter set, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        Chunk(file, "IHDR", header);
        foreach (var (type, data) in extraChunks) Chunk(file, type, data);
        Chunk(file, "IDAT", imageData);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    static void Chunk(Stream file, string type, byte[] data)
    {
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        file.Write(typeBytes);
        file.Write(data);
        // The checksum covers type and data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc([.. typeBytes, .. data]));
        file.Write(word);
    }

    static uint Crc(byte[] bytes)
    {
        // Bitwise reflected CRC-32; for the empty IEND chunk it gives 0xAE426082.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
