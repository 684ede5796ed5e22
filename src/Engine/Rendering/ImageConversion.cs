using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// PNG loading and saving for <see cref="Texture2D"/>. A loaded PNG keeps what it holds: an opaque colour image becomes
/// RGB24, an opaque grey image RGB24 with equal channels, anything with alpha RGBA32. Saving writes grey for R8 and
/// Alpha8 textures (from the red or alpha channel), RGB for RGB24 and RGBA otherwise.
/// </summary>
public static class ImageConversion
{
    /// <summary>
    /// Decodes a PNG into the texture (size and format follow the file) and applies it. A damaged or unsupported
    /// file leaves the texture as it was, logs the reason and returns false.
    /// </summary>
    public static bool LoadImage(this Texture2D texture, byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (data is null)
        {
            Debug.LogWarning("Texture2D.LoadImage: no data");
            return false;
        }
        if (!PngCodec.TryDecode(data, out var image, out var error))
        {
            Debug.LogWarning($"Texture2D.LoadImage: {error}");
            return false;
        }
        var pixels = new Color32[image.Width * image.Height];
        var source = MemoryMarshal.Cast<byte, Color32>(image.Rgba.AsSpan());
        for (var row = 0; row < image.Height; row++)
        {
            source.Slice((image.Height - 1 - row) * image.Width, image.Width).CopyTo(pixels.AsSpan(row * image.Width, image.Width));
        }
        texture.Replace(image.Width, image.Height, image.HasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, pixels);
        texture.Apply();
        return true;
    }

    public static byte[] EncodeToPNG(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var channels = texture.format switch
        {
            TextureFormat.R8 or TextureFormat.Alpha8 => PngCodec.Channels.Grey,
            TextureFormat.RGB24 => PngCodec.Channels.Rgb,
            _ => PngCodec.Channels.Rgba,
        };
        var pixels = texture.PixelSpan;
        var topDown = new byte[pixels.Length * 4];
        var grey = texture.format == TextureFormat.Alpha8 ? 3 : 0;
        for (var row = 0; row < texture.height; row++)
        {
            var source = MemoryMarshal.AsBytes(pixels.Slice((texture.height - 1 - row) * texture.width, texture.width));
            var target = topDown.AsSpan(row * texture.width * 4, texture.width * 4);
            source.CopyTo(target);
            // The encoder takes the grey sample from the first byte of each pixel.
            if (grey != 0) for (var i = 0; i < target.Length; i += 4) target[i] = target[i + grey];
        }
        return PngCodec.Encode(texture.width, texture.height, topDown, channels);
    }

    /// <summary>Encodes 8-bit RGBA pixels (row 0 at the bottom) as an RGBA or RGB PNG.</summary>
    public static byte[] EncodeArrayToPNG(ReadOnlySpan<Color32> pixels, int width, int height, bool keepAlpha = true)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not fill a {width} x {height} image");
        var topDown = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            MemoryMarshal.AsBytes(pixels.Slice((height - 1 - row) * width, width)).CopyTo(topDown.AsSpan(row * width * 4));
        }
        return PngCodec.Encode(width, height, topDown, keepAlpha ? PngCodec.Channels.Rgba : PngCodec.Channels.Rgb);
    }
}
