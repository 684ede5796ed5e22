/*
 * Feeds scripted input to a headless host and checks what the static Input class reports frame by
 * frame. Calls on the script only queue actions; they reach Input as host.Step advances, so the
 * order and number of steps decide what a test sees. Presses, releases, scrolling and typed text
 * are reported for one frame, while a held button persists until released. xUnit creates a new
 * instance for each test, and with it a new host and script.
 */
using Engine;

namespace Engine.Tests.Input;

public class InputTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    ScriptedInputSource script => host.input!;

    [Fact]
    public void Drag_ReportsPressMoveReleaseAsMouseAndFirstFinger()
    {
        // Takes four frames: press at x 100, moves to 120 and 140, then release. The fifth step
        // finds the touch gone.
        script.Drag(new Vector2(100, 100), new Vector2(140, 100), frames: 2);

        host.Step();
        // Inside the namespace Engine.Tests.Input the bare name Input means that namespace, hence
        // the qualified Engine.Input.
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Began, Engine.Input.GetTouch(0).phase);
        Assert.Equal(new Vector3(100, 100, 0), Engine.Input.mousePosition);

        host.Step();
        Assert.False(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetMouseButton(0));
        var moved = Engine.Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.phase);
        Assert.Equal(new Vector2(20, 0), moved.deltaPosition);
        Assert.Equal(new Vector2(120, 100), moved.position);

        host.Step(2);
        Assert.True(Engine.Input.GetMouseButtonUp(0));
        Assert.False(Engine.Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).phase);

        host.Step();
        Assert.Equal(0, Engine.Input.touchCount);
        Assert.False(Engine.Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void Press_ThenNothingQueued_KeepsHoldingWithStationaryTouch()
    {
        script.Press(new Vector2(5, 5));
        host.Step(3);
        Assert.True(Engine.Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(0).phase);
        Assert.Equal(Vector2.zero, Engine.Input.GetTouch(0).deltaPosition);
    }

    [Fact]
    public void Pinch_TwoFingersSpreadApart()
    {
        // The gap grows by 50 a frame and is 150 after the second step, so each finger moves 25
        // outwards.
        script.Pinch(new Vector2(200, 200), 100, 200, frames: 2);
        host.Step(2);
        Assert.Equal(2, Engine.Input.touchCount);
        var a = Engine.Input.GetTouch(0);
        var b = Engine.Input.GetTouch(1);
        Assert.Equal(150f, Vector2.Distance(a.position, b.position), 3);
        Assert.Equal(new Vector2(-25, 0), a.deltaPosition);
        Engine.Input.multiTouchEnabled = false;
        Assert.Equal(1, Engine.Input.touchCount);
    }

    [Fact]
    public void Keys_DownHeldUpAndTypedText()
    {
        // Chained actions take a frame each: press, release, then the text; the fourth step finds
        // nothing queued.
        script.PressKey(KeyCode.Escape).ReleaseKey(KeyCode.Escape).Type("ab");
        host.Step();
        Assert.True(Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Engine.Input.GetKey(KeyCode.Escape));
        Assert.True(Engine.Input.anyKeyDown);
        host.Step();
        Assert.True(Engine.Input.GetKeyUp(KeyCode.Escape));
        Assert.False(Engine.Input.GetKey(KeyCode.Escape));
        host.Step();
        Assert.Equal("ab", Engine.Input.inputString);
        host.Step();
        Assert.Equal("", Engine.Input.inputString);
    }

    [Fact]
    public void Scroll_GyroAndTrackedDevice_AreReported()
    {
        script.Scroll(-2)
            .SetGyro(Quaternion.Euler(0, 90, 0))
            .SetTrackedDevice("RightHand", new Vector3(1, 2, 3), Quaternion.identity)
            .PressTrackedButton("RightHand", "trigger");
        host.Step();
        Assert.Equal(new Vector2(0, -2), Engine.Input.mouseScrollDelta);
        host.Step();
        Assert.Equal(Vector2.zero, Engine.Input.mouseScrollDelta);
        // The second step has already delivered the rotation, but it reads as identity until the
        // gyro is enabled, then appears without another step.
        Assert.Equal(Quaternion.identity, Engine.Input.gyro.attitude);
        Engine.Input.gyro.enabled = true;
        Assert.Equal(Quaternion.Euler(0, 90, 0), Engine.Input.gyro.attitude);
        // Frames three and four place the device and then press its trigger.
        host.Step(2);
        var hand = Engine.Input.GetTrackedDevice("RightHand")!;
        Assert.Equal(new Vector3(1, 2, 3), hand.position);
        Assert.True(hand.GetButtonDown("trigger"));
        host.Step();
        Assert.True(Engine.Input.GetTrackedDevice("RightHand")!.GetButton("trigger"));
        Assert.False(Engine.Input.GetTrackedDevice("RightHand")!.GetButtonDown("trigger"));
    }

    [Fact]
    public void GetTouch_OutOfRange_Throws()
    {
        host.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(0));
    }
}
