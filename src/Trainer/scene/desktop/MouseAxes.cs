using Engine;

namespace Trainer.SceneControl;

/// <summary>
/// The mouse's movement since the last reading as axis values, a tenth of a pixel per unit as a desktop mouse
/// axis reads (10 pixels of movement in a frame give 1).
/// </summary>
public sealed class MouseAxes
{
    public const float UnitsPerPixel = 0.1f;

    Vector2 last;
    bool started;

    /// <summary>The movement since the previous call (zero on the first).</summary>
    public Vector2 Read()
    {
        Vector2 now = Input.mousePosition;
        var delta = started ? (now - last) * UnitsPerPixel : Vector2.zero;
        last = now;
        started = true;
        return delta;
    }
}
