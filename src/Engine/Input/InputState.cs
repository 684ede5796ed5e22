namespace Engine;

/// <summary>The input of the current frame in a context, as the <see cref="Input"/> facade reads it.</summary>
public sealed class InputState
{
    public InputFrame frame { get; private set; } = new();

    public readonly Gyroscope gyro = new();

    public bool multiTouchEnabled = true;

    /// <summary>Shows the platform's on-screen keyboard; null on hosts without one.</summary>
    public Action<TouchScreenKeyboard>? keyboardOpener;

    internal TouchScreenKeyboard? keyboardOpen;

    internal void Begin(InputFrame next)
    {
        frame = next;
        gyro.reportedAttitude = next.gyroAttitude;
    }
}
