namespace Engine;

/// <summary>
/// Everything the input devices reported for one frame. Screen positions are pixels with the origin at the
/// bottom-left corner and y up. Presses and releases are flagged in the frame they happen.
/// </summary>
public sealed class InputFrame
{
    public const int mouseButtonCount = 3;

    public Vector2 pointerPosition;
    public bool pointerPresent = true;
    public readonly bool[] mouseButtonsHeld = new bool[mouseButtonCount];
    public readonly bool[] mouseButtonsDown = new bool[mouseButtonCount];
    public readonly bool[] mouseButtonsUp = new bool[mouseButtonCount];
    public readonly List<Touch> touches = new();
    public readonly HashSet<KeyCode> keysHeld = new();
    public readonly HashSet<KeyCode> keysDown = new();
    public readonly HashSet<KeyCode> keysUp = new();
    public string inputString = "";
    public Vector2 mouseScrollDelta;
    public Quaternion gyroAttitude = Quaternion.identity;
    public bool gyroAvailable;
    public readonly List<TrackedDeviceState> trackedDevices = new();

    /// <summary>Whether the next frame without news would equal this one (no presses, releases, text, wheel or moving touches).</summary>
    public bool isSteady =>
        !mouseButtonsDown.Any(b => b) && !mouseButtonsUp.Any(b => b) && keysDown.Count == 0 && keysUp.Count == 0 &&
        inputString.Length == 0 && mouseScrollDelta == Vector2.zero &&
        touches.TrueForAll(t => t.phase == TouchPhase.Stationary) &&
        trackedDevices.TrueForAll(d => d.buttonsDown.Count == 0 && d.buttonsUp.Count == 0);

    /// <summary>
    /// The frame that follows when nothing new happens: positions and held buttons and keys carry over, touches
    /// that ended are gone and the others are stationary; presses, releases, text and wheel are cleared.
    /// </summary>
    public InputFrame Continue()
    {
        var next = new InputFrame
        {
            pointerPosition = pointerPosition,
            pointerPresent = pointerPresent,
            gyroAttitude = gyroAttitude,
            gyroAvailable = gyroAvailable,
        };
        Array.Copy(mouseButtonsHeld, next.mouseButtonsHeld, mouseButtonCount);
        next.keysHeld.UnionWith(keysHeld);
        foreach (var touch in touches)
        {
            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            var still = touch;
            still.phase = TouchPhase.Stationary;
            still.deltaPosition = Vector2.zero;
            next.touches.Add(still);
        }
        foreach (var device in trackedDevices) next.trackedDevices.Add(device.Continue());
        return next;
    }
}
