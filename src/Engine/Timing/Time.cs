/*
 * Forwards to the TimeState of the current EngineContext, looked up on each access, so frame
 * values move when BeginFrame runs or the context is switched; the two realtime properties ask the
 * context's clock instead.
 */
namespace Engine;

/// <summary>Frame timing of the running host (seconds).</summary>
public static class Time
{
    static TimeState state => EngineContext.Current.time;

    public static float deltaTime => state.deltaTime;
    public static float unscaledDeltaTime => state.unscaledDeltaTime;
    public static float smoothDeltaTime => state.smoothDeltaTime;
    public static float time => (float)state.timeSeconds;
    public static double timeAsDouble => state.timeSeconds;
    public static float unscaledTime => (float)state.unscaledTimeSeconds;
    public static float realtimeSinceStartup => (float)EngineContext.Current.clock.now;
    public static double realtimeSinceStartupAsDouble => EngineContext.Current.clock.now;
    public static int frameCount => state.frameCount;

    public static float timeScale
    {
        get => state.timeScale;
        // Negative scales become 0, which holds scaled time still from the next BeginFrame while
        // unscaled time runs on.
        set => state.timeScale = Math.Max(0f, value);
    }

    public static float maximumDeltaTime
    {
        get => state.maximumDeltaTime;
        // Caps the step before scaling: at 1/3 with timeScale 2, a 1 s stall gives a deltaTime of
        // about 0.667.
        set => state.maximumDeltaTime = value;
    }

    public static float fixedDeltaTime
    {
        get => state.fixedDeltaTime;
        set => state.fixedDeltaTime = value;
    }
}
