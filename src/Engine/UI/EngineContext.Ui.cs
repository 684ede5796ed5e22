using Engine.UI;

namespace Engine;

public sealed partial class EngineContext
{
    internal readonly UiState ui = new();

    /// <summary>The clipboard input fields copy to and paste from (in the process unless a backend installs the system's).</summary>
    public IClipboard clipboard = new MemoryClipboard();

    /// <summary>What the canvases drew in the last frame (also built when there is no render backend).</summary>
    public UiDrawList uiDrawList => ui.drawList;

    partial void UpdateUiInput() => ui.UpdateInput(screen.width, screen.height);

    partial void RenderCanvases()
    {
        ui.BuildDrawList(screen.width, screen.height);
        renderBackend?.DrawUi(ui.drawList);
    }
}
