using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// An image with CPU-side pixels, row 0 at the bottom (index y × width + x), as in Unity. Changes to the pixels
/// reach the backend after <see cref="Apply(bool, bool)"/>.
/// </summary>
public class Texture2D : Texture
{
    private Color32[] pixels;
    private int pixelWidth;
    private int pixelHeight;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain) : this(width, height, textureFormat, mipChain, false) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain, bool linear)
    {
        CheckSize(width, height);
        pixelWidth = width;
        pixelHeight = height;
        format = textureFormat;
        pixels = new Color32[width * height];
        Array.Fill(pixels, Keep(new Color32(0, 0, 0, 0)));
    }

    public override int width => pixelWidth;

    public override int height => pixelHeight;

    public TextureFormat format { get; private set; }

    public int mipmapCount => 1;

    public bool isReadable => true;

    /// <summary>Changes size and format; the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height) => Reinitialize(width, height, format, false);

    public bool Reinitialize(int width, int height, TextureFormat textureFormat, bool hasMipMap)
    {
        CheckSize(width, height);
        pixelWidth = width;
        pixelHeight = height;
        format = textureFormat;
        pixels = new Color32[width * height];
        Array.Fill(pixels, Keep(new Color32(0, 0, 0, 0)));
        return true;
    }

    /// <summary>The pixel at (x, y); coordinates outside the texture follow the wrap mode.</summary>
    public Color GetPixel(int x, int y) => pixels[WrapCoordinate(y, pixelHeight) * pixelWidth + WrapCoordinate(x, pixelWidth)];

    /// <summary>Bilinear sample at normalised coordinates (texel centres at (i + 0.5) / width).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = u * pixelWidth - 0.5f;
        var fy = v * pixelHeight - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    public Color[] GetPixels() => Array.ConvertAll(pixels, p => (Color)p);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var block = new Color[blockWidth * blockHeight];
        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++) block[row * blockWidth + col] = pixels[(y + row) * pixelWidth + x + col];
        }
        return block;
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>Sets one pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)pixelWidth || (uint)y >= (uint)pixelHeight) return;
        pixels[y * pixelWidth + x] = Keep(color);
    }

    public void SetPixels(Color[] colors)
    {
        CheckLength(colors?.Length ?? 0, pixels.Length);
        for (var i = 0; i < pixels.Length; i++) pixels[i] = Keep(colors![i]);
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckLength(colors?.Length ?? 0, blockWidth * blockHeight);
        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++) pixels[(y + row) * pixelWidth + x + col] = Keep(colors![row * blockWidth + col]);
        }
    }

    public void SetPixels32(Color32[] colors)
    {
        CheckLength(colors?.Length ?? 0, pixels.Length);
        for (var i = 0; i < pixels.Length; i++) pixels[i] = Keep(colors![i]);
    }

    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckLength(colors?.Length ?? 0, blockWidth * blockHeight);
        for (var row = 0; row < blockHeight; row++)
        {
            for (var col = 0; col < blockWidth; col++) pixels[(y + row) * pixelWidth + x + col] = Keep(colors![row * blockWidth + col]);
        }
    }

    /// <summary>Sets all pixels from raw data read as 8-bit RGBA (4 bytes, or one Color32, per pixel).</summary>
    public void SetPixelData<T>(T[] data, int mipLevel, int sourceDataStartIndex = 0) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        var bytes = MemoryMarshal.AsBytes(data.AsSpan(sourceDataStartIndex));
        CheckLength(bytes.Length / 4, pixels.Length);
        var source = MemoryMarshal.Cast<byte, Color32>(bytes);
        for (var i = 0; i < pixels.Length; i++) pixels[i] = Keep(source[i]);
    }

    /// <summary>The texture's own pixel memory as RGBA bytes (or Color32); writes go straight into the texture.</summary>
    public Span<T> GetPixelData<T>(int mipLevel) where T : unmanaged => MemoryMarshal.Cast<Color32, T>(pixels.AsSpan());

    public byte[] GetRawTextureData() => MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();

    public void LoadRawTextureData(byte[] data) => SetPixelData(data, 0);

    /// <summary>Marks the pixels as changed and hands them to the backend.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => NotifyChanged();

    /// <summary>
    /// Copies pixels from <see cref="RenderTexture.active"/> (rectangle in its pixels, origin bottom-left) into this
    /// texture at (destX, destY). Parts outside either image are skipped. Without an active render texture nothing is
    /// read and a warning is logged: the screen has no CPU-side pixels.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var active = RenderTexture.active;
        if (active is null)
        {
            Debug.LogWarning("Texture2D.ReadPixels: no RenderTexture.active to read from");
            return;
        }
        var colors = active.GetColorBuffer();
        var x0 = (int)source.x;
        var y0 = (int)source.y;
        for (var row = 0; row < (int)source.height; row++)
        {
            int sy = y0 + row, dy = destY + row;
            if ((uint)sy >= (uint)active.height || (uint)dy >= (uint)pixelHeight) continue;
            for (var col = 0; col < (int)source.width; col++)
            {
                int sx = x0 + col, dx = destX + col;
                if ((uint)sx >= (uint)active.width || (uint)dx >= (uint)pixelWidth) continue;
                pixels[dy * pixelWidth + dx] = Keep(colors[sy * active.width + sx]);
            }
        }
    }

    public bool LoadImage(byte[] data, bool markNonReadable = false) => ImageConversion.LoadImage(this, data, markNonReadable);

    public byte[] EncodeToPNG() => ImageConversion.EncodeToPNG(this);

    /// <summary>Replaces size, format and all pixels at once (used by the image decoder).</summary>
    internal void Replace(int width, int height, TextureFormat textureFormat, Color32[] newPixels)
    {
        pixelWidth = width;
        pixelHeight = height;
        format = textureFormat;
        pixels = newPixels;
        for (var i = 0; i < pixels.Length; i++) pixels[i] = Keep(pixels[i]);
    }

    internal ReadOnlySpan<Color32> PixelSpan => pixels;

    /// <summary>The pixel as this texture's format keeps it.</summary>
    private Color32 Keep(Color32 c) => format switch
    {
        TextureFormat.RGB24 => new Color32(c.r, c.g, c.b, 255),
        TextureFormat.R8 => new Color32(c.r, 0, 0, 255),
        TextureFormat.Alpha8 => new Color32(255, 255, 255, c.a),
        _ => c,
    };

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > int.MaxValue)
            throw new ArgumentException($"texture size {width} x {height} is not valid");
    }

    private void CheckBlock(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > pixelWidth || y + blockHeight > pixelHeight)
            throw new ArgumentException($"block ({x}, {y}, {blockWidth}, {blockHeight}) lies outside the {pixelWidth} x {pixelHeight} texture");
    }

    private static void CheckLength(int given, int needed)
    {
        if (given < needed) throw new ArgumentException($"pixel array has {given} entries, {needed} needed");
    }
}
