using Engine;

namespace Trainer.Simulation;

/// <summary>One entry of the simulator's label table: index = label value.</summary>
public struct TissueLabel
{
    public string name;
    public Color color;

    public TissueLabel(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }
}
