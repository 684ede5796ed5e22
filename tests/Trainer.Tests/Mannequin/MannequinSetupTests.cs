/*
 * Checks the setup guide, the handling of panels by a pointer tip, and a few small followers, by
 * building bare scenes in code and reading back transforms, texts and active flags. Guide, Panel
 * and PlacedGuide build the objects; a test then calls a component directly or lets host.Step run
 * a frame, and asserts in between. Components do their first placing in a frame, so tests that
 * rely on it step once before acting. The host and Restart come from the HeadlessFolders base.
 */
using Engine;
using Engine.UI;
using Trainer.Mannequin.Setup;

namespace Trainer.Tests.Mannequin;

public sealed class MannequinSetupTests : HeadlessFolders
{
    static Transform Marker(string name, Vector3 position)
    {
        var marker = new GameObject(name).transform;
        marker.position = position;
        return marker;
    }

    /// <summary>A guide with both controller models on their start markers, 10 units from the middle and end markers.</summary>
    static SetupManager Guide()
    {
        var guide = new GameObject("Setup Manager").AddComponent<SetupManager>();
        // With 10 units between neighbouring markers, 0.5 makes a slide of 5 units a second, so
        // one leg lasts about 2 seconds. The times and ranges in the timetable test rest on these
        // figures.
        guide.controlAnimRate = 0.5f;
        guide.snapDist = 0.1f;
        guide.rotSmooth = 10;
        guide.guideQuaternion2 = Quaternion.Euler(0, 90, 0);
        guide.displayHolder = new GameObject("Display Holder");
        guide.floatingText = new GameObject("Floating Text", typeof(RectTransform)).AddComponent<Text>();
        guide.lControlObj = Marker("L Control", Vector3.zero);
        guide.lControlStartObj = Marker("L Start", Vector3.zero);
        guide.lControlMidObj = Marker("L Mid", new Vector3(0, 10, 0));
        guide.lControlEndObj = Marker("L End", new Vector3(0, 10, 10));
        guide.rControlObj = Marker("R Control", new Vector3(5, 0, 0));
        guide.rControlStartObj = Marker("R Start", new Vector3(5, 0, 0));
        guide.rControlMidObj = Marker("R Mid", new Vector3(5, 10, 0));
        guide.rControlEndObj = Marker("R End", new Vector3(5, 10, 10));
        foreach (var side in new[] { "L", "R" })
        {
            var hand = new GameObject("Hand " + side);
            // Two states, so finding TriggerPullState later shows that the guide chose it and that
            // it was not simply the only one.
            hand.AddComponent<Animator>().runtimeAnimatorController = new AnimatorController().AddState("Idle").AddState(SetupManager.TriggerPullState);
            if (side == "L") guide.handModelL = hand; else guide.handModelR = hand;
        }
        guide.initialDisplayHolderPosition = new Vector3(1, 2, 3);
        return guide;
    }

    /// <summary>Steps the frames whose timer ends at or before <paramref name="seconds"/>.</summary>
    void RunUntil(SetupManager guide, float seconds)
    {
        while (guide.mainTimer + Time.deltaTime <= seconds + 1e-4f) host.Step();
    }

