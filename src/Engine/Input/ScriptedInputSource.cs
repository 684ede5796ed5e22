/*
 * Builds a timeline of input frames and hands it out one frame per call. The helpers go through
 * Enqueue, which continues the last frame of the script, edits the new one, queues it and makes it
 * the new tail. NextFrame takes frames off the front, so building a script and reading it can
 * alternate. Two references carry the state: delivered is what the reader saw last, tail is what
 * the next helper builds on. The helpers return the source itself, so calls chain in playback
 * order.
 */
namespace Engine;

/// <summary>
/// Replays input frame by frame for tests. Each helper appends frames after those already queued; once the
/// queue is empty the last state simply continues (held buttons stay held, touches become stationary).
/// A press acts as mouse button 0 and as finger 0 at once, like a touch screen that also drives the mouse.
/// Delivered frames are shared and must not be changed by readers.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    readonly Queue<InputFrame> queued = new();
    InputFrame delivered = new();
    InputFrame tail = new();

    public int queuedFrames => queued.Count;

    public InputFrame NextFrame()
    {
        // Once a continued frame reports itself steady, the same instance is returned on later
        // calls and no new frames are made.
        if (queued.Count > 0) delivered = queued.Dequeue();
        else if (!delivered.isSteady) delivered = delivered.Continue();
        // With the script used up, the next helper must build on what the reader saw last.
        // Otherwise it would start from the final scripted frame and ignore the idle frames
        // delivered since.
        if (queued.Count == 0) tail = delivered;
        return delivered;
    }

    /// <summary>Appends a frame built from the state after the queued frames.</summary>
    public ScriptedInputSource Enqueue(Action<InputFrame> edit)
    {
        var frame = tail.Continue();
        // The edit runs now, while the script is built, not on delivery. If it throws, neither the
        // queue nor tail has changed.
        edit(frame);
        queued.Enqueue(frame);
        tail = frame;
        return this;
    }

    /// <summary>
    /// Takes the frame as it is, without Continue or a copy, so later changes to it by the caller
    /// show up in the script.
    /// </summary>
    public ScriptedInputSource Enqueue(InputFrame frame)
    {
        queued.Enqueue(frame);
        tail = frame;
        return this;
    }

    /// <summary>Frames in which nothing changes.</summary>
    public ScriptedInputSource Wait(int frames = 1)
    {
        // A count of zero or less queues nothing.
        for (var i = 0; i < frames; i++) Enqueue(_ => { });
        return this;
    }

    public ScriptedInputSource Press(Vector2 position) => Enqueue(f =>
    {
        f.pointerPosition = position;
        f.mouseButtonsHeld[0] = true;
        f.mouseButtonsDown[0] = true;
        // A second press without a release would otherwise leave two touches with finger id 0.
        // Other fingers stay, behind finger 0 in the list.
        f.touches.RemoveAll(t => t.fingerId == 0);
        f.touches.Insert(0, NewTouch(0, position, Vector2.zero, TouchPhase.Began));
    });

    /// <summary>Moves the pointer (and the first finger while pressed) to <paramref name="position"/> in even steps.</summary>
    public ScriptedInputSource MoveTo(Vector2 position, int frames = 1)
    {
        // Read once before the loop, because each Enqueue below replaces tail and with it the
        // pointer position.
        var start = tail.pointerPosition;
        for (var i = 1; i <= frames; i++)
        {
            // The cast keeps the division fractional. From x = 0 to 10 in 4 frames the points are
            // 2.5, 5, 7.5 and 10, so the last frame lands on the target.
            var point = Vector2.Lerp(start, position, i / (float)frames);
            Enqueue(f => MoveFinger(f, 0, point));
        }
        return this;
    }

    /// <summary>
    /// The lifted finger stays in this frame's touch list with phase Ended, so a reader can see
    /// where it left the screen.
    /// </summary>
    public ScriptedInputSource Release() => Enqueue(f =>
    {
        f.mouseButtonsHeld[0] = false;
        f.mouseButtonsUp[0] = true;
        EndFinger(f, 0);
    });

    public ScriptedInputSource Click(Vector2 position) => Press(position).Release();

    /// <summary>
    /// Takes frames + 2 frames: one for the press, the moves, and one for the release, which
    /// happens at the position of the last move.
    /// </summary>
    public ScriptedInputSource Drag(Vector2 from, Vector2 to, int frames) => Press(from).MoveTo(to, frames).Release();

    /// <summary>Two fingers about <paramref name="center"/> on a horizontal line, moving from one spacing to another.</summary>
    public ScriptedInputSource Pinch(Vector2 center, float startDistance, float endDistance, int frames)
    {
        // Half the spacing goes to each side: distance 100 about x = 200 puts finger 0 at 150 and
        // finger 1 at 250.
        Vector2 Finger(int id, float distance) => center + new Vector2(id == 0 ? -distance / 2f : distance / 2f, 0f);
        Enqueue(f =>
        {
            // Earlier touches are dropped without an Ended phase. The pointer and mouse buttons
            // are left alone, unlike in Press.
            f.touches.Clear();
            f.touches.Add(NewTouch(0, Finger(0, startDistance), Vector2.zero, TouchPhase.Began));
            f.touches.Add(NewTouch(1, Finger(1, startDistance), Vector2.zero, TouchPhase.Began));
        });
        for (var i = 1; i <= frames; i++)
        {
            // Multiplies before dividing, in float: 100 to 200 in 4 frames gives 125, 150, 175 and
            // 200.
            var distance = startDistance + (endDistance - startDistance) * i / frames;
            Enqueue(f =>
            {
                MoveTouch(f, 0, Finger(0, distance));
                MoveTouch(f, 1, Finger(1, distance));
            });
        }
        return Enqueue(f =>
        {
            EndFinger(f, 0);
            EndFinger(f, 1);
        });
    }

    public ScriptedInputSource PressKey(KeyCode key) => Enqueue(f =>
    {
        f.keysHeld.Add(key);
        f.keysDown.Add(key);
    });

    public ScriptedInputSource ReleaseKey(KeyCode key) => Enqueue(f =>
    {
        f.keysHeld.Remove(key);
        f.keysUp.Add(key);
    });

    /// <summary>
    /// Uses two frames, so the key is down in the first and up in the second.
    /// </summary>
    public ScriptedInputSource TapKey(KeyCode key) => PressKey(key).ReleaseKey(key);

    /// <summary>One frame in which <paramref name="text"/> is typed.</summary>
    public ScriptedInputSource Type(string text) => Enqueue(f => f.inputString = text);

    public ScriptedInputSource Scroll(float wheelSteps) => Enqueue(f => f.mouseScrollDelta = new Vector2(0f, wheelSteps));

    public ScriptedInputSource SetGyro(Quaternion attitude) => Enqueue(f =>
    {
        f.gyroAvailable = true;
        f.gyroAttitude = attitude;
    });

    public ScriptedInputSource SetTrackedDevice(string name, Vector3 position, Quaternion rotation) => Enqueue(f =>
    {
        // An existing device is updated in place of adding a second one with the same name, which
        // keeps its held buttons.
        var device = f.trackedDevices.Find(d => d.name == name);
        if (device is null)
        {
            device = new TrackedDeviceState { name = name };
            f.trackedDevices.Add(device);
        }
        device.isTracked = true;
        device.position = position;
        device.rotation = rotation;
    });

    public ScriptedInputSource PressTrackedButton(string deviceName, string button) => Enqueue(f =>
    {
        // Thrown while the script is being built, so a missing SetTrackedDevice call surfaces at
        // the helper and queues no frame.
        var device = f.trackedDevices.Find(d => d.name == deviceName) ?? throw new InvalidOperationException($"no tracked device \"{deviceName}\"; set its pose first");
        device.buttonsHeld.Add(button);
        device.buttonsDown.Add(button);
    });

    public ScriptedInputSource ReleaseTrackedButton(string deviceName, string button) => Enqueue(f =>
    {
        var device = f.trackedDevices.Find(d => d.name == deviceName) ?? throw new InvalidOperationException($"no tracked device \"{deviceName}\"; set its pose first");
        // Removing a button that is not held does nothing, yet the release is still reported
        // below.
        device.buttonsHeld.Remove(button);
        device.buttonsUp.Add(button);
    });

    /// <summary>
    /// MoveTouch and EndFinger leave rawPosition alone, so it keeps the point where the press
    /// began.
    /// </summary>
    static Touch NewTouch(int fingerId, Vector2 position, Vector2 delta, TouchPhase phase) => new()
    {
        fingerId = fingerId,
        position = position,
        rawPosition = position,
        deltaPosition = delta,
        phase = phase,
        tapCount = 1,
        pressure = 1f,
    };

    static void MoveFinger(InputFrame f, int fingerId, Vector2 position)
    {
        f.pointerPosition = position;
        MoveTouch(f, fingerId, position);
    }

    static void MoveTouch(InputFrame f, int fingerId, Vector2 position)
    {
        var index = f.touches.FindIndex(t => t.fingerId == fingerId);
        // Without this finger down, MoveTo moves just the pointer, as a hovering mouse would.
        if (index < 0) return;
        var touch = f.touches[index];
        // Must come before the position is overwritten, since the step is measured from the old
        // one.
        touch.deltaPosition = position - touch.position;
        touch.position = position;
        touch.phase = touch.deltaPosition == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved;
        f.touches[index] = touch;
    }

    static void EndFinger(InputFrame f, int fingerId)
    {
        var index = f.touches.FindIndex(t => t.fingerId == fingerId);
        if (index < 0) return;
        var touch = f.touches[index];
        touch.phase = TouchPhase.Ended;
        // A lift is not a movement: the position stays and the last step is not reported again.
        touch.deltaPosition = Vector2.zero;
        f.touches[index] = touch;
    }
}
