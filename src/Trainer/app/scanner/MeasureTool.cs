namespace Trainer.App.Scanner;

/// <summary>What a click on the frozen image places: nothing, a distance's end, or an ellipse's axis ends and edge.</summary>
public enum MeasureTool
{
    None,
    Distance,
    Ellipse,
}
