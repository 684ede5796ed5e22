namespace Trainer.Case;

/// <summary>
/// One row of a label volume's table: the label value stored in the grid, the tissue's name, its acoustic class
/// (<see cref="TissueAcoustics"/>) and its tissue type (the numeric value of <c>TissueType</c>).
/// </summary>
public sealed record LabelEntry(byte value, string name, byte acousticClass, byte tissueType);
