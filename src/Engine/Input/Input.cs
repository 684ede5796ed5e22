/*
 * Answers input queries from the frame held by the current context's input state. The host puts a
 * new frame there once per step, before updaters run, so answers stay the same within a step
 * unless ResetInputAxes replaces the frame. Mouse buttons can be asked for by number or as key
 * codes; both read the same arrays.
 */
namespace Engine;

/// <summary>Pointer, touch, keyboard, gyroscope and tracked-device input of the current frame.</summary>
public static class Input
{
    static InputState state => EngineContext.Current.input;
    static InputFrame frame => EngineContext.Current.input.frame;

    public static Vector3 mousePosition => new(frame.pointerPosition.x, frame.pointerPosition.y, 0f);

    public static bool mousePresent => frame.pointerPresent;

    public static Vector2 mouseScrollDelta => frame.mouseScrollDelta;

    /// <summary>
    /// The range check must come first, as it keeps the array index in bounds; an unknown button
    /// reads as not pressed.
    /// </summary>
    public static bool GetMouseButton(int button) => IsValidButton(button) && frame.mouseButtonsHeld[button];

    public static bool GetMouseButtonDown(int button) => IsValidButton(button) && frame.mouseButtonsDown[button];

    public static bool GetMouseButtonUp(int button) => IsValidButton(button) && frame.mouseButtonsUp[button];

    static bool IsValidButton(int button) => button is >= 0 and < InputFrame.mouseButtonCount;

    /// <summary>
    /// With multi-touch off, at most the first touch is reported; GetTouch and touches use this
    /// count too, so three fingers then look like one.
    /// </summary>
    public static int touchCount => state.multiTouchEnabled ? frame.touches.Count : Math.Min(1, frame.touches.Count);

    public static Touch GetTouch(int index) =>
        index >= 0 && index < touchCount ? frame.touches[index] : throw new ArgumentOutOfRangeException(nameof(index), $"there are {touchCount} touches");

    public static Touch[] touches => frame.touches.Take(touchCount).ToArray();

    public static bool touchSupported => true;

    public static bool multiTouchEnabled
    {
        get => state.multiTouchEnabled;
        set => state.multiTouchEnabled = value;
    }

    /// <summary>
    /// MouseKey returns null for keys that aren't mouse buttons, and only then is the key set
    /// consulted.
    /// </summary>
    public static bool GetKey(KeyCode key) => MouseKey(key, frame.mouseButtonsHeld) ?? frame.keysHeld.Contains(key);

    public static bool GetKeyDown(KeyCode key) => MouseKey(key, frame.mouseButtonsDown) ?? frame.keysDown.Contains(key);

    public static bool GetKeyUp(KeyCode key) => MouseKey(key, frame.mouseButtonsUp) ?? frame.keysUp.Contains(key);

    static bool? MouseKey(KeyCode key, bool[] buttons)
    {
        // Mouse0 gives index 0 and reads the array. Indexes 3 to 6 are mouse keys without a slot
        // in the three-button frame, so they give false rather than null.
        var index = key - KeyCode.Mouse0;
        if (index < 0 || index > KeyCode.Mouse6 - KeyCode.Mouse0) return null;
        return index < InputFrame.mouseButtonCount && buttons[index];
    }

    public static bool anyKey => frame.keysHeld.Count > 0 || frame.mouseButtonsHeld.Any(b => b);

    public static bool anyKeyDown => frame.keysDown.Count > 0 || frame.mouseButtonsDown.Any(b => b);

    public static string inputString => frame.inputString;

    public static Gyroscope gyro => state.gyro;

    public static bool isGyroAvailable => frame.gyroAvailable;

    public static IReadOnlyList<TrackedDeviceState> trackedDevices => frame.trackedDevices;

    public static TrackedDeviceState? GetTrackedDevice(string name) => frame.trackedDevices.Find(d => d.name == name);

    /// <summary>
    /// Only the pointer position carries over; held keys, buttons and touches go too, until the
    /// host supplies the next frame.
    /// </summary>
    public static void ResetInputAxes() => state.Begin(new InputFrame { pointerPosition = frame.pointerPosition });
}
