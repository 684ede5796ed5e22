using Engine;

namespace Trainer.SceneControl;

/// <summary>Screen helpers shared by the simulator screen's halves.</summary>
public static class ScreenX
{
    /// <summary>Landscape when the screen is wider than high; a square screen counts as portrait.</summary>
    public static ScreenOrientationKind GetScreenOrientation() => GetScreenOrientation(Screen.width, Screen.height);

    public static ScreenOrientationKind GetScreenOrientation(int width, int height) =>
        width > height ? ScreenOrientationKind.Landscape : ScreenOrientationKind.Portrait;

    /// <summary>
    /// Whether a screen point in pixels (origin bottom-left) lies on the sonogram half: the right half in
    /// landscape, the top half in portrait; the halves are split at the whole-pixel middle.
    /// </summary>
    public static bool IsOnSonogramHalf(Vector2 position, int width, int height) =>
        GetScreenOrientation(width, height) == ScreenOrientationKind.Landscape
            ? position.x > width / 2
            : position.y > height / 2;

    /// <summary>
    /// Whether a two-finger gesture belongs to the sonogram half: judged at the fingers' midpoint, so that a pinch
    /// (or the desktop wheel's pinch, centred on the pointer) near the divider goes to the half it is centred on.
    /// </summary>
    public static bool IsPinchOnSonogramHalf(Touch first, Touch second, int width, int height) =>
        IsOnSonogramHalf((first.position + second.position) * 0.5f, width, height);
}
