namespace Engine;

/// <summary>
/// The backend without a window. Nothing is drawn on a GPU; the engine still fills the CPU buffers of render
/// textures. Its screen image, which <see cref="SaveScreenshot"/> writes, is built from what is known on the CPU:
/// it starts black, each screen camera that clears fills its viewport with its background colour, and each render
/// texture a camera rendered this frame is drawn (scaled, nearest pixel) into that camera's viewport on the screen,
/// in render order. The image is composed when asked for, so rendering itself costs nothing here.
/// </summary>
public sealed partial class HeadlessRenderBackend : IRenderBackend
{
    private static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>What one camera left on the screen this frame: a filled viewport or a render texture shown in it.</summary>
    private readonly record struct ScreenLayer(Camera camera, int x0, int y0, int x1, int y1, Color32 fill, RenderTexture? image);

    private readonly List<ScreenLayer> layers = new();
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

    /// <summary>The screen image as it stands now, row 0 at the bottom.</summary>
    public Color32[] GetScreenPixels()
    {
        Resize();
        Array.Fill(screen, Black);
        foreach (var layer in layers)
        {
            if (layer.image is { } image)
            {
                Composite(image, layer);
                continue;
            }
            var x1 = Math.Min(layer.x1, width);
            for (var y = layer.y0; y < Math.Min(layer.y1, height); y++)
            {
                if (x1 > layer.x0) screen.AsSpan(y * width + layer.x0, x1 - layer.x0).Fill(layer.fill);
            }
        }
        return screen;
    }

    public void BeginFrame()
    {
        frameCount++;
        layers.Clear();
    }

    public void EndFrame() { }

    public void RenderCamera(Camera camera, IReadOnlyList<Renderer> visible)
    {
        Resize();
        var r = camera.rect;
        var x0 = (int)MathF.Round(Mathf.Clamp01(r.xMin) * width);
        var y0 = (int)MathF.Round(Mathf.Clamp01(r.yMin) * height);
        var x1 = (int)MathF.Round(Mathf.Clamp01(r.xMax) * width);
        var y1 = (int)MathF.Round(Mathf.Clamp01(r.yMax) * height);
        var background = (Color32)camera.backgroundColor;
        background.a = 255;
        var clears = camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        if (camera.targetTexture is null && !clears) return;
        // A camera rendered again in the same frame replaces what it left before.
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(layers[i].camera, camera)) layers.RemoveAt(i);
        }
        layers.Add(new ScreenLayer(camera, x0, y0, x1, y1, background, camera.targetTexture));
    }

    public void UploadTexture(Texture texture) => uploadCount++;

    public void ReleaseTexture(Texture texture) { }

    public Color32[]? CaptureScreen(out int width, out int height)
    {
        var pixels = (Color32[])GetScreenPixels().Clone();
        (width, height) = (this.width, this.height);
        return pixels;
    }

    public bool SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, ImageConversion.EncodeArrayToPNG(GetScreenPixels(), width, height, keepAlpha: false));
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
    }

    private void Composite(RenderTexture source, ScreenLayer layer)
    {
        var pixels = source.GetColorBuffer();
        var w = Math.Min(layer.x1, width) - layer.x0;
        var h = Math.Min(layer.y1, height) - layer.y0;
        for (var y = 0; y < h; y++)
        {
            var sy = (int)((y + 0.5f) * source.height / h);
            for (var x = 0; x < w; x++)
            {
                var sx = (int)((x + 0.5f) * source.width / w);
                var p = pixels[sy * source.width + sx];
                p.a = 255;
                screen[(layer.y0 + y) * width + layer.x0 + x] = p;
            }
        }
    }
}
