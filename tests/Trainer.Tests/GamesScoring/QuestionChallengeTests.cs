/*
 * Covers the timed question challenge: its streak wording, scoring, ways of losing, leaderboard
 * report and timer, plus the scoreboard that counts up to the total. The challenge tests open the
 * game on a small patient and mostly play through Answer, which taps the current marker and then
 * presses a button on the question panel. Results are read from the game and from the displays in
 * ScoringPatient.Options. Waiting moves the game clock, so checks made before a wait see what the
 * answer changed immediately.
 */
using Engine;
using Trainer.Games;
using Trainer.Games.Questions;
using Trainer.Platform;
using Trainer.Tests.Simulation;

namespace Trainer.Tests.GamesScoring;

public class StreakTextTests
{
    /// <summary>
    /// The cases sit on both sides of each change: no praise at 2, the first from 3, the second
    /// from 5 and the third from 10 upwards.
    /// </summary>
    [Theory]
    [InlineData(2, "Streak: 2")]
    [InlineData(3, "Streak: 3\nGreat!")]
    [InlineData(4, "Streak: 4\nGreat!")]
    [InlineData(5, "Streak: 5\nAmazing!")]
    [InlineData(9, "Streak: 9\nAmazing!")]
    [InlineData(10, "Streak: 10\nUltrasound Master!")]
    [InlineData(23, "Streak: 23\nUltrasound Master!")]
    public void StreakText_PraisesLongerStreaks(int streak, string text) => Assert.Equal(text, QuestionChallenge.StreakText(streak));
}

/// <summary>The question challenge on the small test patient, with its organs as candidates.</summary>
public sealed class QuestionChallengeTests : IDisposable
{
    /// <summary>
    /// One more name than the four answers a question shows, so a question leaves one candidate
    /// out.
    /// </summary>
    static readonly string[] Candidates = ["Liver", "Gallbladder", "Portal Vein", "Rib", "Bowel Gas"];

    readonly ScoringPatient patient = new(("Challenge", "challenge", go =>
    {
        var challenge = go.AddComponent<QuestionChallenge>();
        challenge.candidateTissueNames = Candidates;
        challenge.challengeMode = true;
        // A fixed seed repeats the same random choices on every run.
        challenge.random = new System.Random(7);
        return challenge;
    }));
    readonly QuestionChallenge game;

    /// <summary>
    /// The factory above has already set the candidates, challenge mode and seed by the time the
    /// game is played.
    /// </summary>
    public QuestionChallengeTests() => game = patient.Open<QuestionChallenge>();

    public void Dispose() => patient.Dispose();

    static QuestionPanelController Panel => (QuestionPanelController)ScoringPatient.Options.questionPanelController!;

    /// <summary>Taps the current question and answers it with the given time left.</summary>
    void Answer(bool right, float remainingSeconds = 20f)
    {
        var marker = game.currentQuestion!;
        marker.Tap();
        Assert.True(ScoringPatient.Options.questionPanelActive);
        // Set between tap and answer with no frame in between, so the score is computed from
        // exactly this time.
        game.remainingTime = remainingSeconds;
        // A wrong answer is the next index, wrapping round: with four answers and the right one at
        // 3, it presses 0.
        Panel.Answer(right ? marker.correctIndex : (marker.correctIndex + 1) % marker.answers.Length);
    }

