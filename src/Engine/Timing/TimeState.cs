namespace Engine;

/// <summary>The frame clock of a context: what <see cref="Time"/> reads. Advanced once per frame by the host.</summary>
public sealed class TimeState
{
    /// <summary>Waits that are due within this margin count as due, so sums of fixed steps do not slip a frame.</summary>
    internal const double toleranceSeconds = 1e-6;

    const float smoothingFactor = 0.2f;

    public float deltaTime;
    public float unscaledDeltaTime;
    public float smoothDeltaTime;
    public double timeSeconds;
    public double unscaledTimeSeconds;
    public double realtimeSeconds;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public float fixedDeltaTime = 0.02f;
    public int frameCount;
    public bool inFrame;

    double lastClockSeconds;
    bool started;

    /// <summary>Starts a frame at the clock reading <paramref name="clockSeconds"/>.</summary>
    internal void BeginFrame(double clockSeconds)
    {
        var elapsed = started ? clockSeconds - lastClockSeconds : clockSeconds;
        started = true;
        lastClockSeconds = clockSeconds;
        // Scaled time never jumps by more than maximumDeltaTime after a stall; unscaled time follows the clock.
        unscaledDeltaTime = (float)Math.Max(0.0, elapsed);
        deltaTime = Math.Min(unscaledDeltaTime, maximumDeltaTime) * timeScale;
        smoothDeltaTime = frameCount == 0 ? deltaTime : smoothDeltaTime + smoothingFactor * (deltaTime - smoothDeltaTime);
        unscaledTimeSeconds += unscaledDeltaTime;
        timeSeconds += deltaTime;
        realtimeSeconds = clockSeconds;
        frameCount++;
    }
}
