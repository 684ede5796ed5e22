using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The one raylib window of the process: opened resizable (and borderless fullscreen when asked), closed on
/// dispose. Escape does not close it (the screens use it); the window's close button does.
/// Check <see cref="DisplayCheck.Problem"/> before opening: without a display raylib ends the process.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private RaylibWindow() { }

    public int Width => GetScreenWidth();

    public int Height => GetScreenHeight();

    public bool CloseRequested => WindowShouldClose();

    /// <summary>Pixels per inch of the window's monitor, or 96 when the monitor does not report its size.</summary>
    public float Dpi
    {
        get
        {
            var monitor = GetCurrentMonitor();
            var widthMm = GetMonitorPhysicalWidth(monitor);
            return widthMm > 0 ? GetMonitorWidth(monitor) / (widthMm / 25.4f) : 96f;
        }
    }

    public static RaylibWindow Open(int width, int height, bool fullscreen, string title)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(width, height, title);
        if (!IsWindowReady())
            throw new InvalidOperationException("The window could not be created (no OpenGL 3.3 context).");
        SetExitKey(KeyboardKey.Null);
        // Pace frames to the display instead of spinning (a virtual X screen reports no rate: 60).
        var refreshHz = GetMonitorRefreshRate(GetCurrentMonitor());
        SetTargetFPS(refreshHz > 0 ? refreshHz : 60);
        if (fullscreen) ToggleBorderlessWindowed();
        return new RaylibWindow();
    }

    /// <summary>Frames are no longer paced (benchmarks measure how fast they can go).</summary>
    public void Unpace() => SetTargetFPS(0);

    public void BeginFrame() => BeginDrawing();

    /// <summary>Follows a script's request for another resolution (Screen.SetResolution).</summary>
    public void Resize(int width, int height, bool fullscreen)
    {
        if (fullscreen != IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
        if (!fullscreen && width > 0 && height > 0) SetWindowSize(width, height);
    }

    public void EndFrame() => EndDrawing();

    public void Dispose() => CloseWindow();
}
