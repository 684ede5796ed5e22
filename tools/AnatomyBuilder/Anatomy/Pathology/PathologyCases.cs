namespace AnatomyBuilder.Anatomy.Pathology;

/// <summary>
/// The abnormal patients shipped beside the healthy torso: one per finding, the bleeding trauma patient of a
/// positive FAST exam (free fluid in every abdominal space and a haemothorax), and one with several abdominal
/// findings for the pathology quiz.
/// </summary>
public static class PathologyCases
{
    public static IReadOnlyList<PathologyCase> All { get; } =
    [
        new("Adult Torso: Fluid in Morison's Pouch", TorsoCase.VolumeName + "-morison-fluid", [TorsoFindings.MorisonPouchFluid]),
        new("Adult Torso: Free Fluid", TorsoCase.VolumeName + "-free-fluid",
            [TorsoFindings.MorisonPouchFluid, TorsoFindings.SplenorenalFluid, TorsoFindings.PelvicFluid, TorsoFindings.PleuralEffusion]),
        new("Adult Torso: Pericardial Effusion", TorsoCase.VolumeName + "-pericardial-effusion", [TorsoFindings.PericardialEffusion]),
        new("Adult Torso: Liver Cyst", TorsoCase.VolumeName + "-liver-cyst", [TorsoFindings.LiverCyst]),
        new("Adult Torso: Gallstones", TorsoCase.VolumeName + "-gallstones", [TorsoFindings.Gallstones]),
        new("Adult Torso: Kidney Stone", TorsoCase.VolumeName + "-kidney-stone", [TorsoFindings.KidneyStone]),
        new("Adult Torso: Abdominal Aortic Aneurysm", TorsoCase.VolumeName + "-aortic-aneurysm", [TorsoFindings.AorticAneurysm]),
        new("Adult Torso: Pleural Effusion", TorsoCase.VolumeName + "-pleural-effusion", [TorsoFindings.PleuralEffusion]),
        new("Adult Torso: Abdominal Findings", TorsoCase.VolumeName + "-abdominal-findings",
            [TorsoFindings.LiverCyst, TorsoFindings.Gallstones, TorsoFindings.KidneyStone, TorsoFindings.AorticAneurysm]),
    ];

    /// <summary>The whole case: the torso's tissues unchanged and first, the findings' tissues after them.</summary>
    public static CaseDefinition Definition(CaseDefinition torso, PathologyCase patient, IReadOnlyList<Finding> findings)
    {
        var chosen = patient.findings.Select(name => findings.Single(f => f.name == name)).ToList();
        return torso with
        {
            name = patient.name,
            volumeFileName = patient.volumeFileName,
            organs = [.. torso.organs, .. chosen.SelectMany(f => f.tissues)],
            // A view shows a finding among the organs it is after when the finding is its own or sits on one of
            // them (fluid lifts the edge of the liver, an aneurysm replaces the aorta it widens).
            views = [.. torso.views.Concat(chosen.SelectMany(f => f.extraViews)).Select(v => v with
            {
                targets = [.. v.targets, .. chosen.Where(f => f.view == v.name || f.touches.Any(v.targets.Contains))
                    .SelectMany(f => f.tissues.Select(t => t.name))],
            })],
        };
    }
}
