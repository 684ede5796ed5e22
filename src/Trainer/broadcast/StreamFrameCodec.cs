/*
 * Converts between the engine's pixels and JPEG bytes, dropping alpha on encoding and setting it
 * to 255 on decoding. Both directions reverse the row order, so a streamed picture arrives
 * upright. No state is kept between calls: StreamSender encodes on a background task, while
 * StreamClient posts decoding, which creates a texture, to the frame loop.
 */
using Engine;
using StbImageSharp;
using StbImageWriteSharp;

namespace Trainer.Broadcast;

/// <summary>JPEG pictures of the stream. The engine keeps pixel rows bottom first; JPEG rows run top first.</summary>
public static class StreamFrameCodec
{
    public static byte[] EncodeJpeg(ReadOnlySpan<Color32> bottomUpPixels, int width, int height, int quality)
    {
        var topDown = new byte[width * height * 3];
        for (var row = 0; row < height; row++)
        {
            // At height 720, output row 0 reads source row 719. Slice throws if fewer than width *
            // height pixels were given.
            var source = bottomUpPixels.Slice((height - 1 - row) * width, width);
            var target = row * width * 3;
            for (var x = 0; x < width; x++, target += 3)
                (topDown[target], topDown[target + 1], topDown[target + 2]) = (source[x].r, source[x].g, source[x].b);
        }
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>The picture as an RGB texture, or null (with the reason) when the bytes are no readable image.</summary>
    public static Texture2D? DecodeJpeg(byte[] data, out string? error)
    {
        ImageResult image;
        try
        {
            // Requesting three components makes grayscale images arrive as RGB too, which the
            // 3-byte stride below relies on.
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlue);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            error = e.Message;
            return null;
        }
        var pixels = new Color32[image.Width * image.Height];
        for (var row = 0; row < image.Height; row++)
        {
            // Byte offset of the mirrored row: in a 4 x 2 image, texture row 0 starts at byte 12.
            var source = (image.Height - 1 - row) * image.Width * 3;
            for (var x = 0; x < image.Width; x++, source += 3)
                pixels[row * image.Width + x] = new Color32(image.Data[source], image.Data[source + 1], image.Data[source + 2], 255);
        }
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGB24, false);
        texture.SetPixels32(pixels);
        texture.Apply();
        error = null;
        return texture;
    }
}
