/*
 * Drives the gizmo controller and the follow rig with simulated pointer input on a scene made of
 * one camera and one tagged marker. The marker is a child of the probe handler, so it moves along
 * with what it drags. Drag plays a whole gesture frame by frame, after which the tests read the
 * handler's position or rotation. The rig tests set up their own CameraFollow on top of the shared
 * fixture.
 */
using Engine;
using Trainer.App;
using Trainer.SceneControl;
using Trainer.Tests.App;

namespace Trainer.Tests.SceneControl;

/// <summary>The desktop gizmo control and camera rig on a bare scene: a camera looking down at a gizmo marker.</summary>
public class ProbeControllerTests : IDisposable
{
    readonly Host host = Host.CreateHeadless(1280, 720);
    readonly Camera camera;
    readonly Transform handler;
    readonly GameObject marker;
    readonly ProbeController controller;

    public ProbeControllerTests()
    {
        camera = new GameObject("Camera").AddComponent<Camera>();
        camera.fieldOfView = 40;
        // Looking down at the marker at 30°, so the camera's up axis has a vertical part the drag must ignore.
        camera.transform.SetPositionAndRotation(new Vector3(0, 250, -433), Quaternion.Euler(30, 0, 0));
        handler = new GameObject("Probe").transform;
        handler.position = new Vector3(0, 50, 0);
        // A press has to hit an object with this tag and a collider to start a drag, so both are
        // set here.
        marker = new GameObject("Move") { tag = ProbeController.MarkerTag };
        marker.transform.SetParent(handler, false);
        marker.AddComponent<BoxCollider>().size = new Vector3(20, 20, 20);
        controller = new GameObject("Controller").AddComponent<ProbeController>();
        controller.probeHandler = handler;
        controller.mainCamera = camera;
        controller.translationSpeed = 600;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Worked out on each use, because the marker moves with the handler after a drag.
    /// </summary>
    Vector2 MarkerOnScreen => camera.WorldToScreenPoint(marker.transform.position);

    /// <summary>
    /// Hovers for a frame, presses in place, then moves in ten equal parts, so the controller sees
    /// a steady change per frame. A drag of 80 pixels is 8 per frame.
    /// </summary>
    void Drag(Vector2 from, Vector2 by)
    {
        host.input!.MoveTo(from);
        host.Step();
        host.input.Press(from);
        host.Step();
        for (int i = 1; i <= 10; i++)
        {
            host.input.MoveTo(from + by * (i / 10f));
            host.Step();
        }
        host.input.Release();
        host.Step();
    }

    [Theory]
    [InlineData(80f, 0f)]
    [InlineData(0f, 80f)]
    [InlineData(-60f, -90f)]
    public void TranslateDrag_OnTheMarker_MovesTheProbe_NeverItsHeight(float dx, float dy)
    {
        Drag(MarkerOnScreen, new Vector2(dx, dy));

        // The height is compared exactly, since a drag may change only x and z.
        Assert.Equal(50f, handler.position.y);
        Assert.True(new Vector2(handler.position.x, handler.position.z).magnitude > 1f, $"the probe moved ({handler.position})");
        if (dx != 0) Assert.Equal(Mathf.Sign(dx), Mathf.Sign(handler.position.x));
    }

    [Fact]
    public void TranslateDrag_KeepsTheProbeInsideItsLimits()
    {
        // The drag to the right and up is far longer than this range, so the handler must stop at
        // both upper limits.
        controller.minX = -5;
        controller.maxX = 5;
        controller.minZ = 0;
        controller.maxZ = 3;

        Drag(MarkerOnScreen, new Vector2(200, 200));

        Assert.Equal((5f, 3f), (handler.position.x, handler.position.z));
    }

    [Fact]
    public void TranslateDrag_StartedBesideTheMarker_MovesNothing()
    {
        // Seen from about 477 units away, the 20-unit box is only some 40 pixels wide, so a start
        // 200 pixels aside misses it.
        Drag(MarkerOnScreen + new Vector2(200, 0), new Vector2(80, 0));

        Assert.Equal(new Vector3(0, 50, 0), handler.position);
    }

    [Fact]
    public void RotationDrag_OnAnAxisMarker_TurnsAboutThatAxis()
    {
        // In rotation mode the name of the pressed marker chooses the axis.
        marker.name = "Z";
        controller.ShowRotation();
        Drag(MarkerOnScreen, new Vector2(60, 0));

        Assert.Equal(RotationAxe.RotationZ, controller.rotationAxe);
        Assert.True(Quaternion.Angle(Quaternion.identity, handler.rotation) > 5f);
        // A right axis that has not moved means the turn ran about the handler's x axis.
        Assert.Equal(0f, Vector3.Angle(Vector3.right, handler.right), 3);
        Assert.Equal(new Vector3(0, 50, 0), handler.position);
    }

    [Fact]
    public void SelectRotAxis_SwitchesToRotation_AndAnUnknownAxisChangesNothingMore()
    {
        controller.SelectRotAxis(1);
        Assert.True(controller.IsRotatation_selected());
        Assert.Equal((RotationAxe.RotationY, false, true, false), (controller.rotationAxe, controller.X, controller.Y, controller.Z));

        // There is no axis 7, so the earlier choice stays in force.
        controller.SelectRotAxis(7);
        Assert.Equal(RotationAxe.RotationY, controller.rotationAxe);

        controller.ShowTranslate();
        Assert.False(controller.IsRotatation_selected());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, -1)]
    [InlineData(-1, -1)]
    public void RotateHandler_TurnsByTheCameraRigsInversion(int direction, int inversion)
    {
        var rig = new GameObject("Rig").AddComponent<CameraFollow>();
        // Disabled so that its own update cannot run; only the inversion value is read from it.
        rig.enabled = false;
        rig.invertRotationX = inversion;
        controller.cameraFollow = rig;
        controller.SelectRotAxis(0);

        controller.RotateHandler(direction);

        // No frame is stepped after the call, so deltaTime is still the value the controller used.
        // Direction −1 with inversion −1 gives a positive turn.
        var expected = direction * inversion * Time.deltaTime * ProbeController.DegreesPerAxisSecond;
        // Euler angles run from 0 to 360, so a turn of −1° reads as 359; DeltaAngle brings it back
        // to −1.
        Assert.Equal(expected, Mathf.DeltaAngle(0, handler.eulerAngles.y), 3);
    }