    [Fact]
    public void Guide_FollowsItsTimetable_TextsAndControllerModels()
    {
        var guide = Guide();
        host.Step();
        Assert.Equal(SetupManager.GuideHidden, guide.GetStateNum());
        guide.BeginSetup();
        Assert.Equal(SetupManager.GuideShowing, guide.GetStateNum());
        Assert.Equal(new Vector3(1, 2, 3), guide.displayHolder!.transform.position);
        Assert.False(guide.handModelL!.activeSelf);

        // RunUntil stops before a frame that would pass the given time; its 1e-4 allows for
        // rounding in the summed timer. The guide is started beforehand, as the loop ends only
        // when stepping moves mainTimer.
        RunUntil(guide, 1.9f);
        Assert.Equal(SetupManager.SetUpText, guide.floatingText!.text);
        Assert.Equal(Vector3.zero, guide.lControlObj!.position);

        RunUntil(guide, 3f);
        Assert.Equal(SetupManager.PickUpText, guide.floatingText.text);
        // About one second of the slide at half the distance per second.
        Assert.InRange(guide.lControlObj.position.y, 4.5f, 5.5f);
        Assert.Equal(guide.lControlObj.position.y, guide.rControlObj!.position.y, 4);

        // The rise takes 2 seconds from about second 2, so it is over by now. Exact equality needs
        // the models to land on the marker, not merely within snapDist of it.
        RunUntil(guide, 5f);
        Assert.Equal(guide.lControlMidObj!.position, guide.lControlObj.position);
        Assert.Equal(guide.rControlMidObj!.position, guide.rControlObj.position);
        Assert.Equal(SetupManager.PickUpText, guide.floatingText.text);

        // At 5 units a second, a z of 6.5 to 8.5 means that the left model's second leg began 1.3
        // to 1.7 seconds ago. The right model has not started, so the two are placed in turn.
        RunUntil(guide, 7.5f);
        Assert.Equal(SetupManager.PlaceText, guide.floatingText.text);
        Assert.InRange(guide.lControlObj.position.z, 6.5f, 8.5f);
        Assert.Equal(0f, guide.rControlObj.position.z);

        RunUntil(guide, 11f);
        Assert.Equal(guide.rControlEndObj!.position, guide.rControlObj.position);
        Assert.Equal(Quaternion.identity, guide.displayHolder.transform.rotation);

        // With rotSmooth at 10, 13 to 16 degrees fits 10 degrees a second over about 1.5 seconds.
        // guideQuaternion2 is 90 degrees away, so the display is caught in mid-turn.
        RunUntil(guide, 13.5f);
        float turned = Quaternion.Angle(Quaternion.identity, guide.displayHolder.transform.rotation);
        Assert.InRange(turned, 13f, 16f);
        Assert.False(guide.handModelR!.activeSelf);

        RunUntil(guide, 15f);
        Assert.Equal(SetupManager.TriggersText, guide.floatingText.text);
        Assert.True(guide.handModelL.activeSelf && guide.handModelR.activeSelf);
        Assert.Equal(SetupManager.TriggerPullState, guide.handModelL.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).name);

