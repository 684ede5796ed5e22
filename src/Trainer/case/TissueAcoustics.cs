namespace Trainer.Case;

/// <summary>
/// Acoustic properties of one tissue class. Every tissue of a case carries an acoustic class id: it is written
/// into the label volume's table, onto the tissue's slicer material as the float "_ClassId" (the cross-section
/// rasteriser copies it into its class buffer), and the sonogram synthesis looks the properties up here.
/// </summary>
/// <remarks>
/// Values are typical adult soft-tissue figures from the ultrasound physics literature (Duck, "Physical
/// Properties of Tissue", 1990; Azhari, "Basics of Biomedical Ultrasound for Engineers", 2010). Backscatter is a
/// relative echogenicity in [0, 1] for the B-mode look (liver parenchyma ≈ 0.55), not a physical coefficient.
/// Opaque classes (bone, air) reflect almost all energy and leave a shadow behind them. Gas behind a smooth
/// surface (aerated lung under the pleura and the diaphragm) mirrors the beam: what lies before it shows again
/// beyond it. Gas in the bowel is a froth with an irregular surface and only shadows, unless its class gives the
/// spacing of a ring-down: the fluid trapped between its bubbles rings, a trail of echoes behind the gas.
/// </remarks>
public sealed record TissueAcoustics(
    int classId,
    string name,
    float speedOfSoundMps,
    float impedanceMRayl,
    float attenuationDbPerCmMhz,
    float backscatter,
    bool isOpaque,
    bool mirrorsBeam = false,
    float ringDownMm = 0f)
{
    public const int None = 0;
    public const int Skin = 1;
    public const int Fat = 2;
    public const int Muscle = 3;
    public const int Liver = 4;
    public const int Kidney = 5;
    public const int RenalSinus = 6;
    public const int Spleen = 7;
    public const int Pancreas = 8;
    public const int Blood = 9;
    public const int Fluid = 10;
    public const int Bone = 11;
    public const int Air = 12;
    public const int Myocardium = 13;
    public const int SoftTissue = 14;
    public const int Gel = 15;
    public const int PhantomTarget = 16;
    public const int VesselWall = 17;
    public const int Lung = 18;
    public const int RenalMedulla = 19;
    public const int BowelGas = 20;
    public const int Fibrous = 21;

    /// <summary>The table, indexed by class id (entry i has classId i).</summary>
    public static readonly IReadOnlyList<TissueAcoustics> All =
    [
        // Nothing drawn: outside every mesh. Treated as air against the probe.
        new(None, "None", 343f, 0.0004f, 40f, 0f, true),
        new(Skin, "Skin", 1615f, 1.70f, 1.0f, 0.60f, false),
        new(Fat, "Fat", 1450f, 1.38f, 0.63f, 0.25f, false),
        new(Muscle, "Muscle", 1580f, 1.70f, 1.09f, 0.40f, false),
        new(Liver, "Liver", 1550f, 1.65f, 0.6f, 0.55f, false),
        // The renal cortex; the medullary pyramids are darker still and the sinus fat brightest, so a kidney reads
        // sinus > liver ≥ spleen > cortex > medulla.
        new(Kidney, "Kidney", 1560f, 1.62f, 1.0f, 0.37f, false),
        new(RenalSinus, "Renal sinus", 1470f, 1.42f, 0.8f, 0.90f, false),
        new(Spleen, "Spleen", 1565f, 1.66f, 0.5f, 0.50f, false),
        new(Pancreas, "Pancreas", 1540f, 1.62f, 0.7f, 0.65f, false),
        new(Blood, "Blood", 1570f, 1.61f, 0.18f, 0.02f, false),
        new(Fluid, "Fluid", 1480f, 1.48f, 0.002f, 0f, false),
        new(Bone, "Bone", 4080f, 7.80f, 10f, 1f, true),
        new(Air, "Air", 343f, 0.0004f, 40f, 1f, true),
        new(Myocardium, "Myocardium", 1575f, 1.69f, 0.52f, 0.45f, false),
        new(SoftTissue, "Soft tissue", 1540f, 1.63f, 0.54f, 0.35f, false),
        new(Gel, "Gel", 1540f, 1.54f, 0.5f, 0.30f, false),
        new(PhantomTarget, "Phantom target", 1540f, 1.60f, 0.5f, 0.85f, false),
        new(VesselWall, "Vessel wall", 1575f, 1.68f, 1.0f, 0.80f, false),
        new(Lung, "Lung", 343f, 0.0004f, 40f, 1f, true, mirrorsBeam: true),
        new(RenalMedulla, "Renal medulla", 1560f, 1.62f, 1.0f, 0.12f, false),
        // Gas in stomach and bowel: as opaque as lung, but its bubbles ring (a ring-down streak) and leave a
        // shadow full of reverberation rather than the clean shadow of bone.
        new(BowelGas, "Bowel gas", 343f, 0.0004f, 40f, 1f, true, ringDownMm: 0.9f),
        // Layers that image bright: the diaphragm, the portal triads' collagen walls, the endometrium, the mucosa
        // and mucus in collapsed bowel.
        new(Fibrous, "Fibrous tissue", 1600f, 1.72f, 1.2f, 0.85f, false),
    ];

    /// <summary>The properties of a class id; unknown ids fall back to generic soft tissue.</summary>
    public static TissueAcoustics ForClass(int classId) =>
        classId >= 0 && classId < All.Count ? All[classId] : All[SoftTissue];
}