    [Fact]
    public void CameraFollow_SecondaryDragOrbits_ClampedDownward_AndTheRigFollows()
    {
        var rig = new GameObject("Rig").AddComponent<CameraFollow>();
        camera.transform.SetParent(rig.transform, false);
        rig.CameraFollowObj = handler;
        rig.speed = 1000;
        host.Step();
        Assert.Equal((CameraFollow.StartRotX, CameraFollow.StartRotY), (rig.rotX, rig.rotY));
        // The first queued frame presses the secondary button at the start point, so that the
        // later frames count as movement from there.
        host.input!.Enqueue(f => { f.pointerPosition = new Vector2(600, 400); f.mouseButtonsHeld[1] = true; });
        for (int i = 0; i < 10; i++)
        {
            // The pointer drops 30 pixels a frame from 400 to 130, enough to push the vertical
            // angle into its clamp.
            float y = 400 - 30 * i;
            host.input.Enqueue(f => { f.pointerPosition = new Vector2(600 + 10 * i, y); f.mouseButtonsHeld[1] = true; });
        }
        host.Step(11);

        Assert.Equal(rig.clampAngleTop, rig.rotY);
        Assert.True(rig.rotX > CameraFollow.StartRotX);
        Assert.True(Quaternion.Angle(Quaternion.Euler(rig.rotY, rig.rotX, 0), rig.transform.rotation) < 0.01f);
        // The rig sits above its target by the vertical offset, not on the target itself.
        Assert.True((rig.transform.position - (handler.position + new Vector3(0, rig.Yoffset, 0))).magnitude < 0.01f);
    }
}
