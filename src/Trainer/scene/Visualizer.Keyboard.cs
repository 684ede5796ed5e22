using Engine;
using Trainer.App;

namespace Trainer.SceneControl;

/// <summary>
/// Keyboard control of the probe: the arrow keys slide it over the skin as seen on the screen (it stays on the
/// surface, as a drag of the move handle keeps it), + and − (main row or keypad) deepen or shallow the image;
/// none of them while a text field has the keyboard.
/// </summary>
public sealed partial class Visualizer
{
    /// <summary>How fast a held arrow key slides the probe's point on the screen.</summary>
    public const float KeyMovePixelsPerSecond = 150f;
    /// <summary>Depth change of one press of + or − (mm).</summary>
    public const float KeyDepthStepMm = 10f;

    void HandleProbeKeys()
    {
        if (KeyboardNavigation.IsTyping()) return;
        float right = (Input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
        float up = (Input.GetKey(KeyCode.UpArrow) ? 1 : 0) - (Input.GetKey(KeyCode.DownArrow) ? 1 : 0);
        if (right != 0 || up != 0) SlideProbeOnScreen(new Vector2(right, up) * (KeyMovePixelsPerSecond * Time.deltaTime));
        if (Input.GetKeyDown(KeyCode.Equals) || Input.GetKeyDown(KeyCode.Plus) || Input.GetKeyDown(KeyCode.KeypadPlus))
            ApplyDepthChange(KeyDepthStepMm);
        if (Input.GetKeyDown(KeyCode.Minus) || Input.GetKeyDown(KeyCode.KeypadMinus))
            ApplyDepthChange(-KeyDepthStepMm);
    }

    /// <summary>Moves the probe to the skin point under its own screen point shifted by <paramref name="screenStep"/>; off the body it stays.</summary>
    public void SlideProbeOnScreen(Vector2 screenStep)
    {
        if (probe == null || surfaceMeshCollider == null) return;
        var camera = Camera.main ?? visualizationCamera;
        if (camera == null) return;
        var onScreen = camera.WorldToScreenPoint(probe.position);
        var ray = camera.ScreenPointToRay(new Vector3(onScreen.x + screenStep.x, onScreen.y + screenStep.y, 0));
        if (surfaceMeshCollider.Raycast(ray, out var hit, float.PositiveInfinity)) probe.position = hit.point;
    }
}
