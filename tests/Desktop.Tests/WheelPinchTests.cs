using System.Numerics;
using Engine.Raylib;

namespace Desktop.Tests;

public class WheelPinchTests
{
    private static readonly Vector2 Pointer = new(500, 300);

    [Fact]
    public void Next_OneNotchUp_PutsFingersDownThenSpreadsThemThenLifts()
    {
        var pinch = new WheelPinch();
        Assert.Empty(pinch.Next(0, Pointer, blocked: false));

        var down = pinch.Next(1, Pointer, blocked: false);
        Assert.Equal([PinchPhase.Began, PinchPhase.Began], down.Select(f => f.Phase));
        Assert.Equal(new Vector2(400, 300), down[0].Position);
        Assert.Equal(new Vector2(600, 300), down[1].Position);

        var moved = pinch.Next(0, new Vector2(10, 10), blocked: false);
        Assert.Equal([PinchPhase.Moved, PinchPhase.Moved], moved.Select(f => f.Phase));
        Assert.Equal(390f, moved[0].Position.X, 3);
        Assert.Equal(610f, moved[1].Position.X, 3);
        Assert.Equal(-10f, moved[0].Delta.X, 3);
        Assert.Equal(10f, moved[1].Delta.X, 3);
        Assert.Equal(220f, Vector2.Distance(moved[0].Position, moved[1].Position), 3);

        var lifted = pinch.Next(0, Pointer, blocked: false);
        Assert.Equal([PinchPhase.Ended, PinchPhase.Ended], lifted.Select(f => f.Phase));
        Assert.False(pinch.IsActive);
        Assert.Empty(pinch.Next(0, Pointer, blocked: false));
    }

    [Fact]
    public void Next_NotchesDown_BringFingersTogetherWhileTheyArrive()
    {
        var pinch = new WheelPinch();
        pinch.Next(-1, Pointer, blocked: false);
        var first = pinch.Next(-1, Pointer, blocked: false);
        Assert.Equal(200f / (1.1f * 1.1f), Distance(first), 2);
        var second = pinch.Next(-2, Pointer, blocked: false);
        Assert.Equal(PinchPhase.Moved, second[0].Phase);
        Assert.Equal(200f / MathF.Pow(1.1f, 4), Distance(second), 2);
    }

    [Fact]
    public void Next_ManyNotches_ClampsTheSeparation()
    {
        var pinch = new WheelPinch();
        pinch.Next(-100, Pointer, blocked: false);
        Assert.Equal(WheelPinch.MinSeparationPx, Distance(pinch.Next(0, Pointer, blocked: false)), 3);
    }

    [Fact]
    public void Next_ButtonHeld_LiftsARunningPinchAndIgnoresTheWheel()
    {
        var pinch = new WheelPinch();
        pinch.Next(1, Pointer, blocked: false);
        var lifted = pinch.Next(3, Pointer, blocked: true);
        Assert.All(lifted, f => Assert.Equal(PinchPhase.Ended, f.Phase));
        Assert.Empty(pinch.Next(3, Pointer, blocked: true));
    }

    private static float Distance(IReadOnlyList<PinchFinger> fingers) => Vector2.Distance(fingers[0].Position, fingers[1].Position);
}
