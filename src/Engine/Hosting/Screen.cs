/*
 * Gives scripts static access to the screen state of the current engine context, looked up again
 * on each call. Changes of size or full-screen mode go through RequestResolution, which stores
 * them and then raises the event a window backend listens to. The other setters only store a value
 * and raise no event.
 */
namespace Engine;

/// <summary>Size and display settings of the running host's screen.</summary>
public static class Screen
{
    static ScreenState state => EngineContext.Current.screen;

    public static int width => state.width;

    public static int height => state.height;

    public static float dpi => state.dpi;

    public static Rect safeArea => state.safeArea ?? new Rect(0, 0, state.width, state.height);

    public static bool fullScreen
    {
        get => state.fullScreen;
        // Passes the current size along because a request carries size and mode together; the
        // event is raised even if the mode is unchanged.
        set => state.RequestResolution(state.width, state.height, value);
    }

    public static int sleepTimeout
    {
        get => state.sleepTimeout;
        set => state.sleepTimeout = value;
    }

    /// <summary>The orientation asked for; while it is automatic, the one the screen's proportions show (a square counts as portrait).</summary>
    public static ScreenOrientation orientation
    {
        // Under AutoRotation, 1280x720 gives LandscapeLeft, while 720x1280 and 720x720 give
        // Portrait.
        get => state.requestedOrientation != ScreenOrientation.AutoRotation
            ? state.requestedOrientation
            : state.width > state.height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        set => state.requestedOrientation = value;
    }

    public static bool autorotateToPortrait
    {
        get => state.autorotateToPortrait;
        set => state.autorotateToPortrait = value;
    }

    public static bool autorotateToPortraitUpsideDown
    {
        get => state.autorotateToPortraitUpsideDown;
        set => state.autorotateToPortraitUpsideDown = value;
    }

    public static bool autorotateToLandscapeLeft
    {
        get => state.autorotateToLandscapeLeft;
        set => state.autorotateToLandscapeLeft = value;
    }

    public static bool autorotateToLandscapeRight
    {
        get => state.autorotateToLandscapeRight;
        set => state.autorotateToLandscapeRight = value;
    }

    public static void SetResolution(int width, int height, bool fullscreen)
    {
        // Rejected before anything is stored, so a bad size also leaves the full-screen flag as it
        // was and no backend hears of it.
        if (width <= 0 || height <= 0)
        {
            Debug.LogError($"Screen.SetResolution({width}, {height}) needs a positive size; the screen stays {state.width}x{state.height}.");
            return;
        }
        state.RequestResolution(width, height, fullscreen);
    }
}
