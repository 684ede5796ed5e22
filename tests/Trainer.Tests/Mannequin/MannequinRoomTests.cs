/*
 * Runs the installed trainer as a headset user would meet it: the room opens, the modules are
 * worked through, and the panels are moved, resized and turned. Each test starts a headless host
 * on a folder of its own, steps it frame by frame, and acts through key presses, the mouse as
 * pointer, or poses given to the simulated rig. Start can be called again after disposing the
 * host, which acts as a restart on the same settings and scores. Objects from before a restart or
 * a scene change are gone, so they are looked up again by name or type.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Mannequin.Room;
using Trainer.Mannequin.Setup;
using Trainer.Mannequin.Tutorial;
using Trainer.Mannequin.Xr;
using Trainer.Simulation;

namespace Trainer.Tests.Mannequin;

/// <summary>The mannequin room on the generated adult torso and the authored modules (needs scripts/setup.sh's content).</summary>
public sealed class MannequinRoomTests : IDisposable
{
    /// <summary>
    /// Holds both settings and scores, and is deleted only in Dispose, so both are still there
    /// after a restart within a test.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "mannequin-room-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Fails at once with a hint to run the setup script if there is no content, instead of later
    /// with some missing object.
    /// </summary>
    readonly string content = ContentLocator.Find(null) ?? throw new InvalidOperationException("no content folder: run scripts/setup.sh");
    Host host;

    public MannequinRoomTests() => host = Start();

    /// <summary>
    /// Uses the same config and data folders on each call, so a second call finds what the first
    /// host saved. The previous host must be disposed first.
    /// </summary>
    Host Start()
    {
        var created = Host.CreateHeadless(1280, 720, Path.Combine(root, "config"), Path.Combine(root, "data"));
        TrainerApplication.Install(created, new LaunchOptions
        {
            device = Device.Other, contentDir = content, configDir = Path.Combine(root, "config"), dataDir = Path.Combine(root, "data"),
        });
        // These frames bring the trainer into the mannequin room, where the tests expect to be
        // when they begin.
        created.Step(3);
        return created;
    }

    /// <summary>
    /// Disposes whichever host is current, which after a restart is the second one. The folder goes
    /// last, once the host no longer uses it.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        StartupObjects.fillCatalogue = null;
        if (Directory.Exists(root)) Directory.Delete(root, true);
    }

    /// <summary>
    /// Searches the scene on each use, so it also gives the right manager after a restart.
    /// </summary>
    static R_TutorialManager Manager => Engine.Object.FindObjectOfType<R_TutorialManager>()!;
    /// <summary>
    /// Names the missing object in the exception, where a bare null would fail later without saying
    /// which one was absent.
    /// </summary>
    static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no {name}");

    [Fact]
    public void LoadingStep_SaysWhatIsComing_ThenOpensTheRoomByItself()
    {
        // After one frame the card must still be up, or the user would never see it. Three more
        // frames with no input must be enough to open the room.
        SceneManager.LoadScene(SceneNames.LoadingScene);
        host.Step(1);
        Assert.Equal(SceneNames.LoadingScene, SceneManager.GetActiveScene().name);
        Assert.Contains("mannequin room", Find("Loading/" + InfoScreen.CardName + "/Heading").GetComponent<Text>()!.text);
        host.Step(3);
        Assert.Equal(SceneNames.UltrasoundSimulatorVr, SceneManager.GetActiveScene().name);
        Assert.NotNull(Engine.Object.FindObjectOfType<R_TutorialManager>());
    }

    [Fact]
    public void Headset_OpensTheRoom_WithTheModelOnTheAnchor_ThePanelsAtTheirDefaults_AndTheAuthoredModules()
    {
        Assert.Equal(SceneNames.UltrasoundSimulatorVr, SceneManager.GetActiveScene().name);
        var model = Find("Section Setup Model").transform;
        Assert.Equal(MannequinRoomScreen.AnchorPosition, model.position);
        Assert.Equal(Vector3.one, model.localScale);
        var smart = Find("Smart Screen").transform;
        var tutorial = Find("Tutorial Screen").transform;
        var start = Find("Start Button").transform;
        Assert.True(smart.gameObject.activeInHierarchy && tutorial.gameObject.activeInHierarchy && start.gameObject.activeInHierarchy);
        Assert.Equal(MannequinRoomScreen.SmartScreenPosition, smart.localPosition);
        Assert.Equal(MannequinRoomScreen.TutorialScreenPosition, tutorial.localPosition);
        // The start button lies at the same place as the tutorial screen.
        Assert.Equal(tutorial.localPosition, start.localPosition);
        Assert.True(Engine.Object.FindObjectOfType<RoomTable>()!.fitted);

        var titles = Manager.tutorialModules.Select(m => m.GetComponent<TutorialModule>()!.title).ToList();
        Assert.Equal(["Abdominal", "FAST"], titles);
        Assert.Equal(5, Manager.tutorialModules[1].GetComponent<TutorialModule>()!.tutorialBookmarks.Count);
        var abdominal = Manager.GetCurrentModule()!;
        // The current module is the first one, with six steps numbered from 0. Step 0 is only a
        // video, step 5 names its own tissues, and step 1 names none and so gets the full set.
        Assert.Equal(6, abdominal.tutorialBookmarks.Count);
        Assert.True(abdominal.Bookmark(0)!.hasVideo && abdominal.Bookmark(0)!.isVideoOnly, "the first step is the video");
        Assert.EndsWith("tutorial-abdominal.mp4", abdominal.Bookmark(0)!.videoClip!.originalPath);
        Assert.Equal(["Aorta", "Aorta Wall"], abdominal.Bookmark(5)!.tissues.Take(2).Select(t => t.name));
        Assert.True(abdominal.Bookmark(1)!.tissues.Count > 40, "a step naming no tissue shows them all");
        // Buttons are numbered from 1 in their names and titles, so button 1 belongs to step 0.
        Assert.StartsWith("1. Watch", Find("Tutorial PC Canvas/Tutorial Panel/Bookmark Button 1").GetComponent<BookmarkButton>()!.titleText!.text);
        // The probe follows the right controller.
        var probe = Engine.Object.FindObjectOfType<UltrasoundProbe>()!.transform;
        Assert.True((probe.position - Find("Right Controller").transform.position).magnitude < 1e-3f);
    }

    /// <summary>
    /// The default of two frames lets the queued key tap be taken in and its effect appear before
    /// the test looks.
    /// </summary>
    void Press(KeyCode key, int frames = 2)
    {
        host.input!.TapKey(key);
        host.Step(frames);
    }

    [Fact]
    public void AbdominalModule_RunsToItsScore_WithTheSimulatedRig_AndTheScoresOutliveTheScene()
    {
        var rig = (SimulatedXrRig)MannequinRoomScreen.rig!;
        var module = Manager.GetCurrentModule()!;
        var results = TestResultManager.instance!;
        var info = results.InformationText!;
        // One sideways offset in mm for each of the six steps, all small enough to pass. The
        // largest, 10, sets the lowest score.
        var offsets = new[] { 0f, 4f, 10f, 2f, 6f, 0f };
        for (int step = 0; step < module.tutorialBookmarks.Count; step++)
        {
            Assert.Equal(step, Manager.currBookmark);
            var target = module.tutorialBookmarks[step].transform;
            // Beside the target along the skin, turned 5 degrees about the beam.
            rig.PlaceProbe(new XrPose(target.position + target.right * offsets[step], target.rotation * Quaternion.AngleAxis(5, Vector3.forward)));
            // The probe takes up the new pose during a frame, so without this step T would score
            // the old one.
            host.Step();
            Press(KeyCode.T);
            Assert.True(results.gameObject.activeSelf, "the result panel shows");
            // The video step has nothing to measure: it shows its own text and still counts as
            // 100, as checked after the loop.
            if (step == 0) Assert.Equal(results.NonTestText, info.text);
            else
            {
                // Points per mm and per degree; truncated, so within a point below the exact figure.
                float exact = 100 - offsets[step] * module.positionWeight - 5 * module.rotationWeight;
                Assert.InRange(module.bookmarkScore[step], (int)exact - 1, (int)exact);
                Assert.Equal(TestResultManager.PassedText(module.bookmarkScore[step]), info.text);
            }
            // The first T tests the pose and opens the panel, the second closes it. The check at
            // the top of the loop then finds the next step current, and after the last step it is
            // back at 0.
            Press(KeyCode.T);
            Assert.False(results.gameObject.activeSelf);
        }
        Assert.Equal(0, Manager.currBookmark);
        // Copied into a list of its own, because the module belongs to the host that is disposed
        // below.
        var scores = module.bookmarkScore.ToList();
        Assert.Equal(100, scores[0]);
        Assert.All(scores, s => Assert.InRange(s, 89, 100));
        // Covers buttons 2 to 6, the ones of the five measured steps.
        Assert.All(Manager.pcTutorialScreenButtons.tutorialButtons.Take(6).Skip(1),
            b => Assert.Equal(Manager.buttonCompletedColor, TutorialScreenButtons.ColorOf(b)));

        // The file is read after the host has shut down, then a new host is started on the same
        // folder. Button 2 must show the score at index 1, as scores count from 0 and buttons from
        // 1.
        host.Dispose();
        var file = Path.Combine(root, "data", "Abdominal", TutorialScoreFile.FileName);
        Assert.Equal(scores, TutorialScoreFile.Read(file).scores);
        host = Start();
        Assert.Equal(scores[1] + "%", Find("Tutorial PC Canvas/Tutorial Panel/Bookmark Button 2").GetComponent<BookmarkButton>()!.percentageText!.text);
    }

    [Fact]
    public void AProbeFarFromTheStep_Fails_AndReenteringTheStepShowsTheHintAtTheTestedPose()
    {
        var rig = (SimulatedXrRig)MannequinRoomScreen.rig!;
        // Skips the video step, so that the test works on step 1, the first one with a pose to
        // measure.
        Press(KeyCode.E);
        Assert.Equal(1, Manager.currBookmark);
        var module = Manager.GetCurrentModule()!;
        var target = module.tutorialBookmarks[1].transform;
        // Straight up with the rotation left equal, so that only the distance costs points.
        var tested = target.position + Vector3.up * 80;
        rig.PlaceProbe(new XrPose(tested, target.rotation));
        host.Step();
        Press(KeyCode.T);
        var results = TestResultManager.instance!;
        // 80 mm off at 0.5 points per mm: 60 (or 59 after truncation), under the pass mark of 70.
        Assert.InRange(module.bookmarkScore[1], 59, 60);
        Assert.Equal(TestResultManager.FailedText(module.bookmarkScore[1], Manager.passScore), results.InformationText!.text);
        Assert.Equal(TestResultManager.FailedColor, results.TitleImage!.color);
        // Closes the panel. After a failed test this must leave the step where it is.
        Press(KeyCode.T);
        Assert.Equal(1, Manager.currBookmark);

        // E leaves the step and Q comes back to it, since the hint is expected on entering a step.
        // It must stand at the pose that was tested, not at the target.
        Press(KeyCode.E);
        Press(KeyCode.Q);
        var hint = module.Bookmark(1)!.dummyProbe!;
        Assert.True(hint.activeSelf, "the hint probe shows the last tested pose");
        Assert.True((hint.transform.position - tested).magnitude < 0.01f, $"{hint.transform.position} vs {tested}");
        Assert.Equal(TutorialModule.HintProbeScale, hint.transform.localScale);
    }

    [Fact]
    public void HoldingTheProbe_AClickOnTheAbdomen_LaysItOnTheSkinLookingIntoTheBody_AndRollKeysTurnIt()
    {
        var camera = Engine.Object.FindObjectOfType<XrRigDriver>()!.head!.GetComponent<Camera>()!;
        var model = Find("Section Setup Model").transform;
        // A point 150 units from the model's origin along its forward axis, turned into screen
        // pixels. The third component, the depth, is not needed for the mouse.
        var point = camera.WorldToScreenPoint(model.position + model.forward * 150);
        var abdomen = new Vector2(point.x, point.y);
        // Tab has to come first: it makes the rig hold the probe, and the click then places it.
        // The actions are queued and run during the six frames below.
        host.input!.TapKey(KeyCode.Tab).MoveTo(abdomen).Press(abdomen).Release();
        host.Step(6);
        var rig = (SimulatedXrRig)MannequinRoomScreen.rig!;
        Assert.True(rig.holdingProbe);
        var probe = Engine.Object.FindObjectOfType<UltrasoundProbe>()!.transform;
        // A y below -0.7 means that the beam is within about 45 degrees of straight down.
        Assert.True(probe.forward.y < -0.7f, $"the beam points down into the body ({probe.forward})");
        Assert.True(Vector3.Distance(probe.position, model.position) < 400, $"the probe is on the patient ({probe.position})");
        // Counting the brighter pixels tells a real picture from a black one without tying the
        // test to an exact image.
        Assert.True(Engine.Object.FindObjectOfType<UltrasoundSimulator>()!.sonogramTexture!.GetPixels32().Count(p => p.r > 30) > 2000,
            "the sonogram shows the abdomen");
        var before = probe.rotation;
        host.input.PressKey(KeyCode.X);
        host.Step(30);
        host.input.ReleaseKey(KeyCode.X);
        host.Step();
        // The key is held for 30 frames. The range leaves room for the exact turning speed, but
        // rules out both no turn and a runaway one.
        Assert.InRange(Quaternion.Angle(before, probe.rotation), 15f, 30f);
    }

    /// <summary>Moves the mouse onto <paramref name="handle"/> as the head camera sees it and clicks (the trigger).</summary>
    void ClickOn(Transform handle)
    {
        // The handle's screen position is worked out anew on each call, because a panel that has
        // just turned carries its handles with it.
        var camera = Engine.Object.FindObjectOfType<XrRigDriver>()!.head!.GetComponent<Camera>()!;
        var point = camera.WorldToScreenPoint(handle.position);
        host.input!.MoveTo(new Vector2(point.x, point.y)).Press(new Vector2(point.x, point.y)).Release();
        host.Step(4);
    }

    [Fact]
    public void Pointer_DraggingTheMoveBarMovesTheTutorialScreen_AndDraggingTheResizeCornerUpGrowsIt()
    {
        var camera = Engine.Object.FindObjectOfType<XrRigDriver>()!.head!.GetComponent<Camera>()!;
        var tutorial = Find("Tutorial Screen").transform;
        Vector2 OnScreen(Vector3 world) { var p = camera.WorldToScreenPoint(world); return new Vector2(p.x, p.y); }

        var bar = OnScreen(tutorial.Find("Handles/Move Bar")!.position);
        // Position is a value type, so this keeps the old place while the screen moves on.
        var before = tutorial.position;
        // Drags 60 pixels to the left. The press must land on the bar itself, hence the move there
        // first.
        host.input!.MoveTo(bar).Press(bar).MoveTo(bar + new Vector2(-60, 0), 6).Release();
        host.Step(10);
        var moved = tutorial.position - before;
        Assert.True(moved.magnitude > 20, $"the screen moved ({moved})");
        // The forward axis stands at right angles to the panel, so a dot product near 0 means that
        // it came no nearer and went no further away.
        Assert.True(Mathf.Abs(Vector3.Dot(moved, tutorial.forward)) < 1, "it moved within its own plane");
        // The saved value is the local x, the one that would be needed to put the panel back.
        Assert.Equal(tutorial.localPosition.x, PlayerPrefs.GetFloat("tutorialScreenXPosition"), 2);

        // Read after the first drag, because the corner has moved together with the screen.
        var corner = OnScreen(tutorial.Find("Handles/Resize")!.position);
        host.input.MoveTo(corner).Press(corner).MoveTo(corner + new Vector2(0, 80), 6).Release();
        host.Step(10);
        // Dragging up by 80 pixels must enlarge the panel to more than 1.2 in height, and the new
        // scale must be saved as well.
        Assert.True(tutorial.localScale.y > 1.2f, $"the screen grew ({tutorial.localScale})");
        Assert.Equal(tutorial.localScale.y, PlayerPrefs.GetFloat("tutorialScreenYScale"), 4);
    }

    [Fact]
    public void Pointer_ThreeRotateRightPresses_TurnTheSmartScreenThirtyDegrees_AndThePlacementSurvivesARestart()
    {
        var smart = Find("Smart Screen").transform;
        float before = smart.eulerAngles.y;
        var handle = smart.Find("Handles/Turn Right")!;
        // Each click turns the panel by 10 degrees, so three give 30.
        for (int i = 0; i < 3; i++) ClickOn(handle);
        // Angles wrap at 360, so the expected value does too: starting at 350, a turn of 30 ends
        // at 20 and not at 380.
        Assert.Equal(Mathf.Repeat(before + 30, 360), smart.eulerAngles.y, 2);
        Assert.Equal(Mathf.Repeat(before + 30, 360), PlayerPrefs.GetFloat("smartScreenYRotation"), 2);

        host.Dispose();
        host = Start();
        // The panel is found again, since the earlier reference belongs to the disposed host. Its
        // angle can only have come from the saved settings.
        Assert.Equal(Mathf.Repeat(before + 30, 360), Find("Smart Screen").transform.localEulerAngles.y, 2);
    }
}
