using Engine;

namespace Trainer.Desktop.Demo;

/// <summary>
/// Demo Input — logs the gestures the engine sees, one "gesture:" line each: a press, a drag with its distance,
/// a release, a two-finger pinch (out or in) and typed text. Typing "q" quits. The input smoke test drives the
/// window with xdotool and reads these lines.
/// </summary>
public static class InputScene
{
    public static void Build()
    {
        DemoScenes.LookingForward("Main Camera", new Vector3(0, 0, -5), new Color(0.1f, 0.1f, 0.1f, 1f), -1);
        new GameObject("Gesture Log").AddComponent<GestureLog>();
    }
}
