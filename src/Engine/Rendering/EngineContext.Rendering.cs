namespace Engine;

public sealed partial class EngineContext
{
    internal readonly RenderingState rendering = new();

    /// <summary>
    /// The camera phase. It begins the backend's frame (the host ends it after the canvases); a context without a
    /// backend renders headless.
    /// </summary>
    partial void RenderCameras() => rendering.RenderAllCameras(this);
}
