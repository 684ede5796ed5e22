namespace Trainer.Simulation;

/// <summary>How the beam plane is drawn in the 3-D view.</summary>
public enum BeamType
{
    Invisible = 0,
    White = 1,
    Sonogram = 2,
}
