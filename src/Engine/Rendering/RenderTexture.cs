namespace Engine;

/// <summary>
/// A texture that cameras render into. Besides what a GPU backend keeps, it has two CPU-side buffers of
/// width × height entries, row 0 at the bottom (index y × width + x): the colour buffer and a parallel buffer of
/// class ids, one byte per pixel, written by the engine's cross-section rasteriser (0 where nothing was drawn).
/// <see cref="Texture.updateCount"/> rises every time a camera has rendered into it.
/// </summary>
public class RenderTexture : Texture
{
    private int pixelWidth;
    private int pixelHeight;
    private Color32[]? colors;
    private byte[]? classes;

    public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.Default) { }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0 || (long)width * height > int.MaxValue)
            throw new ArgumentException($"render texture size {width} x {height} is not valid");
        pixelWidth = width;
        pixelHeight = height;
        this.depth = depth;
        this.format = format;
        filterMode = FilterMode.Bilinear;
        wrapMode = TextureWrapMode.Clamp;
    }

    public override int width => pixelWidth;

    public override int height => pixelHeight;

    public int depth { get; }

    public RenderTextureFormat format { get; }

    /// <summary>The render texture that ReadPixels reads from (null: none).</summary>
    public static RenderTexture? active
    {
        get => EngineContext.Current.rendering.activeRenderTexture;
        set => EngineContext.Current.rendering.activeRenderTexture = value;
    }

    /// <summary>Allocates the buffers (cleared to transparent black and class 0); rendering does it on demand.</summary>
    public bool Create()
    {
        colors ??= new Color32[pixelWidth * pixelHeight];
        classes ??= new byte[pixelWidth * pixelHeight];
        return true;
    }

    public bool IsCreated() => colors is not null;

    /// <summary>Frees the buffers; the next use allocates fresh, cleared ones.</summary>
    public void Release()
    {
        colors = null;
        classes = null;
        EngineContext.CurrentOrNull?.renderBackend?.ReleaseTexture(this);
    }

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0)
    {
        var texture = new RenderTexture(width, height, depthBuffer);
        texture.Create();
        return texture;
    }

    public static void ReleaseTemporary(RenderTexture temp) => temp?.Release();

    /// <summary>The live colour buffer (not a copy).</summary>
    public Color32[] GetColorBuffer()
    {
        Create();
        return colors!;
    }

    /// <summary>The live class-id buffer (not a copy).</summary>
    public byte[] GetClassBuffer()
    {
        Create();
        return classes!;
    }

    /// <summary>Class id at a pixel, 0 outside the texture.</summary>
    public byte GetClassId(int x, int y) =>
        (uint)x < (uint)pixelWidth && (uint)y < (uint)pixelHeight ? GetClassBuffer()[y * pixelWidth + x] : (byte)0;

    /// <summary>Call after writing the CPU buffers, so that the backend takes them (the engine does after rendering).</summary>
    public void MarkUpdated() => NotifyChanged();
}
