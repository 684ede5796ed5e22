namespace Trainer.Games.Sequence;

/// <summary>How a sequence game plays its views; stored and compared as an integer.</summary>
public enum SequenceGameMode
{
    /// <summary>Each view is described and pinned on the body; Next glides the probe onto it.</summary>
    Training = 0,

    /// <summary>Only the view's name is given; Next scores the probe's pose against the view.</summary>
    Test = 1,
}
