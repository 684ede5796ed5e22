namespace Trainer.Cloud;

/// <summary>One finished game in a learner's results ("/Results/" uid "/GameResults.json", appended); JSON keys are the field names.</summary>
public sealed class ProgressReport
{
    public string game_name = "";
    public bool passed;

    /// <summary>Whole percent.</summary>
    public int score;

    /// <summary>One line per view: name, percent and the view code where the learner stopped.</summary>
    public List<string> score_breakdown = [];
}
