namespace Trainer.Games;

/// <summary>How a tracked probe is held relative to the patient.</summary>
public enum ArProbeMode
{
    Default = 0,
    Bedside = 1,
}
