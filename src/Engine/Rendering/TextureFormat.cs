namespace Engine;

/// <summary>
/// Pixel formats of <see cref="Texture2D"/> (Unity's values). Pixels are kept as 8-bit RGBA whatever the format;
/// the format decides which channels a pixel keeps and how the texture is encoded to PNG.
/// </summary>
public enum TextureFormat
{
    /// <summary>Alpha only; colour channels read as white.</summary>
    Alpha8 = 1,
    /// <summary>Colour without alpha; alpha reads as opaque.</summary>
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    BGRA32 = 14,
    /// <summary>One red channel; green and blue read as 0, alpha as opaque.</summary>
    R8 = 63,
}
