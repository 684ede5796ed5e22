using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Reads the window's mouse and keyboard once per frame. The mouse is the single pointer and, while its left
/// button is held, the first touch (finger 0, with phases and deltas); the wheel also acts as a two-finger pinch
/// centred on the pointer (<see cref="WheelPinch"/>). Typed characters come as text, with "\b" for Backspace and
/// "\n" for Enter as text fields expect. A resized window updates the screen size; F11 or Alt+Enter toggles
/// fullscreen. Positions are converted to the engine's y-up pixels.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly WheelPinch pinch = new();
    private Vector2 lastPointer;
    private bool fingerDown;
    private readonly HashSet<KeyCode> releaseNextFrame = [];

    public InputFrame NextFrame()
    {
        var screen = EngineContext.Current.screen;
        var frame = new InputFrame();
        ReadKeys(frame);
        TrackWindow(screen, frame);
        var mouse = GetMousePosition();
        var pointer = new Vector2(mouse.X, screen.height - mouse.Y);
        frame.pointerPosition = pointer;
        frame.pointerPresent = IsCursorOnScreen() || IsMouseButtonDown(MouseButton.Left);
        for (var i = 0; i < Buttons.Length; i++)
        {
            frame.mouseButtonsHeld[i] = IsMouseButtonDown(Buttons[i]);
            frame.mouseButtonsDown[i] = IsMouseButtonPressed(Buttons[i]);
            frame.mouseButtonsUp[i] = IsMouseButtonReleased(Buttons[i]);
        }
        AddMouseFinger(frame, pointer);
        var wheel = GetMouseWheelMove();
        frame.mouseScrollDelta = new Vector2(0, wheel);
        foreach (var finger in pinch.Next(wheel, pointer, blocked: fingerDown || frame.mouseButtonsUp[0]))
            frame.touches.Add(finger);
        lastPointer = pointer;
        return frame;
    }

    private void AddMouseFinger(InputFrame frame, Vector2 pointer)
    {
        TouchPhase phase;
        if (frame.mouseButtonsHeld[0] && !fingerDown) phase = TouchPhase.Began;
        else if (frame.mouseButtonsHeld[0]) phase = pointer == lastPointer ? TouchPhase.Stationary : TouchPhase.Moved;
        else if (fingerDown) phase = TouchPhase.Ended;
        else return;
        fingerDown = frame.mouseButtonsHeld[0];
        frame.touches.Add(new Touch
        {
            fingerId = 0,
            position = pointer,
            rawPosition = pointer,
            deltaPosition = phase == TouchPhase.Began ? Vector2.zero : pointer - lastPointer,
            deltaTime = GetFrameTime(),
            tapCount = 1,
            phase = phase,
            pressure = 1,
        });
    }

    /// <summary>
    /// Held, pressed and released keys. A key pressed and released between two frames (fast typing, or tools
    /// that drive the keyboard) is only in raylib's queue of pressed keys: it counts as pressed this frame and
    /// released the next.
    /// </summary>
    private void ReadKeys(InputFrame frame)
    {
        frame.keysUp.UnionWith(releaseNextFrame);
        releaseNextFrame.Clear();
        foreach (var (raylibKey, key) in KeyMap.Keys)
        {
            if (IsKeyDown(raylibKey)) frame.keysHeld.Add(key);
            if (IsKeyPressed(raylibKey)) frame.keysDown.Add(key);
            if (IsKeyReleased(raylibKey)) frame.keysUp.Add(key);
        }
        for (var pressed = (KeyboardKey)GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)GetKeyPressed())
        {
            if (KeyMap.ToEngine(pressed) is not { } key || !frame.keysDown.Add(key) || frame.keysHeld.Contains(key)) continue;
            releaseNextFrame.Add(key);
        }
        var text = new System.Text.StringBuilder();
        if (IsKeyPressed(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace)) text.Append('\b');
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            text.Append(char.ConvertFromUtf32(c));
        if (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.KpEnter)) text.Append('\n');
        frame.inputString = text.ToString();
    }

    private static void TrackWindow(ScreenState screen, InputFrame frame)
    {
        var alt = frame.keysHeld.Contains(KeyCode.LeftAlt) || frame.keysHeld.Contains(KeyCode.RightAlt);
        if (frame.keysDown.Contains(KeyCode.F11) || (alt && frame.keysDown.Contains(KeyCode.Return)))
        {
            ToggleBorderlessWindowed();
        }
        screen.width = GetScreenWidth();
        screen.height = GetScreenHeight();
        screen.fullScreen = IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();
    }
}
