namespace AnatomyBuilder.Anatomy;

/// <summary>
/// The torso's heartbeat and breathing, by tissue name, so a rebuilt heart or organ set moves without a new table:
/// heart muscle (myocardium, walls, septa) and the pericardium move in, ventricular cavities empty, atria fill,
/// the mitral and tricuspid valves shut and open, the semilunar valves ride on the base, the great arteries pulse; on inspiration the diaphragm, liver and spleen come
/// down the full excursion, the kidneys most of it, and the lungs' bases follow the diaphragm.
/// </summary>
public static class TorsoMotion
{
    const double KidneyShare = 0.7, PortalShare = 0.8;

    public static readonly CaseMotionDefinition Definition = new(
        heartRateBpm: 70, ejectionFraction: 0.6, breathingAmplitudeMm: 15, breathingPeriodSeconds: 4.5,
        uncoveredTissue: "Body Cavity", Of);

    public static TissueMotionDefinition? Of(OrganDefinition organ)
    {
        var name = organ.name.ToLowerInvariant();
        bool Has(params string[] words) => words.Any(name.Contains);
        if (Has("myocardium", "septum", "ventricular wall", "pericardium")) return Beats("Wall");
        if (Has("mitral", "tricuspid")) return Beats("Valve");
        if (Has("aortic valve", "pulmonary valve", "pulmonic valve")) return Beats("Base");
        if (Has("ventricle")) return Beats("Ventricle");
        if (Has("atrium")) return Beats("Atrium");
        if (Has("aorta", "aortic root", "pulmonary trunk", "pulmonary artery")) return Beats("Artery");
        if (Has("diaphragm", "liver", "hepatic", "gallbladder", "spleen", "splenic")) return Breathes(1);
        if (Has("portal")) return Breathes(PortalShare);
        if (Has("kidney", "renal")) return Breathes(KidneyShare);
        if (Has("lung")) return new TissueMotionDefinition("None", 1, breathingStretches: true);
        return null;
    }

    static TissueMotionDefinition Beats(string role) => new(role, 0);

    static TissueMotionDefinition Breathes(double share) => new("None", share);
}
