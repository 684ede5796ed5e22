namespace Engine;

/// <summary>The screen of a context: its size in pixels and the display settings scripts ask for. The backend keeps the size current.</summary>
public sealed class ScreenState
{
    public int width;
    public int height;
    public bool fullScreen;
    public float dpi = 96f;
    public int sleepTimeout = SleepTimeout.SystemSetting;
    public ScreenOrientation requestedOrientation = ScreenOrientation.AutoRotation;
    public bool autorotateToPortrait = true;
    public bool autorotateToLandscapeLeft = true;
    public bool autorotateToLandscapeRight = true;
    public bool autorotateToPortraitUpsideDown = true;

    /// <summary>The part of the screen not covered by notches or rounded corners; null means the whole screen.</summary>
    public Rect? safeArea;

    /// <summary>The displays attached; the first is the main one. A window backend may add more.</summary>
    public readonly List<Display> displays = new();

    /// <summary>Raised when a script asks for another resolution; a window backend resizes itself.</summary>
    public event Action<int, int, bool>? resolutionRequested;

    public ScreenState(int width, int height)
    {
        this.width = width;
        this.height = height;
        displays.Add(new Display(this));
    }

    internal void RequestResolution(int newWidth, int newHeight, bool newFullScreen)
    {
        width = newWidth;
        height = newHeight;
        fullScreen = newFullScreen;
        resolutionRequested?.Invoke(newWidth, newHeight, newFullScreen);
    }
}