    [Fact]
    public void Start_ShowsTheTimerAndScoreboard_HidesTheProgressBar_AndAsksAQuestionInsideItsOrgan()
    {
        var options = ScoringPatient.Options;
        Assert.True(options.pieProgress!.gameObject.activeSelf);
        Assert.Equal(QuestionChallenge.PieTickThreshold, options.pieProgress.TickSoundThreshold);
        Assert.True(options.scoreboard!.activeSelf);
        Assert.False(options.progressBar!.gameObject.activeSelf);
        Assert.Equal(QuestionChallenge.HintText, options.screenText!.text);
        var marker = game.currentQuestion!;
        Assert.Equal(QuestionChallenge.QuestionText, marker.question);
        Assert.Equal(4, marker.answers.Length);
        Assert.Subset(Candidates.ToHashSet(), marker.answers.ToHashSet());
        // Looks up the organ named by the right answer and compares its label with the volume's
        // label at the marker, proving that the marker lies inside the organ asked about.
        var organ = game.GetTissueByName(marker.answers[marker.correctIndex])!;
        Assert.Equal(organ.label, Engine.Object.FindObjectOfType<Trainer.Simulation.UltrasoundSimulator>()!.GetLabelIndex(marker.transform.position));
    }

    /// <summary>
    /// Points are three per second left, times the streak: 20.4 * 3 * 1 is 61.2, counted as 61, and
    /// 25 * 3 * 2 is 150, for 211 in all. A right answer also puts the clock back to 30 seconds.
    /// </summary>
    [Fact]
    public void RightAnswers_ScoreTheTimeLeftTimesTheStreak_61Then150()
    {
        Answer(true, 20.4f);
        Assert.Equal(61, game.totalScore);
        Assert.Equal(30f, game.remainingTime);
        patient.trainer.Wait(0.5f);
        Assert.Equal(61, ScoringPatient.Options.scoreboard!.GetComponent<Scoreboard>()!.targetScore);
        Assert.False(ScoringPatient.Options.questionPanelActive, "the panel closes half a second after the answer");
        Answer(true, 25f);
        Assert.Equal(211, game.totalScore);
        patient.trainer.Wait(1f);
        Assert.True(ScoringPatient.Options.streakText!.gameObject.activeSelf);
        Assert.Equal("Streak: 2", ScoringPatient.Options.streakText.text);
    }

    [Fact]
    public void AWrongAnswerBetween_ResetsTheMultiplier_AndTwoWrongSeparatedByARightDoNotEnd()
    {
        Answer(true, 20.4f);
        Answer(false);
        Assert.False(ScoringPatient.Options.streakText!.gameObject.activeSelf);
        Answer(true, 25f);
        // The second right answer earns 25 * 3 = 75 rather than 150, because the wrong one between
        // them set the streak back. The right answer likewise clears the count of wrong ones, so
        // the last mistake does not end the game.
        Assert.Equal(61 + 75, game.totalScore);
        Answer(false);
        patient.trainer.Wait(1f);
        Assert.Equal(UsGameStatus.Playing, game.usGameStatus);
        Assert.NotNull(game.currentQuestion);
        Assert.False(ScoringPatient.Options.endGamePanel!.gameObject.activeSelf);
    }

    /// <summary>
    /// The status and message change with the second wrong answer, while the end panel follows half
    /// a second later. The unchanged current question shows that no new one was asked.
    /// </summary>
    [Fact]
    public void TwoWrongAnswersInARow_LoseHalfASecondLater_WithoutANewQuestion()
    {
        Answer(false);
        var second = game.currentQuestion;
        Answer(false);
        Assert.Equal(UsGameStatus.Lost, game.usGameStatus);
        Assert.Same(second, game.currentQuestion);
        var end = ScoringPatient.Options.endGamePanel!;
        Assert.Equal(QuestionChallenge.TwoWrongMessage, end.message!.text);
        Assert.False(end.gameObject.activeSelf);
        patient.trainer.Wait(0.5f);
        Assert.True(end.gameObject.activeSelf);
        Assert.Equal(0f, end.targetScore);
    }

