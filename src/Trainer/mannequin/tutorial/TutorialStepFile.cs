namespace Trainer.Mannequin.Tutorial;

/// <summary>
/// One step of a tutorial module file. Its target probe pose is the case's view named <see cref="view"/>, or
/// <see cref="position"/> (mm) and <see cref="eulerAngles"/> (degrees) in the patient's frame when they are given.
/// </summary>
public sealed class TutorialStepFile
{
    public string descriptionText { get; set; } = "";
    public string? view { get; set; }
    public float[]? position { get; set; }
    public float[]? eulerAngles { get; set; }
    /// <summary>Names of the tissues shown in this step (all when empty).</summary>
    public List<string> tissues { get; set; } = [];
    /// <summary>Video file of the step, relative to the content folder.</summary>
    public string? video { get; set; }
    public bool isRealistic { get; set; } = true;
    public bool isEnableSlicingTop { get; set; }
    public bool isEnableSlicingBottom { get; set; }
    public bool isSkinOn { get; set; } = true;
    public bool isSkinFullyTransparent { get; set; }
    public bool isNeedle { get; set; }
    public bool isVideoOnly { get; set; }
    public bool isTest { get; set; }
}
