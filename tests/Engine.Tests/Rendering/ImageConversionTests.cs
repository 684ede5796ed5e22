/*
 * Checks PNG encoding and decoding on textures through EncodeToPNG and LoadImage. Round trips
 * start from Pattern, which paints a repeatable texture, while the decoder cases feed LoadImage
 * files built by PngFile from hand-written rows, so the filter, palette and bit depth are under
 * the test's control. Failure cases expect a false result, not an exception. xUnit creates the
 * class anew for each test case, so each one runs on its own host, which Dispose then ends.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class ImageConversionTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    static Texture2D Pattern(int width, int height, TextureFormat format)
    {
        var texture = new Texture2D(width, height, format, false);
        // The fixed seed repeats the same noise, so a failure can be reproduced. The byte casts
        // below keep the low eight bits: at x = 22, y = 16 the alpha is 352 - 256 = 96.
        var random = new Random(7);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Smooth ramps with noise, so every row filter has something to win on.
                var c = new Color32((byte)(x * 9 + random.Next(3)), (byte)(y * 5), (byte)random.Next(256), (byte)(x * y));
                texture.SetPixel(x, y, c);
            }
        }
        return texture;
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32, TextureFormat.RGBA32, 6)]
    [InlineData(TextureFormat.RGB24, TextureFormat.RGB24, 2)]
    [InlineData(TextureFormat.R8, TextureFormat.RGB24, 0)]
    public void EncodeThenLoad_GivesThePixelsBack(TextureFormat format, TextureFormat loadedFormat, byte pngColorType)
    {
        var original = Pattern(23, 17, format);

        var png = original.EncodeToPNG();
        var loaded = new Texture2D(1, 1);
        var ok = loaded.LoadImage(png);

        Assert.True(ok);
        // Index 25 is the colour type in the PNG header: 8 signature bytes, 8 for chunk length and
        // type, 4 for width, 4 for height and 1 for bit depth come before it.
        Assert.Equal(pngColorType, png[25]);
        Assert.Equal((23, 17), (loaded.width, loaded.height));
        Assert.Equal(loadedFormat, loaded.format);
        var expected = original.GetPixels32();
        // A one-channel texture is written as grey, so red comes back in all three colour channels
        // with full alpha.
        if (format == TextureFormat.R8) expected = Array.ConvertAll(expected, c => new Color32(c.r, c.r, c.r, 255));
        Assert.Equal(expected, loaded.GetPixels32());
    }

    [Fact]
    public void Encode_RowZeroIsTheBottomOfTheImage()
    {
        var texture = new Texture2D(1, 2, TextureFormat.RGB24, false);
        texture.SetPixel(0, 0, Color.red);
        texture.SetPixel(0, 1, Color.blue);

        var loaded = new Texture2D(1, 1);
        // The arguments are width, height, colour type 2 (RGB), bit depth 8 and the rows. The
        // leading 0 in a row means no filter, so this file is blue above red.
        loaded.LoadImage(PngFile.Build(1, 2, 2, 8, [[0, 0, 0, 255], [0, 255, 0, 0]]));

        // A file's first row is the top of the image: texture row 1 here.
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)loaded.GetPixel(0, 1));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)loaded.GetPixel(0, 0));
        var roundTrip = new Texture2D(1, 1);
        roundTrip.LoadImage(texture.EncodeToPNG());
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)roundTrip.GetPixel(0, 1));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)roundTrip.GetPixel(0, 0));
    }

    /// <summary>
    /// Filter 1 subtracts the pixel to the left, 40 - 10 = 30, and filter 2 the one above, 15 - 10
    /// = 5. Filter 3 subtracts the halved sum of both: 40 - (10 + 0) / 2 = 35. Filter 4 takes
    /// whichever neighbour is nearest to left + above - corner: 15 + 40 - 10 = 45 is nearest to 40,
    /// so 45 is stored as 5.
    /// </summary>
    public static TheoryData<byte[][]> FilteredRows => new()
    {
        // Pixels (10,20,30) (40,50,60) over (15,25,35) (45,55,65), as stored with each filter.
        new[] { new byte[] { 0, 10, 20, 30, 40, 50, 60 }, new byte[] { 0, 15, 25, 35, 45, 55, 65 } },
        new[] { new byte[] { 1, 10, 20, 30, 30, 30, 30 }, new byte[] { 2, 5, 5, 5, 5, 5, 5 } },
        new[] { new byte[] { 3, 10, 20, 30, 35, 40, 45 }, new byte[] { 4, 5, 5, 5, 5, 5, 5 } },
    };

    [Theory]
    [MemberData(nameof(FilteredRows))]
    public void LoadImage_UndoesEveryRowFilter(byte[][] rows)
    {
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(PngFile.Build(2, 2, 2, 8, rows)));

        // PNG rows run top down; texture row 1 is the file's first row.
        Assert.Equal(new Color32(10, 20, 30, 255), (Color32)texture.GetPixel(0, 1));
        Assert.Equal(new Color32(40, 50, 60, 255), (Color32)texture.GetPixel(1, 1));
        Assert.Equal(new Color32(15, 25, 35, 255), (Color32)texture.GetPixel(0, 0));
        Assert.Equal(new Color32(45, 55, 65, 255), (Color32)texture.GetPixel(1, 0));
    }

    [Fact]
    public void LoadImage_TwoBitPaletteWithTransparency()
    {
        // Two-bit pixels are packed from the high end, giving palette indices 0, 1 and 2 plus two
        // padding bits. The transparency chunk covers two entries, so index 2 must fall back to
        // alpha 255.
        var png = PngFile.Build(3, 1, 3, 2, [[0, 0b00_01_10_00]],
            ("PLTE", [255, 0, 0, 0, 255, 0, 0, 0, 255]), ("tRNS", [255, 128]));
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(png));

        Assert.Equal(TextureFormat.RGBA32, texture.format);
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 128), new Color32(0, 0, 255, 255)], texture.GetPixels32());
    }

    [Fact]
    public void LoadImage_SixteenBitGreyKeepsTheHighByte()
    {
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(PngFile.Build(1, 1, 0, 16, [[0, 0xAB, 0xCD]])));

        Assert.Equal(new Color32(0xAB, 0xAB, 0xAB, 255), texture.GetPixels32()[0]);
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "checksum", png => { var copy = (byte[])png.Clone(); copy[copy.Length / 2] ^= 0x55; return copy; } },
        { "past the end", png => png[..(png.Length / 2)] },
        { "signature", png => [.. "GIF89a"u8, .. png[6..]] },
        { "nothing", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void LoadImage_DamagedFile_ReturnsFalseAndKeepsTheTexture(string reason, Func<byte[], byte[]> damage)
    {
        var png = Pattern(16, 16, TextureFormat.RGBA32).EncodeToPNG();
        // Size and format differ from the 16x16 RGBA32 file, so a load that changed the texture
        // before failing would show up.
        var texture = new Texture2D(2, 3, TextureFormat.RGB24, false);
        texture.SetPixel(1, 1, Color.green);

        var ok = texture.LoadImage(damage(png));

        Assert.False(ok);
        Assert.Equal((2, 3, TextureFormat.RGB24), (texture.width, texture.height, texture.format));
        Assert.Equal((Color32)Color.green, (Color32)texture.GetPixel(1, 1));
        Assert.True(host.context.log.Contains("LoadImage", LogType.Warning), reason);
    }

    [Fact]
    public void LoadImage_DamagedCompressedData_ReturnsFalse()
    {
        var texture = new Texture2D(2, 2);
        // After a valid two-byte zlib header, 0xFF announces a deflate block of the reserved type
        // 3, which cannot be decompressed.
        var notZlib = PngFile.BuildWithImageData(4, 4, 2, 8, [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF]);
        // A 4x4 RGB image needs four rows of 1 + 4 * 3 = 13 bytes; this supplies one.
        var tooShort = PngFile.Build(4, 4, 2, 8, [new byte[13]]);

        Assert.False(texture.LoadImage(notZlib));
        Assert.False(texture.LoadImage(tooShort));
        Assert.Equal(2, texture.width);
    }
}