    [Fact]
    public void TimeRunningOutWhileThePanelIsOpen_EndsAtOnce()
    {
        Answer(true, 20.4f);
        patient.trainer.Wait(0.5f);
        game.currentQuestion!.Tap();
        Assert.True(ScoringPatient.Options.questionPanelActive);
        // Far shorter than a frame, so the next step exhausts the clock. The timer then reads
        // exactly 0, and the end panel appears in that same step, without the half-second delay of
        // two wrong answers.
        game.remainingTime = 0.001f;
        patient.trainer.Step();
        Assert.Equal(UsGameStatus.Lost, game.usGameStatus);
        var end = ScoringPatient.Options.endGamePanel!;
        Assert.True(end.gameObject.activeSelf);
        Assert.Equal(QuestionChallenge.OutOfTimeMessage, end.message!.text);
        Assert.Equal(61f, end.targetScore);
        Assert.Equal(0f, ScoringPatient.Options.pieProgress!.Value);
        Assert.False(ScoringPatient.Options.questionPanelActive);
    }

    [Fact]
    public void End_ReportsTheTotalScoreToItsLeaderboardOnce_AndTheEndPanelShowsItsRank()
    {
        game.leaderboardId = "organ-challenge";
        var reports = new List<LeaderboardReport>();
        // Subscribed before the game ends so that the report is caught. The long wait after the
        // end would expose a report repeated on later frames.
        Leaderboards.GetInstance().Local.ScoreReported += reports.Add;
        Answer(true, 20.4f);
        patient.trainer.Wait(0.5f);
        game.remainingTime = 0.001f;

        patient.trainer.Wait(1.5f);

        var report = Assert.Single(reports);
        Assert.Equal(("organ-challenge", 61L, 1), (report.leaderboardId, report.entry.score, report.rank));
        // A new leaderboard opened on the data folder finds the score, so it was written there and
        // not just held in memory.
        Assert.Equal([61L], new LocalLeaderboard(patient.trainer.dataDir).Best("organ-challenge").Select(e => e.score));
        Assert.Equal("1st", ScoringPatient.Options.endGamePanel!.rankText!.text);
    }

    [Fact]
    public void PointInside_AnOrganWhoseLabelIsNowhere_FallsBackToItsMeshCentre()
    {
        var organ = game.GetTissueByName("Gallbladder")!;
        // The test volume holds no voxel with this label, so the search inside the organ comes up
        // empty and the mesh centre is used, with a log entry saying so.
        organ.label = 200;
        var point = game.PointInside(organ);
        Assert.True(Vector3.Distance(organ.transform.position, point) < 0.5f, $"the centre of the gallbladder's mesh ({point})");
        Assert.Contains(EngineContext.Current.log.Entries, e => e.message.Contains("no point labelled 200 found in 'Gallbladder'"));
    }

    /// <summary>
    /// After two seconds 4.5 has fallen to about 2.5, shown as 2. The clock starts below five, so
    /// the wait also gives the colour time to turn red.
    /// </summary>
    [Fact]
    public void PieTimer_ShowsTheWholeSecondsLeft_AndTurnsRedUnderFive()
    {
        game.remainingTime = 4.5f;
        patient.trainer.Wait(2f);
        var pie = ScoringPatient.Options.pieProgress!;
        Assert.Equal("2", pie.Text);
        Assert.True(pie.image!.color.r > 0.9f && pie.image.color.g < 0.2f, $"red under 5 s ({pie.image.color})");
    }
}

public class ScoreboardTests
{
    [Fact]
    public void Scoreboard_CountsTowardsItsTargetAtAHundredPointsASecond_ShowingWholePoints()
    {
        using var host = Host.CreateHeadless();
        var go = new GameObject("Scoreboard");
        var board = go.AddComponent<Scoreboard>();
        board.text = go.AddComponent<Engine.UI.Text>();
        board.SetScore(150);
        host.Step(60);
        Assert.Equal(100f, board.score, 2);
        // Compared with the truncated score instead of "100", because adding up frame times can
        // end just below 100 and show 99. The second run would reach 200 at this speed, yet stops
        // at exactly 150.
        Assert.Equal(((int)board.score).ToString(System.Globalization.CultureInfo.InvariantCulture), board.text.text);
        host.Step(60);
        Assert.Equal(150f, board.score);
        Assert.Equal("150", board.text.text);
    }
}
