namespace Trainer.Mannequin.Tutorial;

/// <summary>
/// A tutorial module as a teacher writes it (content/tutorials/*.json): its title, the catalogue game whose
/// patient it scans, the pose score's weights (points per mm and per degree) and its steps.
/// </summary>
public sealed class TutorialModuleFile
{
    public string title { get; set; } = "";
    public string? game { get; set; }
    public int order { get; set; }
    public float positionWeight { get; set; }
    public float rotationWeight { get; set; }
    public List<TutorialStepFile> steps { get; set; } = [];
}
