/*
 * Polls the engine's input once per frame and turns it into "gesture:" log lines. Update hands a
 * single touch to FollowFinger and a pair to FollowPinch, so the two never run in the same frame.
 * Both keep their progress in fields, because a gesture spans many frames and its summary is
 * logged only when it ends.
 */
using Engine;

namespace Trainer.Desktop.Demo;

/// <summary>Writes one log line per gesture it sees in the touch list and the typed text (see <see cref="InputScene"/>).</summary>
public sealed class GestureLog : MonoBehaviour
{
    private Vector2 dragged;
    /// <summary>
    /// Doubles as the state flag: a negative value means no pinch is under way, since a real
    /// distance is never below zero.
    /// </summary>
    private float pinchStartDistance = -1;
    private float pinchDistance;
    /// <summary>
    /// Starts as (0, 0, false), so the first Update normally logs the initial size too.
    /// </summary>
    private (int width, int height, bool fullScreen) screen;

    private void Start() => Debug.Log("gesture: ready");

    private void Update()
    {
        var touches = Input.touches;
        if (touches.Length == 1) FollowFinger(touches[0]);
        if (touches.Length == 2) FollowPinch(touches[0], touches[1]);
        // Backspace and newline are escaped so that each entry stays on one readable log line.
        if (Input.inputString.Length > 0) Debug.Log($"gesture: typed \"{Input.inputString.Replace("\b", "\\b").Replace("\n", "\\n")}\"");
        if (Input.GetKeyDown(KeyCode.Q)) Application.Quit();
        if ((Screen.width, Screen.height, Screen.fullScreen) != screen)
        {
            screen = (Screen.width, Screen.height, Screen.fullScreen);
            Debug.Log($"gesture: screen {screen.width}x{screen.height}{(screen.fullScreen ? " fullscreen" : "")}");
        }
    }

    private void FollowFinger(Touch touch)
    {
        switch (touch.phase)
        {
            case TouchPhase.Began:
                dragged = Vector2.zero;
                Debug.Log($"gesture: press finger {touch.fingerId} at {Format(touch.position)}");
                break;
            case TouchPhase.Moved:
                dragged += touch.deltaPosition;
                break;
            case TouchPhase.Ended:
                Debug.Log($"gesture: release finger {touch.fingerId} at {Format(touch.position)} after dragging {Format(dragged)}");
                break;
        }
    }

    private void FollowPinch(Touch a, Touch b)
    {
        var distance = Vector2.Distance(a.position, b.position);
        if (a.phase == TouchPhase.Began || pinchStartDistance < 0)
        {
            pinchStartDistance = distance;
            Debug.Log($"gesture: pinch begins at {Format((a.position + b.position) / 2)}");
        }
        pinchDistance = distance;
        if (a.phase != TouchPhase.Ended) return;
        // A pinch that starts at 100 px and ends at 150 px logs "out from 100 to 150 px".
        var kind = pinchDistance > pinchStartDistance ? "out" : pinchDistance < pinchStartDistance ? "in" : "still";
        Debug.Log($"gesture: pinch {kind} from {pinchStartDistance:F0} to {pinchDistance:F0} px");
        pinchStartDistance = -1;
    }

    private static string Format(Vector2 v) => FormattableString.Invariant($"({v.x:F0}, {v.y:F0})");
}
