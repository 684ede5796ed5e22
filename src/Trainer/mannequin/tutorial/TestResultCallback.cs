namespace Trainer.Mannequin.Tutorial;

/// <summary>What a scored probe test hands to the result panel.</summary>
public sealed class TestResultCallback
{
    public int Score;
    public int PassingScore;
}
