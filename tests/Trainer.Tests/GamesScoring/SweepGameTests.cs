/*
 * Tests the sweep game in two ways. The arithmetic tests set the counters on a bare component and
 * read the score and status back. The screen tests call Open, which builds a ScoringPatient with
 * the wanted games and starts one of them in the simulator; they then pose the probe, capture
 * through the scene options and let time pass. A captured point leaves scanPoints, counts once in
 * pointsCovered and stays in detonateList while its marker shrinks.
 */
using Engine;
using Trainer.Games;
using Trainer.Games.History;
using Trainer.Games.Sweep;
using Trainer.Simulation;

namespace Trainer.Tests.GamesScoring;

/// <summary>The sweep game's arithmetic: the end decision, the score and its rounding.</summary>
public class SweepArithmeticTests
{
    /// <summary>
    /// The score is the covered share divided by the win percentage. 199 of 1000 is 19.9 %, and
    /// 19.9 / 20 = 0.995, which is lost although 99.5 rounds to an end score of 100. 200 points
    /// reach exactly 20 % and win, so the limit is inclusive. Full cover gives 5.0, and its 500 is
    /// capped at 400.
    /// </summary>
    [Theory]
    [InlineData(199, UsGameStatus.Lost, 0.995f, 100)]
    [InlineData(200, UsGameStatus.Won, 1.0f, 100)]
    [InlineData(1000, UsGameStatus.Won, 5.0f, 400)]
    [InlineData(0, UsGameStatus.Lost, 0f, 0)]
    public void LastCapture_OfAThousandPointsAtTwentyPercent_DecidesOnTheCoveredShare(int covered, UsGameStatus status, float score, int endScore)
    {
        using var host = Host.CreateHeadless();
        var game = new GameObject("Sweep").AddComponent<SweepGame>();
        game.scanUnitCount = 1000;
        game.pointsCovered = covered;
        game.winPercentage = 20;
        // One picture left makes the next capture the last one, which is the capture that decides
        // the status.
        game.currentNumberOfPictures = 1;
        Assert.True(game.CaptureScene());
        Assert.Equal(status, game.usGameStatus);
        Assert.Equal(score, game.Score, 5);
        Assert.Equal(endScore, game.EndScore);
        Assert.False(game.CaptureScene(), "no capture after the last one");
    }

    /// <summary>
    /// 12.5 goes down to 12 while 37.5 goes up to 38; the first case is the one that tells this
    /// rounding from rounding halves up. 5 gives 500, so the cap of 400 is applied in EndScore and
    /// not here.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(0.135f, 14)]
    [InlineData(5f, 500)]
    public void ScorePercent_RoundsHalvesToEven(float score, int percent) => Assert.Equal(percent, SweepGame.ScorePercent(score));

    [Fact]
    public void Score_WithoutScanPoints_IsZero()
    {
        using var host = Host.CreateHeadless();
        var game = new GameObject("Sweep").AddComponent<SweepGame>();
        // With no scan points the share would be 0 / 0, which is NaN in floating point, so the
        // score has to handle a zero count itself.
        Assert.Equal(0f, game.Score);
    }
}

/// <summary>The sweep game in the simulator screen on the small test patient, with scripted probe poses.</summary>
public sealed class SweepGameTests : IDisposable
{
    static readonly Vector3 Down = new(0, 0, -1);
    /// <summary>Seen from the anterior skin, the probe's right edge is the patient's left (−x).</summary>
    static readonly Vector3 PatientLeft = new(-1, 0, 0);

    ScoringPatient? patient;

    public void Dispose() => patient?.Dispose();

    /// <summary>
    /// Returns a call that ScoringPatient runs while it fills the catalogue. The game object is
    /// inactive at that moment, so the targets and win percentage are set before the game runs.
    /// </summary>
    static Func<GameObject, UsGame> Sweep(float winPercentage, params string[] targets) => go =>
    {
        var game = go.AddComponent<SweepGame>();
        game.targetTissueNames = targets;
        game.winPercentage = winPercentage;
        return game;
    };

    /// <summary>
    /// Meant for one call per test: Dispose releases only the patient held in the field, and a
    /// second call would overwrite it.
    /// </summary>
    SweepGame Open(int index, params (string title, string id, Func<GameObject, UsGame> add)[] games)
    {
        patient = new ScoringPatient(games);
        return patient.Open<SweepGame>(index);
    }

