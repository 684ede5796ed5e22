namespace Engine;

/// <summary>Draws what cameras and canvases show: on the GPU in a window, or headless without output.</summary>
public partial interface IRenderBackend
{
}
