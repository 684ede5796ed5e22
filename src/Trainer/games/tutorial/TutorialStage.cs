namespace Trainer.Games.Tutorial;

/// <summary>The probe-handling tutorial's stages, in order (stored and compared as integers).</summary>
public enum TutorialStage
{
    Intro = 0,
    ProbeTranslationTutorial = 1,
    ProbeRotationTutorial = 2,
    ProbeRollTutorial = 3,
    CameraRotationTutorial = 4,
    End = 5,
}
