/*
 * Turns PNG bytes into RGBA pixels and RGBA pixels into PNG bytes. Decoding walks the chunks once,
 * checking each checksum and gathering the header, palette, transparency and compressed data; then
 * it inflates all rows into one buffer, undoes the row filters there and widens each row to RGBA.
 * Encoding runs the other way: it drops unwanted channels, filters and compresses row by row, then
 * writes three chunks. Both directions share the Paeth predictor and the checksum table, which is
 * built once and only read afterwards, so calls keep no state between them.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// PNG reading and writing on top of zlib. Decodes every non-interlaced PNG of bit depth 1 to 16 (16-bit samples
/// keep their high byte) into RGBA rows from the top of the image down; encodes 8-bit grey, RGB or RGBA with an
/// adaptive row filter. Decoding never throws: a damaged or unsupported file comes back as an error text.
/// </summary>
internal static class PngCodec
{
    /// <summary>
    /// The numeric value is also the count of bytes per pixel that Encode writes, so a new member
    /// must keep that meaning.
    /// </summary>
    internal enum Channels { Grey = 1, Rgb = 3, Rgba = 4 }

    private const int ColorTypeGrey = 0, ColorTypeRgb = 2, ColorTypePalette = 3, ColorTypeGreyAlpha = 4, ColorTypeRgba = 6;
    /// <summary>
    /// Upper limit on width × height, inclusive: 16384 x 16384 is exactly 2^28 and passes. It keeps
    /// the RGBA buffer at 2^30 bytes or less, so int offsets into that buffer do not overflow.
    /// </summary>
    private const long MaxPixels = 1L << 28;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>A decoded image: RGBA bytes, rows from the top down, and whether the file carried colour and alpha.</summary>
    internal readonly record struct Image(int Width, int Height, byte[] Rgba, bool HasColor, bool HasAlpha);

    /// <summary>
    /// Wraps the real decoder so that the InvalidDataException which ZLibStream raises on corrupt
    /// data becomes a false result with a text. On false the image is the default value, with a
    /// null pixel array.
    /// </summary>
    internal static bool TryDecode(ReadOnlySpan<byte> file, out Image image, out string error)
    {
        image = default;
        try
        {
            return TryDecodeChecked(file, out image, out error);
        }
        catch (InvalidDataException e)
        {
            error = "compressed image data is damaged: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Returns false at the first problem found. The pixel work starts only after the IEND chunk
    /// was reached, because the compressed data may be spread over several chunks.
    /// </summary>
    private static bool TryDecodeChecked(ReadOnlySpan<byte> file, out Image image, out string error)
    {
        image = default;
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            error = "not a PNG file (bad signature)";
            return false;
        }

        var header = default(Header);
        var seenHeader = false;
        var seenEnd = false;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? transparentKey = null;
        using var compressed = new MemoryStream();

        var offset = Signature.Length;
        while (!seenEnd)
        {
            // A chunk takes 12 bytes besides its data: 4 for the length, 4 for the type and 4 for
            // the checksum. A file without IEND also ends up here, once no room for another chunk
            // is left.
            if (offset + 12 > file.Length)
            {
                error = "file ends inside a chunk";
                return false;
            }
            var length = BinaryPrimitives.ReadUInt32BigEndian(file[offset..]);
            // The first test makes the int casts below valid; the sum is done in long so that a
            // huge length cannot wrap round and pass.
            if (length > int.MaxValue || offset + 12 + (long)length > file.Length)
            {
                error = "chunk runs past the end of the file";
                return false;
            }
            // Type and data are sliced together because the checksum covers both, but not the
            // length field.
            var typeAndData = file.Slice(offset + 4, 4 + (int)length);
            var storedCrc = BinaryPrimitives.ReadUInt32BigEndian(file[(offset + 8 + (int)length)..]);
            if (Crc32.Compute(typeAndData) != storedCrc)
            {
                error = "chunk checksum mismatch";
                return false;
            }
            var type = typeAndData[..4];
            var data = typeAndData[4..];
            offset += 12 + (int)length;

            // Everything below reads the header, for example tRNS depends on the colour type, so
            // nothing may come before IHDR. Chunk types not handled below are skipped once their
            // checksum has matched.
            if (!seenHeader && !type.SequenceEqual("IHDR"u8))
            {
                error = "first chunk is not IHDR";
                return false;
            }
            if (type.SequenceEqual("IHDR"u8))
            {
                if (!TryReadHeader(data, out header, out error)) return false;
                seenHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // Three bytes per entry and at most 256 entries, hence 768.
                if (data.Length % 3 != 0 || data.Length == 0 || data.Length > 768)
                {
                    error = "palette has a bad length";
                    return false;
                }
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // The meaning of tRNS depends on the colour type: a list of alphas by palette
                // index, or one grey or RGB value that counts as transparent. Data too short for a
                // key is ignored and the image stays opaque.
                if (header.ColorType == ColorTypePalette) paletteAlpha = data.ToArray();
                else if (header.ColorType == ColorTypeGrey && data.Length >= 2) transparentKey = [Read16(data, 0)];
                else if (header.ColorType == ColorTypeRgb && data.Length >= 6)
                    transparentKey = [Read16(data, 0), Read16(data, 2), Read16(data, 4)];
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The IDAT chunks together form one zlib stream, cut at arbitrary places, so they
                // are joined before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                seenEnd = true;
            }
        }

        if (header.ColorType == ColorTypePalette && palette is null)
        {
            error = "palette image without a palette";
            return false;
        }

        // Bytes per row, rounded up because rows start on a whole byte: 10 pixels of 1 bit give
        // (10 + 7) / 8 = 2. The long keeps the product from overflowing.
        var stride = (int)(((long)header.Width * header.BitsPerPixel + 7) / 8);
        // One extra byte per row holds the number of the row's filter.
        var filtered = new byte[(long)(stride + 1) * header.Height];
        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        compressed.Position = 0;
        using (var inflater = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            var read = 0;
            // A single Read may return fewer bytes than asked for, so it repeats until the buffer
            // is full or the stream ends. Inflated data beyond the last row is not read.
            while (read < filtered.Length)
            {
                var n = inflater.Read(filtered, read, filtered.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < filtered.Length)
            {
                error = "image data is shorter than the image";
                return false;
            }
        }

        // Filters work on whole bytes, so pixels smaller than a byte use a distance of 1: 4-bit
        // grey gives 4 / 8 = 0, raised to 1.
        if (!TryUnfilter(filtered, stride, header.Height, Math.Max(1, header.BitsPerPixel / 8), out error)) return false;

        var rgba = new byte[(long)header.Width * header.Height * 4];
        for (var y = 0; y < header.Height; y++)
        {
            var row = filtered.AsSpan(y * (stride + 1) + 1, stride);
            ExpandRow(header, row, rgba.AsSpan(y * header.Width * 4, header.Width * 4), palette, paletteAlpha, transparentKey);
        }

        // Both flags follow from the file's format, not from its pixels: a palette of pure greys
        // still counts as colour, and a tRNS list of only 255s still counts as alpha.
        var hasColor = header.ColorType is ColorTypeRgb or ColorTypeRgba or ColorTypePalette;
        var hasAlpha = header.ColorType is ColorTypeRgba or ColorTypeGreyAlpha || paletteAlpha is not null || transparentKey is not null;
        image = new Image(header.Width, header.Height, rgba, hasColor, hasAlpha);
        error = "";
        return true;
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType)
    {
        public int SamplesPerPixel => ColorType switch
        {
            ColorTypeRgb => 3,
            ColorTypeGreyAlpha => 2,
            ColorTypeRgba => 4,
            _ => 1,
        };

        public int BitsPerPixel => SamplesPerPixel * BitDepth;
    }

    /// <summary>
    /// Checks the 13 header bytes and fills the header only when all of them are acceptable, so
    /// later code can rely on a positive size and a bit depth that suits the colour type.
    /// </summary>
    private static bool TryReadHeader(ReadOnlySpan<byte> data, out Header header, out string error)
    {
        header = default;
        if (data.Length != 13)
        {
            error = "IHDR has a bad length";
            return false;
        }
        var width = BinaryPrimitives.ReadUInt32BigEndian(data);
        var height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        int bitDepth = data[8], colorType = data[9], interlace = data[12];
        // Both sides are limited to int range before the product is formed in long, so it cannot
        // overflow.
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue || (long)width * height > MaxPixels)
        {
            error = $"unsupported image size {width} x {height}";
            return false;
        }
        var validDepth = colorType switch
        {
            ColorTypeGrey => bitDepth is 1 or 2 or 4 or 8 or 16,
            ColorTypePalette => bitDepth is 1 or 2 or 4 or 8,
            ColorTypeRgb or ColorTypeGreyAlpha or ColorTypeRgba => bitDepth is 8 or 16,
            _ => false,
        };
        if (!validDepth)
        {
            error = $"unsupported colour type {colorType} with bit depth {bitDepth}";
            return false;
        }
        if (data[10] != 0 || data[11] != 0)
        {
            error = "unknown compression or filter method";
            return false;
        }
        if (interlace != 0)
        {
            error = "interlaced PNG images are not supported";
            return false;
        }
        header = new Header((int)width, (int)height, bitDepth, colorType);
        error = "";
        return true;
    }

    private static int Read16(ReadOnlySpan<byte> data, int offset) => (data[offset] << 8) | data[offset + 1];

    /// <summary>Undoes the per-row filters in place; each row keeps its leading filter byte.</summary>
    private static bool TryUnfilter(byte[] rows, int stride, int height, int bytesPerPixel, out string error)
    {
        // Rows must go from top to bottom and bytes from left to right, because each prediction
        // uses neighbours that are already restored. The additions wrap at 256, mirroring the
        // wrapping subtraction in ChooseFilter.
        for (var y = 0; y < height; y++)
        {
            var start = y * (stride + 1);
            var filter = rows[start];
            var row = rows.AsSpan(start + 1, stride);
            // The row above begins stride + 1 bytes earlier, and skipping its filter byte gives
            // start - stride. With a stride of 8, row 1 starts at 9 and the previous row's pixels
            // at 1.
            var previous = y == 0 ? Span<byte>.Empty : rows.AsSpan(start - stride, stride);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    // The first pixel has no left neighbour, which counts as zero, so its bytes
                    // stay as they are.
                    for (var i = bytesPerPixel; i < stride; i++) row[i] += row[i - bytesPerPixel];
                    break;
                case 2:
                    if (y > 0) for (var i = 0; i < stride; i++) row[i] += previous[i];
                    break;
                case 3:
                    for (var i = 0; i < stride; i++)
                    {
                        var left = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
                        var up = y > 0 ? previous[i] : 0;
                        // The sum is formed as an int before halving, so 200 and 100 give 150
                        // rather than a wrapped value.
                        row[i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (var i = 0; i < stride; i++)
                    {
                        var left = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
                        var up = y > 0 ? previous[i] : 0;
                        var upLeft = y > 0 && i >= bytesPerPixel ? previous[i - bytesPerPixel] : 0;
                        row[i] += Paeth(left, up, upLeft);
                    }
                    break;
                default:
                    error = $"unknown row filter {filter}";
                    return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Returns whichever neighbour is closest to left + up - upLeft. Ties go to left, then up, and
    /// that order must stay, since reader and writer have to agree. For 10, 20 and 15 the estimate
    /// is 15, so upLeft wins; for 10, 20 and 10 it is 20, so up wins.
    /// </summary>
    private static byte Paeth(int left, int up, int upLeft)
    {
        var estimate = left + up - upLeft;
        var toLeft = Math.Abs(estimate - left);
        var toUp = Math.Abs(estimate - up);
        var toUpLeft = Math.Abs(estimate - upLeft);
        if (toLeft <= toUp && toLeft <= toUpLeft) return (byte)left;
        return toUp <= toUpLeft ? (byte)up : (byte)upLeft;
    }

    /// <summary>
    /// Writes four bytes per pixel. Samples are read at their full depth first, because a
    /// transparent key must be compared with the unreduced value: two 16-bit greys sharing a high
    /// byte are still different keys.
    /// </summary>
    private static void ExpandRow(Header header, ReadOnlySpan<byte> row, Span<byte> rgba,
        byte[]? palette, byte[]? paletteAlpha, int[]? transparentKey)
    {
        var samples = header.SamplesPerPixel;
        // Allocated once outside the loop, since stack memory is released only when the method
        // returns.
        Span<int> sample = stackalloc int[4];
        for (var x = 0; x < header.Width; x++)
        {
            for (var s = 0; s < samples; s++) sample[s] = ReadSample(row, x * samples + s, header.BitDepth);
            var o = x * 4;
            switch (header.ColorType)
            {
                case ColorTypePalette:
                    var index = sample[0];
                    // Entry 5 needs bytes 15 to 17. An index past the palette gives black instead
                    // of an exception.
                    var inPalette = index * 3 + 2 < palette!.Length;
                    rgba[o] = inPalette ? palette[index * 3] : (byte)0;
                    rgba[o + 1] = inPalette ? palette[index * 3 + 1] : (byte)0;
                    rgba[o + 2] = inPalette ? palette[index * 3 + 2] : (byte)0;
                    // The alpha list may be shorter than the palette; entries beyond it are
                    // opaque.
                    rgba[o + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                    break;
                case ColorTypeGrey:
                case ColorTypeGreyAlpha:
                    var grey = ToByte(sample[0], header.BitDepth);
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = grey;
                    rgba[o + 3] = header.ColorType == ColorTypeGreyAlpha ? ToByte(sample[1], header.BitDepth)
                        : transparentKey is not null && sample[0] == transparentKey[0] ? (byte)0 : (byte)255;
                    break;
                default:
                    rgba[o] = ToByte(sample[0], header.BitDepth);
                    rgba[o + 1] = ToByte(sample[1], header.BitDepth);
                    rgba[o + 2] = ToByte(sample[2], header.BitDepth);
                    rgba[o + 3] = header.ColorType == ColorTypeRgba ? ToByte(sample[3], header.BitDepth)
                        : transparentKey is not null && sample[0] == transparentKey[0] && sample[1] == transparentKey[1]
                          && sample[2] == transparentKey[2] ? (byte)0 : (byte)255;
                    break;
            }
        }
    }

    private static int ReadSample(ReadOnlySpan<byte> row, int sampleIndex, int bitDepth)
    {
        switch (bitDepth)
        {
            case 8: return row[sampleIndex];
            case 16: return (row[sampleIndex * 2] << 8) | row[sampleIndex * 2 + 1];
            default:
                var bit = sampleIndex * bitDepth;
                // Small samples are packed from the high bit down. Sample 5 at 2 bits starts at
                // bit 10, which is byte 1, bit 2, so the shift is 8 - 2 - 2 = 4 and the mask is 3.
                var shift = 8 - bitDepth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << bitDepth) - 1);
        }
    }

    /// <summary>
    /// Small depths are stretched so that their largest value becomes 255: at 2 bits, 2 becomes 2 *
    /// 255 / 3 = 170.
    /// </summary>
    private static byte ToByte(int sample, int bitDepth) => bitDepth switch
    {
        16 => (byte)(sample >> 8),
        8 => (byte)sample,
        _ => (byte)(sample * 255 / ((1 << bitDepth) - 1)),
    };

    /// <summary>Encodes RGBA pixels (rows from the top down) keeping the given channels.</summary>
    internal static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba, Channels channels)
    {
        var bytesPerPixel = (int)channels;
        var stride = width * bytesPerPixel;
        var raw = new byte[stride];
        // Holds the unfiltered row above. It swaps roles with raw after each row, which saves a
        // copy; raw is then fully overwritten by the next row.
        var previous = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];

        using var idat = new MemoryStream();
        // Closing the deflater writes out the rest of the compressed data, so this block must end
        // before idat is used. The stream stays open because its Length is still needed.
        using (var deflater = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                var source = rgba.Slice(y * width * 4, width * 4);
                for (var x = 0; x < width; x++)
                {
                    // Takes the leading channels of each pixel, so Grey stores the red byte alone
                    // and does no luminance mixing.
                    for (var c = 0; c < bytesPerPixel; c++) raw[x * bytesPerPixel + c] = source[x * 4 + c];
                }
                var bestFilter = ChooseFilter(raw, y == 0 ? null : previous, bytesPerPixel, candidate, best);
                deflater.WriteByte(bestFilter);
                deflater.Write(best);
                (raw, previous) = (previous, raw);
            }
        }

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        header[9] = channels switch
        {
            Channels.Grey => ColorTypeGrey,
            Channels.Rgb => ColorTypeRgb,
            _ => ColorTypeRgba,
        };
        WriteChunk(file, "IHDR"u8, header);
        // GetBuffer returns the whole backing array, which can be longer than the data, hence the
        // cut to Length.
        WriteChunk(file, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    /// <summary>Picks the filter whose output has the smallest sum of signed magnitudes (the usual heuristic).</summary>
    private static byte ChooseFilter(byte[] raw, byte[]? previous, int bytesPerPixel, byte[] candidate, byte[] best)
    {
        byte bestFilter = 0;
        var bestScore = long.MaxValue;
        // Tries all five filters over the row. Filter 0 always beats the starting score, so best
        // is filled in any case, and a tie keeps the lower number.
        for (byte filter = 0; filter <= 4; filter++)
        {
            long score = 0;
            for (var i = 0; i < raw.Length; i++)
            {
                int left = i >= bytesPerPixel ? raw[i - bytesPerPixel] : 0;
                int up = previous is null ? 0 : previous[i];
                int upLeft = previous is not null && i >= bytesPerPixel ? previous[i - bytesPerPixel] : 0;
                var predicted = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                };
                // The cast wraps on purpose: 5 - 10 is stored as 251, and the decoder gets 251 +
                // 10 = 261, which wraps back to 5.
                var value = (byte)(raw[i] - predicted);
                candidate[i] = value;
                // Bytes from 128 up count as negative differences, so 251 scores 5. Small
                // magnitudes tend to compress better.
                score += value < 128 ? value : 256 - value;
            }
            if (score < bestScore)
            {
                bestScore = score;
                bestFilter = filter;
                // Copied because the next filter overwrites candidate.
                candidate.CopyTo(best, 0);
            }
        }
        return bestFilter;
    }

    /// <summary>
    /// Writes length, type, data and checksum, with numbers in big-endian order. The length counts
    /// the data alone, while the checksum covers type and data.
    /// </summary>
    private static void WriteChunk(Stream file, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        file.Write(type);
        file.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(type, data));
        file.Write(word);
    }

    private static class Crc32
    {
        private static readonly uint[] Table = BuildTable();

        private static uint[] BuildTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                // Advances one byte value through eight steps of the CRC-32 polynomial in its
                // low-bit-first form, so that Compute needs one lookup per byte.
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        public static uint Compute(ReadOnlySpan<byte> data) => Compute(data, []);

        /// <summary>
        /// Gives the checksum of both spans as if they were joined, by carrying crc from one loop
        /// to the next; WriteChunk thus needs no combined buffer. Starting from all ones and
        /// inverting at the end is part of CRC-32.
        /// </summary>
        public static uint Compute(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
        {
            var crc = 0xFFFFFFFFu;
            foreach (var b in first) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            foreach (var b in second) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc ^ 0xFFFFFFFFu;
        }
    }
}
