namespace Engine;

/// <summary>
/// The backend without a window. Nothing is drawn on a GPU; the engine still fills the CPU buffers of render
/// textures. Its screen image, which <see cref="SaveScreenshot"/> writes, is built per frame from what is known on
/// the CPU: it starts black, each screen camera that clears fills its viewport with its background colour, and each
/// render texture a camera has rendered is drawn (scaled, nearest pixel) into that camera's viewport on the screen.
/// </summary>
public sealed partial class HeadlessRenderBackend : IRenderBackend
{
    private static readonly Color32 Black = new(0, 0, 0, 255);

    private Color32[] screen = [];
    private int width;
    private int height;

    /// <summary>A backend whose screen follows the current context's screen size.</summary>
    public HeadlessRenderBackend() => Resize();

    public int screenWidth => width;

    public int screenHeight => height;

    /// <summary>Frames begun so far.</summary>
    public int frameCount { get; private set; }

    /// <summary>Texture uploads asked for so far (what a GPU backend would have sent).</summary>
    public int uploadCount { get; private set; }

    /// <summary>The current screen image, row 0 at the bottom.</summary>
    public ReadOnlySpan<Color32> screenPixels => screen;

    public void BeginFrame()
    {
        frameCount++;
        Resize();
        Array.Fill(screen, Black);
    }

    public void EndFrame() { }

    public void RenderCamera(Camera camera, IReadOnlyList<Renderer> visible)
    {
        var viewport = ScreenViewport(camera);
        if (camera.targetTexture is { } target)
        {
            Composite(target, viewport);
        }
        else if (camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            var background = (Color32)camera.backgroundColor;
            background.a = 255;
            for (var y = viewport.y0; y < viewport.y1; y++) screen.AsSpan(y * width + viewport.x0, viewport.x1 - viewport.x0).Fill(background);
        }
    }

    public void UploadTexture(Texture texture) => uploadCount++;

    public void ReleaseTexture(Texture texture) { }

    public bool SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, ImageConversion.EncodeArrayToPNG(screen, width, height, keepAlpha: false));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Screenshot not saved to \"{path}\": {e.Message}");
            return false;
        }
    }

    private void Resize()
    {
        var state = EngineContext.CurrentOrNull?.screen;
        var newWidth = Math.Max(1, state?.width ?? 1);
        var newHeight = Math.Max(1, state?.height ?? 1);
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        screen = new Color32[width * height];
        Array.Fill(screen, Black);
    }

    private (int x0, int y0, int x1, int y1) ScreenViewport(Camera camera)
    {
        var r = camera.rect;
        return ((int)MathF.Round(Mathf.Clamp01(r.xMin) * width), (int)MathF.Round(Mathf.Clamp01(r.yMin) * height),
            (int)MathF.Round(Mathf.Clamp01(r.xMax) * width), (int)MathF.Round(Mathf.Clamp01(r.yMax) * height));
    }

    private void Composite(RenderTexture source, (int x0, int y0, int x1, int y1) viewport)
    {
        var pixels = source.GetColorBuffer();
        var w = viewport.x1 - viewport.x0;
        var h = viewport.y1 - viewport.y0;
        for (var y = 0; y < h; y++)
        {
            var sy = (int)((y + 0.5f) * source.height / h);
            for (var x = 0; x < w; x++)
            {
                var sx = (int)((x + 0.5f) * source.width / w);
                var p = pixels[sy * source.width + sx];
                p.a = 255;
                screen[(viewport.y0 + y) * width + viewport.x0 + x] = p;
            }
        }
    }
}
