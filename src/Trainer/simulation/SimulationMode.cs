namespace Trainer.Simulation;

/// <summary>Look of the sonogram: the acoustic B-mode image or the schematic tissue colours.</summary>
public enum SimulationMode
{
    Ultrasound = 0,
    Colors = 1,
}