        RunUntil(guide, 20f);
        Assert.Equal(SetupManager.TriggersText, guide.floatingText.text);
        Assert.True(guide.runningSetup);
    }

    [Fact]
    public void Guide_OKey_StartsItAgain()
    {
        var guide = Guide();
        host.Step();
        guide.BeginSetup();
        // By now the models stand on the middle markers, as the timetable test shows, so finding
        // the left one on its start marker afterwards proves a restart.
        RunUntil(guide, 5f);
        host.input!.TapKey(KeyCode.O);
        host.Step();
        Assert.True(guide.mainTimer < 0.1f);
        Assert.Equal(guide.lControlStartObj!.position, guide.lControlObj!.position);
    }

    /// <summary>A panel with its handle two levels down (panel / Handles / handle), tagged <paramref name="tag"/>.</summary>
    static (Transform panel, Collider handle) Panel(string tag)
    {
        // All three objects start at the world origin, so later poses come from the component
        // alone. The tests hand the returned collider straight to the trigger methods.
        var panel = new GameObject("Panel").transform;
        var handles = new GameObject("Handles").transform;
        handles.SetParent(panel, false);
        var handle = new GameObject("Handle") { tag = tag };
        handle.transform.SetParent(handles, false);
        return (panel, handle.AddComponent<BoxCollider>());
    }

    [Fact]
    public void RotateRight_ThreePresses_TurnThePanelThirtyDegreesAboutTheVertical_AndLeftTurnsBack()
    {
        var (panel, handle) = Panel(ControlScreens.RotateRightTag);
        var tip = new GameObject("Tip").AddComponent<ControlScreens>();
        // Each round is one press and adds 10 degrees. The stay call in between must not add a
        // turn of its own, or the sum would exceed 30.
        for (int press = 0; press < 3; press++)
        {
            tip.OnTriggerEnter(handle);
            tip.OnTriggerStay(handle);
            tip.ChangeRotation();
            tip.OnTriggerExit(handle);
        }
        Assert.Equal(30f, panel.eulerAngles.y, 3);
        Assert.Equal(0f, Vector3.Angle(Vector3.up, panel.up), 3);
        // The tag changes only after the exit, so the next touch picks up the left turn: 30 - 10 =
        // 20.
        handle.gameObject.tag = ControlScreens.RotateLeftTag;
        tip.OnTriggerEnter(handle);
        tip.ChangeRotation();
        Assert.Equal(20f, panel.eulerAngles.y, 3);
    }

    [Fact]
    public void Scale_APanelOfZeroHeight_OnlyGrows()
    {
        var (panel, handle) = Panel(ControlScreens.ScaleableTag);
        panel.localScale = new Vector3(1, 0, 1);
        var tip = new GameObject("Tip").AddComponent<ControlScreens>();
        tip.transform.position = new Vector3(0, 5, 0);
        // Entering notes the tip's height, 5. The fall to 3 would take 0.02 off a height that is
        // already 0, so the whole change is refused and x and z stay at 1 too.
        tip.OnTriggerEnter(handle);
        tip.transform.position = new Vector3(0, 3, 0);
        tip.ChangeScale();
        Assert.Equal(new Vector3(1, 0, 1), panel.localScale);

        // Measured from the height noted on touching (5): the refused fall to 3 noted nothing.
        tip.transform.position = new Vector3(0, 13, 0);
        // 13 - 5 = 8 units at 0.01 each add 0.08 to all three axes. Counted from 3, the rise would
        // add 0.10.
        tip.ChangeScale();
        Assert.True((panel.localScale - new Vector3(1.08f, 0.08f, 1.08f)).magnitude < 1e-5f, $"{panel.localScale}");

        // Shrinking past zero stops at zero rather than mirroring the panel.
        tip.transform.position = new Vector3(0, -100, 0);
        // The fall from 13 to -100 is 113 units, a change of -1.13, which is more than either the
        // 1.08 of x or the 0.08 of y can give up.
        tip.ChangeScale();
        Assert.Equal(0f, panel.localScale.y);
        Assert.True(panel.localScale.x >= 0);
    }

    [Fact]
    public void Move_FollowsTheTipWithinThePanelsPlane_Only()
    {
        var (panel, handle) = Panel(ControlScreens.MoveableTag);
        // Turned by 90 degrees, the panel no longer faces along world z, so dropping z instead of
        // the panel's own forward direction would fail here.
        panel.rotation = Quaternion.Euler(0, 90, 0);
        var tip = new GameObject("Tip").AddComponent<ControlScreens>();
        tip.OnTriggerEnter(handle);
        tip.transform.position = new Vector3(3, 2, 4);
        tip.ChangeScreenPosition();
        // The panel faces +x: the tip's x (toward or away from it) is dropped; y and z carry over.
        Assert.True((panel.position - new Vector3(0, 2, 4)).magnitude < 1e-4f, $"{panel.position}");
        // The noted position is the tip's full one, including the dropped x, so the next move is
        // measured from where the tip really is.
        Assert.Equal(new Vector3(3, 2, 4), tip.previousLaserPosition);
    }

    /// <summary>The panels of a room, each under a "Panels" root, and the guide placing them.</summary>
    static SetupManager PlacedGuide()
    {
        // The root is raised by 100 so that world and local positions differ; a placement done in
        // world space would miss by 100.
        var panels = new GameObject("Panels").transform;
        panels.position = new Vector3(0, 100, 0);
        GameObject Child(string name)
        {
            var child = new GameObject(name);
            child.transform.SetParent(panels, false);
            return child;
        }
        var guide = new GameObject("Setup Manager").AddComponent<SetupManager>();
        guide.smartTV = Child("Smart Screen");
        guide.startButtonObj = Child("Start Button");
        guide.tutorialScreen = Child("Tutorial Screen");
        guide.modelObj = new GameObject("Model");
        guide.smartScreenInitialPosVector3 = new Vector3(10, 20, 30);
        guide.smartScreenInitialEulerAngles = new Vector3(0, 45, 0);
        guide.startBtnInitialPosVector3 = new Vector3(-5, 0, 7);
        guide.startBtnInitialEulerAngles = new Vector3(0, 300, 0);
        return guide;
    }

    [Fact]
    public void Placement_WithoutStoredKeys_UsesTheDefaults_AndTheTutorialScreenSitsOnTheStartButton()
    {
        // A key left over from elsewhere would win over the defaults and spoil the test, so their
        // absence is checked first.
        Assert.DoesNotContain(PanelPlacement.AllPanelKeys(), PlayerPrefs.HasKey);
        var guide = PlacedGuide();
        host.Step();
        Assert.Equal(new Vector3(10, 20, 30), guide.smartTV!.transform.localPosition);
        Assert.Equal(45f, guide.smartTV.transform.localEulerAngles.y, 3);
        Assert.Equal(new Vector3(-5, 0, 7), guide.startButtonObj!.transform.localPosition);
        Assert.Equal(guide.startButtonObj.transform.localPosition, guide.tutorialScreen!.transform.localPosition);
        Assert.Equal(300f, guide.tutorialScreen.transform.localEulerAngles.y, 3);
        Assert.True(guide.tutorialScreen.activeSelf && guide.smartTV.activeSelf && guide.modelObj!.activeSelf);
        Assert.False(guide.startButtonObj.activeSelf);
    }

    [Fact]
    public void Placement_StoredByThePointer_SurvivesARestart()
    {
        // 27 is three panels times three axes times position, rotation and scale. Counting
        // distinct names catches two values that share a key.
        Assert.Equal(27, PanelPlacement.AllPanelKeys().Distinct().Count());
        Assert.Contains("tutorialScreenZRotation", PanelPlacement.AllPanelKeys());
        var guide = PlacedGuide();
        host.Step();
        var tip = new GameObject("Tip").AddComponent<ControlScreens>();
        tip.smartTV = guide.smartTV!.transform;
        tip.tutorialScreen = guide.tutorialScreen!.transform;
        tip.startButton = guide.startButtonObj!.transform;
        guide.smartTV.transform.localPosition = new Vector3(1, 2, 3);
        // Set away from the start button, so the stored pose must win over the rule that seats
        // this screen on the button.
        guide.tutorialScreen.transform.localPosition = new Vector3(4, 5, 6);
        guide.startButtonObj.transform.localEulerAngles = new Vector3(0, 20, 0);
        guide.smartTV.transform.localScale = new Vector3(2, 2, 2);
        tip.SetScreenInfo();
        Restart();
        Assert.All(PanelPlacement.AllPanelKeys(), key => Assert.True(PlayerPrefs.HasKey(key), key));
        var again = PlacedGuide();
        host.Step();
        Assert.Equal(new Vector3(1, 2, 3), again.smartTV!.transform.localPosition);
        Assert.Equal(new Vector3(4, 5, 6), again.tutorialScreen!.transform.localPosition);
        Assert.Equal(20f, again.startButtonObj!.transform.localEulerAngles.y, 3);
        Assert.Equal(2f, PlayerPrefs.GetFloat("smartScreenYScale"));
    }

    [Fact]
    public void SnapModel_FollowsTheAnchor_KeepingItsSceneScaleWithoutStoredKeys_ThenTheStoredScale()
    {
        var model = new GameObject("Model").AddComponent<SnapModel>();
        model.transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        // No anchor exists yet, so the model only notes its scene scale; a later frame finds the
        // anchor by its tag.
        host.Step();
        Assert.Equal(0.9f, model.initScale, 5);
        var anchor = new GameObject("Mannequin Anchor") { tag = SnapModel.AnchorTag };
        anchor.transform.SetPositionAndRotation(new Vector3(7, 8, 9), Quaternion.Euler(0, 30, 0));
        host.Step();
        Assert.Equal(new Vector3(7, 8, 9), model.transform.position);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), model.transform.localScale);
        Assert.True(model.screenDataUpdated);

        // Three unequal values show that each axis is stored by itself. After the reset to one,
        // only the stored scale can bring them back.
        model.transform.localScale = new Vector3(1.2f, 1.1f, 1.0f);
        model.SetModelScale();
        model.transform.localScale = Vector3.one;
        host.Step();
        Assert.Equal(new Vector3(1.2f, 1.1f, 1.0f), model.transform.localScale);
    }

    [Fact]
    public void FollowHand_CopiesTheHandsPose_AtItsStartingScale()
    {
        var hand = new GameObject("Right Hand").transform;
        hand.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30));
        var probe = new GameObject("Probe").AddComponent<FollowHand>();
        // Unequal on purpose: the result is (2, 2, 2), so the starting x alone sets the size on
        // all axes.
        probe.transform.localScale = new Vector3(2, 3, 4);
        probe.RightHand = hand;
        host.Step();
        Assert.Equal(new Vector3(1, 2, 3), probe.transform.position);
        Assert.True(Quaternion.Angle(hand.rotation, probe.transform.rotation) < 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), probe.transform.localScale);
    }

    [Fact]
    public void SwitchPCCanvas_ShowsOneCanvas_AndTheBodyCameraOnlyWithTheUltrasound()
    {
        var guide = PlacedGuide();
        guide.tutorialPCCanvas = new GameObject("Tutorial PC", typeof(RectTransform)).AddComponent<CanvasGroup>();
        guide.UltrasoundPCCanvas = new GameObject("Ultrasound PC", typeof(RectTransform)).AddComponent<CanvasGroup>();
        guide.pcBodyCamera = new GameObject("Body Camera").AddComponent<Camera>();
        guide.SwitchPCCanvas(true);
        // The hidden canvas must be transparent and not interactable, the shown one opaque and
        // catching the pointer; the second call expects the exact reverse.
        Assert.Equal((0f, false, 1f, true, true), (guide.tutorialPCCanvas.alpha, guide.tutorialPCCanvas.interactable,
            guide.UltrasoundPCCanvas.alpha, guide.UltrasoundPCCanvas.blocksRaycasts, guide.pcBodyCamera.enabled));
        guide.SwitchPCCanvas(false);
        Assert.Equal((1f, true, 0f, false, false), (guide.tutorialPCCanvas.alpha, guide.tutorialPCCanvas.interactable,
            guide.UltrasoundPCCanvas.alpha, guide.UltrasoundPCCanvas.blocksRaycasts, guide.pcBodyCamera.enabled));
    }
}
