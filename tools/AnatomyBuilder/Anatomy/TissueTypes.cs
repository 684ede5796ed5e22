namespace AnatomyBuilder.Anatomy;

/// <summary>Numeric values of the trainer's <c>TissueType</c>, which picks a tissue's slicer layer.</summary>
public static class TissueTypes
{
    public const int Default = 0, Vein = 1, Bone = 2, Kidney = 3, Liver = 4, Muscle = 5, Air = 6;
}
