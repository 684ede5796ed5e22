namespace Engine.Raylib;

/// <summary>
/// Turns mouse-wheel notches into a two-finger pinch, so that code written for touch screens (depth and zoom
/// gestures) works with a mouse. The first notch puts two fingers down (phase Began) a fixed distance apart,
/// left and right of the pointer; on the next frame they move apart (wheel up) or together (wheel down) by
/// <see cref="ScalePerNotch"/> per notch, in phase Moved, and keep moving while notches arrive. A wheel turned by
/// hand sends notches a few frames apart, so the fingers stay down (phase Stationary) for up to
/// <see cref="HoldFrames"/> frames without a notch before they lift (phase Ended): one turn of the wheel is one
/// pinch. The pinch's centre stays where it began.
/// Positions are in screen pixels, y up.
/// </summary>
public sealed class WheelPinch
{
    public const float StartSeparationPx = 200f;
    public const float ScalePerNotch = 1.1f;
    public const float MinSeparationPx = 20f;
    public const float MaxSeparationPx = 4000f;
    public const int FirstFingerId = 1;
    public const int HoldFrames = 8;

    private enum Stage { Idle, Down, Moving }

    private Stage stage;
    private Vector2 centre;
    private float separation;
    private float pendingNotches;
    private int idleFrames;

    public bool IsActive => stage != Stage.Idle;

    /// <summary>
    /// The two synthetic fingers of this frame (none while idle). <paramref name="blocked"/> (a mouse button is
    /// held) lifts a running pinch and ignores the wheel.
    /// </summary>
    public IReadOnlyList<Touch> Next(float wheelNotches, Vector2 pointer, bool blocked)
    {
        if (blocked)
        {
            pendingNotches = 0;
            return stage == Stage.Idle ? [] : Lift();
        }
        switch (stage)
        {
            case Stage.Idle when wheelNotches != 0:
                stage = Stage.Down;
                centre = pointer;
                separation = StartSeparationPx;
                pendingNotches = wheelNotches;
                idleFrames = 0;
                return Fingers(TouchPhase.Began, 0);
            case Stage.Idle:
                return [];
            default:
                var notches = pendingNotches + wheelNotches;
                pendingNotches = 0;
                if (notches == 0)
                {
                    return ++idleFrames > HoldFrames ? Lift() : Fingers(TouchPhase.Stationary, 0);
                }
                idleFrames = 0;
                stage = Stage.Moving;
                var previous = separation;
                separation = Math.Clamp(separation * MathF.Pow(ScalePerNotch, notches), MinSeparationPx, MaxSeparationPx);
                return Fingers(TouchPhase.Moved, (separation - previous) / 2);
        }
    }

    private Touch[] Lift()
    {
        stage = Stage.Idle;
        return Fingers(TouchPhase.Ended, 0);
    }

    private Touch[] Fingers(TouchPhase phase, float outwardMovePx)
    {
        var half = new Vector2(separation / 2, 0);
        var move = new Vector2(outwardMovePx, 0);
        return [Finger(FirstFingerId, centre - half, -move, phase), Finger(FirstFingerId + 1, centre + half, move, phase)];
    }

    private static Touch Finger(int fingerId, Vector2 position, Vector2 delta, TouchPhase phase) => new()
    {
        fingerId = fingerId,
        position = position,
        rawPosition = position,
        deltaPosition = delta,
        tapCount = 1,
        phase = phase,
        pressure = 1,
    };
}
