using Engine;
using Engine.UI;

namespace Trainer.Desktop.Demo;

/// <summary>
/// Demo Input — logs the gestures the engine sees, one "gesture:" line each: a press, a drag with its distance,
/// a release, a two-finger pinch (out or in), typed text and a click on the button at the bottom left. Typing "q"
/// quits. It also logs the screen size whenever it changes (window resized, F11 fullscreen). The input smoke test
/// drives the window with xdotool and reads these lines.
/// </summary>
public static class InputScene
{
    public static void Build()
    {
        DemoScenes.LookingForward("Main Camera", new Vector3(0, 0, -5), new Color(0.1f, 0.1f, 0.1f, 1f), -1);
        new GameObject("Gesture Log").AddComponent<GestureLog>();
        var canvas = DemoUi.Canvas();
        var button = DemoUi.Button("Button", canvas.transform, ButtonRect, "Click me", new Color(1f, 0.55f, 0f, 1f));
        button.onClick.AddListener(() => Debug.Log("gesture: button clicked"));
    }

    public static readonly Rect ButtonRect = new(20, 20, 200, 60);
}
