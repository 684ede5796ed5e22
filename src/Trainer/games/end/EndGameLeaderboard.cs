using Engine;
using Engine.UI;
using Trainer.Platform;

namespace Trainer.Games.End;

/// <summary>
/// The challenge's leaderboard beside the end panel: the best <see cref="ShownScores"/> scores kept on the device
/// with their dates, and, once the game has reported its score, the learner's rank and the new score highlighted
/// (in its own line under the list when it is not among them). Hidden for games without a leaderboard.
/// </summary>
public sealed class EndGameLeaderboard : MonoBehaviour
{
    public const int ShownScores = 5;
    /// <summary>Shown as the rank until the game's score has been reported.</summary>
    public const string PendingRank = "–";

    public EndGamePanel? panel;
    /// <summary>The end panel's card, moved aside by <see cref="mainCardShift"/> units so the two cards stand side by side.</summary>
    public RectTransform? mainCard;
    public float mainCardShift;
    /// <summary><see cref="ShownScores"/> lines for the best scores, then one for a new score below them.</summary>
    public LeaderboardRow[] rows = [];
    public Text? emptyText;
    public string? leaderboardId;
    public LeaderboardReport? report;

    LocalLeaderboard? board;

    /// <summary>Shows the kept scores of <paramref name="id"/> and waits for the game's report.</summary>
    public void Show(string id)
    {
        leaderboardId = id;
        gameObject.SetActive(true);
        if (mainCard != null) mainCard.anchoredPosition = new Vector2(-mainCardShift, mainCard.anchoredPosition.y);
        board = Leaderboards.GetInstance().Local;
        board.ScoreReported += OnScoreReported;
        if (panel?.rankText != null) panel.rankText.text = PendingRank;
        panel?.SetTotalScore(panel.targetScore);
        Fill();
    }

    void OnDestroy()
    {
        if (board != null) board.ScoreReported -= OnScoreReported;
    }

    void OnScoreReported(LeaderboardReport reported)
    {
        if (reported.leaderboardId != leaderboardId) return;
        report = reported;
        if (reported.rank > 0) panel?.SetRank(reported.rank);
        else if (panel?.rankText != null) panel.rankText.text = $"Below the best {LocalLeaderboard.KeptScoresPerBoard}";
        panel?.SetTotalScore(reported.entry.score);
        Fill();
    }

    void Fill()
    {
        var best = board!.Best(leaderboardId!, ShownScores);
        for (int i = 0; i < ShownScores && i < rows.Length; i++)
        {
            bool shown = i < best.Count;
            rows[i].root?.SetActive(shown);
            if (shown) Write(rows[i], i + 1, best[i], i + 1 == report?.rank);
        }
        if (rows.Length > ShownScores)
        {
            bool below = report != null && (report.rank == 0 || report.rank > ShownScores);
            rows[ShownScores].root?.SetActive(below);
            if (below) Write(rows[ShownScores], report!.rank, report.entry, highlighted: true);
        }
        emptyText?.gameObject.SetActive(best.Count == 0);
    }

    static void Write(LeaderboardRow row, int rank, LeaderboardEntry entry, bool highlighted)
    {
        if (row.rankText != null) row.rankText.text = rank > 0 ? GameText.AddOrdinal(rank) : PendingRank;
        if (row.scoreText != null) row.scoreText.text = entry.score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (row.dateText != null) row.dateText.text = GameText.ShortDate(entry.achievedUtc);
        row.highlight?.gameObject.SetActive(highlighted);
    }
}
