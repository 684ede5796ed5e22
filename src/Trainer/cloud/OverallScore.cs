namespace Trainer.Cloud;

/// <summary>A learner's latest overall score ("/Results/" uid "/OverallScore.json", replaced); 0 to 1.</summary>
public sealed class OverallScore
{
    public float overallScore;
}