    /// <summary>The anterior skin of the test patient's body (centre x = 20, radii 110 × 100) above a point.</summary>
    static Vector3 SkinAbove(Vector3 point)
    {
        // Solves the body's cross-section ellipse for z. At x = 20, u is 0 and z is 100 - 1 = 99;
        // at x = -70, u is about -0.82 and z about 56.5. An x more than 110 from the centre has no
        // solution and gives NaN. The 1 taken off puts the result just under the skin.
        var u = (point.x - 20f) / 110f;
        return new Vector3(point.x, point.y, 100f * Mathf.Sqrt(1 - u * u) - 1f);
    }

    [Fact]
    public void Capture_PointBehindTheRib_IsSkipped_AndCapturedLaterFromAbove()
    {
        var game = Open(0, ("Liver", "liver", Sweep(20, "Liver")));
        patient!.Pose(TestPatientSkin, Down, PatientLeft);
        var probe = game.probe!;
        // The wanted point lies in the plane but behind the rib. The limit on x keeps it off the
        // body's flank, where the ellipse ends at x = -90 and the skin is too steep to look
        // straight down from.
        var simulator = game.ultrasoundSimulator!;
        var shadowed = game.scanPoints.FirstOrDefault(p => probe.IsPointInProbeView(p.position, game.unitDistance) && simulator.IsInShadow(p.position)
            && p.position.x > -70);
        Assert.NotNull(shadowed);
        ScoringPatient.Options.Capture();
        Assert.True(game.pointsCovered > 20, $"the plane's other liver points are captured ({game.pointsCovered})");
        Assert.Contains(shadowed, game.scanPoints);

        patient.Pose(SkinAbove(shadowed.position), Down, PatientLeft);
        Assert.False(simulator.IsInShadow(shadowed.position), "seen from straight above, the point is clear of the rib");
        ScoringPatient.Options.Capture();
        Assert.DoesNotContain(shadowed, game.scanPoints);
        Assert.Contains(shadowed, game.detonateList);
    }

    static Vector3 TestPatientSkin => Trainer.Tests.Simulation.TestPatient.SkinPoint;

    [Fact]
    public void Capture_TheSamePlaneTwice_CountsItsPointsOnce_AndTheirMarkersShrinkAway()
    {
        var game = Open(0, ("Liver", "liver", Sweep(20, "Liver")));
        patient!.Pose(TestPatientSkin, Down, PatientLeft);
        ScoringPatient.Options.Capture();
        var first = game.pointsCovered;
        Assert.True(first > 20);
        // Taken now because the list is empty once the marker has shrunk away, and the last
        // assertion still needs the object.
        var marker = game.detonateList[0].scanUnit!;
        Assert.True(marker.activeSelf);
        patient.trainer.Step();
        Assert.True(marker.transform.localScale.x < ScanUnit.StartTimer, "the marker shrinks");
        // The plane's points have already left scanPoints, so a second capture finds none to add.
        ScoringPatient.Options.Capture();
        Assert.Equal(first, game.pointsCovered);
        patient.trainer.Wait(0.8f);
        Assert.Empty(game.detonateList);
        Assert.False(marker.activeSelf, "the marker is hidden once it has shrunk away");
    }

    [Fact]
    public void ScanPoints_OfTwoTargetTissues_CoverBoth()
    {
        var game = Open(0, ("Two", "two", Sweep(20, "Liver", "Gallbladder")));
        var simulator = game.ultrasoundSimulator!;
        var byLabel = game.scanPoints.GroupBy(p => simulator.GetLabelIndex(p.position)).ToDictionary(g => g.Key, g => g.Count());
        var liver = game.GetTissueByName("Liver")!.label;
        var gallbladder = game.GetTissueByName("Gallbladder")!.label;
        // Equal key sets show more than that both organs are covered: no scan point lies in a
        // tissue that is not a target.
        Assert.Equal(new[] { gallbladder, liver }.Order(), byLabel.Keys.Order());
        Assert.True(byLabel[gallbladder] > 10, $"the gallbladder has scan points ({byLabel[gallbladder]})");
        Assert.Equal(byLabel[liver] + byLabel[gallbladder], game.scanUnitCount);
        Assert.False(game.tissues!.activeSelf, "the tissues copy is hidden");
        Assert.True(ScoringPatient.Options.captureButton!.gameObject.activeSelf);
    }

