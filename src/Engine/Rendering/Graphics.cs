namespace Engine;

/// <summary>Image copies between textures on the CPU side.</summary>
public static class Graphics
{
    /// <summary>
    /// Copies <paramref name="source"/> into the CPU buffers of <paramref name="dest"/>, scaled to its size (nearest
    /// pixel). From a render texture the class ids come along; from a Texture2D they become 0. With a material whose
    /// shader declares "_Color", the colours are multiplied by it (no other shader runs on the CPU). A null
    /// destination (the screen) is not supported on the CPU and is logged.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? dest) => Blit(source, dest, null);

    public static void Blit(Texture source, RenderTexture? dest, Material? mat)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (dest is null)
        {
            Debug.LogWarning("Graphics.Blit to the screen is not supported; blit into a RenderTexture");
            return;
        }
        var tint = mat is not null && mat.HasProperty("_Color") ? mat.color : Color.white;
        var plain = tint == Color.white;
        var colors = dest.GetColorBuffer();
        var classes = dest.GetClassBuffer();
        var sourceClasses = (source as RenderTexture)?.GetClassBuffer();
        ReadOnlySpan<Color32> sourceColors = source switch
        {
            RenderTexture rt => rt.GetColorBuffer(),
            Texture2D t2 => t2.PixelSpan,
            _ => throw new ArgumentException($"cannot read the pixels of a {source.GetType().Name}"),
        };
        // Copying a texture into itself must not read pixels already overwritten.
        if (ReferenceEquals(source, dest)) sourceColors = sourceColors.ToArray();
        for (var y = 0; y < dest.height; y++)
        {
            var sy = (int)((y + 0.5f) * source.height / dest.height);
            for (var x = 0; x < dest.width; x++)
            {
                var sx = (int)((x + 0.5f) * source.width / dest.width);
                var from = sy * source.width + sx;
                var to = y * dest.width + x;
                colors[to] = plain ? sourceColors[from] : (Color32)((Color)sourceColors[from] * tint);
                classes[to] = sourceClasses?[from] ?? 0;
            }
        }
        dest.MarkUpdated();
    }
}
