namespace Trainer.Games;

/// <summary>Physical probe model that a tracked controller stands for.</summary>
public enum ArProbeType
{
    Cube = 0,
    Basic = 1,
    BasicUpsideDown = 2,
    PhasedArray = 3,
}
