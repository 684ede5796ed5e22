namespace Trainer.Mannequin.Tutorial;

/// <summary>The record of a module's score file: one score and one bookmark code per bookmark, in bookmark order.</summary>
public sealed class ScoreList
{
    public List<int>? Score { get; set; }
    public List<string>? BookmarkCode { get; set; }
}
