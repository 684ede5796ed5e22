namespace Engine.UI;

/// <summary>How a canvas is placed. Only screen-space canvases are drawn and hit-tested; both act as overlays.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}
