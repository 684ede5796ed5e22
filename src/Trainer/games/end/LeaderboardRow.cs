using Engine;
using Engine.UI;

namespace Trainer.Games.End;

/// <summary>One line of the end panel's leaderboard: rank, score and date, over a highlight shown for the learner's new score.</summary>
public sealed class LeaderboardRow
{
    public GameObject? root;
    public Image? highlight;
    public Text? rankText;
    public Text? scoreText;
    public Text? dateText;
}
