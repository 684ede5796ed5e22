/*
 * Plays shipped games on the generated patients through the real application start. Open installs
 * the application on a headless host whose settings and data live in a temp folder, starts it
 * directly in the simulator on the given game and returns the running game. The tests then move
 * the probe, step frames so that the screen follows, and capture, tap or answer. Label lookups in
 * the simulator serve as the independent check of where a marker really lies.
 */
using Engine;
using Trainer.App;
using Trainer.Games;
using Trainer.Games.Questions;
using Trainer.Games.Sweep;
using Trainer.Simulation;

namespace Trainer.Tests.GamesScoring;

/// <summary>The scoring games on the generated adult torso, opened as a user opens them (needs scripts/setup.sh's content).</summary>
public sealed class TorsoGamesTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "torso-games-" + Guid.NewGuid().ToString("N"));
    Host? host;

    public void Dispose()
    {
        // The host goes first, as it works on the folder deleted below. It is null when Open fails
        // before creating it.
        host?.Dispose();
        StartupObjects.fillCatalogue = null;
        // A test that fails before the folder exists raises DirectoryNotFoundException here, which
        // is an IOException; swallowing it keeps the first failure visible.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    T Open<T>(string gameId) where T : UsGame
    {
        var content = ContentLocator.Find(null);
        Assert.True(content != null && Directory.Exists(Path.Combine(content, ContentLocator.GeneratedFolder)),
            "the generated patients are missing: run scripts/setup.sh");
        host = Host.CreateHeadless(configDir: Path.Combine(folder, "config"), dataDir: Path.Combine(folder, "data"));
        TrainerApplication.Install(host, new LaunchOptions { startScene = SceneNames.UltrasoundSimulator, gameId = gameId, contentDir = content });
        // Set after the install, when the host's preferences exist, and before the first frame, so
        // the hint does not cover the screen.
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        host.Step(3);
        return Engine.Object.FindObjectOfType<T>() ?? throw new InvalidOperationException($"'{gameId}' does not run as a {typeof(T).Name}");
    }

    /// <summary>The volumes the trainer would download (from the content server's folder), as if already fetched.</summary>
    void InstallDownloadableVolumes()
    {
        var served = Path.Combine(Trainer.Tests.Simulation.TorsoCase.GeneratedFolder, "server", Trainer.Content.ContentSource.VolumeKind);
        var installed = Path.Combine(folder, "data", Trainer.Content.ContentSource.VolumeKind);
        Directory.CreateDirectory(installed);
        // Without a served folder nothing is copied and no error is raised here; a missing volume
        // shows up only later, in the test that needs it.
        foreach (var file in Directory.Exists(served) ? Directory.GetFiles(served, "*" + Trainer.Case.BundledVolumeInstaller.VolumeExtension) : [])
            File.Copy(file, Path.Combine(installed, Path.GetFileName(file)));
    }

    /// <summary>
    /// Needs a running game, because the view is looked up by name among the bookmarks of its case.
    /// Step the host afterwards so that the sonogram follows the new pose.
    /// </summary>
    static void SeatProbeAt(string viewName)
    {
        var game = Engine.Object.FindObjectOfType<UsGame>()!;
        var view = game.ctDataPrefab!.bookmarks!.transform.Find(viewName)!;
        var probe = Engine.Object.FindObjectOfType<UltrasoundProbe>()!;
        probe.transform.SetPositionAndRotation(view.position, view.rotation);
    }

    [Fact]
    public void LiverSweep_CaptureAtTheLiverView_CapturesLiverPointsAndCountsThemOnce()
    {
        var game = Open<SweepGame>("liver-sweep");
        Assert.True(game.scanUnitCount > 1000, $"the liver is filled with scan points ({game.scanUnitCount})");
        Assert.Equal(game.scanUnitCount, game.scanPoints.Count);
        SeatProbeAt("Liver");
        host!.Step(2);
        var options = Engine.Object.FindObjectOfType<SceneOptions>()!;
        options.Capture();
        var first = game.pointsCovered;
        Assert.True(first > 50, $"a capture at the liver view records liver points ({first})");
        // Points are moved and not copied: those still waiting plus those captured must add up to
        // the starting count.
        Assert.Equal(game.scanUnitCount, game.scanPoints.Count + first);
        Assert.True(game.detonateList.Count > 0 && game.detonateList[0].scanUnit!.activeSelf, "captured markers pop up");
        options.Capture();
        Assert.Equal(first, game.pointsCovered);
        // The second capture adds no points but still uses up a picture, hence two fewer.
        Assert.Equal(game.maxNumberOfPictures - 2, game.currentNumberOfPictures);
    }

    [Fact]
    public void AbdominalQuiz_AMarkerInThePlaneGrows_AndATapOnItInTheBodyViewAsksItsQuestion()
    {
        var game = Open<QuestionGame>("abdominal-organs-quiz");
        Assert.Equal(game.questions.Length, game.instances.Count);
        var marker = game.instances[0];
        var probe = Engine.Object.FindObjectOfType<UltrasoundProbe>()!;
        // The beam points along -z and the probe is placed 70 mm from the marker on the +z side,
        // so the marker lies straight ahead in the plane.
        probe.transform.rotation = Quaternion.LookRotation(Vector3.back, Vector3.up);
        probe.transform.position = marker.transform.position + new Vector3(0, 0, 70);
        // Markers grow over several frames, so one step would be too few to pass the size check
        // below.
        host!.Step(10);
        Assert.True(marker.transform.localScale.x > 0.8f, $"the marker in the plane has grown ({marker.transform.localScale})");
        Assert.True(game.instances.Count(m => m.transform.localScale.x > 0) < game.instances.Count, "markers off the plane stay hidden");
        var screen = Camera.main!.WorldToScreenPoint(marker.transform.position);
        var at = new Vector2(screen.x, screen.y);
        // Move, press and release each get a frame of their own, so the input is seen as a tap and
        // not as one merged state.
        host.input!.MoveTo(at);
        host.Step();
        host.input.Press(at);
        host.Step();
        host.input.Release();
        host.Step();
        var options = Engine.Object.FindObjectOfType<SceneOptions>()!;
        var panel = (QuestionPanelController)options.questionPanelController!;
        Assert.True(options.questionPanelActive);
        Assert.Equal(marker.question, panel.questionText!.text);
        panel.Answer(marker.correctIndex);
        Assert.Equal(1, game.correctlyAnsweredQuestionCount);
        // Progress is stored after each answer and not only at the end: one right answer out of n
        // gives 1 / n.
        Assert.Equal(1f / game.questions.Length, PlayerPrefs.GetFloat(UsGame.ProgressKeyPrefix + game.id, 0), 5);
    }

    /// <summary>
    /// The FAST fluid tests mix positive and negative patients: each window's marker lies in free fluid exactly
    /// where the patient has some. A learner who says "No fluid" at every window is right on the negative ones
    /// only, scored and ended as in every question game.
    /// </summary>
    [Theory]
    [InlineData("fast-fluid-test-1", 1)]
    [InlineData("fast-fluid-test-2", 0)]
    [InlineData("fast-fluid-test-3", 4)]
    [InlineData("fast-fluid-test-4", 1)]
    public void FastFluidTest_NoFluidEverywhere_ScoresTheNegativeWindows(string gameId, int positiveWindows)
    {
        InstallDownloadableVolumes();
        var game = Open<QuestionGame>(gameId);
        var simulator = Engine.Object.FindObjectOfType<UltrasoundSimulator>()!;
        var tissues = game.tissues!.GetComponentsInChildren<Trainer.Case.Tissue>(true);
        // A marker counts as in free fluid only if its label belongs to a fluid-class tissue
        // grouped under "Pathology"; fluid tissue outside that group does not count.
        bool InFluid(QuestionMark m)
        {
            var label = simulator.GetLabelIndex(m.transform.position);
            return tissues.Any(t => t.label == label && t.acousticClassId == Trainer.Case.TissueAcoustics.Fluid && t.parent == "Pathology");
        }
        Assert.Equal(5, game.instances.Count);
        Assert.All(game.instances, m => Assert.Equal(["Fluid", "No fluid"], m.answers));
        Assert.Equal(positiveWindows, game.instances.Count(InFluid));
        // Index 0 is "Fluid" and 1 is "No fluid", so the authored answer is checked against the
        // patient's own labels.
        Assert.All(game.instances, m => Assert.Equal(InFluid(m) ? 0 : 1, m.correctIndex));

        var options = Engine.Object.FindObjectOfType<SceneOptions>()!;
        var panel = (QuestionPanelController)options.questionPanelController!;
        foreach (var marker in game.instances)
        {
            // Tap asks the question directly, without a probe pose or a mouse click, so markers
            // that are off the plane can be answered too.
            marker.Tap();
            panel.Answer(1);
            host!.Step();
        }
        // Turns the end delay into frames at 60 per second, plus one so that the panel has opened.
        host!.Step(Mathf.CeilToInt(QuestionGame.EndDelaySeconds * 60f) + 1);
        // With one positive window, four of five answers are right: score 0.8, shown as 80, and
        // still lost. Only the test without positive windows is won.
        Assert.Equal((5 - positiveWindows) / 5f, game.Score, 5);
        Assert.Equal(positiveWindows == 0 ? UsGameStatus.Won : UsGameStatus.Lost, game.usGameStatus);
        Assert.True(options.endGamePanel!.gameObject.activeSelf);
        Assert.Equal((5 - positiveWindows) * 20, options.endGamePanel.targetScore);
    }

    [Fact]
    public void OrganChallenge_PutsItsMarkerInsideTheOrganToName()
    {
        var game = Open<QuestionChallenge>("organ-challenge");
        var simulator = Engine.Object.FindObjectOfType<UltrasoundSimulator>()!;
        for (var i = 0; i < 5; i++)
        {
            // Read again on each pass, because CreateQuestion at the end of the loop replaces the
            // current question. Five draws are a sample and need not reach all organs.
            var marker = game.currentQuestion!;
            var organ = game.GetTissueByName(marker.answers[marker.correctIndex])!;
            Assert.Equal(organ.label, simulator.GetLabelIndex(marker.transform.position));
            game.CreateQuestion();
        }
    }
}
