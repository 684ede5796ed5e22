/*
 * Checks the camera and body-view helpers one at a time on objects built by hand, without loading
 * the simulator scene. The field-of-view calculation is a plain static call, while the component
 * tests each create a headless host, step it frame by frame and read the resulting transforms or
 * counters. The host has to exist before the first game object and is disposed when the test ends.
 */
using Engine;
using Engine.UI;
using Trainer.SceneControl;

namespace Trainer.Tests.SceneControl;

public class DesktopCameraHelperTests
{
    /// <summary>
    /// The angle is 2 · atan(height / 2 / distance): for height 200 at distance 100 that is 2 ·
    /// atan(1) = 90°.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 53.130102f)]
    [InlineData(200f, 100f, 90f)]
    [InlineData(50f, 200f, 14.250033f)]
    public void AutoFitCamera_FillsTheViewWithThePlaneHeight(float height, float distance, float expectedDegrees)
    {
        var bounds = new Bounds(new Vector3(0, 0, 0), new Vector3(10, height, 1));
        // The plane faces the camera along its own y axis: turned so that its y points at the camera.
        var rotation = Quaternion.Euler(90, 0, 0);
        // The quarter turn carries the local y offset onto the z axis, so a distance of 100 puts
        // the camera at (0, 0, -100).
        var camera = rotation * new Vector3(0, -distance, 0);
        Assert.Equal(expectedDegrees, AutoFitCamera.FieldOfViewFor(bounds, rotation, camera), 3);
    }

    [Fact]
    public void CameraCustomRenderer_RendersAtMost30TimesASecond_AndNeverWhileHidden()
    {
        using var host = Host.CreateHeadless();
        var go = new GameObject("Sonogram View", typeof(RectTransform));
        var renderer = go.AddComponent<CameraCustomRenderer>();
        renderer.sonogramCanvasGroup = go.AddComponent<CanvasGroup>();
        renderer.cam = new GameObject("Camera").AddComponent<Camera>();
        // The camera is disabled so that the engine does not also draw it each frame; the
        // component decides when it renders.
        renderer.cam.enabled = false;
        renderer.renderTexture = new RenderTexture(8, 8, 0);
        host.Step(60);
        // Sixty frames are one second. The lower bound of 1 keeps a renderer that never draws from
        // passing.
        Assert.InRange(renderer.renders, 1, 30);
        int shown = renderer.renders;
        // Zero alpha alone counts as hidden here; the object stays active.
        renderer.sonogramCanvasGroup.alpha = 0;
        host.Step(60);
        Assert.Equal(shown, renderer.renders);
    }

    [Fact]
    public void RotateBody_TurnsWhileTheKeyIsHeld_AndAResetTurnsBack()
    {
        using var host = Host.CreateHeadless();
        var holder = new GameObject("Rotator");
        var body = new GameObject("Body").transform;
        var rotate = holder.AddComponent<RotateBody>();
        rotate.Body = body;
        host.Step();
        host.input!.PressKey(KeyCode.RightArrow);
        host.Step(3);
        host.input.ReleaseKey(KeyCode.RightArrow);
        // The afterglow of 0.1 s lasts about 6 frames, so 20 frames let the turning finish before
        // the angle is read.
        host.Step(20);
        float turned = Quaternion.Angle(Quaternion.identity, body.rotation);
        Assert.True(turned >= 30f, $"three frames of the key and its 0.1 s afterglow turn the body ({turned}°)");

        // The key turned the body, but the reset works on the transform that holds the component,
        // so that one is turned away first.
        holder.transform.rotation = Quaternion.Euler(0, 90, 0);
        rotate.ResetBodyRot();
        host.Step(30);
        Assert.True(Quaternion.Angle(Quaternion.identity, holder.transform.rotation) < 0.01f);
    }

    [Fact]
    public void PcViewCamera_ResetReturnsTheProbeAndTheStartOrientation()
    {
        using var host = Host.CreateHeadless();
        var probe = new GameObject("Probe").transform;
        probe.position = new Vector3(1, 2, 3);
        var view = new GameObject("Body Camera").AddComponent<PcViewCameraViewDirectionToProbe>();
        view.BodyCamera = view.gameObject.AddComponent<Camera>();
        view.ProbeTransform = probe;
        view.Offset = 50;
        // This frame lets the component record the probe's start position, so it has to run before
        // the probe is moved.
        host.Step();
        probe.position = Vector3.zero;
        view.Orientation = Quaternion.identity;
        view.ResetProbeAndCameraView();
        host.Step();
        Assert.Equal(new Vector3(1, 2, 3), probe.position);
        Assert.True(Quaternion.Angle(PcViewCameraViewDirectionToProbe.StartOrientation, view.BodyCamera.transform.rotation) < 0.01f);
        // The distance of 50 is measured from the world origin, although the probe is back at (1,
        // 2, 3).
        Assert.Equal(50f, view.BodyCamera.transform.position.magnitude, 3);
    }
}
