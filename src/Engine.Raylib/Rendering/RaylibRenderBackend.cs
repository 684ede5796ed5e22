using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The engine's renderer in a raylib window (GLSL 330 on whatever OpenGL the machine has, llvmpipe included).
/// The frame itself (BeginDrawing/EndDrawing, which also polls input) belongs to the window loop; the camera
/// phase's <see cref="BeginFrame"/> clears the screen and follows its size. Cameras draw through
/// <see cref="CameraRenderer"/>; textures and meshes are uploaded on first use and again when they change.
/// </summary>
public sealed partial class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private readonly Action<string> log;
    private readonly ShaderLibrary shaders = new();
    private readonly TextureCache textures = new();
    private readonly GpuMeshCache meshes = new();
    private readonly FontCache fonts;
    private readonly CameraRenderer cameras;

    public RaylibRenderBackend(Action<string> log)
    {
        this.log = log;
        fonts = new FontCache(log);
        cameras = new CameraRenderer(shaders, textures, meshes);
        painter = new UiPainter(fonts, textures);
    }

    public int screenWidth => GetScreenWidth();

    public int screenHeight => GetScreenHeight();

    public void BeginFrame()
    {
        var screen = EngineContext.Current.screen;
        screen.width = screenWidth;
        screen.height = screenHeight;
        ClearBackground(Raylib_cs.Color.Black);
    }

    /// <summary>Sends what is queued to the GPU; the window loop presents the frame.</summary>
    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        textures.ForgetDestroyed();
        meshes.ForgetDestroyed();
    }

    public void RenderCamera(Camera camera, IReadOnlyList<Renderer> visible) => cameras.Render(camera, visible);

    /// <summary>Uploads happen when the texture is next drawn: its update count tells whether it changed.</summary>
    public void UploadTexture(Texture texture) => textures.MarkChanged(texture);

    public void ReleaseTexture(Texture texture) => textures.Release(texture);

    /// <summary>Saves what has been drawn so far this frame (call it before the frame is presented).</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log($"Screenshot not saved to \"{path}\": {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (ExportImage(image, path)) return true;
            log($"Screenshot not saved to \"{path}\": the file could not be written.");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Reads back what has been drawn so far this frame (call it before the frame is presented).</summary>
    public unsafe Color32[]? CaptureScreen(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            (width, height) = (image.Width, image.Height);
            if (image.Data == null || width <= 0 || height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8)
                return null;
            var source = new ReadOnlySpan<Color32>(image.Data, width * height);
            var pixels = new Color32[width * height];
            for (var row = 0; row < height; row++)
                source.Slice((height - 1 - row) * width, width).CopyTo(pixels.AsSpan(row * width, width));
            return pixels;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        textures.Dispose();
        meshes.Dispose();
        fonts.Dispose();
        shaders.Dispose();
    }
}
