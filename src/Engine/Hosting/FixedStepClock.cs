namespace Engine;

/// <summary>A clock that advances by exactly one step per frame, for reproducible tests.</summary>
public sealed class FixedStepClock : IClock
{
    double stepSecondsValue;

    public FixedStepClock(double stepSeconds = 1.0 / 60.0) => this.stepSeconds = stepSeconds;

    /// <summary>Length of each following frame; may be changed between frames.</summary>
    public double stepSeconds
    {
        get => stepSecondsValue;
        set => stepSecondsValue = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(stepSeconds), "a frame step must be positive");
    }

    public double now { get; private set; }

    public double BeginFrame() => now += stepSecondsValue;
}
