namespace Engine;

/// <summary>
/// Draws what cameras and canvases show: on the GPU in a window, or headless. The engine decides what a camera
/// sees; the backend only draws.
/// <para>
/// Frame protocol: the camera phase calls <see cref="BeginFrame"/>, then <see cref="RenderCamera"/> once per camera
/// (render-texture cameras by depth, then screen cameras by depth); the canvases are drawn next; the host calls
/// <see cref="EndFrame"/> last.
/// </para>
/// <para>
/// Render textures: for a camera with a target texture, the engine has already cleared the camera's viewport of the
/// target's CPU buffers (per its clear flags) and drawn the cross-section fills into them; the renderers passed to
/// <see cref="RenderCamera"/> are the others, to be drawn on top without clearing. Whenever the CPU buffers of a
/// texture change, <see cref="Texture.updateCount"/> rises and <see cref="UploadTexture"/> is called.
/// </para>
/// </summary>
public partial interface IRenderBackend
{
    /// <summary>Size of the screen (window client area) in pixels.</summary>
    int screenWidth { get; }

    int screenHeight { get; }

    void BeginFrame();

    void EndFrame();

    /// <summary>Draws the renderers (already culled by layer, in draw order) with the camera's view and projection.</summary>
    void RenderCamera(Camera camera, IReadOnlyList<Renderer> visible);

    /// <summary>Takes the texture's current CPU pixels (called by Texture2D.Apply and after CPU rendering).</summary>
    void UploadTexture(Texture texture);

    /// <summary>Drops what the backend keeps for the texture (called by RenderTexture.Release).</summary>
    void ReleaseTexture(Texture texture);

    /// <summary>Writes the most recent screen image as PNG; false (with a logged reason) when it cannot.</summary>
    bool SaveScreenshot(string path);

    /// <summary>What has been drawn to the screen so far this frame, row 0 at the bottom; null when it cannot be read.</summary>
    Color32[]? CaptureScreen(out int width, out int height);
}
