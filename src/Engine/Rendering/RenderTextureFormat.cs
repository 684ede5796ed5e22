namespace Engine;

/// <summary>Formats of <see cref="RenderTexture"/>; the CPU-side buffers are 8-bit RGBA in every format.</summary>
public enum RenderTextureFormat
{
    ARGB32 = 0,
    Default = 7,
    DefaultHDR = 9,
    R8 = 16,
}
