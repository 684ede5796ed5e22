/*
 * Feeds WheelPinch one call per frame, with wheel notches, a pointer position and a blocked flag,
 * and checks the two touches it returns. The gesture runs through fingers down, moved, held still
 * and lifted. The separation starts at 200 pixels and changes by a factor of 1.1 per notch, so the
 * expected distances follow from powers of 1.1. State carries over between calls, so their order
 * matters and each test creates its own instance.
 */
using Engine;
using Engine.Raylib;

namespace Desktop.Tests;

public class WheelPinchTests
{
    private static readonly Vector2 Pointer = new(500, 300);

    [Fact]
    public void Next_OneNotchUp_PutsFingersDownThenSpreadsThemThenHoldsThenLifts()
    {
        var pinch = new WheelPinch();
        Assert.Empty(pinch.Next(0, Pointer, blocked: false));

        var down = pinch.Next(1, Pointer, blocked: false);
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], down.Select(f => f.phase));
        Assert.Equal([1, 2], down.Select(f => f.fingerId));
        // The fingers land 100 pixels to either side of the pointer, before the notch has any
        // effect.
        Assert.Equal(new Vector2(400, 300), down[0].position);
        Assert.Equal(new Vector2(600, 300), down[1].position);

        // The notch from the previous call takes effect now: 200 × 1.1 = 220, so the fingers stand
        // at 500 ± 110. The different pointer passed here shows that the centre stays where the
        // pinch began.
        var moved = pinch.Next(0, new Vector2(10, 10), blocked: false);
        Assert.Equal([TouchPhase.Moved, TouchPhase.Moved], moved.Select(f => f.phase));
        Assert.Equal(390f, moved[0].position.x, 3);
        Assert.Equal(610f, moved[1].position.x, 3);
        Assert.Equal(300f, moved[0].position.y, 3);
        Assert.Equal(-10f, moved[0].deltaPosition.x, 3);
        Assert.Equal(10f, moved[1].deltaPosition.x, 3);
        Assert.Equal(220f, Distance(moved), 3);

        for (var frame = 0; frame < WheelPinch.HoldFrames; frame++)
        {
            var held = pinch.Next(0, Pointer, blocked: false);
            Assert.Equal([TouchPhase.Stationary, TouchPhase.Stationary], held.Select(f => f.phase));
            Assert.Equal(220f, Distance(held), 3);
            Assert.Equal(Vector2.zero, held[1].deltaPosition);
        }
        var lifted = pinch.Next(0, Pointer, blocked: false);
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], lifted.Select(f => f.phase));
        Assert.False(pinch.IsActive);
        Assert.Empty(pinch.Next(0, Pointer, blocked: false));
    }

    [Fact]
    public void Next_NotchesDown_BringFingersTogetherWhileTheyArrive()
    {
        var pinch = new WheelPinch();
        pinch.Next(-1, Pointer, blocked: false);
        var first = pinch.Next(-1, Pointer, blocked: false);
        // The notch that started the pinch and the one from this call apply together: 200 / 1.21 ≈
        // 165.3.
        Assert.Equal(200f / (1.1f * 1.1f), Distance(first), 2);
        Assert.Equal(TouchPhase.Stationary, pinch.Next(0, Pointer, blocked: false)[0].phase);
        // Notches that come during the hold move the same fingers on, making four in all: 200 /
        // 1.4641 ≈ 136.6.
        var second = pinch.Next(-2, Pointer, blocked: false);
        Assert.Equal(TouchPhase.Moved, second[0].phase);
        Assert.Equal(200f / MathF.Pow(1.1f, 4), Distance(second), 2);
    }

    [Fact]
    public void Next_ManyNotches_ClampsTheSeparation()
    {
        var pinch = new WheelPinch();
        // Unclamped, 100 notches down would leave about 0.015 pixels between the fingers.
        pinch.Next(-100, Pointer, blocked: false);
        Assert.Equal(WheelPinch.MinSeparationPx, Distance(pinch.Next(0, Pointer, blocked: false)), 3);
    }

    [Fact]
    public void Next_ButtonHeld_LiftsARunningPinchAndIgnoresTheWheel()
    {
        var pinch = new WheelPinch();
        pinch.Next(1, Pointer, blocked: false);
        // Blocking lifts the fingers in the same call, and the three notches passed with it start
        // no new pinch.
        var lifted = pinch.Next(3, Pointer, blocked: true);
        Assert.All(lifted, f => Assert.Equal(TouchPhase.Ended, f.phase));
        Assert.Empty(pinch.Next(3, Pointer, blocked: true));
    }

    private static float Distance(IReadOnlyList<Touch> fingers) => Vector2.Distance(fingers[0].position, fingers[1].position);
}
