namespace Engine;

/// <summary>A tracked device (head set, hand controller) in one frame: its pose and the buttons by name ("trigger", "grip", ...).</summary>
public sealed class TrackedDeviceState
{
    public string name = "";
    public bool isTracked;
    public Vector3 position;
    public Quaternion rotation = Quaternion.identity;
    public readonly HashSet<string> buttonsHeld = new();
    public readonly HashSet<string> buttonsDown = new();
    public readonly HashSet<string> buttonsUp = new();

    public bool GetButton(string button) => buttonsHeld.Contains(button);

    public bool GetButtonDown(string button) => buttonsDown.Contains(button);

    public bool GetButtonUp(string button) => buttonsUp.Contains(button);

    /// <summary>The same device in the next frame: pose and held buttons carry over, presses and releases do not.</summary>
    public TrackedDeviceState Continue()
    {
        var next = new TrackedDeviceState { name = name, isTracked = isTracked, position = position, rotation = rotation };
        next.buttonsHeld.UnionWith(buttonsHeld);
        return next;
    }
}
