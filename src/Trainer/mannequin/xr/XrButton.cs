namespace Trainer.Mannequin.Xr;

/// <summary>The controller inputs the mannequin room reads.</summary>
public enum XrButton
{
    /// <summary>Right-hand trigger: presses panel handles and room buttons with the pointer.</summary>
    Trigger,
    /// <summary>Scores the probe against the current step.</summary>
    Test,
    NextStep,
    PreviousStep,
    /// <summary>Starts the set-up guide.</summary>
    Guide,
}