    [Fact]
    public void ScanPoints_OfAMissingTissue_AreNone_AndItIsLogged()
    {
        var game = Open(0, ("Liver", "liver", Sweep(20, "Liver", "Appendix")));
        // A missing tissue keeps its slot as null, so targetTissues stays in step with
        // targetTissueNames, and the liver still supplies scan points.
        Assert.Null(game.targetTissues[1]);
        Assert.Contains(EngineContext.Current.log.Entries, e => e.type == LogType.Error && e.message == "Tissue: Appendix couldn't be found.");
        Assert.True(game.scanUnitCount > 100);
    }

    [Fact]
    public void LastCapture_Won_EndsHalfASecondLater_WithTheScoreClampedTo400_AndOpensTheNextGame()
    {
        var game = Open(0, ("Liver", "liver", Sweep(0.5f, "Liver")), ("Next", "next", Sweep(20, "Liver")));
        patient!.Pose(TestPatientSkin, Down, PatientLeft);
        // The third capture is the last one the game gives and decides the result. With 0.5 %
        // needed, covering 2 % of the points is already enough for a score of 4 and so for the cap
        // of 400.
        for (var i = 0; i < 3; i++) ScoringPatient.Options.Capture();
        Assert.Equal(UsGameStatus.Won, game.usGameStatus);
        var panel = ScoringPatient.Options.endGamePanel!;
        Assert.False(panel.gameObject.activeSelf);
        patient.trainer.Wait(0.5f);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(400f, panel.targetScore);
        Assert.Equal(game.winMessage, panel.message!.text);
        // Games holds the catalogue's own objects, not the running copy that Open returns, so this
        // checks that the unlock reaches the catalogue.
        Assert.True(patient.Games[1].IsUnlocked);
        // Progress and history store the score as a fraction without the cap; only the panel shows
        // the capped percentage.
        Assert.Equal(game.Score, PlayerPrefs.GetFloat(UsGame.ProgressKeyPrefix + "liver", 0), 4);
        Assert.Equal(game.Score, GameHistory.For(patient.trainer.dataDir, "liver").Single().score, 4);
    }

    [Fact]
    public void LastCapture_Lost_KeepsTheNextGameClosed()
    {
        // Winning at 100 % needs all the scan points, and three captures of one plane record that
        // plane only once.
        var game = Open(0, ("Liver", "liver", Sweep(100, "Liver")), ("Next", "next", Sweep(20, "Liver")));
        patient!.Pose(TestPatientSkin, Down, PatientLeft);
        for (var i = 0; i < 3; i++) ScoringPatient.Options.Capture();
        patient.trainer.Wait(0.5f);
        Assert.Equal(UsGameStatus.Lost, game.usGameStatus);
        Assert.Equal(game.loseMessage, ScoringPatient.Options.endGamePanel!.message!.text);
        Assert.Equal(SweepGame.ScorePercent(game.Score), ScoringPatient.Options.endGamePanel.targetScore);
        Assert.False(patient.Games[1].IsUnlocked);
    }

    [Theory]
    [InlineData("Liver", true)]
    [InlineData("Kidneys", false)]
    public void LiverHint_ShowsOnlyInTheLiverGame_AndOnlyUntilTheCaptureButtonIsPressed(string title, bool shown)
    {
        // Both cases target the liver and share an id, so the title alone decides whether the hint
        // shows.
        Open(0, (title, "sweep", Sweep(20, "Liver")));
        var options = ScoringPatient.Options;
        var badge = options.captureButton!.transform.Find(SweepGame.BadgeObjectName)!.gameObject;
        Assert.Equal(shown, options.tutorialText!.gameObject.activeSelf);
        Assert.Equal(shown, badge.activeSelf);
        if (!shown) return;
        Assert.Equal(SweepGame.LiverHintText, options.tutorialText.text);
        // Clicks the real button, so the button's own wiring is tested along with the capture.
        patient!.trainer.Click("Simulator Screen/Body Half/Capture Button");
        Assert.Equal(SweepGame.LiverHintFollowUpText, options.tutorialText.text);
        Assert.False(badge.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(SweepGame.TutorialCompletedKey, 0));

        // Reopens the game with the same patient and so the same stored preferences, where the
        // completed key now keeps the hint away.
        patient.Open<SweepGame>();
        Assert.False(ScoringPatient.Options.tutorialText!.gameObject.activeSelf, "the hint is not shown again");
    }
}
