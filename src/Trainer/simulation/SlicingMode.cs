namespace Trainer.Simulation;

/// <summary>How the slicer colours its tissue copy.</summary>
public enum SlicingMode
{
    Default = 0,
    Inverted = 1,
    Colors = 2,
}
