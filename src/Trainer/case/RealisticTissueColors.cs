using Engine;

namespace Trainer.Case;

/// <summary>
/// The colours tissues show in an anatomical cross-section (the "realistic" look of the sonogram plane), by
/// acoustic class: what a case gives a tissue when its descriptor names no realistic colour of its own.
/// </summary>
public static class RealisticTissueColors
{
    static readonly Dictionary<int, Color> ByClass = new()
    {
        [TissueAcoustics.Skin] = new(0.88f, 0.71f, 0.60f, 1),
        [TissueAcoustics.Fat] = new(0.96f, 0.85f, 0.52f, 1),
        [TissueAcoustics.Muscle] = new(0.62f, 0.20f, 0.17f, 1),
        [TissueAcoustics.Liver] = new(0.45f, 0.16f, 0.11f, 1),
        [TissueAcoustics.Kidney] = new(0.55f, 0.22f, 0.17f, 1),
        [TissueAcoustics.RenalSinus] = new(0.93f, 0.80f, 0.52f, 1),
        [TissueAcoustics.Spleen] = new(0.44f, 0.13f, 0.22f, 1),
        [TissueAcoustics.Pancreas] = new(0.87f, 0.70f, 0.55f, 1),
        [TissueAcoustics.Blood] = new(0.56f, 0.04f, 0.07f, 1),
        [TissueAcoustics.Fluid] = new(0.86f, 0.80f, 0.48f, 1),
        [TissueAcoustics.Bone] = new(0.92f, 0.89f, 0.80f, 1),
        [TissueAcoustics.Air] = new(0.12f, 0.12f, 0.14f, 1),
        [TissueAcoustics.Lung] = new(0.9f, 0.6f, 0.65f, 1),
        [TissueAcoustics.Myocardium] = new(0.52f, 0.12f, 0.12f, 1),
        [TissueAcoustics.SoftTissue] = new(0.80f, 0.56f, 0.50f, 1),
        [TissueAcoustics.Gel] = new(0.70f, 0.82f, 0.88f, 1),
        [TissueAcoustics.PhantomTarget] = new(0.62f, 0.62f, 0.70f, 1),
        [TissueAcoustics.VesselWall] = new(0.86f, 0.68f, 0.66f, 1),
        [TissueAcoustics.RenalMedulla] = new(0.42f, 0.14f, 0.12f, 1),
        [TissueAcoustics.BowelGas] = new(0.30f, 0.28f, 0.26f, 1),
        [TissueAcoustics.Fibrous] = new(0.90f, 0.86f, 0.80f, 1),
    };

    /// <summary>The realistic colour of an acoustic class; an unknown class takes generic soft tissue's.</summary>
    public static Color ForClass(int classId) =>
        ByClass.TryGetValue(classId, out var color) ? color : ByClass[TissueAcoustics.SoftTissue];
}
