using Trainer.Games;

namespace Trainer.App;

/// <summary>Process-wide values shared by every screen.</summary>
public static class GlobalSettings
{
    /// <summary>Seconds a navigation button waits before it acts, so the user sees the press.</summary>
    public static float ButtonPressDelay = 0.2f;

    /// <summary>Wait of the actions that dismiss a panel or restart the game: 1.4 × <see cref="ButtonPressDelay"/>.</summary>
    public static float LongButtonPressDelay => 1.4f * ButtonPressDelay;

    /// <summary>The kind of tracked probe set-up the AR probe mode creates.</summary>
    public static ArProbeType arProbeType = ArProbeType.PhasedArray;
}
