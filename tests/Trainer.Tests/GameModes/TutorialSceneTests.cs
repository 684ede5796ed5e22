/*
 * Plays the tutorial in the full simulator scene with pointer input alone, at the places where its
 * handles are really drawn. Each gesture must move the tutorial to its next stage before the
 * following one makes sense, so the order of the drags is fixed. A separate test checks on a new
 * installation that the general scanning hint stays away from the tutorial but shows in another
 * game.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games.Tutorial;
using Trainer.SceneControl;

namespace Trainer.Tests.GameModes;

/// <summary>The probe-handling tutorial in the simulator scene, followed with the gestures its panels describe.</summary>
public class TutorialSceneTests
{
    static Vector2 Centre(Transform t) => t.GetComponent<RectTransform>()!.GetScreenRect().center;

    /// <summary>
    /// Frames are stepped between moving, pressing and releasing, so the scene sees each as a
    /// separate event. Each leg of the path is given 4 steps, and the same number of frames is run
    /// before the next leg begins.
    /// </summary>
    static void Drag(ModeScene scene, Vector2 from, params Vector2[] path)
    {
        scene.input.MoveTo(from);
        scene.Step();
        scene.input.Press(from);
        scene.Step();
        foreach (var point in path)
        {
            scene.input.MoveTo(point, 4);
            scene.Step(4);
        }
        scene.input.Release();
        scene.Step(2);
    }

    [Theory]
    [InlineData("probe-handling-tutorial", false)]
    [InlineData("sandbox", true)]
    public void FreshInstall_TheScanningHintShowsExceptOverTheTutorial(string gameId, bool hintShown)
    {
        using var scene = new ModeScene(gameId, freshInstall: true);
        var hint = Engine.Object.FindObjectOfType<UltrasoundScreenHint>(true)!;
        Assert.Equal(hintShown, hint.gameObject.activeInHierarchy);
        // The hint's own setting still reads 0, so the hint stays hidden over the tutorial without
        // being switched off for later games.
        Assert.Equal(0, PlayerPrefs.GetInt(SettingsKeys.DontShowHint, 0));
    }

    [Fact]
    public void Tutorial_FollowedAsItsPanelsSay_RunsThroughEveryStageToTheEnd()
    {
        using var scene = new ModeScene("probe-handling-tutorial");
        var tutorial = ModeScene.Find<Tutorial>();
        var visualizer = ModeScene.Find<Visualizer>();
        // The tutorial finds these children by name, so a handle built without them would leave
        // the trainee with no notification or hint.
        foreach (var handle in new[] { tutorial.probeHandle, tutorial.rotationHandle, tutorial.rollHandle })
        {
            Assert.NotNull(handle!.transform.Find(Tutorial.NotificationChildName));
            Assert.NotNull(handle.transform.Find(Tutorial.HintChildName));
        }
        Assert.True(tutorial.introPanel!.activeInHierarchy);
        var start = tutorial.introPanel.transform.Find("Start Button")!;
        scene.input.Click(Centre(start));
        scene.Step(2);
        Assert.Equal(TutorialStage.ProbeTranslationTutorial, tutorial.tutorialStage);

        // Slide: drag the centre handle.
        var move = Centre(visualizer.probeHandlerImagePosition!);
        // Positions are read just before each drag because the handles may have moved with the
        // probe since the last one.
        Drag(scene, move, move + new Vector2(0, 60), move + new Vector2(0, 120));
        Assert.Equal(TutorialStage.ProbeRotationTutorial, tutorial.tutorialStage);

        // Tilt: drag the left handle upwards.
        var tilt = Centre(visualizer.rotationHandlerImagePosition!);
        Drag(scene, tilt, tilt + new Vector2(0, 50), tilt + new Vector2(0, 100));
        Assert.Equal(TutorialStage.ProbeRollTutorial, tutorial.tutorialStage);

        // Roll: the right handle round clockwise.
        var roll = Centre(visualizer.rollHandlerImagePosition!);
        const float radius = 40;
        var circle = new List<Vector2> { roll + new Vector2(radius, 0) };
        // Angles run from 0 down to -60 in steps of 10, which is clockwise with y pointing up. The
        // first point repeats the one at 0 degrees, so the pointer reaches the rim before it
        // starts to turn.
        for (int degrees = 0; degrees >= -60; degrees -= 10)
            circle.Add(roll + radius * new Vector2(Mathf.Cos(degrees * Mathf.Deg2Rad), Mathf.Sin(degrees * Mathf.Deg2Rad)));
        Drag(scene, roll, circle.ToArray());
        Assert.Equal(TutorialStage.CameraRotationTutorial, tutorial.tutorialStage);

        // Turn the view: drag to the left on the empty body view until the camera stands at the patient's right.
        var empty = new Vector2(560, 600);
        scene.input.MoveTo(empty);
        scene.Step();
        scene.input.Press(empty);
        scene.Step();
        // Moves 10 pixels left per frame and stops as soon as the camera is past the threshold.
        // The bound of 40 moves, 400 pixels in all, keeps a camera that never gets there from
        // looping forever; the assertion after the loop then fails with a clear message.
        for (int i = 1; i <= 40 && tutorial.cameraTransform!.position.x <= Tutorial.CameraXThreshold; i++)
        {
            scene.input.MoveTo(empty - new Vector2(i * 10, 0));
            scene.Step();
        }
        Assert.True(tutorial.cameraTransform!.position.x > Tutorial.CameraXThreshold, "a drag to the left walks the camera to the patient's right");
        // The camera is already far enough, but the button is still held, so the stage must not
        // change yet.
        Assert.Equal(TutorialStage.CameraRotationTutorial, tutorial.tutorialStage);
        scene.input.Release();
        scene.Step();
        Assert.Equal(TutorialStage.End, tutorial.tutorialStage);
        Assert.True(tutorial.endPanel!.activeInHierarchy);
        Assert.Empty(scene.Errors);
    }
}
