/*
 * Checks the leaderboard card and the rank shown when a challenge ends. Earlier scores are written
 * to the harness's data folder, EndGame opens the end panel, and a call to ReportScore then stands
 * for the finished game handing in its score. The card shows the old ranking until that report and
 * the new one right after it, with no frame run in between.
 */
using Engine;
using Trainer.App;
using Trainer.Games;
using Trainer.Games.End;
using Trainer.Platform;
using Trainer.Tests.App;

namespace Trainer.Tests.GamesEnd;

/// <summary>The leaderboard card beside the end panel of a challenge, on the simulator screen.</summary>
public class EndGameLeaderboardTests : IDisposable
{
    /// <summary>
    /// The stored scores, the game and the report must share this id to meet on the same board.
    /// </summary>
    const string Board = "organ-challenge";
    readonly TrainerHarness trainer;

    public EndGameLeaderboardTests()
    {
        TestCatalogue.Install();
        trainer = new TrainerHarness();
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
    }

    public void Dispose()
    {
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
    }

    static DateTime Day(int day) => new(2026, 12, day, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Opens the simulator on the first game, made a challenge (or not), and ends it with the given score shown.</summary>
    EndGamePanel EndGame(bool challengeMode, int score)
    {
        var repository = Engine.Object.FindObjectOfType<DataRepository>()!;
        var game = repository.GetAllUsGames()[0];
        // Changes the repository's own game before the scene is loaded, so the running game starts
        // with these settings.
        game.challengeMode = challengeMode;
        game.leaderboardId = Board;
        repository.SelectedUsGame = game;
        SceneManager.LoadScene(SceneNames.UltrasoundSimulator);
        trainer.Step(2);
        var panel = Engine.Object.FindObjectOfType<SceneOptions>()!.endGamePanel!;
        Engine.Object.FindObjectOfType<UsGame>()!.usGameStatus = UsGameStatus.Lost;
        // Status and score are set before the panel is activated, so they are in place when it
        // first shows.
        panel.targetScore = score;
        panel.gameObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Writes each visible row as rank and score, with a star if it is highlighted; hidden rows are
    /// left out.
    /// </summary>
    static string[] Lines(EndGameLeaderboard card) => card.rows.Where(r => r.root!.activeSelf)
        .Select(r => $"{r.rankText!.text} {r.scoreText!.text}{(r.highlight!.gameObject.activeSelf ? " *" : "")}").ToArray();

    [Fact]
    public void ChallengeEnd_ShowsTheBestFive_ThenTheReportedScoreWithItsRank()
    {
        var kept = new LocalLeaderboard(trainer.dataDir);
        // Recorded out of order, so the card has to rank them itself. The sixth score, 40, falls
        // outside the best five.
        foreach (var (score, day) in new[] { (310, 2), (250, 6), (150, 4), (90, 5), (61, 3), (40, 1) }) kept.Record(Board, score, Day(day));

        var panel = EndGame(challengeMode: true, score: 180);
        var card = panel.leaderboard!;

        Assert.True(card.gameObject.activeInHierarchy);
        // Until the score is reported its rank is unknown and a placeholder is shown.
        Assert.Equal(EndGameLeaderboard.PendingRank, panel.rankText!.text);
        Assert.Equal(["1st 310", "2nd 250", "3rd 150", "4th 90", "5th 61"], Lines(card));

        Leaderboards.GetInstance().ReportScore(Board, 180);

        Assert.Equal("3rd", panel.rankText.text);
        Assert.Equal("180", panel.totalScoreText!.text);
        // 180 comes after 310 and 250, so it takes third place, moves 150 and 90 down and pushes
        // 61 off the card.
        Assert.Equal(["1st 310", "2nd 250", "3rd 180 *", "4th 150", "5th 90"], Lines(card));
        Assert.Equal(GameText.ShortDate(Day(2)), card.rows[0].dateText!.text);
    }

    [Fact]
    public void ScoreBelowTheBestFive_GetsItsOwnHighlightedLine()
    {
        var kept = new LocalLeaderboard(trainer.dataDir);
        for (int i = 0; i < 6; i++) kept.Record(Board, 100 + i, Day(1));

        var panel = EndGame(challengeMode: true, score: 20);
        Leaderboards.GetInstance().ReportScore(Board, 20);

        Assert.Equal("7th", panel.rankText!.text);
        // The board holds 100 to 105, so 20 ranks seventh. Its line follows the best five
        // directly, and sixth place, 100, is not shown.
        Assert.Equal(["1st 105", "2nd 104", "3rd 103", "4th 102", "5th 101", "7th 20 *"], Lines(panel.leaderboard!));
    }

    [Fact]
    public void FirstChallengeEnd_OnAnEmptyBoard_SaysSoUntilTheReport()
    {
        var panel = EndGame(challengeMode: true, score: 61);
        Assert.True(panel.leaderboard!.emptyText!.gameObject.activeSelf);

        Leaderboards.GetInstance().ReportScore(Board, 61);

        Assert.False(panel.leaderboard.emptyText.gameObject.activeSelf);
        Assert.Equal(["1st 61 *"], Lines(panel.leaderboard));
    }

    [Fact]
    public void GameThatIsNoChallenge_ShowsNoLeaderboardAndNoRankArea()
    {
        // EndGame still sets a leaderboard id here, so it is the challenge flag alone that hides
        // the card and the rank area.
        var panel = EndGame(challengeMode: false, score: 80);

        Assert.False(panel.leaderboard!.gameObject.activeInHierarchy);
        Assert.False(panel.rankText!.gameObject.activeInHierarchy);
        Assert.False(panel.totalScoreText!.gameObject.activeInHierarchy);
    }
}
