/*
 * Plays sequence games through the user interface and checks what the user sees, what progress is
 * stored and which results are queued. Each test starts from a fresh harness on the test
 * catalogue, calls Play with a mode and some views, then presses the Next button. In training a
 * press glides the probe onto the view and shows the next one when it arrives; in test mode a
 * press scores the probe's pose at once. One more press after the last view ends the game.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Cloud;
using Trainer.Games;
using Trainer.Games.Sequence;
using Trainer.SceneControl;
using Trainer.Simulation;
using Trainer.Tests.App;
using Trainer.Tests.SceneControl;

namespace Trainer.Tests.Games;

/// <summary>The sequence game in the simulator scene on the box patient, with views on its front face.</summary>
public class SequenceGameTests : IDisposable
{
    const string NextButton = SequenceGamePlay.NextButton;
    const string GameId = SequenceGamePlay.GameId;

    readonly TrainerHarness trainer;
    readonly DataRepository repository;

    public SequenceGameTests()
    {
        // The catalogue must be installed before the harness starts the application, which fills
        // the repository that is looked up below.
        TestCatalogue.Install();
        trainer = new TrainerHarness(SceneNames.ModuleSelector);
        PlayerPrefs.SetInt(SettingsKeys.DontShowHint, 1);
        repository = Engine.Object.FindObjectOfType<DataRepository>()!;
    }

    public void Dispose()
    {
        trainer.Dispose();
        // This hook is static and outlives the harness, so it is cleared to keep the test
        // catalogue out of later tests.
        StartupObjects.fillCatalogue = null;
    }

    static readonly (string, float, float, float)[] FourViews = SequenceGamePlay.FourViews;

    SequenceGame Play(SequenceGameMode mode, params (string, float, float, float)[] views) => SequenceGamePlay.Play(trainer, repository, mode, views);

    SequenceGame Reload() => SequenceGamePlay.Reload(trainer);

    /// <summary>
    /// The UI is searched with inactive objects included, so it is found while it is hidden.
    /// </summary>
    static SequenceGameUI Ui => Engine.Object.FindObjectOfType<SequenceGameUI>(true)!;
    static UltrasoundProbe Probe => Engine.Object.FindObjectOfType<UltrasoundProbe>()!;
    static float StoredProgress => PlayerPrefs.GetFloat(UsGame.ProgressKeyPrefix + GameId, 0f);

    /// <summary>
    /// Places the probe at the view's pose, shifted by the offset, and runs one frame so the scene
    /// takes up the new pose before the next press.
    /// </summary>
    void PutProbeOn(ProbeBookmark view, Vector3 offset)
    {
        Probe.transform.SetPositionAndRotation(view.transform.position + offset, view.transform.rotation);
        trainer.Step();
    }

    /// <summary>
    /// Position and angles each make up half of the score. At 50 off, half of the position part is
    /// lost: 0.25 + 0.5 = 0.75. A roll of 180 degrees leaves the forward axis in place but turns
    /// the other two around, which cuts the angle part to 100/460 and gives about 0.609.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(50f, 0f, 0.75f)]
    [InlineData(0f, 180f, 0.5f + 0.5f * 100f / 460f)]
    public void ViewScore_DistanceAndAxisAngles(float distance, float rollDegrees, float expected)
    {
        var view = Quaternion.Euler(20, 30, 0);
        var position = new Vector3(10, -5, 100);
        // Multiplying on the right rolls the probe about the view's own forward axis, not the
        // world's.
        var probe = view * Quaternion.AngleAxis(rollDegrees, Vector3.forward);

        var score = SequenceGame.ViewScore(position + new Vector3(0, distance, 0), probe, position, view);

        Assert.Equal(expected, score, 5);
    }

    /// <summary>
    /// A score belongs to the higher band only when it is above the bound: 0.81 is pure green,
    /// while exactly 0.8 already takes the next color. From 0.2 down the color is black with full
    /// alpha... red and green both follow the listed values.
    /// </summary>
    [Theory]
    [InlineData(0.81f, 0f, 1f, 0f)]
    [InlineData(0.8f, 0.5f, 0.9607843f, 0.007843138f)]
    [InlineData(0.6f, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(0.4f, 1f, 0.46078432f, 0.007843138f)]
    [InlineData(0.2f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    public void GetScoreColor_ExactBoundsTakeTheLowerBand(float score, float r, float g, float b)
    {
        Assert.Equal(new Color(r, g, b, 1f), SequenceGame.GetScoreColor(score));
    }

    [Fact]
    public void Start_Training_ShowsTheSequenceControls_DescriptionAndPin()
    {
        var game = Play(SequenceGameMode.Training, FourViews);
        var options = Engine.Object.FindObjectOfType<SceneOptions>()!;

        Assert.True(options.skinToggle!.gameObject.activeSelf);
        Assert.False(options.ultrasoundModeToggle!.gameObject.activeSelf);
        Assert.False(options.flipSonogramToggle!.gameObject.activeSelf);
        Assert.False(options.tissueVisibilityPanel!.activeSelf);
        Assert.True(options.progressBar!.gameObject.activeSelf);
        Assert.True(Ui.okButton!.gameObject.activeInHierarchy);
        Assert.True(Ui.echoPanel!.activeSelf);
        Assert.False(Ui.echoTestPanel!.activeSelf);
        // Training shows the view's description, whereas test mode builds its sentence from the
        // view's name.
        Assert.Equal("Find the Upper.", Ui.InstructionsText!.text);
        Assert.NotNull(game.lastPin);
        Assert.Equal(game.probeBookmarks[0].transform.position, game.lastPin!.transform.position);
        Assert.Equal(TrainerLayers.Visualizer, game.lastPin.layer);
        Assert.True(game.lastPin.GetComponentInChildren<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void Start_Test_ShowsTheViewNameOnly_WithoutSkinToggleOrPin()
    {
        var game = Play(SequenceGameMode.Test, FourViews);
        var options = Engine.Object.FindObjectOfType<SceneOptions>()!;

        Assert.False(options.skinToggle!.gameObject.activeSelf);
        Assert.True(Ui.echoTestPanel!.activeSelf);
        Assert.Equal("Go to the <b>Upper</b> view and press <b>Next</b>", Ui.InstructionsText!.text);
        // A pin would show where the view lies, so test mode has none.
        Assert.Null(game.lastPin);
        // One score slot is reserved per view from the start.
        Assert.Equal(4, game.viewScores.Length);
    }

    [Fact]
    public void Training_NextGlidesOntoTheView_AndCannotBePressedAgainWhileGliding()
    {
        var game = Play(SequenceGameMode.Training, FourViews);
        var firstPin = game.lastPin;

        trainer.Click(NextButton);
        // The button is locked for the length of the glide, so the second press one second later
        // has no effect and the index is still 0.
        Assert.False(Ui.okButton!.interactable);
        trainer.Wait(1f);
        trainer.Click(NextButton);
        Assert.Equal(0, game.currentProbeBookmarkIndex);
        trainer.Wait(3f);

        // The index moves on only when the glide has ended, which is within the four seconds
        // waited in all.
        Assert.Equal(1, game.currentProbeBookmarkIndex);
        Assert.True(Ui.okButton.interactable);
        Assert.True((Probe.transform.position - game.probeBookmarks[0].transform.position).magnitude < 0.01f);
        // The glide also takes over the view's own range, 150, in place of the game's preferred
        // 120.
        Assert.Equal(150f, Probe.RangeMax);
        Assert.Equal("Find the Lower.", Ui.InstructionsText!.text);
        // The comparison with null goes through the engine's operator, which treats a destroyed
        // object as null although the reference itself is still set.
        Assert.True(firstPin == null, "the first view's pin is gone");
        Assert.Equal(game.probeBookmarks[1].transform.position, game.lastPin!.transform.position);
        // One of four views is done: 1 / 4.
        Assert.Equal(0.25f, StoredProgress);
    }

    [Fact]
    public void Training_AfterTheLastView_FinishGoesBackToTheGameList()
    {
        var game = Play(SequenceGameMode.Training, FourViews[0]);
        trainer.Click(NextButton);
        // Long enough for the glide to end. With a single view this completes the sequence, so the
        // button turns into Finish and progress is 1 / 1.
        trainer.Wait(3.6f);
        Assert.Equal(SequenceGame.FinishLabel, Ui.OkButtonLabel!.text);
        Assert.Equal(1f, StoredProgress);

        trainer.Click(NextButton);
        // The scene changes only after the button's press delay.
        trainer.Wait(GlobalSettings.ButtonPressDelay);

        Assert.Equal(SceneNames.GameSelectorInstructor, trainer.scene);
        Assert.False(File.Exists(ResultsOutbox.PathIn(trainer.dataDir)), "training results are not sent");
    }

    [Fact]
    public void Test_ProgressIsHalfAfterTwoOfFourViews_AndAShorterReplayKeepsTheBest()
    {
        Play(SequenceGameMode.Test, FourViews);
        trainer.Click(NextButton);
        trainer.Click(NextButton);
        // Test mode has no glide to wait for, so two presses in a row count as two of four views.
        Assert.Equal(0.5f, StoredProgress);
        trainer.Click(NextButton);
        trainer.Click(NextButton);
        Assert.Equal(1f, StoredProgress);
        Assert.Equal(SequenceGame.FinishLabel, Ui.OkButtonLabel!.text);

        Reload();
        trainer.Click(NextButton);

        // The replay has done one of four views, which would be 0.25, but a lower value does not
        // replace the stored best.
        Assert.Equal(1f, StoredProgress);
    }

    [Fact]
    public void NextButton_StaysClearOfTheFreezeBarTheToolRailAndTheInstructions()
    {
        Play(SequenceGameMode.Training, FourViews);
        trainer.Step();
        var next = Screen(NextButton);
        Assert.True(TrainerHarness.Find(NextButton).activeInHierarchy);
        // The bounds are those of a 1280 by 720 screen; the overlap checks below use the same
        // screen coordinates.
        Assert.True(next.xMin >= 0 && next.yMin >= 0 && next.xMax <= 1280 && next.yMax <= 720, $"the Next button {next} is on the screen");
        foreach (var other in new[] { "Sonogram Half/Freeze Bar", "Body Half/Tool Rail", "Body Half/Instructions Panel" })
            Assert.False(next.Overlaps(Screen("Simulator Screen/" + other)), $"the Next button {next} overlaps {other}");
    }

    static Rect Screen(string path) => TrainerHarness.Find(path).GetComponent<RectTransform>()!.GetScreenRect();

    [Fact]
    public void Test_Finish_ShowsTheSummary_AndQueuesBothResultRecords()
    {
        var game = Play(SequenceGameMode.Test, FourViews[0], FourViews[1]);
        PutProbeOn(game.probeBookmarks[0], Vector3.zero);
        trainer.Click(NextButton);
        // An offset of 50 with the right rotation costs a quarter of the score, which gives 0.75
        // for this view.
        PutProbeOn(game.probeBookmarks[1], new Vector3(50, 0, 0));
        // The code is built from the probe's actual pose, not from the bookmark, so the breakdown
        // is shown to record where the user held the probe.
        var secondCode = ViewCode.Create(Probe.transform.position, Probe.transform.rotation);
        trainer.Click(NextButton);
        Assert.Equal(1f, game.viewScores[0], 4);
        Assert.Equal(0.75f, game.viewScores[1], 4);

        // The first two presses scored the two views; this third one ends the game.
        trainer.Click(NextButton);

        Assert.True(Ui.sequenceGameEndPanel!.activeSelf);
        Assert.Equal(["Upper", "Lower"], Texts(Ui.viewNamesPanel!));
        Assert.Equal(["100%", "75%"], Texts(Ui.viewScoresPanel!));
        // The mean of 1 and 0.75 is 0.875. The percentage is cut off, not rounded, so 87 is shown,
        // while the color and the stored overall score use the full 0.875.
        Assert.Equal("<color=white>Overall Score: </color>87%", Ui.overallScoreText!.text);
        Assert.Equal(SequenceGame.GetScoreColor(0.875f), Ui.overallScoreText.color);

        var entries = ResultsOutbox.Load(trainer.dataDir);
        Assert.Equal(2, entries.Count);
        // With no signed-in user the results are filed under local-user. The game result is posted
        // as a new record; the overall score is put, which replaces the earlier value.
        Assert.Equal(("/Results/local-user/GameResults.json", "POST"), (entries[0].path, entries[0].method));
        // The comparison covers the order of the keys as well as their names.
        Assert.Equal(["game_name", "passed", "score", "score_breakdown"], entries[0].body.Select(p => p.Key));
        Assert.Equal("test name", entries[0].body["game_name"]!.GetValue<string>());
        Assert.True(entries[0].body["passed"]!.GetValue<bool>());
        Assert.Equal(87, entries[0].body["score"]!.GetValue<int>());
        var breakdown = entries[0].body["score_breakdown"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();
        // Each breakdown line is the view's name, its percentage and the code of the probe pose.
        Assert.Equal("Lower 75% - " + secondCode, breakdown[1]);
        Assert.StartsWith("Upper 100% - ", breakdown[0]);
        Assert.Equal(("/Results/local-user/OverallScore.json", "PUT"), (entries[1].path, entries[1].method));
        Assert.Equal(["overallScore"], entries[1].body.Select(p => p.Key));
        Assert.Equal(0.875f, entries[1].body["overallScore"]!.GetValue<float>(), 4);
    }

    [Fact]
    public void Test_SignedInUser_ResultsFiledUnderTheirId()
    {
        // The id is set before the game starts, and takes the place of local-user in the result
        // paths.
        repository.firebaseUserId = "uid-42";
        Play(SequenceGameMode.Test, FourViews[0]);
        trainer.Click(NextButton);
        trainer.Click(NextButton);

        Assert.All(ResultsOutbox.Load(trainer.dataDir), e => Assert.StartsWith("/Results/uid-42/", e.path));
    }

    [Fact]
    public void Test_ScoreOf0857_Shows85Percent()
    {
        var game = Play(SequenceGameMode.Test, FourViews[0]);
        // Puts the game by hand in the state after its only view: the index is past the end, and
        // the score and code are filled in. EndGame can then be called directly with an exact
        // score.
        game.currentProbeBookmarkIndex = 1;
        game.viewScores[0] = 0.857f;
        game.viewCodes[0] = "code";

        game.EndGame();

        // 85.7 percent is cut off to 85; rounding would give 86.
        Assert.Equal(["85%"], Texts(Ui.viewScoresPanel!));
    }

    [Theory]
    [InlineData(SequenceGameMode.Test)]
    [InlineData(SequenceGameMode.Training)]
    public void NoViews_NoInstructions_AndNextGoesStraightToTheEnd(SequenceGameMode mode)
    {
        Play(mode);
        Assert.False(Ui.instructionsPanel!.activeSelf);

        trainer.Click(NextButton);
        // Covers the delay before training leaves the scene; the test summary is checked after the
        // same wait.
        trainer.Wait(GlobalSettings.ButtonPressDelay);

        if (mode == SequenceGameMode.Test)
        {
            Assert.True(Ui.sequenceGameEndPanel!.activeSelf);
            Assert.Empty(Texts(Ui.viewScoresPanel!));
            // With no views there is nothing to average, and the overall score must come out as 0.
            Assert.Equal("<color=white>Overall Score: </color>0%", Ui.overallScoreText!.text);
            Assert.Equal(0, ResultsOutbox.Load(trainer.dataDir)[0].body["score"]!.GetValue<int>());
        }
        else
        {
            Assert.Equal(SceneNames.GameSelectorInstructor, trainer.scene);
        }
    }

    static List<string> Texts(RectTransform column) =>
        column.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
}
