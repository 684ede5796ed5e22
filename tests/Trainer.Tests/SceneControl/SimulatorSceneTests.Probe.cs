/*
 * Exercises the probe's on-screen handles and keys through queued input, in the same loaded
 * simulator that the rest of the class uses. Pointer tests take hold of a handle with Grab and
 * then look at selection flags, log entries or the beam's tilt. Keyboard tests queue presses and
 * waits and then step enough frames to play them. Input for a later check must therefore be fully
 * stepped through before the assertion.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.SceneControl;
using Trainer.Tests.App;

namespace Trainer.Tests.SceneControl;

/// <summary>The probe handles' limits, UI priority and keyboard control on the box patient.</summary>
public partial class SimulatorSceneTests
{
    /// <summary>
    /// Moves over the handle for one frame before pressing, and returns with the button still held,
    /// so a caller that needs a release must queue it.
    /// </summary>
    void Grab(RectTransform handle)
    {
        var at = HandleOnScreen(handle);
        trainer.input.MoveTo(at);
        trainer.Step();
        trainer.input.Press(at);
        trainer.Step();
    }

    [Fact]
    public void HandleDrags_WriteNoLogLinePerPressOrFrame()
    {
        var visualizer = Visualizer;
        // Loading the scene may have logged already, so only entries after this count are
        // examined.
        int before = trainer.host.context.log.Entries.Count;
        foreach (var handle in new[] { visualizer.probeHandlerImagePosition!, visualizer.rotationHandlerImagePosition!, visualizer.rollHandlerImagePosition! })
        {
            Grab(handle);
            trainer.input.MoveTo(HandleOnScreen(handle) + new Vector2(30, 30), 3).Release();
            trainer.Step(5);
        }
        var added = trainer.host.context.log.Entries.Skip(before).Select(e => e.message).ToList();
        Assert.True(added.Count == 0, "log lines while dragging: " + string.Join(", ", added));
    }

    [Fact]
    public void Press_OnAPanelLyingOverTheMoveHandle_GrabsNoHandle()
    {
        var visualizer = Visualizer;
        var at = HandleOnScreen(visualizer.probeHandlerImagePosition!);
        var canvas = TrainerHarness.Find("Simulator Screen").GetComponent<RectTransform>()!;
        var panel = UiKit.Panel(canvas, "Test Panel", Theme.Surface);
        // Only a graphic that is a raycast target can take the press away from the handle
        // underneath.
        panel.raycastTarget = true;
        panel.rectTransform.Place(Vector2.zero, at, new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        trainer.Step();
        Grab(visualizer.probeHandlerImagePosition!);
        // Any of the three flags would mean the press had gone through the panel.
        Assert.False(visualizer.isVolumeSelected || visualizer.isRotationHandleSelected || visualizer.isRollHandleSelected);
    }

    [Theory]
    [InlineData("Simulator Screen/Body Half/Tool Rail")]
    [InlineData("Simulator Screen/Tissue Panel")]
    public void PanelsOverTheBodyView_TakeAPressOnTheirBackground(string path)
    {
        var panel = TrainerHarness.Find(path);
        panel.SetActive(true);
        trainer.Step();
        var corner = panel.GetComponent<RectTransform>()!.GetScreenRect();
        var hits = new List<RaycastResult>();
        // Hits come topmost first, so the first one decides who gets the press. The sample point
        // lies 6 pixels inside the lower right corner, and IsChildOf is also true for the panel
        // itself.
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = new Vector2(corner.xMax - 6, corner.yMin + 6) }, hits);
        Assert.True(hits.Count > 0 && hits[0].gameObject!.transform.IsChildOf(panel.transform), "the panel's background is under the pointer");
    }

    [Theory]
    [InlineData(0, 400)]
    [InlineData(0, -400)]
    [InlineData(300, 300)]
    public void RotationHandle_LongDrag_TiltsTheBeamNoFurtherThanTheLimitFromTheSkinNormal(float dx, float dy)
    {
        var visualizer = Visualizer;
        Grab(visualizer.rotationHandlerImagePosition!);
        var start = HandleOnScreen(visualizer.rotationHandlerImagePosition!);
        trainer.input.MoveTo(start + new Vector2(dx, dy), 20);
        trainer.Step(20);
        // The box's front face looks along +z, so the inward normal is −z.
        float tilt = Vector3.Angle(Vector3.back, Probe.transform.forward);
        // The lower bound shows that the drag really reached the limit; without it a handle that
        // barely moved would pass.
        Assert.InRange(tilt, Visualizer.MaxTiltDegrees - 1, Visualizer.MaxTiltDegrees + 0.5f);
    }

    [Fact]
    public void ArrowKeys_SlideTheProbeAcrossTheScreenOnTheSkin_AndBackRestores()
    {
        var camera = Visualizer.visualizationCamera!;
        var start = Probe.transform.position;
        var startOnScreen = camera.WorldToScreenPoint(start);
        // The key is down for 30 frames, half a second, and the release takes one more, hence 31
        // steps.
        trainer.input.PressKey(KeyCode.RightArrow).Wait(29).ReleaseKey(KeyCode.RightArrow);
        trainer.Step(31);
        var moved = camera.WorldToScreenPoint(Probe.transform.position);
        // 60 to 90 pixels in half a second is a speed of 120 to 180 pixels a second.
        Assert.InRange(moved.x - startOnScreen.x, 60, 90);
        Assert.Equal(startOnScreen.y, moved.y, 0);
        Assert.Equal(TestCatalogue.SkinFrontZ, Probe.transform.position.z, 2);
        trainer.input.PressKey(KeyCode.UpArrow).Wait(9).ReleaseKey(KeyCode.UpArrow);
        trainer.Step(11);
        Assert.True(camera.WorldToScreenPoint(Probe.transform.position).y > moved.y + 15, "the up arrow moves the probe up the screen");
        // The opposite keys are held for the same times as before, 30 and 10 frames, so the
        // movements should cancel. They take 42 frames, with two to spare.
        trainer.input.PressKey(KeyCode.LeftArrow).Wait(29).ReleaseKey(KeyCode.LeftArrow).PressKey(KeyCode.DownArrow).Wait(9).ReleaseKey(KeyCode.DownArrow);
        trainer.Step(44);
        Assert.True((Probe.transform.position - start).magnitude < 1f, $"back at the start ({Probe.transform.position} vs {start})");
    }

    [Fact]
    public void ProbeKeys_DoNothingWhileATextFieldHasTheKeyboard()
    {
        var canvas = TrainerHarness.Find("Simulator Screen").GetComponent<RectTransform>()!;
        var field = UiKit.Field(canvas, "Test Field", "", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 40));
        trainer.Step();
        field.ActivateInputField();
        trainer.Step();
        var start = Probe.transform.position;
        float depth = Probe.rangeMax;
        // Both a movement key and a depth key are tried, since each could react separately while
        // the field has the focus.
        trainer.input.PressKey(KeyCode.RightArrow).Wait(9).ReleaseKey(KeyCode.RightArrow).TapKey(KeyCode.Minus);
        trainer.Step(13);
        Assert.Equal(start, Probe.transform.position);
        Assert.Equal(depth, Probe.rangeMax);
    }

    /// <summary>
    /// The equals key counts as plus without shift, and the keypad keys act the same as the main
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Equals, 10)]
    [InlineData(KeyCode.KeypadPlus, 10)]
    [InlineData(KeyCode.Minus, -10)]
    [InlineData(KeyCode.KeypadMinus, -10)]
    public void PlusAndMinusKeys_ChangeTheDepthByOneStep(KeyCode key, float change)
    {
        float depth = Probe.rangeMax;
        trainer.input.TapKey(key);
        trainer.Step(3);
        Assert.Equal(depth + change, Probe.rangeMax, 3);
    }

    [Fact]
    public void PlusKey_StopsAtTheGamesMaximumDepth()
    {
        // Twenty steps of 10 add up to 200, so from any positive depth they would pass the maximum
        // of 200 if nothing stopped them.
        for (int i = 0; i < 20; i++) trainer.input.TapKey(KeyCode.KeypadPlus);
        trainer.Step(45);
        Assert.Equal(200, Probe.rangeMax, 3);
    }
}
