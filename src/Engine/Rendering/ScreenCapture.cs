namespace Engine;

/// <summary>Reads back the screen. Call it at the end of the frame (after WaitForEndOfFrame) to get the whole frame.</summary>
public static class ScreenCapture
{
    /// <summary>The screen's pixels, row 0 at the bottom; null when there is no screen to read.</summary>
    public static Color32[]? CaptureScreenshotAsPixels(out int width, out int height)
    {
        width = height = 0;
        return EngineContext.Current.renderBackend?.CaptureScreen(out width, out height);
    }
}
