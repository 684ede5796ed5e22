/*
 * Flips the gizmo switch on and off again in a loaded simulator and checks who owns the probe and
 * the camera in each state. Switched on, the gizmo controller drives the probe, the camera hangs
 * under the follow rig and the on-screen handles are hidden and blocked. Switching off must undo
 * each of these, or two controls would act on the same object.
 */
using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.Games;
using Trainer.SceneControl;
using Trainer.Simulation;
using Trainer.Tests.App;

namespace Trainer.Tests.SceneControl;

/// <summary>The options panel's gizmo switch in the desktop simulator screen on the box patient.</summary>
public class DesktopGizmoModeTests : IDisposable
{
    readonly TrainerHarness trainer;

    public DesktopGizmoModeTests() => trainer = TrainerHarness.InSimulator();

    public void Dispose()
    {
        trainer.Dispose();
        StartupObjects.fillCatalogue = null;
    }

    [Fact]
    public void GizmoSwitch_HandsTheProbeToTheGizmos_AndTheCameraToTheRig_ThenBack()
    {
        var visualizer = Engine.Object.FindObjectOfType<Visualizer>()!;
        var cameraController = Engine.Object.FindObjectOfType<CameraController>()!;
        // The controller and the rig are searched with inactive objects included, since neither
        // needs to be active before the switch.
        var controller = Engine.Object.FindObjectOfType<ProbeController>(true)!;
        var rig = Engine.Object.FindObjectOfType<CameraFollow>(true)!;
        var toggle = TrainerHarness.Find("Simulator Screen/Options Panel/Card/Gizmo Toggle").GetComponent<Toggle>()!;
        Assert.False(controller.enabled);

        toggle.isOn = true;
        trainer.Step(2);

        Assert.True(controller.enabled);
        // The gizmo drag is held to this x and z range, which the switch has to hand to the
        // controller.
        Assert.Equal((-150f, 150f, -100f, 100f), (controller.minX, controller.maxX, controller.minZ, controller.maxZ));
        Assert.False(cameraController.enabled);
        Assert.Same(rig.transform, cameraController.transform.parent);
        Assert.True(visualizer.inputRelase, "the handles take no input while the gizmos drive the probe");
        Assert.True(TrainerHarness.Find("Simulator Screen/Body Half/Gizmo Panel").activeSelf);
        Assert.False(visualizer.probeHandlerImagePosition!.gameObject.activeSelf);
        var probe = Engine.Object.FindObjectOfType<UltrasoundProbe>()!.transform;
        var start = probe.position;
        // The hidden handle still has a screen rectangle, so the drag can aim exactly where it
        // used to be.
        var grab = visualizer.probeHandlerImagePosition!.GetScreenRect().center;
        trainer.input.Press(grab);
        trainer.input.MoveTo(grab + new Vector2(40, 0), 3);
        trainer.input.Release();
        // Press, three moves and release are queued one per frame, so six frames play them all
        // with one to spare.
        trainer.Step(6);
        Assert.Equal(start, probe.position);

        toggle.isOn = false;
        trainer.Step(2);

        Assert.False(controller.enabled);
        Assert.True(cameraController.enabled);
        // A null parent means the camera is back at the scene root and no longer follows the rig.
        Assert.Null(cameraController.transform.parent);
        Assert.False(visualizer.inputRelase);
        Assert.True(visualizer.probeHandlerImagePosition!.gameObject.activeSelf);
    }
}
