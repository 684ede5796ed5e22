/*
 * Drives the tutorial by setting transforms and flags directly, so each stage's limit can be
 * tested on both sides without a scene or real handles. The constructor wires the fixture and runs
 * one frame; the tests then change the probe or camera and step the host, since the tutorial
 * judges its stages frame by frame. Stages only follow one another, so the helpers StartTutorial,
 * ToRotationStage and ToRollStage build on each other to reach a later one.
 */
using Engine;
using Trainer.App;
using Trainer.Games.Tutorial;
using Trainer.SceneControl;

namespace Trainer.Tests.GameModes;

/// <summary>The probe-handling tutorial's stages on a bare fixture: a probe, a camera, three handles and six panels.</summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// Initialisers run from top to bottom, so the host must stay first: the objects below are
    /// created once it exists.
    /// </summary>
    readonly Host host = Host.CreateHeadless();
    readonly Tutorial tutorial;
    readonly Transform probe = new GameObject("Probe").transform;
    readonly Transform cameraTransform = new GameObject("Camera").transform;
    readonly Visualizer visualizer = new GameObject("Visualizer").AddComponent<Visualizer>();

    /// <summary>
    /// The references are all assigned before the single step at the end, so the tutorial's first
    /// frame finds them in place.
    /// </summary>
    public TutorialTests()
    {
        tutorial = new GameObject("Tutorial").AddComponent<Tutorial>();
        tutorial.visualizer = visualizer;
        tutorial.probeTransform = probe;
        tutorial.cameraTransform = cameraTransform;
        tutorial.probeHandle = Handle("Move Handle");
        tutorial.rotationHandle = Handle("Rotation Handle");
        tutorial.rollHandle = Handle("Roll Handle");
        tutorial.introPanel = Panel("Intro");
        tutorial.probeTranslationTutorialPanel = Panel("Translation");
        tutorial.probeRotationTutorialPanel = Panel("Rotation");
        tutorial.probeRollTutorialPanel = Panel("Roll");
        tutorial.cameraRotationTutorialPanel = Panel("Camera");
        tutorial.endPanel = Panel("End");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Panels start hidden, so a visible one later proves that the tutorial showed it. This
    /// includes the intro, which StartTutorial expects to be open.
    /// </summary>
    static GameObject Panel(string name)
    {
        var panel = new GameObject(name);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds only what the tutorial looks up on a handle: two children under its own name
    /// constants, both hidden at first.
    /// </summary>
    static GameObject Handle(string name)
    {
        var handle = new GameObject(name);
        foreach (var child in new[] { Tutorial.NotificationChildName, Tutorial.HintChildName })
        {
            var go = new GameObject(child);
            go.transform.SetParent(handle.transform, false);
            go.SetActive(false);
        }
        return handle;
    }

    /// <summary>
    /// Reads activeSelf, the child's own switch, so the answer does not depend on whether its
    /// parents are active.
    /// </summary>
    static bool Shown(GameObject? handle, string child) => handle!.transform.Find(child)!.gameObject.activeSelf;

    void StartTutorial()
    {
        Assert.True(tutorial.introPanel!.activeSelf);
        tutorial.OnStartTutorialButtonClicked();
        Assert.Equal(TutorialStage.ProbeTranslationTutorial, tutorial.tutorialStage);
        Assert.True(tutorial.probeTranslationTutorialPanel!.activeSelf);
        Assert.True(Shown(tutorial.probeHandle, Tutorial.NotificationChildName));
    }

    void ToRotationStage()
    {
        StartTutorial();
        // 51 units is just over the limit of 50, so a single frame completes the stage.
        probe.position += new Vector3(51, 0, 0);
        host.Step();
        Assert.Equal(TutorialStage.ProbeRotationTutorial, tutorial.tutorialStage);
    }

    void ToRollStage(float startRollDegrees)
    {
        ToRotationStage();
        // The 30-degree yaw turns the beam past the 20-degree limit, whatever roll is given. The
        // roll angle of this same frame becomes the start value for the next stage, which the last
        // assertion checks to two decimals.
        probe.rotation = Quaternion.Euler(0, 30, startRollDegrees);
        host.Step();
        Assert.Equal(TutorialStage.ProbeRollTutorial, tutorial.tutorialStage);
        Assert.Equal(startRollDegrees, tutorial.probeRotationZstart, 2);
    }

    /// <summary>
    /// Separate drags add up: 20 + 20 + 11 = 51 advances, while 20 + 20 + 9 = 49 does not. Letting
    /// go of the handle in between must not reset the starting point.
    /// </summary>
    [Theory]
    [InlineData(new[] { 49f }, false)]
    [InlineData(new[] { 51f }, true)]
    [InlineData(new[] { 20f, 20f, 11f }, true)]
    [InlineData(new[] { 20f, 20f, 9f }, false)]
    public void Translation_AdvancesOnceTheProbeIsMoreThan50UnitsFromItsStart(float[] drags, bool advances)
    {
        // The probe is moved away from the origin before the start button. Measured from the
        // origin it would be over 100 units away at once, so the 49-unit case shows that the
        // distance counts from where the stage begins.
        probe.position = new Vector3(5, 7, 100);
        StartTutorial();
        foreach (var step in drags)
        {
            // Stands for the user holding a handle; the hint follows this flag.
            visualizer.isVolumeSelected = true;
            probe.position += new Vector3(0, step, 0);
            host.Step();
            // The hint is checked only while the stage lasts, because the step that passes 50
            // units has already moved on and cleared it.
            if (tutorial.tutorialStage == TutorialStage.ProbeTranslationTutorial)
                Assert.True(Shown(tutorial.probeHandle, Tutorial.HintChildName), "the hint shows while the handle is held");
            visualizer.isVolumeSelected = false;
            host.Step();
        }
        Assert.Equal(advances ? TutorialStage.ProbeRotationTutorial : TutorialStage.ProbeTranslationTutorial, tutorial.tutorialStage);
        Assert.Equal(!advances, tutorial.probeTranslationTutorialPanel!.activeSelf);
        Assert.Equal(advances, tutorial.probeRotationTutorialPanel!.activeSelf);
        Assert.Equal(!advances, Shown(tutorial.probeHandle, Tutorial.NotificationChildName));
        Assert.False(Shown(tutorial.probeHandle, Tutorial.HintChildName));
        Assert.Equal(advances, Shown(tutorial.rotationHandle, Tutorial.NotificationChildName));
    }

    /// <summary>
    /// The limit itself is not enough: 20 degrees stays, 21 advances.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]
    [InlineData(21f, true)]
    public void Rotation_AdvancesWhenTheBeamTurnsMoreThan20Degrees(float degrees, bool advances)
    {
        ToRotationStage();
        probe.rotation = Quaternion.AngleAxis(degrees, Vector3.right);
        host.Step();
        Assert.Equal(advances ? TutorialStage.ProbeRollTutorial : TutorialStage.ProbeRotationTutorial, tutorial.tutorialStage);
        Assert.Equal(advances, tutorial.probeRollTutorialPanel!.activeSelf);
        Assert.Equal(advances, Shown(tutorial.rollHandle, Tutorial.NotificationChildName));
        Assert.Equal(!advances, Shown(tutorial.rotationHandle, Tutorial.NotificationChildName));
    }

    /// <summary>
    /// Only a falling roll angle counts, so 30 degrees the other way does nothing. The pairs around
    /// 15 are 16 and 14 degrees, and the last two cross the 0/360 wrap, where a plain subtraction
    /// would give 344 or -344.
    /// </summary>
    [Theory]
    [InlineData(10f, 40f, false)]   // rolled up by 30 degrees
    [InlineData(40f, 24f, true)]    // rolled down by 16 degrees
    [InlineData(40f, 26f, false)]   // rolled down by 14 degrees
    [InlineData(5f, 349f, true)]    // down by 16 across the 0/360 wrap
    [InlineData(349f, 5f, false)]   // up by 16 across the wrap
    public void Roll_AdvancesWhenTheRollAngleDecreasesByMoreThan15Degrees(float start, float end, bool advances)
    {
        ToRollStage(start);
        // A frame with no movement must leave the stage alone; the roll is measured from its start
        // value and not from zero.
        host.Step();
        Assert.Equal(TutorialStage.ProbeRollTutorial, tutorial.tutorialStage);
        // The yaw stays at 30, so only the roll differs from the start.
        probe.rotation = Quaternion.Euler(0, 30, end);
        host.Step();
        Assert.Equal(advances ? TutorialStage.CameraRotationTutorial : TutorialStage.ProbeRollTutorial, tutorial.tutorialStage);
        Assert.Equal(advances, tutorial.cameraRotationTutorialPanel!.activeSelf);
        Assert.Equal(!advances, Shown(tutorial.rollHandle, Tutorial.NotificationChildName));
    }

    /// <summary>
    /// The result is start minus current, brought into half a turn either way: 5 - 349 = -344, and
    /// adding 360 gives 16. Exactly half a turn comes out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(5f, 349f, 16f)]
    [InlineData(349f, 5f, -16f)]
    [InlineData(10f, 40f, -30f)]
    [InlineData(0f, 180f, 180f)]
    public void RollDecrease_IsTheSignedShortestAngleBackToTheStart(float start, float current, float expected) =>
        Assert.Equal(expected, Tutorial.RollDecreaseDegrees(start, current), 3);

    /// <summary>
    /// A vector without length has no direction, so the result is defined as 0 and no stage can
    /// advance on it.
    /// </summary>
    [Fact]
    public void Angle_IsZeroWhileEitherAxisHasNoLength() =>
        Assert.Equal(0f, Tutorial.AngleDegrees(Vector3.zero, Vector3.forward));

    [Fact]
    public void Camera_AdvancesOnlyOnTheReleaseFrameWithTheCameraBeyondX150()
    {
        ToRollStage(40);
        // From 40 down to 20 is a fall of 20 degrees, enough to finish the roll stage.
        probe.rotation = Quaternion.Euler(0, 30, 20);
        host.Step();
        Assert.Equal(TutorialStage.CameraRotationTutorial, tutorial.tutorialStage);
        var input = host.input!;
        cameraTransform.position = new Vector3(100, 0, 600);
        // A release with the camera at x = 100 must be ignored, so the release alone is not
        // sufficient.
        input.Press(new Vector2(300, 300)).Release();
        host.Step(2);
        Assert.Equal(TutorialStage.CameraRotationTutorial, tutorial.tutorialStage);
        input.Press(new Vector2(300, 300));
        host.Step();
        // Now the camera is past 150 but the button is still down, so the position alone is not
        // sufficient either. Only the release that follows ends the stage.
        cameraTransform.position = new Vector3(200, 0, 500);
        input.MoveTo(new Vector2(500, 300), 3);
        host.Step(3);
        Assert.Equal(TutorialStage.CameraRotationTutorial, tutorial.tutorialStage);
        input.Release();
        host.Step();
        Assert.Equal(TutorialStage.End, tutorial.tutorialStage);
        Assert.False(tutorial.cameraRotationTutorialPanel!.activeSelf);
        Assert.True(tutorial.endPanel!.activeSelf);
    }

    [Fact]
    public void EndButton_RecordsTheTutorialAsCompletedAndOpensTheGameList()
    {
        // An empty scene under this name is enough, since only the name of the active scene is
        // checked.
        SceneManager.RegisterScene(SceneNames.GameSelectorInstructor, () => { });
        // The end panel is opened by hand to skip the earlier stages; the button handler does not
        // depend on them.
        tutorial.endPanel!.SetActive(true);
        tutorial.OnEndTutorialButtonClicked();
        host.Step();
        Assert.False(tutorial.endPanel.activeSelf);
        Assert.Equal(1, PlayerPrefs.GetInt(Tutorial.TutorialCompletedKey, 0));
        Assert.Equal(SceneNames.GameSelectorInstructor, SceneManager.GetActiveScene().name);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Dismiss_RemembersTheDontShowToggle(bool toggleOn, int stored)
    {
        // The fixture leaves the toggle out, so it is added here, before the handler reads it.
        tutorial.dontShowTutorialAgainToggle = new GameObject("Toggle").AddComponent<Engine.UI.Toggle>();
        tutorial.dontShowTutorialAgainToggle.isOn = toggleOn;
        tutorial.OnDismissTutorialButtonClicked();
        // With the default of 0, the unticked case holds both when 0 is written and when nothing
        // is.
        Assert.Equal(stored, PlayerPrefs.GetInt(Tutorial.DontShowTutorialAgainKey, 0));
        Assert.False(tutorial.introPanel!.activeSelf);
    }
}
