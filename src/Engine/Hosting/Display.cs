namespace Engine;

/// <summary>A display the application can show on; extra displays stay off until activated.</summary>
public sealed class Display
{
    readonly ScreenState? screen;
    readonly int ownWidth;
    readonly int ownHeight;

    internal Display(ScreenState screen)
    {
        this.screen = screen;
        active = true;
    }

    /// <summary>A further display of the given size (added by a window backend that sees it).</summary>
    public Display(int width, int height)
    {
        ownWidth = width;
        ownHeight = height;
    }

    public bool active { get; private set; }

    public int systemWidth => screen?.width ?? ownWidth;

    public int systemHeight => screen?.height ?? ownHeight;

    public int renderingWidth => systemWidth;

    public int renderingHeight => systemHeight;

    /// <summary>Raised when a script switches the display on; a window backend opens its output.</summary>
    public event Action<Display>? activated;

    public void Activate()
    {
        if (active) return;
        active = true;
        activated?.Invoke(this);
    }

    public static Display[] displays => EngineContext.Current.screen.displays.ToArray();

    public static Display main => EngineContext.Current.screen.displays[0];
}
