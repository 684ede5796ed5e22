namespace Trainer.Case;

/// <summary>Class of a tissue; chooses its slicer layer. Values are stored as integers.</summary>
public enum TissueType
{
    Default = 0,
    Vein = 1,
    Bone = 2,
    Kidney = 3,
    Liver = 4,
    Muscle = 5,
    Air = 6,
}
