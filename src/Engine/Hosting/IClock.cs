namespace Engine;

/// <summary>The source of frame time: real in the window, fixed steps in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started, as of now.</summary>
    double now { get; }

    /// <summary>Called once at the start of each frame; returns the frame's time stamp in seconds since the start.</summary>
    double BeginFrame();
}
